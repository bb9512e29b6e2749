using Engine;
using Quillbase;

public sealed partial class NoviceGuideCtr
{
    public const string CityAtkTemplate = "CityAtk";
    public const string CityMapPath = "Canvas/ScrollView/Viewport/Content/Map";

    /// <summary>
    /// Starts the city-attack cinematic: the built-in template "CityAtk" goes into the city map as its fourth child,
    /// its <see cref="CityAtkCtr.Begnin"/> runs on this object and the game state becomes <see cref="GameState.Game_CityAnima"/>.
    /// </summary>
    public void StartCityAnima()
    {
        Init();
        Logmager?.AddDataToList("NewbieCityAtk", "start", CityAtkCtr.Label);
        var map = gamemager?.GUIRoot?.Transform.Find(CityMapPath);
        var template = World.Services.Get<BuiltinResources>()?.Load<Template>(CityAtkTemplate);
        if (map is null || template is null)
        {
            Util.LogError(map is null ? "the city map is not built: no city-attack cinematic" : "the built-in resource " + CityAtkTemplate + " is missing", true);
            return;
        }
        var scene = template.Instantiate(World, map);
        scene.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        scene.Transform.LocalScale = System.Numerics.Vector3.One;
        scene.Transform.SetSiblingIndex(3);
        var camera = GameObject.FindWithTag(World, "GuiCamera")?.Transform.LocalPosition ?? System.Numerics.Vector3.Zero;
        if (scene.GetComponent<CityAtkCtr>() is { } cinematic) StartRoutine(nameof(CityAtkCtr.Begnin), cinematic.Begnin(camera, this));
        gamemager?.SetCurGameState((int)GameState.Game_CityAnima);
    }
}

using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Classifies every press by what it hits, turns a press and release without a drag into a tap for the city
/// manager or the scripts, and hands finger drags over the server map and the land map to the scripts. The city
/// map itself is dragged by its scroll view. It works while the city is the game's view.
/// </summary>
public sealed class FingerTouch : Base
{
    /// <summary>How far rays reach, in world units.</summary>
    public const float RayDistance = 512f;

    public Camera? UICamera;
    public Camera? UICamer1;
    public int mask;
    public Ray ray;
    public RaycastHit hit;
    public Vector3 vMouseDown;
    public Vector3 vLastDrag;
    public Vector3 vMouserMove;
    public Vector3 vMoveDir;
    public InputType CurInput;
    public float fCloseDist;
    public NoviceGuideCtr? GuideScr;
    public bool bCityAnima;
    public ClickType nResult;

    private bool held;

    /// <summary>Looks the cameras up once the scene is complete (the classifier is made with the GUI root it looks into).</summary>
    protected override void Start()
    {
        var gui = GameObject.Find(World, "GUIRoot");
        UICamera = Util.Get<Camera>(gui, "Canvas/GuiCamera");
        UICamer1 = Util.Get<Camera>(gui, "Canvas1/GuiCamera1");
        GuideScr = Util.Get<NoviceGuideCtr>(gui, "Canvas1/GuiCamera1/GuideRoot");
        fCloseDist = 0.1f * World.Input.ScreenWidth;
    }

    /// <summary>Follows the primary pointer step by step, so a press and a release within one frame still make a tap at the press.</summary>
    protected override void Update()
    {
        // On the world map the world's handler takes the fingers; both would hand the server and land maps every drag twice.
        if (gamemager is { nState: not 0 }) return;
        var steps = World.Input.PointerEvents;
        for (var i = 0; i < steps.Count; i++)
        {
            var e = steps[i];
            switch (e.Action)
            {
                case PointerAction.Press:
                    held = true;
                    OnPointer(e);
                    break;
                case PointerAction.Move when held:
                    OnPointer(e);
                    break;
                case PointerAction.Release when held:
                    held = false;
                    OnPointer(e);
                    break;
            }
        }
    }

    private void OnPointer(PointerEvent e)
    {
        var pointer = e.Position;
        if (World.Input.TouchCount > 1)
        {
            CurInput = InputType.Input_None;
            return;
        }
        var at = new Vector3(pointer, 0);
        switch (e.Action)
        {
            case PointerAction.Press:
                // The tutorial's idle timer waits while a finger is down.
                GuideScr?.RecordTime(false);
                nResult = Classify(pointer);
                if (nResult == ClickType.Click_None) return;
                vMouseDown = vLastDrag = at;
                CurInput = InputType.Input_Down;
                break;
            case PointerAction.Move:
                if (CurInput is not (InputType.Input_Down or InputType.Input_Drag)) return;
                if (CurInput == InputType.Input_Down && Vector3.Distance(at, vMouseDown) < fCloseDist) return;
                vMouserMove = at;
                vMoveDir = vMouserMove - vLastDrag;
                CurInput = InputType.Input_Drag;
                vLastDrag = vMouserMove;
                PanelMaps.Drag(nResult, vMoveDir);
                break;
            case PointerAction.Release:
                GuideScr?.RecordTime(true);
                if (CurInput == InputType.Input_Down) Tap();
                CurInput = InputType.Input_Up;
                break;
        }
    }

    private void Tap()
    {
        var target = hit.Collider.IsAlive() ? hit.GameObject : null;
        switch (nResult)
        {
            case ClickType.Click_Town or ClickType.Click_CityGround:
                Util.CallMethod("panel_buildinfo", "Disable");
                break;
            case ClickType.Click_Build when !bCityAnima:
                citymager?.BuildCallBack(target);
                break;
            case ClickType.Click_Soilder:
                citymager?.clicksoidler();
                break;
            case ClickType.Click_Repair:
                citymager?.clickrepair();
                break;
            case ClickType.Click_Box:
                citymager?.clickboxef();
                break;
            case ClickType.Click_HarvestIcon:
                citymager?.clickHarvestIcon(target);
                break;
        }
    }

    /// <summary>
    /// The class of a press: a hit of the panel camera's ray swallows it (0 unless a server or land map); otherwise
    /// the tag of what the city camera's ray hits.
    /// </summary>
    public ClickType Classify(Vector2 pointer)
    {
        hit = default;
        if (UICamer1.IsAlive() && PanelMaps.Hit(World, UICamer1, pointer, RayDistance, out mask, out ray, out hit, out var onPanels))
            return onPanels;
        if (!UICamera.IsAlive()) return ClickType.Click_None;
        mask = LayerMask.GetMask("UI", "Map", "City", "Build", "BuildUI");
        ray = UICamera.ScreenPointToRay(pointer);
        if (!Physics.Raycast(World, ray, out hit, RayDistance, mask)) return ClickType.Click_None;
        return ByTag(hit.GameObject.Tag);
    }

    private static ClickType ByTag(string tag) => tag switch
    {
        "Map" => ClickType.Click_MapGround,
        "Town" => ClickType.Click_Town,
        "BuildUI" => ClickType.Click_BuildUI,
        "Government" => ClickType.Click_GovernMent,
        "City" => ClickType.Click_CityGround,
        "Build" => ClickType.Click_Build,
        "soilder" => ClickType.Click_Soilder,
        "repair" => ClickType.Click_Repair,
        "box" => ClickType.Click_Box,
        "HarvestIcon" => ClickType.Click_HarvestIcon,
        _ => ClickType.Click_None,
    };
}

using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The component of a line object: draws the line from its source towards its destination (an image pivoted at
/// one end, turned and stretched, whose own material scrolls the texture towards the destination), holds the
/// line's marches and, every frame, ends those that have arrived or hands them to the battle animation.
/// </summary>
public sealed class LineAnima : Behaviour
{
    /// <summary>Texture scroll per map unit per second of the line's speed.</summary>
    public static float UVSpeedCoef = 0.375f;

    public const string AtkEffectName = "AtkEffect";

    private static readonly string[] LinePictures = ["line_white", "line_green", "line_red"];

    public float _DirectionU;
    public float _W = 1;
    public float _H = 1;

    [NonSerializedState] public Vector3 vSrcPos, vDestPos, vSrcLocal, vDestLocal;
    [NonSerializedState] public float fLineAngle;
    [NonSerializedState] public MarchManager? marchmager;
    public readonly List<WarMarchData> MarchList = new();
    [NonSerializedState] public Template? AtkEffectPre;
    [NonSerializedState] public GameObject? atkeffctobj;
    [NonSerializedState] public Material? CurMaterial;

    private Image? image;

    protected override void Awake()
    {
        image = GameObject.GetComponent<Image>();
        AtkEffectPre = MarchManager.Builtin(World, AtkEffectName);
    }

    /// <summary>
    /// Lays the line from <paramref name="src"/> to <paramref name="dst"/>: turned by the angle to the left
    /// direction + 180°, as long as the distance, with the picture of its line type.
    /// </summary>
    public void SetLineData(Vector3 src, Vector3 dst, MarchManager manager, MarchLineType type)
    {
        marchmager = manager;
        vSrcPos = vSrcLocal = src;
        vDestPos = dst;
        vDestLocal = new Vector3(dst.X, dst.Y, MarchManager.MarchZ);
        var v = vDestLocal - vSrcLocal;
        var length = v.Length();
        fLineAngle = MathScr.TravelAngle(vSrcLocal, vDestLocal);
        var t = Transform;
        t.LocalEulerAngles = new Vector3(0, 0, fLineAngle + 180);
        if (t is RectTransform rect)
        {
            rect.SetSizeWithCurrentAnchors(0, length);
            _H = rect.Rect.Height;
        }
        _W = length;
        t.LocalPosition = src;
        var picture = LinePictures[Math.Clamp((int)type, 0, LinePictures.Length - 1)];
        manager.GetImageMager()?.LoadImage2("warline", picture, image, null, null);
    }

    /// <summary>The texture scrolls at <paramref name="speed"/> × <see cref="UVSpeedCoef"/> towards the destination.</summary>
    public void setSpeed(float speed) => _DirectionU = -(UVSpeedCoef * speed);

    protected override void Update()
    {
        if (!image.IsAlive()) return;
        if (CurMaterial is null)
        {
            // The line's own copy, so that every line scrolls at its own speed; only the shader is taken over.
            CurMaterial = new Material(image.Material?.Shader ?? Material.ScrollingLineShader);
            image.Material = CurMaterial;
        }
        CurMaterial.SetFloat(Material.LineScroll, _DirectionU);
        CurMaterial.SetFloat(Material.LineLength, _W);
        CurMaterial.SetFloat(Material.LineHeight, _H);
    }

    public bool CheckIsNull() => MarchList.Count == 0;

    public WarMarchData? GetMarchData(int id)
    {
        foreach (var m in MarchList)
            if (m.nMarchID == id) return m;
        return null;
    }

    /// <summary>Adds a march; one of the same id already on the line is destroyed and replaced.</summary>
    public void AddMarchData(WarMarchData march)
    {
        for (var i = 0; i < MarchList.Count; i++)
        {
            if (MarchList[i].nMarchID != march.nMarchID) continue;
            MarchList[i].DestroyMe();
            MarchList[i] = march;
            return;
        }
        MarchList.Add(march);
    }

    public void ResetFlag()
    {
        foreach (var m in MarchList) m.bFlag = false;
    }

    /// <summary>Destroys and removes the marches the last refresh did not list.</summary>
    public void CheckMarch()
    {
        for (var i = MarchList.Count - 1; i >= 0; i--)
        {
            if (MarchList[i].bFlag) continue;
            MarchList[i].DestroyMe();
            MarchList.RemoveAt(i);
        }
    }

    public void HideMe()
    {
        foreach (var m in MarchList) m.HideMe();
    }

    /// <summary>Destroys the marches and the line object.</summary>
    public void DestroyME()
    {
        foreach (var m in MarchList) m.DestroyMe();
        MarchList.Clear();
        World.Destroy(GameObject);
    }

    /// <summary>
    /// The arrivals of this frame, by the server time left to each march: other kinds end under 100 ms; attacks
    /// (types 2 and 9) 2 s early, the player's own (or those bound for the home tile) then show the attack effect
    /// (occupy type 5) or pass to the battle once the destination's building object is found; an un-invaded land
    /// ends them. Allocates nothing.
    /// </summary>
    public void IsMoveEnd()
    {
        var manager = marchmager;
        if (manager is null) return;
        var now = manager.GetCurServerTime();
        for (var i = 0; i < MarchList.Count; i++)
        {
            var m = MarchList[i];
            if (!m.MarchObj.IsAlive())
            {
                Remove(m, ref i);
                continue;
            }
            var left = m.EndTime - now;
            if (m.nMarchType != 2 && m.nMarchType != 9)
            {
                if (left < 100) Remove(m, ref i);
                continue;
            }
            if (left >= 2000) continue;
            if (m.nMarchType == 2 && m.nOccupyType == 1) continue;
            var map = manager.GetMapManger();
            if (!manager.IsMe(m.nOwnID) && map?.IsMePos(m.nDestX, m.nDestY) != true)
            {
                Remove(m, ref i);
                continue;
            }
            if (m.nMarchType == 2 && m.nOccupyType == 5)
            {
                if (!atkeffctobj.IsAlive() && AtkEffectPre is not null && m.MarchObj.Transform.Parent is { } parent)
                {
                    atkeffctobj = AtkEffectPre.Instantiate(World, parent);
                    atkeffctobj.Transform.LocalPosition = new Vector3(vDestLocal.X, vDestLocal.Y, 0);
                    atkeffctobj.Transform.LocalScale = Vector3.One;
                    World.Destroy(atkeffctobj, 5);
                }
                Remove(m, ref i);
                continue;
            }
            var build = map?.GetBuildByXY(m.nDestX, m.nDestY);
            if (build is null) continue;
            if (build.BuildType == WorldBuildType.Type_Land && build.nID == 0)
            {
                Remove(m, ref i);
                continue;
            }
            Tween.Stop(m.MarchObj);
            if (!m.MarchObj.ActiveInHierarchy)
            {
                Remove(m, ref i);
                continue;
            }
            manager.GetWarMager()?.AddWar(m, vDestLocal);
            if (map?.GuideScr is { bGuideWorld: true }) Util.CallMethod("noviceguide", "marchBackbyguide");
            MarchList.RemoveAt(i--);
        }
    }

    /// <summary>Destroys a march and takes it out of the list; the next one is examined at the same index.</summary>
    private void Remove(WarMarchData m, ref int i)
    {
        m.DestroyMe();
        MarchList.RemoveAt(i--);
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The owner of the city's scene animations: collects the groups, starts them 0.1 s apart when the city shows,
/// stops them when it is left, pauses the groups outside the city camera's view every 0.2 s and resumes those
/// that come back, and adds and removes the builder groups of buildings under construction.
/// </summary>
public sealed class AllAnimaCtr : Behaviour
{
    public const string CheckName = nameof(CheckAnimaObj);

    /// <summary>Half-extents of the visibility rectangle around the city camera, in canvas units.</summary>
    public const float HalfWidth = 400, HalfHeight = 680;

    private static readonly int[] BuilderDirections = [1, 1, 3, 3];

    public Vector2[]? vCamerRect;
    public List<SceneAnima> AnimaList = new();
    public GameObject? BuildPre;
    public bool IsMove;
    public Transform? CamerTrans;
    public MusicManager? musicmager;

    private readonly Vector2[] rectAtCamera = new Vector2[4];

    protected override void Awake()
    {
        CamerTrans = GameObject.FindWithTag(World, "GuiCamera")?.Transform;
        Init();
        InvokeRepeating(CheckName, 0.1f, 0.2f);
    }

    /// <summary>
    /// Prepares the owner once the music manager (and through it the game manager) is registered and the city is
    /// in the scene (its groups are collected among the active objects); until then it waits for the next call.
    /// </summary>
    public void Init()
    {
        if (vCamerRect is not null || !GameObject.ActiveInHierarchy) return;
        musicmager = AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music);
        if (musicmager is null) return;
        vCamerRect = [new(-HalfWidth, HalfHeight), new(HalfWidth, HalfHeight), new(HalfWidth, -HalfHeight), new(-HalfWidth, -HalfHeight)];
        BuildPre = Transform.Find("Building")?.GameObject;

        if (musicmager.getGamemanager() is { bUseSmallPic: true })
        {
            // Low-memory devices lose the optional walkers and cavalry, and the owner drives no scene group.
            for (var i = 0; i < 4; i++)
                if (Transform.Find("walkman" + i) is { } walker) World.Destroy(walker.GameObject);
            if (Transform.Find("Cavalry") is { } cavalry) World.Destroy(cavalry.GameObject);
            return;
        }
        Collect(GameObject);
        if (Transform.Parent?.Find("Center") is { } centre) Collect(centre.GameObject);
        StopAnima();
    }

    private void Collect(GameObject root)
    {
        foreach (var group in root.GetComponentsInChildren<SceneAnima>())
            if (!AnimaList.Contains(group)) AnimaList.Add(group);
    }

    /// <summary>Shows the root and starts every group, 0.1 s apart.</summary>
    public void PlayAnima()
    {
        GameObject.SetActive(true);
        StartRoutine(StartAllAnima());
    }

    private IEnumerator StartAllAnima()
    {
        for (var i = 0; i < AnimaList.Count; i++)
        {
            var group = AnimaList[i];
            if (!group.IsAlive()) continue;
            group.GameObject.SetActive(true);
            group.StartAnima();
            yield return Wait.Seconds(0.1f);
        }
        if (!IsInvoking(CheckName)) InvokeRepeating(CheckName, 1f, 0.2f);
    }

    /// <summary>Hides the root, pauses every group and stops the visibility check.</summary>
    public void StopAnima()
    {
        GameObject.SetActive(false);
        foreach (var group in AnimaList)
        {
            if (!group.IsAlive()) continue;
            group.GameObject.SetActive(false);
            Tween.Stop(group.GameObject);
            group.PauseAnima();
        }
        CancelInvoke(CheckName);
    }

    /// <summary>Hands an existing builder group back to the scene at world position <paramref name="position"/>.</summary>
    public void AddBuildAnima(GameObject obj, Vector3 position)
    {
        Init();
        obj.SetActive(true);
        obj.Transform.SetParent(Transform);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.Position = position;
        if (obj.GetComponent<BuilderAnima>() is not { } builders) return;
        builders.nCurAnima = (int[])BuilderDirections.Clone();
        builders.StartAnima();
        builders.strAnimaName = "Build";
        // A group handed back again is listed once, so that one removal takes it out.
        if (!AnimaList.Contains(builders)) AnimaList.Add(builders);
    }

    /// <summary>Adds a new builder group made from the template "Building"; null without a template.</summary>
    public GameObject? AddBuildAnima(Vector3 position)
    {
        Init();
        if (!BuildPre.IsAlive()) return null;
        var obj = BuildPre.Clone(Transform);
        AddBuildAnima(obj, position);
        return obj;
    }

    public void RemoveAnima(GameObject? obj)
    {
        if (obj?.GetComponent<SceneAnima>() is { } group) AnimaList.Remove(group);
    }

    public void SetMapMove(bool move) => IsMove = move;

    /// <summary>The visibility rectangle at the city camera's position; the same array every call.</summary>
    public Vector2[] GetCamerRect()
    {
        var rect = vCamerRect ?? [new(-HalfWidth, HalfHeight), new(HalfWidth, HalfHeight), new(HalfWidth, -HalfHeight), new(-HalfWidth, -HalfHeight)];
        var c = CamerTrans.IsAlive() ? CamerTrans.Position : Vector3.Zero;
        for (var i = 0; i < 4; i++) rectAtCamera[i] = rect[i] + new Vector2(c.X, c.Y);
        return rectAtCamera;
    }

    /// <summary>Pauses the groups outside the camera's rectangle and resumes those inside it.</summary>
    public void CheckAnimaObj()
    {
        if (IsMove) return;
        var rect = GetCamerRect();
        for (var i = 0; i < AnimaList.Count;)
        {
            var group = AnimaList[i];
            if (!group.IsAlive())
            {
                AnimaList.RemoveAt(i);
                continue;
            }
            var p = group.Transform.Position;
            var visible = MathScr.IsInRect(rect, new Vector2(p.X, p.Y), 2 * HalfWidth);
            if (visible && group.IsPause()) group.ResumeAnima();
            else if (!visible && !group.IsPause()) group.PauseAnima();
            i++;
        }
    }
}

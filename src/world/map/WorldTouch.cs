using System.Numerics;
using Engine;
using Quillbase;

/// <summary>
/// The pointer handler of the world map, the server map and the land map. A press is classified by one ray from the
/// panel camera and, when that meets nothing, one from the world camera; taps go to the map manager, drags on the
/// server map and the land map to their panels. One-finger panning and the pinch belong to the map's scroll view.
/// The frame's pointer steps are handled in the order they happened, so a press and release within one frame both count.
/// It works while the world map is the game's view; in the city the city's handler does.
/// </summary>
public sealed class WorldTouch : Base
{
    private const float UiRayLength = 512, WorldRayLength = 2048;

    [NonSerializedState] public Camera? UICamera;
    [NonSerializedState] public Camera? WorldCamera;
    [NonSerializedState] public float fCloseDist;
    [NonSerializedState] public int mask;
    [NonSerializedState] public Ray ray;
    [NonSerializedState] public RaycastHit hit;
    [NonSerializedState] public ClickType nResult;
    [NonSerializedState] public PointerEvent Mouse;
    [NonSerializedState] public InputType CurInput;
    [NonSerializedState] public Vector3 vLastDrag;
    [NonSerializedState] public Vector3 vMoveDir;
    [NonSerializedState] public Vector3 vMouseDown;

    protected override void Start()
    {
        var gui = GameObject.Find(World, "GUIRoot");
        if (gui is null) return;
        UICamera = Util.Get<Camera>(gui, "Canvas1/GuiCamera1");
        WorldCamera = Util.Get<Camera>(gui, "Canvas3/MapCamera");
        fCloseDist = World.Input.ScreenWidth * 0.05f;
    }

    protected override void Update()
    {
        // In the city its own handler takes the fingers; both would hand the server and land maps every drag twice.
        if (gamemager is { nState: 0 }) return;
        var input = World.Input;
        if (input.TouchCount >= 2)
        {
            CurInput = InputType.Input_None;
            return;
        }
        var steps = input.PointerEvents;
        for (var i = 0; i < steps.Count; i++) Handle(steps[i]);
    }

    /// <summary>One pointer step: a press classifies, a move may drag, a release acts on what the press hit.</summary>
    public void Handle(PointerEvent e)
    {
        Mouse = e;
        var at = new Vector3(e.Position, 0);
        switch (e.Action)
        {
            case PointerAction.Press:
                nResult = CheckMouseDown(e.Position);
                if (nResult == ClickType.Click_None) return;
                CurInput = InputType.Input_Down;
                vMouseDown = vLastDrag = at;
                if (nResult is not (ClickType.Click_ServerMap or ClickType.Click_LandMap)) mapManager?.OnClickMap();
                break;
            case PointerAction.Move:
                if (!(CurInput == InputType.Input_Drag || (CurInput == InputType.Input_Down && Vector3.Distance(at, vMouseDown) >= fCloseDist))) return;
                vMoveDir = at - vLastDrag;
                CurInput = InputType.Input_Drag;
                vLastDrag = at;
                PanelMaps.Drag(nResult, vMoveDir);
                break;
            case PointerAction.Release:
                Release();
                CurInput = InputType.Input_Up;
                break;
        }
    }

    private void Release()
    {
        var map = mapManager;
        if (CurInput == InputType.Input_Drag)
        {
            if ((int)nResult is >= 1 and <= 4) map?.OnBtnUpByMap();
            return;
        }
        if (CurInput != InputType.Input_Down || map is null) return;
        switch (nResult)
        {
            case ClickType.Click_MapGround:
                map.MapClick();
                map.OnBtnUpByMap();
                break;
            case ClickType.Click_BuildUI:
                map.ClickCaptiveHeroBtn(hit.Transform.Parent?.GameObject);
                map.OnBtnUpByMap();
                break;
            case ClickType.Click_GovernMent:
                map.GovernmentCallback();
                map.OnBtnUpByMap();
                break;
            case ClickType.Click_Wonder:
                map.WonderCallback(hit.Transform);
                map.OnBtnUpByMap();
                break;
            case ClickType.Click_LandMap:
                map.ClickLandMapCallBack(hit.Point, hit.Transform.Position, hit.Transform.Parent);
                break;
        }
    }

    /// <summary>What a press at <paramref name="pointer"/> hits: the panels (and the server and land maps on them) first, then the world.</summary>
    public ClickType CheckMouseDown(Vector2 pointer)
    {
        hit = default;
        if (UICamera.IsAlive() && PanelMaps.Hit(World, UICamera, pointer, UiRayLength, out mask, out ray, out hit, out var onPanels))
            return onPanels;
        if (!WorldCamera.IsAlive()) return ClickType.Click_None;
        mask = LayerMask.GetMask("Map", "Build");
        ray = WorldCamera.ScreenPointToRay(pointer);
        if (!Physics.Raycast(World, ray, out hit, WorldRayLength, mask)) return ClickType.Click_None;
        return hit.GameObject.Tag switch
        {
            "Map" => ClickType.Click_MapGround,
            "Government" => ClickType.Click_GovernMent,
            "BuildUI" => ClickType.Click_BuildUI,
            "Wonder" => ClickType.Click_Wonder,
            _ => ClickType.Click_None,
        };
    }
}

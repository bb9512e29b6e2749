using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A bound particle effect {"play", "ab", "effect", "uiname"}: the effect template of a bundle, made under this
/// object when the device class allows it and shown or hidden by "play". With a positive delay the effect is
/// destroyed that many seconds of game time after it was last started (shown or not) and made again by the
/// next data; with none it follows the device class every frame.
/// </summary>
public sealed class UIBindEffectCtrl : UIBindChildBase
{
    /// <summary>The effect instance, or none.</summary>
    public GameObject? effect;

    public float destroy_delay_sec = 30f;
    public Phone_Performance_Level lowest_level = Phone_Performance_Level.LEVEL_512M;
    public float last_use_time;
    public string abName = "", effectName = "", uiName = "";
    public bool bPlay;

    /// <summary>A load is in flight.</summary>
    public bool loadLock;

    public GameManager? gamemager;

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindEffectCtrl));
        if (!t.ContainsKey("play") || !t.ContainsKey("ab") || !t.ContainsKey("effect")) return;
        abName = BindValue.ToText(t["ab"]);
        effectName = BindValue.ToText(t["effect"]);
        bPlay = BindValue.ToBool(t["play"]);
        uiName = t.ContainsKey("uiname") ? BindValue.ToText(t["uiname"]) : "";
        if (!Allowed) return;
        if (!effect.IsAlive())
        {
            Load();
            return;
        }
        effect.Name = uiName;
        effect.SetActive(false);
        Play();
    }

    protected override void Update()
    {
        if (destroy_delay_sec > 0)
        {
            if (effect.IsAlive() && World.Time.Time - last_use_time > destroy_delay_sec) Forget();
            return;
        }
        if (effect.IsAlive())
        {
            if (Allowed) return;
            effect.SetActive(false);
            Forget();
        }
        else if (abName.Length > 0 && effectName.Length > 0 && Allowed) Load();
    }

    private bool Allowed
    {
        get
        {
            if (!gamemager.IsAlive()) gamemager = UiManagers.Game;
            return gamemager?.IsOptimize(lowest_level) ?? false;
        }
    }

    private void Play()
    {
        if (!bPlay || !effect.IsAlive()) return;
        effect.SetActive(true);
        last_use_time = World.Time.Time;
    }

    private void Forget()
    {
        World.Destroy(effect!);
        effect = null;
    }

    private void Load()
    {
        if (abName.Length == 0 || effectName.Length == 0 || loadLock) return;
        var store = UiManagers.Store;
        if (store is null) return;
        loadLock = true;
        var wanted = effectName;
        store.SetDBCtr(DBCtrlType.Type_Get, abName, null, null, bundle => Arrived(bundle, wanted), true);
    }

    private void Arrived(AssetBundle? bundle, string wanted)
    {
        if (!this.IsAlive()) return;
        try
        {
            var template = bundle is null || bundle.IsUnloaded ? null : bundle.LoadAsset<Template>(wanted);
            if (template is null || effect.IsAlive()) return;
            effect = template.Instantiate(World, Transform);
            if (uiName.Length > 0) effect.Name = uiName;
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.SetActive(false);
            Play();
        }
        finally
        {
            loadLock = false;
        }
    }
}

using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Background music and sound effects from stored bundles. Each bundle holds a template named like it with an
/// audio source; the object made from it is kept under the name and the bundle is released a second later.
/// The switches and volumes live in the game manager.
/// </summary>
public sealed class MusicManager : Base
{
    private const float BundleReleaseDelay = 1f;

    /// <summary>Sound-effect objects, one per sound name.</summary>
    public readonly Dictionary<string, GameObject?> sounds = new(StringComparer.Ordinal);

    /// <summary>Background-music objects, one per music name.</summary>
    public readonly Dictionary<string, GameObject?> BackMusicList = new(StringComparer.Ordinal);

    /// <summary>The current background-music source, when the scene provides one; no code here sets it.</summary>
    public AudioSource? CurBackMusic;

    protected override void OnDestroy()
    {
        ClearAll();
        ReleaseUnusedAssets();
        Util.Log("~Musicmager Destroy", true, false, Util.ColorNormal);
    }

    public GameManager? getGamemanager() => gamemager;

    /// <summary>Starts background music <paramref name="name"/> unless music is off or it is there already.</summary>
    public void PlayBacksound(string? name)
    {
        var gm = gamemager;
        if (gm is null || !gm.bMusicON || string.IsNullOrEmpty(name)) return;
        if (Living(BackMusicList, name) is not null) return;
        RequestBundle(name, bundle =>
        {
            if (bundle is null)
            {
                Util.Log("Music " + name + "no Exits!!!!", true, false, Util.ColorNormal);
                return;
            }
            // Music switched off while the bundle loaded stays off.
            if (!(gamemager?.bMusicON ?? false)) return;
            var template = FindTemplate(bundle, name);
            if (template is null) return;
            var go = Make(template);
            if (BackMusicList.GetValueOrDefault(name) is { } old && old != go) World.Destroy(old);
            BackMusicList[name] = go;
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Name = template.Name;
            SetVolume(go, gm.nMusicVolume / 100f);
            ReleaseLater(name);
        });
    }

    /// <summary>Plays sound <paramref name="name"/> at a position, under <paramref name="parent"/> or this manager; once while its object lives.</summary>
    public void Playsound(string? name, Vector3 position, bool bWorldPos, Transform? parent)
    {
        var gm = gamemager;
        if (gm is null || !gm.bSoundON || string.IsNullOrEmpty(name)) return;
        if (Living(sounds, name) is not null)
        {
            ReleaseLater(name);
            return;
        }
        RequestBundle(name, bundle =>
        {
            if (bundle is null)
            {
                Util.Log("Sound " + name + " No Exit", true, false, Util.ColorNormal);
                return;
            }
            var settings = gamemager;
            if (settings is null || !settings.bSoundON) return;
            // A second request answered while the first one's object lives would leave an object no clear reaches.
            if (Living(sounds, name) is not null)
            {
                ReleaseLater(name);
                return;
            }
            var template = FindTemplate(bundle, name);
            if (template is null) return;
            var go = Make(template);
            sounds[name] = go;
            go.Transform.SetParent(parent.IsAlive() ? parent : Transform, false);
            if (bWorldPos) go.Transform.Position = position;
            else go.Transform.LocalPosition = position;
            if (Source(go) is { } source)
            {
                source.Play();
                source.Volume = settings.nSoundVolume / 100f;
            }
            go.Name = template.Name;
            ReleaseLater(name);
        });
    }

    /// <summary>Changes the volume of <see cref="CurBackMusic"/>, at once or as a fade; a fade's action runs when it starts.</summary>
    public void SetBackMusicVolue(float volume, float duration, bool fade, Action? call)
    {
        var source = CurBackMusic;
        if (!source.IsAlive()) return;
        if (!fade)
        {
            source.Volume = volume;
            return;
        }
        Tween.ValueTo(source.GameObject, source.Volume, volume, new TweenArgs
        {
            Time = duration,
            OnUpdateAction = v =>
            {
                if (source.IsAlive()) source.Volume = v;
            },
        });
        Callbacks.Run(call, "SetBackMusicVolue");
    }

    /// <summary>
    /// Switches music on or off. Off stops the current source and ends the background music that plays; on
    /// restarts the current source, or asks the scripts for the music of the view shown.
    /// </summary>
    public void EnableMusic(bool flag)
    {
        var gm = gamemager;
        if (gm is null || flag == gm.bMusicON) return;
        gm.bMusicON = flag;
        if (!flag) ClearAllMusic();
        var current = CurBackMusic;
        if (current.IsAlive())
        {
            if (!flag)
            {
                current.Stop();
                return;
            }
            current.Play();
            current.Volume = gm.nMusicVolume / 100f;
            return;
        }
        if (!flag) return;
        if (gm.nState == 1) Util.CallMethod("audio", "playworldbackmusic", mapManager?.GetBackMusic() ?? 1);
        else if (gm.nState == 0) Util.CallMethod("audio", "playcitybackmusic", citymager?.GetBackMusic() ?? 1);
    }

    /// <summary>Switches sound effects on or off; off destroys every sound object.</summary>
    public void EnableSound(bool flag)
    {
        var gm = gamemager;
        if (gm is null || flag == gm.bSoundON) return;
        gm.bSoundON = flag;
        if (!flag) ClearSound();
    }

    public void EnableEffect(bool flag)
    {
        if (gamemager is { } gm) gm.bEffectON = flag;
    }

    /// <summary>Sets the music volume (0–1); 0 switches music off. It applies to the music that plays.</summary>
    public void SetMusicVolume(float volume)
    {
        var gm = gamemager;
        if (gm is null) return;
        gm.nMusicVolume = Percent(volume);
        EnableMusic(gm.nMusicVolume > 0);
        if (CurBackMusic.IsAlive()) CurBackMusic.Volume = volume;
        foreach (var go in BackMusicList.Values)
            if (go.IsAlive()) SetVolume(go, volume);
    }

    /// <summary>Sets the sound volume (0–1) for sounds played from now on; 0 switches sound off.</summary>
    public void SetSoundVolume(float volume)
    {
        var gm = gamemager;
        if (gm is null) return;
        gm.nSoundVolume = Percent(volume);
        EnableSound(gm.nSoundVolume > 0);
    }

    /// <summary>The playback position of that sound, in seconds; 0 without its object.</summary>
    public float GetSoundTime(string? name) => Living(sounds, name) is { } go && Source(go) is { } s ? s.Time : 0f;

    public void SetSoundValum(string? name, float volume)
    {
        if (Living(sounds, name) is { } go && Source(go) is { } s) s.Volume = volume;
    }

    public void StopSound(string? name)
    {
        if (Living(sounds, name) is { } go && Source(go) is { } s) s.Stop();
    }

    public void StopCurMusic()
    {
        if (CurBackMusic.IsAlive()) CurBackMusic.Stop();
    }

    /// <summary>Destroys every sound object.</summary>
    public void ClearSound()
    {
        foreach (var go in sounds.Values) World.Destroy(go);
        sounds.Clear();
    }

    /// <summary>Destroys the object of that sound, if one is recorded.</summary>
    public void ClearSound(string? name)
    {
        if (name is null || !sounds.Remove(name, out var go)) return;
        World.Destroy(go);
        ReleaseUnusedAssets();
    }

    public void ClearMusic(string? name)
    {
        if (name is null || !BackMusicList.Remove(name, out var go)) return;
        World.Destroy(go);
    }

    /// <summary>Destroys every sound and music object.</summary>
    public void ClearAll()
    {
        ClearSound();
        ClearAllMusic();
    }

    /// <summary>The scripts' own music handling decides; this does nothing.</summary>
    public void ChangeBackMusic(AudioSource? source) { }

    private void ClearAllMusic()
    {
        foreach (var go in BackMusicList.Values) World.Destroy(go);
        BackMusicList.Clear();
    }

    /// <summary>The living object under the name; an entry without a value is dropped, a destroyed object is no object.</summary>
    private static GameObject? Living(Dictionary<string, GameObject?> table, string? name)
    {
        if (name is null || !table.TryGetValue(name, out var go)) return null;
        if (go is null)
        {
            table.Remove(name);
            return null;
        }
        return go.IsAlive() ? go : null;
    }

    private static Template? FindTemplate(AssetBundle bundle, string name)
    {
        try { return bundle.LoadAsset<Template>(name); }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Util.LogError("MusicManager: bundle \"" + name + "\": " + e.Message, true);
            return null;
        }
    }

    private GameObject Make(Template template)
    {
        var go = template.Instantiate(World);
        go.SetActive(true);
        return go;
    }

    private static AudioSource? Source(GameObject go) => go.GetComponentInChildren<AudioSource>(includeInactive: true);

    private static void SetVolume(GameObject go, float volume)
    {
        if (Source(go) is { } s) s.Volume = volume;
    }

    /// <summary>0–1 as a whole percentage, truncated from the single-precision product (0.53 gives 52).</summary>
    private static int Percent(float volume)
    {
        var product = volume * 100f;
        return (int)product;
    }

    private void RequestBundle(string name, Action<AssetBundle?> answer)
    {
        var db = dbmager;
        if (db is null)
        {
            Util.LogError("MusicManager: no DBManager to load \"" + name + "\"", true);
            World.AtEndOfFrame(() => answer(null));
            return;
        }
        db.SetDBCtr(DBCtrlType.Type_Get, name, null, null, answer, true);
    }

    /// <summary>Only the made object is needed once it exists: the bundle goes a second later.</summary>
    private void ReleaseLater(string name)
    {
        var timers = TimerManager;
        if (timers is null)
        {
            dbmager?.RemoveBundle(name);
            return;
        }
        timers.Add(BundleReleaseDelay, _ => dbmager?.RemoveBundle(name), null);
    }

    private static void ReleaseUnusedAssets() => GC.Collect();
}

namespace Engine;

/// <summary>
/// Plays an audio clip: once or looping, from activation when <see cref="PlayOnAwake"/> is set, at a volume.
/// Playback time runs in unscaled time (sound goes on while the game is paused by time scale) and is kept
/// here, so a world without an audio device behaves the same, only silently.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private AudioClip? voiceClip;
    private float volume = 1f, time;
    private bool mute, paused;

    [SerializeField]
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            Stop();
            clip = value;
        }
    }

    [SerializeField] public bool Loop { get; set; }
    [SerializeField] public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the sound is placed in the world (attenuated by distance) rather than flat.</summary>
    [SerializeField] public bool Spatial { get; set; }

    [SerializeField]
    public float Volume
    {
        get => volume;
        set { volume = MathUtil.Clamp01(value); PushVolume(); }
    }

    [SerializeField]
    public bool Mute
    {
        get => mute;
        set { mute = value; PushVolume(); }
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused => paused;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public float Time
    {
        get => time;
        set
        {
            var length = clip?.Length ?? 0;
            time = Math.Clamp(float.IsFinite(value) ? value : 0, 0, length);
            if (IsPlaying && !paused) voice?.Play(time, Loop);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    /// <summary>Plays the clip from the start (or goes on from a pause).</summary>
    public void Play()
    {
        if (clip is null) return;
        if (paused) { UnPause(); return; }
        time = 0;
        IsPlaying = true;
        var v = Voice();
        if (v is null) return;
        PushVolume();
        v.Play(0, Loop);
    }

    public void Stop()
    {
        if (!IsPlaying && !paused) return;
        IsPlaying = false;
        paused = false;
        time = 0;
        voice?.Stop();
    }

    public void Pause()
    {
        if (!IsPlaying || paused) return;
        paused = true;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        voice?.Resume();
    }

    protected override void Update()
    {
        if (!IsPlaying || paused || clip is null) return;
        time += World.Time.UnscaledDeltaTime;
        var length = clip.Length;
        if (time < length) return;
        if (Loop && length > 0) time %= length;
        else Stop();
    }

    private IAudioVoice? Voice()
    {
        if (voice is not null && voiceClip == clip) return voice;
        ReleaseVoice();
        var device = World.Services.Get<IAudioDevice>();
        if (device is null || clip is null) return null;
        try { voice = device.CreateVoice(clip); }
        catch (Exception e) { World.Console.Exception(e, $"audio for '{clip.Name}'"); voice = null; }
        voiceClip = clip;
        return voice;
    }

    private void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
    }

    private void PushVolume()
    {
        if (voice is not null) voice.Volume = mute ? 0 : volume;
    }
}

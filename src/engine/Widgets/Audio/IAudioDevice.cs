namespace Engine;

/// <summary>
/// The sound output a backend provides (registered in <see cref="World.Services"/>). Without one, audio
/// sources keep their state and playback time silently.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A voice that plays <paramref name="clip"/>; null when the clip cannot be decoded (the source then stays silent).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing sound of a device. The source keeps the time; the voice only makes the sound.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(float fromSeconds, bool loop);
    void Pause();
    void Resume();
    void Stop();

    /// <summary>0..1, already 0 while the source is muted.</summary>
    float Volume { set; }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Sound output over raylib's audio. Every voice is a stream decoded from the clip's bytes (WAV or Ogg Vorbis),
/// which can start anywhere and loop; <see cref="Update"/> keeps the streams fed once per frame. When no
/// playback device can be opened (as on machines without sound cards) <see cref="IsAvailable"/> is false and
/// <see cref="Problem"/> says why; voices are then not made and sources stay silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> voices = new();
    private bool open;

    public RaylibAudioDevice(bool enable)
    {
        if (!enable) return;
        AlsaQuiet.Install();
        // A missing device is reported once, through the world's console, rather than by raylib as well.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        open = Raylib.IsAudioDeviceReady();
        if (!open) Problem = "no playback device could be opened";
    }

    public bool IsAvailable => open;

    /// <summary>Why a device that was asked for could not be opened, or null.</summary>
    public string? Problem { get; }

    public int VoiceCount => voices.Count;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!open || clip.IsUnloaded || clip.Bytes.Length == 0) return null;
        var voice = Voice.Load(this, clip);
        if (voice is not null) voices.Add(voice);
        return voice;
    }

    /// <summary>Refills the playing streams; once per frame.</summary>
    public void Update()
    {
        for (var i = 0; i < voices.Count; i++) voices[i].Update();
    }

    public void Dispose()
    {
        while (voices.Count > 0) voices[^1].Dispose();
        if (open) Raylib.CloseAudioDevice();
        open = false;
    }

    private sealed unsafe class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        // The decoders read the encoded bytes for as long as the stream lives, so they stay in unmoving memory.
        private byte* data;
        private Music music;
        private float length;
        private bool playing;

        private Voice(RaylibAudioDevice device, byte* data, Music music, float length)
        {
            this.device = device;
            this.data = data;
            this.music = music;
            this.length = length;
        }

        public static Voice? Load(RaylibAudioDevice device, AudioClip clip)
        {
            var bytes = clip.Bytes;
            var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            Music music;
            using (var type = (clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav").ToAnsiBuffer())
                music = Raylib.LoadMusicStreamFromMemory(type.AsPointer(), data, bytes.Length);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                return null;
            }
            return new Voice(device, data, music, Raylib.GetMusicTimeLength(music));
        }

        public float Volume
        {
            set
            {
                if (data is not null) Raylib.SetMusicVolume(music, Math.Clamp(value, 0f, 1f));
            }
        }

        public void Play(float fromSeconds, bool loop)
        {
            if (data is null) return;
            music.Looping = loop;
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
            if (fromSeconds > 0 && length > 0) Raylib.SeekMusicStream(music, fromSeconds % length);
            playing = true;
        }

        public void Pause()
        {
            if (data is null) return;
            Raylib.PauseMusicStream(music);
            playing = false;
        }

        public void Resume()
        {
            if (data is null) return;
            Raylib.ResumeMusicStream(music);
            playing = true;
        }

        public void Stop()
        {
            if (data is null) return;
            Raylib.StopMusicStream(music);
            playing = false;
        }

        public void Update()
        {
            if (!playing) return;
            Raylib.UpdateMusicStream(music);
            if (!Raylib.IsMusicStreamPlaying(music)) playing = false;
        }

        public void Dispose()
        {
            if (data is null) return;
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(data);
            data = null;
            playing = false;
            device.voices.Remove(this);
        }
    }
}

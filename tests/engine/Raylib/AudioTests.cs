/*
 * Exercises the audio device and audio sources on the window's thread, with WAV clips built in
 * memory. One test opens a device directly and accepts both outcomes: without playback it must
 * report a problem and give no voice, otherwise a voice is taken through its controls and
 * disposed. The other attaches a world to a window that registers no audio device and checks that
 * a source still advances its time.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Backend.Tests;

/// <summary>The audio device: voices from clip bytes when there is a playback device, silence when there is none.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioTests(WindowThread window)
{
    /// <summary>A mono 16-bit WAV of a short tone.</summary>
    private static byte[] Wav(int frames = 4410, int rate = 44100)
    {
        var data = new byte[frames * 2];
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // The RIFF size leaves out the first eight bytes: 36 bytes of remaining header plus the
        // samples, so 4410 frames give 36 + 8820 = 8856.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data.Length); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data.Length); w.Write(data);
        w.Flush();
        return s.ToArray();
    }

    [Fact]
    public void VoicesPlayWhenADeviceOpensAndNothingBreaksWhenNoneDoes()
    {
        var clip = AudioClip.FromWav("tone", Wav())!;
        // A WAV whose samples are in a format the decoder does not know (MPEG).
        var unknownBytes = Wav();
        // Offset 20 is the format tag: 12 bytes of RIFF header and 8 of chunk header precede it.
        // FromWav still returns a clip; the refusal comes from CreateVoice.
        BinaryPrimitives.WriteInt16LittleEndian(unknownBytes.AsSpan(20), 0x55);
        var unknown = AudioClip.FromWav("mpeg", unknownBytes)!;
        window.Run(() =>
        {
            using var device = new RaylibAudioDevice(enable: true);
            if (!device.IsAvailable)
            {
                Assert.NotNull(device.Problem);
                Assert.Null(device.CreateVoice(clip));
                return;
            }
            using (var voice = device.CreateVoice(clip))
            {
                Assert.NotNull(voice);
                voice.Volume = 0.1f;
                voice.Play(0.05f, loop: true);
                device.Update();
                voice.Pause();
                voice.Resume();
                voice.Stop();
            }
            // Disposing the voice at the end of the using block must also remove it from the
            // device's count.
            Assert.Equal(0, device.VoiceCount);
            Assert.Null(device.CreateVoice(unknown));
        });
    }

    [Fact]
    public void AWindowWithoutSoundRegistersNoDeviceAndSourcesKeepTheirTime()
    {
        var world = new World(new ManualClock());
        var source = new GameObject(world, "Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Clip = AudioClip.FromWav("tone", Wav(frames: 44100))!;
        window.Run(() =>
        {
            var backend = window.Open();
            backend.Attach(world);
            Assert.Null(world.Services.Get<IAudioDevice>());
            source.Play();
            Scenes.Step(backend, world, 15);
        });
        Assert.True(source.IsPlaying);
        // The clip lasts one second (44100 frames at 44100 Hz), so a time near half a second is
        // reached without looping back.
        Assert.InRange(source.Time, 0.4f, 0.6f);
    }
}

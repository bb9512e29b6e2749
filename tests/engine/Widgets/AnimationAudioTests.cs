/*
 * Tests animators, particle emitters and audio sources without a window, by stepping a world by
 * hand. The worlds run on a ManualClock with a fixed step, so RunFrames(n) moves time by a known
 * amount and the expected frame, particle count or playback time can be worked out exactly. Frames
 * and Clip make the sprites and sound in memory, and FakeDevice stands in for audio hardware by
 * logging the calls it gets. Services such as the audio device are registered in the world before
 * the component that needs them is used.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests;

public class AnimationAudioTests
{
    /// <summary>
    /// Cuts n sprites of 4 × 4 pixels side by side from one texture. The tests compare them by
    /// reference, so each sprite identifies its own frame.
    /// </summary>
    private static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(n * 4, 4);
        return Enumerable.Range(0, n).Select(i => new Sprite($"f{i}", tex, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
    }

    private static World NewWorld()
    {
        // Each frame lasts 0.1 seconds; the times in the tests below follow from this unless they
        // make their own clock.
        var w = new World(new ManualClock(0.1));
        w.Console.EchoToStandardError = false;
        return w;
    }

    [Fact]
    public void AnAnimatorPlaysStatesByHashAtItsSpeedAndHoldsTheLastFrameOfAOneShot()
    {
        var w = NewWorld();
        var run = Frames(4);
        var die = Frames(2);
        var controller = new AnimatorController("Man", [
            new AnimatorState("Base Layer.IdleUp", run, 10, loop: true),
            new AnimatorState("Base Layer.DieUp", die, 10, loop: false)]);
        var go = new GameObject(w, "Man");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = controller;
        // No frame has run yet: assigning the controller is enough to show the first frame of its
        // first state.
        Assert.Same(run[0], sr.Sprite);

        w.RunFrames(5);
        Assert.Same(run[1], sr.Sprite);                  // 0.5 s at 10 fps wraps 4 frames: frame 1

        anim.Speed = 2;
        // The hash is taken from the full name with its layer, while IsName below also accepts the
        // short name.
        anim.Play(Animator.StringToHash("Base Layer.DieUp"));
        // Three frames at double speed make 0.6 seconds, while the two-frame clip lasts 0.2 at 10
        // fps. The state is well past its end and must hold the last picture instead of wrapping.
        w.RunFrames(3);
        Assert.Same(die[1], sr.Sprite);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("DieUp"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1);

        anim.Enabled = false;
        anim.Play("IdleUp");
        w.RunFrames(3);
        Assert.Same(run[0], sr.Sprite);                  // disabled: it shows the state's first frame and holds it

        // An unknown state is reported on the world's console and does not throw.
        anim.Play("NoSuchState");
        Assert.True(w.Console.Contains("could not be found"));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(-1f)]
    public void EveryFrameShowsThePictureOfTheAnimatorsTimeAtAnySpeed(float speed)
    {
        // Eighths of a second at 4 frames a second: every time is exact, so the expected picture is too.
        var w = new World(new ManualClock(0.125));
        w.Console.EchoToStandardError = false;
        var walk = Frames(4);
        var go = new GameObject(w, "Walker");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = new AnimatorController("Walker", [new AnimatorState("Base Layer.WalkUp", walk, 4, loop: true)]);
        anim.Speed = speed;
        var shown = new List<int>();
        var expected = new List<int>();
        // The test keeps its own animator time and compares the whole run of 40 frames, so a
        // picture that is one frame early or late shows up.
        var time = 0f;
        for (var f = 0; f < 40; f++)
        {
            w.RunFrames(1);
            time += 0.125f * speed;
            // The loop lasts 1 second, and % keeps the sign in C#, so 1 is added. At speed −1 the
            // first time is −0.125, which becomes 0.875; times 4 that is 3.5, so picture 3 is
            // expected.
            if (time < 0) time = time % 1f + 1f;
            // Forward time is not wrapped above, so the remainder does it here. At speed 3 the
            // first time is 0.375, which gives 1.5 and so picture 1.
            expected.Add((int)MathF.Floor(time * 4) % 4);
            // A sprite that is not in the walk gives −1, which matches no expected value.
            shown.Add(Array.IndexOf(walk, sr.Sprite));
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void AControllerIsSwappedByNameFromTheBuiltInResources()
    {
        var w = NewWorld();
        var dir = Directory.CreateTempSubdirectory("builtin");
        try
        {
            var frames = Frames(1);
            var controller = new AnimatorController("ManFarmer", [new AnimatorState("Base Layer.IdleUp", frames, 5, true)]);
            // The picture is saved under the name that Frames gave the sprite, "f0", next to the
            // controller's JSON, so the resources can load both from this directory.
            File.WriteAllBytes(Path.Combine(dir.FullName, "f0.png"), frames[0].Texture.EncodeToPng());
            var json = System.Text.Encoding.UTF8.GetString(controller.ToJson());
            File.WriteAllText(Path.Combine(dir.FullName, "ManFarmer.json"), json);
            w.Services.Set(new BuiltinResources(dir.FullName));
            var anim = new GameObject(w, "Farmer").AddComponent<Animator>();

            // An unknown name returns false and leaves a message on the console, which is checked
            // at the end.
            Assert.False(anim.SetController("Nobody"));
            Assert.True(anim.SetController("ManFarmer"));
            Assert.Equal("Base Layer.IdleUp", anim.CurrentState!.FullName);
            Assert.True(w.Console.Contains("no animation controller 'Nobody'"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AnEffectStartsWhenActivatedAndItsParticlesFadeAndDie()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Sparks");
        // Inactive while it is set up, so that activation is what starts the effect.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.Rate = 20;
        fx.Lifetime = 0.5f;
        fx.Velocity = new Vector3(0, 100, 0);
        fx.VelocitySpread = Vector3.Zero;
        Assert.False(fx.IsPlaying);
        go.SetActive(true);
        Assert.True(fx.IsPlaying);
        w.RunFrames(3);
        // 20 particles a second for 0.3 seconds.
        Assert.Equal(6, fx.ParticleCount);
        var oldest = fx.Particles.ToArray().MaxBy(p => p.Age);
        // With no spread the velocity is exactly 100 upward, so the height is 100 times the age.
        Assert.Equal(100 * oldest.Age, oldest.Position.Y, 3);
        Assert.True(oldest.Color.A < 1);
        fx.Stop();
        // 0.6 seconds is longer than the lifetime of 0.5, so even a particle born just before Stop
        // is gone.
        w.RunFrames(6);
        Assert.Equal(0, fx.ParticleCount);
    }

    /// <summary>
    /// Each voice writes to the one list of its device, so the list gives the order of calls, with
    /// their arguments.
    /// </summary>
    private sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public IAudioVoice? CreateVoice(AudioClip clip) => new Voice(this);

        private sealed class Voice(FakeDevice d) : IAudioVoice
        {
            public void Play(float from, bool loop) => d.Calls.Add($"play {from} {loop}");
            public void Pause() => d.Calls.Add("pause");
            public void Resume() => d.Calls.Add("resume");
            public void Stop() => d.Calls.Add("stop");
            public float Volume { set => d.Calls.Add($"volume {value}"); }
            public void Dispose() => d.Calls.Add("dispose");
        }
    }

    /// <summary>
    /// Builds a silent WAV in memory: a 44-byte header, then 16-bit mono samples. At 1000 samples a
    /// second, 0.5 seconds is 500 samples and 1000 bytes of data. The RIFF size is 36 plus the
    /// data, because it leaves out its own first 8 bytes.
    /// </summary>
    private static AudioClip Clip(float seconds)
    {
        const int rate = 1000;
        var samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(36 + samples * 2); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(rate); bw.Write(rate * 2); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(samples * 2); bw.Write(new byte[samples * 2]);
        // Buffered bytes must reach the stream before it is copied into an array.
        bw.Flush();
        return AudioClip.FromBytes("beep", ms.ToArray())!;
    }

    [Fact]
    public void WithoutADeviceASourceKeepsItsStateAndTimeSilently()
    {
        var w = NewWorld();
        var go = new GameObject(w, "Music");
        // The clip has to be in place before activation, since that is what starts playback.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip(0.5f);
        go.SetActive(true);                               // plays on activation
        Assert.True(src.IsPlaying);
        w.RunFrames(3);
        Assert.Equal(0.3f, src.Time, 3);
        // Time would now be 0.6 seconds, past the end of the 0.5 second clip.
        w.RunFrames(3);
        Assert.False(src.IsPlaying);                      // a one-shot ends with its clip
        src.Loop = true;
        src.Play();
        w.RunFrames(7);
        Assert.True(src.IsPlaying);
        // Play started again from 0, and 0.7 seconds in a looping clip of 0.5 leaves 0.2.
        Assert.Equal(0.2f, src.Time, 3);
        src.Pause();
        w.RunFrames(3);
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void WithADeviceTheSourceDrivesItsVoice()
    {
        var w = NewWorld();
        var device = new FakeDevice();
        w.Services.Set<IAudioDevice>(device);
        // The source is already active but has no clip yet, so the only "play" in the log comes
        // from the explicit call below.
        var src = new GameObject(w, "Sfx").AddComponent<AudioSource>();
        src.Clip = Clip(1);
        src.Loop = true;
        src.Play();
        src.Mute = true;
        src.Pause();
        src.UnPause();
        src.Stop();
        w.DestroyImmediate(src.GameObject);
        // No frame is run, so each change must reach the voice at once. The volume is set before
        // playback starts, muting sends volume 0 without stopping, and destroying the object
        // disposes the voice.
        Assert.Equal(["volume 1", "play 0 True", "volume 0", "pause", "resume", "stop", "dispose"], device.Calls);
    }
}

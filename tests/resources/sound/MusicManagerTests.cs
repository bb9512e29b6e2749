/*
 * Checks the music manager: one-off sounds, background music, their volumes and switches, and the
 * way scripts reach it. Sounds are loaded from bundles in the store, so a request is answered some
 * frames later. The tests wait until the name appears in sounds or BackMusicList and then inspect
 * the audio source found there. Volumes and switches live in f.Game as whole percentages and
 * flags, which the manager both reads and writes.
 */
using System.Numerics;
using Engine;
using static Resources.Tests.Sound.SoundFixture;

namespace Resources.Tests.Sound;

public sealed class MusicManagerTests : IDisposable
{
    /// <summary>
    /// "hit" does not play on awake, so hearing it proves that the manager started it. "nothing" is
    /// a valid bundle that holds a text but no template to build an object from.
    /// </summary>
    private readonly SoundFixture f = new(
        ("hit", SoundBundle("hit")),
        ("bgm", SoundBundle("bgm", playOnAwake: true, loop: true)),
        ("city", SoundBundle("city", playOnAwake: true, loop: true)),
        ("nothing", new BundleWriter("nothing").AddText("t", "no template").ToBytes()));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Throws when the name is not recorded, so wait for the entry first.
    /// </summary>
    private AudioSource SoundSource(string name) => f.Music.sounds[name]!.GetComponent<AudioSource>()!;

    private AudioSource MusicSource(string name) => f.Music.BackMusicList[name]!.GetComponent<AudioSource>()!;

    [Fact]
    public void PlaysoundTwicePlaysOnceAndReleasesTheBundleASecondLater()
    {
        f.Music.Playsound("hit", new Vector3(1, 2, 3), false, null);
        f.Until(() => f.Music.sounds.ContainsKey("hit"));
        var source = SoundSource("hit");
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.LocalPosition);
        // Without a parent the sound hangs under the manager itself, and the position given is its
        // local position.
        Assert.Same(f.Music.Transform, source.Transform.Parent);
        Assert.Equal(1, f.Children("hit"));
        Assert.True(f.Store.Db.BundleList.ContainsKey("hit"));

        f.Music.Playsound("hit", Vector3.Zero, false, null);
        // 45 frames of a thirtieth of a second are 1.5 seconds: past the second after which the
        // bundle is released, but short of the end of the two-second clip. That is why the source
        // can still be playing below.
        f.Frames(45);
        Assert.Equal(1, f.Children("hit"));
        Assert.False(f.Store.Db.BundleList.ContainsKey("hit"));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TwoRequestsBeforeTheAnswerMakeOneSound()
    {
        f.Music.Playsound("hit", Vector3.Zero, false, null);
        // The first request has not been answered, so sounds has no entry yet. The manager must
        // also recognise a request that is still pending.
        f.Music.Playsound("hit", Vector3.Zero, false, null);
        f.Until(() => f.Music.sounds.ContainsKey("hit"));
        // Extra frames, so that a second object would have time to show up.
        f.Frames(10);
        Assert.Equal(1, f.Children("hit"));
    }

    [Fact]
    public void ASoundUnderAParentTakesTheWorldPositionWhenAsked()
    {
        var parent = new GameObject(f.World, "Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        f.Music.Playsound("hit", new Vector3(5, 1, 0), true, parent.Transform);
        f.Until(() => f.Music.sounds.ContainsKey("hit"));
        var go = f.Music.sounds["hit"]!;
        Assert.Same(parent.Transform, go.Transform.Parent);
        // The parent stands at x = 10. Taken as a local position, the same vector would have put
        // the sound at x = 15.
        Assert.Equal(new Vector3(5, 1, 0), go.Transform.Position);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 0.53f is slightly below 0.53, so a hundred times it is
    /// just under 53 and 52 is stored.
    /// </summary>
    [Theory]
    [InlineData(0.53f, 52, true)]
    [InlineData(1f, 100, true)]
    [InlineData(0f, 0, false)]
    public void SoundVolumeIsAWholePercentageAndZeroSwitchesSoundOff(float volume, int stored, bool on)
    {
        f.Music.Playsound("hit", Vector3.Zero, false, null);
        f.Until(() => f.Music.sounds.ContainsKey("hit"));
        var go = f.Music.sounds["hit"]!;
        // Starts from the opposite setting, so the check below can pass only if SetSoundVolume
        // changed the switch.
        f.Game.bSoundON = !on;

        f.Music.SetSoundVolume(volume);
        f.Frames(1);

        Assert.Equal(stored, f.Game.nSoundVolume);
        Assert.Equal(on, f.Game.bSoundON);
        Assert.Equal(on, go.IsAlive());
    }

    [Fact]
    public void NewSoundsPlayAtTheSoundVolume()
    {
        f.Music.SetSoundVolume(0.4f);
        f.Music.Playsound("hit", Vector3.Zero, false, null);
        f.Until(() => f.Music.sounds.ContainsKey("hit"));
        Assert.Equal(0.4f, SoundSource("hit").Volume, 3);
        f.Music.SetSoundValum("hit", 0.9f);
        Assert.Equal(0.9f, SoundSource("hit").Volume, 3);
        f.Music.StopSound("hit");
        // Stopping keeps the object and its entry in sounds, otherwise this lookup would throw.
        Assert.False(SoundSource("hit").IsPlaying);
        Assert.Equal(0f, f.Music.GetSoundTime("hit"));
        // An unknown name gives zero instead of an exception.
        Assert.Equal(0f, f.Music.GetSoundTime("nosuch"));
    }

    [Fact]
    public void TheMusicVolumeAppliesToTheMusicPlayingAndZeroEndsIt()
    {
        f.Music.SetMusicVolume(0.5f);
        f.Music.PlayBacksound("bgm");
        f.Until(() => f.Music.BackMusicList.ContainsKey("bgm"));
        var source = MusicSource("bgm");
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume, 3);
        Assert.Equal("bgm", source.GameObject.Name);
        Assert.Equal(Vector3.Zero, source.Transform.LocalPosition);

        f.Music.SetMusicVolume(0.8f);
        Assert.Equal(80, f.Game.nMusicVolume);
        // No frame has run since the volume was set, so it must reach the playing source at once.
        Assert.Equal(0.8f, source.Volume, 3);

        f.Music.SetMusicVolume(0f);
        // Volume zero acts like switching music off: after one frame the object is gone, the list
        // is empty and the flag is cleared.
        f.Frames(1);
        Assert.Equal(0, f.Game.nMusicVolume);
        Assert.False(f.Game.bMusicON);
        Assert.False(source.GameObject.IsAlive());
        Assert.Empty(f.Music.BackMusicList);
    }

    [Fact]
    public void SwitchingOffDropsRequestsAndEndsWhatPlays()
    {
        f.Music.PlayBacksound("bgm");
        f.Music.Playsound("hit", Vector3.Zero, false, null);
        f.Until(() => f.Music.BackMusicList.ContainsKey("bgm") && f.Music.sounds.ContainsKey("hit"));
        var music = f.Music.BackMusicList["bgm"]!;
        var sound = f.Music.sounds["hit"]!;

        f.Music.EnableMusic(false);
        f.Music.EnableSound(false);
        // Requests made while switched off must be dropped, not kept. They would otherwise start
        // when both switches go on again below.
        f.Music.PlayBacksound("city");
        f.Music.Playsound("hit", Vector3.Zero, false, null);
        f.Frames(20);
        Assert.False(music.IsAlive());
        Assert.False(sound.IsAlive());
        Assert.Empty(f.Music.BackMusicList);
        Assert.Empty(f.Music.sounds);

        // Turning on again does not replay what was asked while off.
        f.Music.EnableMusic(true);
        f.Music.EnableSound(true);
        f.Frames(20);
        Assert.Empty(f.Music.BackMusicList);
        Assert.Empty(f.Music.sounds);
    }

    [Fact]
    public void MissingBundlesAndTemplatesPlayNothing()
    {
        f.Music.PlayBacksound("gone");
        f.Music.Playsound("gone", Vector3.Zero, false, null);
        // This bundle exists, so it gets past the lookup and fails only for want of a template.
        f.Music.Playsound("nothing", Vector3.Zero, false, null);
        f.Frames(30);
        Assert.Equal(1, f.LogCount("Music goneno Exits!!!!"));
        Assert.Equal(1, f.LogCount("Sound gone No Exit"));
        Assert.Empty(f.Music.sounds);
        Assert.Empty(f.Music.BackMusicList);
    }

    [Fact]
    public void ANewPieceOfMusicReplacesTheOneRecordedUnderItsName()
    {
        f.Music.PlayBacksound("bgm");
        // Both requests are pending together. Whatever the second one does, one living object
        // named "bgm" may remain.
        f.Music.PlayBacksound("bgm");
        f.Until(() => f.Music.BackMusicList.ContainsKey("bgm"));
        f.Frames(10);
        Assert.Equal(1, f.Children("bgm"));
        f.Music.ClearMusic("bgm");
        f.Frames(1);
        Assert.Equal(0, f.Children("bgm"));
    }

    [Fact]
    public void TheCurrentMusicFadesWithAValueTweenWhoseActionRunsAtOnce()
    {
        var calls = 0;
        // Without a current source the call does nothing, and the action is not run either.
        f.Music.SetBackMusicVolue(0.2f, 1f, true, () => calls++);
        Assert.Equal(0, calls);

        var source = new GameObject(f.World, "Current").AddComponent<AudioSource>();
        f.Music.CurBackMusic = source;
        // With the third argument false the volume jumps to its target and the action is left out.
        f.Music.SetBackMusicVolue(0.7f, 1f, false, () => calls++);
        Assert.Equal(0.7f, source.Volume);
        Assert.Equal(0, calls);

        f.Music.SetBackMusicVolue(0.2f, 1f, true, () => calls++);
        // The action runs when the fade starts, not when it ends; the count is still 1 after the
        // fade.
        Assert.Equal(1, calls);
        f.Frames(10);
        // Ten frames are a third of the one-second fade from 0.7 to 0.2, so the volume must have
        // moved but not arrived. Thirty more frames take it past the end.
        Assert.InRange(source.Volume, 0.2f, 0.69f);
        f.Frames(30);
        Assert.Equal(0.2f, source.Volume, 3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TurningMusicOnAsksTheScriptsForTheMusicOfTheViewShown()
    {
        f.StartLua();
        f.Game.bMusicON = false;
        // The state picks the script function: 0 asks for the city music and 1 for the world
        // music.
        f.Game.nState = 0;
        f.Music.EnableMusic(true);
        f.Music.EnableMusic(false);
        f.Game.nState = 1;
        f.Music.EnableMusic(true);
        Assert.Equal("city 1,world 1", f.AudioCalls());

        // A current source is restarted at the music volume instead.
        var source = new GameObject(f.World, "Current").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromWav("c", SoundBundleClip());
        f.Music.CurBackMusic = source;
        f.Game.nMusicVolume = 30;
        f.Music.EnableMusic(false);
        Assert.False(source.IsPlaying);
        f.Music.EnableMusic(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Volume, 3);
        // The recorded calls have not grown, so with a current source the scripts are not asked.
        Assert.Equal("city 1,world 1", f.AudioCalls());
    }

    [Fact]
    public void TheScriptsReachTheManagerThroughItsWrapper()
    {
        var lua = f.StartLua();
        // The position is a plain Lua table that the wrapper turns into a vector, and the parent
        // is left out altogether.
        lua.DoString("""
            local mm = LuaHelper.GetMusicManager()
            mm:SetSoundVolume(0.25)
            mm:Playsound("hit", {x = 4, y = 5, z = 6}, false)
            """);
        f.Until(() => f.Music.sounds.ContainsKey("hit"));
        Assert.Equal(25, f.Game.nSoundVolume);
        Assert.Equal(new Vector3(4, 5, 6), f.Music.sounds["hit"]!.Transform.LocalPosition);

        var source = new GameObject(f.World, "Current").AddComponent<AudioSource>();
        f.Music.CurBackMusic = source;
        lua.DoString("""
            faded = false
            LuaHelper.GetMusicManager():SetBackMusicVolue(0.5, 0, false, function() faded = true end)
            LuaHelper.GetMusicManager():SetBackMusicVolue(0.1, 1, true, function() faded = true end)
            """);
        // Only the second call, with the fade flag set, runs its action. The variable is global,
        // so this later chunk can still read it.
        Assert.Equal(true, lua.DoString("return faded")[0]);
    }

    /// <summary>
    /// Unpacks a sound bundle to get at the wave bytes, which SoundBundle stores under the bundle's
    /// name plus "_clip".
    /// </summary>
    private static byte[] SoundBundleClip() => AssetBundle.LoadFromMemory(SoundBundle("clip"))!.LoadAsset<AudioClip>("clip_clip")!.Bytes;
}

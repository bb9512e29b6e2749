/*
 * Tests SDKManager as the link between game scripts and the platform host. The constructor
 * registers a FakeHost and defines the script tables that receive results; a test then calls
 * InitSDK, which hands the host its mailbox. Host answers posted there arrive on the next frame as
 * calls by name on the manager's object. Where the host is absent, fails or stays silent, the
 * tests expect a native or empty fallback.
 */
using System.Globalization;
using Engine;
using Quillbase;

namespace Framework.Tests.Records;

public sealed class SDKManagerTests : IDisposable
{
    private readonly RecordsFixture f = new();
    private readonly FakeHost host = new();
    private readonly SDKManager sdk;

    public SDKManagerTests()
    {
        // Registered before InitSDK runs, because that is where the manager picks up its host.
        f.World.Services.Set<IPlatformHost>(host);
        f.Add<NetworkManager>(ManagerName.Network);
        sdk = f.Add<SDKManager>(ManagerName.SDK);
        // Results are appended to a list and not overwritten, so a second answer to one lookup
        // would show.
        f.Lua.DoString("update_check = { setresult = function(r) results[#results + 1] = tostring(r) end } results = {}", "=setup");
        f.Lua.DoString("panel_chat = { setinputh = function(h) inputh = h end }", "=setup");
    }

    public void Dispose() => f.Dispose();

    private string[] Results()
    {
        var n = Convert.ToInt32(f.Lua.DoString("return #results", "=n")[0]);
        // Lua lists start at 1; with no results the range is empty and so is the array.
        return Enumerable.Range(1, n).Select(i => (string)f.Lua.DoString($"return results[{i}]", "=r")[0]!).ToArray();
    }

    [Fact]
    public void StartingRecordsAnalyticsAddsTheChannelAndFindsTheHostObjects()
    {
        sdk.InitSDK();
        Assert.True(SDKManager.bInitSdk);
        Assert.Same(host, sdk.curActivity);
        Assert.NotNull(sdk.curclass);
        Assert.Same(sdk.SDKScr, f.Root.GetComponent<channelSDK>());
        Assert.Same(host, sdk.SDKScr!.curActivity);
        Assert.Same(sdk.SDKScr, channelSDK.instance);
        var analytics = Path.Combine(f.Dir, FileAnalytics.FileName);
        Assert.Contains("\tstart\tqb-analytics-0\tchannel0", File.ReadAllText(analytics));
        sdk.SendAnalyticsEvent("CreateCity");
        sdk.EndAnalytics();
        var lines = File.ReadAllLines(analytics);
        // Fields are separated by tabs, and the second one names the kind of entry.
        Assert.Equal(["start", "event", "end"], lines.Select(l => l.Split('\t')[1]));
    }

    [Fact]
    public void WithoutPublisherFeaturesEveryHostCallFallsBack()
    {
        // Turned off before InitSDK, so no channel component is added and the host is left alone.
        AppConst.bUseHolvaneSDK = false;
        sdk.InitSDK();
        f.Device.Culture = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal("en", sdk.GetLanguage());
        f.Device.Culture = CultureInfo.GetCultureInfo("nl-NL");
        // Dutch is not among the mapped languages, and without a host to ask the answer is empty.
        Assert.Equal("", sdk.GetLanguage());
        Assert.Equal("", sdk.GetClipBoard());
        Assert.Equal("", sdk.GetMemory());
        sdk.SetClipBoard("x");
        sdk.TurnToWeb("https://example.org/");
        // False means that the address is already in the out value; true means that it will reach
        // the script later.
        Assert.False(sdk.ParseURL("localhost", out var ip));
        Assert.Equal("127.0.0.1", ip);
        Assert.Empty(host.Calls);
        Assert.Null(f.Root.GetComponent<channelSDK>());

        // With no host to reboot the app, the manager asks the world to quit.
        sdk.ReStartGame();
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void TheHostIsAskedForALanguageOnlyOutsideTheMap()
    {
        sdk.InitSDK();
        f.Device.Culture = CultureInfo.GetCultureInfo("ja-JP");
        Assert.Equal("ja", sdk.GetLanguage());
        // Japanese is in the map, so the host is not asked; Dutch is not, and the host's "xx" is
        // used.
        Assert.Empty(host.Calls);
        f.Device.Culture = CultureInfo.GetCultureInfo("nl-NL");
        Assert.Equal("xx", sdk.GetLanguage());
        Assert.Equal(["getLanguage"], host.Calls);
    }

    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("error", "127.0.0.1")]
    [InlineData("", "127.0.0.1")]
    public void AHostLookupAnswersTheScriptExactlyOnce(string answer, string expected)
    {
        sdk.InitSDK();
        // No lookup is waiting yet, so this answer must be ignored; otherwise Results would hold
        // two entries.
        sdk.SetIP("10.9.9.9");
        Assert.True(sdk.ParseURL("localhost", out var now));
        Assert.Equal("", now);
        Assert.Equal(["PareseURL localhost"], host.Calls);
        f.Frame();
        host.Messages!.Post("SetIP", answer);
        f.Frame();
        Assert.Equal([expected], Results());
        // Runs past the twenty-second limit, to show that an answered lookup does not time out and
        // report again.
        f.Frames(30 * 21);
        sdk.SetIP("10.8.8.8");
        Assert.Equal([expected], Results());
    }

    [Fact]
    public void ALookupTheHostNeverAnswersGetsTheNativeResultAfterTwentySecondsAndALateAnswerIsDropped()
    {
        sdk.InitSDK();
        sdk.ParseURL("localhost", out _);
        // Nineteen seconds are still within the limit; the two after them cross it, and the native
        // result goes to the script.
        f.Frames(30 * 19);
        Assert.Empty(Results());
        f.Frames(30 * 2);
        Assert.Equal(["127.0.0.1"], Results());
        host.Messages!.Post("SetIP", "10.1.2.3");
        f.Frame();
        Assert.Equal(["127.0.0.1"], Results());
    }

    [Fact]
    public void FailingHostCallsAreLoggedAndFallBack()
    {
        sdk.InitSDK();
        // Set after InitSDK, so starting succeeds and only the later calls fail.
        host.Failure = new InvalidOperationException("host is gone");
        Assert.False(sdk.ParseURL("localhost", out var ip));
        Assert.Equal("127.0.0.1", ip);
        Assert.Equal("", sdk.GetClipBoard());
        Assert.Equal("", sdk.GetMemory());
        sdk.ReStartGame();
        // A reboot that fails is only logged; the game keeps running, unlike when there is no
        // host.
        Assert.False(f.World.QuitRequested);
        Assert.True(f.World.Console.Contains("host is gone"));
    }

    [Fact]
    public void HostCallbacksArriveByNameOnTheManagersObject()
    {
        var clip = f.Root.AddComponent<ClipListener>();
        sdk.InitSDK();
        sdk.SetClipBoard("copied");
        // The host has already posted its result, but it is delivered with the next frame and not
        // inside the call.
        Assert.Null(clip.Result);
        f.Frame();
        Assert.Equal("OK", clip.Result);
        Assert.Equal("copied", sdk.GetClipBoard());

        host.Messages!.Post("setinputH", "abc");
        f.Frame();
        // Text that is not a number is passed to the script as 0.
        Assert.Equal(0.0, f.Lua.DoString("return inputh", "=h")[0]);
        host.Messages.Post("setinputH", "12.5");
        f.Frame();
        Assert.Equal(12.5, f.Lua.DoString("return inputh", "=h")[0]);
    }

    [Fact]
    public void TheUserIdIsLookedUpUntilTheUserDataHoldsOne()
    {
        sdk.InitSDK();
        // An empty id is not remembered, so the same properties give the real one as soon as the
        // user data is set.
        Assert.Equal("", sdk.strUserID);
        Assert.Equal("", sdk.SDKScr!.curUserID);
        f.Game.SetHash(new System.Collections.Hashtable { ["id"] = 4200000000123d });
        Assert.Equal("4200000000123", sdk.strUserID);
        Assert.Equal("4200000000123", sdk.SDKScr.curUserID);
    }

    [Fact]
    public void TheDebugTextCollectsLinesAndClearsOnRequest()
    {
        var text = new GameObject(f.World, "Info", rect: true).AddComponent<Text>();
        sdk.InfoText = text;
        sdk.SetStrInfo("test", false);
        // Reaches the same text through the registered manager. False appends a line, and true
        // clears the text first.
        Quillbase.Util.LogServer("trace", false);
        Assert.Equal("test\ntrace\n", text.Value);
        sdk.SetStrInfo("fresh", true);
        Assert.Equal("fresh\n", text.Value);
    }

    private sealed class ClipListener : Behaviour
    {
        public string? Result;

        /// <summary>
        /// Found by its name, which must equal that of the posted message.
        /// </summary>
        public void SetClipResult(string text) => Result = text;
    }
}

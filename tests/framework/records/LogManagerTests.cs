/*
 * Checks how LogManager queues records and posts them to a local HTTP listener. The fixture's
 * manual clock steps a thirtieth of a second per frame, so 30 frames are one second and one send.
 * Records enter the queue through the add calls, and SetLogIP supplies the address that lets them
 * leave. Record unpacks a received post to JSON and Message picks out its first entry. Tests that
 * count sends call HalfASecond first, so that no send falls on the edge of a counted second.
 */
using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using Quillbase;
using TestSupport;

namespace Framework.Tests.Records;

public sealed class LogManagerTests : IDisposable
{
    private readonly RecordsFixture f = new();
    private readonly LoopbackHttp http = new("/log/", new HttpAnswer(200, []));
    private readonly LogManager log;

    public LogManagerTests()
    {
        log = f.Add<LogManager>(ManagerName.Log);
        f.Frames(10);
    }

    public void Dispose()
    {
        // The world ends first, so the manager is gone before the listener it posts to closes.
        f.Dispose();
        http.Dispose();
    }

    /// <summary>Moves the clock between two sends, so that each further 30 frames hold exactly one.</summary>
    private void HalfASecond() => f.Frames(15);

    /// <summary>The record a post carried: the form field "txt", Base64 of UTF-8 JSON.</summary>
    private static string Record(HttpRequestSeen post)
    {
        Assert.Equal("POST", post.Method);
        Assert.Equal("/log/", post.Target);
        Assert.StartsWith("txt=", post.Text);
        // Base64 may hold "+", "/" and "=", which a form value must escape, so URL decoding has to
        // come before Base64 decoding.
        return Encoding.UTF8.GetString(Convert.FromBase64String(WebUtility.UrlDecode(post.Text["txt=".Length..])));
    }

    private static (string Col, string Str, string Label) Message(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var m = doc.RootElement.GetProperty("msgs")[0];
        return (m.GetProperty("col").GetString()!, m.GetProperty("str").GetString()!, m.GetProperty("label").GetString()!);
    }

    [Fact]
    public void TheDeviceRecordLeadsTheHeldBootPointsAndOneRecordLeavesPerSecond()
    {
        // With no address yet this record is discarded, not held: it is missing from the six posts
        // below, while the boot points are kept in BootTimeList.
        log.AddDataToList("boot", "checkdb", "boot");
        log.AddBootTime("0 Game_Start CostTime:0.1", "BootTime");
        log.AddBootTime("1 Game_CheckDB CostTime:0.2", "BootTime");
        // Repeats the first point exactly, and is expected only once among the posts.
        log.AddBootTime("0 Game_Start CostTime:0.1", "BootTime");
        log.AddBootTime("2 Game_DoFile CostTime:0.3", "BootParseUrl");
        Assert.Empty(log.MsgList);

        // Queues the device record and then moves the held boot points behind it, which empties
        // BootTimeList. Later points go straight to the queue.
        log.SetLogIP(http.Base, "10.0.0.9");
        Assert.Empty(log.BootTimeList);
        log.AddBootTime("3 Game_LoadBaseLua CostTime:0.4", "BootTime");
        HalfASecond();

        var seen = new List<(string, string, string)>();
        for (var second = 1; second <= 6; second++)
        {
            f.Frames(30);
            Assert.Equal(second, log.nPosted);
            seen.Add(Message(Record(http.Next())));
        }
        // Two more seconds with an empty queue must not post anything.
        f.Frames(60);
        Assert.Equal(6, log.nPosted);
        Assert.Equal(0, http.Unread);

        Assert.Equal(("device", "device"), (seen[0].Item1, seen[0].Item3));
        Assert.StartsWith("设备模型：Model X 设备名称：box 设备类型：Desktop 设备唯一标识符：udid-1 显卡标识符：0", seen[0].Item2);
        Assert.EndsWith(" supportsVibration：False 内存大小：4096", seen[0].Item2);
        // AddBootTime puts its first argument in label and its second in str, and leaves col
        // empty.
        Assert.Equal(
            [("", "BootTime", "0 Game_Start CostTime:0.1"), ("", "BootTime", "1 Game_CheckDB CostTime:0.2"),
             ("", "BootParseUrl", "2 Game_DoFile CostTime:0.3"), ("", "BootTime", "3 Game_LoadBaseLua CostTime:0.4"),
             ("onlinetime", "1", "")],
            seen[1..]);
    }

    [Fact]
    public void ARecordIsOneLineOfJsonStringsInFixedOrderWithStandardEscaping()
    {
        // The ping is written with two decimals, so 0.5 becomes "0.50". The id is a double, as
        // script numbers are, and must come out as "42" without a fraction.
        f.Add<NetworkManager>(ManagerName.Network).fPing = 0.5f;
        f.Game.SetHash(new Hashtable { ["id"] = 42d });
        log.SetLogIP(http.Base, "10.0.0.9");
        // Removes the device record that SetLogIP queued, so the next post is the record under
        // test.
        log.MsgList.Clear();
        log.AddDataToList("c\"q", "a\\b\nc\u0001é", "标签");
        // Worked out from the clock instead of written as 30, because the cast cuts off the
        // fraction and a tiny rounding error would give 29.
        var fps = (int)(1 / f.World.Time.DeltaTime);
        var tm = f.Game.GetCurServerTime();
        HalfASecond();
        f.Frames(30);

        Assert.Equal(
            "{\"ping\":\"0.50\",\"fps\":\"" + fps + "\",\"udid\":\"udid-1\",\"ip\":\"10.0.0.9\",\"userid\":\"42\",\"version\":\"1.25.21\"," +
            "\"msgs\":[{\"tm\":\"" + tm + "\",\"col\":\"c\\\"q\",\"str\":\"a\\\\b\\nc\\u0001é\",\"label\":\"标签\"}]}",
            Record(http.Next()));
        Assert.Equal("\"k\":\"say \\\"hi\\\"\"", log.SetKeyAndValue("k", "say \"hi\""));
    }

    [Fact]
    public void WithoutPublisherFeaturesNothingIsEverPosted()
    {
        // Turned off before the address is set: SetLogIP then starts no sending, and both add
        // calls leave the queue empty.
        AppConst.bUseHolvaneSDK = false;
        log.SetLogIP(http.Base, "10.0.0.9");
        log.AddDataToCache("30", "", "process");
        log.AddDataToList("boot", "checkdb", "boot");
        f.Frames(90);
        Assert.False(log.bLoopSend);
        Assert.Empty(log.MsgList);
        Assert.Equal(0, log.nPosted);
        Assert.Equal(0, http.Unread);
    }

    [Fact]
    public void ProgressRecordsQueueEarlyAndASecondAddressAddsADeviceRecordButNoSecondSender()
    {
        // Unlike AddDataToList, AddDataToCache queues a record before any address is known.
        log.AddDataToCache("30", "", "process");
        Assert.Single(log.MsgList);
        log.SetLogIP(http.Base, "10.0.0.9");
        log.SetLogIP(http.Base, "10.0.0.9");
        // One progress record plus a device record from each of the two SetLogIP calls.
        Assert.Equal(3, log.MsgList.Count);
        HalfASecond();
        f.Frames(30);
        Assert.Equal(("30", "", "process"), Message(Record(http.Next())));
        f.Frames(30);
        Assert.Equal("device", Message(Record(http.Next())).Col);
        // Two seconds gave two posts; a second sending loop would have made it four.
        Assert.Equal(2, log.nPosted);
    }

    [Fact]
    public void AFullQueueDropsAndCountsItsOldestRecords()
    {
        // Records 0 to 4 are pushed out by the last five, so the oldest one left is "5".
        for (var i = 0; i < LogManager.MaxQueued + 5; i++) log.AddDataToCache(i.ToString(), "", "process");
        Assert.Equal(LogManager.MaxQueued, log.MsgList.Count);
        Assert.Equal(5, log.nDropped);
        // Queue entries are already Base64 but not yet URL-escaped, so they are decoded here
        // without UrlDecode.
        var first = Encoding.UTF8.GetString(Convert.FromBase64String(log.MsgList.Peek()));
        Assert.Equal("5", Message(first).Col);
    }

    [Fact]
    public void TheFrameRateIsZeroWhenTheFrameTookNoTimeAndOnlineTimeCountsOnWithoutAnAddress()
    {
        f.Frames(25);
        // A time scale of zero makes the next frame's delta zero, and dividing by it must not
        // reach the record.
        f.World.Time.TimeScale = 0;
        f.Frame();
        Assert.Contains("\"fps\":\"0\"", log.RecordJson("c", "s", "l"));
        // The constructor's 10 frames and these 25 make about 1.17 seconds, enough for nTime to
        // reach 2 although nothing is queued.
        Assert.Equal(2, log.nTime);
        Assert.Empty(log.MsgList);
    }

    [Fact]
    public void AnAddressThatIsNotHttpDropsTheRecordWithALoggedError()
    {
        log.SetLogIP("file:///etc/passwd", "");
        f.Frames(30);
        // The record is dropped before posting, so it does not count as posted.
        Assert.Equal(0, log.nPosted);
        Assert.True(f.World.Console.Contains("is not an http address"));
    }

    [Fact]
    public void AFailingCollectorIsReportedOnceAndAgainOnlyWhenThatChanges()
    {
        using var down = new ClosedPort();
        using var alsoDown = new ClosedPort();
        string[] Reports() => f.World.Console.Recent().Select(l => l.Text)
            .Where(t => t.StartsWith("LogManager: post failed") || t.StartsWith("LogManager: posts reach")).ToArray();
        // One record leaves per second; each post's outcome is reported by the send after it.
        void Seconds(int n)
        {
            for (var i = 0; i < n * 30; i++)
            {
                f.Frame();
                // Posts finish in real time, not on the manual clock. Two milliseconds a frame
                // give each post about 60 ms to end before the next send reports its outcome.
                Thread.Sleep(2);
            }
        }

        log.SetLogIP($"http://127.0.0.1:{down.Port}/log/", "");
        // With the device record nine are queued, so the five seconds that follow make several
        // failing posts but only one report.
        for (var i = 0; i < 8; i++) log.AddDataToList("c", "s" + i, "");
        Seconds(5);
        Assert.Equal(["LogManager: post failed: Connection refused (127.0.0.1:" + down.Port + ")"], Reports());

        log.SetLogIP(http.Base, "");
        Seconds(3);
        log.SetLogIP($"http://127.0.0.1:{alsoDown.Port}/log/", "");
        Seconds(4);

        // Failed posts count too: 5 + 3 + 4 seconds allow about twelve, and the limit of ten
        // leaves some slack.
        Assert.True(log.nPosted >= 10, $"{log.nPosted} posts");
        Assert.Equal(
            ["LogManager: post failed: Connection refused (127.0.0.1:" + down.Port + ")", "LogManager: posts reach the collector again",
             "LogManager: post failed: Connection refused (127.0.0.1:" + alsoDown.Port + ")"],
            Reports());
    }
}

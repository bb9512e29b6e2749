/*
 * Plays whole update runs through a fixture that joins the update manager, a content server, a Lua
 * state and a stored-row database. Most tests script the server's answers, start a batch or a
 * single download, advance frames until an expected script call shows up, and then compare the
 * calls, rows, request counts and captions. The script learns the outcome only through its calls,
 * whose order carries much of what is checked. Time is counted in frames, 30 to the second, so
 * waits are measured as frame differences. Other tests cover the progress bar, HTTP gateway
 * requests, resetting and address checks.
 */
using System.Text;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Resources.Tests.Update;

public class HotUpdateTests
{
    /// <summary>The script's side of a batch: the base, the count, the mandatory flag and the table, handed over through "GetTable".</summary>
    private static void Batch(UpdateFixture f, int count, bool mandatory, string table)
    {
        // The base, count and flag must be in place first, because handing over the table is what
        // starts the batch.
        f.Update.StartUpdateData(f.Server.Base, count, mandatory);
        f.Do("update_check.updatetable = " + table + "\nGetTable('update_check.updatetable')");
    }

    /// <summary>
    /// A batch ends with one of two calls: "saveserverversion" when it completed,
    /// "savelocalversion" when a file was still missing.
    /// </summary>
    private static bool Ended(UpdateFixture f) => f.Calls.Any(c => c is "saveserverversion" or "savelocalversion");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_failing_both_passes_is_reported_and_the_batch_fails(bool mandatory)
    {
        using var f = new UpdateFixture();
        // Nothing is scripted for c, so both of its requests fail while a and b arrive on the
        // first pass.
        f.Server.On("android/AB/1/a", "A").On("android/AB/2/b", "B");
        Batch(f, 3, mandatory, "{ a = 1, b = 2, c = 3 }");
        f.Until(() => Ended(f));

        var calls = f.Calls;
        Assert.Equal(2, calls.Count(c => c.StartsWith("addtodonelist", StringComparison.Ordinal)));
        Assert.Contains("addtodonelist a 1", calls);
        Assert.Contains("addtodonelist b 2", calls);
        Assert.Equal(["addtoerrorlist c 3"], calls.Where(c => c.StartsWith("addtoerrorlist", StringComparison.Ordinal)));
        // A mandatory batch stops at this call until the retry, so it is the last one. An optional
        // batch adds "startload" after it, which moves it to second from the end.
        Assert.Equal("savelocalversion", calls[calls.Length - (mandatory ? 1 : 2)]);
        Assert.DoesNotContain("saveserverversion", calls);
        // One request per pass: the failed file is asked for twice, a file that arrived only once.
        Assert.Equal(2, f.Server.Count("android/AB/3/c"));
        Assert.Equal(1, f.Server.Count("android/AB/1/a"));
        var rows = f.Rows();
        Assert.Equal("A"u8.ToArray(), rows["a"]);
        Assert.False(rows.ContainsKey("c"));
        // The list maps the failed name to the version wanted, here c to 3.
        Assert.Equal(3, Assert.Single(f.Update.ErrorList).Value);

        // The digit in front of the caption is the number of files that failed.
        var failed = f.FrameOf("1File Update Fail");
        Assert.True(failed > 0);
        if (!mandatory)
        {
            // The start-up goes on in the same frame.
            Assert.Equal("startload", calls[^1]);
            Assert.Equal(GameState.Game_LoadLua, f.Trace.Single(t => t.Frame == failed).State);
            return;
        }
        f.Until(() => f.Calls.Contains("retrydownload"));
        var retry = f.FrameOf("Retry...");
        // Until stops at the frame in which "retrydownload" was called, so the last trace entry
        // dates that call.
        var retried = f.Trace[^1].Frame;
        // One second of game time between the steps, at 30 frames per second.
        Assert.InRange(retry - failed, 29, 31);
        Assert.InRange(retried - retry, 29, 31);
        Assert.Equal("retrydownload", f.Calls[^1]);
        Assert.DoesNotContain("startload", f.Calls);
        Assert.NotEqual(GameState.Game_LoadLua, f.Game.CurState);
    }

    [Fact]
    public void A_file_failing_only_the_first_pass_counts_once_and_the_batch_completes()
    {
        using var f = new UpdateFixture();
        // The answers are used in turn: the first request for a fails and the second gets the
        // body.
        f.Server.On("android/AB/1/a", null, "A"u8.ToArray()).On("android/AB/1/b", "B");
        Batch(f, 2, false, "{ a = 1, b = 1 }");
        f.Until(() => Ended(f));

        // The calls are sorted before comparing, so the test does not depend on which file arrives
        // first.
        Assert.Equal(new[] { "addtodonelist a 1", "addtodonelist b 1" }, f.Calls.Where(c => c.StartsWith("add", StringComparison.Ordinal)).Order());
        Assert.Equal("saveserverversion", f.Calls[^1]);
        // Three requests were made for two files, but a counts only when it arrives.
        Assert.Equal(2, f.Update.nComplete);
        Assert.Equal(2, f.Server.Count("android/AB/1/a"));
        var complete = f.FrameOf("Complete");
        Assert.True(complete > 0);
        Assert.Equal(0.80f, f.Update.fDest, 3);

        // The start-up goes on one second later.
        f.Until(() => f.Calls.Contains("startload"));
        Assert.InRange(f.Trace[^1].Frame - complete, 29, 31);
        Assert.Equal(GameState.Game_LoadLua, f.Game.CurState);
    }

    [Fact]
    public void A_retry_batch_fetches_earlier_failures_again_but_completes_only_with_its_own_files()
    {
        using var f = new UpdateFixture();
        // The two failures for b use up both passes of the first batch, so its body is served only
        // to the third request, which the retry batch makes.
        f.Server.On("android/AB/1/b", null, null, "B"u8.ToArray()).On("android/AB/1/a", "A").On("android/AB/2/y", "Y");
        Batch(f, 2, true, "{ a = 1, b = 1 }");
        f.Until(() => f.Calls.Contains("retrydownload"));

        // The script's retry: another batch of the same count, in which x fails while the old b now arrives.
        Batch(f, 2, true, "{ x = 2, y = 2 }");
        // Ended would be true at once here, since the first batch left its own "savelocalversion".
        // The second such call, or a wrong success, marks the end of the retry.
        f.Until(() => f.Calls.Count(c => c == "savelocalversion") == 2 || f.Calls.Contains("saveserverversion"));

        Assert.DoesNotContain("saveserverversion", f.Calls);
        // Two requests for b came from the first batch and one from the retry.
        Assert.Equal(3, f.Server.Count("android/AB/1/b"));
        Assert.Equal(2, f.Server.Count("android/AB/2/x"));
        Assert.Contains("addtodonelist b 1", f.Calls);
        // Only y counts. If the late b counted as well, the sum would be 2, equal to the announced
        // count, and the batch would pass as complete without x.
        Assert.Equal(1, f.Update.nComplete);
        Assert.Equal(2, Appearances(f, "1File Update Fail"));
        // The old failure b stays listed beside x, although it was fetched in the second batch.
        Assert.Equal(new[] { "b", "x" }, f.Update.ErrorList.Keys);
    }

    /// <summary>
    /// An announced count of 0 is replaced by the table's size, so two files give a total of 2. A
    /// count of 1 is kept as the total, yet the batch must still wait for both files of its table.
    /// </summary>
    [Theory]
    [InlineData(0, "{ a = 1, b = 1 }", 2)]
    [InlineData(0, "{}", 0)]
    [InlineData(1, "{ a = 1, b = 1 }", 1)]
    public void The_batch_completes_only_when_every_file_of_its_table_has_arrived(int announced, string table, int total)
    {
        using var f = new UpdateFixture();
        f.Server.On("android/AB/1/a", "A").On("android/AB/1/b", "B");
        Batch(f, announced, false, table);
        // An empty table ends inside the call that hands it over.
        var captions = new List<string> { f.Caption.Value };
        f.Until(() => Ended(f));
        captions.AddRange(f.Trace.Select(t => t.Caption));

        Assert.Equal(total, f.Update.nTotal);
        Assert.Equal("saveserverversion", f.Calls[^1]);
        Assert.Contains("Complete", captions);
    }

    [Theory, MemberData(nameof(TestLua.Vms), MemberType = typeof(TestLua))]
    public void A_downloaded_script_bundle_replaces_the_running_one_and_its_scripts_run(LuaVm vm)
    {
        var old = Scripts("old");
        using var f = new UpdateFixture(vm, ("lua", old));
        // The running bundle as the store hands it over (its arrival through the loader would start the chain).
        f.Lua.SetLuaBundle(f.Db.ReloadAB("lua", old));
        // The reference is kept so that the old bundle can still be examined after the swap.
        var running = f.Lua.loader!.LuaBundle!;
        Assert.Equal("old", f.Lua.DoFile("version_probe")![0]);

        var fresh = f.Key.Sign(Scripts("new"));
        // The request uses the table's spelling "Lua", while the bundle list and the stored row
        // use the lower-case "lua".
        f.Server.On("android/AB/5/Lua", fresh);
        Batch(f, 1, false, "{ Lua = 5 }");
        f.Until(() => Ended(f));

        Assert.Equal("saveserverversion", f.Calls[^1]);
        Assert.Equal("new", f.Lua.DoFile("version_probe")![0]);
        // The old bundle's unloading is checked only after three more frames, while the new
        // scripts must answer at once.
        f.Frames(3);
        Assert.True(running.IsUnloaded);
        Assert.Same(f.Lua.loader!.LuaBundle, f.Db.BundleList["lua"]);
        // The row holds the download byte for byte, with its signature.
        Assert.Equal(fresh, f.Rows()["lua"]);
    }

    [Fact]
    public void A_downloaded_shared_atlas_joins_the_pictures_at_once()
    {
        using var f = new UpdateFixture();
        var images = f.Root.AddComponent<ImageManger>();
        // The picture manager must be registered before the download, since the arriving atlas
        // hands its sprites to it.
        AppFacade.Instance.AddManager(ManagerName.Pic, images);
        var png = new Texture2D(4, 4, "atlas").EncodeToPng();
        var atlas = new BundleWriter("ui3").AddTexture("atlas", png).AddSprite("icon", "atlas", new Rect(0, 0, 4, 4)).ToBytes();
        f.Server.On("android/AB/2/UI3", atlas);
        Batch(f, 1, false, "{ UI3 = 2 }");
        f.Until(() => Ended(f));

        Assert.Equal("saveserverversion", f.Calls[^1]);
        Assert.Equal("icon", images.DependImageList["icon"].Name);
        Assert.NotNull(f.Db.BundleList["ui3"]);
    }

    public static TheoryData<string, string> RefusedScriptBundles => new()
    {
        { "not a bundle", "it is no archive" },
        { "an entry declaring 3 GiB", "its entry files/00000.txt declares 3221225472 bytes" },
        { "unsigned", "it is not signed" },
        { "forged", "its signature does not match" },
        { "truncated signature", "its signature is damaged" },
        { "altered after signing", "its signature does not match" },
        { "a script that does not compile", "update_check:3: " },
        { "a compiled chunk", "version_probe: binary chunks are not loaded" },
    };

    /// <summary>
    /// A script bundle that is no bundle, too large, not signed with the content's key, or holding a script that
    /// does not compile is refused with one line per attempt, and the running scripts stay, stored and in use, so the
    /// next start asks the (mended) server again.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedScriptBundles))]
    public void A_refused_script_bundle_is_neither_stored_nor_swapped_in(string body, string reason)
    {
        var old = Scripts("old");
        using var f = new UpdateFixture(("lua", old));
        // The running bundle as the store hands it over (its arrival through the loader would start the chain).
        f.Lua.SetLuaBundle(f.Db.ReloadAB("lua", old));
        using var other = new TestContentKey();
        // The last two kinds and the oversized entry carry a valid signature, so only the check of
        // their content can refuse them. The two altered signatures and the foreign key test the
        // signature check itself.
        var served = body switch
        {
            "not a bundle" => "<html>not found</html>"u8.ToArray(),
            "an entry declaring 3 GiB" => f.Key.Sign(ZipSizes.Declaring(Scripts("new"), "files/00000.txt", 3u << 30)),
            "unsigned" => Scripts("new"),
            "forged" => other.Sign(Scripts("new")),
            "truncated signature" => ZipSizes.WithComment(Scripts("new"), TruncatedSignatureOf(f.Key.Sign(Scripts("new")))),
            "altered after signing" => Altered(f.Key.Sign(Scripts("new"))),
            "a script that does not compile" => f.Key.Sign(new BundleWriter("lua").AddText("version_probe", "return 'new'")
                .AddText("update_check", "update_check = {}\nfunction update_check.connectserver(\n").ToBytes()),
            _ => f.Key.Sign(new BundleWriter("lua").AddBytes("version_probe", Compiled(f)).ToBytes()),
        };
        f.Server.On("android/AB/5/lua", served);
        Batch(f, 1, false, "{ lua = 5 }");
        f.Until(() => Ended(f));

        // Two lines for two passes: a refused bundle counts as a failed download and is fetched
        // once more.
        Assert.Equal(2, f.World.Console.Recent().Count(l => l.Text.StartsWith("lua downloaded is refused (" + reason, StringComparison.Ordinal)));
        Assert.Equal(2, f.Server.Count("android/AB/5/lua"));
        Assert.Contains("addtoerrorlist lua 5", f.Calls);
        // The batch is optional, so "startload" comes after this call.
        Assert.Equal("savelocalversion", f.Calls[^2]);
        Assert.Equal("old", f.Lua.DoFile("version_probe")![0]);
        Assert.Equal(old, f.Rows()["lua"]);
    }

    [Fact]
    public void A_base_script_bundle_is_checked_like_the_script_bundle()
    {
        using var f = new UpdateFixture();
        // The unsigned bundle is refused but the plain file beside it is stored without a
        // signature: the demand applies to script bundles.
        f.Server.On("android/AB/5/BaseLua", Scripts("unsigned")).On("android/AB/5/ok", "OK");
        Batch(f, 2, false, "{ BaseLua = 5, ok = 5 }");
        f.Until(() => Ended(f));

        Assert.Contains("addtoerrorlist BaseLua 5", f.Calls);
        Assert.Equal(2, f.World.Console.Recent().Count(l => l.Text.StartsWith("BaseLua downloaded is refused (it is not signed)", StringComparison.Ordinal)));
        var rows = f.Rows();
        Assert.False(rows.ContainsKey("baselua"));
        Assert.Equal("OK"u8.ToArray(), rows["ok"]);
    }

    /// <summary>The signature comment of a signed bundle with the last third of its Base64 cut off.</summary>
    private static string TruncatedSignatureOf(byte[] signed)
    {
        // What the signed bundle has beyond the unsigned one is the comment. Of 90 characters, for
        // example, 90 - 30 = 60 are kept.
        var unsigned = BundleSignature.Unsigned(signed)!;
        var comment = System.Text.Encoding.ASCII.GetString(signed, unsigned.Length, signed.Length - unsigned.Length);
        return comment[..(comment.Length - comment.Length / 3)];
    }

    /// <summary>The signed bundle with one byte of its first entry's data changed.</summary>
    private static byte[] Altered(byte[] signed)
    {
        // The change is made on a copy, so the caller's array keeps its bytes. The length stays
        // the same.
        var bytes = (byte[])signed.Clone();
        bytes[40] ^= 0x20;
        return bytes;
    }

    /// <summary>A compiled chunk, as the state's own string.dump makes it.</summary>
    private static byte[] Compiled(UpdateFixture f) =>
        System.Text.Encoding.Latin1.GetBytes((string)f.Eval("string.dump(function() return 'new' end)")!);

    [Fact]
    public void Downloads_may_not_replace_the_local_records()
    {
        var user = "name,,1,0,2,3"u8.ToArray();
        using var f = new UpdateFixture(("userdata", user));
        f.Server.On("android/AB/1/userdata", "evil").On("android/AB/1/ok", "OK");
        // The stored row is "userdata", but the table asks for "USERDATA": the refusal must hold
        // whatever the case of the name.
        Batch(f, 3, false, "{ USERDATA = 1, kx_local_version = 1, ok = 1 }");
        f.Until(() => Ended(f));

        // The refusal comes before any request, so the server is not asked under either name.
        Assert.Equal(0, f.Server.Count("android/AB/1/USERDATA") + f.Server.Count("android/AB/1/kx_local_version"));
        Assert.Contains("addtoerrorlist USERDATA 1", f.Calls);
        // A refused record counts as a failed file, which makes two here, while ok still arrives.
        Assert.True(f.FrameOf("2File Update Fail") > 0);
        Assert.Equal(user, f.Rows()["userdata"]);
        Assert.True(f.LogContains("download of the local record USERDATA refused"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/")]
    [InlineData("gopher://127.0.0.1/")]
    [InlineData("127.0.0.1/")]
    public void A_content_base_that_is_not_http_fails_like_any_download_and_the_start_up_goes_on(string address)
    {
        using var f = new UpdateFixture();
        f.Update.StartUpdateData(address, 1, false);
        f.Do("update_check.updatetable = { a = 1 }\nGetTable('update_check.updatetable')");
        f.Until(() => f.Calls.Contains("startload"));
        // The single download uses the base set for the batch, so it meets the same unsupported
        // address.
        f.Update.DownLoadDataByName("b", "1");
        f.Until(() => f.Calls.Contains("tonext"));

        Assert.Contains("addtoerrorlist a 1", f.Calls);
        // A batch reports a failed file with its version, a single download by name alone.
        Assert.Contains("addtoerrorlist b", f.Calls);
        Assert.True(f.FrameOf("1File Update Fail") > 0);
        // Two passes for a and one try for b give three lines.
        Assert.Equal(3, f.World.Console.Recent().Count(l => l.Text.Contains("unsupported address (only http and https are fetched)", StringComparison.Ordinal)));
        // "   at " begins a stack trace line, so the failure must be logged as a message and not
        // as an exception.
        Assert.DoesNotContain(f.World.Console.Recent(), l => l.Text.Contains("   at ", StringComparison.Ordinal));
        Assert.False(f.Rows().ContainsKey("a"));
    }

    [Fact]
    public void A_single_download_escapes_its_names_stores_only_a_success_and_always_goes_on()
    {
        using var f = new UpdateFixture();
        f.Update.StartUpdateData(f.Server.Base, 2, false);
        // Each name is escaped as one path segment: the slashes of "7/../x" become %2F, so the
        // version cannot lead to another folder, and "#" becomes %23 instead of cutting the
        // address short.
        f.Server.On("android/AB/7%2F..%2Fx/a%20b%23", "AB");
        f.Update.DownLoadDataByName("a b#", "7/../x");
        // Waiting for the first "tonext" before starting the second download fixes the order of
        // the calls compared below.
        f.Until(() => f.Calls.Contains("tonext"));
        f.Update.DownLoadDataByName("gone", "7");
        f.Until(() => f.Calls.Count(c => c == "tonext") == 2);
        f.Frames(2);

        Assert.Equal(["tonext", "addtoerrorlist gone", "tonext"], f.Calls);
        Assert.Equal(1, f.Server.Count("android/AB/7%2F..%2Fx/a%20b%23"));
        // Here the count includes the failed download, so it reaches 2 with only one file stored.
        Assert.Equal(2, f.Update.nComplete);
        var rows = f.Rows();
        // The row is named by the plain name, not by its escaped form.
        Assert.Equal("AB"u8.ToArray(), rows["a b#"]);
        Assert.False(rows.ContainsKey("gone"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_update_runs_the_stored_protocols_before_the_script_hears_the_local_version(bool stored)
    {
        // With rows stored, the protocol script records its own run, so the call list shows
        // whether it came before the version.
        var rows = stored
            ? new[] { ("proto_all", Encoding.UTF8.GetBytes("rec('proto_all')")), (DBManager.VersionKey, Encoding.UTF8.GetBytes("{\"fileversion\":9}")) }
            : [];
        using var f = new UpdateFixture(rows);
        f.Update.GetLocalVersion();
        Assert.Equal(GameState.Game_Update, f.Game.CurState);
        Assert.Equal(0.50f, f.Update.fDest, 3);
        f.Until(() => f.Calls.Any(c => c.StartsWith("connectserver", StringComparison.Ordinal)));

        // Without a stored version the script is still called, with empty text, which leaves the
        // trailing space.
        Assert.Equal(stored ? ["proto_all", "connectserver {\"fileversion\":9}"] : ["connectserver "], f.Calls);
        Assert.Equal(0.51f, f.Update.fDest, 3);
        Assert.Equal(52, f.Update.nProcessIndex);
        Assert.Equal("Connect Update Sever....", f.Caption.Value);
    }

    [Fact]
    public void The_bar_climbs_a_hundredth_per_frame_to_the_latest_target_and_never_back()
    {
        using var f = new UpdateFixture();
        // A target of 57 out of 100 takes 57 frames at one hundredth each, so 56 frames stop just
        // short of it.
        f.Update.RefreshProcess(57, 100);
        f.Frames(56);
        Assert.Equal("56 / 100", f.Caption.Value);
        Assert.True(f.Update.bStartProcesAnima);
        f.Frame();
        Assert.Equal("57 / 100", f.Caption.Value);
        // The bar has arrived one frame earlier, but the animation flag drops only in the frame
        // after that.
        f.Frame();
        Assert.False(f.Update.bStartProcesAnima);
        Assert.Equal(0.57f, f.Bar.FillAmount, 3);

        // A lower target and a total of zero must both leave the bar, the caption and the stopped
        // animation as they are.
        foreach (var (cur, total) in new[] { (30, 100), (0, 0) })
        {
            f.Update.RefreshProcess(cur, total);
            f.Frames(3);
            Assert.Equal(0.57f, f.Bar.FillAmount, 3);
            Assert.False(f.Update.bStartProcesAnima);
            Assert.Equal("57 / 100", f.Caption.Value);
        }

        // Hiding fills the bar and resets the caption before the next showing, and takes the bar
        // out of the active objects.
        f.Update.HideUpDateUI();
        Assert.Equal(1f, f.Bar.FillAmount);
        Assert.False(f.Bar.GameObject.ActiveInHierarchy);
        Assert.Equal("0/0", f.Caption.Value);
        f.Update.ShowUpDateUI();
        Assert.True(f.Bar.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_timed_progress_steps_once_a_second_and_calls_back_at_its_end()
    {
        using var f = new UpdateFixture();
        f.Do("LuaHelper.GetUpdateManager():SetTimeProcess('tips', 2, function() rec('timed done') end)");
        var frames = f.Until(() => f.Calls.Contains("timed done"));
        // Two steps of a little over one second each, at 30 frames per second.
        Assert.InRange(frames, 60, 64);
        Assert.Equal(2, f.Update.nComplete);
        Assert.False(f.Update.bTimeProcess);
        Assert.Equal(1f, f.Update.fDest);
    }

    [Fact]
    public void Showing_the_cover_stops_a_running_download_and_reset_forgets_the_update()
    {
        using var f = new UpdateFixture();
        f.Server.On("android/AB/1/a", "A");
        Batch(f, 1, true, "{ a = 1 }");
        // The cover is shown before any frame has run, so the download is stopped before it can
        // report. Five frames without a script call show that it does not go on.
        f.Update.ShowUpDateUI();
        f.Frames(5);
        Assert.Empty(f.Calls);
        Assert.Same(f.Bar, f.Update.ProcessPic);

        // These fields are set by hand so that the checks after Reset show which it clears and
        // which it leaves.
        f.Update.ErrorList["a"] = 1;
        f.Update.nUpdateCount = 2;
        f.Update.DataByte = [1];
        f.Update.Reset();
        Assert.Equal("", f.Update.strcdn);
        Assert.Equal("", f.Update.strCurUrl);
        Assert.Empty(f.Update.ErrorList);
        Assert.False(f.Update.bMandatoryUpdate);
        Assert.Null(f.Update.ProcessPic);
        Assert.Equal((8, 4, 2), (f.Update.nMapX, f.Update.nMapY, f.Update.nUpdateCount));
        // Reset leaves the fetched bytes and the update count of 2 in place, while the addresses,
        // the error list and the mandatory flag are cleared.
        Assert.NotNull(f.Update.DataByte);
        f.Update.RefreshProcess(5, 100);
        // Reset let go of the bar, and the next progress report finds the same one again.
        Assert.Same(f.Bar, f.Update.ProcessPic);
    }

    [Fact]
    public void The_first_content_base_of_an_update_is_kept()
    {
        using var f = new UpdateFixture();
        f.Update.StartUpdateData("http://first/", 1, false);
        // The second call keeps the first address but still takes over its own mandatory flag.
        f.Update.StartUpdateData("http://second/", 1, true);
        Assert.Equal("http://first/android/AB/", f.Update.strCurUrl);
        Assert.True(f.Update.bMandatoryUpdate);
        Assert.Equal(0.70f, f.Update.fDest, 3);
    }

    [Fact]
    public void Http_gateway_requests_are_reported_when_all_have_finished()
    {
        using var f = new UpdateFixture();
        // 99 characters is one short of what a protocol file needs. With the added "q" it has 100,
        // which is enough here, although a gateway chunk of exactly 100 bytes is not run.
        var proto = new string('p', 99);
        f.Server.On("list", "files").On("proto99", proto).On("proto100", proto + "q").On("chunk", f.Key.SignChunk("rec('chunk ran')")).On("plain", "rec('plain ran')");
        // Answers are read back by the order of adding, from 0: "list" is 0, "missing" 1 and
        // "plain" 5.
        f.Do($$"""
            local u = LuaHelper.GetUpdateManager()
            for _, p in ipairs({ "list", "missing", "proto99", "proto100", "chunk", "plain" }) do u:AddGatewayReq("{{f.Server.Base}}" .. p) end
            u:StartGatewayReq()
            """);
        f.Until(() => f.Calls.Contains("onGatewayReqFinish"));
        Assert.False(f.Update.gatewayReqStart);

        Assert.Equal("files", f.Update.GetGatewayReq(0));
        // A failed request keeps its place with an empty text, so the later indexes do not shift.
        // Only an index outside the list, such as 6 or -1, gives "index_error".
        Assert.Equal("", f.Update.GetGatewayReq(1));
        Assert.Equal("index_error", f.Update.GetGatewayReq(6));
        Assert.Equal("index_error", f.Update.DoGatewayFile("x", -1));
        Assert.Equal("ok", f.Update.DoGatewayFile("chunk", 4));
        Assert.Contains("chunk ran", f.Calls);
        Assert.Equal("refused", f.Update.DoGatewayFile("plain", 5));
        Assert.DoesNotContain("plain ran", f.Calls);
        Assert.True(f.LogContains("plain from the gateway is refused (it is not signed): not run"));
        Assert.False(f.Update.ParseProtoCol(2));
        Assert.False(f.Update.ParseProtoCol(1));
        Assert.True(f.Update.ParseProtoCol(3));
        // The accepted protocol text is looked up in the database only after three more frames.
        f.Frames(3);
        Assert.Equal(Encoding.UTF8.GetBytes(proto + "q"), f.Rows()["proto_all"]);
        Assert.True(f.LogContains("URL:" + f.Server.Base + "missing ||| Error:"));
        f.Update.ClearGateWayRea();
        Assert.Equal("index_error", f.Update.GetGatewayReq(0));
    }

    [Fact]
    public void Fetching_by_address_keeps_the_body_and_a_missing_development_list_goes_on_without_it()
    {
        using var f = new UpdateFixture();
        f.Server.On("data", "DATA");
        var load = f.Update.LoadByURL(f.Server.Base + "data");
        f.Until(() => load.IsDone);
        Assert.Equal("DATA"u8.ToArray(), f.Update.DataByte);
        load = f.Update.LoadByURL(f.Server.Base + "none");
        f.Until(() => load.IsDone);
        // A failed fetch overwrites the field with null, so the "DATA" of the earlier one cannot
        // be mistaken for its result.
        Assert.Null(f.Update.DataByte);
        Assert.True(f.LogContains(f.Server.Base + "none is download fail"));

        // A name with spaces is no valid host, so the list cannot be fetched, and the start-up
        // must still reach "startload".
        f.Game.strLocalIP = "no such host";
        var fetch = f.Update.StartRoutine(f.Update.GetLuaDataFormSeverByBuildModel());
        f.Until(() => fetch.IsDone);
        Assert.Equal("http://no such host:9999/", f.Update.strDownUrl);
        Assert.True(f.LogContains("http://no such host:9999/FileList.txt is download fail"));
        Assert.Contains("startload", f.Calls);
    }

    /// <summary>
    /// The cases cover both ends of a part's range, 0 and 255, with 256 refused, as well as empty,
    /// negative and non-numeric parts. Five parts pass, three do not.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("1.2.3.4.5", true)]
    [InlineData("0.0.0.255", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1..2.3", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.-4", false)]
    [InlineData("1.2.3.x", false)]
    [InlineData("", false)]
    public void Addresses_are_four_or_more_decimal_bytes(string text, bool valid) => Assert.Equal(valid, UpdateManager.CheckIPAddr(text));

    /// <summary>How many times the caption turned to <paramref name="caption"/>.</summary>
    private static int Appearances(UpdateFixture f, string caption) =>
        f.Trace.Where((t, i) => t.Caption == caption && (i == 0 || f.Trace[i - 1].Caption != caption)).Count();

    /// <summary>A script bundle "lua" whose module "version_probe" returns <paramref name="version"/>.</summary>
    private static byte[] Scripts(string version) =>
        new BundleWriter("lua").AddText("version_probe", $"return '{version}'").ToBytes();
}

/*
 * Covers GameManager: settings, the stored account and server records, the server clock, user data
 * queries and input rules. Store calls only queue work, so a test calls Settle before it reads
 * Rows or what a script callback received. The account record has six comma-separated fields, and
 * its second, the password, is kept in the credential store instead. Script results are read back
 * through Lua globals or the fixture's recorder function.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Quillbase;

namespace Framework.Tests.Records;

public sealed class RecordsTests : IDisposable
{
    private readonly RecordsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Asks for the store of this world, so tests look at the same files that GameManager writes;
    /// the cast gives access to SecretPath.
    /// </summary>
    private FileCredentialStore Credentials => (FileCredentialStore)PlatformServices.Credentials(f.World);

    [Fact]
    public void SettingsLiveBehindTheEditionPrefixAndSaveReplacesEveryValue()
    {
        // Nothing is saved yet, so these are the defaults.
        f.Game.LoadSetting();
        Assert.True(f.Game.bMusicON);
        Assert.True(f.Game.ItemOrderON);
        Assert.Equal(2, f.Game.nLang);
        Assert.Equal(Phone_Performance_Level.LEVEL_MAX, f.Game.mPhoneLevel);

        // Values of another kind under the same keys: each prefixed write replaces the old value whole.
        f.Settings.SetString("qb0_set_music", "on");
        f.Game.bMusicON = false;
        f.Game.SetPhoneLevel(2);
        // Writes 5 to the settings but leaves nLang at 2; the new language shows only after the
        // next LoadSetting.
        f.Game.SaveSeting(5);
        Assert.Equal(0, f.Settings.GetInt("qb0_set_music", -1));
        Assert.Equal(1, f.Settings.GetInt("qb0_set_sound", -1));
        Assert.Equal(2, f.Settings.GetInt("qb0_set_phonelv", -1));
        Assert.Equal(5, f.Settings.GetInt("qb0_set_Lang", -1));
        Assert.Equal(2, f.Game.nLang);

        // This key carries no edition prefix, so the value is shared between editions.
        f.Game.SetContry("NZ");
        Assert.Equal("NZ", f.Settings.GetString("contry", ""));
        Assert.False(f.Settings.HasKey("qb0_contry"));

        // A second manager starts without the first one's fields, so what it shows must have come
        // from the settings.
        var other = f.Root.AddComponent<GameManager>();
        other.LoadSetting();
        Assert.False(other.bMusicON);
        Assert.Equal(Phone_Performance_Level.LEVEL_1024M, other.mPhoneLevel);
        Assert.Equal(5, other.nLang);
        Assert.Equal("NZ", other.GetContry());

        // The login type is part of the prefix: with 8 the keys start with "qb8_", where nothing
        // is saved, so music is back at its default.
        AppConst.nLoginType = 8;
        other.LoadSetting();
        Assert.True(other.bMusicON);
        // Unlike SaveSeting, this both saves the language and changes nLang at once.
        other.SetLanguage(7);
        Assert.Equal(7, f.Settings.GetInt("qb8_set_Lang", -1));
        Assert.Equal(7, other.nLang);
    }

    [Fact]
    public void ALegacyRecordLoadsItsFieldsAndHandsItsPasswordToTheCredentialStore()
    {
        f.OpenDb(("userdata", "ann,secret,7,1,3,9"));
        // GetRecordAccount calls this global script function, which joins its arguments for the
        // check below.
        f.Lua.DoString("function getuseid(...) got = table.concat({...}, '|') end", "=test");
        f.Game.GetAccountID();
        f.Settle();

        Assert.Equal(3, f.Game.GetServerID());
        Assert.Equal(9, f.Game.GetRegionID());
        // Loading also rewrites the record: the password moves to the credential store and its
        // field stays empty, so the other fields keep their positions.
        Assert.Equal("ann,,7,1,3,9", f.Rows()["userdata"]);
        Assert.Equal("secret", Credentials.GetPassword());
        Assert.DoesNotContain("secret", File.ReadAllText(Credentials.SecretPath));

        f.Game.GetRecordAccount();
        // The script gets the fields in another order than the record: the record's fourth field,
        // 1, comes last, after server 3 and region 9. The password comes from the credential
        // store.
        Assert.Equal("ann|secret|7|3|9|1", f.Lua.DoString("return got", "=test")[0]);
    }

    [Fact]
    public void AStoredPasswordWinsAndTheRecordIsStillRewrittenWithoutTheOldOne()
    {
        f.OpenDb(("userdata", "ann,old,7,1,3,9"));
        // A password already in the store is newer than the one in the record, so loading must not
        // overwrite it.
        Credentials.SetPassword("new");
        f.Game.GetAccountID();
        f.Settle();
        Assert.Equal("ann,,7,1,3,9", f.Rows()["userdata"]);
        Assert.Equal("new", Credentials.GetPassword());
    }

    [Theory]
    [InlineData("ann,,7,1,3")]
    [InlineData(null)]
    public void AShortOrMissingRecordChangesNothing(string? record)
    {
        // The short record has five fields instead of six. It is ignored as a whole, so even its
        // server id 3 is not taken.
        f.OpenDb(record is null ? [] : [("userdata", record)]);
        f.Game.GetAccountID();
        f.Settle();
        Assert.Equal(0, f.Game.GetServerID());
        Assert.Null(Credentials.GetPassword());
        Assert.Equal(record is null ? 0 : 1, f.Rows().Count);
    }

    [Fact]
    public void SetLocalDataKeepsThePasswordOutOfTheRecordAndRefusesCommas()
    {
        f.OpenDb();
        // Arguments are in script order, and the record puts the last one, 1, before server and
        // region. The comma in the password does no harm because the password never enters the
        // record.
        f.Game.SetLocalData("ann", "pa,ss", "7", "3", "9", "1");
        f.Settle();
        Assert.Equal("ann,,7,1,3,9", f.Rows()["userdata"]);
        Assert.Equal("pa,ss", Credentials.GetPassword());
        Assert.Equal(3, f.Game.GetServerID());

        // A comma in the name would shift the later fields, so the whole call is refused: record,
        // password and server id all stay as they were.
        f.Game.SetLocalData("a,b", "x", "8", "4", "10", "2");
        f.Settle();
        Assert.Equal("ann,,7,1,3,9", f.Rows()["userdata"]);
        Assert.Equal("pa,ss", Credentials.GetPassword());
        Assert.Equal(3, f.Game.GetServerID());
        Assert.True(f.World.Console.Contains("userdata not saved"));
    }

    [Theory]
    [InlineData("10.0.0.5,2016", "10.0.0.5|2016")]
    [InlineData("10.0.0.5", "10.0.0.5|")]
    [InlineData(null, "none|none")]
    public void TheServerRecordSplitsIntoAddressAndPort(string? stored, string expected)
    {
        f.OpenDb();
        // With null nothing is written, and the callback then gets "none" for both parts; an
        // address without a comma gives an empty port.
        if (stored is not null) f.Game.SetServerIp(stored);
        f.Game.GetServerIp(f.Recorder());
        f.Settle();
        Assert.Equal([expected], f.Seen());
    }

    [Fact]
    public void ScriptRecordsReachTheirCallbacksWithTheStoresAnswer()
    {
        f.OpenDb(("loginout", "1"), ("versionid", "1.2"));
        var seen = f.Recorder();
        f.Game.SetDataToDB("mykey", "v1", seen);
        // An empty value does not replace the row: the callback gets "true" and "v1" stays, while
        // the real write before it got "false".
        f.Game.SetDataToDB("mykey", "", seen);
        f.Game.SavePrivateChatList("alice;bob");
        f.Game.LoadPrivateChatList(seen);
        f.Game.LoadBlackList(seen, "black");
        f.Game.GetVersionNum(seen);
        f.Game.CheckIsCreateNewAccount(seen);
        f.Settle();
        // The first check found the "loginout" row and removed it, so this one answers "false".
        f.Game.CheckIsCreateNewAccount(seen);
        f.Settle();

        Assert.Equal(["false", "true", "alice;bob", "", "1.2", "true", "false"], f.Seen());
        Assert.Equal("v1", f.Rows()["mykey"]);
        Assert.False(f.Rows().ContainsKey("loginout"));
    }

    [Fact]
    public void TheServerClockAdvancesInWholeSecondsOfRunTime()
    {
        // Frames of 0.1 seconds let the run time stop between whole seconds.
        using var slow = new RecordsFixture(step: 0.1);
        var game = slow.Game;
        Assert.Equal(0, game.GetCurServerTime());
        slow.Frames(127);
        const long S = 1_700_000_000_000;
        game.SetSystemTime(S, 99);
        Assert.Equal(S, game.GetCurServerTime());
        slow.Frames(25);
        Assert.Equal(15_000, game.GetCurTime());
        // The clock was set at 12.7 seconds, counted as 12, and now stands at 15.2, counted as 15.
        // The difference is 3000 ms although only 2.5 seconds passed.
        Assert.Equal(S + 3000, game.GetCurServerTime());
        game.GetStartTime(out var server, out var local);
        Assert.Equal((S, 12_000L), (server, local));
    }

    [Fact]
    public void UserDataQueriesConvertNumbersAndWalkNestedTables()
    {
        Assert.Null(f.Game.GetUserDataByKeyArray(["alliance", "id"]));
        Assert.Equal(0, f.Game.GetMeID());
        // Numbers are doubles, as a script passes them, and the id is too large for a 32-bit
        // integer.
        f.Game.SetHash(new Hashtable
        {
            ["id"] = 4200000000123d,
            ["name"] = "ann",
            ["national_flag"] = 2.5,
            ["home_server_id"] = "12",
            ["land_home_server_id"] = 0d,
            ["alliance"] = new Hashtable { ["id"] = 77d },
        });
        Assert.Equal(4200000000123L, f.Game.GetMeID());
        Assert.True(f.Game.IsMe(4200000000123L));
        Assert.True(f.Game.IsMe("ann"));
        Assert.False(f.Game.IsMe("bob"));
        Assert.Equal(2, f.Game.GetFlagId());
        // A land home server of 0 counts as unset, so the home server is used, and its text "12"
        // is converted to a number.
        Assert.Equal(12, f.Game.Get_land_home_server_id());
        Assert.Equal(0, f.Game.Get_location_server_id());
        Assert.True(f.Game.IsAllianceMember(77));
        Assert.False(f.Game.IsAllianceMember(0));
        // "name" holds text and not a table, so the walk cannot go on to "id" and gives null, as
        // an empty path does.
        Assert.Null(f.Game.GetUserDataByKeyArray(["name", "id"]));
        Assert.Null(f.Game.GetUserDataByKeyArray([]));

        f.Game.UpdateUserdata("name", "bea");
        // Only keys that already exist are updated; an unknown one is not added.
        f.Game.UpdateUserdata("missing", 1);
        Assert.Equal("bea", f.Game.GetUserDataByKey("name"));
        Assert.Null(f.Game.GetUserDataByKey("missing"));

        // The id is remembered after the first lookup, so changing the table has no effect on
        // GetMeID until ClearUserData.
        f.Game.UserHash!["id"] = 5d;
        Assert.Equal(4200000000123L, f.Game.GetMeID());
        f.Game.ClearUserData();
        Assert.Equal(0, f.Game.GetMeID());
    }

    /// <summary>
    /// Three characters are too few and four are enough, counted as characters and not bytes, as
    /// the Chinese name shows. A mail address passes as a user name only, and needs a dot in its
    /// domain.
    /// </summary>
    [Theory]
    [InlineData("abc", false, false)]
    [InlineData("abcd", true, true)]
    [InlineData("ab cd", false, false)]
    [InlineData("user_01", true, true)]
    [InlineData("名字很好", true, true)]
    [InlineData("ann.lee@mail.co.uk", true, false)]
    [InlineData("ann@mail", false, false)]
    public void NameAndPasswordRules(string text, bool userName, bool password)
    {
        Assert.Equal(userName, f.Game.CheckUserName(text));
        Assert.Equal(password, f.Game.CheckPassword(text));
    }

    /// <summary>
    /// The limits belong to the lower class: 1500 is still LEVEL_512M and 2500 still LEVEL_1024M.
    /// </summary>
    [Theory]
    [InlineData(1500, Phone_Performance_Level.LEVEL_512M)]
    [InlineData(1501, Phone_Performance_Level.LEVEL_1024M)]
    [InlineData(2500, Phone_Performance_Level.LEVEL_1024M)]
    [InlineData(2501, Phone_Performance_Level.LEVEL_2048M)]
    public void TheDeviceClassFollowsTheMemoryAndOnlyTakesOneToThree(int mb, Phone_Performance_Level level)
    {
        f.Device.SystemMemoryMB = mb;
        f.Game.SetPhoneLevel();
        Assert.Equal(level, f.Game.mPhoneLevel);
        // 0 and 4 lie outside the range 1 to 3 and are ignored, so the level from memory stays.
        f.Game.SetPhoneLevel(0);
        f.Game.SetPhoneLevel(4);
        Assert.Equal((int)level, f.Game.GetPhoneLevel());
        // True for any level until SetOptimize(true); after that the device level must reach the
        // one asked for.
        Assert.True(f.Game.IsOptimize(Phone_Performance_Level.LEVEL_2048M));
        f.Game.SetOptimize(true);
        Assert.Equal(level >= Phone_Performance_Level.LEVEL_2048M, f.Game.IsOptimize(Phone_Performance_Level.LEVEL_2048M));
    }

    /// <summary>
    /// Of these cultures only zh-CN gives base language 3. Chinese codes keep their region, while
    /// the others shrink to the language, such as "en" for en-GB.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", 3, "zh-CN")]
    [InlineData("zh-TW", 2, "zh-TW")]
    [InlineData("en-GB", 2, "en")]
    [InlineData("pt-BR", 2, "pt")]
    public void TheSystemLanguageChoosesTheBaseLanguageAndTheLanguageCode(string culture, int baseLang, string code)
    {
        f.Device.Culture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(baseLang, f.Game.nBaseLang);
        var sdk = f.Add<SDKManager>(ManagerName.SDK);
        Assert.Equal(code, sdk.GetLanguage());
    }

    [Fact]
    public void DeviceFactsByName()
    {
        // Scripts ask by these key names, which do not match the property names: "device_name"
        // answers the operating system and "device_id" the device type.
        Assert.Equal("LinuxPlayer", f.Game.GetSystemInfo("platform"));
        Assert.Equal("", f.Game.GetSystemInfo("os_version"));
        Assert.Equal("Linux 6", f.Game.GetSystemInfo("device_name"));
        Assert.Equal("Desktop", f.Game.GetSystemInfo("device_id"));
        Assert.Equal("udid-1", f.Game.GetSystemInfo("open_udid"));
        Assert.Equal("", f.Game.GetSystemInfo("other"));
        Assert.Equal("udid-1", f.Game.MobileID);
    }
}

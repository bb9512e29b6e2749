using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>Settings, local records, user data, the server clock and device facts of the game manager.</summary>
public sealed partial class GameManager
{
    internal const string UserDataKey = "userdata";
    internal const string ServerIpKey = "serverip";
    internal const string PrivateChatKey = "privatechat";
    internal const string VersionIdKey = "versionid";
    internal const string LoginOutKey = "loginout";
    internal const string ContryKey = "contry";

    public bool bMusicON = true;
    public bool bSoundON = true;
    public bool ItemOrderON;
    public bool bEffectON = true;
    public int nMusicVolume = 100;
    public int nSoundVolume = 100;
    public Phone_Performance_Level mPhoneLevel = Phone_Performance_Level.LEVEL_MAX;
    public bool bOptimize;
    private int nLanguage = 2;
    private string strContry = "";

    /// <summary>The account in memory: account, password, user id, server id, region id, account type.</summary>
    private readonly string[] strAccountArray = ["", "", "", "", "", ""];
    private readonly string strAccount = "";

    /// <summary>The user data handed down by the scripts as "_GameData.user_info".</summary>
    public Hashtable? UserHash;
    private long nUserID;
    private int land_home_server_id;
    private int location_server_id;

    /// <summary>The table handed down as "GLobalConst", kept for the scripts.</summary>
    public Hashtable? globalConstHash;

    /// <summary>Server time at the clock anchor, ms.</summary>
    private long SystemTime;

    /// <summary>Local run time at the clock anchor, ms.</summary>
    private long GameTime;

    private string strmachineid = "";
    private string strSever = "";
    public bool isSetPos;
    public float scroll_posY;

    /// <summary>Development override of the game-server address used by the socket.</summary>
    public bool bDevelopMode;
    public string strTestIP = "";
    public int nTestPort = 2016;
    public bool bLocalServer;

    /// <summary>Host of the development trace endpoint and file server; empty when there is none.</summary>
    public string strLocalIP = "";

    /// <summary>The language index; the scripts give the indices meaning.</summary>
    public int nLang => nLanguage;

    /// <summary>The device's unique identifier, taken from the device facts on first use.</summary>
    public string MobileID
    {
        get
        {
            if (strmachineid.Length == 0) strmachineid = Device.DeviceUniqueIdentifier;
            return strmachineid;
        }
    }

    /// <summary>A server text kept for the scripts.</summary>
    public string SeverIP
    {
        get => strSever;
        set => strSever = value ?? "";
    }

    private IDeviceInfo Device => PlatformServices.Device(World);

    /// <summary>System memory of the device in MB.</summary>
    internal int DeviceMemoryMB => Device.SystemMemoryMB;

    // ---- settings ----

    /// <summary>Reads the switches, the device class and the language from the settings store (at wake).</summary>
    public void LoadSetting()
    {
        bMusicON = Util.GetInt(nameof(SettingType.set_music), 1) == 1;
        bSoundON = Util.GetInt(nameof(SettingType.set_sound), 1) == 1;
        ItemOrderON = Util.GetInt(nameof(SettingType.set_item), 1) == 1;
        if (Util.HasKey(nameof(SettingType.set_phonelv))) mPhoneLevel = (Phone_Performance_Level)Util.GetInt(nameof(SettingType.set_phonelv), (int)mPhoneLevel);
        nLanguage = Util.GetInt(nameof(SettingType.set_Lang), nBaseLang);
    }

    /// <summary>Writes the switches, the device class and <paramref name="nLang"/>; the language in memory stays.</summary>
    public void SaveSeting(int nLang)
    {
        Util.Log("****************************************Save settings nLang is " + nLang.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
        Util.SetInt(nameof(SettingType.set_music), bMusicON ? 1 : 0);
        Util.SetInt(nameof(SettingType.set_sound), bSoundON ? 1 : 0);
        Util.SetInt(nameof(SettingType.set_item), ItemOrderON ? 1 : 0);
        Util.SetInt(nameof(SettingType.set_phonelv), (int)mPhoneLevel);
        Util.SetInt(nameof(SettingType.set_Lang), nLang);
    }

    public void SetLanguage(int n)
    {
        nLanguage = n;
        Util.SetInt(nameof(SettingType.set_Lang), n);
    }

    /// <summary>3 when the system language is Chinese (or simplified Chinese), otherwise 2.</summary>
    public int nBaseLang
    {
        get
        {
            var culture = Device.Culture;
            return culture.TwoLetterISOLanguageName == "zh" && !SDKManager.IsTraditionalChinese(culture) ? 3 : 2;
        }
    }

    public void SetItemOrder(bool b) => ItemOrderON = b;

    /// <summary>Tells the sound manager, then keeps the switch; nothing is stored until <see cref="SaveSeting"/>.</summary>
    public void SetMusicOn(bool b)
    {
        musicMager?.EnableMusic(b);
        bMusicON = b;
    }

    public void SetSoundOn(bool b)
    {
        musicMager?.EnableSound(b);
        bSoundON = b;
    }

    /// <summary>Keeps the country and writes "contry" without prefix; choosing a country ends new-player mode.</summary>
    public void SetContry(string text)
    {
        strContry = text ?? "";
        SettingsStore.SetString(ContryKey, strContry);
        bNew = false;
    }

    public string GetContry()
    {
        if (strContry.Length > 0) return strContry;
        strContry = SettingsStore.GetString(ContryKey, "");
        return strContry;
    }

    public void setIsSetPos(bool b) => isSetPos = b;
    public bool getIsSetPos() => isSetPos;
    public void setScroll_posY(float y) => scroll_posY = y;
    public float getScroll_posY() => scroll_posY;

    private Settings SettingsStore => World.Services.Get<Settings>() ?? throw new InvalidOperationException("no settings store is registered with the world");

    // ---- device class ----

    /// <summary>Chooses the device class from the memory: ≤ 1500 MB, ≤ 2500 MB, more. Not stored.</summary>
    public void SetPhoneLevel()
    {
        var mb = DeviceMemoryMB;
        mPhoneLevel = mb <= 1500 ? Phone_Performance_Level.LEVEL_512M
            : mb <= 2500 ? Phone_Performance_Level.LEVEL_1024M
            : Phone_Performance_Level.LEVEL_2048M;
    }

    /// <summary>Sets the device class 1 to 3; any other value is ignored.</summary>
    public void SetPhoneLevel(int n)
    {
        if (n is >= 1 and <= 3) mPhoneLevel = (Phone_Performance_Level)n;
    }

    public int GetPhoneLevel() => (int)mPhoneLevel;

    /// <summary>Whether an optional effect of <paramref name="level"/> shows.</summary>
    public bool IsOptimize(Phone_Performance_Level level) => !bOptimize || mPhoneLevel >= level;

    public void SetOptimize(bool b) => bOptimize = b;

    // ---- account and records ----

    /// <summary>
    /// Keeps the account: the record "userdata" gets every field but the password (written empty), the password goes
    /// to the credential store. A record field holding "," would split the record, so such values are refused.
    /// </summary>
    public void SetLocalData(string strAccountName, string strPassword, string strUserid, string strServerID, string strRegionID, string strAccountType)
    {
        string[] fields = [strAccountName ?? "", "", strUserid ?? "", strAccountType ?? "", strServerID ?? "", strRegionID ?? ""];
        if (fields.Any(f => f.Contains(',')))
        {
            Util.LogError("userdata not saved: a field holds \",\"", true);
            return;
        }
        StoreText(UserDataKey, string.Join(",", fields));
        SavePassword(strPassword ?? "");
        strAccountArray[0] = fields[0];
        strAccountArray[1] = strPassword ?? "";
        strAccountArray[2] = fields[2];
        strAccountArray[3] = fields[4];
        strAccountArray[4] = fields[5];
        strAccountArray[5] = fields[3];
    }

    /// <summary>
    /// Reads "userdata" into the account array. The password comes from the credential store; a record that still
    /// holds one is written again without it, the password moving to the store when the store has none.
    /// </summary>
    public void GetAccountID() => ReadText(UserDataKey, (ok, text) =>
    {
        if (!ok) return;
        var f = text.Split(',');
        if (f.Length < 6) return;
        strAccountArray[0] = f[0];
        strAccountArray[2] = f[2];
        strAccountArray[5] = f[3];
        strAccountArray[3] = f[4];
        strAccountArray[4] = f[5];
        var stored = LoadPassword();
        if (stored is not null) strAccountArray[1] = stored;
        if (f[1].Length == 0) return;
        if (stored is null)
        {
            strAccountArray[1] = f[1];
            SavePassword(f[1]);
        }
        f[1] = "";
        StoreText(UserDataKey, string.Join(",", f));
    });

    public int GetServerID() => ParseInt32(strAccountArray[3]);

    public int GetRegionID() => ParseInt32(strAccountArray[4]);

    /// <summary>Calls the script global "getuseid" with the account in memory order.</summary>
    public void GetRecordAccount() => Util.CallGlobalMethod("getuseid", strAccountArray.Cast<object?>().ToArray());

    public string GetUserAccount() => strAccount;

    public void SetServerIp(string text) => StoreText(ServerIpKey, text ?? "");

    /// <summary>Reads "serverip" and calls f(address, port); a record without "," gives the port ""; no record gives "none", "none".</summary>
    public void GetServerIp(LuaFunction? f)
    {
        if (f is null) return;
        ReadText(ServerIpKey, (ok, text) =>
        {
            if (!ok)
            {
                f.Call("none", "none");
                return;
            }
            var parts = text.Split(',');
            f.Call(parts[0], parts.Length > 1 ? parts[1] : "");
        });
    }

    public void SavePrivateChatList(string text) => StoreText(PrivateChatKey, text ?? "");

    public void LoadPrivateChatList(LuaFunction? f) => ReadInto(PrivateChatKey, f);

    public void SaveBlackList(string text, string key) => StoreText(key, text ?? "");

    public void LoadBlackList(LuaFunction? f, string key) => ReadInto(key, f);

    public void GetVersionNum(LuaFunction? c) => ReadInto(VersionIdKey, c);

    /// <summary>Writes key = text and calls f(success) once the store has handled the write.</summary>
    public void SetDataToDB(string key, string text, LuaFunction? f)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(text))
        {
            // The store refuses such a write without answering; the script still hears that it failed.
            Util.LogError($"SetDataToDB refused: empty {(string.IsNullOrEmpty(key) ? "key" : "text")}", true);
            f?.Call(false);
            return;
        }
        Store.SetDBCtr(DBCtrlType.Type_Updata, key, Encoding.UTF8.GetBytes(text), d => f?.Call(d.bSucces), null, false);
    }

    /// <summary>Calls f(whether the "loginout" marker was found), then deletes the marker.</summary>
    public void CheckIsCreateNewAccount(LuaFunction? f)
    {
        var store = Store;
        store.SetDBCtr(DBCtrlType.Type_Get, LoginOutKey, null, d => f?.Call(d.bSucces), null, false);
        store.SetDBCtr(DBCtrlType.Type_Del, LoginOutKey, null, null, null, false);
    }

    /// <summary>
    /// Records the build's database version as the version of the live database, and writes the settings at once:
    /// the next start decides by this record whether the store is kept, so a run killed before it quits must not lose it.
    /// </summary>
    public void SetVersionNum()
    {
        Util.SetString(nameof(SettingType.set_dbversion), AppConst.strDBVersion);
        SaveSettingsNow();
    }

    /// <summary>Writes the settings file now (atomically); a disk that refuses is logged.</summary>
    private void SaveSettingsNow()
    {
        try { SettingsStore.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("settings could not be saved: " + e.Message, true);
        }
    }

    // Perl's \w: letter, mark, decimal digit or connector punctuation (.NET's \w leaves out some marks).
    private const string W = @"\p{L}\p{M}\p{Nd}\p{Pc}";
    private static readonly Regex NameRule = new("^[" + W + "]{4,32}$", RegexOptions.CultureInvariant);
    private static readonly Regex MailRule = new(@"^[()" + W + @"+.*]{4,30}@([" + W + @"])+((\.[" + W + @"]{2,3}){1,3})$", RegexOptions.CultureInvariant);

    public bool CheckUserName(string text) => text is not null && (NameRule.IsMatch(text) || MailRule.IsMatch(text));

    public bool CheckPassword(string text) => text is not null && NameRule.IsMatch(text);

    public bool CheckNameRegexp(string text, string pattern) => Regex.IsMatch(text ?? "", pattern);

    private DBManager Store => dbmager ?? throw new InvalidOperationException("no DBManager is registered");

    private void StoreText(string key, string text)
    {
        if (text.Length == 0)
        {
            Store.SetDBCtr(DBCtrlType.Type_Del, key, null, null, null, false);
            return;
        }
        Store.SetDBCtr(DBCtrlType.Type_Updata, key, Encoding.UTF8.GetBytes(text), null, null, false);
    }

    /// <summary>Reads a text record; the callback gets the success flag and the text (empty without data).</summary>
    private void ReadText(string key, Action<bool, string> done) =>
        Store.SetDBCtr(DBCtrlType.Type_Get, key, null,
            d => done(d.bSucces && d.ByteData is not null, d.ByteData is null ? "" : Encoding.UTF8.GetString(d.ByteData)), null, false);

    private void ReadInto(string key, LuaFunction? f)
    {
        if (f is null) return;
        ReadText(key, (_, text) => f.Call(text));
    }

    private ICredentialStore Credentials => PlatformServices.Credentials(World);

    private string? LoadPassword()
    {
        try
        {
            return Credentials.GetPassword();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Util.LogError("the credential store cannot be read: " + e.Message, true);
            return null;
        }
    }

    private void SavePassword(string password)
    {
        try
        {
            Credentials.SetPassword(password);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("the credential store cannot be written: " + e.Message, true);
        }
    }

    // ---- user data ----

    public void SetHash(Hashtable? table) => UserHash = table;

    public Hashtable? GetHash() => UserHash;

    /// <summary>Replaces the value of a key that is already present; other keys are not added.</summary>
    public void UpdateUserdata(string key, object? value)
    {
        if (UserHash is not null && key is not null && UserHash.ContainsKey(key)) UserHash[key] = value;
    }

    public object? GetUserDataByKey(string key) => UserHash is not null && key is not null ? UserHash[key] : null;

    /// <summary>The value at the key path, each level a table; null as soon as a level is missing or no table.</summary>
    public object? GetUserDataByKeyArray(object[]? keys)
    {
        if (keys is null || keys.Length == 0) return null;
        object? level = UserHash;
        foreach (var k in keys)
        {
            if (level is not IDictionary table || k is null) return null;
            level = table[KeyText(k)];
        }
        return level;
    }

    public bool IsMe(string name) => UserHash is not null && name is not null && TextOf(UserHash["name"]) == name;

    public bool IsMe(long id) => id == GetMeID();

    public long GetMeID()
    {
        if (nUserID != 0) return nUserID;
        nUserID = ToInt64(GetUserDataByKey("id"));
        return nUserID;
    }

    public int GetFlagId() => ToInt32(GetUserDataByKey("national_flag"));

    public int Get_land_home_server_id()
    {
        var id = ToInt32(GetUserDataByKey("land_home_server_id"));
        if (id == 0) id = ToInt32(GetUserDataByKey("home_server_id"));
        land_home_server_id = id;
        return id;
    }

    public int Get_location_server_id()
    {
        location_server_id = ToInt32(GetUserDataByKey("location_server_id"));
        return location_server_id;
    }

    public bool IsAllianceMember(int id) => id > 0 && id == ToInt32(GetUserDataByKeyArray(["alliance", "id"]));

    /// <summary>Drops the user data and the cached player id (a game reset).</summary>
    internal void ClearUserData()
    {
        UserHash = null;
        nUserID = 0;
    }

    private static string KeyText(object key) => key is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : key.ToString() ?? "";

    private static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>A number rounded to the nearest integer (halves to even); a text holding a number is parsed; anything else is 0.</summary>
    private static double NumberOf(object? value) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        bool b => b ? 1 : 0,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
        _ => 0,
    };

    internal static int ToInt32(object? value)
    {
        var r = Math.Round(NumberOf(value), MidpointRounding.ToEven);
        return double.IsNaN(r) ? 0 : (int)Math.Clamp(r, int.MinValue, int.MaxValue);
    }

    internal static long ToInt64(object? value)
    {
        if (value is long l) return l;
        if (value is string s && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var exact)) return exact;
        var r = Math.Round(NumberOf(value), MidpointRounding.ToEven);
        return double.IsNaN(r) ? 0 : (long)Math.Clamp(r, long.MinValue, long.MaxValue);
    }

    private static int ParseInt32(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    // ---- server clock ----

    /// <summary>Local run time: whole seconds of unscaled run time since start, × 1000.</summary>
    public long GetCurTime() => (long)Math.Floor(World.Time.UnscaledTime) * 1000;

    /// <summary>Anchors the server clock: the server's time now, in ms. The second value is not used.</summary>
    public void SetSystemTime(long serverMs, long unused)
    {
        SystemTime = serverMs;
        GameTime = GetCurTime();
    }

    /// <summary>Server time in ms; it advances in whole seconds of run time.</summary>
    public long GetCurServerTime() => GetCurTime() + SystemTime - GameTime;

    public void GetStartTime(out long serverMs, out long localMs)
    {
        serverMs = SystemTime;
        localMs = GameTime;
    }

    // ---- device facts ----

    public string GetSystemInfo(string name) => name switch
    {
        "platform" => Device.Platform,
        "os_version" => "",
        "device_name" => Device.OperatingSystem,
        "device_id" => Device.DeviceType,
        "open_udid" => Device.DeviceUniqueIdentifier,
        _ => "",
    };
}

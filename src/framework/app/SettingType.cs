/// <summary>Settings-store keys: each member's name is its key (behind the edition prefix).</summary>
public enum SettingType
{
    set_accountname = 0,
    set_password = 1,
    set_userid = 2,
    set_serverid = 3,
    set_regionid = 4,
    set_accounttype = 5,
    set_music = 20,
    set_sound = 21,
    set_phonelv = 22,
    set_musicvolume = 23,
    set_soundvolume = 24,
    set_Lang = 25,
    set_serverip = 26,
    set_dbversion = 27,
    set_gateip = 28,
    set_cdn = 29,
    set_item = 30,
}

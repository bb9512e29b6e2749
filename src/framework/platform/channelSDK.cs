using Engine;

namespace Quillbase;

/// <summary>
/// The edition's channel component: account hooks of the publishing channel. On this platform the hooks have
/// nothing to reach; <see cref="ExitGame"/> ends the application.
/// </summary>
public class channelSDK : Base
{
    /// <summary>The channel component made last by <see cref="InitSDK"/>.</summary>
    public static channelSDK? instance;

    /// <summary>Set by the scripts; nothing native reads it.</summary>
    public static bool bLogined;

    public IPlatformHost? curActivity;
    public object? curclass;
    public string strUserID = "";

    /// <summary>The player's id as text: the user data's "id" on first success, then kept.</summary>
    public string curUserID
    {
        get
        {
            if (strUserID.Length == 0 && gamemager?.GetUserDataByKey("id") is { } id)
                strUserID = GameManager.ToInt64(id).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return strUserID;
        }
    }

    public virtual void InitSDK(IPlatformHost? activity, object? hostClass)
    {
        curActivity = activity;
        curclass = hostClass;
        instance = this;
    }

    public virtual void LoginSuccess() { }

    public virtual void RegisterSucces(string id) { }

    public virtual void SetEvent(string eventName) { }

    public virtual void LoginToServer() { }

    public virtual void LoginOut() { }

    /// <summary>Ends the application.</summary>
    public virtual void ExitGame() => World.Quit();
}

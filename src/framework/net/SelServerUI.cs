using Engine;

namespace Quillbase;

/// <summary>
/// The test build's server-selection screen (the built-in template "ServerList"): a password page, then a page
/// taking the server address and port and optionally a gate and a download address. Confirming stores them and
/// asks for a restart; they take effect when the application starts again.
/// </summary>
public sealed class SelServerUI : Base
{
    /// <summary>
    /// The settings key (without edition prefix) of the server-selection password. It has no built-in value:
    /// while it is unset the server page never opens.
    /// </summary>
    public const string PasswordSettingKey = "selserver_password";

    public const string DefaultPort = "2016";

    public GameObject? ServerObj;
    public GameObject? CheckObj;
    public Text? iptext;
    public InputField? ipinput;
    public InputField? portinput;
    public InputField? gateinput;
    public InputField? urlinput;
    public InputField? passwordinput;
    public Text? ErrorText;
    private bool bFound;

    /// <summary>Shows the screen on its password page, with the current server and the default port.</summary>
    public void OpenUI()
    {
        Init();
        GameObject.SetActive(true);
        if (iptext.IsAlive()) iptext.Value = "Server:" + (NetManager?.strSever ?? "");
        if (ipinput.IsAlive()) ipinput.Text = "";
        if (portinput.IsAlive()) portinput.Text = DefaultPort;
    }

    /// <summary>Finds the parts and connects the buttons once; every time shows the password page with every entry empty.</summary>
    public void Init()
    {
        if (!bFound)
        {
            bFound = true;
            ServerObj = Util.Child(GameObject, "server");
            CheckObj = Util.Child(GameObject, "check");
            iptext = Util.Get<Text>(GameObject, "server/Image/Text");
            ipinput = Util.Get<InputField>(GameObject, "server/serverip");
            portinput = Util.Get<InputField>(GameObject, "server/port");
            gateinput = Util.Get<InputField>(GameObject, "server/gate");
            urlinput = Util.Get<InputField>(GameObject, "server/url");
            passwordinput = Util.Get<InputField>(GameObject, "check/passworld");
            ErrorText = Util.Get<Text>(GameObject, "check/Error");
            Util.Get<Button>(GameObject, "server/SURE")?.OnClick.AddListener(surebtncallback);
            Util.Get<Button>(GameObject, "server/EXIT")?.OnClick.AddListener(exitbtncallback);
            Util.Get<Button>(GameObject, "check/sure")?.OnClick.AddListener(checkpasswordcallback);
            Util.Get<Button>(GameObject, "check/exit")?.OnClick.AddListener(exitbtncallback);
        }
        CheckObj?.SetActive(true);
        ServerObj?.SetActive(false);
        foreach (var input in (ReadOnlySpan<InputField?>)[ipinput, portinput, gateinput, urlinput, passwordinput])
            if (input.IsAlive()) input.Text = "";
        if (ErrorText.IsAlive()) ErrorText.Value = "";
    }

    /// <summary>Opens the server page when the entered password equals the setting (exact, case-sensitive).</summary>
    public void checkpasswordcallback()
    {
        if (!passwordinput.IsAlive() || passwordinput.Text.Length == 0) return;
        var password = World.Services.Get<Settings>()?.GetString(PasswordSettingKey, "") ?? "";
        if (password.Length == 0 || !string.Equals(passwordinput.Text, password, StringComparison.Ordinal))
        {
            if (ErrorText.IsAlive()) ErrorText.Value = "Password is error";
            return;
        }
        CheckObj?.SetActive(false);
        ServerObj?.SetActive(true);
    }

    /// <summary>Stores the gate and download addresses (when given) and "serverip", then asks for a restart.</summary>
    public void surebtncallback()
    {
        if (!ipinput.IsAlive() || !portinput.IsAlive() || ipinput.Text.Length == 0 || portinput.Text.Length == 0) return;
        if (gateinput.IsAlive() && gateinput.Text.Length > 0) Util.SetString(nameof(SettingType.set_gateip), gateinput.Text);
        if (urlinput.IsAlive() && urlinput.Text.Length > 0) Util.SetString(nameof(SettingType.set_cdn), urlinput.Text);
        gamemager?.SetServerIp(ipinput.Text + "," + portinput.Text);
        gamemager?.LocalBox?.OPenMsg("Restart game!", MsgType.Type_ReStart);
    }

    public void exitbtncallback() => GameObject.SetActive(false);
}

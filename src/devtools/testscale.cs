using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Quillbase;

/// <summary>
/// A test component that times the resolution of a host name: when <see cref="bTest"/> is set it resolves
/// <see cref="str"/> once, in real time, and logs "time" with the seconds, then the first address or the
/// failure's message. The host comes from the scene; there is none by default.
/// </summary>
// Scenes and templates know the component by this lower-case name.
#pragma warning disable CS8981
public sealed class testscale : Behaviour
#pragma warning restore CS8981
{
    public bool bTest;

    /// <summary>The host name to resolve.</summary>
    public string str = "";

    protected override void Update()
    {
        if (!bTest) return;
        bTest = false;
        if (string.IsNullOrEmpty(str))
        {
            Util.Log("testscale: the host to resolve is not set", true, false, Util.ColorNormal);
            return;
        }
        var start = World.Time.RealtimeSinceStartup;
        string result;
        try
        {
            var addresses = Dns.GetHostAddresses(str);
            result = addresses.Length > 0 ? addresses[0].ToString() : "no address";
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            result = e.Message;
        }
        var seconds = World.Time.RealtimeSinceStartup - start;
        Util.Log("time" + seconds.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
        Util.Log(result, true, false, Util.ColorNormal);
    }
}

using System.Net.Sockets;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of the game-server link: connecting, queueing and pulling bytes, the heartbeat, the reconnect,
/// the server switch and the flags the scripts keep on it. The heartbeat send and the completions stay native.
/// </summary>
public static class NetworkManagerWrap
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaEnum<AddressFamily>(),
        new LuaClass<NetworkManager>().Members(
            "ConnectSever", "Reconnect", "SendMessage", "GetMsg",
            "StartHeartMsg", "ReciveHeartMsg", "StopHeartMsg", "StartReconnect", "TestReconnect",
            "SetNewSelIP", "CompareIP", "ParseUrlToIp", "GetLocalIPType", "IsLocalIPV4",
            "GetCurServerIP", "strNewIP", "IsSelSever", "SetIsSelServer", "SetIsReconnect", "bReconnecting",
            "SetReciveFlag", "PingValue", "send_time_out_set", "Closed", "CallMethod", "CoverMsgToList", "InsertMsg", "Reset"),
    ];
}

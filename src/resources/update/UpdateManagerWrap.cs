using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="UpdateManager"/>. "getGaywayFile" answers its result word and then the body;
/// the download table arrives through "GetTable" ("update_check.updatetable"), not as a call, and the development
/// fetch is started by the start-up chain.
/// </summary>
public static class UpdateManagerWrap
{
    public static readonly ILuaClass Class = new LuaClass<UpdateManager>().Members(
        "pic", "pic1", "nMapX", "nMapY", "gatewayReq", "gatewayReqStart",
        "RefreshProcess", "ShowUpDateUI", "HideUpDateUI", "SetProcessText", "SetTimeProcess", "EndTimeProcess",
        "GetLocalVersion", "StartUpdateData", "DownLoadDataByName", "GetCurPlatform",
        "AddGatewayReq", "StartGatewayReq", "GetGatewayReq", "DoGatewayFile", "ParseProtoCol", "ClearGateWayRea",
        "GetDataFromGate", "ConnectGateWayByIp", "getGaywayFile", "CloseGateWaySocket",
        "LoadByURL", "CheckIPAddr", "TestNetConnectity");
}

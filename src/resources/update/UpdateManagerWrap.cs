using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="UpdateManager"/>. "getGaywayFile" answers its result word and then the body;
/// "StartUpdateByHash" takes the download table as a script table, converted as the table router converts
/// "update_check.updatetable".
/// </summary>
public static class UpdateManagerWrap
{
    public static readonly ILuaClass Class = new LuaClass<UpdateManager>().Members(
            "pic", "pic1", "nMapX", "nMapY", "gatewayReq", "gatewayReqStart",
            "RefreshProcess", "ShowUpDateUI", "HideUpDateUI", "SetProcessText", "SetTimeProcess", "EndTimeProcess",
            "GetLocalVersion", "StartUpdateData", "DownLoadDataByName", "GetCurPlatform",
            "AddGatewayReq", "StartGatewayReq", "GetGatewayReq", "DoGatewayFile", "ParseProtoCol", "ClearGateWayRea",
            "GetDataFromGate", "ConnectGateWayByIp", "getGaywayFile", "CloseGateWaySocket",
            "GetLuaDataFormSeverByBuildModel", "LoadByURL", "CheckIPAddr", "TestNetConnectity", "Reset")
        .Function("StartUpdateByHash", StartUpdateByHash, results: 0);

    private static int StartUpdateByHash(LuaState lua)
    {
        const string f = "UpdateManager.StartUpdateByHash";
        lua.CheckArgCount(2, f);
        var self = LuaArg.Self<UpdateManager>(lua, f);
        if (lua.TypeOf(2) != LuaType.Table) throw lua.TypeError(2, f, "table");
        self.StartUpdateByHash(DataConver.ParseTable(lua, 2));
        return 0;
    }
}

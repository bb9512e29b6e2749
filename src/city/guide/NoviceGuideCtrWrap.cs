/*
 * Publishes the guide controller to the scripts as one shared class descriptor, which lists by
 * name the members they may reach.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of <see cref="NoviceGuideCtr"/>, reached through <see cref="MapManager.GuideScr"/>.</summary>
public static class NoviceGuideCtrWrap
{
    /// <summary>
    /// The names are plain strings, so the compiler does not tie them to the controller's members.
    /// Renaming a member means changing its entry here and its callers in the scripts, odd
    /// spellings included.
    /// </summary>
    public static readonly ILuaClass Class = new LuaClass<NoviceGuideCtr>().Members(
        "AddBtnListener", "RemoveBtnListener", "AddInputFiledListener", "RemoveInputFiledListerner", "AddSliderListener",
        "RemoveSliderListener", "SetSliderValue", "AddShowMsg", "SetAutoShowUI", "AddBuildGuideData", "AddToProcessBar",
        "RemoveProcessBar", "HideMsg", "SetLuaFun", "SetWaitTime", "SetIsGuide", "SetValueToGuideGame", "SetMaxRecord",
        "SetIsTimeToGuide", "RecordTime", "SetExitGuideBtnAct", "exitguide", "StartInvokeFun", "CancelInvokeFun",
        "ContinueGuide", "GuideToFighttown", "SetFightTownValue", "EndGuildTOFightTown", "StartCityAnima", "EndCityAnima",
        "ChangeUIParent", "ResumeUI", "ResumeCity", "ShowBuild", "GetWorldToUiCamera", "GetPlayerPicname",
        "SetCoverObjAct", "ShowOrHideCover", "ShowConverObjByType", "bGuideWorld", "PanelCtr", "GameCtr");
}

namespace Quillbase;

/// <summary>The kind of a native message box, which fixes its button's caption and action.</summary>
public enum MsgType
{
    None = 0,
    Type_UpdateFail = 1,
    Type_ConnectFail = 2,
    Type_VerSionFail = 3,
    Type_ReStart = 4,
    max = 5,
}

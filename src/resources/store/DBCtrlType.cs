/// <summary>The kinds of store command.</summary>
public enum DBCtrlType
{
    None = 0,
    Type_Open = 1,
    Type_Get = 2,
    Type_Del = 3,
    Type_Updata = 4,
    Type_Close = 5,
    Max = 6,
}

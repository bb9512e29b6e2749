/// <summary>Kinds of world objects; the server's "listtype" value is the kind.</summary>
public enum WorldBuildType
{
    None = 0,
    Type_City = 1,
    Type_Res = 2,
    Type_Fort = 3,
    Type_Land = 4,
    Type_Rebel = 5,
    Type_Alliance = 6,
    Type_Base = 7,
    Type_Relic = 8,
    Max = 9,
}

/// <summary>Kinds of resource points.</summary>
public enum ResType
{
    None = 0,
    Res_Food = 1,
    Res_Wood = 2,
    Res_Stone = 3,
    Res_Ore = 4,
    Res_Cash = 5,
    Max = 6,
}

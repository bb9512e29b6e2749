/// <summary>
/// Per-edition values read at run time, one entry per <see cref="SDK_Type"/> row 0 to 22. The packaging
/// columns of the build tooling are not part of the program.
/// </summary>
public static class KeyConst
{
    public const int Rows = 23;

    /// <summary>Settings-key prefix of each edition.</summary>
    public static readonly string[] strSaveKey = Column(i => $"qb{i}_");

    /// <summary>Host class of each edition's main activity, whose static methods the platform bridge calls.</summary>
    public static readonly string[] strMainClass = Column(i => IsOutsideLogin(i) ? "" : $"com.quillbase.edition{i}.MainActivity");

    public static readonly string[] strAnalyticsID = Column(i => IsOutsideLogin(i) ? "" : $"qb-analytics-{i}");

    public static readonly string[] strAnalyticsChannel = Column(i => IsOutsideLogin(i) ? "" : $"channel{i}");

    /// <summary>The entry of <paramref name="column"/> for the current edition; an edition index outside the rows reads row 0.</summary>
    public static string Current(string[] column)
    {
        var row = AppConst.nLoginType;
        return column[row >= 0 && row < Rows ? row : 0];
    }

    // Rows 2 to 6 are the login kinds of outside services and carry no edition values.
    private static bool IsOutsideLogin(int row) => row is >= 2 and <= 6;

    private static string[] Column(Func<int, string> value)
    {
        var column = new string[Rows];
        for (var i = 0; i < Rows; i++) column[i] = value(i);
        return column;
    }
}

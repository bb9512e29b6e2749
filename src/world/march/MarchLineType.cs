/// <summary>Whose marches a line carries, which gives its picture in the bundle "warline".</summary>
public enum MarchLineType
{
    /// <summary>The player's own: "line_white".</summary>
    Own = 0,
    /// <summary>A member of the player's alliance: "line_green".</summary>
    Ally = 1,
    /// <summary>Anyone else: "line_red".</summary>
    Other = 2,
}

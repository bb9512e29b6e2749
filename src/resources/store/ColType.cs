/// <summary>The SQL storage classes the row mapper gives a column.</summary>
public enum ColType
{
    INTEGER = 0,
    TEXT = 1,
    REAL = 2,
    BLOB = 3,
}

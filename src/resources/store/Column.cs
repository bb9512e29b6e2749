/// <summary>One column of a row-mapper table: the field's type and name, and the value of one record.</summary>
public sealed class Column
{
    public Column(Type fieldType, string name, object? value)
    {
        FieldType = fieldType;
        Name = name;
        Value = new MyProperty<object?>(value);
    }

    public Type FieldType { get; }
    public string Name { get; }
    public MyProperty<object?> Value { get; }

    public bool IsPrimaryKey => FieldType == typeof(int) && Name.ToLowerInvariant().StartsWith("id", StringComparison.Ordinal);

    public ColType ColType =>
        FieldType == typeof(int) ? ColType.INTEGER : FieldType == typeof(byte[]) ? ColType.BLOB : ColType.TEXT;

    /// <summary>The column's type in CREATE TABLE.</summary>
    public string SqlType => IsPrimaryKey ? "INTEGER PRIMARY KEY" : ColType.ToString();
}

/// <summary>The store's one table and its columns; it names them in the statements and holds no rows.</summary>
public sealed class AssertData
{
    public string ABName = "";
    public byte[] ABData = [];
}

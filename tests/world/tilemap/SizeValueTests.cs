/// <summary>
/// Checks the equality, arithmetic and zero division of Size, and the kinds, copying and map access
/// of Value. Each test gets its own kit, whose log the two failure tests search after the call.
/// </summary>
public class SizeValueTests : IDisposable
{
    private readonly TmxKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Size_EqualityAllowsRounding()
    {
        // Adding 1e-8 to 1 as a float rounds back to 1, while the difference of 0.001 on the next
        // line must still count.
        Assert.True(new Size(1, 2) == new Size(1 + 1e-8f, 2));
        Assert.True(new Size(1, 2) != new Size(1.001f, 2));
        Assert.False(new Size(1, 2).Equals("1, 2"));
        Assert.True(new Size().IsZero());
        Assert.False(new Size(0, 1e-3f).IsZero());
    }

    [Fact]
    public void Size_Arithmetic()
    {
        var s = new Size(2, 3);
        Assert.Equal(new Size(3, 5), s + new Size(1, 2));
        Assert.Equal(new Size(1, 1), s - new Size(1, 2));
        Assert.Equal(new Size(4, 6), s * 2);
        Assert.Equal(new Size(4, 6), 2 * s);
        Assert.Equal(new Size(1, 1.5f), s / 2);
        s.SetSize(7, 8);
        Assert.Equal(new Size(7, 8), s);
    }

    [Fact]
    public void Size_DivisionByZeroIsLoggedAndKeepsTheSize()
    {
        Assert.Equal(new Size(2, 3), new Size(2, 3) / 0);
        Assert.True(kit.LogContains("Size division by 0."));
    }

    [Fact]
    public void Value_KindsAndCopies()
    {
        Assert.Equal(Value.Type.NONE, new Value().getType());
        var text = new Value("a");
        Assert.Equal((Value.Type.STRING, "a"), (text.getType(), text.asString()));
        Assert.Equal("a", new Value(text).asString());

        var table = new Dictionary<string, Value> { ["k"] = text };
        // The value holds the given dictionary itself, but copying a value gives the copy a
        // dictionary of its own: adding to the copy leaves one entry here.
        var map = new Value(table);
        var copy = new Value(map);
        copy.asValueMap()!["more"] = new Value("b");
        Assert.Equal(Value.Type.MAP, copy.getType());
        Assert.Single(map.asValueMap()!);
        Assert.Same(table, map.asValueMap());
    }

    [Fact]
    public void Value_NotAMapIsLogged()
    {
        // A wrong kind gives null and a log line instead of an exception.
        Assert.Null(new Value("x").asValueMap());
        Assert.True(kit.LogContains("Value: a STRING value is not a map"));
    }
}

using System.Numerics;

public class MathScrCornerRecordTests
{
    public static TheoryData<byte, int[]> Records => new()
    {
        { 0, new[] { 0, 1, 2, 3 } },
        { 1, new[] { 0, 1, 3, 2 } },
        { 2, new[] { 1, 0, 2, 3 } },
        { 3, new[] { 1, 0, 3, 2 } },
        { 4, new[] { 2, 3, 0, 1 } },
        { 5, new[] { 2, 3, 1, 0 } },
        { 6, new[] { 3, 2, 0, 1 } },
        { 7, new[] { 3, 2, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_ParsesAndPacksBack(byte record, int[] indices)
    {
        var index = new[] { 9, 9, 9, 9, 9 };
        MathScr.PareseRecordNumToIndex(record, index);
        Assert.Equal(indices, index[..4]);
        Assert.Equal(9, index[4]);
        Assert.Equal(record, MathScr.GetByteForUVIndex(indices));
    }

    [Theory]
    [InlineData(new byte[] { 0, 6, 3, 5, 0 })]
    [InlineData(new byte[] { 1, 4, 2, 7, 1 })]
    public void RotateUV_CyclesInQuarterTurns(byte[] cycle)
    {
        var index = new int[4];
        MathScr.PareseRecordNumToIndex(cycle[0], index);
        foreach (var next in cycle[1..])
        {
            MathScr.RotateUV(index);
            Assert.Equal(next, MathScr.GetByteForUVIndex(index));
        }
    }

    [Fact]
    public void Flips_SwapUpDownAndLeftRight()
    {
        var index = new[] { 0, 1, 2, 3 };
        MathScr.UVUpToDown(index);
        Assert.Equal(new[] { 1, 0, 2, 3 }, index);
        MathScr.UVLeftToRight(index);
        Assert.Equal(new[] { 1, 0, 3, 2 }, index);
    }

    [Fact]
    public void SetUV_WritesTwoTrianglesOnTheUpDownDiagonal()
    {
        Vector2[] source = { new(0, 1), new(0, 2), new(0, 3), new(0, 4) };
        var result = Enumerable.Repeat(new Vector2(-1, -1), 8).ToArray();
        MathScr.SetUVByIndex(source, new[] { 3, 2, 0, 1 }, result);
        Vector2[] expected = { new(0, 4), new(0, 3), new(0, 1), new(0, 4), new(0, 2), new(0, 3), new(-1, -1), new(-1, -1) };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ShortArrays_RaiseToTheCaller()
    {
        Assert.Throws<IndexOutOfRangeException>(() => MathScr.PareseRecordNumToIndex(1, new int[3]));
        Assert.Throws<IndexOutOfRangeException>(() => MathScr.SetUVByIndex(new Vector2[4], new[] { 0, 1, 2, 3 }, new Vector2[5]));
    }
}

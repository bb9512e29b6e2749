using System.Numerics;

/// <summary>
/// Corner-index records: four indices into a list of texture corners, read as the [up, down, left, right]
/// corners of a diamond; a record byte packs the orientation into three bits (4: up/down with left/right
/// exchanged, 2: up and down swapped, 1: left and right swapped).
/// </summary>
public partial class MathScr
{
    public static void PareseRecordNumToIndex(byte record, int[] index)
    {
        index[0] = 0;
        index[1] = 1;
        index[2] = 2;
        index[3] = 3;
        if ((record & 4) != 0)
        {
            Swap(index, 0, 2);
            Swap(index, 1, 3);
        }
        if ((record & 2) != 0) Swap(index, 0, 1);
        if ((record & 1) != 0) Swap(index, 2, 3);
    }

    /// <summary>The record byte of an index array; the inverse of <see cref="PareseRecordNumToIndex"/>.</summary>
    public static byte GetByteForUVIndex(int[] index) =>
        (byte)((index[0] >= 2 ? 4 : 0) + (index[1] < index[0] ? 2 : 0) + (index[3] < index[2] ? 1 : 0));

    /// <summary>A quarter turn in place; four turns restore the array.</summary>
    public static void RotateUV(int[] index)
    {
        Swap(index, 0, 2);
        Swap(index, 1, 3);
        Swap(index, 0, 1);
    }

    public static void UVUpToDown(int[] index) => Swap(index, 0, 1);

    public static void UVLeftToRight(int[] index) => Swap(index, 2, 3);

    /// <summary>Writes six texture coordinates: two triangles sharing the up–down diagonal.</summary>
    public static void SetUVByIndex(Vector2[] source, int[] index, Vector2[] result)
    {
        result[0] = source[index[0]];
        result[1] = source[index[1]];
        result[2] = source[index[2]];
        result[3] = source[index[0]];
        result[4] = source[index[3]];
        result[5] = source[index[1]];
    }

    private static void Swap(int[] a, int i, int j) => (a[i], a[j]) = (a[j], a[i]);
}

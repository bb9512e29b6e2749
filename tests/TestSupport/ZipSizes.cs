using System.Text;
using Xunit;

namespace TestSupport;

/// <summary>Zip archives that lie about their sizes, as a hostile bundle may.</summary>
public static class ZipSizes
{
    /// <summary>
    /// The archive with the size that <paramref name="file"/> declares, in its local header and in the central
    /// directory, set to <paramref name="declared"/>: what a hostile bundle can say about itself.
    /// </summary>
    public static byte[] Declaring(byte[] zip, string file, uint declared)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(file);
        var patched = 0;
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var local = bytes.AsSpan(i).StartsWith<byte>([0x50, 0x4b, 3, 4]);
            var central = bytes.AsSpan(i).StartsWith<byte>([0x50, 0x4b, 1, 2]);
            if (!local && !central) continue;
            var nameAt = i + (local ? 30 : 46);
            var nameLength = BitConverter.ToUInt16(bytes, i + (local ? 26 : 28));
            if (nameAt + nameLength > bytes.Length || !bytes.AsSpan(nameAt, nameLength).SequenceEqual(name)) continue;
            BitConverter.GetBytes(declared).CopyTo(bytes, i + (local ? 22 : 24));
            patched++;
        }
        Assert.Equal(2, patched);
        return bytes;
    }

    /// <summary>The archive (which has no comment of its own) with <paramref name="comment"/> as its comment.</summary>
    public static byte[] WithComment(byte[] zip, string comment)
    {
        var text = Encoding.ASCII.GetBytes(comment);
        var end = zip.Length - 22;
        Assert.Equal(0x06054b50u, BitConverter.ToUInt32(zip, end));
        var bytes = new byte[zip.Length + text.Length];
        zip.CopyTo(bytes, 0);
        BitConverter.GetBytes((ushort)text.Length).CopyTo(bytes, end + 20);
        text.CopyTo(bytes, zip.Length);
        return bytes;
    }
}

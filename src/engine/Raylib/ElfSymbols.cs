using System.Buffers.Binary;
using System.Text;

namespace Engine.Backend;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF shared library, read from its full symbol table on disk, with
/// their offsets from the library's load address. It finds functions a library keeps internal but still lists.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The offsets of the named functions that the file lists; names it lacks are left out.</summary>
    /// <exception cref="InvalidDataException">The file is not a 64-bit little-endian ELF file with a symbol table.</exception>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var sectionsAt = Read64(span, 0x28);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Section(span, sectionsAt + (ulong)(i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var strings = Section(span, sectionsAt + (ulong)(link * sectionSize), sectionSize);
            return Symbols(span, header, strings, names);
        }
        throw new InvalidDataException($"{path} has no symbol table");
    }

    private static Dictionary<string, ulong> Symbols(ReadOnlySpan<byte> file, ReadOnlySpan<byte> table, ReadOnlySpan<byte> strings, IReadOnlyCollection<string> names)
    {
        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n));
        var found = new Dictionary<string, ulong>();
        var symbols = Slice(file, Read64(table, 24), Read64(table, 32));
        var text = Slice(file, Read64(strings, 24), Read64(strings, 32));
        var entry = (int)Math.Max(24, Read64(table, 56));
        for (var at = 0; at + 24 <= symbols.Length && found.Count < wanted.Count; at += entry)
        {
            var symbol = symbols.Slice(at, 24);
            if ((symbol[4] & 0xF) != FunctionType) continue;
            var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameAt >= text.Length) continue;
            var rest = text[nameAt..];
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            foreach (var (key, bytes) in wanted)
                if (name.SequenceEqual(bytes)) found[key] = Read64(symbol, 8);
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ulong at, int size) => Slice(file, at, (ulong)size);

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong at, ulong length)
    {
        if (at > (ulong)file.Length || length > (ulong)file.Length - at) throw new InvalidDataException("the ELF file is cut short");
        return file.Slice((int)at, (int)length);
    }

    private static ulong Read64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}

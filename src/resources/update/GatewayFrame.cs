using System.Buffers.Binary;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillbase;

/// <summary>
/// The update gateway's frames. A request is a 16-bit big-endian count of the bytes after it (L + 4), a 32-bit
/// big-endian body length L and L bytes of UTF-8 JSON {"cmd":…,"name":…}. A reply is a 6-byte header whose
/// bytes 4–5 hold the body length, big-endian, then the body.
/// </summary>
public static class GatewayFrame
{
    /// <summary>The largest request text, in UTF-8 bytes.</summary>
    public const int MaxText = 249;

    public const int HeaderSize = 6;

    // Strings are escaped as JSON needs; letters beyond ASCII stay as their UTF-8 bytes.
    private static readonly JsonWriterOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The request text, without blanks: {"cmd":…,"name":…}.</summary>
    public static byte[] Text(string cmd, string name)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Json))
        {
            w.WriteStartObject();
            w.WriteString("cmd", cmd);
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The whole request frame; a text over <see cref="MaxText"/> bytes cannot be framed.</summary>
    public static byte[] Request(string cmd, string name)
    {
        var text = Text(cmd, name);
        if (text.Length > MaxText)
            throw new ArgumentException($"gateway request text is {text.Length} bytes, more than {MaxText}: {cmd} {name}");
        var frame = new byte[HeaderSize + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(text.Length + 4));
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), text.Length);
        text.CopyTo(frame, HeaderSize);
        return frame;
    }

    /// <summary>The body length a reply header announces.</summary>
    public static int BodyLength(ReadOnlySpan<byte> header) => header[4] * 256 + header[5];
}

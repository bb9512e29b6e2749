using System.Buffers.Binary;

namespace Engine;

public enum AudioFormat { Wav, Ogg }

/// <summary>An encoded sound (WAV or Ogg Vorbis) with the facts read from its header; decoding is the audio backend's.</summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, byte[] bytes, AudioFormat format, int channels, int frequency, long samples) : base(name)
    {
        Bytes = bytes;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public byte[] Bytes { get; private set; }
    public AudioFormat Format { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (per channel).</summary>
    public long Samples { get; }

    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Reads a WAV or Ogg Vorbis file by its signature; null for bytes that are neither or are damaged.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes)
    {
        if (bytes.Length >= 12 && Ascii(bytes, 0, "RIFF") && Ascii(bytes, 8, "WAVE")) return FromWav(name, bytes);
        if (bytes.Length >= 4 && Ascii(bytes, 0, "OggS")) return FromOgg(name, bytes);
        return null;
    }

    /// <summary>Reads the "fmt " and "data" chunks of a RIFF WAVE file.</summary>
    public static AudioClip? FromWav(string name, byte[] bytes)
    {
        if (bytes.Length < 12 || !Ascii(bytes, 0, "RIFF") || !Ascii(bytes, 8, "WAVE")) return null;
        int channels = 0, rate = 0, blockAlign = 0;
        long dataSize = -1;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (Ascii(bytes, pos, "fmt ") && size >= 16 && body + 16 <= bytes.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 12));
            }
            else if (Ascii(bytes, pos, "data"))
            {
                // A writer that streamed the file may leave the size open; the data then runs to the end.
                dataSize = Math.Min(size, (long)bytes.Length - body);
                break;
            }
            var next = body + (long)size + (size & 1);
            if (next > bytes.Length) break;
            pos = (int)next;
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || dataSize < 0) return null;
        return new AudioClip(name, bytes, AudioFormat.Wav, channels, rate, dataSize / blockAlign);
    }

    /// <summary>Reads the Vorbis identification header of the first page and the sample count of the last page.</summary>
    public static AudioClip? FromOgg(string name, byte[] bytes)
    {
        // First page: 27-byte header, the segment table, then the identification packet "\x01vorbis".
        if (bytes.Length < 28 || !Ascii(bytes, 0, "OggS")) return null;
        var segments = bytes[26];
        var packet = 27 + segments;
        if (packet + 30 > bytes.Length || bytes[packet] != 1 || !Ascii(bytes, packet + 1, "vorbis")) return null;
        int channels = bytes[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) return null;

        long granule = -1;
        for (var i = bytes.Length - 27; i >= 0; i--)
        {
            if (bytes[i] != (byte)'O' || !Ascii(bytes, i, "OggS")) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i + 6));
            if (granule >= 0) break;
        }
        return new AudioClip(name, bytes, AudioFormat.Ogg, channels, rate, Math.Max(0, granule));
    }

    private static bool Ascii(byte[] bytes, int at, string text)
    {
        if (at < 0 || at + text.Length > bytes.Length) return false;
        for (var i = 0; i < text.Length; i++)
            if (bytes[at + i] != (byte)text[i]) return false;
        return true;
    }

    protected override void OnUnloaded() => Bytes = [];
}

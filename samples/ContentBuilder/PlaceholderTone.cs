using System.Buffers.Binary;

namespace Samples.ContentBuilder;

/// <summary>Placeholder music: the notes played one after another as soft sine tones, as a 16-bit mono WAV file.</summary>
public static class PlaceholderTone
{
    public const int SampleRate = 22050;

    public static byte[] Wav(ToneSpec spec)
    {
        var total = (int)Math.Round(spec.Seconds * SampleRate);
        var perNote = Math.Max(1, total / spec.Notes.Length);
        var fade = Math.Max(1, Math.Min(perNote / 8, SampleRate / 50));
        var data = new byte[total * 2];
        for (var i = 0; i < total; i++)
        {
            var note = Math.Min(i / perNote, spec.Notes.Length - 1);
            var within = i - note * perNote;
            var length = note == spec.Notes.Length - 1 ? total - note * perNote : perNote;
            // Short fades at both ends of every note keep the joins (and the loop point) free of clicks.
            var envelope = Math.Min(1.0, Math.Min(within, length - 1 - within) / (double)fade);
            var value = Math.Sin(2 * Math.PI * spec.Notes[note] * i / SampleRate) * envelope * 0.6;
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)Math.Round(value * short.MaxValue));
        }

        var wav = new byte[44 + data.Length];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data.Length);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);              // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);             // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length);
        data.CopyTo(s[44..]);
        return wav;
    }
}

/*
 * Covers the assets that are decoded or built in memory: textures, sprites, audio clips and
 * animator controllers. The tests feed them pixels and byte arrays made on the spot, so no asset
 * files are needed. Checker paints a texture whose pixels differ by position, while Wav and Ogg
 * lay out small files for AudioClip.FromBytes to take channels, rate and length from. These
 * helpers are static, keep no state and can be used by other tests of the assembly.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Tests;

public class AssetTests
{
    internal static Texture2D Checker(int w = 4, int h = 3, string name = "tex")
    {
        var t = new Texture2D(w, h, name);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 60), (byte)(y * 80), (byte)(x + y), (byte)(255 - x)));
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixel_AndRowZeroIsTheBottom()
    {
        // With a height of 3 the top row is y = 2, the one that Rgba begins with below. Alpha runs
        // from 255 down to 252, so it has to survive the round trip too.
        var t = Checker();
        var png = t.EncodeToPng();
        var back = Texture2D.FromPng(png)!;
        Assert.Equal((4, 3), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // The first row of the file is the top of the picture.
        Assert.Equal(t.GetPixel32(0, 2), new Color32(back.Rgba[0], back.Rgba[1], back.Rgba[2], back.Rgba[3]));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void BytesThatAreNotAnImageLoadNothing(byte[] bytes)
    {
        var t = Checker();
        var version = t.Version;
        Assert.False(t.LoadImage(bytes));
        // A refused load leaves the size and the version alone, so users of the texture see no
        // change.
        Assert.Equal((4, 3, version), (t.Width, t.Height, t.Version));
        Assert.Null(Texture2D.FromPng(bytes));
    }

    [Fact]
    public void WrapModeDecidesPixelsOutsideAndEveryChangeRaisesTheVersion()
    {
        var t = Checker();
        // Without a wrap mode set, coordinates are clamped to the edge: (9, -4) reads (3, 0).
        Assert.Equal(t.GetPixel32(3, 0), t.GetPixel32(9, -4));
        // Repeating takes the remainder, also for negative values: in a 4 by 3 texture (5, -1)
        // reads (1, 2).
        t.Wrap = TextureWrapMode.Repeat;
        Assert.Equal(t.GetPixel32(1, 2), t.GetPixel32(5, -1));
        var v = t.Version;
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(99, 0, Color.Red);  // outside: ignored
        // Two writes raise the version by one, because the one outside the texture does not count
        // as a change.
        Assert.Equal(v + 1, t.Version);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));
    }

    [Fact]
    public void BilinearSamplingBlendsNeighboursAndPointDoesNot()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        // The two pixel centres lie at 0.25 and 0.75, so 0.5 is halfway between black and white.
        Assert.Equal(0.5f, t.Sample(new Vector2(0.5f, 0.5f)).R, 2);
        t.Filter = FilterMode.Point;
        // 0.8 * 2 = 1.6 falls in pixel 1, which is taken unblended.
        Assert.Equal(1f, t.Sample(new Vector2(0.8f, 0.5f)).R);
    }

    [Fact]
    public void ASpriteMustLieInsideItsTexture()
    {
        var t = Checker();
        var s = new Sprite("s", t, new Rect(1, 1, 2, 2), new Vector2(0, 0), new Vector4(1, 0, 0, 0));
        // The pixel rectangle is divided by the texture size: 1/4, 1/3, 2/4, 2/3.
        Assert.Equal(new Rect(0.25f, 1 / 3f, 0.5f, 2 / 3f), s.Uv);
        Assert.True(s.HasBorder);
        // 3 + 2 = 5 reaches beyond the width of 4.
        Assert.Throws<ArgumentException>(() => new Sprite("bad", t, new Rect(3, 0, 2, 1), Vector2.Zero));
    }

    internal static byte[] Wav(int channels, int rate, int bits, int frames)
    {
        // The bytes of one frame over all channels: 2 channels of 16 bits give 4.
        var block = channels * bits / 8;
        var data = frames * block;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte chunk head: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is uncompressed PCM, whose format chunk is 16 bytes long.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 22050 frames of 4 bytes give 88200.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then a last page carrying the sample count.</summary>
    internal static byte[] Ogg(int channels, int rate, long samples)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        // The channel count follows the type byte, the six letters and a four-byte version: 1 + 6
        // + 4 = 11.
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        var pages = new List<byte>();
        pages.AddRange(Page(0, id));
        pages.AddRange(Page(samples, new byte[10]));
        return pages.ToArray();

        static byte[] Page(long granule, byte[] packet)
        {
            // A page is 27 fixed bytes, a segment table of one entry and the packet. That entry is
            // one byte and 255 would mean that the packet goes on, so packets here must stay below
            // 255 bytes.
            var p = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            p[27] = (byte)packet.Length;
            packet.CopyTo(p, 28);
            return p;
        }
    }

    [Fact]
    public void AudioHeadersGiveChannelsRateAndLength()
    {
        // 44100 frames at 22050 per second last 2 s.
        var wav = AudioClip.FromBytes("w", Wav(2, 22050, 16, 44100))!;
        Assert.Equal((AudioFormat.Wav, 2, 22050, 44100L), (wav.Format, wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal(2f, wav.Length, 4);

        var ogg = AudioClip.FromBytes("o", Ogg(1, 44100, 66150))!;
        Assert.Equal((AudioFormat.Ogg, 1, 44100), (ogg.Format, ogg.Channels, ogg.Frequency));
        // The length comes from the sample position of the last page: 66150 / 44100 = 1.5 s.
        Assert.Equal(1.5f, ogg.Length, 4);

        Assert.Null(AudioClip.FromBytes("x", [1, 2, 3]));
        // Thirty bytes end in the middle of the format chunk, so there is no complete header to
        // read.
        Assert.Null(AudioClip.FromBytes("x", Wav(2, 22050, 16, 10)[..30]));
    }

    [Fact]
    public void ControllerStatesAreFoundByFullNameShortNameAndHash()
    {
        var tex = Checker();
        var frames = new[] { Sprite.FromTexture(tex, "f0"), Sprite.FromTexture(tex, "f1") };
        // One state is named with its layer and one without; the latter gets "Base Layer." in
        // front, as the hash lookup and the parsed names below show.
        var c = new AnimatorController("CavalryMarch",
            [new AnimatorState("Base Layer.IdleUp", frames, 10, true), new AnimatorState("Attack", frames[..1], 5, false)]);
        Assert.Same(c.States[0], c.FindState("Base Layer.IdleUp"));
        Assert.Same(c.States[0], c.FindState("IdleUp"));
        Assert.Same(c.States[1], c.FindState(AnimatorController.StringToHash("Base Layer.Attack")));
        Assert.Null(c.FindState("Base Layer.Nope"));
        // Two frames at 10 per second.
        Assert.Equal(0.2f, c.States[0].Length, 4);

        // The JSON refers to sprites by name, and the callback turns names back into sprites. If
        // it finds none, parsing fails instead of leaving a gap in the frames.
        var back = AnimatorController.Parse("x", c.ToJson(), n => frames.FirstOrDefault(f => f.Name == n));
        Assert.Equal(["Base Layer.IdleUp", "Base Layer.Attack"], back.States.Select(s => s.FullName));
        Assert.Equal(["f0", "f1"], back.States[0].Frames.Select(f => f.Name));
        Assert.False(back.States[1].Loop);
        Assert.Throws<FormatException>(() => AnimatorController.Parse("x", c.ToJson(), _ => null));
    }
}

/*
 * Checks how images, audio clips and fonts go from encoded bytes to usable data and, for images,
 * back again. Textures are built pixel by pixel and compared as raw bytes, colours or blend
 * weights. WAV input comes from the Wav helper, which writes a RIFF file in memory whose header
 * can vary or disagree with its contents, while Ogg input is a fixture read from the test output
 * directory. The last test packs such data into an in-memory bundle, loads it by name and relies
 * on the base class for the logged errors.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Xunit;

namespace Moonshell.Engine.Tests.Assets;

public sealed class MediaTests : LoopTest
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_y_points_up()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // bottom-left
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 128));   // top-right
        t.SetPixel(1, 1, new Color(0, 1, 0, 1));
        Assert.True(t.IsDirty);
        int v = t.Version;
        t.Apply();
        Assert.False(t.IsDirty);
        Assert.True(t.Version > v);

        // The raw data is laid out top row first, as image files are.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, t.Data[8..12]);
        // A row is 3 × 4 = 12 bytes. Pixel (2, 1) lies in the top row, at 0 × 12 + 2 × 4 = 8;
        // pixel (0, 0) lies in the second row, at 1 × 12 + 0 = 12.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.Data[12..16]);

        var png = t.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Starts at 1x1 so that the 3x2 size below can only come from the image. Version must rise
        // through LoadImage itself, as no Apply is called on this texture.
        var back = new Texture2D(1, 1);
        int before = back.Version;
        Assert.True(back.LoadImage(png));
        Assert.True(back.Version > before);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel32(2, 1));

        // Bytes that are no image leave the texture as it was.
        Assert.False(back.LoadImage([1, 2, 3]));
        Assert.Equal((3, 2), (back.Width, back.Height));
    }

    [Fact]
    public void Jpeg_decodes_to_about_the_same_colour()
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) t.SetPixel32(x, y, new Color32(200, 100, 50, 255));
        var jpg = t.EncodeToJPG(95);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        var c = back.GetPixel32(8, 8);
        Assert.InRange(c.r, 195, 205);
        Assert.InRange(c.g, 95, 105);
        Assert.InRange(c.b, 45, 55);
    }

    /// <summary>
    /// With a width of 2, u falls at texel position u × 2 - 0.5. For u = 0.375 that is 0.25, a
    /// quarter of the way from black to white. For u = 0 it is -0.5, halfway between texels -1 and
    /// 0: Clamp reads texel -1 as 0 (black), Repeat as 1 (white). For u = 1.25 it is 2, which
    /// Repeat wraps to texel 0.
    /// </summary>
    public static TheoryData<float, float, TextureWrapMode, float> BilinearCases => new()
    {
        // 2x1 texture: black at x=0, white at x=1. Texel centres are at u = 0.25 and 0.75.
        { 0.25f, 0.5f, TextureWrapMode.Clamp, 0f },
        { 0.75f, 0.5f, TextureWrapMode.Clamp, 1f },
        { 0.5f, 0.5f, TextureWrapMode.Clamp, 0.5f },
        { 0.375f, 0.5f, TextureWrapMode.Clamp, 0.25f },
        { 0.0f, 0.5f, TextureWrapMode.Clamp, 0f },
        { 1.0f, 0.5f, TextureWrapMode.Clamp, 1f },
        // Repeat: the left edge blends with the right-most texel.
        { 0.0f, 0.5f, TextureWrapMode.Repeat, 0.5f },
        { 1.25f, 0.5f, TextureWrapMode.Repeat, 0f },
    };

    [Theory]
    [MemberData(nameof(BilinearCases))]
    public void Bilinear_sampling_blends_between_texel_centres(float u, float v, TextureWrapMode wrap, float expected)
    {
        var t = new Texture2D(2, 1) { WrapMode = wrap };
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(255, 255, 255, 255));
        var c = t.GetPixelBilinear(u, v);
        Assert.Equal(expected, c.r, 3);
        Assert.Equal(1f, c.a, 3);
    }

    [Fact]
    public void Bilinear_sampling_blends_vertically_with_v_up()
    {
        var t = new Texture2D(1, 2) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));     // bottom
        t.SetPixel32(0, 1, new Color32(0, 200, 0, 255));   // top
        Assert.Equal(0f, t.GetPixelBilinear(0.5f, 0.25f).g, 3);
        Assert.Equal(200 / 255f, t.GetPixelBilinear(0.5f, 0.75f).g, 3);
        Assert.Equal(100 / 255f, t.GetPixelBilinear(0.5f, 0.5f).g, 3);
    }

    internal static byte[] Wav(int format, int bits, int channels, int rate, byte[] pcm, bool extensible = false, uint? dataSizeOverride = null)
    {
        int fmtSize = extensible ? 40 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // an unrelated chunk of odd size, padded
        // The size leaves out the pad byte that RIFF adds after an odd-sized chunk. A reader that
        // skips just 3 bytes lands on the pad and misses the fmt chunk.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // 22 bytes follow: valid bits (2), channel mask (4) and the 16-byte sub-format, whose
            // first two bytes hold the real format code.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(dataSizeOverride ?? (uint)pcm.Length);
        w.Write(pcm);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Every case holds four samples, that is two stereo frames. Integers are little-endian and
    /// divided by 2^(bits - 1): 24-bit 00 00 C0 is -4194304, which over 8388608 gives -0.5. 8-bit
    /// samples are unsigned around 128, so 64 becomes (64 - 128) / 128 = -0.5.
    /// </summary>
    public static TheoryData<string, int, int, byte[], float[]> WavCases => new()
    {
        { "pcm8", 1, 8, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { "pcm16", 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767 / 32768f, 0.5f] },
        { "pcm24", 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0xC0], [-1f, 0f, 8388607 / 8388608f, -0.5f] },
        { "pcm32", 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0xC0], [-1f, 0f, 0.5f, -0.5f] },
        { "float32", 3, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-1f), .. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(1f)], [0.25f, -1f, 0f, 1f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_decodes_every_common_sample_format(string label, int format, int bits, byte[] pcm, float[] expected)
    {
        foreach (var extensible in new[] { false, true })
        {
            var clip = AudioClip.DecodeWav(Wav(format, bits, 2, 8000, pcm, extensible), label, out var error);
            Assert.True(clip is not null, error);
            Assert.Equal(2, clip!.Channels);
            Assert.Equal(8000, clip.Frequency);
            Assert.Equal(2, clip.Samples);
            Assert.Equal(2f / 8000, clip.Length, 6);
            Assert.Equal(expected, clip.Data);
            // The offset counts frames, as Samples does: 1 skips two floats, and the buffer takes
            // the second stereo frame.
            var part = new float[2];
            Assert.True(clip.GetData(part, 1));
            Assert.Equal(expected[2..], part);
        }
    }

    [Fact]
    public void Wav_with_a_data_size_beyond_the_file_keeps_the_whole_frames_present()
    {
        // A frame is 2 channels × 2 bytes = 4 bytes, so the 42 bytes present hold 10 frames and a
        // remainder of 2 bytes that is dropped. The claimed size runs far past the end and must
        // not cause a refusal.
        var clip = AudioClip.DecodeWav(Wav(1, 16, 2, 44100, new byte[4 * 10 + 2], dataSizeOverride: 0xFFFFFFFF), "long", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(10, clip!.Samples);
    }

    [Theory]
    [InlineData("not-riff")]
    [InlineData("no-data")]
    [InlineData("bad-bits")]
    [InlineData("short-fmt")]
    public void Damaged_wav_gives_null_and_a_reason(string how)
    {
        // With no samples, the last 8 bytes are the data chunk's header, so cutting them removes
        // the chunk. The default case ends at byte 40, 8 bytes into the 16-byte fmt body that
        // starts at 32.
        byte[] bytes = how switch
        {
            "not-riff" => "RIFX0000WAVEfmt "u8.ToArray(),
            "no-data" => Wav(1, 16, 1, 8000, [])[..^8],
            "bad-bits" => Wav(1, 12, 1, 8000, new byte[6]),
            _ => Wav(1, 16, 1, 8000, new byte[4])[..40],
        };
        Assert.Null(AudioClip.DecodeWav(bytes, "x", out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Ogg_vorbis_decodes()
    {
        // tone.ogg: 0.25 s of 22050 Hz stereo, made with: oggenc -q 0 from a generated 16-bit WAV.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        var clip = AudioClip.Decode(bytes, "tone", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(2, clip!.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        // Silence of the right length would pass the checks above, so one loud sample is required.
        // The range below leaves room for a lossy codec to overshoot full scale slightly.
        Assert.Contains(clip.Data, s => Math.Abs(s) > 0.2f);
        Assert.All(clip.Data, s => Assert.InRange(s, -1.01f, 1.01f));

        Assert.Null(AudioClip.Decode(bytes[..200], "cut", out error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Bundles_hold_audio_and_fonts()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        var ttf = new byte[64];
        ttf[1] = 1; // 0x00010000: TrueType outlines
        var w = new AssetBundleWriter("media.assetbundle");
        w.Add("Assets/AssetsPackage/Sound/Tone.ogg", ogg);
        w.Add("Assets/AssetsPackage/Sound/Click.wav", Wav(1, 16, 1, 8000, new byte[16]));
        w.Add("Assets/AssetsPackage/Font/Main.ttf", ttf);
        var b = AssetBundle.LoadFromMemory(w.ToArray())!;
        // Assets are found by file name, by name without extension and by full path; the first and
        // last are asked for in a different case from the stored one.
        Assert.Equal(22050, b.LoadAsset<AudioClip>("tone.ogg")!.Frequency);
        Assert.Equal(8, b.LoadAsset<AudioClip>("Click")!.Samples);
        var font = b.LoadAsset<Font>("assets/assetspackage/font/main.ttf")!;
        Assert.Equal("Main", font.Name);
        Assert.Equal(ttf, font.Data);
        Assert.Empty(Errors());
    }
}

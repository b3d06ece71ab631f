/*
 * Checks the mixer's output sample by sample by pulling blocks from the null audio device, with no
 * sound hardware involved. Most tests play a constant signal, so the mean of a block's left
 * channel is the gain itself; the looping test compares against a computed sine instead. Sound
 * moves on in two ways: Device.MixBlock mixes one block at once, and stepping the loop lets the
 * device mix as much as the frame's time calls for. Changes to position, volume and mute are
 * followed by a frame before they are measured, while Play, Pause and Stop are checked in the next
 * block.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Moonshell.Engine.Tests.Core;
using Xunit;

namespace Moonshell.Engine.Tests.Audio;

public class AudioMixerTests : Core.LoopTest
{
    private const int Rate = 48000;

    /// <summary>
    /// The cast holds as long as the loop runs with the null device; with a real one the tests
    /// would fail here.
    /// </summary>
    private static NullAudioDevice Device => (NullAudioDevice)AudioSystem.Device;

    private static AudioClip Constant(float value, float seconds, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip(s, 1, rate, "dc");
    }

    private static float[] SineSamples(double freq, double seconds, int rate)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(0.5 * Math.Sin(2 * Math.PI * freq * i / rate));
        return s;
    }

    /// <summary>
    /// Writes a plain 44-byte header (format 1, mono, 16 bits, so 2 bytes per frame) and then the
    /// samples. Input must stay within -1 to 1, or the cast to short overflows.
    /// </summary>
    private static byte[] Wav16(float[] mono, int rate)
    {
        var b = new byte[44 + mono.Length * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], mono.Length * 2);
        for (int i = 0; i < mono.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(mono[i] * 32767));
        return b;
    }

    private static AudioSource Source(AudioClip clip, Vector3 at = default, bool loop = false)
    {
        var go = new SceneObject("src");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Blocks are interleaved left and right, so the step of 2 picks the left samples, and half the
    /// block's length is their number.
    /// </summary>
    private static float MeanLeft(ReadOnlySpan<float> block)
    {
        double sum = 0;
        for (int i = 0; i < block.Length; i += 2) sum += block[i];
        return (float)(sum / (block.Length / 2));
    }

    /// <summary>
    /// The gain is (max - distance) / (max - min), held between 0 and 1: for 5.5 it is 4.5 / 9 =
    /// 0.5. The blend then mixes it with the flat level 1, so at blend 0.5 the result is 0.5 × 1 +
    /// 0.5 × 0.5 = 0.75.
    /// </summary>
    [Theory]
    // distance, spatial blend, expected gain (min 1, max 10, linear)
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(5.5f, 1f, 0.5f)]
    [InlineData(8.2f, 1f, 0.2f)]
    [InlineData(10f, 1f, 0f)]
    [InlineData(40f, 1f, 0f)]
    [InlineData(40f, 0f, 1f)]
    [InlineData(10f, 0.5f, 0.5f)]
    [InlineData(5.5f, 0.5f, 0.75f)]
    public void ThreeDimensionalLevelFallsLinearlyToTheMaximumDistance(float distance, float blend, float expected)
    {
        new SceneObject("ear").AddComponent<AudioListener>();
        var s = Source(Constant(0.5f, 2f), new Vector3(0, distance, 0), loop: true);
        s.spatialBlend = blend;
        s.minDistance = 1;
        s.maxDistance = 10;
        s.Play();
        Frames(1);
        Assert.Equal(0.5f * expected, MeanLeft(Device.MixBlock()), 3);
    }

    [Fact]
    public void MovingSourceIsReheardNextFrameWithoutAJump()
    {
        new SceneObject("ear").AddComponent<AudioListener>();
        var s = Source(Constant(0.5f, 2f), new Vector3(1, 0, 0), loop: true);
        s.spatialBlend = 1; s.minDistance = 1; s.maxDistance = 11;
        s.Play();
        Frames(1);
        Assert.Equal(0.5f, MeanLeft(Device.MixBlock()), 3);
        // The distance goes from 1 to 6, so the gain falls from 1 to (11 - 6) / 10 = 0.5 and the
        // level from 0.5 to 0.25.
        s.SceneObject.Transform.Position = new Vector3(6, 0, 0);
        Frames(1, 0.001f); // a frame too short for the device to mix a block of its own
        var ramp = Device.MixBlock().ToArray();
        // The change is ramped over one block: it starts near the old level and ends at the new one.
        Assert.InRange(ramp[0], 0.49f, 0.5f);
        // The last value belongs to the right channel, so the one before it is the final left
        // sample.
        Assert.InRange(ramp[^2], 0.25f, 0.26f);
        Assert.Equal(0.25f, MeanLeft(Device.MixBlock()), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoopingIsSeamlessForDecodedAndStreamedClips(bool streamed)
    {
        // 100 Hz at 4 kHz: a whole number of periods, so the loop point falls on the wave.
        const int clipRate = 4000;
        double seconds = streamed ? AudioClip.StreamAboveSeconds + 1 : 1;
        var clip = AudioClip.Decode(Wav16(SineSamples(100, seconds, clipRate), clipRate), "sine", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(streamed, clip!.IsStreaming);
        var s = Source(clip, loop: true);
        s.Play();
        double worst = 0;
        int frame = 0;
        // 2.2 times the clip's length takes playback past the loop point twice.
        int blocks = (int)((seconds * 2.2) * Rate / Device.BlockFrames);
        for (int b = 0; b < blocks; b++)
        {
            var block = Device.MixBlock();
            for (int i = 0; i < block.Length; i += 2, frame++)
            {
                // The frame counter runs on across blocks and loops, so a fault at the loop point
                // shows as a phase shift. Losing one clip sample shifts the wave by 2π × 100 /
                // 4000 = 0.157 radians, a deviation of up to about 0.08 against the limit of 0.01.
                double expect = 0.5 * Math.Sin(2 * Math.PI * 100 * frame / Rate);
                worst = Math.Max(worst, Math.Abs(block[i] - expect));
            }
        }
        Assert.True(s.isPlaying);
        Assert.True(worst < 0.01, $"largest deviation {worst:F4} (two loop points crossed)");
    }

    [Fact]
    public void StreamedClipDecodesNoMoreThanItPlays()
    {
        var clip = AudioClip.Decode(Wav16(SineSamples(100, 12, 4000), 4000), "long", out _)!;
        Assert.True(clip.IsStreaming);
        Assert.Empty(clip.Data);
        var part = new float[100];
        Assert.True(clip.GetData(part, 4000));
        // Sample 4000 is a zero crossing, which an unfilled buffer would match too, so the next
        // one is checked: 0.5 × sin(0.157), about 0.078.
        Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 100 * 4001 / 4000.0), part[1], 3);
    }

    [Fact]
    public void PlayIsHeardInTheVeryNextBlock()
    {
        var s = Source(Constant(0.5f, 1f));
        // The device has already mixed a block when Play is called. No frame is stepped
        // afterwards, and the first sample must be at full level, without a fade-in.
        Device.MixBlock();
        s.Play();
        var block = Device.MixBlock();
        Assert.Equal(0.5f, block[0]);
        Assert.Equal(0.5f, block[1]);
    }

    /// <summary>
    /// The frame count is seconds / pitch × 60: 0.5 / 2 × 60 = 15.
    /// </summary>
    [Theory]
    // pitch, clip seconds, frames of 1/60 s until it stops
    [InlineData(1f, 0.5f, 30)]
    [InlineData(2f, 0.5f, 15)]
    [InlineData(0.5f, 0.25f, 30)]
    public void ClipEndsAfterItsLengthAtTheRealRate(float pitch, float seconds, int frames)
    {
        var s = Source(Constant(0.3f, seconds));
        s.pitch = pitch;
        s.Play();
        int n = 0;
        while (s.isPlaying && n < 1000) { Loop.Step(1f / 60); n++; }
        // The null device mixes in blocks of 512 frames (10.7 ms): within one block of the length.
        Assert.InRange(n, frames - 1, frames + 1);
    }

    [Fact]
    public void PauseHoldsThePlaceUnpauseGoesOnStopRewinds()
    {
        var s = Source(Constant(0.5f, 1f));
        s.Play();
        Device.MixBlock();
        s.Pause();
        Assert.False(s.isPlaying);
        float at = s.time;
        Assert.Equal(512f / Rate, at, 4);
        // This block is mixed while paused: it must be silent and must not move the position
        // checked next.
        Assert.Equal(0f, MeanLeft(Device.MixBlock()));
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, MeanLeft(Device.MixBlock()), 3);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, MeanLeft(Device.MixBlock()));
        // After Stop, Play starts from the beginning even if a position was set in between.
        s.time = 0.25f;
        s.Play();
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void MuteAndVolumeApplyWhilePlaying()
    {
        var s = Source(Constant(0.5f, 2f), loop: true);
        s.Play();
        Frames(1);
        s.volume = 0.5f;
        Frames(1);
        // This block is thrown away, as it may still carry the ramp from the old level; the next
        // one is steady.
        Device.MixBlock();
        Assert.Equal(0.25f, MeanLeft(Device.MixBlock()), 3);
        s.mute = true;
        Frames(1);
        Device.MixBlock();
        Assert.Equal(0f, MeanLeft(Device.MixBlock()), 4);
    }

    [Fact]
    public void WithTooManyVoicesTheMostImportantAreHeard()
    {
        AudioSystem.Mixer.MaxAudibleVoices = 1;
        var low = Source(Constant(0.25f, 1f));
        // A lower number is more important, so the voice with 10 is heard and the one with 200 is
        // not.
        low.priority = 200;
        var high = Source(Constant(0.5f, 1f));
        high.priority = 10;
        low.Play();
        high.Play();
        Assert.Equal(0.5f, MeanLeft(Device.MixBlock()), 3);
        // The silent one still advances: both end together.
        Assert.True(low.isPlaying);
        high.Stop();
        Assert.Equal(0.25f, MeanLeft(Device.MixBlock()), 3);
        // Two blocks have been mixed and the voice was heard in the second alone, yet its position
        // counts both.
        Assert.Equal(2 * 512f / Rate, low.time, 4);
    }

    [Fact]
    public void DestroyedSourceFallsSilentAndMixIsClipped()
    {
        var a = Source(Constant(0.8f, 1f));
        var b = Source(Constant(0.8f, 1f));
        a.Play();
        b.Play();
        // The sum would be 1.6 and is limited to 1.
        Assert.Equal(1f, Device.MixBlock()[0]);
        EngineObject.Destroy(a.SceneObject);
        Frames(1);
        Assert.Equal(0.8f, MeanLeft(Device.MixBlock()), 3);
    }

    [Fact]
    public void NullDeviceConsumesTheMixAtTheLoopsRate()
    {
        long before = AudioSystem.Mixer.MixedFrames;
        for (int i = 0; i < 60; i++) Loop.Step(1f / 60);
        long mixed = AudioSystem.Mixer.MixedFrames - before;
        // One second is 48000 frames, but whole blocks are mixed: 93 × 512 = 47616, and the rest
        // waits for a later step.
        Assert.InRange(mixed, Rate - 512, Rate);
    }

    [Fact]
    public void RecordingKeepsWhatWasMixed()
    {
        Device.StartRecording();
        Source(Constant(0.5f, 1f)).Play();
        Device.MixBlock();
        Device.MixBlock();
        var rec = Device.StopRecording();
        // Two blocks of 512 frames with two channels each make 2048 values.
        Assert.Equal(2 * 512 * 2, rec.Length);
        Assert.All(rec, v => Assert.Equal(0.5f, v));
    }
}

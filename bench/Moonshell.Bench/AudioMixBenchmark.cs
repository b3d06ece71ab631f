/*
 * Times the engine's mixer against a hand-written adding loop over identical noise clips and
 * music, then counts how many blocks pass before a new sound is heard. Run feeds the same data to
 * AudioSource components and to PlainMix, and asks for each block itself, through the device's
 * MixBlock or PlainMix.Mix. After a warm-up the two sides take turns within each round, and their
 * times go to Results as pairs. The latency part comes last because it stops the sources that the
 * timed rounds need playing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// 32 sounds at once plus streamed music through the engine's mixer, against a plain loop in the
/// same process adding the same samples (the same 16-bit music converted as it goes, the same
/// gains) into the same stereo block. Both are compiled fully optimised up front and warmed before
/// the timed rounds, which alternate. Also: bytes allocated per mixed block, and how many blocks
/// pass between a play call and its first mixed sample.
/// </summary>
public sealed class AudioMixBenchmark : IBenchmark
{
    private const int Rate = 48000;
    private const int Block = 512;
    private const int Sounds = 32;

    public string Name => "audio-mix";
    public string Description => "32 sounds + streamed music mixed vs a plain adding loop; allocation per block; play latency";

    public int Run(string[] args)
    {
        int rounds = 9;
        int seconds = 5;
        using var loop = StandardModules.NewLoop();
        var device = (NullAudioDevice)AudioSystem.Device;

        var rng = new Random(7);
        var clips = new float[Sounds][];
        for (int i = 0; i < Sounds; i++)
        {
            // Lengths grow by 997 samples, from 24,000 for the first clip to 54,907 for the last,
            // so the clips do not all wrap in the same block.
            clips[i] = new float[Rate / 2 + i * 997];
            for (int k = 0; k < clips[i].Length; k++) clips[i][k] = (float)(rng.NextDouble() * 0.2 - 0.1);
        }
        var musicPcm = new short[Rate * 12];
        for (int k = 0; k < musicPcm.Length; k++) musicPcm[k] = (short)(Math.Sin(k * 0.031) * 8000);
        var musicWav = Wav(musicPcm);
        var music = AudioClip.Decode(musicWav, "music", out _)!;
        if (!music.IsStreaming) throw new InvalidOperationException("the music clip should stream");

        var sources = new List<AudioSource>();
        for (int i = 0; i < Sounds; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.clip = new AudioClip(clips[i], 1, Rate);
            s.loop = true;
            s.volume = 0.5f;
            sources.Add(s);
        }
        var m = new SceneObject("music").AddComponent<AudioSource>();
        m.clip = music;
        m.loop = true;
        m.volume = 0.7f;
        foreach (var s in sources) s.Play();
        m.Play();

        // These gains must equal the volumes set on the sources above, 0.5 and 0.7; otherwise the
        // two sides would no longer compute the same sums.
        var baseline = new PlainMix(clips, musicWav, 0.5f, 0.7f);
        var outBlock = new float[Block * 2];
        // Integer division gives 5 * 48,000 / 512 = 468 blocks, and both sides mix that same count
        // in a round.
        int blocksPerRound = seconds * Rate / Block;

        // Warm both sides.
        for (int i = 0; i < 2000; i++) { device.MixBlock(); baseline.Mix(outBlock); }

        var ours = new List<double>();
        var theirs = new List<double>();
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            for (int side = 0; side < 2; side++)
            {
                bool oursFirst = r % 2 == 0;
                // Even rounds run the mixer first and odd rounds the plain loop: in round 1, side
                // 0 gives true == false, so the baseline starts. Drift in machine speed then falls
                // on both sides.
                bool runOurs = (side == 0) == oursFirst;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                if (runOurs) for (int b = 0; b < blocksPerRound; b++) device.MixBlock();
                else for (int b = 0; b < blocksPerRound; b++) baseline.Mix(outBlock);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The counter is read before the result lists grow below, which keeps their
                // allocations out of the mixer's total.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                double msPerSecond = ms / seconds;
                if (runOurs) { ours.Add(msPerSecond); allocated += bytes; }
                else theirs.Add(msPerSecond);
            }
        }
        // The 32 looping sounds and the music make 33 voices; one that ended early would have left
        // the mixer less work and flattered its time.
        if (AudioSystem.Mixer.PlayingVoices != Sounds + 1) throw new InvalidOperationException("a voice stopped during the run");

        var pair = new Paired();
        pair.Ours.AddRange(ours);
        pair.Baseline.AddRange(theirs);
        pair.OursBytes.Add((double)allocated / (rounds * blocksPerRound));
        Results.Add(new Figure("audio mix, 32 sounds + streamed music vs plain adding loop (per s of audio)", "ms", pair, Goal.AtMost(2, bytesPerOp: 0)));
        var ratios = pair.Ratios;
        System.Console.WriteLine($"mix of {Sounds} sounds + streamed music, {rounds} alternating rounds of {seconds} s of audio, {Block}-frame blocks at {Rate} Hz");
        System.Console.WriteLine($"  mixer       ms per s of audio  min {ours.Min():F3}  median {Median(ours):F3}  max {ours.Max():F3}");
        System.Console.WriteLine($"  plain loop  ms per s of audio  min {theirs.Min():F3}  median {Median(theirs):F3}  max {theirs.Max():F3}");
        System.Console.WriteLine($"  ratio (paired) median {Median(ratios):F2}  range {ratios.Min():F2}-{ratios.Max():F2}   goal <= 2");
        System.Console.WriteLine($"  bytes allocated per mixed block: {(double)allocated / (rounds * blocksPerRound):F2}");

        // Latency: blocks from a play call to the first block holding its samples.
        foreach (var s in sources) s.Stop();
        m.Stop();
        device.MixBlock();
        var beep = new SceneObject("beep").AddComponent<AudioSource>();
        beep.clip = new AudioClip(Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate);
        beep.Play();
        // Counting starts at 1 because the loop condition mixes a block before the first
        // increment: a beep heard at once leaves 1 and passes the check. The cap of 100 ends the
        // wait when nothing is ever heard.
        int blocks = 1;
        while (device.MixBlock()[0] == 0f && blocks < 100) blocks++;
        System.Console.WriteLine($"  play -> first mixed sample: within block {blocks} ({Block} frames = {Block * 1000.0 / Rate:F1} ms at {Rate} Hz)");
        Results.Check("audio: play -> first mixed sample", $"within block {blocks} ({Block} frames = {Block * 1000.0 / Rate:F1} ms at {Rate} Hz)", "the next block", blocks <= 1);
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's round order survives for pairing. Nine values give the one at
    /// index 4, an even count gives the mean of the middle two, and an empty list throws.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header, then little-endian samples. The 576,000
    /// music samples make 1,152,044 bytes, and the RIFF size field holds 1,152,036 because it
    /// leaves out the first 8. PlainMix skips the same 44 bytes, so a change of header length must
    /// be made in both places.
    /// </summary>
    private static byte[] Wav(short[] pcm)
    {
        var b = new byte[44 + pcm.Length * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return b;
    }

    /// <summary>The raw layer: looping clips added with a gain, the music's 16-bit samples converted and added, clamped.</summary>
    private sealed class PlainMix
    {
        private readonly float[][] _clips;
        private readonly int[] _pos;
        private readonly byte[] _music;
        private int _musicFrame;
        private readonly int _musicFrames;
        private readonly float _gain, _musicGain;

        public PlainMix(float[][] clips, byte[] musicWav, float gain, float musicGain)
        {
            _clips = clips;
            _pos = new int[clips.Length];
            _music = musicWav;
            _musicFrames = (musicWav.Length - 44) / 2;
            _gain = gain;
            _musicGain = musicGain;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Mix(float[] stereo)
        {
            Array.Clear(stereo);
            int frames = stereo.Length / 2;
            // Each source is added in runs up to its loop point, so the inner loops do not branch on the wrap.
            for (int c = 0; c < _clips.Length; c++)
            {
                var clip = _clips[c];
                int p = _pos[c];
                for (int i = 0; i < frames;)
                {
                    // A 24,000-sample clip stands at 23,552 after 46 blocks of 512 frames: the
                    // next block takes a run of 448, wraps to 0 and takes 64 more. Clips must not
                    // be empty, since a run of 0 would never advance i.
                    int run = Math.Min(frames - i, clip.Length - p);
                    for (int k = 0; k < run; k++)
                    {
                        float s = clip[p + k] * _gain;
                        stereo[(i + k) * 2] += s;
                        stereo[(i + k) * 2 + 1] += s;
                    }
                    i += run;
                    p += run;
                    if (p == clip.Length) p = 0;
                }
                _pos[c] = p;
            }
            // The cast views the WAV bytes in place, without a copy, in the machine's own byte
            // order, so it matches what Wav wrote on little-endian hardware.
            var music = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(_music.AsSpan(44, _musicFrames * 2));
            for (int i = 0; i < frames;)
            {
                int run = Math.Min(frames - i, _musicFrames - _musicFrame);
                for (int k = 0; k < run; k++)
                {
                    float s = music[_musicFrame + k] * (_musicGain / 32768f);
                    stereo[(i + k) * 2] += s;
                    stereo[(i + k) * 2 + 1] += s;
                }
                i += run;
                _musicFrame += run;
                if (_musicFrame == _musicFrames) _musicFrame = 0;
            }
            // Clamping waits until everything is added, because the sum can pass the limit: 32
            // clips at 0.1 * 0.5 plus music near 0.17 may reach about 1.77.
            for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        }
    }
}

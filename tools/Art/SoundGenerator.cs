/*
 * Computes audio samples in memory and saves them as WAV files. Generate creates the two folders,
 * then hands each builder's float buffer to Write, which adds the header and converts to 16 bits.
 * Short effects mostly compute each sample directly from its time t, while Goal and the two loops
 * mix notes into one buffer through AddNote, with the instrument functions supplying the waveform.
 * Levels while mixing are only relative, because each builder ends with Normalise, after LowPass
 * where one is used. Noise objects carry state from call to call, so the order in which sounds
 * draw from a shared one affects the output bytes.
 */
using System.Buffers.Binary;

namespace Moonshell.Art;

/// <summary>
/// Synthesises the sample game's sound effects and its two music loops into content/Audio as
/// 16-bit mono WAV files. Everything is computed from fixed seeds, so the files are the same bytes
/// on every run. Music loops are seamless: notes that ring past the loop's end are wrapped round to
/// its start, so the last sample flows into the first.
/// </summary>
public sealed class SoundGenerator : IArtGenerator
{
    /// <summary>
    /// Samples per second. Buffer lengths, phase steps, filter coefficients and the WAV header all
    /// derive from it, so pitch and duration hold if it changes, though the file sizes and bytes do
    /// not.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Program matches this exactly, case included, against the command line.
    /// </summary>
    public string Name => "sounds";

    public void Generate(string contentDir)
    {
        var sound = Path.Combine(contentDir, "Audio", "Sound");
        var music = Path.Combine(contentDir, "Audio", "Music");
        // File.WriteAllBytes does not create missing folders, so both must exist before the first
        // Write; CreateDirectory does nothing when the folder is already there.
        Directory.CreateDirectory(sound);
        Directory.CreateDirectory(music);
        Write(Path.Combine(sound, "click.wav"), Click());
        Write(Path.Combine(sound, "jump.wav"), Jump());
        Write(Path.Combine(sound, "coin.wav"), Coin());
        Write(Path.Combine(sound, "hit.wav"), Hit());
        Write(Path.Combine(sound, "stomp.wav"), Stomp());
        Write(Path.Combine(sound, "fall.wav"), Fall());
        Write(Path.Combine(sound, "dash.wav"), Dash());
        Write(Path.Combine(sound, "goal.wav"), Goal());
        Write(Path.Combine(sound, "step.wav"), Step());
        Write(Path.Combine(music, "lobby.wav"), Lobby());
        Write(Path.Combine(music, "level.wav"), Level());
    }

    // ---- effects ----

    private static float[] Click()
    {
        var b = new float[(int)(0.06 * Rate)];
        var n = new Noise(11);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // Over the 0.06 s buffer this falls to exp(-5.4), about 0.005, so the click is almost
            // silent where the buffer ends.
            double env = Math.Exp(-t * 90);
            b[i] = (float)(env * (0.6 * Math.Sin(2 * Math.PI * 1800 * t) + 0.25 * n.Next()));
        }
        return Normalise(b, 0.7f);
    }

    private static float[] Jump()
    {
        var b = new float[(int)(0.22 * Rate)];
        // Phase is counted in cycles and summed sample by sample because the pitch moves.
        // Computing f * t with a changing f would rescale all the time already elapsed and bend
        // the pitch wrongly.
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // Rises from 320 Hz at the start towards 1020 Hz at 0.22 s, fastest at the beginning
            // because the exponent is below 1.
            double f = 320 + 700 * Math.Pow(t / 0.22, 0.6);
            phase += f / Rate;
            double env = Attack(t, 0.005) * Math.Exp(-t * 9);
            b[i] = (float)(env * Square(phase, 0.35) * 0.5);
        }
        return Normalise(LowPass(b, 5000), 0.7f);
    }

    private static float[] Coin()
    {
        var b = new float[(int)(0.35 * Rate)];
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double f = t < 0.07 ? 988 : 1319; // B5 then E6
            // Time since the current tone began. It restarts at 0.07 s, so the second tone gets
            // its own attack from zero and its own, slower decay.
            double tt = t < 0.07 ? t : t - 0.07;
            double env = Attack(tt, 0.002) * Math.Exp(-tt * (t < 0.07 ? 20 : 8));
            b[i] = (float)(env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)));
        }
        return Normalise(b, 0.6f);
    }

    private static float[] Hit()
    {
        var b = new float[(int)(0.25 * Rate)];
        var n = new Noise(23);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // The thump drops from 230 Hz towards 50 Hz; its decay rate of 14 against 40 for the
            // noise leaves the low tone ringing after the crack has gone.
            phase += (180 * Math.Exp(-t * 18) + 50) / Rate;
            double thump = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 14);
            double crack = n.Next() * Math.Exp(-t * 40);
            b[i] = (float)(0.8 * thump + 0.5 * crack);
        }
        return Normalise(LowPass(b, 3500), 0.8f);
    }

    /// <summary>A squashy "boing": a low blip that bends up, over a short soft thud.</summary>
    private static float[] Stomp()
    {
        var b = new float[(int)(0.28 * Rate)];
        var n = new Noise(41);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // Climbs from 140 Hz towards 660 Hz, steeply at first because of the square root.
            phase += (140 + 520 * Math.Pow(t / 0.28, 0.5)) / Rate;
            double blip = Square(phase, 0.5) * Attack(t, 0.004) * Math.Exp(-t * 11);
            double thud = n.Next() * Math.Exp(-t * 60);
            b[i] = (float)(0.5 * blip + 0.4 * thud);
        }
        return Normalise(LowPass(b, 2800), 0.75f);
    }

    /// <summary>A falling whistle: a tone sliding down an octave and a half.</summary>
    private static float[] Fall()
    {
        var b = new float[(int)(0.6 * Rate)];
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // Each equal slice of time multiplies the pitch by the same factor, so it slides
            // evenly to the ear, from 880 Hz to 880 * 0.35 = 308 Hz. The envelope below reaches
            // zero at the same 0.6 s.
            phase += 880 * Math.Pow(0.35, t / 0.6) / Rate;
            double env = Attack(t, 0.01) * (1 - t / 0.6);
            b[i] = (float)(env * (Math.Sin(2 * Math.PI * phase) + 0.2 * Math.Sin(6 * Math.PI * phase)));
        }
        return Normalise(b, 0.55f);
    }

    private static float[] Dash()
    {
        var b = new float[(int)(0.3 * Rate)];
        var n = new Noise(37);
        double lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // The cutoff sweeps from 600 Hz up to 5600 Hz at 0.15 s and back. The filter is
            // written out here because LowPass takes one fixed cutoff, while this coefficient must
            // be recomputed for each sample.
            double cutoff = 600 + 5000 * Math.Sin(Math.PI * t / 0.3);
            double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            lp += a * (n.Next() - lp);
            double env = Math.Sin(Math.PI * Math.Min(1, t / 0.3));
            b[i] = (float)(lp * env);
        }
        return Normalise(b, 0.6f);
    }

    private static float[] Goal()
    {
        // C major arpeggio up to a held high C with a little shimmer.
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        var b = new float[(int)(1.2 * Rate)];
        for (int k = 0; k < notes.Length; k++)
        {
            // Starts are 0.11 s apart and the first three notes last 0.3 s, so they overlap; the
            // last begins at 0.33 s and is held for 0.85 s.
            double start = k * 0.11;
            double len = k == notes.Length - 1 ? 0.85 : 0.3;
            AddNote(b, start, len, notes[k], 0.5, Bell);
        }
        return Normalise(b, 0.7f);
    }

    private static float[] Step()
    {
        var b = new float[(int)(0.08 * Rate)];
        // Same seed as in Stomp, but a separate object, so both sounds draw the same sequence from
        // its beginning.
        var n = new Noise(41);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            b[i] = (float)(n.Next() * Math.Exp(-t * 70) * 0.6 + Math.Sin(2 * Math.PI * 90 * t) * Math.Exp(-t * 50));
        }
        return Normalise(LowPass(b, 1800), 0.5f);
    }

    // ---- music ----

    // Semitone offsets from A4 (440 Hz).
    private static double Hz(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>A calm loop in C major, 96 beats a minute, 8 bars: pads, a walking bass and a bell melody.</summary>
    private static float[] Lobby()
    {
        const double beat = 60.0 / 96;
        int bars = 8;
        // 32 beats of 0.625 s make 20 s, or 441000 samples. The length must be a whole number of
        // bars for the beat to carry on across the loop point.
        var b = new float[(int)Math.Round(bars * 4 * beat * Rate)];
        // C, Am, F, G twice; chord tones as offsets from A4.
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -14, -10, -7 } };
        int[] roots = { -21, -24, -28, -26 };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            double t0 = bar * 4 * beat;
            foreach (var n in chord) AddNote(b, t0, 4 * beat, Hz(n), 0.10, Pad);
            for (int q = 0; q < 4; q++)
            {
                // Root on the first two beats, then a fifth (+7) and an octave (+12) above: bar 0
                // plays -21, -21, -14, -9.
                int note = roots[bar % 4] + (q == 2 ? 7 : q == 3 ? 12 : 0);
                AddNote(b, t0 + q * beat, beat * 0.9, Hz(note), 0.28, Pluck);
            }
        }
        // Melody: two phrases over the progression (eighths and quarters), offsets from A4.
        (int note, double beats)[] phrase =
        {
            (3, 1), (7, 0.5), (10, 0.5), (8, 1), (7, 1),
            (3, 1), (0, 1), (3, 2),
            (0, 1), (3, 0.5), (5, 0.5), (7, 1), (5, 1),
            (2, 1.5), (3, 0.5), (2, 2),
        };
        // The phrase adds up to 16 beats, four bars, so two passes fill the loop exactly. A longer
        // phrase would run past the end and be mixed over the opening.
        double at = 0;
        for (int rep = 0; rep < 2; rep++)
            foreach (var (note, beats) in phrase)
            {
                AddNote(b, at, beats * beat * 0.95, Hz(note), 0.16, Bell);
                at += beats * beat;
            }
        return Normalise(b, 0.55f);
    }

    /// <summary>An upbeat loop in A minor, 140 beats a minute, 8 bars: drums, a driving bass, a square lead.</summary>
    private static float[] Level()
    {
        const double beat = 60.0 / 140;
        int bars = 8;
        var b = new float[(int)Math.Round(bars * 4 * beat * Rate)];
        int[] roots = { -24, -28, -31, -26 }; // A, F, D, G (low)
        // One generator serves all the hi-hats and snares, so each hit gets different noise.
        // Adding, removing or reordering a hit changes the noise of those after it.
        var noise = new Noise(99);
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                double t = t0 + e * beat / 2;
                // The fourth and eighth eighth-notes of the bar jump up an octave.
                int root = roots[bar % 4] + (e % 4 == 3 ? 12 : 0);
                AddNote(b, t, beat * 0.45, Hz(root), 0.30, Pluck);
                AddNoise(b, t, 0.04, 0.05, 6000, noise); // hi-hat
            }
            for (int q = 0; q < 4; q++)
            {
                double t = t0 + q * beat;
                // Kick on the first and third beats, snare on the second and fourth.
                if (q % 2 == 0) AddKick(b, t, 0.55);
                else AddNoise(b, t, 0.15, 0.22, 2500, noise); // snare
            }
        }
        (int note, double beats)[] lead =
        {
            (0, 0.5), (3, 0.5), (7, 1), (5, 0.5), (3, 0.5), (0, 1),
            (-4, 0.5), (0, 0.5), (3, 1), (5, 1), (3, 1),
            (-7, 0.5), (-4, 0.5), (0, 1), (3, 0.5), (5, 0.5), (7, 1),
            (10, 1), (7, 0.5), (5, 0.5), (7, 2),
        };
        double at = 0;
        for (int rep = 0; rep < 2; rep++)
            foreach (var (note, beats) in lead)
            {
                // Played an octave above the table, so 0 sounds at 880 Hz. Each note is held for
                // 85% of its time, but the position advances by the full length. The lead, too,
                // totals 16 beats per pass.
                AddNote(b, at, beats * beat * 0.85, Hz(note + 12), 0.11, Lead);
                at += beats * beat;
            }
        return Normalise(b, 0.6f);
    }

    // ---- instruments ----

    private delegate double Instrument(double t, double len, double f);

    private static double Pad(double t, double len, double f)
    {
        // Fades in over 0.4 s and out over the 0.5 s after len, so one bar's chord is still fading
        // while the next one rises.
        double env = Math.Min(1, t / 0.4) * Math.Min(1, Math.Max(0, (len + 0.5 - t) / 0.5));
        double s = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2.003 * f * t) + 0.15 * Math.Sin(2 * Math.PI * 3.01 * f * t);
        return env * s;
    }

    private static double Pluck(double t, double len, double f)
    {
        double env = Attack(t, 0.004) * Math.Exp(-t * 6) * Release(t, len, 0.05);
        double ph = f * t;
        // A triangle wave from -1 to 1: phase 0 gives -1, 0.25 gives 0 and 0.5 gives 1. It starts
        // at its lowest point, so the attack is needed to avoid a jump at the first sample.
        double tri = 2 * Math.Abs(2 * (ph - Math.Floor(ph + 0.5))) - 1;
        return env * (tri + 0.2 * Math.Sin(2 * Math.PI * 2 * f * t));
    }

    private static double Bell(double t, double len, double f)
    {
        double env = Attack(t, 0.003) * Math.Exp(-t * 3.2) * Release(t, len, 0.2);
        // The partial at 2.76 times the pitch is not a harmonic, which gives the metallic ring.
        // The upper partials have extra decay on top of the shared envelope, so the tone grows
        // purer as it fades.
        return env * (Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * 2.76 * f * t) * Math.Exp(-t * 6) + 0.2 * Math.Sin(2 * Math.PI * 4 * f * t) * Math.Exp(-t * 9));
    }

    private static double Lead(double t, double len, double f)
    {
        double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.2);
        // The level settles at 0.75 instead of dying away, so a held note sounds until its
        // release.
        double env = Attack(t, 0.01) * (0.75 + 0.25 * Math.Exp(-t * 8)) * Release(t, len, 0.06);
        return env * Square(f * vib * t, 0.5) * 0.8;
    }

    /// <summary>
    /// Linear rise from 0 to 1 over a seconds. a must be above zero, or the first sample would be 0
    /// / 0, which is NaN.
    /// </summary>
    private static double Attack(double t, double a) => Math.Min(1, t / a);

    /// <summary>
    /// Full level until len, then a linear fall to zero over r seconds: with r = 0.2, the level 0.1
    /// s after len is 0.5.
    /// </summary>
    private static double Release(double t, double len, double r) => t < len ? 1 : Math.Max(0, 1 - (t - len) / r);

    /// <summary>A soft square wave: its first odd harmonics only, so it never buzzes; <paramref name="duty"/> below 0.5 adds even harmonics for a thinner tone.</summary>
    private static double Square(double phase, double duty)
    {
        // Phase is in cycles, not radians. Harmonics 1, 3, 5, 7 and 9 are weighted by 1/k; a duty
        // of 0.35 then adds the second harmonic at 0.15.
        double v = 0;
        for (int k = 1; k <= 9; k += 2) v += Math.Sin(2 * Math.PI * k * phase) / k;
        if (duty < 0.5) v += (0.5 - duty) * Math.Sin(4 * Math.PI * phase);
        return v * 0.9;
    }

    /// <summary>Adds a note; its tail wraps round to the start of <paramref name="b"/> (for seamless loops).</summary>
    private static void AddNote(float[] b, double start, double len, double f, double amp, Instrument inst)
    {
        // Allows at most one second of tail after len; the longest release among the instruments
        // is 0.5 s.
        int n = (int)((len + 1.0) * Rate);
        int s0 = (int)Math.Round(start * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double v = inst(t, len, f) * amp;
            // Only checked after len, because samples inside the note can also be near zero, the
            // very first one for example, where the attack is still 0.
            if (t > len && Math.Abs(v) < 1e-5) break;
            // Adds rather than assigns, so overlapping notes mix. In Lobby the last pad starts at
            // 17.5 s and fades until 20.5 s, so its final half second lands at the start. The
            // start time must not be negative, as the remainder would then give a negative index.
            b[(s0 + i) % b.Length] += (float)v;
        }
    }

    private static void AddKick(float[] b, double start, double amp)
    {
        int s0 = (int)Math.Round(start * Rate);
        double phase = 0;
        for (int i = 0; i < (int)(0.3 * Rate); i++)
        {
            double t = (double)i / Rate;
            // The pitch falls quickly from 165 Hz towards 45 Hz, which gives the drum its punch.
            phase += (120 * Math.Exp(-t * 25) + 45) / Rate;
            b[(s0 + i) % b.Length] += (float)(amp * Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 9));
        }
    }

    private static void AddNoise(float[] b, double start, double len, double amp, double highPass, Noise noise)
    {
        int s0 = (int)Math.Round(start * Rate);
        double a = Math.Exp(-2 * Math.PI * highPass / Rate);
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < (int)(len * Rate); i++)
        {
            double t = (double)i / Rate;
            double x = noise.Next();
            // One-pole high-pass filter: it passes on changes in the input and lets steady levels
            // die out. Its memory starts at zero for each hit, while the noise sequence continues
            // from the last one.
            double y = a * (prevOut + x - prevIn);
            prevIn = x;
            prevOut = y;
            // Dividing by len fits the decay to the hit, so it ends near exp(-4), about 0.018,
            // whatever its length.
            b[(s0 + i) % b.Length] += (float)(amp * y * Math.Exp(-t * 4 / len));
        }
    }

    private static float[] LowPass(float[] b, double cutoff)
    {
        // Share of the gap to the input closed at each sample: about 0.40 for a cutoff of 1800 Hz.
        // Filtering happens in place and lowers peaks, which is why callers normalise afterwards.
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            y += a * (b[i] - y);
            b[i] = (float)y;
        }
        return b;
    }

    private static float[] Normalise(float[] b, float peak)
    {
        float max = 0;
        foreach (var s in b) max = Math.Max(max, Math.Abs(s));
        // Scales in place so the loudest sample lands on peak: with a maximum of 1.6 and a peak of
        // 0.55, a sample of 0.8 becomes 0.275. A silent buffer is left alone, avoiding a division
        // by zero.
        if (max > 0) for (int i = 0; i < b.Length; i++) b[i] = b[i] / max * peak;
        return b;
    }

    private static void Write(string path, float[] samples)
    {
        // A 44-byte header followed by two bytes per sample.
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own eight leading bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        // Format chunk: 16 bytes long, PCM, one channel, sample rate, bytes per second, bytes per
        // sample frame, bits per sample. The last three must agree with each other and with the
        // two-byte samples written below.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping keeps the cast to short from wrapping round. Full scale maps to 32767 and
            // -32767, so a peak of 0.7 is stored as 22937.
            int v = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)v);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Deterministic white noise in -1..1 (xorshift).</summary>
    private sealed class Noise
    {
        private uint _s;
        /// <summary>
        /// The multiplication wraps at 32 bits and spreads small seeds apart. The added 1 keeps
        /// seed 0 from giving state 0, which the shifts below could never leave.
        /// </summary>
        public Noise(uint seed) => _s = seed * 2654435761u + 1;
        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // Maps the 32-bit state linearly, with the largest value giving exactly 1.
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }
}

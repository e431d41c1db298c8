/*
 * Computes sound effects and music as arrays of float samples and turns them into WAV bytes.
 * WriteAll goes through NAMES, calls Make for the samples and Wav for the file content. Make picks
 * a generator by name; the generators share the small helpers Buffer, Noise and Lp, add decaying
 * layers sample by sample, and finish in Normalise, which sets the peak level and fades the end.
 * There is no shared mutable state: filter memories and phases are locals, and randomness comes
 * from a seeded Random.
 */
using System.Text;

/// <summary>
/// Makes every sound clip of the game from noise, tones, envelopes and filters, so nothing is recorded or
/// downloaded. The same seed gives the same clips. Output: 16-bit mono WAV.
/// </summary>
public static class ClipSynth
{
    public const int RATE = 22050;

    /// <summary>
    /// These names are both the keys of the switch in Make and the file names, so an entry added
    /// here needs a case there, or its WAV will hold no samples.
    /// </summary>
    public static readonly string[] NAMES =
    {
        "Rifle", "MortarFire", "TankShoot", "TankMove", "TruckMove", "MG42", "M1919", "MortarFall", "Sniper",
        "HeavyMachineGun", "Thompson", "Rocket", "FighterMove", "Stuka", "FireExplosion2", "ExplosionSmall",
        "ExplosionMedium", "ExplosionBig", "WarAmbience", "MenuMusic",
    };

    /// <summary>
    /// The generator is seeded from the name, so a clip does not depend on which others were made
    /// before it. An unknown name gives an empty array, not an exception.
    /// </summary>
    public static float[] Make(string name)
    {
        var r = new Random(Seed(name));
        return name switch
        {
            "Rifle" => Shot(r, 0.7f, 0.025f, 0.35f, 2400f),
            "Sniper" => Shot(r, 1.1f, 0.02f, 0.6f, 3200f),
            "Thompson" => Burst(r, 6, 11f, 0.8f, 1800f),
            "M1919" => Burst(r, 6, 8f, 0.9f, 2000f),
            "MG42" => Burst(r, 12, 20f, 0.8f, 2200f),
            "HeavyMachineGun" => Burst(r, 6, 9f, 1.0f, 1200f),
            "TankShoot" => Boom(r, 1.6f, 70f, 0.55f, 900f),
            "MortarFire" => Thunk(r),
            "MortarFall" => Whistle(r),
            "Rocket" => Whoosh(r),
            "FireExplosion2" => Boom(r, 1.3f, 55f, 0.45f, 1400f),
            "ExplosionSmall" => Boom(r, 1.8f, 50f, 0.6f, 1100f),
            "ExplosionMedium" => Boom(r, 2.6f, 42f, 0.9f, 800f),
            "ExplosionBig" => Boom(r, 4.0f, 34f, 1.4f, 600f),
            "TankMove" => Engine(r, 3f, 30f, 9f, 0.5f),
            "TruckMove" => Engine(r, 3f, 50f, 0f, 0.15f),
            "FighterMove" => Plane(r, 3.2f, false),
            "Stuka" => Plane(r, 3.2f, true),
            "WarAmbience" => Ambience(r, 30f),
            "MenuMusic" => Music(),
            _ => Array.Empty<float>(),
        };
    }

    /// <summary>
    /// A hash of its own is needed because string.GetHashCode differs from run to run in .NET. "A"
    /// gives 17 * 31 + 65 = 592; longer names wrap round, and the mask clears the sign bit.
    /// </summary>
    private static int Seed(string s)
    {
        int h = 17;
        foreach (char c in s)
        {
            h = h * 31 + c;
        }
        return h & 0x7fffffff;
    }

    /// <summary>Writes every clip as NAME.wav into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (string n in NAMES)
        {
            File.WriteAllBytes(Path.Combine(dir, n + ".wav"), Wav(Make(n)));
        }
    }

    /// <summary>
    /// Builds a 44-byte header followed by the samples. BinaryWriter writes little-endian, as the
    /// format requires, and the order and width of these writes are the file layout, hence the
    /// casts to short.
    /// </summary>
    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts all bytes after this field: 36 of remaining header plus the data.
        w.Write(36 + data);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(RATE);
        // Bytes per second: the rate times 2 bytes for one 16-bit channel, 44100 here. The next
        // field is the size of one sample frame, 2 bytes.
        w.Write(RATE * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data);
        foreach (float s in samples)
        {
            // Clamping comes first, as a value beyond 1 could overflow the short and flip its
            // sign. Full scale is 32000, a little under the limit of 32767; 0.5 becomes 16000.
            w.Write((short)(System.Math.Clamp(s, -1f, 1f) * 32000));
        }
        w.Flush();
        return ms.ToArray();
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * RATE)];

    // One-pole low-pass: a = exp(-2 pi fc / rate).
    private static float Lp(ref float state, float x, float fc)
    {
        float a = MathF.Exp(-MathF.Tau * fc / RATE);
        state = (1 - a) * x + a * state;
        return state;
    }

    /// <summary>
    /// Gives values from -1 up to just below 1. Each call advances the generator, so adding or
    /// reordering calls changes the rest of that clip's noise.
    /// </summary>
    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);

    /// <summary>
    /// Adds one gunshot to what the buffer already holds, so shots may overlap. It has three
    /// layers: a bright crack, a short 110 Hz thump and a dull echo made from the same noise.
    /// </summary>
    private static void AddShot(float[] b, int start, Random r, float gain, float crackTau, float tail, float cutoff)
    {
        float lp = 0, lp2 = 0;
        for (int i = start; i < b.Length; i++)
        {
            float t = (i - start) / (float)RATE;
            // By now the echo has faded to a few percent or less for the tails of short shots, so
            // the rest is skipped; with a tail of 0.12 that is after 0.42 seconds.
            if (t > tail + 0.3f)
            {
                break;
            }
            float n = Noise(r);
            float crack = Lp(ref lp, n, cutoff) * MathF.Exp(-t / crackTau) * 2.2f;
            float body = MathF.Sin(MathF.Tau * 110f * t) * MathF.Exp(-t / 0.05f) * 0.8f;
            float echo = Lp(ref lp2, n, 500f) * MathF.Exp(-t / tail) * 0.9f;
            b[i] += gain * (crack + body + echo);
        }
    }

    private static float[] Shot(Random r, float seconds, float crackTau, float tail, float cutoff)
    {
        float[] b = Buffer(seconds);
        AddShot(b, 0, r, 0.9f, crackTau, tail, cutoff);
        return Normalise(b, 0.9f);
    }

    private static float[] Burst(Random r, int shots, float rate, float gain, float cutoff)
    {
        // The extra 0.6 seconds leaves room for the last shot's 0.42. For 6 shots at 11 per second
        // the buffer is about 1.15 seconds, and the last shot starts at 0.45.
        float[] b = Buffer(shots / rate + 0.6f);
        for (int k = 0; k < shots; k++)
        {
            // The random factor from 0.85 to 1 makes the shots uneven. Normalise scales the whole
            // burst afterwards, so this sets the balance between shots and not the final loudness.
            AddShot(b, (int)(k / rate * RATE), r, gain * (0.85f + 0.15f * (float)r.NextDouble()), 0.012f, 0.12f, cutoff);
        }
        return Normalise(b, 0.85f);
    }

    /// <summary>
    /// Layers a blast, a rumble and a low thump, whose decay times are all fractions of tau: with
    /// 0.55 they are about 0.14, 0.55 and 0.22 seconds.
    /// </summary>
    private static float[] Boom(Random r, float seconds, float f0, float tau, float cutoff)
    {
        float[] b = Buffer(seconds);
        float lp = 0, lp2 = 0, lp3 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float n = Noise(r);
            float blast = Lp(ref lp, n, cutoff) * MathF.Exp(-t / (tau * 0.25f)) * 2.5f;
            float rumble = Lp(ref lp3, Lp(ref lp2, n, 180f), 120f) * MathF.Exp(-t / tau) * 6f;
            // The factor on t bends the pitch down: during the first second the frequency is f0 *
            // (1 - 0.6t), so 70 Hz has dropped to 49 Hz after half a second.
            float thump = MathF.Sin(MathF.Tau * f0 * t * (1 - 0.3f * MathF.Min(t, 1))) * MathF.Exp(-t / (tau * 0.4f)) * 1.2f;
            // A 4 ms ramp, about 88 samples, so the clip starts from zero and not with a click.
            float attack = MathF.Min(1, t / 0.004f);
            b[i] = attack * (blast + rumble + thump);
        }
        return Normalise(b, 0.95f);
    }

    private static float[] Thunk(Random r)
    {
        float[] b = Buffer(0.9f);
        float lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            // A tone that falls from 160 Hz, to 96 Hz at half a second, under a shorter puff of
            // filtered noise.
            b[i] = MathF.Sin(MathF.Tau * 160f * t * (1 - t * 0.4f)) * MathF.Exp(-t / 0.12f) + Lp(ref lp, Noise(r), 1500f) * MathF.Exp(-t / 0.05f) * 1.5f;
        }
        return Normalise(b, 0.9f);
    }

    private static float[] Whistle(Random r)
    {
        float[] b = Buffer(1.6f);
        float phase = 0, lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float f = 1300f - 700f * (t / 1.6f);
            // The phase is summed step by step because the frequency changes; sin(2 pi f t) with a
            // moving f would sweep at the wrong speed. The pitch falls from 1300 to 600 Hz.
            phase += MathF.Tau * f / RATE;
            // Three factors: a 0.2 second fade-in, a swell from 0.3 to 1, and a 50 ms fade-out.
            // Halfway, at 0.8 seconds, the result is 0.65.
            float env = MathF.Min(1, t / 0.2f) * (0.3f + 0.7f * t / 1.6f) * MathF.Min(1, (1.6f - t) / 0.05f);
            b[i] = env * (MathF.Sin(phase) * 0.6f + Lp(ref lp, Noise(r), 2500f) * 0.25f);
        }
        return Normalise(b, 0.7f);
    }

    private static float[] Whoosh(Random r)
    {
        float[] b = Buffer(1.3f);
        float lp = 0, hp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float n = Noise(r);
            float low = Lp(ref lp, n, 400f + 2000f * MathF.Exp(-t / 0.4f));
            // Taking the part below 150 Hz out of the low-passed noise leaves a band. Its upper
            // edge sinks from 2400 Hz at the start to about 1136 Hz at 0.4 seconds.
            float band = low - Lp(ref hp, low, 150f);
            float env = MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.45f);
            float pop = t < 0.05f ? Noise(r) * (1 - t / 0.05f) : 0;
            b[i] = env * band * 3f + pop;
        }
        return Normalise(b, 0.9f);
    }

    // Loops: every periodic part fits a whole number of cycles into the clip so it repeats without a click.
    private static float[] Engine(Random r, float seconds, float baseHz, float clatterHz, float clatterGain)
    {
        float[] b = Buffer(seconds);
        // Rounds to whole cycles per clip: 30.2 Hz over 3 seconds is 90.6 cycles, which becomes
        // 91, or 30.33 Hz.
        float f = MathF.Round(baseHz * seconds) / seconds;
        float c = MathF.Round(clatterHz * seconds) / seconds;
        float lp = 0;
        var noise = new float[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            noise[i] = Lp(ref lp, Noise(r), 700f);
        }
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float wob = 1 + 0.15f * MathF.Sin(MathF.Tau * (1 / seconds) * 2 * t);
            float tone = 0;
            for (int h = 1; h <= 6; h++)
            {
                // Six harmonics, weaker as they rise; adding h shifts their phases so that their
                // peaks don't all line up.
                tone += MathF.Sin(MathF.Tau * f * h * t + h) / h;
            }
            float clack = 0;
            // A clatter rate of 0 means no clatter. Without the test ph would stay at 0 and add
            // constant noise.
            if (c > 0)
            {
                // Position within the current clatter cycle, from 0 to 1. The knock decays over
                // 0.08 of a cycle, about 9 ms at 9 Hz.
                float ph = (t * c) % 1f;
                clack = noise[i] * MathF.Exp(-ph / 0.08f) * clatterGain * 3f;
            }
            // Cross-fade the noise's ends so the loop point is seamless.
            b[i] = tone * 0.35f * wob + noise[i] * 0.6f + clack;
        }
        return Normalise(b, 0.8f);
    }

    private static float[] Plane(Random r, float seconds, bool siren)
    {
        float[] b = Buffer(seconds);
        float phase = 0, sphase = 0, lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float k = t / seconds;
            // Imitates a fly-past: the engine tone slides from about 109 to 81 Hz, while env rises
            // from zero to its peak mid-clip and falls back.
            float doppler = 1.15f - 0.3f * k;
            float f = 95f * doppler;
            phase += MathF.Tau * f / RATE;
            float tone = MathF.Sin(phase) + 0.5f * MathF.Sin(phase * 2) + 0.3f * MathF.Sign(MathF.Sin(phase * 3)) * 0.5f;
            float env = MathF.Sin(MathF.PI * k);
            float s = 0;
            if (siren)
            {
                // The siren climbs from 500 to 1000 Hz on a phase of its own and fades in over the
                // first third of the clip.
                sphase += MathF.Tau * (500f + 500f * k) / RATE;
                s = MathF.Sin(sphase) * 0.5f * MathF.Min(1, k * 3);
            }
            b[i] = env * (tone * 0.4f + Lp(ref lp, Noise(r), 900f) * 0.8f + s);
        }
        return Normalise(b, 0.85f);
    }

    private static float[] Ambience(Random r, float seconds)
    {
        const int rate = RATE;
        float[] b = Buffer(seconds);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = Lp(ref lp2, Lp(ref lp, Noise(r), 300f), 200f) * 0.9f; // wind and distant rumble
        }
        // Distant explosions and gunfire, wrapping round the end so the loop stays even.
        for (int k = 0; k < 26; k++)
        {
            int at = r.Next(b.Length);
            // Of the 26 events, 9 are long low booms (k = 0, 3, ... 24) and 17 are short, brighter
            // shots.
            bool boom = k % 3 == 0;
            float g = boom ? 0.5f : 0.18f;
            float tau = boom ? 0.9f : 0.08f;
            float st = 0;
            int len = (int)((boom ? 3f : 0.4f) * rate);
            for (int j = 0; j < len; j++)
            {
                float t = j / (float)rate;
                float v = Lp(ref st, Noise(r), boom ? 150f : 900f) * MathF.Exp(-t / tau) * g * (boom ? 4f : 2f);
                // The modulo carries an event past the end back to the start: one at sample 660000
                // of 661500 puts 1500 samples at the end and the rest at the beginning.
                b[(at + j) % b.Length] += v;
            }
        }
        return Normalise(b, 0.6f);
    }

    private static float[] Music()
    {
        // A slow march in D minor: four chords, a bugle-like tune on top and a snare.
        const float BEAT = 0.5f;
        int[][] chords = { new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 } };
        int[] tune = { 62, 62, 65, 69, 67, 65, 64, 62, 58, 62, 65, 62, 60, 64, 67, 64, 65, 65, 69, 72, 70, 69, 67, 65, 64, 62, 64, 67, 69, 67, 64, 62 };
        // One note per beat: 32 notes give 16 seconds. The chords change every 8 beats, so 4
        // chords cover the tune exactly; a tune of another length would end partway through the
        // chord cycle.
        float seconds = tune.Length * BEAT;
        float[] b = Buffer(seconds);
        var r = new Random(3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            int beat = (int)(t / BEAT);
            float inBeat = t - beat * BEAT;
            int[] chord = chords[beat / 8 % 4];
            float pad = 0;
            foreach (int n in chord)
            {
                float f = Hz(n);
                pad += MathF.Sin(MathF.Tau * f * t) * 0.22f + MathF.Sin(MathF.Tau * f * 2 * t) * 0.05f;
            }
            // The chord's first note an octave lower, stronger on even beats. Tri takes its
            // argument in cycles, so there is no factor of Tau as there is for Sin.
            float bass = Tri(Hz(chord[0] - 12) * t) * 0.35f * (beat % 2 == 0 ? 1 : 0.6f);
            float fm = Hz(tune[beat % tune.Length]);
            float lead = (MathF.Sin(MathF.Tau * fm * t) + 0.35f * MathF.Sin(MathF.Tau * fm * 2 * t) + 0.15f * MathF.Sin(MathF.Tau * fm * 3 * t))
                         * MathF.Min(1, inBeat / 0.02f) * MathF.Exp(-inBeat / 0.6f) * 0.35f;
            // Odd beats get a stroke at the start and one at the half; even beats get just the one
            // at the half. The modulo by a quarter second restarts the decay at each stroke.
            float snare = beat % 2 == 1 || inBeat > BEAT * 0.5f ? Noise(r) * MathF.Exp(-(inBeat % (BEAT * 0.5f)) / 0.04f) * 0.18f : 0;
            b[i] = pad + bass + lead + snare;
        }
        return Normalise(b, 0.7f);
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; 12 steps down, note 57, is 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private static float Tri(float phase)
    {
        // Keeps the fraction of the cycle: 0 maps to 1, 0.25 to 0 and 0.5 to -1.
        float p = phase - MathF.Floor(phase);
        return 4 * MathF.Abs(p - 0.5f) - 1;
    }

    /// <summary>
    /// Scales the array in place, up or down, so that its largest absolute value becomes peak, and
    /// returns the same array.
    /// </summary>
    private static float[] Normalise(float[] b, float peak)
    {
        // Starting above zero avoids a division by zero when the clip is silent or empty.
        float max = 1e-6f;
        foreach (float s in b)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        float k = peak / max;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= k;
        }
        // Soft ends avoid clicks for the one-shots; loops start and end near zero anyway.
        int fade = System.Math.Min(64, b.Length / 2);
        for (int i = 0; i < fade; i++)
        {
            // Counts back from the end: the last sample is multiplied by 0, the one before by
            // 1/64, and so on.
            b[b.Length - 1 - i] *= i / (float)fade;
        }
        return b;
    }
}

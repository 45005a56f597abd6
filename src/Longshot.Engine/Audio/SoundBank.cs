using System.Runtime.CompilerServices;

namespace Longshot.Engine.Audio;

/// <summary>
/// The game's sounds, made in code: shot, glass break, explosion, click, reload, cheer, the win and lose
/// jingles and a music loop. Each clip is synthesised the first time it is asked for and then shared by
/// the whole process; <see cref="Prepare"/> makes them all at start-up. The same clip comes out on every
/// machine and run (the noise generators are seeded). Effects are mono at 44.1 kHz, the music at 22.05 kHz.
/// </summary>
public static class SoundBank
{
    public const int EffectsSampleRate = 44100;
    public const int MusicSampleRate = 22050;

    /// <summary>Tempo of the music loop; the loop is <see cref="MusicBars"/> bars of four beats.</summary>
    public const int MusicBeatsPerMinute = 120;
    public const int MusicBars = 4;

    private static readonly Lazy<AudioClip> ShotClip = new(MakeShot);
    private static readonly Lazy<AudioClip> GlassClip = new(MakeGlassBreak);
    private static readonly Lazy<AudioClip> ExplosionClip = new(MakeExplosion);
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> ReloadClip = new(MakeReload);
    private static readonly Lazy<AudioClip> CheerClip = new(MakeCheer);
    private static readonly Lazy<AudioClip> WinClip = new(MakeWinJingle);
    private static readonly Lazy<AudioClip> LoseClip = new(MakeLoseSting);
    private static readonly Lazy<AudioClip> MusicClip = new(MakeMusicLoop);

    /// <summary>A rifle shot: a sharp crack over a low thump, with a short rolling tail.</summary>
    public static AudioClip Shot => ShotClip.Value;

    /// <summary>A bottle shattering: a bright burst with ringing shards.</summary>
    public static AudioClip GlassBreak => GlassClip.Value;

    /// <summary>A low boom with a noisy body.</summary>
    public static AudioClip Explosion => ExplosionClip.Value;

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>Two mechanical clicks: the bolt back and home.</summary>
    public static AudioClip Reload => ReloadClip.Value;

    /// <summary>A crowd cheering in swells.</summary>
    public static AudioClip Cheer => CheerClip.Value;

    /// <summary>A short bright rising arpeggio.</summary>
    public static AudioClip WinJingle => WinClip.Value;

    /// <summary>A dull descending sting.</summary>
    public static AudioClip LoseSting => LoseClip.Value;

    /// <summary>Background music: a four-chord pad with bass and a soft pluck, made to loop without a seam.</summary>
    public static AudioClip MusicLoop => MusicClip.Value;

    /// <summary>Every clip of the bank (synthesising any not yet made), in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All =>
        new[] { Shot, GlassBreak, Explosion, Click, Reload, Cheer, WinJingle, LoseSting, MusicLoop };

    /// <summary>
    /// Synthesises every clip now, so none is made in the middle of play. The clips are independent, so
    /// they are made side by side on the thread pool; this returns when all are ready.
    /// </summary>
    public static void Prepare()
    {
        Lazy<AudioClip>[] clips = { MusicClip, CheerClip, ShotClip, GlassClip, ExplosionClip, WinClip, LoseClip, ReloadClip, ClickClip };
        Parallel.For(0, clips.Length, i => _ = clips[i].Value);
    }

    /// <summary>Starts <see cref="Prepare"/> in the background; a clip asked for before it is done waits for it.</summary>
    public static Task PrepareInBackground() => Task.Run(Prepare);

    // ---- The sounds ----
    // Inner loops keep their oscillators as running phases read from a sine table, and their decays as
    // running products, so the whole bank takes milliseconds rather than a noticeable pause.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeShot()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 0.9f)];
        var noise = new Noise(0x5EED0001u);
        float lowBody = 0f;
        float lowTail = 0f;
        float prev = 0f;
        uint phase = 0;
        var crackEnv = new Decay(75f, rate);
        var fall = new Decay(30f, rate);
        var thumpEnv = new Decay(9f, rate);
        var bodyEnv = new Decay(22f, rate);
        var tailEnv = new Decay(4.5f, rate);
        var echoEnv = new Decay(9f, rate);
        int echoStart = (int)(0.16f * rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float n = noise.Next();
            // Crack: white noise with the low end taken out, gone in a few milliseconds.
            float high = n - prev;
            prev = n;
            float crack = high * crackEnv.Next() * 1.3f;
            // Thump: a sine falling from 140 Hz to 42 Hz.
            phase += PhaseStep(42f + 98f * fall.Next(), rate);
            float thump = Sine(phase) * thumpEnv.Next() * MathF.Min(1f, t / 0.0015f);
            // Body and tail: low-passed noise, the tail rolling on like an echo off the hills.
            lowBody += (n - lowBody) * 0.12f;
            lowTail += (n - lowTail) * 0.02f;
            float body = lowBody * bodyEnv.Next() * 1.4f;
            float tail = lowTail * 3.2f * tailEnv.Next() * MathF.Min(1f, t / 0.03f);
            float echo = i >= echoStart ? lowTail * 2.4f * echoEnv.Next() : 0f;
            s[i] = crack + 0.9f * thump + body + tail + echo;
        }
        return Synth.Finish("shot", s, 0.95f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeGlassBreak()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 0.85f)];
        var noise = new Noise(0x5EED0002u);
        var pick = new Noise(0x5EED0012u);
        float prev = 0f;
        var burstFast = new Decay(38f, rate);
        var burstSlow = new Decay(9f, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float n = noise.Next();
            float high = n - prev;
            prev = n;
            s[i] = 0.9f * high * (burstFast.Next() + 0.25f * burstSlow.Next());
        }
        // The ring-out of the impact, then tinkles of falling shards: inharmonic partials with their own decays.
        for (int k = 0; k < 22; k++)
        {
            bool impact = k < 6;
            float start = impact ? 0f : 0.03f + 0.5f * Square(pick.Unit());
            float freq = 2300f + 5200f * pick.Unit();
            var env = new Decay(14f + 26f * pick.Unit(), rate);
            float amp = impact ? 0.55f : 0.18f + 0.3f * pick.Unit();
            int first = (int)(start * rate);
            uint phase = 0;
            uint step = PhaseStep(freq, rate);
            for (int i = first; i < s.Length; i++)
            {
                float e = env.Next();
                if (e < 1e-4f)
                {
                    break;
                }
                float attack = MathF.Min(1f, (i - first) / (0.0008f * rate));
                s[i] += amp * e * attack * Sine(phase);
                phase += step;
            }
        }
        return Synth.Finish("glass", s, 0.85f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeExplosion()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 2.2f)];
        var noise = new Noise(0x5EED0003u);
        float lp1 = 0f;
        float lp2 = 0f;
        float prev = 0f;
        uint phase = 0;
        var fall = new Decay(6f, rate);
        var boomEnv = new Decay(2.6f, rate);
        var rumbleEnv = new Decay(1.7f, rate);
        var crackEnv = new Decay(45f, rate);
        var debrisEnv = new Decay(7f, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float n = noise.Next();
            float high = n - prev;
            prev = n;
            // Two low-pass stages give a deep rumble.
            lp1 += (n - lp1) * 0.03f;
            lp2 += (lp1 - lp2) * 0.03f;
            phase += PhaseStep(28f + 62f * fall.Next(), rate);
            float boom = Sine(phase) * boomEnv.Next() * MathF.Min(1f, t / 0.004f);
            float rumble = lp2 * 14f * rumbleEnv.Next() * MathF.Min(1f, t / 0.02f);
            float crack = high * 0.8f * crackEnv.Next();
            float debris = lp1 * 2.5f * debrisEnv.Next();
            s[i] = boom + rumble + crack + debris;
        }
        return Synth.Finish("explosion", s, 0.95f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeClick()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 0.05f)];
        var noise = new Noise(0x5EED0004u);
        float lp = 0f;
        var toneEnv = new Decay(90f, rate);
        var env = new Decay(130f, rate);
        for (int i = 0; i < s.Length; i++)
        {
            lp += (noise.Next() - lp) * 0.35f;
            float tone = Sine(1850.0 * i / rate) * toneEnv.Next();
            s[i] = (0.55f * tone + 0.45f * lp) * env.Next();
        }
        return Synth.Finish("click", s, 0.7f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeReload()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 0.55f)];
        var noise = new Noise(0x5EED0005u);
        // Bolt back: a higher, lighter click; bolt home: a lower, heavier clack.
        AddMechanicalClick(s, rate, ref noise, 0.015f, 3100f, 2200f, 420f, 0.8f);
        AddMechanicalClick(s, rate, ref noise, 0.30f, 2400f, 1650f, 260f, 1f);
        return Synth.Finish("reload", s, 0.8f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddMechanicalClick(float[] s, int rate, ref Noise noise, float at, float ping1, float ping2, float knock, float gain)
    {
        int first = (int)(at * rate);
        int length = Math.Min(s.Length - first, (int)(0.12f * rate));
        float prev = 0f;
        var snapEnv = new Decay(260f, rate);
        var metalEnv = new Decay(95f, rate);
        var bodyEnv = new Decay(55f, rate);
        for (int j = 0; j < length; j++)
        {
            float t = j / (float)rate;
            float n = noise.Next();
            float high = n - prev;
            prev = n;
            float snap = high * snapEnv.Next();
            float metal = (0.6f * Sine((double)ping1 * j / rate) + 0.4f * Sine((double)ping2 * j / rate)) * metalEnv.Next();
            float body = Sine((double)knock * j / rate) * bodyEnv.Next();
            float attack = MathF.Min(1f, t / 0.0004f);
            s[first + j] += gain * attack * (0.9f * snap + 0.5f * metal + 0.6f * body);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeCheer()
    {
        const int rate = EffectsSampleRate;
        const float seconds = 2.6f;
        float[] s = new float[(int)(rate * seconds)];
        var noise = new Noise(0x5EED0006u);
        var pick = new Noise(0x5EED0016u);
        // Crowd: noise through vowel-like resonances, its loudness swelling.
        var f1 = new Resonator(650f, 0.9f, rate);
        var f2 = new Resonator(1150f, 0.92f, rate);
        var f3 = new Resonator(2500f, 0.94f, rate);
        // Loudness, swells, pitch and vibrato change slowly: they are worked out once every `control` samples.
        const int control = 64;
        float level = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            if (i % control == 0)
            {
                float t = i / (float)rate;
                float overall = MathF.Max(0f, MathF.Min(1f, t / 0.25f) * MathF.Min(1f, (seconds - t) / 0.9f));
                float swell = 0.7f + 0.18f * Sine(1.3 * t) + 0.12f * Sine(2.9 * t + 0.175);
                level = overall * swell;
            }
            float n = noise.Next();
            s[i] = (f1.Step(n) + f2.Step(n) * 0.7f + f3.Step(n) * 0.35f) * level;
        }
        // A few voices calling out over it: rising, wavering tones with a little of the second and third harmonic.
        for (int k = 0; k < 9; k++)
        {
            float start = 0.05f + 1.3f * pick.Unit();
            float length = 0.35f + 0.5f * pick.Unit();
            float pitch0 = 260f + 320f * pick.Unit();
            float rise = 0.15f + 0.35f * pick.Unit();
            float vibrato = 5f + 2.5f * pick.Unit();
            int first = (int)(start * rate);
            int count = Math.Min(s.Length - first, (int)(length * rate));
            uint phase = 0;
            uint step = 0;
            float gain = 0f;
            for (int j = 0; j < count; j++)
            {
                if (j % control == 0)
                {
                    float dt = j / (float)rate;
                    float x = dt / length;
                    float env = Sine(0.5 * x);
                    float pitch = pitch0 * (1f + rise * Sine(0.25 * MathF.Min(1f, x * 2f))) * (1f + 0.02f * Sine(vibrato * dt));
                    step = PhaseStep(pitch, rate);
                    float fade = MathF.Max(0f, MathF.Min(1f, (seconds - (start + dt)) / 0.9f));
                    gain = 0.09f * env * env * fade;
                }
                phase += step;
                s[first + j] += gain * (Sine(phase) + 0.4f * Sine(phase * 2) + 0.2f * Sine(phase * 3));
            }
        }
        return Synth.Finish("cheer", s, 0.8f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeWinJingle()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 1.5f)];
        // C5 E5 G5 C6, then a held C major chord under the top C.
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            AddBell(s, rate, k * 0.1f, last ? 1.3f : 0.45f, notes[k], last ? 1f : 0.75f);
        }
        AddBell(s, rate, 0.3f, 1.1f, 523.25f, 0.35f);
        AddBell(s, rate, 0.3f, 1.1f, 659.25f, 0.3f);
        AddBell(s, rate, 0.3f, 1.1f, 783.99f, 0.3f);
        return Synth.Finish("win", s, 0.8f, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBell(float[] s, int rate, float at, float length, float frequency, float gain)
    {
        int first = (int)(at * rate);
        int count = Math.Min(s.Length - first, (int)(length * rate));
        var env = new Decay(3.2f / length, rate);
        var second = new Decay(6f, rate);
        var third = new Decay(10f, rate);
        uint step = PhaseStep(frequency, rate);
        uint stepHigh = PhaseStep(frequency * 3.01f, rate);
        uint phase = 0;
        uint high = 0;
        for (int j = 0; j < count; j++)
        {
            float t = j / (float)rate;
            float attack = MathF.Min(1f, t / 0.003f);
            float release = MathF.Min(1f, (length - t) / 0.04f);
            float tone = Sine(phase) + 0.35f * Sine(phase * 2) * second.Next() + 0.18f * Sine(high) * third.Next();
            s[first + j] += gain * attack * release * env.Next() * tone;
            phase += step;
            high += stepHigh;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeLoseSting()
    {
        const int rate = EffectsSampleRate;
        float[] s = new float[(int)(rate * 1.7f)];
        // Three falling steps and a long low note that sags, in a muffled brass-like tone.
        float[] notes = { 392f, 369.99f, 349.23f, 261.63f };
        float[] starts = { 0f, 0.26f, 0.52f, 0.8f };
        float[] lengths = { 0.28f, 0.28f, 0.3f, 0.9f };
        for (int k = 0; k < notes.Length; k++)
        {
            int first = (int)(starts[k] * rate);
            int count = Math.Min(s.Length - first, (int)(lengths[k] * rate));
            bool last = k == notes.Length - 1;
            uint phase = 0;
            for (int j = 0; j < count; j++)
            {
                float t = j / (float)rate;
                float f = notes[k];
                if (last)
                {
                    f *= (1f - 0.06f * MathF.Min(1f, t / 0.9f)) * (1f + 0.012f * Sine(5.0 * t));
                }
                phase += PhaseStep(f, rate);
                float tone = Sine(phase) + 0.45f * Sine(phase * 2) + 0.2f * Sine(phase * 3) + 0.08f * Sine(phase * 4);
                float env = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (lengths[k] - t) / (last ? 0.5f : 0.05f));
                s[first + j] += 0.5f * env * tone;
            }
        }
        return Synth.Finish("lose", s, 0.55f, rate);
    }

    /// <summary>
    /// Am – F – C – G, one bar each. Every note is mixed into the loop round a circle, so the tails of the
    /// last bar run on into the start of the first and the loop has no seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AudioClip MakeMusicLoop()
    {
        const int rate = MusicSampleRate;
        int beat = rate * 60 / MusicBeatsPerMinute;
        int bar = beat * 4;
        float[] s = new float[bar * MusicBars];
        float[] table = PadTable();
        float beatSeconds = beat / (float)rate;
        float barSeconds = bar / (float)rate;

        // Chord tones as MIDI note numbers: A minor, F major, C major, G major in a close voicing.
        int[][] chords =
        {
            new[] { 57, 60, 64, 69 },
            new[] { 57, 60, 65, 69 },
            new[] { 55, 60, 64, 67 },
            new[] { 55, 59, 62, 67 },
        };
        int[] roots = { 45, 41, 48, 43 };
        // The pluck walks the chord in eighths: 0 1 2 3 2 1 2 3 (indices into the chord).
        int[] walk = { 0, 1, 2, 3, 2, 1, 2, 3 };

        for (int c = 0; c < MusicBars; c++)
        {
            int barStart = c * bar;
            foreach (int note in chords[c])
            {
                AddPadNote(s, table, rate, barStart, barSeconds, Midi(note), 0.16f);
            }
            for (int b = 0; b < 4; b++)
            {
                // Bass on every beat, the first of the bar accented.
                AddBassNote(s, rate, barStart + b * beat, beatSeconds * 0.95f, Midi(roots[c]), b == 0 ? 0.55f : 0.4f);
            }
            for (int e = 0; e < 8; e++)
            {
                int note = chords[c][walk[e]] + 12;
                AddPluck(s, rate, barStart + e * beat / 2, beatSeconds * 1.4f, Midi(note), e % 2 == 0 ? 0.1f : 0.07f);
            }
        }
        return Synth.Finish("music", s, 0.55f, rate, fadeSeconds: 0f);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>One cycle of a soft, warm waveform (a few falling harmonics), one guard sample at the end.</summary>
    private static float[] PadTable()
    {
        float[] t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            float x = 2f * MathF.PI * i / TableSize;
            t[i] = MathF.Sin(x) + 0.3f * MathF.Sin(2f * x) + 0.14f * MathF.Sin(3f * x) + 0.06f * MathF.Sin(4f * x);
        }
        return t;
    }

    /// <summary>
    /// A pad note of two slightly detuned voices: slow attack, held to the bar's end, then a release that
    /// overlaps the next chord (wrapping round the loop's end).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPadNote(float[] s, float[] table, int rate, int first, float length, float frequency, float gain)
    {
        const float attack = 0.35f;
        const float release = 0.7f;
        int count = (int)((length + release) * rate);
        uint a = 0;
        uint b = 0x5EB851EBu;
        uint stepA = PhaseStep(frequency * 0.997f, rate);
        uint stepB = PhaseStep(frequency * 1.003f, rate);
        for (int j = 0; j < count; j++)
        {
            float t = j / (float)rate;
            float env = t < attack ? SmoothStep(t / attack)
                : t < length ? 1f
                : 1f - SmoothStep((t - length) / release);
            s[Wrap(first + j, s.Length)] += gain * env * (Lookup(table, a) + Lookup(table, b));
            a += stepA;
            b += stepB;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBassNote(float[] s, int rate, int first, float length, float frequency, float gain)
    {
        int count = (int)(length * rate);
        var env = new Decay(2.2f, rate);
        uint step = PhaseStep(frequency, rate);
        uint phase = 0;
        for (int j = 0; j < count; j++)
        {
            float t = j / (float)rate;
            float shape = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (length - t) / 0.06f) * env.Next();
            s[Wrap(first + j, s.Length)] += gain * shape * (Sine(phase) + 0.25f * Sine(phase * 2));
            phase += step;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPluck(float[] s, int rate, int first, float length, float frequency, float gain)
    {
        int count = (int)(length * rate);
        var env = new Decay(6f, rate);
        var bright = new Decay(12f, rate);
        uint step = PhaseStep(frequency, rate);
        uint phase = 0;
        for (int j = 0; j < count; j++)
        {
            float t = j / (float)rate;
            float shape = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (length - t) / 0.05f) * env.Next();
            s[Wrap(first + j, s.Length)] += gain * shape * (Sine(phase) + 0.2f * Sine(phase * 2) * bright.Next());
            phase += step;
        }
    }

    private static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Square(float x) => x * x;

    // Oscillator phases are 32-bit fractions of a cycle, so they wrap by themselves and a harmonic is a
    // multiple of the phase; the top bits index the table, the rest interpolate.
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private const int FractionBits = 32 - TableBits;
    private const float FractionScale = 1f / (1 << FractionBits);
    private static readonly float[] SineTable = BuildSineTable();

    /// <summary>The phase step of one sample at <paramref name="frequency"/> Hz.</summary>
    private static uint PhaseStep(float frequency, int rate) => (uint)(frequency / rate * 4294967296.0);

    /// <summary>A loop position: <paramref name="index"/> folded into the loop once round.</summary>
    private static int Wrap(int index, int length) => index >= length ? index - length : index;

    private static float[] BuildSineTable()
    {
        float[] t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            t[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        }
        return t;
    }

    /// <summary>sin(2π·<paramref name="cycles"/>) from the table (slow modulations with a phase in cycles).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(double cycles) => Lookup(SineTable, unchecked((uint)(long)(cycles * 4294967296.0)));

    /// <summary>The sine at a 32-bit phase.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(uint phase) => Lookup(SineTable, phase);

    /// <summary>One cycle of a waveform table read at a 32-bit phase, with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lookup(float[] table, uint phase)
    {
        int i = (int)(phase >> FractionBits);
        float f = (phase & ((1u << FractionBits) - 1u)) * FractionScale;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    /// <summary>An exponential decay e^(-rate·t) stepped one sample at a time.</summary>
    private struct Decay
    {
        private readonly float _factor;
        private float _value;

        public Decay(float perSecond, int sampleRate)
        {
            _factor = MathF.Exp(-perSecond / sampleRate);
            _value = 1f;
        }

        /// <summary>The value at this sample; moves on to the next.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            float v = _value;
            _value *= _factor;
            return v;
        }
    }

    /// <summary>A seeded white-noise source (xorshift), uniform in [-1, 1).</summary>
    private struct Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 8388608f - 1f;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>A two-pole resonant band-pass: a vowel formant for the crowd.</summary>
    private struct Resonator
    {
        private readonly float _a1;
        private readonly float _a2;
        private readonly float _gain;
        private float _y1;
        private float _y2;

        public Resonator(float frequency, float radius, int rate)
        {
            _a1 = 2f * radius * MathF.Cos(2f * MathF.PI * frequency / rate);
            _a2 = -radius * radius;
            _gain = 1f - radius;
            _y1 = 0f;
            _y2 = 0f;
        }

        public float Step(float x)
        {
            float y = _gain * x + _a1 * _y1 + _a2 * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}

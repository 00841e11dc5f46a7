using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// The game's sound effects, synthesised once at start-up. Every clip fades in over a few milliseconds
/// and out at its end so it never clicks, is scaled to a fixed peak so the effects sit together in the
/// mix, and uses fixed seeds so it sounds the same on every run.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;
    /// <summary>Loudest sample of any clip; the mixer adds the bounce on top of music and other effects.</summary>
    public const float Peak = 0.8f;
    private const float DefaultAttack = 0.004f;
    private const float DefaultRelease = 0.02f;

    private static readonly Lazy<AudioClip> LazyBounce = new(MakeBounce);
    private static readonly Lazy<AudioClip> LazyBreak = new(MakeBreak);
    private static readonly Lazy<AudioClip> LazyCoin = new(MakeCoin);
    private static readonly Lazy<AudioClip> LazyNewRecord = new(MakeNewRecord);
    private static readonly Lazy<AudioClip> LazyPlatformChange = new(MakePlatformChange);

    /// <summary>The landing "pop" heard on every bounce: a short, soft falling tone.</summary>
    public static AudioClip Bounce() => LazyBounce.Value;
    /// <summary>The platform cracking under a wrong-coloured landing.</summary>
    public static AudioClip Break() => LazyBreak.Value;
    /// <summary>A coin picked up: two bright bell notes a fourth apart.</summary>
    public static AudioClip Coin() => LazyCoin.Value;
    /// <summary>Beating the best score: a rising major arpeggio that rings out.</summary>
    public static AudioClip NewRecord() => LazyNewRecord.Value;
    /// <summary>A new platform sliding in: a rising filtered-noise whoosh.</summary>
    public static AudioClip PlatformChange() => LazyPlatformChange.Value;

    private static AudioClip MakeBounce()
    {
        const float length = 0.15f;
        const float startHz = 540f, endHz = 290f, dropTime = 0.022f;
        var s = new float[Samples(length)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float hz = endHz + (startHz - endHz) * MathF.Exp(-t / dropTime);
            phase += 2 * Math.PI * hz / SampleRate;
            // Mostly sine with a touch of second harmonic: round, not buzzy, fine a thousand times a run.
            float tone = (float)(Math.Sin(phase) + 0.18 * Math.Sin(2 * phase + 0.4));
            s[i] = tone * MathF.Exp(-t / 0.045f);
        }
        return Finish("bounce", s, 0.003f, DefaultRelease);
    }

    private static AudioClip MakeBreak()
    {
        const float length = 0.4f;
        var s = new float[Samples(length)];
        var rng = new Noise(0x5EED_B8EA);

        // A dull thump underneath: the platform giving way.
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2 * Math.PI * (55f + 75f * MathF.Exp(-t / 0.04f)) / SampleRate;
            s[i] += 0.4f * (float)Math.Sin(phase) * MathF.Exp(-t / 0.06f);
        }

        // The crunch: band-passed noise that darkens as it decays.
        var crunch = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 2600f * MathF.Exp(-t / 0.25f) + 500f;
            s[i] += 0.9f * crunch.BandPass(rng.Next(), cutoff, 0.9f) * MathF.Exp(-t / 0.2f);
        }

        // Cracks: a scatter of short, bright noise bursts over the first part.
        var crackle = new Svf();
        for (int k = 0; k < 14; k++)
        {
            float at = 0.32f * rng.Unit() * rng.Unit();
            float gain = 0.5f + 0.5f * rng.Unit();
            float dur = 0.006f + 0.012f * rng.Unit();
            int start = Samples(at), n = Samples(dur);
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float env = MathF.Exp(-i / (float)n * 4f) * MathF.Min(1f, i / 40f);
                s[start + i] += gain * crackle.HighPass(rng.Next(), 3000f, 0.7f) * env * (1f - (start + i) / (float)s.Length);
            }
        }

        // Shards: a few high, quickly fading partials like pieces hitting each other.
        for (int k = 0; k < 6; k++)
        {
            float hz = 2200f + 3200f * rng.Unit();
            float at = 0.03f + 0.25f * rng.Unit();
            float decay = 0.02f + 0.04f * rng.Unit();
            int start = Samples(at);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = MathF.Exp(-t / decay) * MathF.Min(1f, (i - start) / 60f);
                if (env < 1e-4f) break;
                s[i] += 0.18f * MathF.Sin(2f * MathF.PI * hz * t) * env;
            }
        }
        return Finish("break", s, 0.002f, 0.04f);
    }

    private static AudioClip MakeCoin()
    {
        const float length = 0.25f;
        var s = new float[Samples(length)];
        Bell(s, 0f, 987.77f, 0.06f, 0.7f);     // B5
        Bell(s, 0.07f, 1318.51f, 0.09f, 1f);   // E6
        return Finish("coin", s, 0.002f, 0.03f);
    }

    private static AudioClip MakeNewRecord()
    {
        const float length = 0.8f;
        var s = new float[Samples(length)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f }; // C5 E5 G5 C6
        const float step = 0.09f;
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            Chip(s, n * step, notes[n], last ? 0.22f : 0.07f, last ? 1f : 0.75f, vibrato: last);
        }
        // The chord rings softly under the top note.
        Chip(s, 3 * step, 659.25f, 0.16f, 0.3f, vibrato: false);
        Chip(s, 3 * step, 783.99f, 0.16f, 0.3f, vibrato: false);
        return Finish("new_record", s, DefaultAttack, 0.06f);
    }

    private static AudioClip MakePlatformChange()
    {
        const float length = 0.6f;
        var s = new float[Samples(length)];
        var rng = new Noise(0x0C4A_96E5);
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            // Swell then fade, peaking a little past the middle like something rushing past.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 2f);
            float cutoff = 300f * MathF.Pow(12f, u);
            float air = filter.BandPass(rng.Next(), cutoff, 0.35f);
            phase += 2 * Math.PI * (180f + 520f * u * u) / SampleRate;
            float tone = 0.25f * (float)Math.Sin(phase);
            s[i] = (air + tone) * env;
        }
        return Finish("platform_change", s, 0.01f, 0.04f);
    }

    // ---- building blocks ----

    /// <summary>A bell-like note: the fundamental with a few inharmonic partials that die away faster.</summary>
    private static void Bell(float[] s, float at, float hz, float decay, float gain)
    {
        int start = Samples(at);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.002f);
            float w = 2f * MathF.PI * hz * t;
            float v = MathF.Sin(w) * MathF.Exp(-t / decay)
                      + 0.35f * MathF.Sin(2.76f * w) * MathF.Exp(-t / (decay * 0.5f))
                      + 0.15f * MathF.Sin(5.4f * w) * MathF.Exp(-t / (decay * 0.3f));
            s[i] += gain * attack * v;
        }
    }

    /// <summary>A soft square-ish note (odd harmonics falling off fast), bright but not harsh.</summary>
    private static void Chip(float[] s, float at, float hz, float decay, float gain, bool vibrato)
    {
        int start = Samples(at);
        double phase = 0;
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float wobble = vibrato ? 1f + 0.006f * MathF.Sin(2f * MathF.PI * 6f * t) * MathF.Min(1f, t / 0.1f) : 1f;
            phase += 2 * Math.PI * hz * wobble / SampleRate;
            float attack = MathF.Min(1f, t / 0.004f);
            float v = (float)(Math.Sin(phase) + Math.Sin(3 * phase) / 9 + Math.Sin(5 * phase) / 25);
            s[i] += gain * attack * MathF.Exp(-t / decay) * v;
        }
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Fades the ends, then scales the clip to <see cref="Peak"/>.</summary>
    private static AudioClip Finish(string name, float[] s, float attack, float release)
    {
        int a = Math.Max(1, Samples(attack)), r = Math.Max(1, Samples(release));
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= Smooth(i / (float)a);
        for (int i = 0; i < r && i < s.Length; i++) s[s.Length - 1 - i] *= Smooth(i / (float)r);
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float k = Peak / peak;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A 0..1 ramp with zero slope at both ends, so fades have no corner to hear.</summary>
    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>A small fixed-seed noise source (xorshift), the same on every machine.</summary>
    private struct Noise
    {
        private uint _state;
        public Noise(uint seed) => _state = seed == 0 ? 1u : seed;

        private uint NextBits()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (NextBits() >> 8) / 16777216f;
        /// <summary>Uniform in [-1, 1).</summary>
        public float Next() => Unit() * 2f - 1f;
    }

    /// <summary>A state-variable filter, tuned per sample so its cutoff can sweep.</summary>
    private sealed class Svf
    {
        private float _low, _band;

        private void Step(float input, float cutoffHz, float damping, out float low, out float band, out float high)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoffHz, SampleRate / 6f) / SampleRate);
            _low += f * _band;
            high = input - _low - damping * _band;
            _band += f * high;
            low = _low; band = _band;
        }

        public float BandPass(float input, float cutoffHz, float damping)
        {
            Step(input, cutoffHz, damping, out _, out var band, out _);
            return band;
        }

        public float HighPass(float input, float cutoffHz, float damping)
        {
            Step(input, cutoffHz, damping, out _, out _, out var high);
            return high;
        }
    }
}

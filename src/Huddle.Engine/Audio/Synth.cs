namespace Huddle.Engine;

public enum MusicStyle { Menu, Action, Calm }

/// <summary>
/// Makes the game's sounds in code: interface clicks and pops, chimes, hits, whooshes, explosions and a few
/// looping music beds. Each clip is made once and shared; the same call always gives the same samples.
/// </summary>
public static class Synth
{
    const int Rate = AudioClip.DefaultSampleRate;
    static readonly Dictionary<string, AudioClip> cache = new();

    public static AudioClip Click => Cached("click", () => MakeClick());
    public static AudioClip Pop => Cached("pop", () => MakePop());
    public static AudioClip Chime => Cached("chime", () => MakeChime([1046.5f, 1318.5f, 1568f], 0.09f, 1.4f));
    /// <summary>A rising three-note chime for wins and rewards.</summary>
    public static AudioClip Fanfare => Cached("fanfare", () => MakeChime([523.25f, 659.25f, 783.99f, 1046.5f], 0.12f, 1.6f));
    public static AudioClip Hit => Cached("hit", () => MakeHit());
    public static AudioClip Whoosh => Cached("whoosh", () => MakeWhoosh());
    public static AudioClip Explosion => Cached("explosion", () => MakeExplosion());

    /// <summary>
    /// A looping bed. It takes over a hundred milliseconds to make, so it is made on a worker: the clip is
    /// returned at once and a source asked to play it starts when the samples are ready.
    /// </summary>
    public static AudioClip Music(MusicStyle style)
    {
        string name = "music_" + style.ToString().ToLowerInvariant();
        lock (cache)
        {
            if (cache.TryGetValue(name, out var c)) return c;
            c = new AudioClip(name, Task.Run(() => Normalise(MakeMusic(style), 0.9f)), Rate) { IsLoop = true };
            cache[name] = c;
            return c;
        }
    }

    /// <summary>
    /// Made outside the lock, so a clip being made ahead on a worker (<see cref="MakeAll"/>) holds up no other; two
    /// makers of one clip make the same samples and the first one kept is shared.
    /// </summary>
    static AudioClip Cached(string name, Func<float[]> make)
    {
        lock (cache)
            if (cache.TryGetValue(name, out var known)) return known;
        var c = new AudioClip(name, Normalise(make(), 0.9f), Rate);
        lock (cache)
        {
            if (cache.TryGetValue(name, out var first)) return first;
            cache[name] = c;
            return c;
        }
    }

    /// <summary>
    /// Makes every short clip now (safe on any thread), so a scene that uses them first does not make them while it
    /// loads: the chimes alone took a game's entry 40 ms.
    /// </summary>
    public static void MakeAll()
    {
        _ = Click; _ = Pop; _ = Chime; _ = Fanfare; _ = Hit; _ = Whoosh; _ = Explosion;
    }

    static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0) { float k = peak / max; for (int i = 0; i < s.Length; i++) s[i] *= k; }
        return s;
    }

    /// <summary>A small deterministic noise source (xorshift), so clips never depend on the game's random.</summary>
    struct Noise(uint seed)
    {
        uint state = seed == 0 ? 1u : seed;
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    static int Len(float seconds) => (int)(seconds * Rate);

    static float[] MakeClick()
    {
        var s = new float[Len(0.03f)];
        var n = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(2 * MathF.PI * 2200 * t) * 0.7f + n.Next() * 0.3f) * MathF.Exp(-t * 260);
        }
        return s;
    }

    static float[] MakePop()
    {
        var s = new float[Len(0.12f)];
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 900 * MathF.Exp(-t * 18) + 180;
            phase += 2 * MathF.PI * f / Rate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 30) * MathF.Min(1, t * 2000);
        }
        return s;
    }

    static float[] MakeChime(float[] notes, float stagger, float seconds)
    {
        var s = new float[Len(seconds + stagger * notes.Length)];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = Len(stagger * k);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)Rate;
                float f = notes[k];
                float v = MathF.Sin(2 * MathF.PI * f * t) + 0.4f * MathF.Sin(2 * MathF.PI * f * 2.01f * t) * MathF.Exp(-t * 6)
                          + 0.15f * MathF.Sin(2 * MathF.PI * f * 3.98f * t) * MathF.Exp(-t * 10);
                s[i] += v * MathF.Exp(-t * 3.2f) * MathF.Min(1, t * 800);
            }
        }
        return s;
    }

    static float[] MakeHit()
    {
        var s = new float[Len(0.25f)];
        var n = new Noise(11);
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * MathF.PI * (55 + 140 * MathF.Exp(-t * 40)) / Rate;
            lp += (n.Next() - lp) * 0.25f;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 16) + lp * 0.8f * MathF.Exp(-t * 45);
        }
        return s;
    }

    static float[] MakeWhoosh()
    {
        float seconds = 0.55f;
        var s = new float[Len(seconds)];
        var n = new Noise(23);
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            float cutoff = 0.02f + 0.25f * MathF.Sin(MathF.PI * u);
            lp1 += (n.Next() - lp1) * cutoff;
            lp2 += (lp1 - lp2) * cutoff;
            float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            s[i] = (lp1 - lp2 * 0.6f) * env * env;
        }
        return s;
    }

    static float[] MakeExplosion()
    {
        float seconds = 1.6f;
        var s = new float[Len(seconds)];
        var n = new Noise(31);
        float lp = 0, lp2 = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float cutoff = 0.02f + 0.3f * MathF.Exp(-t * 5);
            lp += (n.Next() - lp) * cutoff;
            lp2 += (lp - lp2) * cutoff;
            phase += 2 * MathF.PI * (38 + 80 * MathF.Exp(-t * 12)) / Rate;
            s[i] = (lp2 * 2.2f * MathF.Exp(-t * 2.4f) + MathF.Sin(phase) * 0.9f * MathF.Exp(-t * 6)) * MathF.Min(1, t * 400);
        }
        return s;
    }

    // Music beds ---------------------------------------------------------------------------------------------

    /// <summary>Chord roots (semitones from A) and qualities per bar, tempo and feel of each style.</summary>
    static (int[] roots, bool[] minor, float bpm, int arpPerBeat, float hats) Plan(MusicStyle style) => style switch
    {
        MusicStyle.Action => ([0, -4, 3, -2, 0, -4, 3, 2], [true, false, false, false, true, false, false, false], 128f, 4, 0.5f),
        MusicStyle.Calm => ([3, -2, 0, -4, 3, -2, -4, -2], [false, false, true, false, false, false, false, false], 84f, 2, 0f),
        _ => ([3, 10, 0, 5, 3, 10, 5, 10], [false, false, true, false, false, false, false, false], 108f, 2, 0.25f),
    };

    static float Freq(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    static float[] MakeMusic(MusicStyle style)
    {
        var (roots, minor, bpm, arpPerBeat, hats) = Plan(style);
        float beat = 60f / bpm;
        int bars = roots.Length;
        var s = new float[Len(bars * 4 * beat)];
        var n = new Noise((uint)(97 + (int)style));
        for (int bar = 0; bar < bars; bar++)
        {
            int root = roots[bar] - 12;
            int[] chord = [0, minor[bar] ? 3 : 4, 7, 12];
            float barStart = bar * 4 * beat;
            // Pad: the chord held for the bar, soft.
            foreach (var iv in chord.AsSpan(0, 3)) Note(s, barStart, 4 * beat, Freq(root + iv), 0.10f, 0.25f, 0.6f, Wave.Soft);
            // Bass on beats 1 and 3, an octave down.
            for (int b = 0; b < 4; b += 2) Note(s, barStart + b * beat, beat * 1.6f, Freq(root - 12), 0.32f, 0.01f, 0.3f, Wave.Triangle);
            // Arpeggio plucks.
            int steps = 4 * arpPerBeat;
            for (int k = 0; k < steps; k++)
            {
                int iv = chord[(k * 3 / 2 + k / 4) % chord.Length];
                Note(s, barStart + k * beat / arpPerBeat, beat / arpPerBeat * 1.8f, Freq(root + 12 + iv), 0.12f, 0.003f, 0.12f, Wave.Pluck);
            }
            // Hi-hats off the beat.
            if (hats > 0)
                for (int b = 0; b < 8; b++)
                    if (b % 2 == 1 || hats > 0.4f) Hat(s, barStart + b * beat * 0.5f, hats * (b % 2 == 1 ? 0.12f : 0.06f), ref n);
        }
        return s;
    }

    enum Wave { Soft, Triangle, Pluck }

    /// <summary>Adds a note; a tail running past the end wraps to the start, so the bed loops without a seam.</summary>
    static void Note(float[] s, float start, float duration, float freq, float amp, float attack, float release, Wave wave)
    {
        int i0 = Len(start), count = Len(duration + release);
        for (int k = 0; k < count; k++)
        {
            float t = k / (float)Rate;
            float env = t < attack ? t / attack : t < duration ? 1f : MathF.Max(0, 1 - (t - duration) / release);
            float ph = freq * t;
            float v = wave switch
            {
                Wave.Triangle => 4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f)) - 1f,
                Wave.Pluck => MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t * 9) + 0.3f * MathF.Sin(4 * MathF.PI * ph) * MathF.Exp(-t * 16),
                _ => MathF.Sin(2 * MathF.PI * ph) + 0.2f * MathF.Sin(2 * MathF.PI * ph * 2.003f),
            };
            s[(i0 + k) % s.Length] += v * env * amp;
        }
    }

    static void Hat(float[] s, float start, float amp, ref Noise n)
    {
        int i0 = Len(start), count = Len(0.05f);
        float prev = 0;
        for (int k = 0; k < count; k++)
        {
            float x = n.Next();
            float hp = x - prev; // crude high-pass: bright
            prev = x;
            s[(i0 + k) % s.Length] += hp * amp * MathF.Exp(-k / (float)Rate * 90);
        }
    }
}

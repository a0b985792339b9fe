/*
 * Synthesises two short clips sample by sample. Each is built when its property is first read and
 * then kept in a static field, so later reads return the same clip.
 */
using Huddle.Engine;

namespace Huddle.Game.Games.Runs3D.ZombieRace;

/// <summary>The zombie race's own sounds, made in code: a zombie's groan and the splash of landing poison.</summary>
public static class ZombieRaceSounds
{
    const int Rate = AudioClip.DefaultSampleRate;
    static AudioClip? groan, splash;

    /// <summary>A low wobbling groan that falls in pitch.</summary>
    public static AudioClip Groan => groan ??= new AudioClip("zombie_groan", MakeGroan(), Rate);

    /// <summary>A wet bubbling splash.</summary>
    public static AudioClip Splash => splash ??= new AudioClip("zombie_splash", MakeSplash(), Rate);

    static float[] MakeGroan()
    {
        var s = new float[(int)(0.7f * Rate)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Falls from 140 Hz to about 105 over the 0.7 seconds, wobbling by 9 Hz seven times a
            // second.
            float f = 140f - 50f * t + 9f * MathF.Sin(2f * MathF.PI * 7f * t);
            // Phase is summed in cycles, so the changing pitch causes no jumps in the wave.
            phase += f / Rate;
            float saw = 2f * (phase - MathF.Floor(phase + 0.5f));
            // Fades in over 1/12 second and out over the last 1/6, which avoids clicks at the
            // ends.
            float env = MathF.Min(1f, t * 12f) * MathF.Min(1f, (0.7f - t) * 6f);
            s[i] = (0.6f * saw + 0.4f * MathF.Sin(2f * MathF.PI * phase * 2f)) * env * 0.7f;
        }
        return s;
    }

    static float[] MakeSplash()
    {
        var s = new float[(int)(0.45f * Rate)];
        // The fixed seed makes the noise identical each time. It must not be zero, or the shifts
        // below would yield only zeros.
        uint n = 12345;
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            n ^= n << 13; n ^= n >> 17; n ^= n << 5;
            float noise = n / (float)uint.MaxValue * 2f - 1f;
            // A simple low-pass filter: each step moves 18% of the way to the new noise value,
            // dulling the hiss.
            lp += (noise - lp) * 0.18f;
            float bubble = MathF.Sin(2f * MathF.PI * (300f + 500f * MathF.Exp(-t * 9f)) * t) * MathF.Exp(-t * 8f);
            // The 1/600 second ramp softens the start; the exponential decays leave the end almost
            // silent.
            s[i] = (lp * 1.6f * MathF.Exp(-t * 10f) + bubble * 0.5f) * MathF.Min(1f, t * 600f) * 0.8f;
        }
        return s;
    }
}

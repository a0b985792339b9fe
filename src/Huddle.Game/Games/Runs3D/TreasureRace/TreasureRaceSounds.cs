using Huddle.Engine;

namespace Huddle.Game.Games.Runs3D.TreasureRace;

/// <summary>The treasure race's own sounds, made in code: the treasure's jingle as it flies, its landing clink, a crab's snap.</summary>
public static class TreasureRaceSounds
{
    const int Rate = AudioClip.DefaultSampleRate;
    static AudioClip? jingle, clink, snap;

    /// <summary>A run of coin rings climbing up.</summary>
    public static AudioClip Jingle => jingle ??= new AudioClip("treasure_jingle", MakeJingle(), Rate);

    /// <summary>One bright coin landing in a hand.</summary>
    public static AudioClip Clink => clink ??= new AudioClip("treasure_clink", MakeClink(), Rate);

    /// <summary>A dry snap of a claw.</summary>
    public static AudioClip Snap => snap ??= new AudioClip("treasure_snap", MakeSnap(), Rate);

    static float[] MakeJingle()
    {
        float[] notes = [1568f, 1976f, 2349f, 2637f, 3136f];
        var s = new float[(int)(0.75f * Rate)];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(k * 0.07f * Rate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)Rate;
                s[i] += (MathF.Sin(2f * MathF.PI * notes[k] * t) + 0.3f * MathF.Sin(2f * MathF.PI * notes[k] * 2.76f * t)) * MathF.Exp(-t * 9f) * 0.3f;
            }
        }
        return s;
    }

    static float[] MakeClink()
    {
        var s = new float[(int)(0.35f * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(2f * MathF.PI * 2793f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 4186f * t) * MathF.Exp(-t * 20f)) * MathF.Exp(-t * 12f) * 0.6f;
        }
        return s;
    }

    static float[] MakeSnap()
    {
        var s = new float[(int)(0.12f * Rate)];
        uint n = 777;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            n ^= n << 13; n ^= n >> 17; n ^= n << 5;
            float noise = n / (float)uint.MaxValue * 2f - 1f;
            s[i] = (noise * 0.6f + MathF.Sin(2f * MathF.PI * 1200f * t) * 0.4f) * MathF.Exp(-t * 45f);
        }
        return s;
    }
}

namespace Huddle.Engine;

/// <summary>
/// Mono PCM samples in -1..1 made in code, at <see cref="SampleRate"/> samples a second. Long clips (music beds)
/// can be made on a worker: the clip exists at once and its samples fill in when ready (<see cref="IsReady"/>);
/// sources wait for it rather than the frame.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    float[]? samples;
    readonly Task<float[]>? making;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Music beds loop seamlessly: the host streams them rather than playing them as one-shots.</summary>
    public bool IsLoop { get; init; }

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = Math.Max(1, sampleRate);
    }

    /// <summary>A clip whose samples are still being made; a failure leaves it silent, with a log line.</summary>
    public AudioClip(string name, Task<float[]> making, int sampleRate = DefaultSampleRate)
    {
        Name = name;
        this.making = making;
        SampleRate = Math.Max(1, sampleRate);
    }

    /// <summary>The samples are there; reading <see cref="Samples"/> before that waits for them.</summary>
    public bool IsReady => samples != null || making!.IsCompleted;

    public float[] Samples
    {
        get
        {
            if (samples != null) return samples;
            try
            {
                samples = making!.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                Log.Error("Sound {0} could not be made: {1}", Name, ex.Message);
                samples = [];
            }
            return samples;
        }
    }

    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>Decibels to linear gain and back. -80 dB and below is silence; the mixer's "off" is -100 dB.</summary>
public static class Decibels
{
    public const float Silence = -80f;
    public const float Max = 20f;

    public static float ToLinear(float db)
    {
        if (float.IsNaN(db) || db <= Silence) return 0f;
        return MathF.Pow(10f, MathF.Min(db, Max) / 20f);
    }

    public static float FromLinear(float gain) => gain <= 0.0001f ? Silence : MathF.Max(Silence, 20f * MathF.Log10(gain));
}

namespace Huddle.Engine;

/// <summary>
/// Frame time. Game logic uses the scaled values; popups, curtains and countdowns use the unscaled ones.
/// A time scale below 0.1 counts as paused. Fixed steps run at 50 Hz on scaled time and not at all at scale 0.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    public const float PausedBelow = 0.1f;
    /// <summary>The longest scaled frame the fixed loop catches up on, so a stall does not snowball.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    static float timeScale = 1f;
    internal static bool inFixedStep;
    internal static float frameDelta;
    internal static float frameUnscaledDelta;

    /// <summary>Scaled seconds of this frame; inside a fixed step it is the fixed step.</summary>
    public static float DeltaTime => inFixedStep ? FixedStep : frameDelta;
    public static float UnscaledDeltaTime => inFixedStep ? FixedStep : frameUnscaledDelta;
    public static float FixedDeltaTime => FixedStep;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public static bool IsPaused => timeScale < PausedBelow;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static double ScaledTime { get; internal set; }
    /// <summary>Real seconds since the runtime started.</summary>
    public static double UnscaledTime { get; internal set; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static double TimeSinceSceneLoad { get; internal set; }
    /// <summary>Scaled time at the start of the latest fixed step.</summary>
    public static double FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static int FixedStepCount { get; internal set; }

    internal static void Reset()
    {
        timeScale = 1f;
        inFixedStep = false;
        frameDelta = frameUnscaledDelta = 0f;
        ScaledTime = UnscaledTime = TimeSinceSceneLoad = FixedTime = 0;
        FrameCount = 0;
        FixedStepCount = 0;
    }
}

/// <summary>Wall clocks, injectable so that lives, cooldowns and timers are testable. Game logic never reads DateTime.Now.</summary>
public interface IClock
{
    /// <summary>Local wall-clock seconds since 1970 (the local time read as if it were UTC).</summary>
    long LocalSeconds { get; }
    /// <summary>True UTC seconds since 1970.</summary>
    long UtcSeconds { get; }
}

public sealed class SystemClock : IClock
{
    public long LocalSeconds => (long)(DateTime.Now - DateTime.UnixEpoch).TotalSeconds;
    public long UtcSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>A clock that tests set and advance by hand.</summary>
public sealed class ManualClock : IClock
{
    public long UtcSeconds { get; set; }
    /// <summary>Offset of local time from UTC in seconds.</summary>
    public long LocalOffsetSeconds { get; set; }
    public long LocalSeconds => UtcSeconds + LocalOffsetSeconds;

    public ManualClock(long utcSeconds = 1_800_000_000, long localOffsetSeconds = 0)
    {
        UtcSeconds = utcSeconds;
        LocalOffsetSeconds = localOffsetSeconds;
    }

    public void Advance(long seconds) => UtcSeconds += seconds;
}

public static class Clock
{
    static IClock current = new SystemClock();
    public static IClock Current { get => current; set => current = value ?? new SystemClock(); }
    public static long LocalSeconds => current.LocalSeconds;
    public static long UtcSeconds => current.UtcSeconds;
}

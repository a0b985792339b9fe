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

    // Read before any runtime exists (or after the last one shut down), so the faces never throw.
    static readonly FrameTime detached = new();
    static FrameTime S => Runtime.Current?.FrameTime ?? detached;

    /// <summary>Scaled seconds of this frame; inside a fixed step it is the fixed step.</summary>
    public static float DeltaTime { get { var s = S; return s.inFixedStep ? FixedStep : s.frameDelta; } }
    public static float UnscaledDeltaTime { get { var s = S; return s.inFixedStep ? FixedStep : s.frameUnscaledDelta; } }
    public static float FixedDeltaTime => FixedStep;

    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public static bool IsPaused => S.timeScale < PausedBelow;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static double ScaledTime => S.scaledTime;
    /// <summary>Real seconds since the runtime started.</summary>
    public static double UnscaledTime => S.unscaledTime;
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static double TimeSinceSceneLoad => S.sinceSceneLoad;
    /// <summary>Scaled time at the start of the latest fixed step.</summary>
    public static double FixedTime => S.fixedTime;
    public static int FrameCount => S.frameCount;
    public static int FixedStepCount => S.fixedStepCount;
    /// <summary>
    /// Whether another logic frame of the same drawn frame follows this one (a slow frame being caught up): work
    /// spread over frames, such as building ahead, waits for the last of them so that one drawn frame does it once.
    /// </summary>
    public static bool CatchingUp => S.catchingUp;
}

/// <summary>One runtime's frame time: the state behind the static <see cref="Time"/> face.</summary>
public sealed class FrameTime
{
    internal float timeScale = 1f;
    internal bool inFixedStep;
    internal bool catchingUp;
    internal float frameDelta;
    internal float frameUnscaledDelta;
    internal double scaledTime, unscaledTime, sinceSceneLoad, fixedTime;
    internal int frameCount, fixedStepCount;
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

/// <summary>The current runtime's wall clock (the system clock when no runtime exists).</summary>
public static class Clock
{
    static readonly IClock system = new SystemClock();
    public static IClock Current
    {
        get => Runtime.Current?.Clock ?? system;
        set { if (Runtime.Current is { } r) r.Clock = value ?? system; }
    }
    public static long LocalSeconds => Current.LocalSeconds;
    public static long UtcSeconds => Current.UtcSeconds;
}

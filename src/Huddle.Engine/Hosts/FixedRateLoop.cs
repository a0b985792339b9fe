namespace Huddle.Engine;

/// <summary>
/// Logic at a fixed rate for a host that draws at its own rate: the real time of each drawn frame is saved up and
/// spent in whole logic frames of 1/60 s (physics runs its 50 Hz steps inside them), and the frame is drawn once,
/// after the last of them. At most <see cref="MaxFramesPerDraw"/> logic frames run per drawn frame and the rest of
/// the time is given up, so a machine too slow to keep up runs the game slower instead of falling ever further behind.
/// </summary>
public sealed class FixedRateLoop
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>Full speed down to 15 drawn frames per second.</summary>
    public const int DefaultMaxFramesPerDraw = 4;

    // Half a frame of slack, so drawn frames that jitter around one logic frame give one each, never 0 then 2.
    double owed = FrameSeconds / 2;

    public FixedRateLoop(InputLatch? input = null, int maxFramesPerDraw = DefaultMaxFramesPerDraw)
    {
        Input = input;
        MaxFramesPerDraw = Math.Max(1, maxFramesPerDraw);
    }

    /// <summary>Sampled once per drawn frame, so no press is lost or doubled whether 0, 1 or several logic frames run.</summary>
    public InputLatch? Input { get; }
    public int MaxFramesPerDraw { get; }
    public long LogicFrames { get; private set; }
    public long DrawnFrames { get; private set; }
    /// <summary>Real seconds the cap has given up.</summary>
    public double DroppedSeconds { get; private set; }

    // Drawn frames still to come that owe no more than one logic frame: those after a scene switch.
    int settling;

    /// <summary>
    /// Time spent switching scenes is not caught up: the build and the new scene's first frame happen behind the
    /// curtain, and running up to four logic frames in the frame after each would only make that frame long too.
    /// </summary>
    public const int SettlingFramesAfterSwitch = 2;

    /// <summary>How many logic frames a drawn frame of this many real seconds runs.</summary>
    public int Advance(double realSeconds)
    {
        if (settling > 0)
        {
            settling--;
            realSeconds = Math.Min(realSeconds, FrameSeconds);
            owed = Math.Min(owed, FrameSeconds / 2);
        }
        if (double.IsFinite(realSeconds) && realSeconds > 0) owed += realSeconds;
        int n = (int)Math.Floor(owed / FrameSeconds + 1e-6);
        if (n > MaxFramesPerDraw)
        {
            // Keep the fraction of a frame, so the phase of the logic clock does not jump.
            double keep = owed - n * FrameSeconds;
            if (keep < 0) keep = 0;
            DroppedSeconds += (n - MaxFramesPerDraw) * FrameSeconds;
            n = MaxFramesPerDraw;
            owed = keep;
        }
        else owed = Math.Max(0, owed - n * FrameSeconds);
        LogicFrames += n;
        DrawnFrames++;
        return n;
    }

    /// <summary>One drawn frame: samples the input, runs the logic frames it is owed, and draws once.</summary>
    public int Run(Runtime runtime, double realSeconds, Action? draw)
    {
        Input?.Sample();
        int n = Advance(realSeconds);
        int loads = runtime.Scenes.LoadCount;
        if (n == 0) runtime.DrawOnly(draw);
        for (int i = 0; i < n; i++)
        {
            runtime.FrameTime.catchingUp = i < n - 1;
            runtime.RunFrame((float)FrameSeconds, i == n - 1 ? draw : null);
            if (i == n - 1 || runtime.Scenes.LoadCount == loads) continue;
            // A scene built in this frame wakes in the next drawn one: its first begins and ticks do not join the
            // build in one long frame behind the curtain, and the frames still owed are dropped.
            int left = n - 1 - i;
            LogicFrames -= left;
            DroppedSeconds += left * FrameSeconds;
            n = i + 1;
            runtime.DrawOnly(draw);
        }
        runtime.FrameTime.catchingUp = false;
        if (runtime.Scenes.LoadCount != loads) settling = SettlingFramesAfterSwitch;
        return n;
    }
}

namespace Huddle.Engine;

/// <summary>
/// No window and no sound: fixed 1/60 s frames as fast as the CPU allows, scripted input, a memory settings
/// store (unless one is given) and a captured log. Every engine and game test runs on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public CaptureLogSink LogCapture { get; } = new();
    public ManualClock Clock { get; }
    public HeadlessApplicationServices App { get; } = new();
    public ISettingsStore Settings => Runtime.Settings;

    public HeadlessHost(ISettingsStore? settings = null, int seed = 12345, ManualClock? clock = null)
    {
        Log.ResetCounters();
        Log.AddSink(LogCapture);
        Runtime = new Runtime(settings ?? new MemorySettingsStore(), App);
        Runtime.Input.Source = Input;
        Clock = clock ?? new ManualClock();
        Engine.Clock.Current = Clock;
        Rand.Seed(seed);
        Screen.Width = 1280;
        Screen.Height = 720;
        // Each host starts silent and at full volume, whatever an earlier run left behind.
        Audio.Backend = new SilentAudioBackend();
        AudioListener.Volume = 1f;
    }

    public int Frame => Time.FrameCount;

    /// <summary>Runs n frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++) Runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Steps until the predicate holds (checked after each frame) or maxFrames pass; true when it held.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            Runtime.RunFrame(FrameSeconds);
        }
        return predicate();
    }

    /// <summary>Loads a registered scene now, outside any frame.</summary>
    public bool LoadScene(string name)
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.LoadImmediately(name);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Log.RemoveSink(LogCapture);
    }
}

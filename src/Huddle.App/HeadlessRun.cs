using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Huddle.Engine;
using Huddle.Game;

namespace Huddle.App;

/// <summary>Runs a scene on the headless host for a number of frames and summarises the run as one JSON line.</summary>
internal static class HeadlessRun
{
    public sealed class Result
    {
        public string Scene = "";
        public int Frames;
        public double SimMsMean;
        public double SimMsP99;
        public long AllocBytesPerFrame;
        public int Exceptions;
        public int LogErrors;
        public string Language = "";
        public bool WinnerShown;
        public int[] Places = [];

        public string ToJson()
        {
            var o = new Dictionary<string, object>
            {
                ["scene"] = Scene,
                ["frames"] = Frames,
                ["sim_ms_mean"] = Math.Round(SimMsMean, 4),
                ["sim_ms_p99"] = Math.Round(SimMsP99, 4),
                ["alloc_bytes_per_frame"] = AllocBytesPerFrame,
                ["exceptions"] = Exceptions,
                ["log_errors"] = LogErrors,
                ["language"] = Language,
                ["winner_shown"] = WinnerShown,
                ["places"] = Places,
            };
            return JsonSerializer.Serialize(o);
        }
    }

    /// <summary>Runs the scene; null when the scene is unknown.</summary>
    public static Result? Run(string scene, int frames, ISettingsStore settings, int seed, Action? beforeFirstScene = null)
    {
        using var host = new HeadlessHost(settings, seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        beforeFirstScene?.Invoke();
        if (!host.Runtime.Scenes.Contains(scene)) return null;
        host.LoadScene(scene);

        var times = new double[Math.Max(frames, 0)];
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        Array.Sort(times);
        return new Result
        {
            Scene = host.Runtime.Scenes.ActiveSceneName,
            Frames = frames,
            SimMsMean = frames > 0 ? times.Average() : 0,
            SimMsP99 = frames > 0 ? times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)] : 0,
            AllocBytesPerFrame = frames > 0 ? alloc / frames : 0,
            Exceptions = host.Runtime.HookExceptions,
            LogErrors = host.LogCapture.Count(LogLevel.Error),
            Language = Huddle.Game.Shell.LocalizationManager.Language,
            WinnerShown = Huddle.Game.Shell.WinScreen.AnyOutcomeShown,
            Places = Huddle.Game.Shell.LevelSelection.tournament_results.Take(Math.Clamp(Huddle.Game.Shell.LevelSelection.players_count, 1, 4)).ToArray(),
        };
    }
}

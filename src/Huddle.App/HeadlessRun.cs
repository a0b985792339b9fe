using System.Diagnostics;
using System.Text.Json;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.App;

/// <summary>Runs a scene on the headless host for a number of frames and summarises the run as one JSON line.</summary>
public static class HeadlessRun
{
    public sealed class Result
    {
        public string Scene = "";
        public int Frames;
        /// <summary>The first frames build the scene and compile code; they are timed apart from the steady ones.</summary>
        public int WarmupFrames;
        public double WarmupMsMean;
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
                ["warmup_frames"] = WarmupFrames,
                ["warmup_ms_mean"] = Math.Round(WarmupMsMean, 4),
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

    /// <summary>Frames left out of the steady figures (fewer for short runs: at most half of them).</summary>
    public const int Warmup = 30;

    /// <summary>
    /// Runs the scene (build index 0 when none is named); null when the scene is unknown. Errors logged before
    /// the host existed (the data folder, the settings file) are added to its log errors. The run ends early, with
    /// the frames it ran, once stop says so.
    /// </summary>
    public static Result? Run(string? scene, int frames, ISettingsStore settings, int seed, Action? beforeFirstScene = null, int startupErrors = 0, Func<bool>? stop = null)
    {
        using var host = new HeadlessHost(settings, seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        beforeFirstScene?.Invoke();
        scene ??= host.Runtime.Scenes.NameOf(0);
        if (scene == null || !host.Runtime.Scenes.Contains(scene)) return null;
        host.LoadScene(scene);

        frames = Math.Max(frames, 0);
        int warmup = Math.Min(Warmup, frames / 2);
        var times = new double[frames];
        var sw = new Stopwatch();
        long allocStart = 0;
        for (int i = 0; i < frames; i++)
        {
            if (stop != null && stop())
            {
                frames = i;
                warmup = Math.Min(warmup, frames);
                times = times[..frames];
                break;
            }
            if (i == warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        int steady = frames - warmup;
        long alloc = steady > 0 ? GC.GetAllocatedBytesForCurrentThread() - allocStart : 0;
        var steadyTimes = times[warmup..];
        Array.Sort(steadyTimes);
        return new Result
        {
            Scene = host.Runtime.Scenes.ActiveSceneName,
            Frames = frames,
            WarmupFrames = warmup,
            WarmupMsMean = warmup > 0 ? times.Take(warmup).Average() : 0,
            SimMsMean = steady > 0 ? steadyTimes.Average() : 0,
            SimMsP99 = steady > 0 ? steadyTimes[Math.Min(steady - 1, (int)Math.Ceiling(steady * 0.99) - 1)] : 0,
            AllocBytesPerFrame = steady > 0 ? alloc / steady : 0,
            Exceptions = host.Runtime.HookExceptions,
            LogErrors = startupErrors + host.LogCapture.Count(LogLevel.Error),
            Language = LocalizationManager.Language,
            WinnerShown = WinScreen.AnyOutcomeShown,
            Places = LevelSelection.tournament_results.Take(Math.Clamp(LevelSelection.players_count, 1, 4)).ToArray(),
        };
    }
}

/// <summary>
/// Plays one match of a scene headless until its win screen shows an outcome or a frame limit passes. Time and
/// allocations are measured from the second frame on.
/// </summary>
public static class HeadlessMatch
{
    public sealed record Outcome(bool Ended, int[] Winners, int Frames, int Exceptions, int LogErrors, double SimMsMean, long AllocBytesPerFrame, IReadOnlyList<string> Errors);

    /// <summary>
    /// Seats: players in all, humans below botsFrom (idle: nobody presses anything), bots from botsFrom on.
    /// seatSkills sets a skill per seat (-1 for the common skill).
    /// </summary>
    public static Outcome Play(string scene, int players, int botsFrom, LevelSelection.AISkill skill, int seed,
        int maxFrames, int[]? seatSkills = null, bool stopAtOutcome = true)
    {
        using var host = new HeadlessHost(new MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(players);
        if (botsFrom < players) setters.SetAICount(botsFrom);
        LevelSelection.SetAISkill(skill);
        if (seatSkills != null)
            for (int i = 0; i < 4 && i < seatSkills.Length; i++) LevelSelection.seat_skills[i] = seatSkills[i];
        if (!host.LoadScene(scene)) return new Outcome(false, [], 0, 0, 1, 0, 0, ["unknown scene " + scene]);
        var sw = new Stopwatch();
        double total = 0;
        int frames = 0;
        // The first frame wakes the whole scene (every OnCreate and OnBegin): load work, left out of the figures.
        if (maxFrames > 0)
        {
            host.Step();
            frames++;
        }
        // The profile, when on, tallies the same frames as the figure.
        AllocProfile.Reset();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        while (frames < maxFrames && !(stopAtOutcome && WinScreen.AnyOutcomeShown))
        {
            sw.Restart();
            host.Step();
            total += sw.Elapsed.TotalMilliseconds;
            frames++;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int measured = frames - 1;
        return new Outcome(WinScreen.AnyOutcomeShown, WinScreen.WinnersShown.Distinct().ToArray(), frames,
            host.Runtime.HookExceptions, host.LogCapture.Count(LogLevel.Error), measured > 0 ? total / measured : 0,
            measured > 0 ? alloc / measured : 0, host.LogCapture.Messages(LogLevel.Error).ToList());
    }
}

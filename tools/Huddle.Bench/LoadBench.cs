using System.Diagnostics;
using System.Globalization;
using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// loads NAME [TIMES] [--warm]: a scene loaded again and again headless with four seats (the first load compiles, then the
/// median of the rest): the frame that switches and builds it, and the first frame after (every OnBegin).
/// </summary>
internal static class LoadBench
{
    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static int Run(string scene, int times, bool warm)
    {
        // As the app does before the first entry: the code compiled ahead.
        if (warm) CodeWarmUp.Run(CodeWarmUp.AppAssemblies(typeof(Huddle.Engine.Desktop.DesktopHost).Assembly));
        using var host = new HeadlessHost(new MemorySettingsStore(), 1);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        if (!host.Runtime.Scenes.Contains(scene)) { Console.Error.WriteLine("unknown scene " + scene); return 3; }
        new LevelSelection().SetPlayersCount(4);
        var switches = new List<double>();
        var firsts = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < times; i++)
        {
            host.Runtime.Scenes.Load(scene);
            sw.Restart();
            host.Step();
            switches.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            host.Step();
            firsts.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(10);
        }
        Console.WriteLine(scene + "_first_load_ms=" + F(switches[0]) + " then_first_frame_ms=" + F(firsts[0]));
        switches.RemoveAt(0);
        firsts.RemoveAt(0);
        switches.Sort();
        firsts.Sort();
        if (switches.Count > 0)
            Console.WriteLine(scene + "_load_ms=" + F(switches[switches.Count / 2]) + " then_first_frame_ms=" + F(firsts[firsts.Count / 2]));
        return 0;
    }
}

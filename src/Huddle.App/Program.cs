using Huddle.Engine;

namespace Huddle.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Errors.Count > 0)
        {
            foreach (var e in cl.Errors) Console.Error.WriteLine("huddle: " + e);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (cl.ListGames)
        {
            foreach (var line in Huddle.Game.Content.Catalogue.Describe()) Console.WriteLine(line);
            return 0;
        }

        string dataDir = cl.DataDir ?? FileSettingsStore.DefaultDirectory();
        if (cl.Headless)
        {
            if (cl.Scene == null || cl.Frames < 0)
            {
                Console.Error.WriteLine("huddle: --headless needs --scene NAME and --frames N");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
            Log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
            Log.AddSink(new FileLogSink(Path.Combine(dataDir, "huddle.log")));
            var settings = OpenSettings(dataDir);
            var result = HeadlessRun.Run(cl.Scene, cl.Frames, settings, cl.Seed, () => Huddle.Game.Shell.MatchOptions.Apply(cl.Players, cl.BotsFrom, cl.Skill));
            if (result == null)
            {
                Console.Error.WriteLine("huddle: unknown scene '" + cl.Scene + "'");
                return 3;
            }
            Console.WriteLine(result.ToJson());
            Log.ClearSinks();
            return 0;
        }

        if (cl.Screenshot != null && cl.Frames <= 0)
        {
            Console.Error.WriteLine("huddle: --screenshot needs --frames N (at least 1)");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        return WindowRun.Run(cl, dataDir, OpenSettings);
    }

    static ISettingsStore OpenSettings(string dataDir)
    {
        try { return new FileSettingsStore(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("huddle: settings folder {0} cannot be used ({1}); settings are kept in memory", dataDir, ex.Message);
            return new MemorySettingsStore();
        }
    }
}

using Huddle.Game.NetPlay;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;

namespace Huddle.App;

/// <summary>Opens the window on the chosen scene (build index 0 by default) and runs until it closes.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine cl, string dataDir, Func<string, ISettingsStore> openSettings)
    {
        Log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Info });
        Log.AddSink(new FileLogSink(Path.Combine(dataDir, "huddle.log")));
        try
        {
            var options = new DesktopOptions
            {
                Width = cl.Width,
                Height = cl.Height,
                ScreenshotPath = cl.Screenshot,
                Frames = cl.Frames,
                Uncapped = cl.Uncapped,
            };
            options.LanguageFolders.AddRange(ContentFolders.Languages());
            var settings = openSettings(dataDir);
            using var _ = settings as IDisposable;
            using var host = new DesktopHost(settings, options);
            // Before the registration, which also fills the menu's feature slots that the reset empties.
            GameStatics.ResetAll();
            GameScenes.RegisterAll(host.Runtime.Scenes);
            string? scene = cl.Scene ?? (cl.Host || cl.Join != null ? NetPlayScene.Name : host.Runtime.Scenes.NameOf(0));
            if (scene == null || !host.Runtime.Scenes.Contains(scene))
            {
                Console.Error.WriteLine(Program.UnknownScene(cl.Scene));
                return 3;
            }
            if (!host.Open()) return 1;
            CodeWarmUp.Start(CodeWarmUp.AppAssemblies(typeof(DesktopHost).Assembly));
            MatchOptions.Apply(cl.Players, cl.BotsFrom, cl.Skill);
            if (cl.Host) MyMultiplayerWindow.StartupHost = 1;
            MyMultiplayerWindow.StartupJoin = cl.Join;
            host.Runtime.Scenes.LoadImmediately(scene);
            using var stop = Program.OnTerminate(out var terminated, host.Runtime.App.Quit);
            try { return host.Run(); }
            // A host that closes says goodbye to its remotes, so they need not wait for the connection to time out.
            finally { MyMultiplayerNetworkManager.Instance?.OnRemoved(); }
        }
        finally
        {
            Log.ClearSinks();
        }
    }
}

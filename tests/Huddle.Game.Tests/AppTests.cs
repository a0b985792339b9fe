/*
 * Runs the application's entry point from the command line inwards and checks exit codes, the JSON
 * summary on stdout, messages on stderr and what is left in the data folder. Most tests call
 * Program inside the test process through Run or Captured, which swap the console writers; the
 * SIGTERM test starts a real child process instead. Console, environment variables and the
 * LevelSelection statics belong to the whole process, which is why parallel test runs are switched
 * off for the assembly and changed values are put back in finally blocks.
 */
using System.Text.Json;
using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huddle.Game.Tests;

public sealed class AppTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: nothing creates the folder here, so tests can check that a
    /// refused run did not create it either. xUnit builds a new instance per test case, so each
    /// case gets its own folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never made the folder ends here with DirectoryNotFoundException, which is an
        // IOException and is ignored.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int code, string stdout, string stderr) Run(params string[] args) => Captured(() => Program.Main(args));

    static (int code, string stdout, string stderr) Captured(Func<int> main)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple elements are evaluated from left to right, so main has finished before the two
        // writers are read.
        try { return (main(), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void HeadlessRunPrintsOneSummaryLine()
    {
        var (code, stdout, _) = Run("--headless", "--scene", "showcase", "--frames", "120", "--data-dir", dir);
        Assert.Equal(0, code);
        // The summary must be all there is on stdout, so that another program can parse it; log
        // output has to go elsewhere.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var r = doc.RootElement;
        Assert.Equal("showcase", r.GetProperty("scene").GetString());
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, r.GetProperty("log_errors").GetInt32());
        // GetProperty throws when a name is missing, so the loop checks that the figures are
        // present as well as not negative.
        foreach (var name in new[] { "sim_ms_mean", "sim_ms_p99", "alloc_bytes_per_frame", "warmup_ms_mean" })
            Assert.True(r.GetProperty(name).GetDouble() >= 0);
        Assert.InRange(r.GetProperty("warmup_frames").GetInt32(), 1, 60);
        Assert.True(File.Exists(Path.Combine(dir, "huddle.log")));
    }

    [Theory]
    [InlineData(3, "--headless", "--scene", "no_such_scene", "--frames", "5")]
    [InlineData(2, "--headless", "--scene", "showcase", "--frames", "many")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--headless", "--frames", "5", "--data-dir", "")]
    [InlineData(2, "--headless", "--frames", "5", "--data-dir", "  ")]
    public void BadArgumentsExitNonZeroWithAClearMessage(int expectedCode, params string[] args)
    {
        // The valid folder is added after the case's own arguments, so a blank --data-dir has to
        // be refused even though a usable one follows it.
        var (code, stdout, stderr) = Run([.. args, "--data-dir", dir]);
        Assert.Equal(expectedCode, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("huddle: ", stderr);
        // Code 3 is for a scene that does not exist, and its message points to the option that
        // lists them. Code 2 is for a command line that is itself wrong, and there the folder must
        // not have been made.
        if (expectedCode == 3) Assert.Contains("--list-games", stderr);
        else Assert.False(Directory.Exists(dir), "a refused command line must not make its data folder");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsTheUsageAndSucceeds(string option)
    {
        // The unknown option would give exit code 2 by itself, so success here shows that help
        // takes precedence over it.
        var (code, stdout, stderr) = Run(option, "--bogus");
        Assert.Equal(0, code);
        Assert.Equal(CommandLine.Usage, stdout);
        Assert.EndsWith("\n", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void HeadlessWithoutASceneStartsAtTheFirstBuildIndex()
    {
        // The summary names the scene the run ended in, so the run is kept to three frames, too
        // short to leave the preloader; the 600-frame test below ends in main.
        var (code, stdout, _) = Run("--headless", "--frames", "3", "--data-dir", dir);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("preloader", doc.RootElement.GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("default folder under a file", Program.DataFolderUnusable)]
    [InlineData("unreadable settings", 0)]
    public void DataFolderTroubleShowsInTheSummary(string trouble, int expectedCode)
    {
        Directory.CreateDirectory(dir);
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The first case cuts off the last two arguments, so the app falls back to its default
        // folder, which XDG_DATA_HOME places beneath a plain file where no folder can be made. The
        // second keeps them and finds a settings.json holding the byte 0xFF, which is not valid
        // UTF-8.
        string[] args = ["--headless", "--scene", "showcase", "--frames", "5", "--data-dir", dir];
        if (trouble == "default folder under a file")
        {
            File.WriteAllText(Path.Combine(dir, "plain-file"), "");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(dir, "plain-file"));
            args = args[..^2];
        }
        else File.WriteAllBytes(Path.Combine(dir, "settings.json"), [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}']);

        try
        {
            var (code, stdout, stderr) = Run(args);
            Assert.Equal(expectedCode, code);
            using var doc = JsonDocument.Parse(stdout.Trim());
            // Both troubles count as exactly one logged error, and the summary is printed even
            // when the exit code reports the folder as unusable.
            Assert.Equal(1, doc.RootElement.GetProperty("log_errors").GetInt32());
            Assert.Contains("[error]", stderr);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    [Theory]
    [InlineData("plain-file/huddle", "is a file, not a folder")]
    [InlineData("/proc/huddle", "it is on a pseudo file system (/proc)")]
    [InlineData("/proc/self", "it is on a pseudo file system (/proc)")]
    [InlineData("/sys/kernel", "it is on a pseudo file system (/sys)")]
    public void ADataFolderNamedOnTheCommandLineThatCannotBeUsedIsSaidBeforeAnythingRuns(string dataDir, string why)
    {
        // On other systems the case returns at once and counts as passed, since /proc and /sys are
        // Linux paths.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "plain-file"), "");
        // Path.Combine drops its first part when the second is rooted, so the /proc and /sys cases
        // are used as they stand, while plain-file/huddle ends up beneath the file just written.
        var (code, stdout, stderr) = Run("--headless", "--scene", "showcase", "--frames", "5", "--data-dir", Path.Combine(dir, dataDir));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("huddle: --data-dir ", stderr);
        // The reason has to stand in the first line of the message, not somewhere further down.
        Assert.Contains(why, stderr.Split('\n')[0]);
    }

    // A folder the app cannot write to is played from its settings file, changes kept for the run: the menu shows
    // the stored gold, the folder's one error is logged once, and nothing in the folder changes.
    [Theory]
    [InlineData("good", 700)]
    [InlineData("unreadable", 0)]
    [InlineData("a folder", 0)]
    public void AReadOnlyDataFolderIsPlayedFromItsSettingsFile(string file, int gold)
    {
        if (OperatingSystem.IsWindows()) return;
        var settings = Path.Combine(dir, "settings.json");
        Directory.CreateDirectory(dir);
        // Three states of the settings file: complete with 700 gold, cut off in the middle of the
        // JSON, and a folder bearing the file's name. The last two must start from defaults, which
        // show 0 gold.
        if (file == "a folder") Directory.CreateDirectory(settings);
        else File.WriteAllText(settings, file == "good" ? "{\"player_gold\": 700, \"localization\": \"en\", \"player_inited\": 1}" : "{\"player_gold\": 7");
        // Names in sorted order with file contents, so that an added, removed or altered entry
        // changes the string.
        string Listing() => string.Join('\n', Directory.GetFileSystemEntries(dir).Order().Select(f => f + " " + (File.Exists(f) ? File.ReadAllText(f) : "folder")));
        var before = Listing();
        // Comes after the settings and the first listing are in place, because from here on the
        // folder takes no new files.
        var standIn = ReadOnly.Make(dir);
        try
        {
            string shown = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The run stops as soon as the menu's counter shows the expected gold, so a frame
            // count under 600 below proves that it was shown and the run did not simply reach its
            // limit.
            var (code, stdout, stderr) = Captured(() => Program.Run(["--headless", "--scene", "main", "--frames", "600", "--data-dir", dir],
                stopWhen: () => SceneObject.FindFirst<GoldCounter>()?.amount?.Value == shown, folderWriteCheck: standIn));
            Assert.True(code == 0, "exit " + code + ": " + stderr);
            using var doc = JsonDocument.Parse(stdout.Trim());
            Assert.Equal("main", doc.RootElement.GetProperty("scene").GetString());
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() < 600, "the menu never showed " + shown + " gold");
            // Exactly one line may begin this way, so an error repeated at every save attempt
            // would fail here.
            Assert.Single(stderr.Split('\n'), l => l.StartsWith("[error] Settings folder " + dir + " cannot be written to (", StringComparison.Ordinal));
            if (file == "a folder") Assert.Contains("cannot be read (it is a folder, not a file); starting with defaults", stderr);
            if (file == "unreadable") Assert.Contains("cannot be read (", stderr);
        }
        finally { ReadOnly.Undo(dir); }
        Assert.Equal(before, Listing());
    }

    /// <summary>
    /// A folder made to take no new file: its write bits off and, for root (whom those bits do not bind), the
    /// immutable flag. Where neither holds (no chattr, a file system without the flag) a stand-in write check.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static class ReadOnly
    {
        /// <summary>
        /// Returns null when the folder really refuses writes, so the app's own check is used, and
        /// otherwise a check that reports any folder as read-only. The mode bits go first because
        /// an immutable folder does not accept a change of mode.
        /// </summary>
        public static Func<string, string?>? Make(string folder)
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            if (Environment.IsPrivilegedProcess) Chattr("+i", folder);
            return FileSettingsStore.WhyNotWritable(folder) != null ? null : _ => "Read-only file system";
        }

        public static void Undo(string folder)
        {
            // The flag has to go before the mode can be changed, the reverse of Make. Without this
            // the test's Dispose could not delete the folder.
            if (Environment.IsPrivilegedProcess) Chattr("-i", folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        static void Chattr(string flag, string folder)
        {
            // A missing chattr shows up as Win32Exception and is ignored. Make tests the folder
            // itself afterwards, so it learns from the result whether the flag took hold.
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
                psi.ArgumentList.Add(flag);
                psi.ArgumentList.Add(folder);
                using var p = System.Diagnostics.Process.Start(psi)!;
                // Reading to the end before waiting keeps the child from blocking on a full error
                // pipe.
                p.StandardError.ReadToEnd();
                p.WaitForExit(10000);
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
    }

    [Fact]
    public async Task SigtermEndsTheRunInOrderWithItsSettingsSavedAndTheLogClosed()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A separate process is needed because the signal would otherwise end the test runner. The
        // huge frame count makes sure the run does not finish by itself first.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from the start, so the child cannot stall on a full one while the
        // test waits for it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var settings = Path.Combine(dir, "settings.json");
        // The preloader stores its first values within the first frames: the run is under way.
        for (int i = 0; i < 300 && !File.Exists(settings); i++) await Task.Delay(100);
        // The loop above gives up after 300 waits of 100 ms, about 30 seconds, and this reports
        // it.
        Assert.True(File.Exists(settings), "the run never saved its settings");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        // If the process ignores the signal, the wait is cancelled after 30 seconds and the test
        // fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + await stderr);
        using var doc = JsonDocument.Parse((await stdout).Trim());
        // Fewer frames than asked for shows that the signal ended the run, and the summary is
        // still printed.
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 1, 99_999_999);
        // The closing line must be the last in the log, so nothing may be logged after shutdown
        // has closed it.
        Assert.EndsWith("[info] log closed", File.ReadAllLines(Path.Combine(dir, "huddle.log"))[^1]);
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(JsonValueKind.Object, stored.RootElement.ValueKind);
        // The settings must parse as a whole object, and no temporary file may remain beside them.
        Assert.False(File.Exists(settings + ".tmp"));
    }

    [Fact]
    public void TheWindowWithoutADisplayExitsWithAMessageBeforeOpeningAnything()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Both variables are saved because they belong to the whole test process, and the finally
        // block restores them for the tests that follow.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "");
        try
        {
            var (code, stdout, stderr) = Run("--scene", "main", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.StartsWith("huddle: no display", stderr);
            // The refusal has to come before the data folder is made.
            Assert.False(Directory.Exists(dir));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
        // The lookup is passed in as a function, so this case needs no environment change. Null
        // means that nothing is missing: a Wayland display is enough without DISPLAY.
        Assert.Null(Program.MissingDisplay(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null));
    }

    [Fact]
    public void TheHeadlessRunGoesFromThePreloaderToTheMainMenuAndReportsTheLanguage()
    {
        // Gives the run enough frames to leave the preloader by itself, and passes match options
        // along to show that they survive the scene change.
        var (code, stdout, _) = Run("--headless", "--scene", "preloader", "--frames", "600", "--data-dir", dir, "--players", "3", "--bots-from", "1", "--skill", "easy");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("main", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal("ch", doc.RootElement.GetProperty("language").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        // The app ran inside this process, so its static match settings can still be read after
        // Main returns.
        Assert.Equal(3, LevelSelection.players_count);
        Assert.Equal(LevelSelection.AISkill.EASY, LevelSelection.ai_skill);
    }

    [Theory]
    [InlineData(4, 0, true, 0)]
    [InlineData(4, 4, false, 1)]
    [InlineData(2, 1, true, 1)]
    public void MatchOptionsGoThroughTheSetters(int players, int botsFrom, bool aiMode, int aiFrom)
    {
        // The host is set up before the options are applied and stays alive while the results are
        // read.
        using var host = GameHost.New();
        // With four players, bots from seat 4 leave no seat for a bot, so ai_mode is off and
        // ai_from reads 1. Bots from seat 0 or 1 turn it on and are passed through unchanged.
        MatchOptions.Apply(players, botsFrom, "normal");
        Assert.Equal(players, LevelSelection.players_count);
        Assert.Equal(aiMode, LevelSelection.ai_mode);
        Assert.Equal(aiFrom, LevelSelection.ai_from);
    }

    [Fact]
    public void TheKitTestSceneReportsItsWinnerAndPlaces()
    {
        // Bots from seat 0 take all four seats, so the match can reach a winner within the 1500
        // frames without any input.
        var (code, stdout, _) = Run("--headless", "--scene", "kit_test", "--frames", "1500", "--data-dir", dir, "--players", "4", "--bots-from", "0");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.True(doc.RootElement.GetProperty("winner_shown").GetBoolean());
        var places = doc.RootElement.GetProperty("places").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(4, places.Length);
        Assert.Contains(3, places);
    }

    [Fact]
    public void ListGamesPrintsOneLinePerCatalogueEntry()
    {
        var (code, stdout, _) = Run("--list-games");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compared with the catalogue's own length, so adding a game does not call for a change
        // here.
        Assert.Equal(Catalogue.Games.games.Length, lines.Length);
    }
}

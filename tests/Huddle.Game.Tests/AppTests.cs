using System.Text.Json;
using Huddle.App;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huddle.Game.Tests;

public sealed class AppTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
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
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var r = doc.RootElement;
        Assert.Equal("showcase", r.GetProperty("scene").GetString());
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, r.GetProperty("log_errors").GetInt32());
        foreach (var name in new[] { "sim_ms_mean", "sim_ms_p99", "alloc_bytes_per_frame" })
            Assert.True(r.GetProperty(name).GetDouble() >= 0);
        Assert.True(File.Exists(Path.Combine(dir, "huddle.log")));
    }

    [Theory]
    [InlineData(3, "--headless", "--scene", "no_such_scene", "--frames", "5")]
    [InlineData(2, "--headless", "--scene", "showcase", "--frames", "many")]
    [InlineData(2, "--bogus")]
    public void BadArgumentsExitNonZeroWithAClearMessage(int expectedCode, params string[] args)
    {
        var (code, stdout, stderr) = Run([.. args, "--data-dir", dir]);
        Assert.Equal(expectedCode, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("huddle: ", stderr);
    }

    [Fact]
    public void TheHeadlessRunGoesFromThePreloaderToTheMainMenuAndReportsTheLanguage()
    {
        var (code, stdout, _) = Run("--headless", "--scene", "preloader", "--frames", "600", "--data-dir", dir, "--players", "3", "--bots-from", "1", "--skill", "easy");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("main", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal("ch", doc.RootElement.GetProperty("language").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Equal(3, Huddle.Game.Shell.LevelSelection.players_count);
        Assert.Equal(Huddle.Game.Shell.LevelSelection.AISkill.EASY, Huddle.Game.Shell.LevelSelection.ai_skill);
    }

    [Theory]
    [InlineData(4, 0, true, 0)]
    [InlineData(4, 4, false, 1)]
    [InlineData(2, 1, true, 1)]
    public void MatchOptionsGoThroughTheSetters(int players, int botsFrom, bool aiMode, int aiFrom)
    {
        using var host = GameHost.New();
        Huddle.Game.Shell.MatchOptions.Apply(players, botsFrom, "normal");
        Assert.Equal(players, Huddle.Game.Shell.LevelSelection.players_count);
        Assert.Equal(aiMode, Huddle.Game.Shell.LevelSelection.ai_mode);
        Assert.Equal(aiFrom, Huddle.Game.Shell.LevelSelection.ai_from);
    }

    [Fact]
    public void TheKitTestSceneReportsItsWinnerAndPlaces()
    {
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
        Assert.Equal(Huddle.Game.Content.Catalogue.Games.games.Length, lines.Length);
    }
}

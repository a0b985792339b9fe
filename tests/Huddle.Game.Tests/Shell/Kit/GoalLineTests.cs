/*
 * Checks the one-line goal text that a game shows at its start: that each catalogue game has one
 * in each language, when it appears and goes, and how it fits the screen. Load starts a scene and
 * returns its GoalLine; the tests then step frames, change the text or the screen size, and read
 * the widget back. Visibility follows the countdown when there is one, lasts for linger seconds
 * after it, and ends early when an outcome is shown.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.TapRace;
using Huddle.Game.Games.Sports2D.Pong;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Kit;

namespace Huddle.Game.Tests.Shell.Kit;

/// <summary>Every game says its goal and its keys in one line at the count.</summary>
public class GoalLineTests
{
    public static TheoryData<string> Languages() => new() { "ch", "en", "ru" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCatalogueGameHasAGoalLineInTheLanguage(string lang)
    {
        var table = LanguageHolder.Shipped.Single(h => h.lang == lang);
        // Keys and values are paired by position, and Zip stops at the shorter list, so a key
        // without a value is reported as missing. A repeated key makes ToDictionary throw, which
        // fails the test as well.
        var texts = table.keys.Zip(table.values).ToDictionary(p => p.First, p => p.Second);
        // Collects every gap before asserting, so one failure names all the games that lack a
        // line.
        var missing = Catalogue.Games.games.Select(g => GameKit.RulesKey(g.scene))
            .Where(k => !texts.TryGetValue(k, out var t) || string.IsNullOrWhiteSpace(t)).ToList();
        Assert.True(missing.Count == 0, lang + " lacks " + string.Join(", ", missing));
    }

    /// <summary>
    /// Seats are set before the scene loads, and one frame runs before the line is looked up. The
    /// caller must dispose the host.
    /// </summary>
    static (HeadlessHost host, GoalLine goal) Load(string scene)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(2, 1);
        Assert.True(host.LoadScene(scene));
        host.Step();
        return (host, SceneObject.FindFirst<GoalLine>()!);
    }

    [Fact]
    public void TheLineShowsThroughTheCountAndAFewSecondsAfterGoThenGoes()
    {
        var (host, goal) = Load(TapRaceScene.Name);
        using (host)
        {
            Assert.Equal(GameKit.RulesKey(TapRaceScene.Name), goal.key);
            var count = SceneObject.FindFirst<Countdown>(includeInactive: true)!;
            int frames = 0;
            // The cap of 600 keeps a count that never ends from hanging the test. The range check
            // below then fails at 600, and also if the count was over in under 60 frames.
            while (count.Running && frames < 600) { Assert.True(goal.Shown); host.Step(); frames++; }
            Assert.InRange(frames, 60, 599);
            Assert.Equal(LocalizationManager.Localize(goal.key), goal.text!.Value);
            // Stops half a second before the linger time is up, where the line must still show.
            // The next 60 frames end half a second past it.
            host.Step((int)((goal.linger - 0.5f) * 60));
            Assert.True(goal.Shown);
            host.Step(60);
            Assert.False(goal.Shown);
            // A new count (a restart) brings it back.
            count.Show();
            host.Step(2);
            Assert.True(goal.Shown);
            // An outcome on screen takes it away.
            SceneObject.FindAll<WinScreen>(includeInactive: true).Single(w => w.shared_banner != null).ShowWinner(0);
            host.Step();
            Assert.False(goal.Shown);
        }
    }

    [Fact]
    public void AGameWithoutACountShowsItsLineFromTheStart()
    {
        var (host, goal) = Load(PongScene.Name);
        using (host)
        {
            Assert.True(goal.Shown);
            host.Step((int)(goal.linger * 60) + 30);
            Assert.False(goal.Shown);
        }
    }

    /// <summary>
    /// "probe" has no goal text. Even with the count started, the line must stay hidden, and the
    /// missing key must not be logged as an error.
    /// </summary>
    [Fact]
    public void AScreenWithoutALineShowsNoneAndLogsNothing()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.Register("kit_probe", 60, () => GameKit.Build("probe", () => { }, () => { }).Countdown.Show());
        host.LoadScene("kit_probe");
        host.Step(30);
        Assert.False(SceneObject.FindFirst<GoalLine>()!.Shown);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void ALongLineWrapsOntoTwoLinesWithinItsWidth()
    {
        var (host, goal) = Load(TapRaceScene.Name);
        using (host)
        {
            host.Step(2);
            var back = goal.backing!.Object.Rect();
            Assert.False(goal.text!.Wrap);
            // The backing is at least as wide as the text and never wider than max_width.
            Assert.InRange(back.SizeDelta.X, goal.text.PreferredSize.X, goal.max_width);
            // A little too long: one line in a smaller font, so it stays a single band between the corner controls.
            goal.text.Value = string.Concat(Enumerable.Repeat("a long line of words ", 3));
            host.Step();
            Assert.False(goal.text.Wrap);
            Assert.InRange(goal.text.FontSize, GoalLine.MinFontSize, GoalLine.FontSize - 1f);
            Assert.Equal(GoalLine.LineHeight, back.SizeDelta.Y);
            // The text goes through three stages. A short line keeps its size, 63 characters
            // shrink the font on one line, and 168 characters no longer fit that way, so the line
            // wraps at full width and doubles the height.
            goal.text.Value = string.Concat(Enumerable.Repeat("a long line of words ", 8));
            host.Step();
            Assert.True(goal.text.Wrap);
            Assert.Equal(goal.max_width, back.SizeDelta.X);
            Assert.Equal(2 * GoalLine.LineHeight, back.SizeDelta.Y);
        }
    }

    /// <summary>The seats' pieces start low, at the sides or about the middle: the line keeps to the band under the pause button.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void TheLineSitsJustUnderThePauseButtonEvenWrapped(int width, int height)
    {
        var (host, goal) = Load(TapRaceScene.Name);
        using (host)
        {
            // The size changes after loading, so the layout needs frames to follow it before any
            // bounds are read.
            Screen.Width = width;
            Screen.Height = height;
            host.Step(2);
            var pause = SceneObject.FindAll<Transform>().Single(t => t.Object.Name == "BtnPause").Object.Rect().ScreenBounds();
            var line = goal.backing!.Object.Rect().ScreenBounds();
            // Screen y runs up here: the line's top is a little below the button's bottom.
            Assert.InRange(pause.YMin - line.YMax, 0f, 20f);
            goal.text!.Value = string.Concat(Enumerable.Repeat("a long line of words ", 8));
            host.Step();
            var wrapped = goal.backing.Object.Rect().ScreenBounds();
            // Wrapping must leave the top edge in place and grow downwards only. The lower edge
            // has to stay in the top 30 percent of the screen, above 504 at a height of 720.
            Assert.Equal(line.YMax, wrapped.YMax, 1f);
            Assert.True(wrapped.YMin > height * 0.7f, "the wrapped line reaches down to " + wrapped.YMin);
        }
    }
}

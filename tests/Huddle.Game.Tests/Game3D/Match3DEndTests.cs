/*
 * Plays a race and a deathmatch in a headless host up to the win screen and compares three views
 * of the end: what the screen shows, what the session keeps as its last outcome, and what was
 * logged. The race ends when a seat finishes, the deathmatch when EndGame is called after scores
 * are added. Both then share the same checks.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Fighters3D.Deathmatch10;
using Huddle.Game.Games.Runs3D.Race;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Game3D;

/// <summary>A 3D match's end is decided once, and the win screen shows that one decision: its winners, lives and places.</summary>
public class Match3DEndTests
{
    /// <summary>
    /// The value -7 in the places column means untouched: the deathmatch leaves the tournament
    /// results as they were, while the race writes places for its two seats.
    /// </summary>
    public static TheoryData<string, int[], int[], bool, bool, int[]> Ends => new()
    {
        // game, scores by seat (race: finishes by seat in order), winners, person keeps, bots keep, places
        { "race", [1], [1], false, true, [0, 1] },
        { "race", [0], [0], true, false, [1, 0] },
        { "deathmatch", [2, 0, 0, 2], [0, 3], true, true, [-7, -7] },
        { "deathmatch", [0, 3], [1], false, true, [-7, -7] },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void TheEndIsDecidedOnceAndTheWinScreenShowsIt(string game, int[] play, int[] winners, bool person, bool bots, int[] places)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(2, 1);
        LevelSelection.ai_mode_tournament = true;
        Assert.True(host.LoadScene(game == "race" ? Race3DScene.Name : Deathmatch10Scene.Name));
        host.Step(1);
        // Time stands still during the countdown, so the test waits for it to run before ending
        // the match.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        // Filled after loading and just before the end, so a changed entry can come only from the
        // match's ending.
        LevelSelection.tournament_results = [-7, -7, -7, -7];
        WinScreen win;
        if (game == "race")
        {
            var race = SceneObject.FindAll<Game3DRace>().Single();
            win = race.game!.win_screen!;
            foreach (int seat in play) race.OnHitFinish((Race3DPlayer)race.game.players[seat]!);
        }
        else
        {
            var dm = SceneObject.FindAll<Game10Players>().Single();
            win = dm.win_screen!;
            for (int seat = 0; seat < play.Length; seat++) dm.players[seat]!.AddScores(play[seat]);
            dm.EndGame();
            // The repeated call must not make a second decision; the log count of one below would
            // catch it.
            dm.EndGame();
        }
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
        // Four more seconds give a late second outcome time to appear before the winners are
        // compared.
        host.Step(60 * 4);
        Assert.Equal(winners, WinScreen.WinnersShown);
        Assert.Equal((person, bots), (win.live_saved, win.bot_live_saved));
        Assert.Equal(places, LevelSelection.tournament_results.Take(2));
        // One decision, kept by the session as the last outcome, is what the win screen showed.
        Assert.Equal(1, host.LogCapture.Messages().Count(m => m.StartsWith("End of match:")));
        Assert.Equal(game == "race" ? 1 : 0, host.LogCapture.Messages().Count(m => m.StartsWith("MaxScores:")));
        var last = MatchSession.Current.LastOutcome!;
        Assert.Equal(winners, last.Winners);
        Assert.Equal(places, last.Places!.Take(2));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }
}

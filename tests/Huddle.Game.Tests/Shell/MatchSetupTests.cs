/*
 * Pins down the rules of match setup, which LevelSelection keeps in static fields: seats, bots,
 * skill, modes and the chosen game. Make supplies an instance for the setters that need one, while
 * the results are read from the type itself. Each test opens its host first, and the first test
 * expects the defaults right after that, whatever other tests have left in the statics. The last
 * two tests cover small helpers and the defaults of a catalogue entry.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Shell;

public class MatchSetupTests
{
    static LevelSelection Make() => new SceneObject("ls").Add(new LevelSelection());

    /// <summary>
    /// ai_from is the first bot seat, so 2 players with ai_from 1 means a human on seat 0 and a bot
    /// on seat 1.
    /// </summary>
    [Fact]
    public void ANewRunStartsWithTwoPlayersBotsFromSeatOneOnHard()
    {
        using var host = GameHost.New();
        Assert.Equal(2, LevelSelection.players_count);
        Assert.True(LevelSelection.ai_mode);
        Assert.Equal(1, LevelSelection.ai_from);
        Assert.Equal(LevelSelection.AISkill.HARD, LevelSelection.ai_skill);
        Assert.False(LevelSelection.league_mode || LevelSelection.tournament_mode || LevelSelection.ai_mode_tournament);
    }

    /// <summary>
    /// Every flag is set beforehand so that the reset is visible. The player count must be chosen
    /// before the bots, because choosing it turns bots off and puts ai_from back to 1.
    /// </summary>
    [Fact]
    public void SetPlayersCountClearsBotsAndModesButNotSkillOrGame()
    {
        using var host = GameHost.New();
        var ls = Make();
        LevelSelection.league_mode = true;
        LevelSelection.league_result_win_player = true;
        LevelSelection.tournament_2vs2 = true;
        LevelSelection.SetAISkill(LevelSelection.AISkill.EASY);
        ls.SetGame("g");
        ls.SetAICount(3);
        ls.SetPlayersCount(3);
        Assert.Equal(3, LevelSelection.players_count);
        Assert.False(LevelSelection.ai_mode);
        Assert.Equal(1, LevelSelection.ai_from);
        Assert.False(LevelSelection.league_mode);
        Assert.False(LevelSelection.league_result_win_player);
        Assert.False(LevelSelection.tournament_2vs2);
        Assert.Equal(LevelSelection.AISkill.EASY, LevelSelection.ai_skill);
        Assert.Equal("g", LevelSelection.game_scene);
    }

    /// <summary>
    /// Bots take the last seats: 4 players less 2 bots gives ai_from 2, so seats 2 and 3 are bots
    /// and the total stays 4.
    /// </summary>
    [Fact]
    public void SetAICountAfterFourPlayersMakesSeatsTwoAndThreeBots()
    {
        using var host = GameHost.New();
        var ls = Make();
        ls.SetPlayersCount(4);
        ls.SetAICount(2);
        Assert.Equal([false, false, true, true], Enumerable.Range(0, 4).Select(LevelSelection.IsBotSeat));
        Assert.Equal(4, LevelSelection.players_count);
    }

    [Fact]
    public void StartAIModeTournamentSetsUpOneRoundAndKeepsTheLeagueFlag()
    {
        using var host = GameHost.New();
        // The tournament start loads the chosen game, so its scene name has to be registered
        // first.
        host.Runtime.Scenes.Register("g", 5, () => { });
        var ls = Make();
        LevelSelection.league_mode = true;
        ls.SetGame("g");
        ls.StartAIModeTournament(3);
        Assert.Equal(4, LevelSelection.players_count);
        Assert.Equal(1, LevelSelection.ai_from);
        Assert.Equal(LevelSelection.AISkill.NORMAL, LevelSelection.ai_skill);
        Assert.True(LevelSelection.ai_mode_tournament);
        Assert.True(LevelSelection.league_mode);
        // The scene change is only checked after a frame has run.
        host.Step();
        Assert.Equal("g", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The value 7 lies outside the enum and gets the first argument, 25, just as EASY does.
    /// </summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 25)]
    [InlineData(LevelSelection.AISkill.NORMAL, 50)]
    [InlineData(LevelSelection.AISkill.HARD, 100)]
    [InlineData((LevelSelection.AISkill)7, 25)]
    public void SkillParamPicksByTheCurrentSkill(LevelSelection.AISkill skill, int expected)
    {
        using var host = GameHost.New();
        LevelSelection.SetAISkill(skill);
        Assert.Equal(expected, LevelSelection.SkillParam(25, 50, 100));
    }

    [Fact]
    public void SwapAndShowGroupSkipMissingEntries()
    {
        using var host = GameHost.New();
        int a = 1, b = 2;
        LevelSelection.Swap(ref a, ref b);
        Assert.Equal((2, 1), (a, b));
        var o = new SceneObject("o");
        var gone = new SceneObject("gone");
        SceneObject.Destroy(gone);
        // The frame lets the destruction take effect, so the group below holds a live object, a
        // null and a destroyed one.
        host.Step();
        LevelSelection.ShowGroup([o, null, gone], false);
        LevelSelection.ShowGroup(null, true);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void ANewCatalogueEntryIsPlayableEverywhereButTwoAgainstTwoWithOneButton()
    {
        var info = new GamesList.GameInfo();
        Assert.True(info.playableInMultiplayer && info.playableInTournament && info.playableInBotTournament);
        Assert.False(info.playableInTournament2x2);
        Assert.Equal(GameControlType.CONTROL_BUTTON, info.controls);
        // Scene "a" is listed twice and the first entry decides, giving the stick; "b" is not
        // listed and gets the button default.
        var list = new GamesList { games = [new() { scene = "a", controls = GameControlType.CONTROL_STICK }, new() { scene = "a", controls = GameControlType.CONTROL_OARS_AND_BOMB, playableInMultiplayer = false }] };
        Assert.Equal(GameControlType.CONTROL_STICK, list.ControlsFor("a"));
        Assert.Equal(GameControlType.CONTROL_BUTTON, list.ControlsFor("b"));
    }
}

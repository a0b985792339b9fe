/*
 * Plays matches in which boats race to touch an apple, and checks bot waiting and unblocking,
 * stick steering, bumps, scoring, the end of the match and the timer. Start seats the players,
 * loads the scene and steps through the count-down, so tests begin with time running. They then
 * set positions, scores or the time left by hand and step the host at sixty steps a second to see
 * how the game reacts. The host returned by Start belongs to the test, which disposes it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.AppleGrab;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.AppleGrab;

public class AppleGrabTests
{
    /// <summary>
    /// Skill and tournament flags are set after the reset in GameHost.New and before the scene
    /// loads. An aiFrom equal to players means no bots. The count-down gets at most 600 steps, ten
    /// seconds, to finish.
    /// </summary>
    static (HeadlessHost host, GameSnake2 game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, bool twoVsTwo = false)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = twoVsTwo;
        LevelSelection.tournament_2vs2 = twoVsTwo;
        Assert.True(host.LoadScene(AppleGrabScene.Name));
        var game = SceneObject.FindAll<GameSnake2>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// The target angle is set along with the rotation, otherwise the boat would turn back towards
    /// its old target, and the velocity is cleared so that it does not drift off.
    /// </summary>
    static void Place(Snake2 b, Vector2 at, float heading)
    {
        b.Object.Rect().AnchoredPosition = at;
        b.Object.Rect().RotationZ = heading;
        b.target_angle = heading;
        b.rb!.Velocity = Vector2.Zero;
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 4f, 3f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 3f, 2f)]
    [InlineData(LevelSelection.AISkill.HARD, 0.5f, 1f)]
    public void ABotWaitsAfterTheCountdownAndAfterEachPoint(LevelSelection.AISkill skill, float atStart, float afterPoint)
    {
        var (host, game) = Start(2, 1, skill);
        using var _ = host;
        var bot = game.players[1]!;
        void WaitsFor(float seconds)
        {
            // Brackets the moment with six steps on either side. For three seconds the bot must
            // still stand at step 174 and be moving by step 186.
            host.Step((int)(seconds * 60) - 6);
            Assert.False(bot.is_moving);
            host.Step(12);
            Assert.True(bot.is_moving);
        }
        WaitsFor(atStart);
        // OnScored is called without an apple, so the point has to be added by hand first.
        bot.scores++;
        bot.OnScored();
        host.Step(1);
        Assert.False(bot.is_moving);
        // One step of the wait has already gone by, so a sixtieth of a second is taken off.
        WaitsFor(afterPoint - 1f / 60f);
    }

    [Fact]
    public void AHumanBoatMovesOnlyWhileItsStickIsHeld()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var boat = game.players[0]!;
        var stick = game.controls[0]!;
        stick.is_controlled = true;
        // Heading -90 points along positive x, which is why the velocity is checked on that axis.
        stick.SetAngle(-90f);
        host.Step(30);
        Assert.True(boat.rb!.Velocity.X > 0.5f, "velocity " + boat.rb.Velocity);
        Assert.InRange(Mathx.DeltaAngle(-90f, boat.Heading), -1f, 1f);
        stick.is_controlled = false;
        // The angle of a released stick must be ignored, so the target stays at -90.
        stick.SetAngle(90f);
        host.Step(30);
        Assert.False(boat.is_moving);
        Assert.Equal(-90f, boat.target_angle);
    }

    [Fact]
    public void ANormalBotBlockedForHalfASecondTurnsSixtyDegreesForASecond()
    {
        var (host, game) = Start(2, 1);
        using var _ = host;
        var bot = game.players[1]!;
        // Ends the bot's starting wait, so that it tries to move from the first step.
        bot.ai_lag_time = -1f;
        bot.rb!.Simulated = false;      // held where it is
        float heading = bot.Heading;
        // 33 steps are 0.55 seconds, just over the half second that counts as stuck. The turn may
        // go to either side, hence the absolute angle.
        host.Step(33);
        Assert.True(bot.ai_stuck_time >= 0.5f);
        float reverse = bot.ai_reverse_angle;
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(heading, reverse)), 59f, 61f);
        Assert.Equal(reverse, bot.target_angle);
        // The turn holds for 58 further steps and must be over after 62, either side of one
        // second.
        host.Step(58);
        Assert.Equal(reverse, bot.target_angle);
        host.Step(4);
        Assert.NotEqual(reverse, bot.target_angle);
    }

    /// <summary>
    /// In two against two, seats 0 and 3 are one team and seats 1 and 2 the other, so seats 0 and 2
    /// are rivals there.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Bumps => new()
    {
        // seat a, seat b, two against two, pushed
        { 0, 1, false, true },
        { 0, 3, false, true },
        { 0, 3, true, false },
        { 1, 2, true, false },
        { 0, 2, true, true },
    };

    [Theory]
    [MemberData(nameof(Bumps))]
    public void RivalsBumpedArePushedAndAngryButTeamMatesAreNot(int a, int b, bool twoVsTwo, bool pushed)
    {
        var (host, game) = Start(4, 4, twoVsTwo: twoVsTwo);
        using var _ = host;
        var plays = ((SilentAudioBackend)Audio.Backend).Plays;
        var (ba, bb) = (game.players[a]!, game.players[b]!);
        // Parks the boats in a row at y -200, out of the way, before the tested pair is set face
        // to face. The apple is moved off too, so that nobody scores.
        foreach (var p in game.players) Place(p!, new Vector2(-400 + p!.player_id * 60, -200), 0);
        Place(ba, new Vector2(-60, 0), -90);
        Place(bb, new Vector2(60, 0), 90);
        game.apple!.Transform.LocalPosition = new Vector3(0, 250, 0);
        ba.rb!.Velocity = new Vector2(2, 0);
        bb.rb!.Velocity = new Vector2(-2, 0);
        int before = plays.Count(p => p.Clip == Synth.Hit.Name);
        host.Step(40);
        // A bump gives one hit sound for the pair, not one per boat.
        Assert.Equal(pushed ? 1 : 0, plays.Count(p => p.Clip == Synth.Hit.Name) - before);
        Assert.Equal(pushed, !ba.emotion_icon!.no_emotion);
        Assert.Equal(pushed, !bb.emotion_icon!.no_emotion);
    }

    [Fact]
    public void AnAppleTouchedIsAPointAndComesBackElsewhere()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var boat = game.players[0]!;
        var apple = game.apple!;
        // Gives the apple time to reach IDLE before it is put on the boat.
        host.Step(70);
        Assert.Equal(AppleState.IDLE, apple.state);
        apple.Transform.LocalPosition = boat.Transform.LocalPosition + new Vector3(0, 10, 0);
        host.Step(3);
        Assert.Equal(1, boat.scores);
        Assert.Equal("1", boat.scores_text!.Value);
        Assert.Equal(AppleState.HIDING, apple.state);
        host.Step(62);
        Assert.Equal(AppleState.RISING, apple.state);
        Assert.True(Vector3.Distance(apple.Transform.LocalPosition, boat.Transform.LocalPosition) > 50f);
    }

    /// <summary>
    /// Places count up from the lowest score, and equal scores share one: 3, 1, 3, 0 gives 3, 2, 3,
    /// 1. In two against two the winning pair gets 1 and the losers 0, and a draw gives 1 to all
    /// four.
    /// </summary>
    public static TheoryData<int[], bool, string, int[]> Ends => new()
    {
        // scores, two against two, outcome, places
        { [5, 1, 0, 0], false, "win:0", [3, 2, 1, 1] },
        { [3, 1, 3, 0], false, "draw", [3, 2, 3, 1] },        // the timer ran out on a tie of a human and a bot
        { [1, 3, 3, 0], false, "fail", [2, 3, 3, 1] },        // on a tie of two bots
        { [3, 0, 0, 2], true, "win:0,3", [1, 0, 0, 1] },      // the left team reaches five
        { [1, 2, 1, 2], true, "draw", [1, 1, 1, 1] },          // equal sums at the timer's end
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void TheMatchEndsAtTheLimitOrByTheScoresAtTheTimersEnd(int[] scores, bool twoVsTwo, string outcome, int[] places)
    {
        var (host, game) = Start(4, 1, twoVsTwo: twoVsTwo);
        using var _ = host;
        for (int i = 0; i < 4; i++) game.players[i]!.scores = scores[i];
        game.UpdateScores();
        // Reaching the limit ends the match inside UpdateScores. Otherwise play must still be
        // running, and the nearly spent timer ends it.
        if (!WinScreen.AnyOutcomeShown)
        {
            Assert.True(Time.TimeScale > 0.5f);
            game.time_left = 0.01f;
            host.Step(3);
        }
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal(0f, Time.TimeScale);
        string shown = WinScreen.WinnersShown.Count > 0 ? "win:" + string.Join(",", WinScreen.WinnersShown)
            : game.win_screen!.fail_screen!.ActiveSelf ? "fail" : game.win_screen.draw_screen!.ActiveSelf ? "draw" : "?";
        Assert.Equal(outcome, shown);
        Assert.Equal(places, LevelSelection.tournament_results);
        if (twoVsTwo) Assert.Equal((scores[0] + scores[3]).ToString(), game.scores_2vs2_left!.Value);
    }

    [Theory]
    [InlineData(125, "02", "05")]
    [InlineData(9, "00", "09")]
    public void TheTimerShowsMinutesAndSecondsWithTwoDigits(int left, string minutes, string seconds)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // The extra half second keeps the step below from crossing a whole second: 125.5 drops to
        // about 125.48 and still shows 02 and 05.
        game.time_left = left + 0.5f;
        host.Step(1);
        Assert.Equal(minutes, game.timer_minutes[0]!.Value);
        Assert.Equal(seconds, game.timer_seconds[0]!.Value);
    }
}

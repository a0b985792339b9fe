/*
 * Checks the knife throwing game, from the scoring and hit formulas on a bare ShooterBarrel up to
 * full matches with bots. Start resets the static state, seats the players, loads the scene and
 * waits for the countdown to end. Tests then hold barrels still, press a seat's control and step
 * frames until a knife appears, sticks or leaves. The barrels are a static list on ShooterGame,
 * and its order matters when two of them overlap.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.Knives;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Knives;

public class KnivesTests
{
    static void Setup(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, bool twoVsTwo = false)
    {
        // ResetAll has to come first, as it would otherwise wipe the seats and settings made below
        // it.
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        // Two against two is a tournament variant, so both flags are set together, and both
        // cleared for an ordinary match.
        LevelSelection.tournament_mode = twoVsTwo;
        LevelSelection.tournament_2vs2 = twoVsTwo;
    }

    static (HeadlessHost host, ShooterGame game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, bool twoVsTwo = false)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // The settings are in place before LoadScene so that the match is built with the right
        // seats, skill and mode.
        Setup(players, aiFrom, skill, twoVsTwo);
        Assert.True(host.LoadScene(KnivesScene.Name));
        var game = SceneObject.FindAll<ShooterGame>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// Inactive objects are included because the extra barrel starts hidden. Single fails loudly on
    /// a missing or repeated name.
    /// </summary>
    static ShooterBarrel Barrel(string name) => SceneObject.FindAll<ShooterBarrel>(includeInactive: true).Single(b => b.Object.Name == name);

    /// <summary>
    /// Making both ends of the travel range equal to the position leaves the barrel nowhere to
    /// move.
    /// </summary>
    static void Park(ShooterBarrel b, float y) => b.pos.Y = b.min_pos = b.max_pos = y;

    /// <summary>
    /// The sign of the offset does not count. The samples give 5 points just under 20, 3 at 30, 1
    /// at 50 and none at 61.
    /// </summary>
    [Theory]
    [InlineData(10f, 5)]
    [InlineData(-19.9f, 5)]
    [InlineData(30f, 3)]
    [InlineData(50f, 1)]
    [InlineData(-61f, 0)]
    public void HitsScoreByTheirDistanceFromTheMiddleLine(float offset, int points) =>
        Assert.Equal(points, new ShooterBarrel().CalcScores(offset));

    /// <summary>
    /// Horizontally the window includes 15 and excludes 60; vertically 61.9 either way is inside
    /// and 62 is outside.
    /// </summary>
    [Theory]
    [InlineData(14.9f, 0f, false)]
    [InlineData(15f, 0f, true)]
    [InlineData(59.9f, 61.9f, true)]
    [InlineData(60f, 0f, false)]
    [InlineData(30f, -62f, false)]
    public void TheHitWindowLiesRightOfTheBarrel(float dx, float dy, bool hit)
    {
        // The barrel stands away from the origin, so a check that used absolute coordinates
        // instead of the difference would fail.
        var b = new ShooterBarrel { pos = new Vector3(100, 20, 0) };
        Assert.Equal(hit, b.CheckHit(new Vector3(100 + dx, 20 + dy, 0)));
    }

    [Fact]
    public void AKnifeScoresInItsBarrelRidesItAndLeavesAfterThreeSeconds()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var thrower = game.players[0]!;
        var target = ShooterGame.barrels[0];
        // Hold every barrel still, the first one 30 units off the thrower's lane.
        game.ship_max_angle = 0f;
        foreach (var b in ShooterGame.barrels) Park(b, 500f);
        // The target is parked after the loop, which has just sent all barrels to 500, out of the
        // knife's way.
        Park(target, thrower.start_pos.Y + 30f);
        game.controls[0]!.pressed = true;
        host.Step(1);
        Assert.Empty(SceneObject.FindAll<ShooterKnife>());   // released at the animation's event, not on the press
        Assert.True(host.RunUntil(() => SceneObject.FindAll<ShooterKnife>().Any(), 60));
        Assert.True(host.RunUntil(() => thrower.scores > 0, 120));
        // The sticking offset is 22, just beyond the 5 point band, so this throw is worth 3.
        Assert.Equal(3, thrower.scores);
        var knife = SceneObject.FindAll<ShooterKnife>().Single();
        Assert.Same(target, knife.barrel);
        Assert.Equal(30f - 8f, knife.barrel_offset, 0.01f);   // the knife flies 8 units above the lane's line
        // Holding on throws no second knife.
        host.Step(120);
        Assert.Single(SceneObject.FindAll<ShooterKnife>());
        Assert.True(host.RunUntil(() => !SceneObject.FindAll<ShooterKnife>().Any(), 120));
        Assert.Equal(3, thrower.scores);
    }

    [Fact]
    public void AMissGoesAtTheBoundsAndARestartClearsEveryKnife()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.ship_max_angle = 0f;
        foreach (var b in ShooterGame.barrels) Park(b, 500f);
        game.controls[0]!.pressed = true;
        Assert.True(host.RunUntil(() => SceneObject.FindAll<ShooterKnife>().Any(), 60));
        // With the barrels at 500 nothing is hit, so the knife can only disappear by leaving the
        // field.
        Assert.True(host.RunUntil(() => !SceneObject.FindAll<ShooterKnife>().Any(), 180));
        Assert.Equal(0, game.players[0]!.scores);

        // A throw needs a fresh press, so the control is released for two frames before it is
        // pressed again.
        game.controls[0]!.pressed = false;
        host.Step(2);
        game.controls[0]!.pressed = true;
        Assert.True(host.RunUntil(() => SceneObject.FindAll<ShooterKnife>().Any(), 60));
        // The restart comes as soon as a knife exists, while it is still in flight, and one frame
        // is allowed for the removal.
        game.Restart();
        host.Step(1);
        Assert.Empty(SceneObject.FindAll<ShooterKnife>());
    }

    [Fact]
    public void OfTwoBarrelsOverAKnifeTheLaterInTheListTakesIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var (a, b) = (ShooterGame.barrels[0], ShooterGame.barrels[1]);
        a.pos = b.pos = new Vector3(0, 0, 0);
        // At 20 to the right the point lies in the window of both barrels, which share a position;
        // at 70 it is past the limit of 60 for both.
        Assert.Same(b, game.CheckBarrelCollision(new Vector3(20, 0, 0)));
        Assert.Null(game.CheckBarrelCollision(new Vector3(70, 0, 0)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void TwoPlayersTakeTheMiddleLanes(int players)
    {
        var (host, game) = Start(players, players);
        using var _ = host;
        var seen = new HashSet<string>();
        // Lanes are drawn at random on each restart, so thirty draws are collected to check both
        // the rules and the variety.
        for (int i = 0; i < 30; i++)
        {
            game.Restart();
            var lanes = game.start_pos.Take(players).ToArray();
            if (players == 2) Assert.Equal([1, 2], lanes.Order());
            Assert.Equal(players, lanes.Distinct().Count());
            seen.Add(string.Join(",", lanes));
            Assert.Equal(ShooterGame.GetStartPos(lanes[0]).Y, game.players[0]!.start_pos.Y);
        }
        // Two players have just 2 possible orders and both must turn up. Four players have 24, of
        // which at least 8 are asked for.
        Assert.True(seen.Count >= (players == 2 ? 2 : 8));
    }

    [Fact]
    public void TwoAgainstTwoEndsWhenATeamSumReachesTheLimit()
    {
        var (host, game) = Start(4, 4, twoVsTwo: true);
        using var _ = host;
        // Two scores just over half the limit pass it together without meeting it.
        int half = KnivesScene.ScoreLimit / 2 + 1;
        game.players[0]!.scores = half;
        // Writing scores directly triggers nothing, so the callback that makes the game test for a
        // winner is invoked by hand. Seats 0 and 3 form one team.
        game.players[0]!.on_scored!();
        Assert.False(WinScreen.AnyOutcomeShown);
        game.players[3]!.scores = half;
        game.players[3]!.on_scored!();
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal([0, 3], WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void TheExtraBarrelJoinsOnceThirtySecondsIntoEachMatch()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var extra = Barrel("Barrel3");
        Assert.False(extra.Object.ActiveInHierarchy);
        // The barrel must still be absent at about 29 seconds and present at about 31, which
        // brackets the half minute without depending on the exact frame.
        host.Step(60 * 29);
        Assert.False(extra.Object.ActiveInHierarchy);
        Assert.Equal(3, ShooterGame.barrels.Count);
        host.Step(60 * 2);
        Assert.True(extra.Object.ActiveInHierarchy);
        Assert.Contains(extra, ShooterGame.barrels);
        game.Restart();
        // No step follows the restart, so the barrel has to be hidden and dropped from the list
        // within Restart itself.
        Assert.False(extra.Object.ActiveInHierarchy);
        Assert.Equal(3, ShooterGame.barrels.Count);
    }

    [Fact]
    public void EasyBotsRockTheShipAtHalfSpeedAndHalfTilt()
    {
        var (host, easy) = Start(2, 1, LevelSelection.AISkill.EASY);
        float easyTime = easy.time;
        host.Step(60);
        easyTime = easy.time - easyTime;
        // The multiplier is the tilt limit times the sine of time, so dividing by that sine
        // recovers the limit in force.
        float easyTilt = easy.GetGravityMultiplier(1f) / MathF.Sin(easy.time);
        // The first host is closed before the second starts, because the game is found through
        // static lookups that expect a single one.
        host.Dispose();
        var (host2, hard) = Start(2, 1, LevelSelection.AISkill.HARD);
        using var _ = host2;
        float hardTime = hard.time;
        host2.Step(60);
        hardTime = hard.time - hardTime;
        Assert.Equal(hardTime / 2f, easyTime, 0.01f);
        Assert.Equal(hard.ship_max_angle / 2f, easyTilt, 0.01f);
        Assert.Equal(hard.GetGravityMultiplier(1f), hard.ship_max_angle * MathF.Sin(hard.time), 0.001f);
    }

    [Theory]
    [InlineData(125f, "02", "05")]
    [InlineData(9.5f, "00", "09")]
    public void TheTimerShowsMinutesAndSeconds(float left, string min, string sec)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // One frame is added because the following step takes it off again, leaving the given
        // time: 125 shows as 02 and 05, and 9.5 drops its fraction to show 09.
        game.time_left = left + 1f / 60f;
        host.Step(1);
        Assert.Equal(min, game.timer_minutes[0]!.Value);
        Assert.Equal(sec, game.timer_seconds[0]!.Value);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY)]
    [InlineData(LevelSelection.AISkill.NORMAL)]
    [InlineData(LevelSelection.AISkill.HARD)]
    public void ABotOfEverySkillThrowsAndScores(LevelSelection.AISkill skill)
    {
        var (host, game) = Start(2, 1, skill);
        using var _ = host;
        var bot = game.players[1]!;
        // A minute of play is the limit. The wait also ends when the match does, and the next line
        // then tells a scoring bot from a lost one.
        Assert.True(host.RunUntil(() => bot.scores > 0 || WinScreen.AnyOutcomeShown, 60 * 60));
        Assert.True(bot.scores > 0);
    }
}

/*
 * Plays sumo matches in a headless host and checks the round scoring, the ring's edge, steering
 * and the bots' choices. RoundRule is called straight on arrays, while Start gives the scene tests
 * a match whose countdown is over; they then write to the live bodies and controls, step a counted
 * number of frames and read the state back. Seats, tournament flags and bot skill are static, so
 * they have to be set after the reset in Setup and before the scene loads. The last test builds
 * its own seeded host and lets bots play a whole match.
 */
using Huddle.Game.Common;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Sumo;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runners2D;

public class SumoTests
{
    /// <summary>
    /// Resets the statics before writing its own values, so anything else a test needs, such as the
    /// bots' skill, has to be set after this call.
    /// </summary>
    static void Setup(int players, int aiFrom, bool tournament = false, bool twoVsTwo = false)
    {
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.tournament_mode = tournament;
        LevelSelection.tournament_2vs2 = twoVsTwo;
    }

    /// <summary>
    /// The expected text is the kind of end, a colon and the seats shown as winners. With a limit
    /// of 3, scores 2,1,2,0 and only seat 2 in play give 2,1,3,0 and "Match:2"; places count
    /// upwards, so the winner holds 3 and the last seat 0. In 2vs2 seats 0 and 3 play against 1 and
    /// 2, and a pair's score is kept on its lower seat: 0,2,0,0 becomes 0,3,0,0 while both partners
    /// get place 1. Places stay zero until the match ends.
    /// </summary>
    public static TheoryData<int, int, bool, bool[], int[], string, int[], int[]> RoundCases => new()
    {
        // players, ai_from, 2vs2, in play, scores before, end and shown seats, scores after, places
        { 3, 1, false, [false, false, false], [1, 1, 1], "Draw:", [1, 1, 1], [0, 0, 0, 0] },
        { 3, 1, false, [true, true, false], [0, 0, 0], "None:", [0, 0, 0], [0, 0, 0, 0] },
        { 3, 1, false, [false, true, false], [0, 1, 0], "Round:1", [0, 2, 0], [0, 0, 0, 0] },
        { 3, 1, false, [false, true, true], [1, 0, 1], "Round:1,2", [1, 1, 2], [0, 0, 0, 0] },   // the human out: every bot left scores
        { 3, 1, false, [false, true, true], [1, 2, 2], "Match:1,2", [1, 3, 3], [1, 2, 2, 0] },   // both reach the limit: both win
        { 4, 4, false, [false, false, true, false], [2, 1, 2, 0], "Match:2", [2, 1, 3, 0], [2, 1, 3, 0] },
        { 4, 0, false, [true, false, true, false], [0, 0, 0, 0], "None:", [0, 0, 0, 0], [0, 0, 0, 0] },   // bots only from the start play on
        { 4, 2, true, [true, false, false, true], [1, 0, 0, 0], "Round:0,3", [2, 0, 0, 0], [0, 0, 0, 0] },
        { 4, 2, true, [false, true, true, false], [0, 2, 0, 0], "Match:1,2", [0, 3, 0, 0], [0, 1, 1, 0] },
        { 4, 2, true, [true, true, false, false], [0, 0, 0, 0], "None:", [0, 0, 0, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(RoundCases))]
    public void RoundRule(int players, int aiFrom, bool twoVsTwo, bool[] inPlay, int[] before, string expected, int[] after, int[] places)
    {
        // One flag drives both settings, so the 2vs2 rows run as tournaments and the others as
        // free play.
        Setup(players, aiFrom, tournament: twoVsTwo, twoVsTwo: twoVsTwo);
        // Rows list only the seats in play, so the scores are padded with zeros to four here and
        // cut back to the player count before the comparison.
        var scores = before.Concat(new int[4 - before.Length]).ToArray();
        var results = new int[4];
        var shown = new List<int>();
        // RoundRule returns only the kind of end; it writes the new scores, the places and the
        // shown seats into the three collections passed in, which the asserts below read.
        var end = GameSumo.RoundRule(inPlay, scores, MatchSession.Current.Setup with { PlayersCount = players }, twoVsTwo, 3, results, shown);
        Assert.Equal(expected, end + ":" + string.Join(",", shown));
        Assert.Equal(after, scores.Take(players));
        Assert.Equal(places, results);
    }

    /// <summary>A sumo match under way; the bots' skill is set before it, since a match reads its setup once.</summary>
    static (HeadlessHost host, GameSumo game) Start(int players, int aiFrom, LevelSelection.AISkill? skill = null)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // Runs before LoadScene so that the match finds its seats and flags in place when it reads
        // them.
        Setup(players, aiFrom);
        if (skill is { } k) LevelSelection.SetAISkill(k);
        Assert.True(host.LoadScene(SumoScene.Name));
        var game = SceneObject.FindAll<GameSumo>().Single();
        host.Step(1);
        // Waits for the time scale to rise above 0.5, which marks a round in play; 600 frames is
        // ten seconds at 60 a second.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// With three players the body named Sumoist4 fills slot 0 and Sumoist0 stays hidden. The press
    /// at the end proves that seat 0's control really moves that body, not just that it is listed
    /// there.
    /// </summary>
    [Fact]
    public void WithThreePlayersSeatZeroPlaysTheSpareBody()
    {
        var (host, game) = Start(3, 3);
        using var _ = host;
        var all = SceneObject.FindAll<Sumoist>(includeInactive: true);
        var spare = all.Single(s => s.Object.Name == "Sumoist4");
        Assert.Same(spare, game.sumoists[0]);
        Assert.False(all.Single(s => s.Object.Name == "Sumoist0").Object.ActiveSelf);
        Assert.True(spare!.Object.ActiveSelf);
        Assert.Equal(0, spare.player_id);
        Assert.False(game.sumoists[3]!.Object.ActiveSelf);
        game.controls[0]!.pressed = true;
        var from = spare.ArenaPosition;
        host.Step(20);
        Assert.True(Vector2.Distance(from, spare.ArenaPosition) > 5f);
    }

    /// <summary>
    /// The edge is inclusive: a body exactly at RingRadius stays alive, and half a unit further it
    /// is out and swaps its normal look for the destroyed one.
    /// </summary>
    [Fact]
    public void ABodyOnTheRingsEdgeIsInAndBeyondItIsOut()
    {
        var (host, game) = Start(3, 3);
        using var _ = host;
        var b = game.sumoists[1]!;
        void Put(float x)
        {
            b.Object.Rect().AnchoredPosition = new Vector2(x, 0);
            // Clears the velocity so that the next frame judges the position just set, not one the
            // body has drifted to.
            b.rb!.Velocity = Vector2.Zero;
        }
        Put(Sumoist.RingRadius);
        host.Step(1);
        Assert.True(b.is_alive);
        Put(Sumoist.RingRadius + 0.5f);
        host.Step(1);
        Assert.False(b.is_alive);
        Assert.True(b.ship_destroyed!.ActiveSelf);
        Assert.False(b.ship_normal!.ActiveSelf);
    }

    [Fact]
    public void AReleaseStopsTheBodyAndReversesItsTurn()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var b = game.sumoists[0]!;
        bool dir = b.dir;
        game.controls[0]!.pressed = true;
        host.Step(15);
        Assert.True(b.rb!.Velocity.Length() > 0.1f);
        // Taken before the release, so the turn measured later covers only the frames after it.
        float heading = b.Heading;
        game.controls[0]!.pressed = false;
        host.Step(1);
        // The direction flips on the very first frame after the release; the body then gets ten
        // more frames to come to rest.
        Assert.Equal(!dir, b.dir);
        host.Step(10);
        Assert.True(b.rb.Velocity.Length() < 0.05f, "still moving at " + b.rb.Velocity);
        // A body with dir true was raising its heading, so after the flip the signed difference
        // must be negative, and the other way round.
        float turned = Mathx.DeltaAngle(heading, b.Heading);
        Assert.True(dir ? turned < 0 : turned > 0, "turned " + turned);
    }

    /// <summary>
    /// Each pair of rows brackets a skill's half width for a target 60 units ahead: an easy bot
    /// gives up somewhere between 44 and 46 units to the side, a normal one between 27 and 29.
    /// </summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 44f, true)]
    [InlineData(LevelSelection.AISkill.EASY, 46f, false)]
    [InlineData(LevelSelection.AISkill.NORMAL, 27f, true)]
    [InlineData(LevelSelection.AISkill.NORMAL, 29f, false)]
    public void ABotThrustsAtTargetsAheadWithinItsWidth(LevelSelection.AISkill skill, float side, bool press)
    {
        var (host, game) = Start(2, 2, skill);
        using var _ = host;
        var b = game.sumoists[0]!;
        // A negative delay lets the bot decide at once. The 0.3 set further down holds it back
        // even from a target straight ahead.
        b.ai_delay = -1f;
        Assert.Equal(press, b.ShouldPress(b.ArenaPosition + RightOf(b) * side + Sumoist.Facing(b.Heading) * 60f));
        Assert.False(b.ShouldPress(b.ArenaPosition - Sumoist.Facing(b.Heading) * 60f));
        b.ai_delay = 0.3f;
        Assert.False(b.ShouldPress(b.ArenaPosition + Sumoist.Facing(b.Heading) * 60f));
    }

    /// <summary>
    /// Turns the facing a quarter clockwise: facing (0, 1) gives (1, 0), and facing (1, 0) gives
    /// (0, -1).
    /// </summary>
    static Vector2 RightOf(Sumoist b)
    {
        var f = Sumoist.Facing(b.Heading);
        return new Vector2(f.Y, -f.X);
    }

    /// <summary>
    /// A release reverses the turn, so a quick tap is how a bot turns the other way. The hard bot
    /// taps when the target lies behind on the side it is turning away from, but not while it is
    /// moving, nor when its present turn already leads there. A normal bot never taps for the same
    /// target.
    /// </summary>
    [Fact]
    public void AHardBotTapsToTurnTowardATargetBehindItsTurn()
    {
        static Vector2 BehindRight(Sumoist b) => b.ArenaPosition + RightOf(b) * 80f - Sumoist.Facing(b.Heading) * 20f;
        var (host, game) = Start(2, 2, LevelSelection.AISkill.HARD);
        // Scene lookups are static, so the first host is disposed before the second match is
        // started.
        using (host)
        {
            var b = game.sumoists[0]!;
            b.dir = true;                           // turning counter-clockwise, toward its left
            b.is_moving = false;
            Assert.True(b.ShouldPress(BehindRight(b)));
            b.is_moving = true;
            Assert.False(b.ShouldPress(BehindRight(b)));
            b.is_moving = false;
            Assert.False(b.ShouldPress(b.ArenaPosition - RightOf(b) * 80f - Sumoist.Facing(b.Heading) * 20f));
        }
        var (normalHost, normal) = Start(2, 2, LevelSelection.AISkill.NORMAL);
        using (normalHost)
        {
            var b = normal.sumoists[0]!;
            b.dir = true;
            b.is_moving = false;
            Assert.False(b.ShouldPress(BehindRight(b)));
        }
    }

    /// <summary>
    /// The delay depends on the number of players as well as the skill: a normal bot waits 0.2 with
    /// three players but 0.01 with two. The hard bot's -1 means no wait at all.
    /// </summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 2, 0.5f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 3, 0.2f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 2, 0.01f)]
    [InlineData(LevelSelection.AISkill.HARD, 2, -1f)]
    public void BotsWakeAfterASkillDelay(LevelSelection.AISkill skill, int players, float delay)
    {
        var (host, game) = Start(players, 1, skill);
        using var _ = host;
        var b = game.sumoists[1]!;
        // Restart sets the delay anew, and it is read before another frame runs.
        b.Restart();
        Assert.Equal(delay, b.ai_delay, 4);
    }

    [Fact]
    public void TheHumanOutWithTwoBotsInGivesBothBotsTheRoundAndTheNextRoundFollows()
    {
        var (host, game) = Start(3, 1);
        using var _ = host;
        var human = game.sumoists[0]!;
        // Past the first seconds, when the edge no longer holds a person in.
        human.hold_person = 0f;
        human.Object.Rect().AnchoredPosition = new Vector2(0, -250);
        human.rb!.Velocity = Vector2.Zero;
        host.Step(2);
        // A finished round stops time, which is also how the frame loop in the last test tells
        // rounds apart.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal([0, 1, 1], game.sumoists.Take(3).Select(s => s!.score));
        Assert.True(game.round_screen!.win_states[1]!.ActiveSelf && game.round_screen.win_states[2]!.ActiveSelf);
        // One point is short of the limit, so only the round screen shows and no match outcome.
        Assert.False(WinScreen.AnyOutcomeShown);
        // The ring-out's burst waits out the pause; the next round starts without it.
        int Bursts() => SceneObject.FindAll<UiParticles>(includeInactive: true).Count(p => p.Object.Name == "Explosion");
        Assert.Equal(1, Bursts());
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 60 * 10));
        Assert.True(human.is_alive);
        Assert.False(game.round_screen.Object.ActiveSelf);
        Assert.Equal(1, game.sumoists[1]!.score);
        Assert.Equal(0, Bursts());
    }

    /// <summary>Bots alone in the ring must settle every round: mirrored starts and equal bodies once stalled for ever.</summary>
    [Theory]
    [InlineData(2, LevelSelection.AISkill.EASY, 11)]
    [InlineData(2, LevelSelection.AISkill.NORMAL, 12)]
    [InlineData(2, LevelSelection.AISkill.HARD, 13)]
    [InlineData(3, LevelSelection.AISkill.NORMAL, 14)]
    [InlineData(4, LevelSelection.AISkill.NORMAL, 15)]
    public void ABotsOnlyMatchEndsEachRoundWithinMinutes(int players, LevelSelection.AISkill skill, int seed)
    {
        // The fixed seed makes the bots' random choices repeat, so a failing case can be run
        // again.
        using var host = new HeadlessHost(new MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Setup(players, 0);
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(SumoScene.Name));
        // 14,400 frames, or four minutes at 60 a second.
        const int RoundLimit = 60 * 60 * 4;
        int playing = 0, longest = 0, rounds = 0;
        // Stops at a winner, at a round that reaches the frame limit, or after 40 rounds; the
        // asserts below tell these apart.
        while (!WinScreen.AnyOutcomeShown && playing < RoundLimit && rounds < 40)
        {
            host.Step();
            if (Time.TimeScale > 0.5f) { playing++; continue; }
            // The pause lasts many frames, but only its first one finds playing above zero, so
            // each round is counted once.
            if (playing > 0) rounds++;
            longest = Math.Max(longest, playing);
            playing = 0;
        }
        // A round cut off by the limit never reaches the pause branch, so its frames are added
        // here; without this a stalled round would pass the first assert.
        longest = Math.Max(longest, playing);
        Assert.True(longest < RoundLimit, "a round ran " + longest / 60 + " s");
        Assert.True(WinScreen.AnyOutcomeShown, "no winner after " + rounds + " rounds");
    }
}

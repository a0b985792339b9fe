/*
 * Runs whole river races on a headless host and checks the course, the speed, the camera, who
 * drops out and who wins. Start builds a seeded host, seats the swimmers with their skills, loads
 * the scene and waits until play has begun. With aiFrom 0 the bots swim every seat, so a race can
 * run to its end with no input. Tests then step the host or call the game's segment methods, and
 * read the outcome from the runners and the shared WinScreen.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.RiverRace;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.RiverRace;

public class RiverRaceControllerTests
{
    static (HeadlessHost host, SRGame game) Start(int players, int aiFrom, int seed = 1, int[]? skills = null)
    {
        // The seed fixes the random draws, so that a race with given skills can be repeated.
        var host = new HeadlessHost(new MemorySettingsStore(), seed);
        // Seats, skills and outcomes are held in statics that outlive a test, so they are cleared
        // before the new match is set up.
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        // Written after the common skill, so that the seats' own values stand.
        if (skills != null) for (int i = 0; i < skills.Length; i++) LevelSelection.seat_skills[i] = skills[i];
        Assert.True(host.LoadScene(RiverRaceScene.Name));
        var game = SceneObject.FindAll<SRGame>().Single();
        host.Step(1);
        // Play has begun once the time scale is up; a count-down longer than 600 frames fails here
        // instead of hanging.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    static SRSegment Seg(PooledPiece p) => p.Object.GetComponent<SRSegment>()!;

    [Fact]
    public void TheRiverNeverRunsStraightTwiceNorTurnsBackOnItselfAndKeepsSixSquaresBehind()
    {
        var (host, game) = Start(2, 0);
        using var _ = host;
        for (int i = 0; i < 60; i++) game.AddSegment(i % 3 == 0);
        // 0 is a straight square, 1 and -1 are turns to either side.
        var turns = game.segments.Select(p => Seg(p).next_angle).ToList();
        // Sums the turns in a row, starting over at a straight. Turns 1, -1, 1 give sums that stay
        // within one, while 1, 1 would reach 2 and fail, as the river would be heading back.
        int net = 0;
        for (int i = 1; i < turns.Count; i++)
        {
            Assert.False(turns[i] == 0 && turns[i - 1] == 0, "two straights at " + i);
            // Turns in a row never add up past a quarter either way: a bend is always undone by the next.
            net = turns[i] == 0 ? 0 : net + turns[i];
            Assert.InRange(net, -1, 1);
        }
        // Each square starts where the one before it ends.
        var list = game.segments.Select(Seg).ToList();
        for (int i = 1; i < list.Count; i++) Assert.True(Vector2.Distance(list[i - 1].PointAt(1f), list[i].PointAt(0f)) < 0.5f);

        for (int i = 0; i < 10; i++) game.RemoveSegment();
        // Squares taken off the front go to the tail, which is trimmed, so ten removals still
        // leave six.
        Assert.Equal(6, game.tail_segments.Count);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(15f, 1f)]
    [InlineData(30f, 2f)]
    [InlineData(45f, 3f)]
    [InlineData(90f, 3f)]
    public void TheSpeedRampsFromOneToThreeAfterFifteenSeconds(float time, float multiplier)
    {
        // Needs no host or scene, as the multiplier follows from the time alone. It gains 1 per 15
        // s after the first 15: at 30 s it is 2, and from 45 s it stays at 3.
        var game = new SRGame { time = time };
        Assert.Equal(multiplier, game.speed_multiplier, 4);
    }

    [Fact]
    public void ASwimmerCarriedOutOfTheTopOfTheViewIsOutAndTheLastOneInWins()
    {
        var (host, game) = Start(2, 0);
        using var _ = host;
        var r = game.runners[1]!;
        var cam = game.CameraPos;
        // Places the swimmer 20 units above the upper edge of the view, which is the camera's
        // centre plus half its height.
        r.Transform.LocalPosition = new Vector3(cam.X, cam.Y + game.view_half.Y + 20f, 0);
        host.Step(1);
        Assert.True(r.is_dead);
        // The outcome is shown some frames after the swimmer is out, hence the wait.
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 120));
        Assert.Contains(0, WinScreen.WinnersShown);
    }

    [Fact]
    public void TheCameraFollowsTheLeadersProgressAndNeverGoesBack()
    {
        var (host, game) = Start(4, 0);
        using var _ = host;
        float last = game.cam_maxxpos;
        var at = game.CameraPos;
        // Ends early once the race is decided; 600 frames are ten seconds.
        for (int f = 0; f < 600 && !WinScreen.AnyOutcomeShown; f++)
        {
            host.Step(1);
            Assert.True(game.cam_maxxpos >= last);
            last = game.cam_maxxpos;
        }
        // Without this, a camera that stood still would pass the loop above.
        Assert.True(last > 1f);
        Assert.NotEqual(at, game.CameraPos);
    }

    /// <summary>A hard bot out-swims an easy one: it pulls on every post it passes.</summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void AHardBotBeatsAnEasyOne(int seed)
    {
        var (host, _) = Start(2, 0, seed, [(int)LevelSelection.AISkill.EASY, (int)LevelSelection.AISkill.HARD]);
        using var h = host;
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 60 * 3));
        // A winner may be listed more than once, so repeats are dropped before comparing; seat 1
        // is the hard bot.
        Assert.Equal([1], WinScreen.WinnersShown.Distinct());
    }

    /// <summary>Bots of one skill sooner or later lose each other in the bends, so their race ends.</summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 21)]
    [InlineData(LevelSelection.AISkill.NORMAL, 22)]
    [InlineData(LevelSelection.AISkill.HARD, 23)]
    [InlineData(LevelSelection.AISkill.HARD, 24)]
    [InlineData(LevelSelection.AISkill.HARD, 25)]
    public void FourBotsOfOneSkillFinishTheirRace(LevelSelection.AISkill skill, int seed)
    {
        var s = (int)skill;
        var (host, game) = Start(4, 0, seed, [s, s, s, s]);
        using var h = host;
        // Five minutes of frames is the limit; a race in which nobody drops out fails here.
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 60 * 5));
        // The race stops with one of the four left, so exactly three are out.
        Assert.Equal(3, game.runners.Count(r => r!.is_dead));
        // An exception inside a scene hook shows up in this count, so it is checked separately
        // from the result.
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void OnlyTheSwimmersInTheRaceWearASeatTag(int players)
    {
        var (host, game) = Start(players, 1);
        using var _ = host;
        host.Step(2);
        // Turns each visible tag into the seat it follows. A tag on a swimmer outside the race
        // gives -1, and two on one seat give a repeat; either breaks the match with 0 to players -
        // 1.
        var shown = SceneObject.FindAll<SRFollow>().Where(f => f.plate!.ActiveSelf).Select(f => Array.IndexOf(game.runners, f.target)).Order();
        Assert.Equal(Enumerable.Range(0, players), shown);
    }
}

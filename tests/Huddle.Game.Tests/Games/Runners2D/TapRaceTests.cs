/*
 * Plays the tap race in a headless host and checks bursts, the finish line, the finishing order,
 * the runners' moods and the track layout. Start seats the players, loads the scene and runs past
 * the countdown; the tests then move runners or press controls directly and step frames. A race's
 * end is read from the static WinScreen and from the time scale dropping to zero. Free play ends
 * at the first runner over the line, while a tournament runs on until three of the four have
 * finished.
 */
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.TapRace;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runners2D;

public class TapRaceTests
{
    /// <summary>
    /// Seats and the tournament flag are static and are set before LoadScene, so the race starts
    /// with them.
    /// </summary>
    static (HeadlessHost host, GameTapRace game) Start(int players, int aiFrom, bool tournament = false)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(TapRaceScene.Name));
        var game = SceneObject.FindAll<GameTapRace>().Single();
        // Past the countdown.
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// At 60 frames a second a damping of 500 takes off about 8.3 a frame, more than the whole
    /// speed of 5, so a burst lasts one frame and moves the runner about 5/60, or 0.08. Holding the
    /// press adds nothing; a frame with the control released is needed before the next burst.
    /// </summary>
    [Fact]
    public void AHeldPressGivesOneBurstThatTheDefaultsUseUpAtOnce()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var r = game.runners[0]!;
        Assert.Equal(5f, new TapRaceRunner().speed);
        // Set on the scene's runner as well, so the numbers below don't depend on what the scene
        // gives it.
        r.speed = 5f;
        r.damping_speed = 500f;
        float x0 = r.Transform.LocalPosition.X;
        game.controls[0]!.pressed = true;
        host.Step(1);
        Assert.Equal(5f, r.cur_speed);
        host.Step(1);
        Assert.Equal(0f, r.cur_speed);
        host.Step(30);
        Assert.Equal(0f, r.cur_speed);
        Assert.InRange(r.Transform.LocalPosition.X - x0, 0.01f, 0.2f);
        game.controls[0]!.pressed = false;
        host.Step(1);
        game.controls[0]!.pressed = true;
        host.Step(1);
        Assert.Equal(5f, r.cur_speed);
    }

    [Fact]
    public void ARunnerOnTheLineHasNotFinishedOnlyBeyondIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var r = game.runners[1]!;
        var p = r.Transform.LocalPosition;
        // The line itself does not count, even after two frames on it; 0.01 further finishes the
        // runner, disables it and ends the race for seat 1.
        r.Transform.LocalPosition = p with { X = r.win_x };
        host.Step(2);
        Assert.True(r.Enabled);
        Assert.Empty(WinScreen.WinnersShown);
        r.Transform.LocalPosition = p with { X = r.win_x + 0.01f };
        host.Step(1);
        Assert.False(r.Enabled);
        Assert.Equal([1], WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Seat 0 is a person who never presses, so the winner must be seat 1 or 2. The other bot is
    /// then 3 - winner, and it is still enabled because the race stopped at the first finish.
    /// </summary>
    [Fact]
    public void InFreePlayTheFirstBotOverTheLineWinsAndTheRaceEnds()
    {
        var (host, game) = Start(3, 1);
        using var _ = host;
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 60));
        var winner = Assert.Single(WinScreen.WinnersShown);
        Assert.InRange(winner, 1, 2);
        Assert.False(game.runners[winner]!.Enabled);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.runners[3 - winner]!.Enabled);
    }

    [Fact]
    public void ATournamentRunsOnForTheFinishingOrder()
    {
        var (host, game) = Start(4, 0, tournament: true);
        using var _ = host;
        var finishers = new List<int>();
        // The condition also serves as the recorder: it notes each newly disabled runner before it
        // looks for the outcome, so the third finisher is not missed when the race ends in that
        // same frame.
        Assert.True(host.RunUntil(() =>
        {
            for (int i = 0; i < 4; i++)
                if (!game.runners[i]!.Enabled && !finishers.Contains(i)) finishers.Add(i);
            return WinScreen.AnyOutcomeShown;
        }, 60 * 120));
        Assert.Equal(3, finishers.Count);
        var results = LevelSelection.tournament_results;
        // Results count downwards by finishing order: first gets 3, then 2 and 1, and the runner
        // left on the track gets 0.
        Assert.Equal([3, 2, 1], finishers.Select(s => results[s]));
        int last = Enumerable.Range(0, 4).Except(finishers).Single();
        Assert.Equal(0, results[last]);
        Assert.Equal([finishers[0]], WinScreen.WinnersShown);
        foreach (var s in finishers) Assert.True(game.finished_screen!.win_states[s]!.ActiveSelf);
        Assert.False(game.controls[finishers[0]]!.Enabled);
    }

    /// <summary>
    /// Moving seat 0 ahead by 50 makes it the leader. Places count upwards here too, so with two
    /// runners the leader holds 1 and the other 0.
    /// </summary>
    [Fact]
    public void PassingTheLeaderSwapsHappyAndAngry()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var a = game.runners[0]!;
        var b = game.runners[1]!;
        var p = a.Transform.LocalPosition;
        a.Transform.LocalPosition = p with { X = p.X + 50f };
        host.Step(1);
        Assert.Contains(a.emotion_icon!.icon!.Sprite, a.emotion_happy!);
        Assert.Contains(b.emotion_icon!.icon!.Sprite, b.emotion_angry!);
        Assert.False(a.emotion_icon.no_emotion);
        Assert.Equal([1, 0], game.old_places.Take(2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void OnlyTheLanesInPlayShowOnATrackBedSizedToThem(int players)
    {
        var (host, game) = Start(players, players);
        using var _ = host;
        // Each runner's parent is its lane, and the lanes share a parent with the four beds, of
        // which one is active for the player count.
        var lanes = game.runners.Select(r => r!.Object.Parent!.Rect()).ToList();
        var beds = lanes[0].Object.Parent!.Children.Where(c => c.Name.StartsWith("Bed")).Select(c => c.Rect()).ToList();
        Assert.Equal(4, beds.Count);
        var bed = Assert.Single(beds, b => b.Object.ActiveInHierarchy);
        for (int seat = 0; seat < 4; seat++) Assert.Equal(seat < players, lanes[seat].Object.ActiveInHierarchy);
        // Outer edges of the visible lanes: the centre's height plus or minus half the size.
        float top = lanes.Take(players).Max(l => l.AnchoredPosition.Y + l.SizeDelta.Y / 2f);
        float bottom = lanes.Take(players).Min(l => l.AnchoredPosition.Y - l.SizeDelta.Y / 2f);
        float bedTop = bed.AnchoredPosition.Y + bed.SizeDelta.Y / 2f, bedBottom = bed.AnchoredPosition.Y - bed.SizeDelta.Y / 2f;
        // The bed must cover the lanes and reach past them by no more than one LaneGap; the 0.01
        // allows for rounding.
        Assert.InRange(top, bedTop - TapRaceScene.LaneGap - 0.01f, bedTop);
        Assert.InRange(bottom, bedBottom, bedBottom + TapRaceScene.LaneGap + 0.01f);
    }
}

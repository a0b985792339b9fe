/*
 * Checks the raft races from a rower's buttons up to a finished round. Rowers, ships, lap counters
 * and the split screen are first tested as lone components in a headless host, where callbacks
 * such as onStroke and onFinished record what happened. The round tests use Load to set the static
 * level selection, start the lap or time race scene and wait until play runs, then drive the
 * Game3DShipsRun controller and read its players, the win screen and the tournament results.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Water3D.Laps;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Games.Water3D.TimeRace;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Water3D;

public class RaftRaceTests
{
    /// <summary>
    /// One solo rower's two buttons, frame by frame (M main, S second, B both, . none): the strokes made, L for the
    /// left paddle and R for the right. Both buttons share one held state.
    /// </summary>
    [Theory]
    [InlineData("M", "L")]
    [InlineData("S", "R")]
    [InlineData("B", "L")]
    [InlineData("MMM", "L")]
    [InlineData("M.M", "LL")]
    [InlineData("MB", "L")]
    [InlineData("SB", "R")]
    [InlineData("MS", "L")]
    [InlineData("M.S", "LR")]
    [InlineData("S.S.B", "RRL")]
    public void ASoloRowersTwoButtonsStrokeOnlyOnAFreshPress(string frames, string strokes)
    {
        using var host = GameHost.New();
        // Without a cooldown, only the held state of the buttons can hold back a stroke.
        var rower = new SceneObject("Rower").Add(new SR3DPlayer { moveTimeout = 0f, isRaftSolo = true });
        host.Step(1);
        var made = "";
        rower.onStroke = left => made += left ? "L" : "R";
        foreach (char f in frames)
        {
            // The main button is handled before the second one. On B it takes the fresh press, and
            // the second call in the same frame finds the button already held, so only L is made.
            // For the same reason MS gives just L: switching buttons without a free frame between
            // them is no new press.
            rower.SetInput(f is 'M' or 'B', 0f, 0f, false);
            rower.SetAltInput(f is 'S' or 'B', false);
        }
        Assert.Equal(strokes, made);
    }

    [Fact]
    public void APressInTheCooldownIsLostAndAHeldButtonStrokesOnce()
    {
        using var host = GameHost.New();
        var rower = new SceneObject("Rower").Add(new SR3DPlayer());
        host.Step(1);
        int n = 0;
        rower.onStroke = _ => n++;
        // Clears any wait left from the start, so that the first press counts.
        rower.time = 0f;
        Assert.True(rower.SetInput(true, true));
        Assert.False(rower.SetInput(false, true));
        // The button was released, so this is a fresh press, but it falls into the cooldown
        // started by the first stroke.
        Assert.False(rower.SetInput(true, true));
        host.Step(15);
        // The cooldown is over after 15 frames, yet the button has been down since the lost press.
        // That press is not made up for; only a release and a new press give the second stroke.
        Assert.False(rower.SetInput(true, true));
        Assert.False(rower.SetInput(false, true));
        Assert.True(rower.SetInput(true, true));
        Assert.Equal(2, n);
    }

    /// <summary>
    /// Up to 2.9 to the side either stroke is fine; at 8 only the stroke turning towards the target
    /// is wanted. A spin of 1.6 overrides that and asks for the opposite stroke to slow the turn,
    /// even though the target still lies on the side of the spin, while at 1.4 the spin does not
    /// matter yet.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Decisions => new()
    {
        // lateral offset of the target, spin (rad/s, + turning right), stroke turns right, wanted
        { 0f, 0f, true, true },
        { 2.9f, 0f, false, true },
        { 8f, 0f, true, true },
        { 8f, 0f, false, false },
        { -8f, 0f, true, false },
        { -8f, 0f, false, true },
        { 8f, 1.6f, true, false },
        { 8f, 1.6f, false, true },
        { -8f, -1.6f, false, false },
        { -8f, -1.6f, true, true },
        { 0f, 1.4f, true, true },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheBotsStrokeDecision(float lx, float w, bool isRight, bool wanted) => Assert.Equal(wanted, SR3DShip.Decide(lx, w, isRight));

    [Fact]
    public void AStrokeFlaggedRightTurningOnTheLeftHalfTurnsTheRaftRight()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Raft");
        // With gravity off and the x and z axes locked, the push can only turn the raft about the
        // vertical axis.
        var body = o.Add(new Body3D { Mass = 14f, UseGravity = false, LockRotation = Axes.X | Axes.Z });
        new SceneObject("Hull", o).Add(new BoxCollider3D { Size = new Vector3(4, 1, 6) });
        var ship = o.Add(new SR3DShip { rb = body });
        host.Step(1);
        // The push acts 1.1 to the left of the centre. Pushing the left side forward swings the
        // bow to the right, which is a positive spin and a growing yaw.
        ship.AddForce(o.Transform.Position + new Vector3(-1.1f, 0, 0), 1000f, true);
        host.Step(20);
        Assert.True(body.AngularVelocity.Y > 0.05f, "spin " + body.AngularVelocity);
        Assert.True(o.Transform.EulerAngles.Y is > 1f and < 90f, "yaw " + o.Transform.EulerAngles.Y);
        // A target to the right wants exactly the right-turning strokes.
        body.AngularVelocity = Vector3.Zero;
        var points = new SceneObject("Points");
        // The point is placed relative to the raft's present heading, as the raft has already
        // turned: 20 to its right and 10 ahead.
        new SceneObject("P", points).Transform.Position = o.Transform.Position + o.Transform.Right * 20f + o.Transform.Forward * 10f;
        ship.aiPoints = points.Add(new SR3DAIPoints { ignoreZCoord = true });
        host.Step(1);
        Assert.True(ship.GetAIInput(true));
        Assert.False(ship.GetAIInput(false));
    }

    /// <summary>
    /// Checkpoints 1 to 3 then the line (id 0), laps to row, the ids passed: laps counted and finishes reported. After
    /// the finish every checkpoint passed in order reports it again (the race controller takes only the first).
    /// </summary>
    [Theory]
    [InlineData(2, "1 2 3 0 1 2 3 0", "2/2", 1)]
    [InlineData(2, "0 1 2 3 0", "2/2", 0)]
    [InlineData(2, "2 1 3 0", "", 0)]
    [InlineData(2, "1 1 2 2 3 0", "2/2", 0)]
    [InlineData(2, "3 2 1 0 3 2 1 0", "", 0)]
    [InlineData(1, "1 2 3 0", "", 1)]
    [InlineData(1, "1 2 3 0 1 2 3 0", "", 5)]
    public void ALapCountsOnlyCheckpointsPassedInOrder(int laps, string passes, string lapText, int finishes)
    {
        using var host = GameHost.New();
        var o = new SceneObject("Raft");
        var ship = o.Add(new SR3DShip());
        var text = new SceneObject("Lap").Add(new Text());
        var counter = o.Add(new SR3DCheckpointCounter { loopsCount = laps, counterText = text });
        int finished = 0;
        counter.onFinished = _ => finished++;
        host.Step(1);
        // The second argument is the id expected next, which wraps from checkpoint 3 to the line
        // at 0. With one lap to row, the first 0 finishes and the four passes after it report
        // again, making 5. A pass out of order is ignored: in "2 1 3 0" only 1 counts, so no lap
        // is made.
        foreach (var id in passes.Split(' ').Select(int.Parse)) counter.OnCheckpointReached(id, id == 3 ? 0 : id + 1);
        Assert.Equal(lapText, text.Value);
        Assert.Equal(finishes, finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSplitOpensFromTheLeftCameraAndSwapsHalvesForTheRightSideLayout(bool rside)
    {
        using var host = GameHost.New();
        PlayerData.rside.value = rside;
        var left = new SceneObject("L").Add(new Camera());
        var right = new SceneObject("R").Add(new Camera());
        var splitter = UI.Create("Splitter", null).Rect();
        var split = new SceneObject("Split").Add(new SR3DSetCamsViewport { camLeft = left, camRight = right, splitter = splitter, animationTime = 1f });
        host.Step(1);
        // The layout setting swaps which camera gets which half, while the opening still runs from
        // the left edge of the screen.
        var shownLeft = rside ? right : left;
        var shownRight = rside ? left : right;
        Assert.Equal(new Rect(0, 0, 1, 1), shownLeft.ViewportRect);
        // Halfway through, the first view has given up half of the half it will lose: 1 - 0.5 *
        // 0.5 = 0.75.
        split.Layout(0.5f);
        Assert.Equal(new Rect(0, 0, 0.75f, 1), shownLeft.ViewportRect);
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 1), shownRight.ViewportRect);
        // 80 frames outlast the animation time of 1 s; a time of -1 then marks the animation as
        // finished.
        host.Step(80);
        Assert.Equal(-1f, split.time);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), shownLeft.ViewportRect);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), shownRight.ViewportRect);
        // Both anchors at x = 0.5, from 0 to 1 in y, make the splitter a full-height line between
        // the halves.
        Assert.Equal(new Vector2(0.5f, 0f), splitter.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1f), splitter.AnchorMax);
    }

    /// <summary>
    /// Bots are switched by aiMode apart from aiFrom, because a case needs them off while aiFrom
    /// still names seat 1. The selection is static and must be set before the scene loads. The
    /// caller disposes the returned host.
    /// </summary>
    static (HeadlessHost host, Game3DShipsRun game) Load(string scene, int players, bool aiMode, int aiFrom)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        new LevelSelection().SetPlayersCount(players);
        LevelSelection.ai_mode = aiMode;
        LevelSelection.ai_from = aiFrom;
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        Assert.True(host.LoadScene(scene));
        var game = SceneObject.FindAll<Game3DShipsRun>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// The seats and paddle buttons by players and bots: which rowers are solo and which buttons show. A person
    /// rowing the right raft alone keeps both buttons even while bots are switched on.
    /// </summary>
    [Theory]
    [InlineData(2, true, 1, "01", "0,3")]
    [InlineData(2, true, 2, "01", "0,3,1,2")]
    [InlineData(3, true, 1, "0", "0,3")]
    [InlineData(4, true, 1, "", "0")]
    [InlineData(4, false, 1, "", "0,1,2,3")]
    public void SeatsRowTheirRaftsWithTheButtonsOfTheirLayout(int players, bool aiMode, int aiFrom, string solo, string shown)
    {
        var (host, game) = Load(RaftLapsScene.Name, players, aiMode, aiFrom);
        using var _ = host;
        for (int seat = 0; seat < players; seat++)
            Assert.Equal(solo.Contains((char)('0' + seat)), ((SR3DPlayer)game.players[seat]!).isRaftSolo);
        // A missing button counts as hidden, and a button counts as shown only if its parents are
        // active too.
        var visible = Enumerable.Range(0, 4).Where(i => game.controlsButtons[i] is { } b && b.Object.ActiveInHierarchy).Select(i => i.ToString());
        Assert.Equal(shown.Split(',').Order(), visible.Order());
        // Each raft's rowers: seats t and 3 - t.
        for (int seat = 0; seat < players; seat++)
            Assert.Equal(seat is 0 or 3 ? 0 : 1, ((SR3DPlayer)game.players[seat]!).ship!.teamID);
    }

    [Fact]
    public void APersonRowingTheRightRaftAloneStrokesWithTheSecondButton()
    {
        // With aiFrom at 2 and two players, bots are switched on but no seat is a bot, so seat 1
        // is a person alone on the right raft.
        var (host, game) = Load(RaftLapsScene.Name, 2, true, 2);
        using var _ = host;
        var rower = (SR3DPlayer)game.players[1]!;
        int strokes = 0;
        rower.onStroke = left => { if (!left) strokes++; };
        // Lets the rower's starting wait run out, since a press during it would be lost.
        host.Step(20);
        game.controlsButtons[2]!.pressed = true;
        // The button stays down for both frames and must still give a single right stroke.
        host.Step(2);
        Assert.Equal(1, strokes);
    }

    [Fact]
    public void TheFirstRaftHomeWinsForBothItsRowersAndItsRepeatedFinishIsIgnored()
    {
        var (host, game) = Load(RaftLapsScene.Name, 4, true, 1);
        using var _ = host;
        var ships = SceneObject.FindAll<SR3DShip>().OrderBy(s => s.teamID).ToArray();
        game.OnShipFinished(ships[1]);
        // If the repeat were counted, the rowers of this raft would have a score of 2 in the check
        // below.
        game.OnShipFinished(ships[1]);
        Assert.True(ships[1].IsFinished);
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 6));
        Assert.Equal([0, 1, 1, 0], game.players.Select(p => p!.scores));
        Assert.Equal([1, 2], WinScreen.WinnersShown.Order());
        Assert.Equal([2, 3, 3, 2], LevelSelection.tournament_results);
    }

    [Fact]
    public void TheTimeRaceClockStartsAfterTheCountAndATimeGateAddsItsSecondsOnce()
    {
        var (host, game) = Load(RaftTimeScene.Name, 2, true, 1);
        using var _ = host;
        Assert.True(game.isTimerActive);
        host.Step(60);
        // One second of frames has passed since play began; the margin of 0.1 s covers the frames
        // spent while loading.
        Assert.InRange(game.time, RaftTimeScene.Seconds - 1.1f, RaftTimeScene.Seconds - 0.9f);
        var gate = SceneObject.FindAll<SR3DTriggerExecute>().First();
        var ships = SceneObject.FindAll<SR3DShip>().ToArray();
        float before = game.time;
        gate.onTrigger!(ships[0]);
        // The gate pays once for the race and not once per raft, so the second raft through it
        // adds nothing to the 15 s.
        gate.onTrigger!(ships[1]);
        Assert.Equal(before + 15f, game.time, 3);
        // The clock has run out: the raft furthest down wins.
        ships[1].Transform.Position += new Vector3(0, 0, 40f);
        host.Step(2);
        game.DbgZeroTimer();
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 6));
        Assert.Equal([1], WinScreen.WinnersShown);
    }

    [Fact]
    public void ABotSharingARaftWithAPersonRowsAtFullStrengthAndBotsAloneWaitTheirSkill()
    {
        var (host, game) = Load(RaftLapsScene.Name, 4, true, 1);
        using var _ = host;
        var rowers = game.players.Cast<SR3DPlayer>().ToArray();
        // Seat 3 shares the left raft with the person in seat 0 and so gets no added input lag, a
        // multiplier of 1. Seats 1 and 2 row together as bots and get 2, which belongs to the
        // NORMAL skill set in Load.
        Assert.True(rowers[3].IsPlayerAssistant());
        Assert.Equal(1f, rowers[3].aiInputLagMultiplier);
        Assert.False(rowers[1].IsPlayerAssistant());
        Assert.False(rowers[2].IsPlayerAssistant());
        Assert.Equal(2f, rowers[1].aiInputLagMultiplier);
    }
}

/*
 * Plays the bomber game headlessly on its real scene and checks its rules: blast reach and chains,
 * drops, the closing wall, scoring, kicks, illnesses and the danger picture the bots steer by.
 * Most tests call Start, empty the board with ClearBoard, move the players out of the way and lay
 * out a few cells by hand. They then act on the board directly and step the host so that queued
 * changes show. Blocks are set by number, where 0 empties a cell, 1 puts up a lasting wall and 2 a
 * brick. The bonus table and the wall's spiral are checked without a scene.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Arena3D.Bomber;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Bomber;

public class BomberTests
{
    /// <summary>
    /// Seats numbered aiFrom and up are played by bots, so Start(2, 2) gives two idle humans and
    /// Start(2, 1) a human in seat 0 against a bot. The caller owns the returned host and has to
    /// dispose it, which the tests do with a discarded using variable.
    /// </summary>
    static (HeadlessHost host, Game3DBomber board) Start(int players, int aiFrom, LevelSelection.AISkill? skill = null)
    {
        var host = GameHost.New();
        // The order matters: the scenes must be registered before one can be loaded by name, and
        // the statics are reset before the seats and the skill are written, so that nothing from
        // an earlier test shapes this match.
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        if (skill != null) LevelSelection.SetAISkill(skill.Value);
        Assert.True(host.LoadScene(BomberScene.Name));
        host.Step(1);
        // Time is held down while the match opens. Waiting for the time scale to rise means a test
        // begins in live play, and a match that has not started within 600 steps fails here
        // instead of confusing a later check.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, SceneObject.FindAll<Game3DBomber>().Single());
    }

    /// <summary>Empties every cell (walls too) and lets the removals take effect.</summary>
    static void ClearBoard(HeadlessHost host, Game3DBomber board)
    {
        for (int x = 0; x < Game3DBomber.width; x++)
            for (int y = 0; y < Game3DBomber.height; y++) board.SetFieldInitBlock(x, y, 0);
        // Cleared objects leave only with the next step, so without this one a test could still
        // find the old walls and bricks. The floor is not touched: belt cells go on carrying bombs
        // after a clear.
        host.Step(1);
    }

    /// <summary>
    /// Moves a player to the centre of a cell and resets its AI along with it, so that a bot
    /// decides from the new cell and not from where it stood before.
    /// </summary>
    static void Park(Game3DBomber board, BomberPlayer p, int x, int y)
    {
        p.position = Game3DBomber.GetCellCenter(x, y);
        p.ResetAI();
    }

    /// <summary>
    /// Collects the cells that show fire at this moment. Fire objects are matched by name and
    /// turned from world position into cells, and the set folds together fires that share a cell,
    /// as where two blasts cross.
    /// </summary>
    static HashSet<Cell> FireCells() =>
        SceneObject.FindAll<BomberFire>().Where(f => f.Object.Name == "Fire")
            .Select(f => Game3DBomber.GetCellIndex(f.Transform.Position.X, f.Transform.Position.Z)).ToHashSet();

    /// <summary>
    /// One row of the board: B the exploding bomb, o another bomb, b a brick, # a wall, all with the same power. The
    /// expectation per column: f fire shown, b a brick still standing, # a wall still standing, x an object gone
    /// without fire, . nothing.
    /// </summary>
    [Theory]
    [InlineData("..B.b..........", 2, "ffffx..........")]
    [InlineData("..B.#..........", 3, "ffff#..........")]
    [InlineData("..Bb...........", 3, "fffx...........")]
    [InlineData("..B.o....b.....", 2, "fffffff..b.....")]
    [InlineData("B.o.o..........", 2, "fffffff........")]
    [InlineData("..B.o.#........", 4, "ffffff#........")]
    public void BlastReachChainsAndBricks(string row, int power, string expected)
    {
        // Worked example, the first row: the bomb at column 2 with power 2 reaches columns 0 to 4,
        // and the brick at 4 goes without showing fire. In the chain "B.o.o" each bomb sets off
        // the next two cells on, so power 2 carries the fire from column 0 to column 6.
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        // No drops, since a bonus left by a brick would make its cell read as occupied in the
        // check below.
        board.bonuses_spawner!.prob = 0f;
        // Row 9 is out of reach of the blasts in row 2, whose greatest power of 4 gets no further
        // than row 6.
        foreach (var p in SceneObject.FindAll<BomberPlayer>()) p.position = Game3DBomber.GetCellCenter(7, 9);
        const int y = 2;
        BomberBomb? first = null;
        for (int x = 0; x < row.Length; x++)
        {
            switch (row[x])
            {
                case 'b': board.SetFieldInitBlock(x, y, 2); break;
                case '#': board.SetFieldInitBlock(x, y, 1); break;
                case 'B' or 'o':
                    // The arguments after the position are the owner's seat, the power, the fuse
                    // in seconds and whether the bomb is rubber. A fuse of 100 seconds keeps a
                    // bomb from going off by itself, so the explosions here come from DoDestroy
                    // and its chain.
                    var bomb = board.PlaceBomb(Game3DBomber.GetCellCenter(x, y), 0, power, 100f, false)!;
                    if (row[x] == 'B') first = bomb;
                    break;
            }
        }
        first!.DoDestroy(false);
        // Fire is read before any step, which also proves that the whole chain runs inside the
        // DoDestroy call. The objects are looked at after the step, once their removal has taken
        // effect.
        var fire = FireCells();
        for (int x = 0; x < expected.Length; x++)
            Assert.True(fire.Contains(new Cell(x, y)) == (expected[x] == 'f'), "column " + x + " fire");
        host.Step(1);
        for (int x = 0; x < expected.Length; x++)
        {
            var o = board.ObjectAt(x, y);
            switch (expected[x])
            {
                case 'b': Assert.IsType<BomberWallDestroyable>(o); break;
                case '#': Assert.IsType<BomberWallNonDestroyable>(o); break;
                default: Assert.True(o == null, "column " + x + " still holds " + o?.GetType().Name); break;
            }
        }
        Assert.Empty(SceneObject.FindAll<BomberBomb>());
    }

    /// <summary>
    /// The brick at column 4 is two cells from both bombs, within their power of 3. Both explode
    /// before the host steps, so the second blast meets a brick that is already hit but not yet
    /// removed, and it must not cause a second drop. With prob at 1 a drop is certain, which makes
    /// the count of one meaningful.
    /// </summary>
    [Fact]
    public void ABrickHitByTwoBlastsInOneFrameDropsOnceAndTheDropLandsInItsCell()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        board.bonuses_spawner!.prob = 1f;
        foreach (var q in SceneObject.FindAll<BomberPlayer>()) q.position = Game3DBomber.GetCellCenter(7, 9);
        board.SetFieldInitBlock(4, 2, 2);
        var a = board.PlaceBomb(Game3DBomber.GetCellCenter(2, 2), 0, 3, 100f, false)!;
        var b = board.PlaceBomb(Game3DBomber.GetCellCenter(6, 2), 0, 3, 100f, false)!;
        a.DoDestroy(false);
        b.DoDestroy(false);
        host.Step(2);
        Assert.Single(SceneObject.FindAll<BomberBonus>());
        Assert.IsAssignableFrom<BomberBonus>(board.ObjectAt(4, 2));
    }

    /// <summary>
    /// Pick walks the running sum of the weights: a covers up to 1, b up to 2 and c up to 4. So 1.5
    /// falls to b and 2.01 to c, and a roll beyond the total, such as 99, still gives the last
    /// entry rather than null.
    /// </summary>
    [Fact]
    public void TheBonusTableFollowsItsWeights()
    {
        var t = new Template("t", () => new SceneObject("x"));
        var table = new BomberBonusSpawner { bonuses = [new("a", 1f, t), new("b", 1f, t), new("c", 2f, t)] };
        Assert.Equal("a", table.Pick(0.5f)!.id);
        Assert.Equal("b", table.Pick(1.5f)!.id);
        Assert.Equal("c", table.Pick(2.01f)!.id);
        Assert.Equal("c", table.Pick(4f)!.id);
        Assert.Equal("c", table.Pick(99f)!.id);
    }

    /// <summary>
    /// The board is 15 by 11, so 165 cells. The path runs along row 0 to index 14, up column 14 to
    /// 24, back along row 10 to 38 and down column 0 to 47, where it stops at row 1 because (0, 0)
    /// is already taken. Five rings leave the middle row from column 5 to 9, hence the end at (9,
    /// 5).
    /// </summary>
    [Fact]
    public void TheClosingWallSpiralsInwardOverEveryCellOnceAndEndsInTheMiddle()
    {
        var board = new Game3DBomber();
        board.StartFill();
        var seen = new List<Cell>();
        for (int i = 0; i < Game3DBomber.width * Game3DBomber.height; i++)
        {
            seen.Add(board.fill_pos);
            // Turn has to run before the step is added: it picks the direction from the current
            // cell, and a late turn would carry the path off the board or onto a cell it has
            // already covered.
            board.Turn();
            board.fill_pos += board.fill_dir;
        }
        Assert.Equal(165, seen.Distinct().Count());
        Assert.All(seen, c => Assert.True(Game3DBomber.OnBoard(c.x, c.y)));
        Assert.Equal(new Cell(14, 0), seen[14]);
        Assert.Equal(new Cell(14, 10), seen[24]);
        Assert.Equal(new Cell(0, 10), seen[38]);
        Assert.Equal(new Cell(0, 1), seen[47]);
        Assert.Equal(new Cell(9, 5), seen[^1]);
        // The closing time is shared evenly among the cells, so 60 seconds give about 0.36 seconds
        // for each.
        Assert.Equal(60f / 165f, Game3DBomber.FillInterval(60), 5);
    }

    [Fact]
    public void TheClosingWallBlowsABombKillsWhoStandsThereAndLeavesAWall()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        var players = SceneObject.FindAll<BomberPlayer>().OrderBy(p => p.player_id).ToArray();
        Park(board, players[0], 0, 0);
        Park(board, players[1], 7, 9);
        // Power 1 reaches columns 2 to 4 only, so the player at column 0 can have died from the
        // wall alone and not from this bomb.
        var bomb = board.PlaceBomb(Game3DBomber.GetCellCenter(3, 0), 1, 1, 100f, false)!;
        board.FillCell(0, 0);
        board.FillCell(3, 0);
        Assert.True(players[0].is_killed);
        Assert.True(bomb.is_exploded);
        host.Step(1);
        Assert.IsType<BomberWallNonDestroyable>(board.ObjectAt(0, 0));
        Assert.IsType<BomberWallNonDestroyable>(board.ObjectAt(3, 0));
    }

    /// <summary>
    /// Points follow the order of death, and deaths within one step share a place. Player 1 dies
    /// first and gets 1, players 0 and 2 die together and get 2 each, and the survivor gets 3. The
    /// step between the kills is what separates the two places.
    /// </summary>
    [Fact]
    public void DeathOrderScoresAndPlacesAndTheClockDoesNotEndTheMatch()
    {
        var (host, board) = Start(4, 4);
        using var _ = host;
        Assert.False(board.game!.isTimeoutFinishingGame);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        p[1].DoBombKill();
        host.Step(1);
        p[0].DoBombKill();
        p[2].DoBombKill();
        host.Step(1);
        Assert.Equal([2, 1, 2, 3], p.Select(q => q.scores));
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 600));
        Assert.Equal([2, 1, 2, 3], LevelSelection.tournament_results.Take(4));
        // A dead player hit again scores nothing more.
        p[1].DoBombKill();
        host.Step(1);
        Assert.Equal(1, p[1].scores);
    }

    /// <summary>
    /// Seat 0 is the only human here. Its death gives it 1, both living bots take the next value,
    /// 2, and the match ends even though two players are still standing.
    /// </summary>
    [Fact]
    public void WhenTheLastHumanDiesTheLivingBotsScoreOneMoreAndTheMatchEnds()
    {
        var (host, board) = Start(3, 1);
        using var _ = host;
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        p[0].DoBombKill();
        host.Step(1);
        Assert.Equal([1, 2, 2], p.Select(q => q.scores));
        Assert.True(board.game!.IsEnding);
    }

    [Fact]
    public void APlayerWalkingPastAWallCornerSlidesIntoTheLane()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        foreach (var q in SceneObject.FindAll<BomberPlayer>()) q.position = Game3DBomber.GetCellCenter(7, 9);
        board.SetFieldInitBlock(3, 1, 1);
        // The start is off the lane's centre towards the wall at column 3, row 1, so walking
        // straight up would catch on its corner. Thirty moves of 0.2 make 6 units, and more than 4
        // of them must be gained in spite of the sideways push.
        var start = Game3DBomber.GetCellCenter(2, 0) + new Vector3(1.2f, 0, 0);
        var at = start;
        for (int i = 0; i < 30; i++) at = board.MovePlayer(at, new Vector3(0, 0, 0.2f), false);
        Assert.True(at.Z > start.Z + 4f);
        // Pushed off the wall's corner just far enough to pass it.
        Assert.InRange(at.X, -24.5f, -24.2f);
        Assert.Equal(2, Game3DBomber.GetCellIndex(at.X, at.Z).x);
    }

    /// <summary>Walking into a bomb with the kick kicks it only when the walk runs mainly along the bomb's axis.</summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(60f, true)]
    [InlineData(30f, false)]
    public void TheKickFollowsTheMainAxisOfTheWalk(float heading, bool kicks)
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        foreach (var q in SceneObject.FindAll<BomberPlayer>()) q.position = Game3DBomber.GetCellCenter(7, 9);
        var bomb = board.PlaceBomb(Game3DBomber.GetCellCenter(4, 0), 0, 2, 100f, false)!;
        // The wall above column 3 stops the part of the walk that goes up the board, so the player
        // slides along row 0 against the bomb for the slanted headings too. At 60 degrees the step
        // is about 0.17 across and 0.1 up, which kicks. At 30 degrees the shares swap and the bomb
        // stays.
        board.SetFieldInitBlock(3, 1, 1);
        float a = heading * Mathx.Deg2Rad;
        var step = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.2f;
        var at = Game3DBomber.GetCellCenter(3, 0);
        for (int i = 0; i < 20; i++) at = board.MovePlayer(at, step, true);
        Assert.Equal(kicks ? 1 : 0, bomb.dx);
        Assert.Equal(0, bomb.dy);
    }

    [Fact]
    public void ARubberBombKickedAtAWallComesBackAndAPlayerStopsIt()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        Park(board, p[0], 0, 4);
        Park(board, p[1], 7, 9);
        board.SetFieldInitBlock(6, 0, 1);
        // The rubber bomb starts right beside the wall, so its first move already turns it round.
        // A player standing at column 2 turns it again, and it does so at column 3, the last free
        // cell before the player.
        var bomb = board.PlaceBomb(Game3DBomber.GetCellCenter(5, 0), 0, 2, 100f, true)!;
        bomb.DoKick(1, 0);
        host.Step(2);
        Assert.Equal(-1, bomb.dx);
        Park(board, p[1], 2, 0);
        Assert.True(host.RunUntil(() => bomb.dx == 1, 180));
        Assert.Equal(3, Game3DBomber.GetCellIndex(bomb.Transform.Position.X, bomb.Transform.Position.Z).x);
    }

    [Fact]
    public void ABotOnItsFreshBombWalksOutOfTheBlastLinesAndSurvives()
    {
        var (host, board) = Start(2, 1);
        using var _ = host;
        ClearBoard(host, board);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        Park(board, p[0], 14, 10);
        Park(board, p[1], 4, 4);
        // Walls on the odd cells make a grid of lanes, so the bot at (4, 4) has to leave the cross
        // by turning a corner.
        for (int x = 0; x < Game3DBomber.width; x++)
            for (int y = 0; y < Game3DBomber.height; y++)
                if (x % 2 == 1 && y % 2 == 1) board.SetFieldInitBlock(x, y, 1);
        var bomb = board.PlaceBomb(p[1].position, 1, 2, 2f, false)!;
        // The bomb was laid through the board and not by the player, so the player's own count is
        // set by hand.
        p[1].bombs_count = 0;
        Assert.True(host.RunUntil(() => bomb.is_exploded, 200));
        Assert.False(p[1].is_killed);
        var c = p[1].CellIndex;
        // Power 2 covers two cells each way from (4, 4). Being alive is not enough: the bot must
        // also stand outside that cross when the bomb goes off.
        Assert.False((c.x == 4 && Math.Abs(c.y - 4) <= 2) || (c.y == 4 && Math.Abs(c.x - 4) <= 2), "still in line at " + c);
    }

    [Fact]
    public void TheBotsPictureMarksABlastLineBeyondACellAnotherLineCrosses()
    {
        var (host, board) = Start(2, 1);
        using var _ = host;
        ClearBoard(host, board);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        Park(board, p[0], 14, 10);
        Park(board, p[1], 14, 0);
        // The first bomb's line along row 5 crosses column 7, where the second bomb's line goes on to rows 6 and 7.
        board.PlaceBomb(Game3DBomber.GetCellCenter(5, 5), 0, 3, 10f, false);
        board.PlaceBomb(Game3DBomber.GetCellCenter(7, 3), 0, 4, 10f, false);
        // The picture is built on request from the bombs as they stand, so it has to be filled
        // again after a change to the board. The second bomb reaches from row 3 to row 7, which
        // leaves row 8 as the first cell out of its line.
        board.FillAIField();
        foreach (var (x, y) in new[] { (7, 4), (7, 5), (7, 6), (7, 7), (8, 5) })
            Assert.Equal(Game3DBomber.AICell.danger, board.GetAICell(x, y));
        Assert.NotEqual(Game3DBomber.AICell.danger, board.GetAICell(7, 8));
    }

    [Fact]
    public void ABotLaysABombOnlyWhereItCanGetOutOfItsReach()
    {
        var (host, board) = Start(2, 1);
        using var _ = host;
        ClearBoard(host, board);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        Park(board, p[0], 14, 10);
        // A dead end two cells long beside a brick, all of it inside the bomb's reach.
        board.SetFieldInitBlock(1, 0, 2);
        board.SetFieldInitBlock(1, 1, 1);
        board.SetFieldInitBlock(1, 2, 1);
        board.SetFieldInitBlock(0, 3, 1);
        Park(board, p[1], 0, 0);
        // One second without a bomb shows that the bot holds back. The brick beside it is a
        // target, but the free cells (0, 1) and (0, 2) both lie in line with a bomb at (0, 0).
        host.Step(60);
        Assert.Empty(SceneObject.FindAll<BomberBomb>());
        Assert.Equal(new Cell(0, 0), p[1].CellIndex);
        // With a side way out of reach, the same spot is worth a bomb: it lays one and gets clear.
        board.SetFieldInitBlock(1, 2, 0);
        Assert.True(host.RunUntil(() => SceneObject.FindAll<BomberBomb>().Any(), 120));
        Assert.True(host.RunUntil(() => SceneObject.FindAll<BomberBomb>().Count == 0, 400));
        Assert.False(p[1].is_killed);
    }

    /// <summary>Row 2 of a cleared board: a kicked bomb and a belt-carried one put their way ahead in danger.</summary>
    [Theory]
    [InlineData(false, 3, 2, 1, new[] { 4, 5, 6, 7 }, 8)]
    [InlineData(true, 5, 4, 0, new[] { 6, 7, 8, 9, 10 }, 11)]
    public void TheBotsPictureMarksTheWayOfAMovingBomb(bool onBelt, int x, int y, int kick, int[] danger, int clear)
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        foreach (var q in SceneObject.FindAll<BomberPlayer>()) q.position = Game3DBomber.GetCellCenter(0, 10);
        // Confirms that the cell has the floor the case relies on. With power 1 the blast of a
        // resting bomb would mark just one cell each way, so the danger further along comes from
        // the bomb's movement.
        Assert.Equal(onBelt, board.GetCellProcessor(x, y) is BomberFloorPlatform);
        // The kicked bomb needs something to stop it: the wall at column 8 ends its way at column
        // 7.
        if (!onBelt) board.SetFieldInitBlock(clear, y, 1);
        var bomb = board.PlaceBomb(Game3DBomber.GetCellCenter(x, y), 0, 1, 10f, false)!;
        bomb.dx = kick;
        board.FillAIField();
        foreach (var cx in danger)
        {
            Assert.Equal(Game3DBomber.AICell.danger, board.GetAICell(cx, y));
            // The cells ahead carry the bomb's own fuse time, since it may be at any of them when
            // it goes off.
            Assert.Equal(10f, board.ai_blast_time[cx, y], 2);
        }
        Assert.NotEqual(Game3DBomber.AICell.danger, board.GetAICell(clear, y));
    }

    [Fact]
    public void BlastTimesFollowChainsAndStopAtTheFirstObject()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        foreach (var q in SceneObject.FindAll<BomberPlayer>()) q.position = Game3DBomber.GetCellCenter(0, 10);
        // The short fuse at column 2 reaches the long one at column 4, which goes off with it.
        board.PlaceBomb(Game3DBomber.GetCellCenter(2, 2), 0, 3, 1f, false);
        board.PlaceBomb(Game3DBomber.GetCellCenter(4, 2), 0, 2, 5f, false);
        board.PlaceBomb(Game3DBomber.GetCellCenter(12, 2), 0, 2, 4f, false);
        board.SetFieldInitBlock(10, 2, 2);
        board.FillAIField();
        // The second bomb's cells, such as (6, 2) and (4, 4), take the first bomb's time of 1 and
        // not their own 5.
        foreach (var (cx, cy) in new[] { (2, 2), (3, 2), (4, 2), (6, 2), (4, 4), (2, 5) })
            Assert.Equal(1f, board.ai_blast_time[cx, cy], 2);
        // The brick's own cell still gets a time, the third bomb's 4. A cell that no blast reaches
        // holds float.MaxValue.
        Assert.Equal(4f, board.ai_blast_time[10, 2], 2);
        Assert.Equal(float.MaxValue, board.ai_blast_time[9, 2]);
        Assert.Equal(float.MaxValue, board.ai_blast_time[7, 2]);
    }

    /// <summary>
    /// A dead end along row 0 walled below: the way out of the cross lies power + 1 steps off. Only a bot fast enough
    /// to walk there within the fuse (halved by the short fuse for all but an easy bot) lays its bomb.
    /// </summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 4, BomberBonusBad.IllnessType.ILL_NONE, false)]
    [InlineData(LevelSelection.AISkill.EASY, 2, BomberBonusBad.IllnessType.ILL_SHORT_FUSE, true)]
    [InlineData(LevelSelection.AISkill.HARD, 4, BomberBonusBad.IllnessType.ILL_NONE, true)]
    [InlineData(LevelSelection.AISkill.HARD, 4, BomberBonusBad.IllnessType.ILL_SHORT_FUSE, false)]
    [InlineData(LevelSelection.AISkill.NORMAL, 2, BomberBonusBad.IllnessType.ILL_SHORT_FUSE, false)]
    public void ABotLaysABombOnlyWhenItCanWalkClearWithinTheFuse(LevelSelection.AISkill skill, int power, BomberBonusBad.IllnessType illness, bool lays)
    {
        var (host, board) = Start(2, 1, skill);
        using var _ = host;
        ClearBoard(host, board);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        Park(board, p[0], 14, 10);
        Park(board, p[1], 0, 0);
        // Walls under columns 0 to power + 1 leave no side way, so the bot has to walk along row
        // 0. With power 4 the first clear cell is column 5, with power 2 column 3.
        for (int x = 0; x <= power + 1; x++) board.SetFieldInitBlock(x, 1, 1);
        host.Step(1);
        p[1].bomb_power = power;
        p[1].SetIllness(illness);
        // CanEscape reads the bot's own copy of the field. No step runs after the power and the
        // illness are set, so the picture is copied over by hand.
        board.FillAIField();
        for (int x = 0; x < Game3DBomber.width; x++)
            for (int y = 0; y < Game3DBomber.height; y++) p[1].ai_field[x, y] = board.GetAICell(x, y);
        Assert.Equal(lays, p[1].CanEscape(new Cell(0, 0)));
    }

    [Fact]
    public void IllnessSpreadsToWhoHasLessTimeAndIsNotRenewed()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        ClearBoard(host, board);
        var p = SceneObject.FindAll<BomberPlayer>().OrderBy(q => q.player_id).ToArray();
        // Both stand in one cell, so they touch on the next step. The player with 10 seconds left
        // passes its illness to the one with 4, which loses its own.
        Park(board, p[0], 4, 4);
        Park(board, p[1], 4, 4);
        p[0].SetIllness(BomberBonusBad.IllnessType.ILL_PACIFIST, 10f);
        p[1].SetIllness(BomberBonusBad.IllnessType.ILL_SHORT_FUSE, 4f);
        host.Step(1);
        Assert.Equal(BomberBonusBad.IllnessType.ILL_PACIFIST, p[1].illness_type);
        Assert.Equal(BomberBonusBad.IllnessType.ILL_PACIFIST, p[0].illness_type);
        float left = p[0].illness_time;
        // Setting the illness a player already has changes nothing, so the 30 seconds are not
        // taken over.
        p[0].SetIllness(BomberBonusBad.IllnessType.ILL_PACIFIST, 30f);
        Assert.Equal(left, p[0].illness_time);
        Assert.False(p[0].PlaceBomb());
    }

    [Fact]
    public void RightHandedLayoutMirrorsTheStartPlaces()
    {
        var (host, board) = Start(2, 2);
        using var _ = host;
        Common.PlayerData.rside.value = true;
        // The two layouts mirror the rows about the middle one: seat 0 starts in row 2 with the
        // setting on and in row 8 with it off, and 2 + 8 is the last row, 10.
        Assert.Equal(Game3DBomber.GetCellCenter(2, 2), board.GetStartPos(0));
        Assert.Equal(Game3DBomber.GetCellCenter(12, 2), board.GetStartPos(1));
        Common.PlayerData.rside.value = false;
        Assert.Equal(Game3DBomber.GetCellCenter(2, 8), board.GetStartPos(0));
    }
}

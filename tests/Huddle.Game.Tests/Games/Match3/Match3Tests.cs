/*
 * Plays the match-three scene on a headless host and checks its grid, its position lookup and its
 * swaps. Start loads the scene and returns the host with the game found in it, and the calling
 * test disposes the host. Swaps are driven through the pointer by Drag, which aims at a cell with
 * ScreenOf, or by calling SwapCells directly. Results are read from the cells array, a cell's own
 * x and y, its local position and the log.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.Match3;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Tests.Games.Match3;

public class Match3Tests
{
    static (HeadlessHost host, GameMatch3 game) Start()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.LoadScene(Match3Scene.Name);
        host.Step(2);
        return (host, SceneObject.FindFirst<GameMatch3>()!);
    }

    static Vector2 ScreenOf(Match3Cell cell) => cell.Object.Rect().LocalToScreen(cell.Object.Rect().Rect.Center);

    /// <summary>Drags a cell by a number of cells, in small pointer steps as a finger would.</summary>
    static void Drag(HeadlessHost host, GameMatch3 game, Match3Cell cell, float cellsRight, float cellsUp)
    {
        var from = ScreenOf(cell);
        var parent = cell.Object.Parent!.Rect();
        // Taking the difference of two converted points cancels the parent's position and leaves
        // one cell's size in screen units. It keeps the sign of each axis, so cellsUp means up in
        // the grid whichever way screen Y runs.
        var oneCell = parent.LocalToScreen(new Vector2(game.cell_size, game.cell_size)) - parent.LocalToScreen(Vector2.Zero);
        var to = from + new Vector2(cellsRight * oneCell.X, cellsUp * oneCell.Y);
        host.Input.PointerDown(1, from);
        host.Step();
        // One frame per move lets the game see the finger at each of 20 points; at i = 20 the
        // factor is 1, so the release happens exactly at the target.
        for (int i = 1; i <= 20; i++)
        {
            host.Input.PointerMove(1, Vector2.Lerp(from, to, i / 20f));
            host.Step();
        }
        host.Input.PointerUp(1);
        host.Step();
    }

    [Fact]
    public void TheDefaultGridIsElevenByElevenCellsCentredOnItsParent()
    {
        var (host, game) = Start();
        using var _ = host;
        Assert.Equal(11, game.cells.GetLength(0));
        Assert.Equal(11, game.cells.GetLength(1));
        Assert.All(game.cells.Cast<Match3Cell?>(), c => Assert.InRange(c!.color, 0, 3));
        // Eleven cells span ten gaps, so the 500 units from -250 to 250 put the cells 50 apart.
        Assert.Equal(new Vector3(-250, -250, 0), game.cells[0, 0]!.Transform.LocalPosition);
        Assert.Equal(new Vector3(250, 250, 0), game.cells[10, 10]!.Transform.LocalPosition);
        Assert.Equal(new Vector3(-250, 250, 0), game.CellPos(0, 10));   // row 0 at the bottom
        Assert.False(game.item_template!.Object.ActiveSelf);
    }

    /// <summary>
    /// With cells 50 apart from -250, a coordinate c gives (c + 250) / 50, rounded: -125 gives 2.5
    /// and so 2, -280 gives -0.6 and so -1, 276 gives 10.52 and so 11. The indices are checked even
    /// when the place is outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 5, 5)]
    [InlineData(-125f, 0f, true, 2, 5)]     // exactly between columns 2 and 3: to the even one
    [InlineData(-75f, 0f, true, 4, 5)]      // between 3 and 4: to 4
    [InlineData(-280f, 0f, false, -1, 5)]
    [InlineData(0f, 276f, false, 5, 11)]
    public void APositionFindsTheGridPlaceUnderIt(float x, float y, bool inside, int col, int row)
    {
        var (host, game) = Start();
        using var _ = host;
        Assert.Equal(inside, game.GetPos(new Vector3(x, y, 0), out int cx, out int cy));
        Assert.Equal((col, row), (cx, cy));
    }

    [Fact]
    public void ACellDroppedFiveColumnsAwaySwapsWithTheCellThere()
    {
        var (host, game) = Start();
        using var _ = host;
        var a = game.cells[1, 3]!;
        var b = game.cells[6, 3]!;
        Drag(host, game, a, 5f, 0f);
        Assert.Same(a, game.cells[6, 3]);
        Assert.Same(b, game.cells[1, 3]);
        Assert.Equal((6, 3), (a.x, a.y));
        Assert.Equal(game.CellPos(6, 3), a.Transform.LocalPosition);
        Assert.Equal(game.CellPos(1, 3), b.Transform.LocalPosition);
        Assert.True(host.LogCapture.Contains("Swap 1:3->6:3"));
    }

    [Theory]
    [InlineData(-1.5f, 0f)]   // half outside the left edge
    [InlineData(0.2f, 0.1f)]  // back onto its own place
    public void ACellDroppedOutsideTheGridOrOnItsOwnPlaceGoesBack(float right, float up)
    {
        var (host, game) = Start();
        using var _ = host;
        var a = game.cells[0, 4]!;
        Drag(host, game, a, right, up);
        Assert.Same(a, game.cells[0, 4]);
        Assert.Equal(game.CellPos(0, 4), a.Transform.LocalPosition);
        Assert.False(host.LogCapture.Contains("Swap"));
    }

    [Fact]
    public void ASwapWithAPlaceOutsideTheGridDoesNothing()
    {
        var (host, game) = Start();
        using var _ = host;
        var a = game.cells[10, 0]!;
        // The first call has its target outside the grid, the second its source.
        game.SwapCells(10, 0, 11, 0);
        game.SwapCells(-1, 0, 10, 0);
        Assert.Same(a, game.cells[10, 0]);
        Assert.Equal((10, 0), (a.x, a.y));
    }

    [Fact]
    public void TheFreeGridPlaysOnWithoutAnEndAndStartsInPlayAfterAPausedScene()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Time.TimeScale = 0f;                   // as a win screen leaves it
        host.LoadScene(Match3Scene.Name);
        host.Step(60 * 60 * 3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(WinScreen.AnyOutcomeShown);
        // The search has to include inactive objects, since the screen is expected to be hidden.
        Assert.False(SceneObject.FindFirst<WinScreen>(includeInactive: true)!.Object.ActiveSelf);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The hidden path beside its match: a field of tiles over which one random safe path leads from the first column
/// to the last, drawn anew at every restart. It hears the tiles' steps (a safe tile lights while occupied, a trap
/// opens and knocks the player out), scores the finishers in order, and gives the bots route points along the
/// cells in the order they were found. Columns run along x toward the finish, rows along z.
/// </summary>
public sealed class Game3DPath : Game3DRunRules
{
    public Template? tileTemplates;
    public int fieldWidth = 6;
    public int fieldHeight = 5;
    public Vector2 cellCenter;
    public float cellSize = 12f;
    public AudioClip? semiFinishClip;
    public int cur_scores;
    public PFTileObject?[,] tiles = new PFTileObject?[0, 0];
    public bool[,] field = new bool[0, 0];
    public bool[,] visited = new bool[0, 0];
    public int[,] path = new int[0, 0];
    public int pathLength;

    PFMatchHooks? hooks;
    readonly int[] options = new int[3];

    public override void OnBegin()
    {
        CreateField();
        JoinRun(game);
        hooks ??= new PFMatchHooks(game, OnRestart);
        hooks.Join();
        OnRestart();
    }

    public override void OnRemoved() => hooks?.Leave();

    void OnRestart()
    {
        cur_scores = Setup.Playing;
        hooks?.MuteKills();
        InitField();
        pathLength = 0;
    }

    void CreateField()
    {
        int w = Math.Max(1, fieldWidth), h = Math.Max(1, fieldHeight);
        tiles = new PFTileObject?[w, h];
        field = new bool[w, h];
        visited = new bool[w, h];
        path = new int[w, h];
        var holder = Game3DScene.level_holder?.Object;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                field[x, y] = false;
                if (tileTemplates == null) continue;
                var o = Instantiate(tileTemplates, GetCellCenter(x, y), Quaternion.Identity, holder);
                var tile = o.GetComponent<PFTileObject>();
                tile?.Init(this, new Int2(x, y), cellSize);
                tiles[x, y] = tile;
            }
    }

    /// <summary>Draws a new path at once, keeping the discovery count and the scores.</summary>
    public void DebugReInitField() => InitField();

    /// <summary>A new safe path, every tile shown normal, nothing visited and nobody counted on a tile.</summary>
    void InitField()
    {
        int w = field.GetLength(0), h = field.GetLength(1);
        if (w == 0 || h == 0) return;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                field[x, y] = false;
                visited[x, y] = false;
                path[x, y] = -1;
            }
        DrawPath(field, Rand.Int);
        foreach (var t in tiles)
        {
            if (t == null) continue;
            // A tile left without an exit (a finish jump, a teleport at the restart) would stay counted and lit.
            t.PlayersCount = 0;
            t.SetState(PFTileObject.TileState.Normal, true);
        }
    }

    /// <summary>
    /// Marks a random safe path into an empty grid: a start row in column 0, then in each column steps up or down
    /// (never beside a safe cell of the column before, never back) or on to the next column, until the last.
    /// randomInt(a, b) is a whole number from a to b.
    /// </summary>
    public static void DrawPath(bool[,] field, Func<int, int, int> randomInt)
    {
        int w = field.GetLength(0), h = field.GetLength(1);
        if (w == 0 || h == 0) return;
        int r = randomInt(0, h - 1);
        field[0, r] = true;
        if (w == 1) return;
        int c = 1;
        Span<int> opts = stackalloc int[3];
        while (true)
        {
            field[c, r] = true;
            if (c >= w - 1) return;
            int n = 0;
            if (r > 0 && !field[c, r - 1] && !field[c - 1, r - 1]) opts[n++] = -1;
            opts[n++] = 0;
            if (r < h - 1 && !field[c, r + 1] && !field[c - 1, r + 1]) opts[n++] = 1;
            int o = opts[randomInt(0, n - 1)];
            if (o == 0) c++;
            else r += o;
        }
    }

    public void OnCellEnter(Int2 pos, PFPlayer player)
    {
        if (!InField(pos)) return;
        visited[pos.X, pos.Y] = true;
        var tile = tiles[pos.X, pos.Y];
        if (field[pos.X, pos.Y])
        {
            tile?.SetState(PFTileObject.TileState.Highlighted, false);
            if (path[pos.X, pos.Y] < 0) path[pos.X, pos.Y] = pathLength++;
            return;
        }
        tile?.SetState(PFTileObject.TileState.Opened, false);
        player.OnKilled();
        if (tile != null) tile.OnCellExit(player);
        else OnCellExit(pos, player);
    }

    public void OnCellExit(Int2 pos, PFPlayer player)
    {
        if (!InField(pos)) return;
        var tile = tiles[pos.X, pos.Y];
        if (tile == null || tile.PlayersCount > 0) return;
        tile.SetState(PFTileObject.TileState.Normal, false);
    }

    public void OnFinish(PFPlayer player) => PFFinish.Score(game, player, ref cur_scores, semiFinishClip);

    bool InField(Int2 c) => c.X >= 0 && c.Y >= 0 && c.X < field.GetLength(0) && c.Y < field.GetLength(1);

    public Vector3 GetCellCenter(int x, int y) =>
        new(cellCenter.X + cellSize * (x - fieldWidth * 0.5f), 0f, cellCenter.Y + cellSize * (y - fieldHeight * 0.5f));

    /// <summary>The cell under a position (halves to the even integer); may lie outside the field.</summary>
    public Int2 GetCellIndex(Vector3 pos) => new(
        (int)MathF.Round((pos.X - cellCenter.X) / cellSize + fieldWidth * 0.5f, MidpointRounding.ToEven),
        (int)MathF.Round((pos.Z - cellCenter.Y) / cellSize + fieldHeight * 0.5f, MidpointRounding.ToEven));

    /// <summary>The next route point of a bot standing at pos.</summary>
    public Vector3 GetAIPoint(Vector3 pos)
    {
        var ahead = pos + new Vector3(10f, 0f, 0f);
        var c = GetCellIndex(pos);
        if (c.X < 0) return GetAIEntrancePoint(pos);
        if (c.X >= fieldWidth - 1) return ahead;
        // A bot shoved past the outer rows goes on from the row it stands beside.
        c = new Int2(c.X, Math.Clamp(c.Y, 0, fieldHeight - 1));
        int n = path[c.X, c.Y] + 1;
        if (path[c.X + 1, c.Y] == n) return GetCellCenter(c.X + 1, c.Y);
        if (c.Y > 0 && path[c.X, c.Y - 1] == n) return GetCellCenter(c.X, c.Y - 1);
        if (c.Y < fieldHeight - 1 && path[c.X, c.Y + 1] == n) return GetCellCenter(c.X, c.Y + 1);
        int k = 0;
        options[k++] = 0;
        if (c.Y > 0 && !visited[c.X, c.Y - 1]) options[k++] = -1;
        if (c.Y < fieldHeight - 1 && !visited[c.X, c.Y + 1]) options[k++] = 1;
        int o = options[Rand.Int(0, k - 1)];
        return o == 0 ? GetCellCenter(c.X + 1, c.Y) : GetCellCenter(c.X, c.Y + o);
    }

    Vector3 GetAIEntrancePoint(Vector3 pos)
    {
        int goal = -1;
        for (int y = 0; y < fieldHeight; y++)
            if (visited[0, y] && path[0, y] >= 0) { goal = y; break; }
        Vector3 g;
        if (goal >= 0) g = GetCellCenter(0, goal);
        else
        {
            float best = float.MaxValue;
            for (int y = 0; y < fieldHeight; y++)
            {
                if (visited[0, y]) continue;
                float d = (GetCellCenter(0, y) - pos).LengthSquared();
                if (d < best) { best = d; goal = y; }
            }
            g = goal >= 0 ? GetCellCenter(0, goal) : Vector3.Zero;
        }
        if (MathF.Abs(pos.Z - g.Z) < cellSize * 0.25f) return g;
        return g - new Vector3(cellSize, 0f, 0f);
    }

    /// <summary>Whether pos lies on a trap somebody has already opened; false off the field.</summary>
    public bool IsDangerousBlock(Vector3 pos)
    {
        var c = GetCellIndex(pos);
        if (!InField(c)) return false;
        return visited[c.X, c.Y] && !field[c.X, c.Y];
    }
}

/// <summary>A cell of a grid: column and row.</summary>
public readonly record struct Int2(int X, int Y);

/*
 * Runs a bomb match on a grid: it builds the level, spreads blasts, moves players and bombs
 * between cells, walls the board in and settles scores and the end. The shared state is
 * field_objects, one entry per cell, read mostly through ObjectAt and rewritten as things are
 * placed, moved or destroyed. OnBegin hooks the match events, then lays the floor and the field; a
 * restart rebuilds the field but keeps the floor. While time runs, LateTick advances the closing
 * wall, redraws the bots' picture from the resulting board and then checks for the end, so each
 * step sees what the one before it changed.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Arena3D.Bomber;

/// <summary>A whole-number cell or direction on the board: column, row.</summary>
public record struct Cell(int x, int y)
{
    public static Cell operator +(Cell a, Cell b) => new(a.x + b.x, a.y + b.y);
}

/// <summary>Base of everything standing on a cell: whether it blocks, and what the bots' picture shows for it.</summary>
public class BomberDestroyableObject : Component
{
    /// <summary>
    /// False lets players and sliding bombs enter the cell, and a bomb arriving there removes the
    /// object with DoDestroy(true). A blast still stops at the object, because ExplodeCell looks
    /// only at whether the cell holds one.
    /// </summary>
    public bool is_blocking = true;
    /// <summary>
    /// FillAIField copies this into ai_field, where block_bomb and block_destroyable also trigger
    /// the danger and good4bomb passes. A new kind of object has to pick its value with those
    /// passes in mind.
    /// </summary>
    public Game3DBomber.AICell ai_block_type = Game3DBomber.AICell.block;

    /// <summary>Asked to start sliding one cell direction; answers whether it does.</summary>
    public virtual bool DoKick(int dx, int dy) => false;

    /// <summary>Asked to leave the board (final: the closing wall or a sliding bomb, not a blast); answers whether the cell may be taken.</summary>
    public virtual bool DoDestroy(bool final_destroy) => false;
}

/// <summary>Base of the floor tiles: arrows turn sliding bombs, conveyors carry players and bombs.</summary>
public class BomberFloorProcessor : Component
{
    /// <summary>
    /// The direction comes by reference so that a tile can turn the bomb by rewriting it; this
    /// default leaves it as it was.
    /// </summary>
    public virtual void OnBombMove(ref int dx, ref int dy) { }
    public virtual Vector3 OnObjectMove() => Vector3.Zero;
    public virtual bool is_obj_move_enabled => false;
}

/// <summary>The floor layout: one string per row, a digit per column naming a tile template ("1" the first).</summary>
public sealed class BomberFloorCells
{
    public Template[] cells_templates = [];
    public string[] cells = [];

    /// <summary>
    /// Finds the template for a cell, or null where the floor is plain. Rows may be missing or
    /// shorter than the board, and any character outside 1 to 9 counts as plain, so a layout can
    /// name nine templates at the utmost.
    /// </summary>
    public Template? GetCell(int x, int y)
    {
        if (y < 0 || y >= cells.Length || x < 0 || x >= cells[y].Length) return null;
        char c = cells[y][x];
        if (c < '1' || c > '9') return null;
        // The digit counts from one and the array from zero: '3' gives index 2, and a digit past
        // the end of the array gives null.
        int i = c - '1';
        return i < cells_templates.Length ? cells_templates[i] : null;
    }
}

/// <summary>
/// The Bomber board on the 3D match: walls, bricks, bombs and bonuses on a 15 x 11 grid of 5-unit cells, the cross
/// blasts and their chains, the closing wall, the death order scoring and the picture the bots read.
/// </summary>
public sealed class Game3DBomber : Game3DRules
{
    /// <summary>
    /// The values block_destroyable and block_bomb are only working marks: FillAIField turns both
    /// into block before it returns, so readers of the finished picture meet the first five values.
    /// </summary>
    public enum AICell { empty = 0, block = 1, danger = 2, bonus = 3, good4bomb = 4, block_destroyable = 5, block_bomb = 6 }

    public static readonly float cell_size = 5f;
    public static readonly int width = 15;
    public static readonly int height = 11;
    /// <summary>
    /// The board in play, set in OnCreate so that it can be reached without a reference. It is null
    /// once that board is removed.
    /// </summary>
    public static Game3DBomber? game_bomber;

    public BomberFloorCells? floor_cells;
    public float prob_block = 0.7f;
    public Template? fire_template;
    public Template? cell_block_wall;
    public Template? cell_block_bricks;
    public Transform? field_holder;
    public Cell[] players_position = [];
    public int endfill_time = 60;
    /// <summary>
    /// One object per cell at most. An entry can outlive its object until ObjectAt next reads the
    /// cell, so reading the array directly may give a destroyed object.
    /// </summary>
    public readonly BomberDestroyableObject?[,] field_objects = new BomberDestroyableObject?[width, height];
    public readonly BomberFloorProcessor?[,] floor_processors = new BomberFloorProcessor?[width, height];
    public Template? bomb_template;
    public Template? bomb_alternative_template;
    public AudioClip? clip_fill_cell;
    public BomberBonusSpawner? bonuses_spawner;
    /// <summary>
    /// The points the next death earns. It starts at 1 because CheckEndGame takes a score of zero
    /// or less to mean that a dead player has not been paid yet.
    /// </summary>
    public int cur_scores = 1;
    /// <summary>
    /// Seconds until the closing wall fills its next cell; a negative value means that the wall is
    /// not running.
    /// </summary>
    public float fill_time = -1f;
    /// <summary>
    /// Cells the closing wall still has to fill: -1 before it starts, 165 at the start, 0 when it
    /// is done. OnGameTime relies on the difference between -1 and 0 to start it just once per
    /// round.
    /// </summary>
    public int fill_cell = -1;
    public Cell fill_pos = new(0, 0);
    public Cell fill_dir = new(1, 0);
    public readonly AICell[,] ai_field = new AICell[width, height];
    /// <summary>Seconds until a blast reaches each cell, chains counted; float.MaxValue where none will.</summary>
    public readonly float[,] ai_blast_time = new float[width, height];
    public Template? effect_teleport;
    public float fire_life = 0.55f, effect_teleport_life = 0.8f;

    /// <summary>Raised when a blast starts (for the camera shake and the sound).</summary>
    public Action<Vector3>? on_explosion;

    Game3DCommon.WinFn? danceFn;
    /// <summary>
    /// Seconds until the bomb on a cell goes off, chains included. It is not cleared between calls,
    /// so FillBlastTimes gives fresh values only for the cells it lists in bombCells.
    /// </summary>
    readonly float[,] bombFuse = new float[width, height];
    readonly Cell[] bombCells = new Cell[width * height];
    int bombCount;
    static readonly Cell[] Sides = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
    /// <summary>
    /// Kept between calls to avoid a new list each time. The capacity covers the worst case, each
    /// of the 165 cells entered once for each of four players.
    /// </summary>
    readonly List<Cell> freeCells = new(width * height * 4);

    /// <summary>
    /// Spreads the whole fill evenly over the closing time: 60 seconds over 165 cells is about 0.36
    /// seconds a cell. The cast keeps the division from being done in whole numbers, which would
    /// give 0.
    /// </summary>
    public static float FillInterval(int endfill) => (float)endfill / (width * height);

    public override void OnCreate()
    {
        base.OnCreate();
        game_bomber = this;
    }

    public override void OnBegin()
    {
        // The event is static and would keep this board alive and called after its removal, so
        // OnRemoved has to take the handler off again.
        Game3DScene.on_restart += OnRestart;
        if (game != null)
        {
            danceFn ??= p => p.DoDance();
            game.on_win += danceFn;
            game.time_fn += OnGameTime;
        }
        // The floor is laid here only. OnRestart leaves it out, since a second call would put new
        // tiles on top of the standing ones.
        InitFloorCells();
        InitGameField();
        // Blasts light many cells at once: their fires are built with the level, not one by one in play.
        if (fire_template != null && EffectPool3D.Current is { } pool) pool.Reserve(fire_template, FiresAhead);
    }

    /// <summary>Fires built ahead; past them the oldest burning one is lit again where asked.</summary>
    public const int FiresAhead = 48;

    public override void OnRemoved()
    {
        Game3DScene.on_restart -= OnRestart;
        if (game != null) game.time_fn -= OnGameTime;
        // Clears the reference only if it still points here, so a newer board that has already
        // registered itself is not lost when the older one goes.
        if (game_bomber == this) game_bomber = null;
    }

    void OnRestart()
    {
        cur_scores = 1;
        // Both wall fields go back to their unstarted values; with fill_cell left at 0 or more,
        // OnGameTime would not start the wall in the new round.
        fill_time = -1f;
        fill_cell = -1;
        InitGameField();
    }

    // Geometry.

    public static Vector3 GetCellCenter(int x, int y) =>
        new((x - width * 0.5f + 0.5f) * cell_size, 0f, (y - height * 0.5f + 0.5f) * cell_size);

    /// <summary>
    /// The inverse of GetCellCenter: x = -35 gives -7 + 7.5 = 0.5, so column 0. Floor matters left
    /// of the board, where -0.2 must become -1 and fail OnBoard; a plain cast would round it to
    /// column 0.
    /// </summary>
    public static Cell GetCellIndex(float x, float z) =>
        new((int)MathF.Floor(x / cell_size + width * 0.5f), (int)MathF.Floor(z / cell_size + height * 0.5f));

    public static bool OnBoard(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;

    public static Vector3 AllignToCellCenter(Vector3 pos)
    {
        var c = GetCellIndex(pos.X, pos.Z);
        return GetCellCenter(c.x, c.y);
    }

    /// <summary>The object standing on a cell; one destroyed in an earlier frame reads as none.</summary>
    public BomberDestroyableObject? ObjectAt(int x, int y)
    {
        // Off-board cells read as empty here, so callers that must tell the edge from an empty
        // cell have to ask OnBoard first.
        if (!OnBoard(x, y)) return null;
        var o = field_objects[x, y];
        if (o == null) return null;
        // Reading also tidies up: the entry of a dead object is dropped here, so an object need
        // not clear its own cell when it is destroyed.
        if (!o.Object.IsAlive) { field_objects[x, y] = null; return null; }
        return o;
    }

    /// <summary>
    /// Does no range check, unlike ObjectAt, so the caller must pass a cell on the board.
    /// </summary>
    public AICell GetAICell(int x, int y) => ai_field[x, y];

    public bool IsFreeCellByIndex(int x, int y)
    {
        if (!OnBoard(x, y)) return false;
        var o = ObjectAt(x, y);
        return o == null || !o.is_blocking;
    }

    /// <summary>
    /// The board check comes first, so the test may index the board arrays without checking the
    /// range itself.
    /// </summary>
    public bool IsFreeCellByIndex(int x, int y, Func<int, int, bool> test) => OnBoard(x, y) && test(x, y);

    /// <summary>
    /// The ignored cell counts as free whatever stands on it. Movers pass their own cell, so that a
    /// player can walk off a bomb lying under him and a bomb does not block itself.
    /// </summary>
    public bool IsFreeCell(float x, float z, Cell cell_to_ignore)
    {
        var c = GetCellIndex(x, z);
        return c == cell_to_ignore || IsFreeCellByIndex(c.x, c.y);
    }

    public BomberFloorProcessor? GetCellProcessor(int x, int y) => OnBoard(x, y) ? floor_processors[x, y] : null;

    /// <summary>
    /// With rside on, each seat takes the place two further round: 0 and 2 change places, and so do
    /// 1 and 3.
    /// </summary>
    public int GetPlayerIndex(int id) => PlayerData.rside != null && PlayerData.rside.value ? (id + 2) % 4 : id;

    public Vector3 GetStartPos(int player_id)
    {
        if (players_position.Length == 0) return Vector3.Zero;
        // With fewer positions than seats, the clamp gives the remaining seats the last position
        // instead of failing.
        var c = players_position[Math.Clamp(GetPlayerIndex(player_id), 0, players_position.Length - 1)];
        return GetCellCenter(c.x, c.y);
    }

    /// <summary>The seats in play this match.</summary>
    public int SeatCount => game?.Playing ?? 0;

    /// <summary>The active player of a seat, or none; loops go by index, since a death inside one may start another.</summary>
    public BomberPlayer? Seat(int i) =>
        game != null && i >= 0 && i < 4 && game.players[i] is BomberPlayer p && p.Object.ActiveInHierarchy ? p : null;

    public BomberPlayer? LivingSeat(int i) => Seat(i) is { is_killed: false } p ? p : null;

    // Set-up.

    void InitFloorCells()
    {
        if (floor_cells == null) return;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var t = floor_cells.GetCell(x, y);
                if (t == null) continue;
                var o = SceneObject.Instantiate(t, field_holder?.Object, GetCellCenter(x, y));
                floor_processors[x, y] = o.GetComponent<BomberFloorProcessor>();
            }
    }

    public void InitGameField()
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                // The old objects are destroyed before anything new is placed, so a restart leaves
                // none of the last round's walls, bombs or bonuses that are still entered in the
                // grid.
                if (field_objects[x, y] != null) Destroy(field_objects[x, y]!.Object);
                field_objects[x, y] = null;
            }
        // Cells with odd column and odd row get a fixed wall, 7 x 5 = 35 pillars. Each of the
        // other 130 gets bricks with the chance prob_block, about 91 of them at 0.7.
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                SetFieldInitBlock(x, y, x % 2 == 1 && y % 2 == 1 ? 1 : Rand.Value < prob_block ? 2 : 0);
        // The starts are cleared last because they overwrite the random fill. Only seats in play
        // are cleared, so an unused corner keeps its bricks.
        int n = SeatCount;
        for (int id = 0; id < n && players_position.Length > 0; id++)
            ClearStartPos(players_position[Math.Clamp(GetPlayerIndex(id), 0, players_position.Length - 1)]);
    }

    /// <summary>
    /// Opens a cross around a start so that a player can lay a bomb and step away, and closes it
    /// with bricks two cells out. For (0, 0) this empties (0, 0), (1, 0) and (0, 1) and puts bricks
    /// on (2, 0) and (0, 2). A start with even column and row leaves the pillars alone; another
    /// start would overwrite some.
    /// </summary>
    void ClearStartPos(Cell c)
    {
        SetFieldInitBlock(c.x, c.y, 0);
        SetFieldInitBlock(c.x + 1, c.y, 0);
        SetFieldInitBlock(c.x - 1, c.y, 0);
        SetFieldInitBlock(c.x, c.y + 1, 0);
        SetFieldInitBlock(c.x, c.y - 1, 0);
        SetFieldInitBlock(c.x + 2, c.y, 2);
        SetFieldInitBlock(c.x - 2, c.y, 2);
        SetFieldInitBlock(c.x, c.y + 2, 2);
        SetFieldInitBlock(c.x, c.y - 2, 2);
    }

    /// <summary>
    /// Replaces whatever is on the cell: 1 is a wall, 2 is bricks, and any other value leaves it
    /// empty. Cells off the board are ignored, which lets ClearStartPos pass neighbours of a corner
    /// unchecked.
    /// </summary>
    public void SetFieldInitBlock(int x, int y, int val)
    {
        if (!OnBoard(x, y)) return;
        if (field_objects[x, y] != null) Destroy(field_objects[x, y]!.Object);
        field_objects[x, y] = null;
        var t = val == 1 ? cell_block_wall : val == 2 ? cell_block_bricks : null;
        if (t == null) return;
        field_objects[x, y] = SceneObject.Instantiate(t, field_holder?.Object, GetCellCenter(x, y)).GetComponent<BomberDestroyableObject>();
    }

    // Bombs and blasts.

    public BomberBomb? PlaceBomb(Vector3 pos, int player_id, int power, float timeout, bool alternative_bomb)
    {
        var c = GetCellIndex(pos.X, pos.Z);
        // Null tells the caller that no bomb was laid: the cell is off the board or blocked, or
        // the template or its bomb component is missing.
        if (!IsFreeCellByIndex(c.x, c.y)) return null;
        var t = alternative_bomb ? bomb_alternative_template : bomb_template;
        if (t == null) return null;
        var bomb = SceneObject.Instantiate(t, field_holder?.Object, GetCellCenter(c.x, c.y)).GetComponent<BomberBomb>();
        if (bomb == null) return null;
        // The bomb gets its owner, power and fuse before it enters the grid, because the blast
        // passes read its power and time from there.
        bomb.Init(this, player_id, power, timeout);
        field_objects[c.x, c.y] = bomb;
        return bomb;
    }

    /// <summary>
    /// Burns the centre, then sends four separate arms out. What ExplodeCell answers for the centre
    /// is ignored, since an object there must not hold the arms back.
    /// </summary>
    public void DoExplosion(Vector3 pos, int player, int power)
    {
        var c = GetCellIndex(pos.X, pos.Z);
        on_explosion?.Invoke(pos);
        AddFire(c.x, c.y);
        ExplodeCell(c.x, c.y);
        ExplodeLine(c.x, c.y, power, -1, 0);
        ExplodeLine(c.x, c.y, power, 1, 0);
        ExplodeLine(c.x, c.y, power, 0, -1);
        ExplodeLine(c.x, c.y, power, 0, 1);
    }

    /// <summary>
    /// Starts one cell out, as the centre is already handled, and ends at the first cell that stops
    /// the blast. With power 3 and bricks two cells away, the first cell burns, the bricks are hit
    /// and the third cell is spared.
    /// </summary>
    public void ExplodeLine(int x, int y, int power, int dx, int dy)
    {
        for (int i = 1; i <= power; i++)
            if (ExplodeCell(x + dx * i, y + dy * i)) return;
    }

    /// <summary>
    /// Hits one cell and answers whether the blast ends there, which is so at the board's edge and
    /// at any object, even one that does not block walking. Players on the cell are hit in either
    /// case, before the object is looked at.
    /// </summary>
    public bool ExplodeCell(int x, int y)
    {
        if (!OnBoard(x, y)) return true;
        for (int i = 0; i < SeatCount; i++)
        {
            var p = Seat(i);
            if (p != null && p.CellIndex == new Cell(x, y)) p.DoBombKill();
        }
        var o = ObjectAt(x, y);
        if (o == null)
        {
            AddFire(x, y);
            return false;
        }
        // The answer of DoDestroy does not matter to a blast: a wall that stays and bricks that
        // break both end the arm.
        o.DoDestroy(false);
        return true;
    }

    public void AddFire(int x, int y) => ShowEffect(GetCellCenter(x, y), fire_template, fire_life);

    /// <summary>A short effect, from the level's pool when it has one, so blasts build no new objects.</summary>
    public void ShowEffect(Vector3 pos, Template? template, float life)
    {
        if (template == null) return;
        if (EffectPool3D.Current is { } pool)
        {
            // A pooled fire has been shown before, so it must be restarted to burn from the
            // beginning; effects without that component are simply shown.
            pool.Get(template, pos, Quaternion.Identity, life).GetComponent<BomberFire>()?.Restart();
            return;
        }
        SceneObject.Destroy(SceneObject.Instantiate(template, field_holder?.Object, pos), life);
    }

    // Placing objects.

    public void SpawnBonus(Vector3 pos, Template? template)
    {
        if (template != null) StartRoutine(SpawnObjDelayed(pos, template));
    }

    IEnumerator SpawnObjDelayed(Vector3 pos, Template template)
    {
        // Waits so that the object whose breaking calls for the bonus can leave the cell first;
        // SpawnObjInstant gives up on any cell that is still taken.
        yield return Wait.EndOfFrame;
        // The broken brick leaves its entry only after the end-of-frame routines.
        var c = GetCellIndex(pos.X, pos.Z);
        if (ObjectAt(c.x, c.y) is { } o && o.Object.IsDestroying) yield return null;
        SpawnObjInstant(pos, template);
    }

    public BomberDestroyableObject? SpawnObjInstant(Vector3 pos, Template template)
    {
        var c = GetCellIndex(pos.X, pos.Z);
        // Stricter than PlaceBomb: even an object that does not block keeps the cell, so two
        // bonuses cannot share one.
        if (!OnBoard(c.x, c.y) || ObjectAt(c.x, c.y) != null) return null;
        var o = SceneObject.Instantiate(template, field_holder?.Object, GetCellCenter(c.x, c.y)).GetComponent<BomberDestroyableObject>();
        field_objects[c.x, c.y] = o;
        return o;
    }

    /// <summary>A random empty cell, weighted by the living players out of line with it; none when nobody lives.</summary>
    public Vector3? GetFreeCellPos()
    {
        freeCells.Clear();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                if (ObjectAt(x, y) != null) continue;
                for (int i = 0; i < SeatCount; i++)
                {
                    var p = LivingSeat(i);
                    if (p == null) continue;
                    var pc = p.CellIndex;
                    // A cell is entered once for each living player who shares neither its column
                    // nor its row. With two players, a cell out of line with both is twice as
                    // likely as one out of line with only one, and a cell in line with both cannot
                    // be drawn.
                    if (pc.x != x && pc.y != y) freeCells.Add(new Cell(x, y));
                }
            }
        if (freeCells.Count == 0) return null;
        var c = freeCells[Rand.Index(freeCells.Count)];
        return GetCellCenter(c.x, c.y);
    }

    public void SwapPlayers(BomberPlayer player1)
    {
        var others = new List<BomberPlayer>(3);
        // Only other living players can be drawn; when there are none, nobody moves and no effect
        // is shown.
        for (int i = 0; i < SeatCount; i++) if (LivingSeat(i) is { } p && p != player1) others.Add(p);
        if (others.Count == 0) return;
        var other = others[Rand.Index(others.Count)];
        // Both targets are worked out before either player moves, otherwise the second would read
        // the first one's new place. They are cell centres, so nobody arrives half inside a
        // neighbouring wall.
        var a = AllignToCellCenter(player1.position);
        var b = AllignToCellCenter(other.position);
        player1.position = b;
        other.position = a;
        ShowEffect(a, effect_teleport, effect_teleport_life);
        ShowEffect(b, effect_teleport, effect_teleport_life);
        player1.OnTeleported();
        other.OnTeleported();
    }

    // Movement on the board.

    public Vector3 MovePlayer(Vector3 pos, Vector3 dir, bool is_kick_enabled)
    {
        float len = dir.Length();
        // Written as a negated test so that a length that is not a number is turned away together
        // with zero.
        if (!(len > 0f)) return pos;
        // The cap of 100 steps limits one call to about 10 units, two cells; the rest of a longer
        // move is dropped.
        int steps = Math.Min(100, (int)MathF.Ceiling(len / 0.1f));
        var unit = dir / len;
        float left = len;
        for (int i = 0; i < steps && left > 0f; i++)
        {
            float l = MathF.Min(0.1f, left);
            left -= l;
            // Kicking is allowed in the final step only, so one call kicks at most once, however
            // many steps it takes.
            pos = MovePlayerStep(pos, unit * l, is_kick_enabled && (i == steps - 1 || left <= 0f));
        }
        return pos;
    }

    /// <summary>
    /// Moves one small step, X first and then Z from the X already found, so a player pressed
    /// against a wall still moves along it. On the main axis it also steers him sideways round
    /// corners.
    /// </summary>
    public Vector3 MovePlayerStep(Vector3 P, Vector3 D, bool kick)
    {
        float cs = cell_size;
        var own = GetCellIndex(P.X, P.Z);
        var N = P + D;
        // With 5-unit cells the side feelers reach 1.75 units out and the look ahead 2 units. A
        // step of 0.1 drifts sideways by 1.75 * 0.5 * 0.1 = 0.0875, so the drift grows and shrinks
        // with the speed.
        float side = 0.35f * cs;
        float slide = side * 0.5f * D.Length();
        float lookx = 0.4f * cs * (D.X < 0f ? -1f : 1f);
        float lookz = 0.4f * cs * (D.Z < 0f ? -1f : 1f);
        // Strictly greater, so an exact diagonal counts as a Z move. Drift and kicks belong to the
        // main axis alone.
        bool mainX = MathF.Abs(D.X) > MathF.Abs(D.Z);
        float x, z;
        float px = N.X + lookx;
        if (IsFreeCell(px, P.Z, own))
        {
            x = N.X;
            z = N.Z;
            if (mainX)
            {
                // The way is open but a corner is in reach on one side, so the player is eased off
                // it. In a lane centred on z = 0, a player at z = 1 feels at 2.75, past the cell's
                // edge at 2.5, and drifts back until he is within 0.75 of the middle.
                if (!IsFreeCell(px, P.Z + side, own)) z -= slide;
                if (!IsFreeCell(px, P.Z - side, own)) z += slide;
            }
        }
        else
        {
            x = P.X;
            if (mainX && kick) KickItem(px, P.Z, Math.Sign(D.X), 0);
            z = N.Z;
            if (mainX)
            {
                // The way is shut, so the player is drawn towards whichever side is open ahead.
                // With both sides open the two shifts cancel and he stays put in front of the
                // obstacle.
                if (IsFreeCell(px, P.Z - side, own)) z -= slide;
                if (IsFreeCell(px, P.Z + side, own)) z += slide;
            }
        }
        float pz = z + lookz;
        float z2;
        if (IsFreeCell(x, pz, own))
        {
            z2 = z;
            if (!mainX)
            {
                if (!IsFreeCell(x + side, pz, own)) x -= slide;
                if (!IsFreeCell(x - side, pz, own)) x += slide;
            }
        }
        else
        {
            z2 = P.Z;
            if (!mainX)
            {
                if (kick) KickItem(x, pz, 0, Math.Sign(D.Z));
                if (IsFreeCell(x - side, pz, own)) x -= slide;
                if (IsFreeCell(x + side, pz, own)) x += slide;
            }
        }
        return new Vector3(x, N.Y, z2);
    }

    public bool KickItem(float x, float z, int dx, int dy)
    {
        var c = GetCellIndex(x, z);
        var o = ObjectAt(c.x, c.y);
        return o != null && o.DoKick(dx, dy);
    }

    /// <summary>
    /// Slides a bomb by v and carries its grid entry along. When it is blocked, the position comes
    /// back unchanged and is_blocked is set. A caller whose bomb may no longer be the entry at
    /// cur_cell passes it as mover.
    /// </summary>
    public Vector3 MoveBomb(Vector3 pos, int dx, int dy, float v, Cell cur_cell, ref bool is_blocked, BomberDestroyableObject? mover = null)
    {
        is_blocked = false;
        // Tests the front edge after the step, not the centre, so the bomb stops in the middle of
        // its cell instead of halfway into the next.
        float lead = cell_size * 0.5f + v;
        var leadPoint = pos + lead * new Vector3(dx, 0, dy);
        var ahead = GetCellIndex(leadPoint.X, leadPoint.Z);
        // Living players stop a bomb as well, though they have no entry in the grid. Those in the
        // bomb's own cell are left out, or a bomb could not be kicked by someone standing on it.
        if (ahead != cur_cell)
            for (int i = 0; i < SeatCount; i++)
                if (LivingSeat(i) is { } p && p.CellIndex == ahead) is_blocked = true;
        if (!is_blocked && IsFreeCell(leadPoint.X, leadPoint.Z, cur_cell))
        {
            var self = mover ?? ObjectAt(cur_cell.x, cur_cell.y);
            // Takes the entry away only if it is this bomb, so that something else entered there
            // is not wiped out.
            if (OnBoard(cur_cell.x, cur_cell.y) && field_objects[cur_cell.x, cur_cell.y] == self)
                field_objects[cur_cell.x, cur_cell.y] = null;
            var np = pos + v * new Vector3(dx, 0, dy);
            var nc = GetCellIndex(np.X, np.Z);
            if (OnBoard(nc.x, nc.y))
            {
                var there = ObjectAt(nc.x, nc.y);
                // IsFreeCell lets the bomb into cells whose object does not block; that object is
                // removed before the bomb takes over its entry.
                if (there != null && there != self) there.DoDestroy(true);
                field_objects[nc.x, nc.y] = self;
            }
            return np;
        }
        is_blocked = true;
        return pos;
    }

    // The closing wall.

    void OnGameTime(int seconds_left)
    {
        // A fill_cell of 0 or more means that the wall has started or finished this round, so
        // later ticks of the clock do not start it again.
        if (fill_cell >= 0 || seconds_left > endfill_time) return;
        StartFill();
    }

    public void StartFill()
    {
        fill_time = FillInterval(endfill_time);
        fill_cell = width * height;
        fill_pos = new Cell(0, 0);
        fill_dir = new Cell(1, 0);
    }

    public void FillCellUpdate()
    {
        if (fill_time < 0f) return;
        fill_time -= Time.DeltaTime;
        // Fills one cell a frame at most, and the wait starts afresh after each, so a slow frame
        // delays the wall instead of making it jump several cells.
        if (fill_time < 0f && fill_cell > 0)
        {
            fill_cell--;
            fill_time = FillInterval(endfill_time);
            FillCell(fill_pos.x, fill_pos.y);
            // The turn is decided on the cell just filled, before the step, so that the step
            // already goes the new way.
            Turn();
            fill_pos += fill_dir;
        }
        if (fill_cell == 0) fill_time = -1f;
    }

    /// <summary>The spiral's turn at the current cell, before the step.</summary>
    public void Turn()
    {
        int x = fill_pos.x, y = fill_pos.y;
        // Each test finds a corner of the current ring. The outer ring turns at (14, 0), (14, 10)
        // and (0, 10), and going up it turns at (0, 1), one short of its start, so the next ring
        // begins at (1, 1).
        if (fill_dir == new Cell(1, 0) && x == width - 1 - y) fill_dir = new Cell(0, 1);
        else if (fill_dir == new Cell(0, 1) && y == height + x - width) fill_dir = new Cell(-1, 0);
        else if (fill_dir == new Cell(-1, 0) && x == height - 1 - y) fill_dir = new Cell(0, -1);
        else if (fill_dir == new Cell(0, -1) && y == x + 1) fill_dir = new Cell(1, 0);
    }

    public void FillCell(int x, int y)
    {
        if (!OnBoard(x, y)) return;
        SoundsManager.manager?.PlayOnce(clip_fill_cell);
        // Players are killed before the object is asked to go, so they die even when the object
        // keeps its cell.
        for (int i = 0; i < SeatCount; i++)
            if (LivingSeat(i) is { } p && p.CellIndex == new Cell(x, y)) p.DoBombKill();
        var o = ObjectAt(x, y);
        // An object that answers false stays, and no wall is built over it; the spiral moves on to
        // the next cell all the same.
        if (o != null && !o.DoDestroy(true)) return;
        field_objects[x, y] = null;
        if (cell_block_wall == null) return;
        field_objects[x, y] = SceneObject.Instantiate(cell_block_wall, field_holder?.Object, GetCellCenter(x, y)).GetComponent<BomberDestroyableObject>();
    }

    // The bots' picture.

    public void FillAIField()
    {
        // Comes first because FillAIBombPath uses the fuses, chains included, that this call works
        // out.
        FillBlastTimes();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var o = ObjectAt(x, y);
                // The whole board is copied before any line is drawn, since FillAIFieldLine stops
                // at cells that are not empty and would otherwise judge by the last frame's
                // picture.
                ai_field[x, y] = o == null ? AICell.empty : o.ai_block_type;
            }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                if (ai_field[x, y] != AICell.block_bomb) continue;
                ai_field[x, y] = AICell.block;
                if (ObjectAt(x, y) is not BomberBomb b) continue;
                FillAIFieldLine(x, y, -1, 0, b.power, AICell.danger);
                FillAIFieldLine(x, y, 1, 0, b.power, AICell.danger);
                FillAIFieldLine(x, y, 0, -1, b.power, AICell.danger);
                FillAIFieldLine(x, y, 0, 1, b.power, AICell.danger);
                FillAIBombPath(x, y, b);
            }
        if (fill_time >= 0f)
        {
            FillAIFieldLine(fill_pos.x, fill_pos.y, -1, 0, 1, AICell.danger);
            FillAIFieldLine(fill_pos.x, fill_pos.y, 1, 0, 1, AICell.danger);
            FillAIFieldLine(fill_pos.x, fill_pos.y, 0, -1, 1, AICell.danger);
            FillAIFieldLine(fill_pos.x, fill_pos.y, 0, 1, 1, AICell.danger);
        }
        // Runs after all danger is marked, because AISetGood4Bomb turns down cells with danger
        // near them. Only empty cells beside bricks are offered.
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                if (ai_field[x, y] != AICell.block_destroyable) continue;
                ai_field[x, y] = AICell.block;
                if (OnBoard(x - 1, y) && ai_field[x - 1, y] == AICell.empty) AISetGood4Bomb(x - 1, y);
                if (OnBoard(x + 1, y) && ai_field[x + 1, y] == AICell.empty) AISetGood4Bomb(x + 1, y);
                if (OnBoard(x, y - 1) && ai_field[x, y - 1] == AICell.empty) AISetGood4Bomb(x, y - 1);
                if (OnBoard(x, y + 1) && ai_field[x, y + 1] == AICell.empty) AISetGood4Bomb(x, y + 1);
            }
    }

    /// <summary>
    /// A sliding or carried bomb takes its blast along: the cells ahead of it, up to the first that stops it (while
    /// carried, to the end of the belt), are in danger from its fuse on.
    /// </summary>
    void FillAIBombPath(int x, int y, BomberBomb b)
    {
        int dx = b.dx, dy = b.dy;
        var belt = floor_processors[x, y] as BomberFloorPlatform;
        bool carried = belt is { is_obj_move_enabled: true };
        // A running belt decides the direction in place of the bomb's own slide; rounding turns
        // its direction into whole cell steps, with world Z as the board's row.
        if (carried)
        {
            dx = (int)MathF.Round(belt!.direction.X);
            dy = (int)MathF.Round(belt.direction.Z);
        }
        if (dx == 0 && dy == 0) return;
        float t = bombFuse[x, y];
        for (int cx = x + dx, cy = y + dy; OnBoard(cx, cy); cx += dx, cy += dy)
        {
            if (ai_field[cx, cy] is not (AICell.empty or AICell.danger)) return;
            ai_field[cx, cy] = AICell.danger;
            ai_blast_time[cx, cy] = MathF.Min(ai_blast_time[cx, cy], t);
            // Comes after the marking, so the first cell past the end of the belt, where the bomb
            // is set down, is in danger too.
            if (carried && floor_processors[cx, cy] is not BomberFloorPlatform) return;
        }
    }

    /// <summary>
    /// When each cell will be in a blast: every bomb goes off at its fuse or when a blast it lies in sets it off,
    /// whichever comes first, and reaches along its lines up to and including the first object.
    /// </summary>
    void FillBlastTimes()
    {
        bombCount = 0;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                ai_blast_time[x, y] = float.MaxValue;
                // Bombs that have already gone off are left out of the list, so they start no
                // chain and set no blast time here.
                if (ObjectAt(x, y) is BomberBomb { is_exploded: false } b)
                {
                    bombFuse[x, y] = MathF.Max(0f, b.time);
                    bombCells[bombCount++] = new Cell(x, y);
                }
            }
        bool changed = true;
        // Repeats until no fuse gets shorter. A chain of n bombs has at most n - 1 links, so
        // bombCount passes are enough. With fuses of 1, 3 and 2 seconds, each bomb in reach of the
        // next, all three end at 1.
        for (int pass = 0; changed && pass < bombCount; pass++)
        {
            changed = false;
            for (int i = 0; i < bombCount; i++)
            {
                var c = bombCells[i];
                float t = bombFuse[c.x, c.y];
                // The cast holds because the scan above listed only bomb cells and nothing in this
                // method moves an entry.
                int power = ((BomberBomb)field_objects[c.x, c.y]!).power;
                foreach (var d in Sides)
                    for (int k = 1; k <= power; k++)
                    {
                        int cx = c.x + d.x * k, cy = c.y + d.y * k;
                        if (!OnBoard(cx, cy)) break;
                        var o = ObjectAt(cx, cy);
                        if (o == null) continue;
                        // Only a later bomb is brought forward; a bomb due earlier keeps its time.
                        // Either way the arm ends at this first object, as a real blast does.
                        if (o is BomberBomb && bombFuse[cx, cy] > t)
                        {
                            bombFuse[cx, cy] = t;
                            changed = true;
                        }
                        break;
                    }
            }
        }
        for (int i = 0; i < bombCount; i++)
        {
            var c = bombCells[i];
            float t = bombFuse[c.x, c.y];
            int power = ((BomberBomb)field_objects[c.x, c.y]!).power;
            ai_blast_time[c.x, c.y] = MathF.Min(ai_blast_time[c.x, c.y], t);
            foreach (var d in Sides)
                for (int k = 1; k <= power; k++)
                {
                    int cx = c.x + d.x * k, cy = c.y + d.y * k;
                    if (!OnBoard(cx, cy)) break;
                    // Set before the test for an object, so the cell of the object that stops the
                    // blast gets a time as well. Where blasts overlap, the earliest counts.
                    ai_blast_time[cx, cy] = MathF.Min(ai_blast_time[cx, cy], t);
                    if (ObjectAt(cx, cy) != null) break;
                }
        }
    }

    /// <summary>Marks up to power cells from the neighbour outwards while they are on the board and empty.</summary>
    public void FillAIFieldLine(int x, int y, int dx, int dy, int power, AICell mark)
    {
        for (int i = 1; i <= power; i++)
        {
            int cx = x + dx * i, cy = y + dy * i;
            if (!OnBoard(cx, cy)) return;
            // A blast goes on through a cell another line already marks, so the look does too.
            if (ai_field[cx, cy] == mark) continue;
            if (ai_field[cx, cy] != AICell.empty) return;
            ai_field[cx, cy] = mark;
        }
    }

    /// <summary>Walks up to power cells while on the board and good holds; false once bad holds for a walked cell.</summary>
    public bool CheckAILine(int x, int y, int dx, int dy, int power, Func<int, int, bool> good, Func<int, int, bool> bad)
    {
        for (int i = 1; i <= power; i++)
        {
            int cx = x + dx * i, cy = y + dy * i;
            // Reaching the edge or a cell that is not good ends the walk with true, before bad is
            // asked about that cell: nothing beyond it matters.
            if (!OnBoard(cx, cy) || !good(cx, cy)) return true;
            if (bad(cx, cy)) return false;
        }
        return true;
    }

    public void AISetGood4Bomb(int x, int y)
    {
        // Walls do not stop the look: danger three cells off in a line, even behind a wall, spoils the cell.
        for (int i = 1; i <= 3; i++)
        {
            if (IsDanger(x - i, y) || IsDanger(x + i, y) || IsDanger(x, y - i) || IsDanger(x, y + i)) return;
        }
        ai_field[x, y] = AICell.good4bomb;
    }

    bool IsDanger(int x, int y) => OnBoard(x, y) && ai_field[x, y] == AICell.danger;

    // Each frame.

    public override void LateTick()
    {
        // Nothing moves while the match is paused: the wall waits, the picture stays as it is and
        // nobody is paid.
        if (Time.TimeScale < 0.1f) return;
        FillCellUpdate();
        FillAIField();
        CheckEndGame();
    }

    /// <summary>
    /// Pays each newly dead player, then ends the match when at most one player lives or when no
    /// human does. Once the match is ending it returns at once, so the survivors are paid a single
    /// time.
    /// </summary>
    public void CheckEndGame()
    {
        if (game == null || game.IsEnding) return;
        bool paid = false;
        int aliveCount = 0, humans = 0, humanSeats = 0;
        for (int i = 0; i < SeatCount; i++)
        {
            var p = Seat(i);
            if (p == null) continue;
            if (!IsBot(p.player_id)) humanSeats++;
            if (p.is_killed)
            {
                // A score above zero marks a dead player as already paid, which keeps this from
                // paying again in each later frame.
                if (p.scores <= 0)
                {
                    p.AddScores(cur_scores);
                    paid = true;
                }
            }
            else
            {
                aliveCount++;
                if (!IsBot(p.player_id)) humans++;
            }
        }
        // Raised once per frame, not per death, so players who die together earn the same. If one
        // dies first and then two together, they get 1, 2 and 2, and the survivor gets 3.
        if (paid) cur_scores++;
        // Bots alone play to the last one standing.
        if ((humans == 0 && humanSeats > 0) || aliveCount <= 1)
        {
            AddScoresAllAlive();
            game.EndGame();
        }
    }

    public bool IsBot(int seat) => game != null && game.IsBot(seat);

    void AddScoresAllAlive()
    {
        for (int i = 0; i < SeatCount; i++) LivingSeat(i)?.AddScores(cur_scores);
    }
}

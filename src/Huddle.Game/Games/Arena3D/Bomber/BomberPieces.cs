/*
 * Puts the movable, breakable and floor things on the board's cells. A bomb burns its fuse in
 * Tick, slides by way of the game's MoveBomb, and ends in DoDestroy, which hands its place and
 * power to the game's DoExplosion. A bonus looks for a living seat near it, changes that player,
 * then records itself and goes. A broken brick asks the bonus spawner for a weighted draw, and a
 * dead player's bonuses come back through the same table. Floor tiles act through what they
 * return: an arrow rewrites a sliding bomb's direction, a conveyor supplies a displacement.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Arena3D.Bomber;

/// <summary>A bomb on a cell: its fuse, its slide when kicked or carried by a conveyor, its bounce and its blast.</summary>
public sealed class BomberBomb : BomberDestroyableObject
{
    /// <summary>
    /// World units per second, used both for the slide and for drawing the bomb to the middle of
    /// its lane.
    /// </summary>
    public static float bounce_speed = 16f;

    /// <summary>
    /// Seconds of fuse left. The starting -1 already counts as burnt down, so Init has to set it
    /// before the first running Tick or the bomb goes off there.
    /// </summary>
    public float time = -1f;
    public int power;
    public int player_id = -1;
    public Game3DBomber? game;
    public bool is_exploded;
    public AudioClip[] clip_explosion = [];
    /// <summary>
    /// Multiplies the direction when the way is blocked: 0 stops the bomb, -1 sends it back the way
    /// it came.
    /// </summary>
    public int bounce_factor;
    public AudioClip[] clip_bounce = [];
    /// <summary>
    /// Seconds until the bounce sound may play again; below zero it is ready, so a bomb rattling
    /// between two walls sounds at most about twice a second.
    /// </summary>
    public float bounce_sound_lag = -1f;
    public Action? on_explosion;
    public int dx, dy;
    /// <summary>The fuse's look: swells faster as it burns down.</summary>
    public Transform? body;

    Game3DScene.RestartFn? restart;

    public BomberBomb()
    {
        is_blocking = true;
        ai_block_type = Game3DBomber.AICell.block_bomb;
    }

    public void Init(Game3DBomber game, int player, int power, float timeout)
    {
        this.game = game;
        player_id = player;
        this.power = power;
        time = timeout;
    }

    public override void OnActivated()
    {
        restart ??= OnRestart;
        Game3DScene.on_restart += restart;
    }

    public override void OnDeactivated() => Game3DScene.on_restart -= restart;

    void OnRestart()
    {
        // A restart removes the bomb without DoDestroy, so there is no blast and on_explosion does
        // not run; BomberPlayer.Restart sets the bomb count afresh instead.
        Game3DScene.on_restart -= restart;
        Destroy(Object);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || is_exploded) return;
        float dt = Time.DeltaTime;
        if (time >= 0f) time -= dt;
        bounce_sound_lag -= dt;
        if (body != null)
        {
            // The scale swings between 0.92 and 1.08, and the sine runs at 28 instead of 12
            // radians per second once less than a second is left.
            float beat = 1f + 0.08f * MathF.Sin((float)Time.ScaledTime * (time < 1f ? 28f : 12f));
            body.LocalScale = new Vector3(beat, beat, beat);
        }
        if (time <= 0f)
        {
            PlayRandom(clip_explosion);
            DoDestroy(false);
            return;
        }
        if (game == null) return;
        var pos = Transform.Position;
        var cell = Game3DBomber.GetCellIndex(pos.X, pos.Z);
        var centre = Game3DBomber.GetCellCenter(cell.x, cell.y);
        var tile = game.GetCellProcessor(cell.x, cell.y);
        bool blocked = false;
        float pull = bounce_speed * dt;
        var flat = new Vector3(pos.X, 0f, pos.Z);
        // A conveyor wins over a kick: this branch returns before dx and dy are used. They are
        // kept, so a kicked bomb resumes its slide once it leaves the belt.
        if (tile != null && tile.is_obj_move_enabled && tile is BomberFloorPlatform platform)
        {
            int ex = (int)MathF.Round(platform.direction.X), ez = (int)MathF.Round(platform.direction.Z);
            var np = game.MoveBomb(flat, ex, ez, platform.power * dt, cell, ref blocked, this);
            Transform.Position = Pull(np, centre, ex, ez, pull, pos.Y);
            return;
        }
        if (dx == 0 && dy == 0) return;
        // Comes after the rest check, so an arrow turns a moving bomb but does not start one, and
        // before the move, so the turn counts in this Tick.
        if (tile != null) tile.OnBombMove(ref dx, ref dy);
        var moved = game.MoveBomb(flat, dx, dy, bounce_speed * dt, cell, ref blocked, this);
        Transform.Position = Pull(moved, centre, dx, dy, pull, pos.Y);
        if (!blocked) return;
        if (bounce_factor != 0 && bounce_sound_lag < 0f)
        {
            PlayRandom(clip_bounce);
            bounce_sound_lag = 0.5f;
        }
        // With dx = 1, a factor of -1 gives -1 and the next Tick slides back; a factor of 0 leaves
        // the bomb at rest.
        dx *= bounce_factor;
        dy *= bounce_factor;
    }

    /// <summary>Holds a sliding bomb to the middle of its lane.</summary>
    static Vector3 Pull(Vector3 p, Vector3 centre, int ex, int ez, float step, float y)
    {
        // The axis the bomb does not travel on is drawn to the cell's centre. Sliding along X
        // while 1 unit off in Z, at 16 units per second and 60 frames per second, it gains about
        // 0.27 a frame and is centred in four.
        if (ex != 0) p.Z = Mathx.MoveTowards(p.Z, centre.Z, step);
        if (ez != 0) p.X = Mathx.MoveTowards(p.X, centre.X, step);
        return new Vector3(p.X, y, p.Z);
    }

    public override bool DoKick(int kdx, int kdy)
    {
        // The sound belongs to a kick from rest; a bomb already sliding just takes the new
        // direction.
        if (dx == 0 && dy == 0 && bounce_sound_lag < 0f)
        {
            PlayRandom(clip_bounce);
            bounce_sound_lag = 0.5f;
        }
        dx = kdx;
        dy = kdy;
        return true;
    }

    public override bool DoDestroy(bool final_destroy)
    {
        if (is_exploded) return true;
        on_explosion?.Invoke();
        // Set before DoExplosion, so a blast that comes back to this bomb returns at the check
        // above instead of exploding it twice.
        is_exploded = true;
        (game ?? Game3DBomber.game_bomber)?.DoExplosion(Transform.Position, player_id, power);
        Destroy(Object);
        return true;
    }

    internal static void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length > 0) SoundsManager.manager?.PlayOnce(clips[Rand.Index(clips.Length)]);
    }
}

/// <summary>A pickup on a cell; walked onto, it gives its kind and, when droppable, is recorded for the death.</summary>
public class BomberBonus : BomberDestroyableObject
{
    public string id = "bonus";
    public float prob = 1f;
    public bool is_exclusive;
    public bool is_droppable = true;
    public AudioClip[] pick_sound = [];

    public BomberBonus()
    {
        is_blocking = false;
        ai_block_type = Game3DBomber.AICell.bonus;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || !Object.IsAlive || Object.IsDestroying) return;
        var g = Game3DBomber.game_bomber;
        if (g == null) return;
        // Pickup reach is half a cell, compared as squares to spare the root. If two seats are in
        // reach, the lower seat index gets the bonus, since the loop returns after the first.
        float r = Game3DBomber.cell_size * 0.5f;
        var at = Transform.Position;
        for (int i = 0; i < g.SeatCount; i++)
        {
            var p = g.LivingSeat(i);
            if (p == null || (p.position - at).LengthSquared() >= r * r) continue;
            PickBonus(p);
            return;
        }
    }

    public override bool DoDestroy(bool final_destroy)
    {
        Destroy(Object);
        return true;
    }

    public virtual void PickBonus(BomberPlayer player)
    {
        // Overrides change the player first and call this last, because it ends by destroying the
        // bonus.
        if (is_droppable) player.PickBonus(id, is_exclusive);
        BomberBomb.PlayRandom(pick_sound);
        DoDestroy(true);
    }
}

public sealed class BomberBonusBomb : BomberBonus
{
    public override void PickBonus(BomberPlayer player)
    {
        player.bombs_count += 1;
        base.PickBonus(player);
    }
}

public sealed class BomberBonusFire : BomberBonus
{
    public int mod = 1;

    public override void PickBonus(BomberPlayer player)
    {
        player.bomb_power += mod;
        base.PickBonus(player);
    }
}

public sealed class BomberBonusKick : BomberBonus
{
    public override void PickBonus(BomberPlayer player)
    {
        player.is_kick_enabled = true;
        base.PickBonus(player);
    }
}

public sealed class BomberBonusRubber : BomberBonus
{
    public override void PickBonus(BomberPlayer player)
    {
        player.is_bomb_alternative = true;
        base.PickBonus(player);
    }
}

public sealed class BomberBonusSpeedMod : BomberBonus
{
    public int mod = 1;

    public override void PickBonus(BomberPlayer player)
    {
        // A point of speedup_bonus adds a tenth to the player's pace, except for an easy bot,
        // whose walk ignores it.
        player.speedup_bonus += mod;
        base.PickBonus(player);
    }
}

/// <summary>The bad bonus: an illness for who picks it up; blown up, another bonus takes its place elsewhere.</summary>
public sealed class BomberBonusBad : BomberBonus
{
    public enum IllnessType { ILL_NONE = 0, ILL_DIAREA = 1, ILL_SHORT_FLAME = 2, ILL_SHORT_FUSE = 3, ILL_INVERT_CONTROL = 4, ILL_PACIFIST = 5, ILL_TELEPORT = 6 }

    public IllnessType[] illnesses_list = [];
    public Template? replacement;
    public bool is_picked;

    public override void PickBonus(BomberPlayer player)
    {
        if (illnesses_list.Length > 0) player.SetIllness(illnesses_list[Rand.Index(illnesses_list.Length)]);
        is_picked = true;
        base.PickBonus(player);
    }

    public override bool DoDestroy(bool final_destroy)
    {
        var g = Game3DBomber.game_bomber;
        // The replacement is for a bonus that was blown up, not picked or finally removed. The
        // alive checks stop a second hit on a bonus already going from spawning another, so they
        // must run before the base call destroys it.
        if (!is_picked && !final_destroy && g != null && replacement != null && Object.IsAlive && !Object.IsDestroying)
        {
            var at = g.GetFreeCellPos();
            if (at != null) g.SpawnObjInstant(at.Value, replacement);
        }
        return base.DoDestroy(final_destroy);
    }
}

/// <summary>One entry of the bonus table: the kind, its weight and the template that makes it.</summary>
public sealed record BomberBonusEntry(string id, float prob, Template template);

/// <summary>The bonus table: whether a broken brick drops anything, and which kind by weight.</summary>
public sealed class BomberBonusSpawner
{
    public float prob = 0.5f;
    public BomberBonusEntry[] bonuses = [];
    public Game3DBomber? game;

    Game3DBomber? Game => game ?? Game3DBomber.game_bomber;

    /// <summary>The entry a weighted draw of r in [0, total] reaches; the last when the walk runs past the end.</summary>
    public BomberBonusEntry? Pick(float r)
    {
        if (bonuses.Length == 0) return null;
        int i = 0;
        // With weights 2, 1, 1 and r = 2.5, the first entry is passed, leaving 0.5, which falls
        // within the second. The last entry is not compared, so rounding cannot push the index
        // past the end.
        while (i < bonuses.Length - 1 && r > bonuses[i].prob)
        {
            r -= bonuses[i].prob;
            i++;
        }
        return bonuses[i];
    }

    public float Total
    {
        get
        {
            float t = 0f;
            foreach (var b in bonuses) t += b.prob;
            return t;
        }
    }

    public void SpawnRandom(Vector3 pos)
    {
        // prob is the chance of any drop at all. The weights need not add up to 1, because the
        // draw below is scaled by Total.
        if (bonuses.Length == 0 || Rand.Value >= prob) return;
        var e = Pick(Rand.Value * Total);
        if (e != null) Game?.SpawnBonus(pos, e.template);
    }

    public void SpawnBonus(string id)
    {
        if (bonuses.Length == 0) return;
        // An unknown id falls back to the first entry, and among duplicates the backward loop
        // takes the last. The bonus lands on a free cell the game chooses, or nowhere if there is
        // none.
        var e = bonuses[0];
        for (int i = bonuses.Length - 1; i >= 0; i--)
            if (bonuses[i].id == id) { e = bonuses[i]; break; }
        var g = Game;
        var at = g?.GetFreeCellPos();
        if (at != null) g!.SpawnBonus(at.Value, e.template);
    }
}

/// <summary>A brick: stops a blast and breaks once, maybe dropping a bonus (not when the closing wall takes it).</summary>
public sealed class BomberWallDestroyable : BomberDestroyableObject
{
    public bool is_destroyed;
    public Template? break_effect;

    public BomberWallDestroyable()
    {
        is_blocking = true;
        ai_block_type = Game3DBomber.AICell.block;
    }

    public override bool DoDestroy(bool final_destroy)
    {
        if (is_destroyed) return true;
        // Set first, so a brick hit again before it is gone drops one bonus at most.
        is_destroyed = true;
        var g = Game3DBomber.game_bomber;
        if (!final_destroy && g?.bonuses_spawner != null) g.bonuses_spawner.SpawnRandom(Transform.Position);
        g?.ShowEffect(Transform.Position + new Vector3(0f, 2f, 0f), break_effect, 1f);
        Destroy(Object);
        return true;
    }
}

/// <summary>A fixed wall: nothing moves it.</summary>
public sealed class BomberWallNonDestroyable : BomberDestroyableObject
{
    public BomberWallNonDestroyable()
    {
        is_blocking = true;
        ai_block_type = Game3DBomber.AICell.block;
    }

    /// <summary>
    /// False tells the caller that the wall still stands, where the other pieces here answer true.
    /// </summary>
    public override bool DoDestroy(bool final_destroy) => false;
}

/// <summary>An arrow tile: turns a sliding bomb its way; a new way at every restart.</summary>
public sealed class BomberFloorArrow : BomberFloorProcessor
{
    public Cell direction = new(0, 1);
    public Transform? arrow;
    Game3DScene.RestartFn? restart;

    /// <summary>
    /// The order must match the yaw in SetDirection: entry k points where a turn of 90 * k degrees
    /// faces, so k = 1 is +X at 90 degrees. A cell's y is the world's Z.
    /// </summary>
    static readonly Cell[] Directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    public override void OnBegin()
    {
        restart ??= Choose;
        Game3DScene.on_restart += restart;
        Choose();
    }

    public override void OnRemoved() => Game3DScene.on_restart -= restart;

    public void Choose() => SetDirection(Rand.Int(0, 3));

    public void SetDirection(int k)
    {
        // The mask keeps any number in 0 to 3, so 5 gives 1 and -1 gives 3.
        direction = Directions[k & 3];
        (arrow ?? Transform).LocalRotation = Rotation.Yaw(90f * (k & 3));
    }

    public override void OnBombMove(ref int dx, ref int dy)
    {
        dx = direction.x;
        dy = direction.y;
    }
}

/// <summary>A conveyor tile: carries players and bombs along its direction.</summary>
public sealed class BomberFloorPlatform : BomberFloorProcessor
{
    public int move_direction;
    public Vector3 direction;
    public float power = 100f;

    /// <summary>
    /// Indexed by move_direction, in a different order from the arrow's list: 1 is +Z here but +X
    /// there.
    /// </summary>
    static readonly (Vector3 dir, float yaw)[] Table = [(new(1, 0, 0), 0f), (new(0, 0, 1), -90f), (new(-1, 0, 0), 180f), (new(0, 0, -1), 90f)];

    public override void OnBegin()
    {
        // Read once here, so changing move_direction later has no effect until OnBegin runs again.
        var (d, yaw) = Table[move_direction & 3];
        direction = d;
        Transform.LocalRotation = Rotation.Yaw(yaw);
    }

    /// <summary>
    /// A displacement for this frame, not a speed; BomberPlayer adds it to its move as it stands,
    /// while a bomb works from direction and power itself.
    /// </summary>
    public override Vector3 OnObjectMove() => direction * power * Time.DeltaTime;
    public override bool is_obj_move_enabled => true;
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.Battle;

/// <summary>What the battle keeps of one player raft: its parts, its counters and its respawn flight.</summary>
public sealed class RaftBattleSide
{
    public int team;
    public SR3DShip ship = null!;
    public SR3DDestroyableObject target = null!;
    public SR3DShipDamageReciever cannon = null!;
    public SR3DShipScoresCounter points = null!;
    /// <summary>Lives lost: the score the lives icons show.</summary>
    public SR3DShipScoresCounter deaths = null!;
    public SR3DBattleLivesCounter? lives;
    public SR3DCameraRespawn? flight;
    public SR3DCameraFollow? follow;
    public SR3DFireButton? fire;
    public SceneObject? deck, hull;
    public bool dead, out_;
}

/// <summary>
/// The raft battle's rules beside the raft match: each raft has <see cref="lives"/> lives; a sunk raft loses one,
/// drops its bonuses, hides and comes back at the farthest free spawn point after its camera's flight. The last
/// raft afloat wins; when the clock runs out, the raft with more points wins (then more lives left; a full tie is
/// a draw). Both rowers of the winning raft score, so places and lives follow the match's end.
/// </summary>
public sealed class Game3DRaftBattle : Component
{
    public Game3DShipsRun? game;
    public RaftBattleSide[] sides = [];
    public SR3DDestroyableObject[] pirates = [];
    public Transform[] pirateStarts = [];
    public SR3DRespawner? respawner;
    public int lives = 3;
    public float pirateRespawnTime = 4f;
    public Template? explosion;
    public AudioClip? clipSunk;
    public Action<int>? onRaftOut;
    public bool IsOver { get; private set; }

    readonly float[] pirateDown = new float[8];
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        onRestart ??= Restart;
        Game3DScene.on_restart += onRestart;
        game?.on_timeout.Add(OnTimeout);
        foreach (var s in sides)
        {
            var side = s;
            side.target.onDead.Add(() => OnRaftDead(side));
            side.lives?.onNoIconsLeft.Add(() => OnRaftOut(side));
            side.flight?.onEndMove.Add(() => Respawn(side));
        }
        for (int i = 0; i < pirates.Length; i++)
        {
            int k = i;
            pirates[i].onDead.Add(() => OnPirateDead(k));
            pirateDown[i] = -1f;
        }
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Restart()
    {
        IsOver = false;
        foreach (var s in sides)
        {
            s.dead = s.out_ = false;
            Show(s, true);
            s.flight?.StopMove();
            if (s.follow != null) s.follow.Enabled = true;
            s.target.ReInit();
        }
        for (int i = 0; i < pirates.Length; i++)
        {
            pirateDown[i] = -1f;
            var p = pirates[i];
            if (i < pirateStarts.Length)
            {
                p.Transform.Position = pirateStarts[i].Position;
                p.Transform.Rotation = pirateStarts[i].Rotation;
            }
            p.StopMotion();
            p.Object.SetActive(true);
            p.ReInit();
        }
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || game == null || game.IsEnding) return;
        foreach (var s in sides)
            if (!s.dead && s.fire != null && s.fire.pressed && !game.IsBot(s.team)) s.cannon.DoFire();
        for (int i = 0; i < pirates.Length; i++)
        {
            if (pirateDown[i] < 0f) continue;
            pirateDown[i] -= Time.DeltaTime;
            if (pirateDown[i] < 0f) BringBackPirate(i);
        }
    }

    /// <summary>A sunk raft: a life goes, its bonuses end, it hides and its camera flies to where it comes back.</summary>
    public void OnRaftDead(RaftBattleSide s)
    {
        if (s.dead || IsOver) return;
        s.dead = true;
        SinkFx(s.ship.Transform.Position);
        BonusProcessor.DropBonuses(s.ship.Transform);
        s.deaths.AddScores(1);
        Show(s, false);
        if (s.out_ || IsOver) return;
        s.ship.CalculateRandomPosition();
        if (s.follow != null) s.follow.Enabled = false;
        if (s.flight != null) s.flight.StartMove();
        else Respawn(s);
    }

    void SinkFx(Vector3 at)
    {
        if (explosion != null) SceneObject.Destroy(SceneObject.Instantiate(explosion, Game3DScene.level_holder?.Object, at, Quaternion.Identity), 2f);
        if (clipSunk != null) Shell.Sound.SoundsManager.manager?.PlayOnce(clipSunk);
    }

    public void Respawn(RaftBattleSide s)
    {
        if (!s.dead || s.out_) return;
        s.dead = false;
        s.ship.RespawnAtStoredPosition();
        Show(s, true);
        s.target.ReInit();
        if (s.follow != null)
        {
            s.follow.Enabled = true;
            s.follow.ResetCamera();
        }
    }

    static void Show(RaftBattleSide s, bool on)
    {
        s.deck?.SetActive(on);
        s.hull?.SetActive(on);
        s.target.Enabled = on;
        s.cannon.Enabled = on;
        s.ship.Enabled = on;
        if (s.ship.rb != null)
        {
            s.ship.rb.Velocity = Vector3.Zero;
            s.ship.rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Out of lives: the raft stays sunk and the other raft wins.</summary>
    public void OnRaftOut(RaftBattleSide s)
    {
        if (s.out_ || IsOver) return;
        s.out_ = true;
        onRaftOut?.Invoke(s.team);
        int alive = -1, count = 0;
        foreach (var o in sides)
            if (!o.out_) { alive = o.team; count++; }
        if (count == 1) Finish(alive);
    }

    public void OnTimeout()
    {
        if (IsOver || sides.Length < 2) return;
        IsOver = true;
        Award(Leader());
    }

    /// <summary>The raft ahead at the clock: more points, then more lives left; -1 on a full tie.</summary>
    public int Leader()
    {
        var a = sides[0];
        var b = sides[1];
        if (a.points.scores != b.points.scores) return a.points.scores > b.points.scores ? a.team : b.team;
        if (a.deaths.scores != b.deaths.scores) return a.deaths.scores < b.deaths.scores ? a.team : b.team;
        return -1;
    }

    void Finish(int team)
    {
        IsOver = true;
        Award(team);
        game?.EndGame();
    }

    void Award(int team)
    {
        if (game == null || team < 0) return;
        game.AddPlayersScores(team, 1);
        if (game.Playing > 3 - team) game.AddPlayersScores(3 - team, 1);
    }

    void OnPirateDead(int i)
    {
        if (pirateDown[i] >= 0f) return;
        SinkFx(pirates[i].Transform.Position);
        pirates[i].Object.SetActive(false);
        pirateDown[i] = pirateRespawnTime;
    }

    void BringBackPirate(int i)
    {
        var p = pirates[i];
        if (respawner != null && respawner.spawnPositions.Length > 0)
        {
            var at = respawner.GetFarestPosition(p.Transform);
            p.Transform.Position = at.Position;
            p.Transform.Rotation = at.Rotation;
        }
        p.StopMotion();
        p.Object.SetActive(true);
        p.ReInit();
    }
}

/// <summary>
/// A raft's fire button: a touch or click presses it, and so do its seat's direction keys or stick (the paddles
/// take the seat's buttons).
/// </summary>
public sealed class SR3DFireButton : Component, IPointerDownHandler, IPointerUpHandler, ISeatControl
{
    public int player_id;
    public Image? image;
    public Color color_normal = Color.White, color_pressed = Color.White;
    public bool pressed;

    public int SeatIndex => player_id;
    public SeatControlKind ControlKind => SeatControlKind.Stick;
    public Vector2 ScreenCenter => Object.Rect().LocalToScreen(Object.Rect().Rect.Center);
    public float ScreenRadius => 0f;

    public override void OnBegin()
    {
        if (image != null) image.Color = color_normal;
    }

    public void OnPointerDown(PointerEvent e) => Set(true);

    public void OnPointerUp(PointerEvent e) => Set(false);

    void Set(bool on)
    {
        pressed = on;
        if (image != null) image.Color = on ? color_pressed : color_normal;
    }

    public override void Tick()
    {
        if (!RemoteSeats.IsRemote(player_id)) return;
        // A phone seat fires with its second control state.
        var state = RemoteSeats.Source!.InputOf(player_id)?.Get(1);
        if (state != null) pressed = state.GetPressed();
    }
}

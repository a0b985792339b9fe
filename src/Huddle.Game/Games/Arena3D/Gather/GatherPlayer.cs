using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// A seat of the gather game: runs into a ball to pick it up, carries it (slower) to a drop zone, and shoves
/// carriers so that their ball flies off and they stand stunned. The bot fetches good balls home, dumps bad ones
/// on a rival's zone and goes after the carriers of good ones.
/// </summary>
public sealed class GatherPlayer : ShovePlayer3D
{
    public delegate bool ChFn(GatherPlayer player);

    public SceneObject? ball_marker;
    public SceneObject? ball_marker_zone;
    public Transform? drop_zone;
    public GatherPlayerAttackTrigger? attack_trigger;
    public GatherBall? cur_ball;
    public GatherBallItem? ball_hand_obj;
    public readonly Dictionary<GatherBall, bool> ignore_balls = new(16);
    /// <summary>Hand copies, one per item kind, shown again instead of made anew.</summary>
    readonly Dictionary<Template, GatherBallItem> hand_shelf = new(8);
    /// <summary>Every kind a ball can hold: the restart makes the hand's copy of each ahead, so a catch in play makes none.</summary>
    public Template[] hand_kinds = [];
    public float ai_noskill_dumb_time = 1f;
    /// <summary>The force a knocked-away ball leaves with, along the victim's facing.</summary>
    public float throw_force = 2000f;
    /// <summary>The bot's way round the arena's blocks; without it the bot steers straight at its target.</summary>
    public GatherRoutes? routes;
    int route_node = -1;
    /// <summary>A carrier keeps this far from the rivals' zone centres, so that it never hands them its ball on the way.</summary>
    public float avoid_zone_radius = 5f;
    readonly Vector2[] rival_zones = new Vector2[3];

    static readonly ChFn AnyRival = _ => true;
    static readonly ChFn BotRival = p => p.IsBot;
    static readonly ChFn HumanRival = p => !p.IsBot;

    public bool have_ball => cur_ball != null;
    public int ball_scores => cur_ball?.item_scores ?? 0;

    public override void OnCreate()
    {
        base.OnCreate();
        InitStartPos();
    }

    public override void Restart()
    {
        InitStartPos();
        time = -1f;
        is_moving = false;
        RestartAtStart();
        ClearBallState();
        StockHand();
        ai_lag_time = SkillFor(3f, 1f, -1f);
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.AnimatorSetBool("one_hand", true);
        character?.InitAnimators();
        ignore_balls.Clear();
        mover?.Halt();
        if (self_collider != null) self_collider.Enabled = true;
    }

    void ClearBallState()
    {
        PutAwayHandItem();
        cur_ball = null;
        character?.AnimatorSetBool("have_item", false);
        character?.ShowWpnHolder(false);
        ball_marker?.SetActive(false);
        ball_marker_zone?.SetActive(false);
    }

    public override void OnZoneEnter(Collider3D other)
    {
        if (!is_moving) return;
        var ball = other.Object.GetComponent<GatherBall>();
        if (ball == null || !ball.Object.ActiveInHierarchy) return;
        if (ignore_balls.Remove(ball)) return;
        CatchBall(ball);
    }

    public void CatchBall(GatherBall ball)
    {
        if (have_ball) ThrowBall(false, true);
        PutAwayHandItem();
        cur_ball = ball;
        ball.Object.SetActive(false);
        ball_marker?.SetActive(true);
        ball_marker_zone?.SetActive(true);
        character?.AnimatorSetBool("have_item", true);
        character?.ShowWpnHolder(true);
        ball.OnPicked();
        var hand = character?.GetHandHolder();
        var source = ball.item_obj?.source;
        if (hand != null && source != null) ball_hand_obj = HandItem(source, hand);
        // Off and on again: whatever the body already stands in (a drop zone) is entered anew.
        if (self_collider != null)
        {
            self_collider.Enabled = false;
            self_collider.Enabled = true;
        }
        SetAIDumbTimer();
    }

    GatherBallItem? HandItem(Template source, Transform hand)
    {
        if (!hand_shelf.TryGetValue(source, out var item) || !item.Object.IsAlive || item.Transform.Parent != hand)
        {
            var copy = Instantiate(source, hand.Object);
            item = copy.GetComponent<GatherBallItem>()!;
            hand_shelf[source] = item;
        }
        var t = item.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = new Vector3(0.2f);
        t.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        item.Object.SetActive(true);
        return item;
    }

    void StockHand()
    {
        if (character?.GetHandHolder() is not { } hand) return;
        foreach (var kind in hand_kinds) HandItem(kind, hand)?.Object.SetActive(false);
    }

    void PutAwayHandItem()
    {
        ball_hand_obj?.Object.SetActive(false);
        ball_hand_obj = null;
    }

    /// <summary>Lets the carried ball go: knocked flying (and this player stunned) or put down at the feet.</summary>
    public GatherBall? ThrowBall(bool use_force, bool show_ball)
    {
        var ball = cur_ball;
        if (ball != null)
        {
            ball.DropBall(show_ball);
            if (use_force)
            {
                ball.ThrowFrom(position, Forward() * throw_force);
                core.Stun(true);
            }
            else
            {
                ignore_balls[ball] = true;
                ball.PlaceAt(position);
            }
        }
        ClearBallState();
        SetAIDumbTimer();
        return ball;
    }

    Vector3 Forward()
    {
        var f = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        return Mathx.NormalizedOrZero(new Vector3(f.X, 0f, f.Z));
    }

    public void OnAttackTrigger(GatherPlayer? other_player)
    {
        if (other_player == null || !other_player.have_ball || !can_attack) return;
        other_player.ThrowBall(true, true);
        var d = other_player.position - position;
        d.Y = 0f;
        other_player.AddForce(Mathx.NormalizedOrZero(d) * push_force);
        character?.AnimatorSetTrigger("attack");
    }

    /// <summary>A plain push (force mode, one step's worth) and an angry face.</summary>
    public override void AddForce(Vector3 force)
    {
        rb?.AddForce(force);
        character?.SetEmotionAngry();
    }

    public void StopIgnoringBall(GatherBall ball) => ignore_balls.Remove(ball);

    public new void DoJump()
    {
        if (character == null) return;
        character.StopForEndPose();
        character.AnimatorPlay("jump", 0, 0f);
    }

    /// <summary>Easy bots stand a moment after every pick-up and put-down; the rule reads the skill only.</summary>
    void SetAIDumbTimer()
    {
        if (Setup.SkillOf(player_id) != BotSkill.Easy) return;
        is_moving = false;
        ai_lag_time = ai_noskill_dumb_time;
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetBool("running", false);
    }

    protected override void ToggleShoveZone(bool canAttack) => attack_trigger?.Toggle(canAttack);

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        if (is_moving) speed_multiplier = (have_ball ? 0.75f : 1f) * (IsBot ? SkillFor(0.75f, 0.75f, 1f) : 1f);
        // The mover pushes along the facing each physics step, so the force is per second here.
        mover?.Drive(is_moving, velocity * speed_multiplier * speed, target_angle);
    }

    // The bot.

    public override void SetAIInput()
    {
        if (game == null) return;
        if (ai_lag_time >= 0f)
        {
            ai_lag_time -= Time.DeltaTime;
            return;
        }
        Vector3? target = null;
        if (have_ball && ball_scores > 0) target = drop_zone?.Position;
        else if (have_ball)
        {
            Transform? zone;
            if (Setup.SkillOf(player_id) == BotSkill.Hard)
            {
                // A bad ball goes on a person's zone only when that zone is the nearest of all.
                zone = AIGetEnemyDropZone(HumanRival);
                if (zone != null && zone != AIGetEnemyDropZone(AnyRival)) zone = null;
            }
            else zone = AIGetEnemyDropZone(BotRival);
            if (zone != null) target = zone.Position;
            else target = AIFindEnemyWithPositiveBall()?.position ?? AIFindNearestBall()?.Transform.Position;
        }
        else target = AIFindNearestBall()?.Transform.Position ?? AIFindEnemyWithPositiveBall()?.position;
        if (target == null) return;
        if (routes == null) { SetAIInput(target, true); return; }
        int avoid = have_ball ? RivalZones(target.Value) : 0;
        SetAIInput(routes.Next(position, target.Value, ref route_node, rival_zones, avoid, avoid_zone_radius), true);
    }

    int RivalZones(Vector3 target)
    {
        int count = 0;
        if (game == null) return 0;
        var players = game.players;
        int n = Math.Min(players.Length, game.Playing);
        for (int i = 0; i < n && count < rival_zones.Length; i++)
        {
            if (players[i] is not GatherPlayer p || p == this || p.drop_zone == null || !p.Object.ActiveInHierarchy) continue;
            var z = p.drop_zone.Position;
            // The zone it is heading for is the way's end, not an obstacle.
            if ((z - target).LengthSquared() < 1e-4f) continue;
            rival_zones[count++] = new Vector2(z.X, z.Z);
        }
        return count;
    }

    public GatherBall? AIFindNearestBall()
    {
        GatherBall? best = null;
        float bestD = float.MaxValue;
        var balls = GatherBall.balls;
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (b.item_scores <= 0) continue;
            float d = FlatDistanceSquared(b.Transform.Position);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    public GatherPlayer? AIFindEnemyWithPositiveBall()
    {
        GatherPlayer? best = null;
        float bestD = float.MaxValue;
        if (game == null) return null;
        var players = game.players;
        int n = Math.Min(players.Length, game.Playing);
        for (int i = 0; i < n; i++)
        {
            if (players[i] is not GatherPlayer p || p == this || !p.Object.ActiveInHierarchy || p.ball_scores <= 0) continue;
            float d = FlatDistanceSquared(p.position);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    public Transform? AIGetEnemyDropZone(ChFn fn)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        if (game == null) return null;
        var players = game.players;
        int n = Math.Min(players.Length, game.Playing);
        for (int i = 0; i < n; i++)
        {
            if (players[i] is not GatherPlayer p || p == this || !p.Object.ActiveInHierarchy || p.drop_zone == null || !fn(p)) continue;
            float d = FlatDistanceSquared(p.drop_zone.Position);
            if (d < bestD) { bestD = d; best = p.drop_zone; }
        }
        return best;
    }

    float FlatDistanceSquared(Vector3 to)
    {
        var d = to - position;
        return d.X * d.X + d.Z * d.Z;
    }
}

/// <summary>The shove zone in front of a player.</summary>
public sealed class GatherPlayerAttackTrigger : ShoveZone3D<GatherPlayer>
{
    protected override void Enter(GatherPlayer other) => player?.OnAttackTrigger(other);
}

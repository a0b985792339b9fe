using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The fighter's own bot: it chases the nearest fighter it sees, a hurt hard bot runs for a pick-up first, and
/// otherwise it roams between the waypoints it can reach in a straight line; a bot that stands without
/// attacking for a while is sent to a waypoint. Attacks come by themselves, so it only picks where to go.
/// </summary>
public partial class Shooter3DPlayer
{
    public const float ai_freeze_pos_limit = 0.5f;
    public const float ai_freeze_timer_limit = 2.5f;
    public const float MeleeStop = 11f, RangedStop = 20f;
    public const float PathRadius = 1f, BonusMargin = 2f;

    public int ai_prev_checkpoint = -1;
    public int ai_next_checkpoint = -1;
    public Bonus3D? ai_next_bonusplace;
    public float ai_dumb_timer;
    public Vector3 ai_freeze_pos;
    public float ai_freeze_timer;
    public bool ai_foce_follow_checkpoint;
    public bool ai_was_hitted;

    /// <summary>
    /// Seconds of play from the start in which a bot leaves the people alone while they play against bots: it
    /// neither goes for a person nor strikes one, so somebody new to the stick finds the arena and the enemy
    /// first. 0: none; the arena that wants it sets it.
    /// </summary>
    public float spare_people_seconds;
    public float spare_people_left;

    /// <summary>This fighter is a bot in its opening, with people in the match.</summary>
    public bool SparesPeople => spare_people_left > 0f && IsBotSeat && Setup.Humans > 0;

    /// <summary>Whom this fighter's strikes and aim take: every receiver of its kind, no person while it spares them.</summary>
    bool Strikes(int id) => !IsIgnorePlayerWithID(EnemyKind, id) && !(SparesPeople && id >= 0 && !Setup.IsBot(id));

    Func<int, bool>? strikes;
    Func<int, bool> StrikesFn => strikes ??= Strikes;

    public void ResetAI()
    {
        ai_prev_checkpoint = -1;
        ai_next_checkpoint = -1;
        ai_next_bonusplace = null;
        ai_dumb_timer = ai_dumb_timeout;
        ai_freeze_pos = position;
        ai_freeze_timer = 0f;
        ai_foce_follow_checkpoint = false;
        ai_was_hitted = defaultAIWasHitted;
    }

    static float AngleOf(Vector3 v) => MathF.Atan2(v.Z, v.X) * RadToDeg;

    public override void SetAIInput()
    {
        if (!Enabled) return;
        float dt = Time.DeltaTime;
        if (friend_fire && !ai_was_hitted)
        {
            var npc = GetNearestEnemy(this, -1f, NearestEnemyType.NPCS, false);
            if (npc != null) SetInput(false, AngleOf(npc.position - position) - 90f, 0f, true);
            else SetInput(false, target_angle, 0f, true);
            return;
        }
        Vector3 goal;
        bool isEnemy = false;
        if (ai_next_bonusplace != null && ai_next_bonusplace.IsAlive && ai_next_bonusplace.Object.ActiveInHierarchy)
            goal = ai_next_bonusplace.Transform.Position;
        else
        {
            ai_next_bonusplace = null;
            IDamageReciever? enemy = null;
            bool toWaypoint = ai_foce_follow_checkpoint;
            if (!toWaypoint)
            {
                if (ai_dumb_timer >= 0f) ai_dumb_timer -= dt;
                else enemy = friend_fire ? GetNearestEnemy(this, -1f, NearestEnemyType.NPCS, true) : GetNearestVisblePlayer();
                var d = position - ai_freeze_pos;
                ai_freeze_pos = position;
                if (d.LengthSquared() < ai_freeze_pos_limit)
                {
                    ai_freeze_timer += dt;
                    if (ai_freeze_timer > ai_freeze_timer_limit)
                    {
                        ai_freeze_timer = 0f;
                        ai_foce_follow_checkpoint = true;
                        CalcAIRandomVisibleCheckpoint();
                        character?.SetEmotionIdea();
                        toWaypoint = true;
                    }
                }
                else ai_freeze_timer = 0f;
            }
            if (!toWaypoint && enemy != null)
            {
                goal = enemy.position;
                isEnemy = true;
                ai_next_checkpoint = -1;
            }
            else if (!WaypointGoal(out goal))
            {
                SetInput(false, target_angle, 0f, true);
                return;
            }
        }
        var v = goal - position;
        v.Y = 0f;
        float a = AngleOf(v) - 90f;
        float stop = cur_weapon == null || cur_weapon.type < 1 ? MeleeStop : RangedStop;
        if (isEnemy && v.Length() < stop) SetInput(false, a, 0f, true);
        else SetInput(true, a, SkillFor(0.3f, 0.6f, 0.9f), true);
    }

    bool WaypointGoal(out Vector3 goal)
    {
        goal = default;
        var points = Game3DScene.waypoints;
        if (ai_next_checkpoint >= 0 && points != null && ai_next_checkpoint < points.Length
            && FlatDistanceSquared(points[ai_next_checkpoint]) < 1f)
        {
            ai_prev_checkpoint = ai_next_checkpoint;
            ai_next_checkpoint = -1;
            ai_foce_follow_checkpoint = false;
            CalcAIRandomVisibleCheckpoint();
        }
        else if (ai_next_checkpoint == -1) CalcAIRandomVisibleCheckpoint();
        if (ai_next_checkpoint < 0 || points == null || ai_next_checkpoint >= points.Length) return false;
        goal = points[ai_next_checkpoint];
        return true;
    }

    float FlatDistanceSquared(Vector3 p)
    {
        var d = p - position;
        d.Y = 0f;
        return d.LengthSquared();
    }

    /// <summary>The nearest living fighter of the match in clear sight, or none.</summary>
    public Shooter3DPlayer? GetNearestVisblePlayer()
    {
        if (game == null) return null;
        Shooter3DPlayer? best = null;
        float bestS = float.MaxValue;
        var own = position;
        foreach (var p in game.AllPlayers())
        {
            if (p is not Shooter3DPlayer f || ReferenceEquals(f, this) || !(f.health > 0f) || !f.Enabled || !f.Object.ActiveInHierarchy) continue;
            if (!Strikes(f.player_id)) continue;
            var d = f.position - own;
            d.Y = 0f;
            float s = d.LengthSquared();
            if (best != null && s >= bestS) continue;
            if (!SightClear(weapon_position, d)) continue;
            best = f;
            bestS = s;
        }
        return best;
    }

    /// <summary>A sight ray of the offset's length less the sight margin on the world layer hits nothing.</summary>
    public static bool SightClear(Vector3 from, Vector3 offset)
    {
        float len = offset.Length();
        if (len - SightMargin <= 0f) return true;
        return !Physics3D.Raycast(from, offset / len, len - SightMargin, SightMask, TriggerQuery.Ignore);
    }

    /// <summary>A sphere of radius 1 swept from the weapon height over the length finds nothing on the world layer.</summary>
    public static bool PathClear(Vector3 from, Vector3 offset, float length)
    {
        float len = offset.Length();
        if (len < 1e-4f || length <= 0f) return true;
        return !Physics3D.SphereCast(from, PathRadius, offset / len, out _, length, SightMask, TriggerQuery.Ignore);
    }

    /// <summary>Picks a random waypoint other than the last one reached; takes it when it is reachable straight.</summary>
    public void CalcAIRandomVisibleCheckpoint()
    {
        var points = Game3DScene.waypoints;
        if (points == null || points.Length == 0) return;
        int n = points.Length;
        int r = n > 1 ? Rand.Int(0, n - 2) : 0;
        int candidate = ((r + ai_prev_checkpoint + 1) % n + n) % n;
        var d = points[candidate] - position;
        d.Y = 0f;
        if (PathClear(weapon_position, d, d.Length())) ai_next_checkpoint = candidate;
    }

    /// <summary>A hurt hard bot, weaker than the one who hit it, goes for the nearest pick-up it can reach.</summary>
    void ChooseBonusGoal(int other_id)
    {
        if (other_id < 0 || !Setup.BotsPlay || !IsBotSeat || Setup.SkillOf(player_id) != BotSkill.Hard) return;
        if (!Enabled || !(health > 0f) || ai_next_bonusplace != null || game == null) return;
        if (other_id >= game.players.Length || game.players[other_id] is not { } attacker || !(health < attacker.health)) return;
        var list = Game3DScene.bonuses_list;
        if (list == null) return;
        Bonus3D? best = null;
        float bestS = float.MaxValue;
        foreach (var b in list)
        {
            if (b == null || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            var d = b.Transform.Position - position;
            d.Y = 0f;
            float s = d.LengthSquared();
            if (s >= bestS) continue;
            if (!PathClear(weapon_position, d, MathF.Sqrt(s) - BonusMargin)) continue;
            best = b;
            bestS = s;
        }
        if (best != null) ai_next_bonusplace = best;
    }
}

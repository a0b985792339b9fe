using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Arena3D.Dodge;

/// <summary>
/// A seat of the dodge game: walks where it faces, three lives, a barrel costs one, knocks it away and protects it
/// for two seconds; while moving it shoves the others its zone in front touches. The bot keeps to the middle of a
/// lane cell and runs to the nearest safe one when a barrel's lane covers it.
/// </summary>
public sealed class DodgePlayer : ShovePlayer3D
{
    public int lives_default_count = 3;
    public DodgePlayerAttackTrigger? attack_trigger;
    public int lives_count { get; set; }
    public Game3DDodge? dodge_game;
    public override void Restart()
    {
        InitStartPos();
        lives_count = lives_default_count;
        hit_time = -1f;
        RestartAtStart();
        ResetAIState();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.SetHP(1f, false);
        character?.AnimatorPlay("idle", 0, 0f);
        character?.InitAnimators();
        mover?.Halt();
        if (self_collider != null) self_collider.Enabled = true;
    }

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        bool mayShove = true;
        if (time >= 0f)
        {
            time -= Time.DeltaTime;
            mayShove = false;
        }
        bool alive = lives_count > 0;
        bool held = input && alive;
        is_moving = held && Enabled;
        can_attack = mayShove && alive && is_moving;
        attack_trigger?.Toggle(can_attack);

        ApplyStick(held, input_angle, input_distance, ai_controlled);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || lives_count <= 0) return;
        if (hit_time >= 0f) hit_time -= Time.DeltaTime;
        speed_multiplier = is_moving && IsBot ? SkillFor(0.5f, 0.75f, 1f) : 1f;
        // The mover pushes along the facing each physics step, so the force is per second here.
        mover?.Drive(is_moving, velocity * speed_multiplier * speed, target_angle);
    }

    /// <summary>The barrel's hit test found this player inside it.</summary>
    public void OnBarrelContact(DodgeBarrel barrel)
    {
        if (time >= 0f || lives_count <= 0) return;
        barrel.OnBarrelHit();
        OnBarrelHit(barrel);
    }

    public void OnBarrelHit(DodgeBarrel barrel)
    {
        core.Stun(true);
        lives_count -= 1;
        character?.SetHP(lives_count / (float)Math.Max(1, lives_default_count), true);
        if (lives_count <= 0)
        {
            core.Fall(self_collider);
            return;
        }
        var d = position - barrel.Transform.Position;
        d.Y = 0f;
        AddForceHit(Mathx.NormalizedOrZero(d) * push_force);
    }

    public void OnAttackTrigger(DodgePlayer? other_player)
    {
        if (!MayShove(other_player)) return;
        other_player!.OnDodged(this);
        Shove(other_player);
    }

    public void OnDodged(DodgePlayer other_player)
    {
        if (stun_clip.Length > 0) PlayOnce(stun_clip[Rand.Index(stun_clip.Length)]);
    }


    public void ResetAIState() => ai_lag_time = SkillFor(1.5f, 0.5f, 0f);

    public override void SetAIInput()
    {
        if (LagsBehind()) return;
        if (dodge_game == null) { SetAINoInput(); return; }
        var cell = Game3DDodge.GetCellIndex(position);
        var target = cell;
        if (dodge_game.IsThreatened(cell.x, cell.y))
        {
            float best = float.MaxValue;
            bool found = false;
            for (int x = 0; x < Game3DDodge.Cells; x++)
                for (int y = 0; y < Game3DDodge.Cells; y++)
                {
                    if (dodge_game.IsThreatened(x, y)) continue;
                    float d = Vector3.DistanceSquared(Flat(position), Game3DDodge.GetCellCenterPos(x, y));
                    if (d < best) { best = d; target = (x, y); found = true; }
                }
            if (!found) { SetAINoInput(); return; }
        }
        var centre = Game3DDodge.GetCellCenterPos(target.x, target.y);
        if (Vector3.DistanceSquared(Flat(position), centre) > 3.5f) SetAIInput(centre, true);
        else
        {
            SetAINoInput();
            ai_lag_time = SkillFor(1.5f, 0.5f, 0f);
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>The shove zone in front of a player; knocked-out players are not in it.</summary>
public sealed class DodgePlayerAttackTrigger : ShoveZone3D<DodgePlayer>
{
    public DodgePlayerAttackTrigger()
    {
        radius = 1.6f;
        reach = 1.6f;
    }

    protected override bool CanBeShoved(DodgePlayer other) => other.lives_count > 0;
    protected override void Enter(DodgePlayer other) => player?.OnAttackTrigger(other);
}

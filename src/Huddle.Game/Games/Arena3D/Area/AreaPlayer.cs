using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Arena3D.Area;

/// <summary>
/// A seat of the area game: runs where it faces, shoves the players its pulsing zone in front touches out of their
/// region, and marks the cell it stands on. The bot heads for a free region, the biggest one from normal skill up;
/// a hard first bot guards the biggest region and chases intruders out.
/// </summary>
public sealed class AreaPlayer : ShovePlayer3D
{
    public AreaAttackTrigger? attack_trigger;
    public Transform? cell_shadow;
    public MeshRenderer? cell_renderer;
    public int colour;
    public Game3DArea? area_game;
    /// <summary>Seconds a person has not touched the stick; bots leave a region they share with an idle person.</summary>
    public float idle_time;
    public const float IdleSeconds = 2f;

    public bool IsIdlePerson => !IsBot && idle_time >= IdleSeconds;
    public override void Restart()
    {
        InitStartPos();
        Log.Info("Player {0}, restart. start pos: {1}", player_id, start_pos);
        if (area_game != null && cell_renderer != null) cell_renderer.Material.Color = area_game.GetColor(player_id).WithAlpha(0.55f);
        hit_time = -1f;
        time = -1f;
        idle_time = 0f;
        RestartAtStart();
        ResetAIState();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.AnimatorPlay("idle", 0, 0f);
        character?.InitAnimators();
        mover?.Halt();
        if (self_collider != null) self_collider.Enabled = true;
        UpdateCellPos();
    }

    public Int2 GetCellPos() => Game3DArea.GetCellPos(position);

    void UpdateCellPos()
    {
        if (cell_shadow == null) return;
        if (area_game == null) { cell_shadow.Object.SetActive(false); return; }
        if (!cell_shadow.Object.ActiveSelf) cell_shadow.Object.SetActive(true);
        cell_shadow.Rotation = Quaternion.Identity;
        var c = Game3DArea.GetCellCenter(GetCellPos());
        cell_shadow.Position = new Vector3(c.X, 0.03f, c.Z);
    }

    protected override void ToggleShoveZone(bool canAttack) => attack_trigger?.Toggle(canAttack);

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        if (!IsBot) idle_time = input ? 0f : idle_time + Time.DeltaTime;
        base.SetInput(input, input_angle, input_distance, ai_controlled);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        if (hit_time >= 0f) hit_time -= Time.DeltaTime;
        if (is_moving) speed_multiplier = IsBot ? SkillFor(0.5f, 0.75f, 1f) : 1f;
        // The mover pushes along the facing each physics step, so the force is per second here.
        mover?.Drive(is_moving, velocity * speed_multiplier * speed, target_angle);
        UpdateCellPos();
    }

    public void OnAttackTrigger(AreaPlayer? other_player)
    {
        if (!MayShove(other_player)) return;
        other_player!.OnDodged(this);
        Shove(other_player);
        if (stun_clip.Length > 0) PlayOnce(stun_clip[Rand.Index(stun_clip.Length)]);
    }

    public void OnDodged(AreaPlayer other_player)
    {
        if (time > 0f) return;
        core.Stun(false);
    }


    public void ResetAIState() => ResetAILagTime();

    void ResetAILagTime() => ai_lag_time = SkillFor(1.5f, 0.5f, 0f);

    public override void SetAIInput()
    {
        if (LagsBehind()) return;
        if (area_game == null) { SetAINoInput(); return; }
        var skill = Setup.SkillOf(player_id);
        Vector3? target;
        if (skill == BotSkill.Hard && player_id == Setup.FirstBotSeat)
            target = area_game.GetMaxAreaGuardian(position, GetCellPos(), player_id);
        else target = area_game.GetNearestFreeCell(position, player_id, skill != BotSkill.Easy);
        if (target == null) SetAINoInput();
        else SetAIInput(target, true);
    }
}

/// <summary>The shove zone in front of a player.</summary>
public sealed class AreaAttackTrigger : ShoveZone3D<AreaPlayer>
{
    protected override void Enter(AreaPlayer other) => player?.OnAttackTrigger(other);
}

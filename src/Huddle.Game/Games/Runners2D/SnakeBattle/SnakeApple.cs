using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>
/// An apple of the snake battle: a snake's head eats it (a bonus apple gives the bonus of its variant), any other
/// touch takes it away; after shrinking it grows in again at a free spot of the field. At every restart it stands
/// at its scene place again.
/// </summary>
public sealed class SnakeApple : RisingPickup
{
    public SnakeAppleVariants? variants;
    public AudioClip[]? pick_sound;
    public Vector3 start_pos;
    /// <summary>Claimed by a bot in this frame.</summary>
    public bool ai_busy;
    public bool mode_bonus;

    bool started;

    protected override float SpawnRadius => RandomSpawnPoints.SmallRadius;

    public override void OnCreate() => TakeStart();

    void TakeStart()
    {
        if (started) return;
        started = true;
        start_pos = Transform.LocalPosition;
    }

    public override void OnBegin()
    {
        TakeStart();
        GameSnake.on_restart += OnRestart;
    }

    public override void OnRemoved() => GameSnake.on_restart -= OnRestart;

    /// <summary>Grows in at a free spot of its share of the field; the start place when none is free.</summary>
    public void Spawn(float rect_multiplier)
    {
        var fallback = Object.Parent != null ? Object.Parent.Transform.TransformPoint(start_pos) : start_pos;
        Spawn(rect_multiplier, fallback);
        variants?.ReInit();
    }

    public void OnRestart()
    {
        Spawn(0.3f);
        Transform.LocalPosition = start_pos;
    }

    protected override void OnHidden() => Spawn(1f);

    public override void OnZoneEnter2D(Collider2D other)
    {
        // The head's trigger and its body may report the same touch.
        if (!CanBePicked) return;
        var snake = other.AttachedBody?.Object.GetComponent<Snake>() ?? other.Object.GetComponent<Snake>();
        if (snake != null)
        {
            if (!snake.is_alive) return;
            int variant = variants?.variant_id ?? 0;
            var setup = Match2D.SetupOf(snake.game);
            bool mayTakeBonus = !(setup.IsBot(snake.player_id) && setup.SkillOf(snake.player_id) == BotSkill.Easy);
            if (mode_bonus && mayTakeBonus) snake.PickupBonus(variant);
            else snake.OnApplePicked(variant);
        }
        StartHiding();
        SoundsManager.manager?.PlayOnce(pick_sound);
    }
}

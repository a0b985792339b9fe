using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Curling;

/// <summary>A score zone: a trigger area worth scores to every stone inside it.</summary>
public sealed class GolfScores : Component
{
    public int scores;
}

/// <summary>The solid part of a breakable obstacle: a hit breaks it.</summary>
public sealed class GolfDestructable : Component
{
    public GolfDestructableController? controller;

    public override void OnContactEnter2D(Contact2D contact) => controller?.OnCollide();
}

/// <summary>
/// A breakable obstacle, on its trigger area: broken by a hit, whole again once its 10 s have run down, which they
/// do only while no stone lies in the area.
/// </summary>
public sealed class GolfDestructableController : Component
{
    public SceneObject? state_normal;
    public SceneObject? state_destroyed;
    public const float respawn_time = 10f;
    public float t = -1f;
    public BounceColors? bounce_indicator;
    public int collision_count;

    public override void OnBegin() => Show(true);

    public void Show(bool normal)
    {
        state_normal?.SetActive(normal);
        state_destroyed?.SetActive(!normal);
    }

    public void OnCollide()
    {
        Show(false);
        t = respawn_time;
    }

    public override void OnActivated() => GolfGame.on_restart += OnRestart;
    public override void OnDeactivated() => GolfGame.on_restart -= OnRestart;

    public void OnRestart()
    {
        Show(true);
        t = -1f;
    }

    // Only moving pieces count: the obstacle's own solid part and the walls are static and never leave.
    public override void OnZoneEnter2D(Collider2D other)
    {
        if (other.AttachedBody != null) collision_count++;
    }

    public override void OnZoneExit2D(Collider2D other)
    {
        if (other.AttachedBody != null) collision_count--;
    }

    public override void Tick()
    {
        if (t < 0f || collision_count > 0) return;
        t -= Time.DeltaTime;
        if (bounce_indicator != null) bounce_indicator.speed = 30f * (1f - t / respawn_time);
        if (t <= 0f) Show(true);
    }
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Fighters3D.Virus;

/// <summary>With nobody at the hero's seat, holds the movement stick toward the nearest living virus.</summary>
public sealed class VirusAutoHero : Component
{
    public ControlStick? stick;
    public Island3DPlayer? hero;
    public Game3DShooterWaveSpawnerObjects? spawner;

    public override void Tick()
    {
        if (stick == null || hero == null || spawner == null) return;
        var from = hero.position;
        float best = float.MaxValue;
        Vector3 to = default;
        foreach (var v in spawner.npcs_list)
        {
            if (!v.enabled) continue;
            float d = Vector3.DistanceSquared(from, v.position);
            if (d < best) { best = d; to = v.position; }
        }
        if (best == float.MaxValue)
        {
            stick.is_controlled = false;
            stick.distance = 0f;
            return;
        }
        float yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathx.Rad2Deg;
        // The game turns the stick by 45 degrees: heading = 45 - stick angle, and angle = control_angle - 90.
        stick.is_controlled = true;
        stick.distance = 1f;
        stick.control_angle = 45f - yaw + 90f;
    }
}

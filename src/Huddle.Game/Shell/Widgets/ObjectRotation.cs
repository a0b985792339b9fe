/*
 * Turns its object about a local axis every frame, at a speed that OnBegin may negate once at
 * random.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Shell.Widgets;

/// <summary>Spins about an axis of its own space.</summary>
public sealed class ObjectRotation : Component
{
    public float speed = 10f;
    public Vector3 axis = Vector3.UnitY;
    public bool unscaled_time;
    public bool random_direction;

    public override void OnBegin()
    {
        if (random_direction && Rand.Value > 0.5f) speed = -speed;
    }

    public override void Tick() => Transform.Rotate(axis, speed * (unscaled_time ? Time.UnscaledDeltaTime : Time.DeltaTime), Space.Self);

    public void SetUnscaledTime(bool new_flag) => unscaled_time = new_flag;
    /// <summary>
    /// Replaces the sign too, so a direction drawn at random in OnBegin is lost.
    /// </summary>
    public void SetSpeed(float speed) => this.speed = speed;
}

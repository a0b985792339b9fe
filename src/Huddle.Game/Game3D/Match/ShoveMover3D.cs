using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// The body of a character that walks where it faces and is knocked about by shoves: each fixed step it pushes
/// the body along its own forward by force × speed factor and turns the yaw toward the heading at a fixed rate,
/// even while standing. Knocks are impulses. Pair it with <see cref="Match3DKit.AddPlayer{T}"/> and switch the
/// kit's <see cref="CharacterMotor3D"/> off (see <see cref="Attach"/>); the game keeps its own rules for when a
/// character may move, shove or be knocked.
/// </summary>
public sealed class ShoveMover3D : Component, IRunnerBody3D
{
    public Body3D? body;
    /// <summary>Force per unit of speed factor (the scene's movement tuning).</summary>
    public float force = 30f;
    /// <summary>Degrees per second.</summary>
    public float turn = 360f;
    bool moving;
    float factor;
    float heading;

    public bool IsMoving => moving;
    public float Heading => heading;

    /// <summary>Puts a mover on a kit-made character in place of its stick motor.</summary>
    public static ShoveMover3D Attach(SceneObject character, float force, float turn)
    {
        var motor = character.GetComponent<CharacterMotor3D>();
        if (motor != null) motor.Enabled = false;
        return character.Add(new ShoveMover3D { body = character.GetComponent<Body3D>(), force = force, turn = turn });
    }

    /// <summary>This frame's walk: moving or not, the speed factor and the yaw to turn to.</summary>
    public void Drive(bool move, float speedFactor, float yaw)
    {
        moving = move && speedFactor > 0f;
        factor = speedFactor;
        heading = yaw;
    }

    public void Stop() => moving = false;

    public void Turn(float yaw) => heading = yaw;

    /// <summary>A restart: at the spot, still, facing the yaw.</summary>
    public void Teleport(Vector3 at, float yaw)
    {
        moving = false;
        heading = yaw;
        Transform.Position = at;
        Transform.Rotation = Rotation.Yaw(yaw);
        Halt();
    }

    /// <summary>Zeroes the body's motion, keeping its place.</summary>
    public void Halt()
    {
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public void Push(Vector3 force) => body?.AddForce(force);

    public void Still()
    {
        Stop();
        Halt();
    }

    public void Knock(Vector3 impulse)
    {
        impulse.Y = 0f;
        body?.AddForce(impulse, ForceMode.Impulse);
    }

    public override void PhysicsTick()
    {
        if (body == null) return;
        float yaw = Rotation.ToEuler(body.Rotation).Y;
        if (moving)
        {
            float a = yaw * Mathx.Deg2Rad;
            body.AddForce(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (force * factor));
        }
        float diff = Mathx.DeltaAngle(yaw, heading);
        float dt = Time.FixedDeltaTime;
        float w = Math.Clamp(diff / dt, -turn, turn);
        body.AngularVelocity = new Vector3(0f, w * Mathx.Deg2Rad, 0f);
    }
}

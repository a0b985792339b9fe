using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>Where a rising pickup is in its cycle.</summary>
public enum AppleState
{
    /// <summary>Full size, wobbling, can be picked.</summary>
    IDLE = 0,
    /// <summary>Growing in; it can already be picked.</summary>
    RISING = 1,
    /// <summary>Shrinking away after a pickup; its collider is off.</summary>
    HIDING = 2,
}

/// <summary>
/// A pickup on a 2D field (apples, tank bonuses): it appears at a free random spot of its parent's rectangle and
/// grows in, wobbles while it waits, and shrinks away once something touches it; what follows the shrink is the
/// game's (spawn again elsewhere, or go). Only the look (the icon's object) is scaled, since scaling the pickup
/// itself would remake its collider every frame and shrink it.
/// </summary>
public abstract class RisingPickup : Component
{
    public Sprite[]? sprites;
    public Image? icon;
    public float time;
    public float rise_time = 1f;
    public float hide_time = 1f;
    public AppleState state;
    public Collider2D? apple_collider;

    /// <summary>The clearance of a spot, in world units.</summary>
    protected virtual float SpawnRadius => RandomSpawnPoints.Radius;

    /// <summary>Whether a touch takes it now: while rising or waiting, not while it shrinks away.</summary>
    public bool CanBePicked => state != AppleState.HIDING;

    /// <summary>
    /// Appears at a free spot of the parent's rectangle scaled about its pivot by rect_multiplier (1: the whole
    /// parent), or at default_pos (world) when no free spot turns up; then grows in with a new look and turn.
    /// </summary>
    public void Spawn(float rect_multiplier, Vector3 default_pos)
    {
        if (Object.Parent?.Transform is RectTransform parent)
        {
            var r = parent.Rect;
            var min = parent.TransformPoint(new Vector3(r.X * rect_multiplier, r.Y * rect_multiplier, 0f));
            var max = parent.TransformPoint(new Vector3((r.X + r.Width) * rect_multiplier, (r.Y + r.Height) * rect_multiplier, 0f));
            var p = RandomSpawnPoints.GetRandomSpawnPos(Vector3.Min(min, max), Vector3.Max(min, max), default_pos, SpawnRadius, apple_collider);
            Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
        }
        else
        {
            Log.Warning("{0}: a pickup needs a rectangle as its parent; it appears at its fallback spot", Object.Name);
            Transform.Position = new Vector3(default_pos.X, default_pos.Y, Transform.Position.Z);
        }
        if (icon != null && sprites is { Length: > 0 }) icon.Sprite = sprites[Rand.Index(sprites.Length)];
        SetTurn(Rand.Float(0f, 360f));
        if (apple_collider != null) apple_collider.Enabled = true;
        state = AppleState.RISING;
        time = rise_time;
        SetLookScale(0f);
    }

    /// <summary>Taken: the collider goes off and the pickup shrinks away.</summary>
    protected void StartHiding()
    {
        if (apple_collider != null) apple_collider.Enabled = false;
        state = AppleState.HIDING;
        time = hide_time;
    }

    /// <summary>The shrink has ended (scale 0): spawn again or go.</summary>
    protected abstract void OnHidden();

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        switch (state)
        {
            case AppleState.RISING:
                time -= dt;
                if (time <= 0f)
                {
                    state = AppleState.IDLE;
                    time = 0f;
                }
                SetLookScale(rise_time > 0f ? 1f - time / rise_time : 1f);
                break;
            case AppleState.IDLE:
                // A slow back-and-forth wobble.
                if (dt > 0f) SetTurn(Turn + MathF.Sin((float)Time.TimeSinceSceneLoad) * 30f * dt);
                break;
            case AppleState.HIDING:
                time -= dt;
                if (time > 0f) SetLookScale(hide_time > 0f ? time / hide_time : 0f);
                else
                {
                    state = AppleState.IDLE;
                    time = 0f;
                    SetLookScale(0f);
                    OnHidden();
                }
                break;
        }
    }

    /// <summary>The z turn in degrees.</summary>
    public float Turn => Transform is RectTransform rt ? rt.RotationZ : Transform.LocalEulerAngles.Z;

    void SetTurn(float degrees) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);

    /// <summary>The scale of the look, 0 to 1.</summary>
    public float LookScale => icon != null ? icon.Transform.LocalScale.X : 1f;

    void SetLookScale(float s)
    {
        if (icon != null) icon.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

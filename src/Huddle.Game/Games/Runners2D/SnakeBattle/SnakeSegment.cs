using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>
/// One part of a snake: the head's own (it only names the seat for contacts) or a grown segment that eases along
/// the head's path toward target_pos, with a rope strip stretched to the part in front of it.
/// </summary>
public sealed class SnakeSegment : Component
{
    public CircleCollider2D? segment_collider;
    public Template? explosion_effect;
    public SnakeSegment? target;
    public Vector3 target_pos;
    /// <summary>How many physics steps of the head's path this segment trails.</summary>
    public int offset;
    public Text? dbg_offset;
    public RectTransform? rope;
    public SnakeAppleVariants? variants;
    public int player_id;

    public override void OnBegin() => target_pos = Transform.LocalPosition;

    public void SetTarget(SnakeSegment? t)
    {
        if (t != null) target = t;
    }

    public void EnableCollider()
    {
        if (segment_collider != null) segment_collider.Enabled = true;
    }

    public override void Tick()
    {
        if (Time.TimeScale <= 0.1f) return;
        var p = Transform.LocalPosition;
        // A fixed share of the way per frame.
        var next = Vector3.Lerp(p, target_pos, 0.1f);
        if ((next - p).LengthSquared() >= 0.01f)
        {
            UpdateRotation(next, 0.1f);
            Transform.LocalPosition = next;
        }
    }

    /// <summary>Turns (by the share t, the shorter way) to face away from p, so the segment trails behind it.</summary>
    public void UpdateRotation(Vector3 p, float t)
    {
        var d = Transform.LocalPosition - p;
        if (d.X == 0f && d.Y == 0f) return;
        float to = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg - 90f;
        float from = Turn;
        SetTurn(from + Mathx.DeltaAngle(from, to) * Math.Clamp(t, 0f, 1f));
    }

    public override void LateTick()
    {
        if (target == null || rope == null) return;
        var a = Transform.Position;
        var b = target.Transform.Position;
        var d = b - a;
        float scale = MathF.Max(1e-6f, Transform.LossyScale.Y);
        var size = rope.SizeDelta;
        float h = new Vector2(d.X, d.Y).Length() / scale;
        if (MathF.Abs(size.Y - h) > 0.01f) rope.SizeDelta = new Vector2(size.X, h);
        float angle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg - 90f;
        rope.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathx.Deg2Rad);
    }

    /// <summary>A burst in the colour at the segment's place, gone after a second (back to the game's shelf when there is one).</summary>
    public void Explode(Color colour, GameSnake? game = null)
    {
        if (explosion_effect == null || Object.Parent == null) return;
        var fx = game != null ? game.Burst(explosion_effect, Object.Parent) : Instantiate(explosion_effect, Object.Parent);
        var p = Transform.LocalPosition;
        fx.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z - 10f);
        if (fx.GetComponent<UiParticles>() is { } parts)
        {
            parts.start_colour = colour;
            parts.Play();
        }
        if (game == null) Destroy(fx, 1f);
    }

    public float Turn => Transform is RectTransform rt ? rt.RotationZ : Transform.LocalEulerAngles.Z;

    void SetTurn(float degrees) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
}

/// <summary>The look of an apple or of the segment it grew: exactly one of the variant objects shows.</summary>
public sealed class SnakeAppleVariants : Component
{
    public SceneObject?[] variants = [];
    public int id = -1;

    public int variant_id
    {
        get => id;
        set
        {
            id = value;
            foreach (var v in variants) v?.SetActive(false);
            if (id >= 0 && id < variants.Length) variants[id]?.SetActive(true);
        }
    }

    public void ReInit() => variant_id = variants.Length > 0 ? Rand.Index(variants.Length) : -1;

    public override void OnBegin()
    {
        if (id < 0) ReInit();
    }
}

/// <summary>A wall of the field: a snake that bumps into it is pushed back along force.</summary>
public sealed class SnakeBounds : Component
{
    public Vector3 force;
    public float multiplier = 10f;
    public AudioClip[]? clip_bounce;

    public override void OnContactEnter2D(Contact2D collision)
    {
        var snake = collision.OtherBody?.Object.GetComponent<Snake>() ?? collision.OtherObject?.GetComponent<Snake>();
        Log.Info("Bounds Collision: {0}", snake?.Object.Name ?? "");
        if (snake == null) return;
        snake.external_force += force * multiplier;
        Shell.Sound.SoundsManager.manager?.PlayOnce(clip_bounce);
    }
}

/*
 * Builds a bull out of simple shapes and moves it by code, without animation clips.
 * BullModel.Build makes the tree of parts and hands its joints to a BullAnimator, which it adds to
 * the root and returns. The caller then steers that animator through run, triggers and Play, and
 * Tick turns the current state into joint angles each frame.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Arena3D.Bull;

/// <summary>
/// The bull's own little animator on a model of primitives: a gallop while "run" is on, a head toss on the
/// "damage" trigger, and the end states "jump" and "die". It runs on real time so the end poses play while the
/// match stands.
/// </summary>
public sealed class BullAnimator : Component
{
    public Transform? body, head, tail;
    public Transform?[] legs = new Transform?[4];
    public string state = "idle";
    /// <summary>
    /// Separate from state, so the legs can gallop while the head plays the damage toss.
    /// </summary>
    public bool run;
    /// <summary>
    /// The action field counts seconds since the current state began and is -1 when none is timed;
    /// clock drives the endless swinging and is not reset.
    /// </summary>
    float clock, action = -1f;

    public void SetBool(string name, bool value)
    {
        if (name == "run") run = value;
    }

    public void SetTrigger(string name)
    {
        if (name == "damage") { state = "damage"; action = 0f; }
    }

    /// <summary>
    /// Drops back to idle only if the named trigger is the one playing, so a late reset cannot cut
    /// off jump or die.
    /// </summary>
    public void ResetTrigger(string name)
    {
        if (name == state && (name == "damage" || name == "attack")) { state = "idle"; action = -1f; }
    }

    /// <summary>
    /// Takes any name and restarts its time. Names that Tick has no case for look like idle, or
    /// like the gallop while run is on.
    /// </summary>
    public void Play(string name)
    {
        state = name;
        action = 0f;
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        // Real time goes on while the match is paused, so the gallop has to be stopped here by the
        // time scale.
        bool galloping = run && Time.TimeScale > 0.1f && state != "die";
        clock += dt * (galloping ? 14f : 2f);
        float swing = galloping ? MathF.Sin(clock) * 40f : 0f;
        float bob = galloping ? MathF.Abs(MathF.Sin(clock)) * 0.08f : MathF.Sin(clock) * 0.01f;
        float headPitch = galloping ? 18f : MathF.Sin(clock * 0.5f) * 4f, roll = 0f, lift = 0f;
        if (action >= 0f) action += dt;
        switch (state)
        {
            case "damage":
            {
                // Half a sine wave over half a second: the head goes from 0 to -35 degrees at 0.25
                // seconds and back, so it ends without a jump.
                float k = MathF.Sin(MathF.Min(1f, action / 0.5f) * MathF.PI);
                headPitch = -35f * k;
                if (action > 0.5f) { state = "idle"; action = -1f; }
                break;
            }
            case "jump":
                // Jump has no end of its own; the bull goes on hopping, up to 0.35 units high,
                // until another state is set.
                lift = MathF.Abs(MathF.Sin(action * 5f)) * 0.35f;
                headPitch = -20f;
                swing = MathF.Sin(action * 10f) * 25f;
                break;
            case "die":
                // Tips the body over to 90 degrees in 0.6 seconds; the cap then holds it lying
                // there.
                roll = MathF.Min(1f, action / 0.6f) * 90f;
                swing = 30f;
                break;
        }
        if (body != null)
        {
            // Overwritten each frame, so a lasting offset belongs on the root or its parent, not
            // on the body.
            body.LocalPosition = new Vector3(0, bob + lift, 0);
            body.LocalRotation = Rotation.Euler(0, 0, roll);
        }
        if (head != null) head.LocalRotation = Rotation.Euler(headPitch, 0, 0);
        if (tail != null) tail.LocalRotation = Rotation.Euler(-30f + MathF.Sin(clock * 1.5f) * 20f, 0, 0);
        // Legs 0 and 3 swing one way and 1 and 2 the other. In Build's order those are the
        // diagonal pairs, front left with back right.
        for (int i = 0; i < legs.Length; i++)
            if (legs[i] != null) legs[i]!.LocalRotation = Rotation.Euler((i % 2 == 0) == (i < 2) ? swing : -swing, 0, 0);
    }
}

/// <summary>Builds the bull from primitives under a parent, facing the parent's +z.</summary>
public static class BullModel
{
    /// <summary>
    /// Made on the first Build and shared by all bulls after it, so changing one of these colours
    /// changes every bull.
    /// </summary>
    static Material? hide, belly, horn, snout, eye, ring;

    public static BullAnimator Build(SceneObject parent)
    {
        hide ??= new Material("BullHide") { Color = Color.FromHex("#4A2A1C") };
        belly ??= new Material("BullBelly") { Color = Color.FromHex("#6E4330") };
        horn ??= new Material("BullHorn") { Color = Color.FromHex("#F1E6C8") };
        snout ??= new Material("BullSnout") { Color = Color.FromHex("#C98A7A") };
        eye ??= new Material("BullEye") { Color = Color.FromHex("#E8282B") };
        ring ??= new Material("BullRing") { Color = Color.FromHex("#E3B341") };
        var root = new SceneObject("BullModel", parent);
        var body = new SceneObject("Body", root);
        Part(body, "Torso", PrimitiveType.Sphere, new Vector3(0, 0.75f, 0), new Vector3(0.8f, 0.7f, 1.35f), hide);
        Part(body, "Belly", PrimitiveType.Sphere, new Vector3(0, 0.62f, 0.05f), new Vector3(0.7f, 0.5f, 1.1f), belly);
        Part(body, "Hump", PrimitiveType.Sphere, new Vector3(0, 1.0f, 0.3f), new Vector3(0.72f, 0.45f, 0.6f), hide);
        // Head, tail and legs hang from the body, so its roll and lift carry the whole animal
        // along.
        var head = new SceneObject("Head", body);
        head.Transform.LocalPosition = new Vector3(0, 0.95f, 0.62f);
        Part(head, "Skull", PrimitiveType.Sphere, new Vector3(0, 0, 0.2f), new Vector3(0.55f, 0.5f, 0.55f), hide);
        Part(head, "Snout", PrimitiveType.Sphere, new Vector3(0, -0.12f, 0.45f), new Vector3(0.42f, 0.3f, 0.3f), snout);
        Part(head, "Ring", PrimitiveType.Cylinder, new Vector3(0, -0.25f, 0.56f), new Vector3(0.16f, 0.02f, 0.16f), ring);
        Part(head, "EyeL", PrimitiveType.Sphere, new Vector3(-0.2f, 0.08f, 0.4f), new Vector3(0.1f), eye);
        Part(head, "EyeR", PrimitiveType.Sphere, new Vector3(0.2f, 0.08f, 0.4f), new Vector3(0.1f), eye);
        // Runs for -1 and 1, the two sides; s mirrors both the place and the tilt. The base lies
        // nearly flat and the tip nearly upright, which gives a bent horn.
        for (int s = -1; s <= 1; s += 2)
        {
            var baseHorn = Part(head, "Horn" + s, PrimitiveType.Cylinder, new Vector3(s * 0.38f, 0.2f, 0.22f), new Vector3(0.1f, 0.17f, 0.1f), horn);
            baseHorn.Transform.LocalRotation = Rotation.Euler(0, 0, -s * 70f);
            var tip = Part(head, "HornTip" + s, PrimitiveType.Cylinder, new Vector3(s * 0.55f, 0.38f, 0.26f), new Vector3(0.07f, 0.12f, 0.07f), horn);
            tip.Transform.LocalRotation = Rotation.Euler(20f, 0, -s * 15f);
        }
        var tail = new SceneObject("Tail", body);
        tail.Transform.LocalPosition = new Vector3(0, 0.95f, -0.66f);
        Part(tail, "Rope", PrimitiveType.Cylinder, new Vector3(0, -0.25f, 0), new Vector3(0.05f, 0.25f, 0.05f), hide);
        Part(tail, "Tuft", PrimitiveType.Sphere, new Vector3(0, -0.5f, 0), new Vector3(0.12f, 0.16f, 0.12f), belly);
        // The order is front left, front right, back left, back right, and Tick's pairing of the
        // legs depends on it.
        var legs = new Transform?[4];
        (float x, float z)[] at = [(-0.25f, 0.4f), (0.25f, 0.4f), (-0.25f, -0.4f), (0.25f, -0.4f)];
        for (int i = 0; i < 4; i++)
        {
            // An empty joint at hip height with the shin and hoof below it, so turning the joint
            // swings the foot and not the middle of the leg.
            var pivot = new SceneObject("Leg" + i, body);
            pivot.Transform.LocalPosition = new Vector3(at[i].x, 0.55f, at[i].z);
            Part(pivot, "Shin", PrimitiveType.Cylinder, new Vector3(0, -0.27f, 0), new Vector3(0.16f, 0.27f, 0.16f), hide);
            Part(pivot, "Hoof", PrimitiveType.Box, new Vector3(0, -0.52f, 0.02f), new Vector3(0.18f, 0.08f, 0.2f), horn);
            legs[i] = pivot.Transform;
        }
        return root.Add(new BullAnimator { body = body.Transform, head = head.Transform, tail = tail.Transform, legs = legs });
    }

    static SceneObject Part(SceneObject parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.Add(new MeshRenderer(Primitives.Get(type), m));
        return o;
    }
}

/*
 * Builds the snow run's visible pieces out of primitives and plain-coloured materials, and wires
 * the coin to the rules. The scene builder passes an object to the sled, slush, pad and gate
 * methods, which hang their shapes under it, while the pines are placed along the track curve in
 * world space. A coin carries more than looks: its trigger asks SnowCoin.Take, and when that
 * agrees the run adds the point. SnowCoin listens to the static restart event from OnBegin until
 * OnRemoved, which brings taken coins back.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Games.Water3D.SnowRun;

/// <summary>The snow run's look: the snow and its banks, falling snow, sleds, coins, slush, boost pads, the finish and pines.</summary>
public static class SnowLook
{
    public static readonly Color Sky = Color.FromHex("#A9D6F2");

    static readonly Texture Snow = Texture.Generate("snowrun/snow", 64, 128, (u, v) =>
    {
        // Three brightness steps across v, darkest below 0.12, and a grain that swings between
        // 0.94 and 1. At v = 0.05 with the lowest grain, k = 0.93 * 0.94, about 0.87. Red and
        // green are then held slightly under blue, which gives the cold tint.
        float band = v < 0.12f ? 0.93f : v < 0.4f ? 0.97f : 1f;
        float grain = 0.97f + 0.03f * MathF.Sin(u * 40f) * MathF.Cos(v * 70f);
        float k = band * grain;
        return new Color(k * 0.95f, k * 0.97f, k);
    });

    public static Material SnowMaterial() => new("Snow") { Texture = Snow, Color = Color.White };

    /// <summary>The cross-section: flat snow to the border, then banks rising steeply to a high shoulder.</summary>
    public static SR3DTrackProfile Profile() => new()
    {
        points = [new(-2, 0, 0.05f), new(1, 0.6f, 0.2f), new(4, 3.2f, 0.35f), new(7, 7f, 0.55f), new(12, 9f, 0.75f), new(40, 10f, 0.95f)],
        heightMultipliers = [0, 0.3f, 1, 1, 1, 1],
    };

    static SceneObject Shape(string name, SceneObject parent, PrimitiveType type, Material m, Vector3 at, Vector3 scale) =>
        RigParts.Piece(parent, name, Primitives.Get(type), at, scale, m);

    /// <summary>Falling snow in front of the camera; its sideways force follows the camera's moves.</summary>
    public static ParticleSystem Snowfall(SceneObject cam)
    {
        // Being a child of the camera, the emitter travels with it. At 70 flakes a second living
        // 2.5 to 3.5 s, roughly 175 to 245 are in the air. The returned system goes to
        // SnowRunCamera, which rewrites its sideways force each frame.
        var o = new SceneObject("Snowfall", cam);
        o.Transform.LocalPosition = new Vector3(0, 14f, 40f);
        o.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
        var ps = o.Add(new ParticleSystem
        {
            Loop = true, PlayOnActivate = true, Duration = 5f, RateOverTime = 70f, StartLifetime = new MinMax(2.5f, 3.5f),
            StartSpeed = new MinMax(4f, 7f), StartSize = new MinMax(0.35f, 0.7f), StartColor = new Color(1f, 1f, 1f, 0.85f),
            ConeAngle = 20f, Radius = 45f, FadeOut = true,
        });
        return ps;
    }

    public static void Sled(SceneObject o, Color colour)
    {
        var m = new Material("Sled") { Color = colour };
        Shape("Board", o, PrimitiveType.Box, m, new Vector3(0, 0.2f, 0), new Vector3(1.6f, 0.3f, 3.4f));
        var runnerMat = new Material("SledRunner") { Color = Color.FromHex("#3A3F4A") };
        // The step of 2 makes s take -1 and 1, so the rails lie at x = -0.7 and 0.7.
        for (int s = -1; s <= 1; s += 2) Shape("Rail", o, PrimitiveType.Box, runnerMat, new Vector3(s * 0.7f, 0.02f, 0), new Vector3(0.15f, 0.12f, 3.6f));
    }

    /// <summary>
    /// One material shared by the coins, so changing its colour at run time recolours them
    /// together.
    /// </summary>
    static readonly Material Gold = new("Coin") { Color = Color.FromHex("#FFD23C") };

    /// <summary>A coin standing on the snow that pays its point to the first runner through and hides until the restart.</summary>
    public static SceneObject Coin(Game3DSnowRun run)
    {
        var o = new SceneObject("Coin");
        var model = Shape("Disc", o, PrimitiveType.Cylinder, Gold, new Vector3(0, 1.8f, 0), new Vector3(1.8f, 0.12f, 1.8f));
        // Tips the cylinder so its flat faces stand upright; SnowCoin.Tick writes the same 90
        // degrees along with the spin.
        model.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
        var zone = new SceneObject("Zone", o);
        zone.Add(new SphereCollider3D { Radius = 2f, Center = new Vector3(0, 1.8f, 0), IsTrigger = true, Layer = SnowRunScene.ZoneLayer });
        var trigger = zone.Add(new SnowRunTrigger());
        var c = o.Add(new SnowCoin { model = model });
        // Take comes first because it is the gate: hiding the disc leaves the zone active, so a
        // second runner still fires this handler and must be turned away before any point or
        // sound.
        trigger.onTrigger = r =>
        {
            if (!c.Take()) return;
            run.OnPlayerScored(r);
            trigger.PlayClip(Synth.Pop);
        };
        return o;
    }

    public static void Slush(SceneObject o)
    {
        var m = new Material("Slush") { Color = Color.FromHex("#8E9BAA") };
        // The 14 by 8 footprint matches the trigger size given in SnowRunScene.Zones; change both
        // together, or runners slow down where no slush is seen.
        Shape("Patch", o, PrimitiveType.Cylinder, m, new Vector3(0, 0.08f, 0), new Vector3(14f, 0.06f, 8f));
    }

    public static void BoostPad(SceneObject o)
    {
        var m = new Material("Boost") { Color = Color.FromHex("#FF8A3D") };
        var light = new Material("BoostArrow") { Color = Color.FromHex("#FFE0A0") };
        // The 8 by 6 footprint likewise matches the boost trigger's size in SnowRunScene.Zones.
        Shape("Pad", o, PrimitiveType.Box, m, new Vector3(0, 0.1f, 0), new Vector3(8f, 0.12f, 6f));
        for (int i = 0; i < 2; i++)
        {
            // Each arrow is two bars mirrored in x and yawed by opposite angles; the pairs sit at
            // z = -1 and z = 1.2.
            var a = Shape("Arrow", o, PrimitiveType.Box, light, new Vector3(-1.1f, 0.2f, -1f + i * 2.2f), new Vector3(0.6f, 0.1f, 3f));
            a.Transform.LocalRotation = Rotation.Yaw(-40f);
            var b = Shape("Arrow", o, PrimitiveType.Box, light, new Vector3(1.1f, 0.2f, -1f + i * 2.2f), new Vector3(0.6f, 0.1f, 3f));
            b.Transform.LocalRotation = Rotation.Yaw(40f);
        }
    }

    public static void FinishGate(SceneObject o, float halfWidth)
    {
        var post = new Material("FinishPost") { Color = Color.FromHex("#F2EDE2") };
        for (int s = -1; s <= 1; s += 2) Shape("Post", o, PrimitiveType.Cylinder, post, new Vector3(s * (halfWidth + 3f), 8f, 0), new Vector3(0.8f, 9f, 0.8f));
        int tiles = 14;
        // The tiles share the span between the posts evenly. With halfWidth 20 the posts stand at
        // -23 and 23, a tile is 46 / 14, about 3.29 wide, and the half-tile shift below puts the
        // first centre near -21.36, so the banner ends exactly at the post centres.
        float w = 2f * (halfWidth + 3f) / tiles;
        var white = new Material("FinishWhite") { Color = Color.White };
        var black = new Material("FinishBlack") { Color = Color.FromHex("#1E2433") };
        for (int i = 0; i < tiles; i++)
            Shape("Banner", o, PrimitiveType.Box, i % 2 == 0 ? white : black, new Vector3(-(halfWidth + 3f) + w * (i + 0.5f), 16.4f, 0), new Vector3(w, 1.6f, 0.2f));
    }

    /// <summary>Pines on both shoulders, kept apart so the camera culls the far ones.</summary>
    public static void Trees(SceneObject level, SR3DRaceTrackInfo info, float halfWidth)
    {
        var o = new SceneObject("Pines", level);
        var trunk = new Material("PineTrunk") { Color = Color.FromHex("#6B4A2B") };
        var leaves = new Material("Pine") { Color = Color.FromHex("#2E6B4A") };
        var snowCap = new Material("PineSnow") { Color = Color.FromHex("#F4F8FC") };
        int k = 0;
        for (float f = 0.3f; f < info.cnt - 1; f += 0.6f, k++)
            for (int s = -1; s <= 1; s += 2)
            {
                // A repeatable scatter without random numbers, so the forest is the same on each
                // build. The remainder keeps its sign: with halfWidth 20, k = 0 gives 33 on the -1
                // side and 39 on the other, k = 1 gives 40 and 36. Distances stay within 33 to 45.
                float away = halfWidth + 16f + (k * 7 + s * 3) % 10;
                var at = info.GetTrackCenterPoint(f) + info.GetNormal(f) * away * s + new Vector3(0, 9f, 0);
                var t = Shape("Trunk", o, PrimitiveType.Cylinder, trunk, at + new Vector3(0, 1.5f, 0), new Vector3(0.9f, 1.5f, 0.9f));
                t.Transform.Position = at + new Vector3(0, 1.5f, 0);
                // Crown and cap start at zero and get their place from the world position set
                // right after.
                var c = Shape("Crown", o, PrimitiveType.Cone, leaves, Vector3.Zero, new Vector3(5f, 8f, 5f));
                c.Transform.Position = at + new Vector3(0, 6.5f, 0);
                var cap = Shape("Cap", o, PrimitiveType.Cone, snowCap, Vector3.Zero, new Vector3(2.4f, 3f, 2.4f));
                cap.Transform.Position = at + new Vector3(0, 10f, 0);
            }
    }
}

/// <summary>A coin's state: taken once, shown again at every restart.</summary>
public sealed class SnowCoin : Component
{
    public SceneObject? model;
    public bool taken;
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        // The delegate is kept in a field so that OnRemoved takes off the very instance that was
        // added; a new lambda there would not match and the static event would keep the coin
        // alive.
        onRestart ??= () =>
        {
            taken = false;
            model?.SetActive(true);
        };
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    /// <summary>
    /// True for the first call after a start or restart, false until the next restart.
    /// </summary>
    public bool Take()
    {
        if (taken) return false;
        taken = true;
        model?.SetActive(false);
        return true;
    }

    public override void Tick()
    {
        // A turn takes 3 s: at 4 s the angle is 480 % 360 = 120 degrees. The remainder is taken in
        // double before the cast, so the float stays precise in long sessions.
        if (model != null && !taken) model.Transform.LocalRotation = Rotation.Euler(90f, 0, (float)(Time.ScaledTime * 120.0 % 360.0));
    }
}

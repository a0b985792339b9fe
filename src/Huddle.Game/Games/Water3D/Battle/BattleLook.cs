/*
 * Builds the raft battle's visuals in code from primitive shapes, plain materials and one-shot
 * particle bursts. The cannon, hit point and pickup methods attach their parts directly to an
 * object the caller passes in, while bombs, blasts, splashes and auras are templates whose builder
 * makes a root object of its own. A bomb carries its own landing handlers: they place a splash or
 * a blast through a shared helper, which also schedules that effect's removal, and then the bomb
 * goes. Pickup crates and auras take their colour from one table by bonus kind, so the two match.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Games.Water3D.Battle;

/// <summary>The battle's models and effects: bombs, blasts, cannons, hit point bars, pickups and bonus auras.</summary>
public static class BattleLook
{
    public static readonly Color PirateFlag = Color.FromHex("#1E2433");
    public static readonly Color PirateCloth = Color.FromHex("#2B2B2B");
    static readonly Material Iron = new("CannonIron") { Color = Color.FromHex("#2E3440") };
    static readonly Material BombMat = new("Bomb") { Color = Color.FromHex("#1B1E24") };

    static SceneObject Shape(string name, SceneObject parent, PrimitiveType type, Material m, Vector3 at, Vector3 scale) =>
        RigParts.Piece(parent, name, Primitives.Get(type), at, scale, m);

    public static void CannonModel(SceneObject deck)
    {
        var c = new SceneObject("CannonModel", deck);
        c.Transform.LocalPosition = new Vector3(0, 0.9f, 2.2f);
        Shape("Base", c, PrimitiveType.Box, new Material("CannonBase") { Color = RaftLook.WoodDark }, Vector3.Zero, new Vector3(1.3f, 0.5f, 1.4f));
        var barrel = Shape("Barrel", c, PrimitiveType.Cylinder, Iron, new Vector3(0, 0.5f, 0.5f), new Vector3(0.7f, 1.1f, 0.7f));
        // The barrel is longest along its own Y, so 75 degrees about X lays it down to 15 degrees
        // short of horizontal.
        barrel.Transform.LocalRotation = Rotation.Euler(75f, 0, 0);
    }

    /// <summary>
    /// Balls over the object, one per hit point left, on a small ring so that every camera of the split sees them
    /// whichever way the raft turns: green while whole, then yellow, then red.
    /// </summary>
    public static SR3DDestroyableObject.DamageIndicator[] HpBars(SceneObject owner, int maxHp)
    {
        // The sets share this holder, and nothing here switches them on or off; the returned hit
        // point ranges tell the owner which set belongs to which value.
        var holder = new SceneObject("HP", owner);
        holder.Transform.LocalPosition = new Vector3(0, 5.2f, 0);
        var list = new SR3DDestroyableObject.DamageIndicator[maxHp];
        for (int hp = 1; hp <= maxHp; hp++)
        {
            // With maxHp 3 the shares are 1, 0.67 and 0.33, giving green, yellow and red. Exactly
            // half counts as red, as with 2 of 4, and a maxHp of 1 has only a green ball.
            float k = hp / (float)maxHp;
            var m = new Material("Hp" + hp) { Color = k > 0.99f ? Color.FromHex("#3DBE55") : k > 0.5f ? Color.FromHex("#FFD23C") : Color.FromHex("#E8413C") };
            var set = new SceneObject("Hp" + hp, holder);
            for (int i = 0; i < hp; i++)
            {
                // A single ball sits in the centre; more are spaced evenly round the ring, so two
                // land at z 0.75 and -0.75.
                float a = hp == 1 ? 0f : i * 2f * MathF.PI / hp;
                float r = hp == 1 ? 0f : 0.75f;
                Shape("Ball", set, PrimitiveType.Sphere, m, new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), new Vector3(0.9f));
            }
            // Minimum and maximum are equal, so each set stands for exactly one value, stored at
            // index hp - 1. Zero hit points has no entry.
            list[hp - 1] = new SR3DDestroyableObject.DamageIndicator { hpMin = hp, hpMax = hp, indicator = set };
        }
        return list;
    }

    /// <summary>
    /// Parented to the level holder, not to whatever caused it, so the effect outlives a bomb that
    /// destroys itself. The 2 second limit must stay above the longest particle life, 0.9 seconds
    /// in Burst.
    /// </summary>
    static void Effect(Template t, Vector3 at) =>
        SceneObject.Destroy(SceneObject.Instantiate(t, Game3D.Match.Game3DScene.level_holder?.Object, at, Quaternion.Identity), 2f);

    static ParticleSystem Burst(SceneObject o, Color colour, int count, float speed, float size)
    {
        o.Transform.LocalRotation = Rotation.Euler(-90f, 0, 0);
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.4f, RateOverTime = 0f, StartLifetime = new MinMax(0.5f, 0.9f),
            StartSpeed = new MinMax(speed * 0.5f, speed), StartSize = new MinMax(size * 0.6f, size), StartColor = colour,
            ConeAngle = 50f, GravityModifier = 1.4f, FadeOut = true,
        });
        // The emission rate is zero, so this burst at time 0 releases all the particles, and count
        // is the total.
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    public static readonly Template Splash = new("BombSplash", () =>
    {
        var o = new SceneObject("Splash");
        Burst(o, new Color(0.92f, 0.97f, 1f, 0.9f), 16, 9f, 1.1f);
        return o;
    });

    public static readonly Template Explosion = new("RaftBlast", () =>
    {
        var o = new SceneObject("Blast");
        Burst(o, Color.FromHex("#FF8A3D"), 24, 14f, 2.2f);
        var smoke = new SceneObject("Smoke", o);
        Burst(smoke, new Color(0.3f, 0.3f, 0.32f, 0.8f), 12, 6f, 3f);
        return o;
    });

    public static readonly Template Bomb = new("RaftBomb", () =>
    {
        var o = new SceneObject("Bomb");
        o.Transform.LocalScale = new Vector3(1.3f);
        o.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Sphere), BombMat));
        // The mask is a single bit, so it selects the track layer alone.
        var b = o.Add(new SR3DBombFlying { speed = 1.1f, height = 12f, layerMask = 1 << RaftRaceScene.TrackLayer });
        // The position is read when the handler runs, which puts the effect where the bomb came
        // down, not where it was launched.
        b.onLandedWater.Add(() => Effect(Splash, o.Transform.Position));
        b.onLandedCollider.Add(() => Effect(Explosion, o.Transform.Position));
        b.onLanded.Add(b.DestroSelf);
        return o;
    });

    /// <summary>
    /// Indexed by bonus kind: 0 fire, 1 speed, 2 shield. Reordering recolours crates and auras
    /// together, and any other kind throws.
    /// </summary>
    static readonly Color[] PickupColours = [Color.FromHex("#FF6A2B"), Color.FromHex("#3DBE55"), Color.FromHex("#4AA8FF")];

    /// <summary>A floating crate in the bonus's colour on a buoy ring; returns what hides while it is taken.</summary>
    public static SceneObject PickupModel(SceneObject parent, int kind)
    {
        var look = new SceneObject("Look", parent);
        look.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var m = new Material("Pickup" + kind) { Color = PickupColours[kind] };
        Shape("Crate", look, PrimitiveType.Box, m, Vector3.Zero, new Vector3(2.2f, 2.2f, 2.2f));
        // Slightly wider than the crate, 2.35 against 2.2, so the band stands 0.075 proud on each
        // side instead of sharing the crate's faces.
        Shape("Band", look, PrimitiveType.Box, new Material("PickupBand") { Color = Color.White }, Vector3.Zero, new Vector3(2.35f, 0.5f, 2.35f));
        Shape("Buoy", look, PrimitiveType.Cylinder, new Material("Buoy") { Color = Color.White.WithAlpha(0.9f) }, new Vector3(0, -1.3f, 0), new Vector3(3.6f, 0.15f, 3.6f));
        return look;
    }

    /// <summary>
    /// The sphere is stretched into a flattened shape, longest along Z: radius 4 gives 8 wide, 4.8
    /// high and 9.6 long. Height moves its centre up or, when negative, down.
    /// </summary>
    static Template Aura(string name, int kind, float radius, float height) => new(name, () =>
    {
        var o = new SceneObject(name);
        var m = new Material(name) { Color = PickupColours[kind].WithAlpha(0.35f), Transparent = true };
        Shape("Shape", o, PrimitiveType.Sphere, m, new Vector3(0, height, 0), new Vector3(radius * 2f, radius * 1.2f, radius * 2.4f));
        return o;
    });

    public static readonly Template FireAura = Aura("FireAura", 0, 1.2f, 2.6f);
    public static readonly Template SpeedAura = Aura("SpeedAura", 1, 2.6f, -0.2f);
    public static readonly Template ShieldBubble = Aura("ShieldBubble", 2, 4f, 1.2f);
}

/*
 * Builds weapons, shot effects and pick-up kinds in code, from primitive meshes and particle
 * systems. The Melee and Ranged lists pair each weapon's combat figures with a model template; W
 * makes the common root with its WeaponInfo, and a build delegate per weapon adds the pieces and
 * the muzzle burst. Bonuses assembles the pick-up kinds, taking its timed weapons from the two
 * lists by id. Sign gives each kind a floating shape, which BonusBob3D then moves every frame.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D;

/// <summary>
/// Fighting content built from primitives: melee and ranged weapon lists whose models carry a muzzle burst and a
/// hit effect, the shot tracer, and the bonus kinds with pick-up signs that show what they give.
/// Sizes suit the kit's 1.5-unit models; effects are in world units for characters about ten units tall.
/// </summary>
public static class CombatKit
{
    static readonly Color Steel = Color.FromHex("#9AA3AE"), Dark = Color.FromHex("#30323A"), Wood = Color.FromHex("#8B5A2B");

    /// <summary>
    /// An id is unique only within its list: "default" occurs both here and in Ranged, so a lookup
    /// by id must go to the right list. Bonuses asks for "hammer" by that text, so a new id has to
    /// be changed there too.
    /// </summary>
    public static readonly ListWeapons Melee = new()
    {
        isPrimaryWeapon = true,
        objects =
        [
            new WeaponParams { id = "default", type = 0, param_value = 24, distance = 14f, angle = 60f, weapon_template = Sword() },
            new WeaponParams
            {
                id = "hammer", type = 0, param_value = 30, attackSpeed = 0.8f, distance = 14f, weapon_template = Hammer(),
                custom_fire = new WeaponCustomHummer { radius = 16f, effectObject = Shockwave, effectLifetime = 0.5f },
            },
        ],
    };

    /// <summary>
    /// The shotgun's angle and distance also steer its custom fire: 40 and 40 make
    /// WeaponCustomShotgun search cones of 40, 20 and 10 degrees and cast its miss rays 36 units
    /// far. Bonuses looks this entry up by the id "shotgun".
    /// </summary>
    public static readonly ListWeapons Ranged = new()
    {
        isPrimaryWeapon = false,
        objects =
        [
            new WeaponParams { id = "default", type = 1, param_value = 34, distance = 48f, angle = 40f, weapon_template = Rifle() },
            new WeaponParams
            {
                id = "shotgun", type = 1, param_value = 22, distance = 40f, angle = 40f, attackSpeed = 0.7f, weapon_template = Shotgun(),
                custom_fire = new WeaponCustomShotgun { bullets_count = 3 },
            },
            new WeaponParams { id = "blaster", type = 2, param_value = 18, distance = 36f, angle = 50f, attackSpeed = 1.3f, weapon_template = Blaster() },
        ],
    };

    /// <summary>Every weapon of both lists, melee first.</summary>
    public static IEnumerable<WeaponParams> All => (Melee.objects ?? []).Concat(Ranged.objects ?? []).OfType<WeaponParams>();

    /// <summary>A yellow streak: the tracer jumps to its target and the trail draws the shot.</summary>
    public static readonly Template Tracer = new("Tracer", () =>
    {
        var o = new SceneObject("Tracer");
        // The trail lasts 0.25 s, well inside the 2 s that FireTrace leaves the object alive after
        // the jump, so the streak is gone before the object is. A trail lifetime above 2 s would
        // be cut short.
        o.Add(new TrailRenderer { Lifetime = 0.25f, StartWidth = 0.7f, EndWidth = 0.1f, MinVertexDistance = 0.2f,
            StartColor = Color.FromHex("#FFE680"), EndColor = new Color(1f, 0.6f, 0.2f, 0f) });
        o.Add(new FireTrace());
        return o;
    });

    /// <summary>
    /// One burst is the whole effect: the rate is 0 and nothing loops, so 14 particles leave at
    /// time 0 and none follow. PlayOnActivate starts it without a call. Nothing in the template
    /// removes the object afterwards, so that is left to the code that spawns it.
    /// </summary>
    static Template HitSparks(string name, Color c) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.Add(new WeaponHitEffect());
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.4f, RateOverTime = 0f, StartLifetime = new MinMax(0.2f, 0.45f),
            StartSpeed = new MinMax(6f, 14f), StartSize = new MinMax(0.6f, 1.2f), StartColor = c, ConeAngle = 50f,
            GravityModifier = 1.5f, FadeOut = true,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 14));
        return o;
    });

    static readonly Template MeleeHit = HitSparks("HitMelee", Color.FromHex("#FFFFFF"));
    static readonly Template ShotHit = HitSparks("HitShot", Color.FromHex("#FFB347"));

    /// <summary>The hammer's ground ring.</summary>
    public static readonly Template Shockwave = new("Shockwave", () =>
    {
        var o = new SceneObject("Shockwave");
        // The flat ring is a child of its own, so that its 32 by 0.2 by 32 scale does not stretch
        // the dust system on the root. The small lift keeps it from lying in the same plane as
        // ground at the root's height.
        var ring = new SceneObject("Ring", o);
        ring.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        ring.Transform.LocalScale = new Vector3(32f, 0.2f, 32f);
        ring.Add(new MeshRenderer(RigParts.Cylinder, new Material("shock", new Color(1f, 0.9f, 0.5f, 0.45f))));
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.4f, RateOverTime = 0f, Shape = EmitShape.Sphere, Radius = 4f,
            StartLifetime = new MinMax(0.3f, 0.5f), StartSpeed = new MinMax(10f, 18f), StartSize = new MinMax(1.2f, 2f),
            StartColor = Color.FromHex("#D9C7A0"), FadeOut = true,
        });
        // All 24 particles start together and live at most 0.5 s, so the dust is over half a
        // second after the effect begins.
        ps.Bursts.Add(new ParticleBurst(0f, 24));
        return o;
    });

    /// <summary>The muzzle burst, played by <see cref="WeaponInfo.DoEffectFire"/>.</summary>
    static ParticleSystem Muzzle(SceneObject weapon, Vector3 at, Color c)
    {
        // The burst hangs under the weapon and so moves with it; its position is in the weapon's
        // own coordinates. PlayOnActivate is off because the model appears when the weapon is
        // taken up, which must not look like a shot.
        var m = new SceneObject("Muzzle", weapon);
        m.Transform.LocalPosition = at;
        var ps = m.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = false, Duration = 0.2f, RateOverTime = 0f, StartLifetime = new MinMax(0.08f, 0.2f),
            StartSpeed = new MinMax(4f, 10f), StartSize = new MinMax(0.8f, 1.6f), StartColor = c, ConeAngle = 18f, FadeOut = true,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        return ps;
    }

    /// <summary>
    /// The WeaponInfo is added before build runs, because each build delegate stores its muzzle
    /// burst in effect_fire. A new model therefore needs only its pieces and that one assignment.
    /// </summary>
    static Template W(string name, Template hit, Action<SceneObject, WeaponInfo> build) => new(name, () =>
    {
        var r = new SceneObject(name);
        var info = r.AddComponent<WeaponInfo>();
        info.hit_template = hit;
        build(r, info);
        return r;
    });

    /// <summary>
    /// The weapon models lie along Z, with the hand's end near the origin and the striking end or
    /// muzzle at positive Z. Cylinders take their length from the Y scale, so a turn of 90 degrees
    /// about X lays them along the weapon.
    /// </summary>
    static Template Sword() => W("Sword", MeleeHit, (r, w) =>
    {
        RigParts.Piece(r, "Grip", RigParts.Cylinder, new Vector3(0, 0, 0.02f), new Vector3(0.06f, 0.09f, 0.06f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Guard", RigParts.Box, new Vector3(0, 0, 0.12f), new Vector3(0.26f, 0.05f, 0.05f), RigParts.Plain(Color.FromHex("#C9A23A")));
        RigParts.Piece(r, "Blade", RigParts.Box, new Vector3(0, 0, 0.45f), new Vector3(0.09f, 0.025f, 0.6f), RigParts.Plain(Steel));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.6f), Color.FromHex("#E8F4FF"));
    });

    /// <summary>
    /// The head and the burst share z 0.6, so the burst comes out of the head; move the two
    /// together.
    /// </summary>
    static Template Hammer() => W("Hammer", MeleeHit, (r, w) =>
    {
        RigParts.Piece(r, "Handle", RigParts.Cylinder, new Vector3(0, 0, 0.25f), new Vector3(0.07f, 0.3f, 0.07f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Head", RigParts.Box, new Vector3(0, 0, 0.6f), new Vector3(0.36f, 0.22f, 0.22f), RigParts.Plain(Color.FromHex("#5C6470")));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.6f), Color.FromHex("#D9C7A0"));
    });

    /// <summary>
    /// Plain pieces get a fixed colour here, while the Tinted body is given none. The burst sits at
    /// the barrel's height of 0.04 and ahead of its centre, at z 0.64 against 0.44, so a moved
    /// barrel needs its burst moved as well.
    /// </summary>
    static Template Rifle() => W("Rifle", ShotHit, (r, w) =>
    {
        RigParts.Piece(r, "Stock", RigParts.Box, new Vector3(0, 0, -0.08f), new Vector3(0.08f, 0.14f, 0.22f), RigParts.Plain(Wood));
        RigParts.Tinted(r, "Body", RigParts.Box, new Vector3(0, 0.02f, 0.14f), new Vector3(0.1f, 0.12f, 0.26f));
        RigParts.Piece(r, "Barrel", RigParts.Cylinder, new Vector3(0, 0.04f, 0.44f), new Vector3(0.04f, 0.18f, 0.04f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Sight", RigParts.Box, new Vector3(0, 0.11f, 0.12f), new Vector3(0.03f, 0.04f, 0.1f), RigParts.Plain(Dark));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.04f, 0.64f), Color.FromHex("#FFC04D"));
    });

    /// <summary>
    /// The barrels lie 0.035 to either side of the middle, and one burst between them at x 0 serves
    /// both. The number of shots comes from WeaponCustomShotgun.bullets_count, not from the model.
    /// </summary>
    static Template Shotgun() => W("Shotgun", ShotHit, (r, w) =>
    {
        RigParts.Piece(r, "Stock", RigParts.Box, new Vector3(0, -0.02f, -0.06f), new Vector3(0.1f, 0.16f, 0.22f), RigParts.Plain(Wood));
        RigParts.Piece(r, "BarrelL", RigParts.Cylinder, new Vector3(-0.035f, 0.03f, 0.3f), new Vector3(0.06f, 0.22f, 0.06f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "BarrelR", RigParts.Cylinder, new Vector3(0.035f, 0.03f, 0.3f), new Vector3(0.06f, 0.22f, 0.06f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Tinted(r, "Pump", RigParts.Box, new Vector3(0, -0.02f, 0.26f), new Vector3(0.12f, 0.06f, 0.14f));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.03f, 0.54f), Color.FromHex("#FF8A3D"));
    });

    /// <summary>
    /// The burst repeats the coil's colour and starts just ahead of the coil's centre, at z 0.5
    /// against 0.46.
    /// </summary>
    static Template Blaster() => W("Blaster", ShotHit, (r, w) =>
    {
        RigParts.Tinted(r, "Body", RigParts.Box, new Vector3(0, 0.04f, 0.12f), new Vector3(0.14f, 0.16f, 0.32f));
        RigParts.Piece(r, "Barrel", RigParts.Cylinder, new Vector3(0, 0.06f, 0.34f), new Vector3(0.07f, 0.1f, 0.07f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Coil", RigParts.Sphere, new Vector3(0, 0.06f, 0.46f), new Vector3(0.09f), RigParts.Plain(Color.FromHex("#6FE3FF")));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.06f, 0.5f), Color.FromHex("#6FE3FF"));
    });

    // Bonus signs: a shape and colour per kind, bobbing over the pick-up.

    static Template Sign(string name, Action<SceneObject> build) => new(name, () =>
    {
        var o = new SceneObject(name);
        // Only this child is bobbed and turned, so the root keeps the place it was given. Resting
        // at 5 with a swing of 1.2, the sign moves between heights 3.8 and 6.2.
        var body = new SceneObject("Sign", o);
        body.Transform.LocalPosition = new Vector3(0, 5f, 0);
        body.Transform.LocalScale = new Vector3(1.8f);   // readable from the battle camera
        // Parts are laid out before the body's scale, so their sizes and offsets grow 1.8 times: a
        // cone set 0.6 forward ends up 1.08 from the middle.
        build(body);
        // The target is set as the component is created, because BonusBob3D reads its rest
        // position once, in OnBegin.
        o.Add(new BonusBob3D { target = body.Transform });
        return o;
    });

    static void Part(SceneObject p, Mesh mesh, Vector3 pos, Vector3 scale, Color c, Vector3? euler = null) =>
        RigParts.Piece(p, "Part", mesh, pos, scale, RigParts.Plain(c), euler);

    public static readonly Color HealthColour = Color.FromHex("#E8434F"), ShieldColour = Color.FromHex("#3D8BFF"),
        SpeedColour = Color.FromHex("#FFD23F"), WeaponColour = Color.FromHex("#52C46A");

    /// <summary>The pick-up kinds of a battle: health, a shield, speed and a timed weapon.</summary>
    public static Bonus3DBase[] Bonuses() =>
    [
        new Bonus3DHealth { health_amount = 80, indicator_template = Sign("HealthSign", s =>
        {
            // Two bars with their x and y sizes swapped cross in the middle and form a plus.
            Part(s, RigParts.Box, Vector3.Zero, new Vector3(3.6f, 1.2f, 1.2f), HealthColour);
            Part(s, RigParts.Box, Vector3.Zero, new Vector3(1.2f, 3.6f, 1.2f), HealthColour);
        }) },
        new Bonus3DProtection { bonus_time = 8f, effect_protection = ShieldBubble, indicator_template = Sign("ShieldSign", s =>
        {
            Part(s, RigParts.Cylinder, Vector3.Zero, new Vector3(3.2f, 0.3f, 3.2f), ShieldColour, new Vector3(90, 0, 0));
            Part(s, RigParts.Sphere, new Vector3(0, 0, -0.3f), new Vector3(1.2f), Color.White);
        }) },
        new Bonus3DSpeedMod { speed_multiplier = 1.6f, bonus_time = 8f, indicator_template = Sign("SpeedSign", s =>
        {
            // Two equal cones 1.4 apart along Z, both turned the same way, read as a double arrow.
            Part(s, RigParts.Cone, new Vector3(0, 0, 0.6f), new Vector3(1.8f, 1.6f, 1.8f), SpeedColour, new Vector3(90, 0, 0));
            Part(s, RigParts.Cone, new Vector3(0, 0, -0.8f), new Vector3(1.8f, 1.6f, 1.8f), SpeedColour, new Vector3(90, 0, 0));
        }) },
        new Bonus3DWeapon { bonus_time = 10f, weapons_list = new ListWeapons { objects = [Ranged.GetObjectById("shotgun")!, Melee.GetObjectById("hammer")!] },
            indicator_template = Sign("WeaponSign", s =>
            {
                Part(s, RigParts.Box, new Vector3(0, 0, -0.6f), new Vector3(0.8f, 1.2f, 1.6f), Color.FromHex("#8B5A2B"));
                Part(s, RigParts.Cylinder, new Vector3(0, 0.2f, 1.2f), new Vector3(0.5f, 1.4f, 0.5f), WeaponColour, new Vector3(90, 0, 0));
            }) },
    ];

    /// <summary>
    /// Bonus3DProtection places this under its carrier. The centre at 5 is half the height of a
    /// character about ten units tall, and the alpha of 0.3 lets the character show through. It has
    /// no lifetime of its own; the bonus destroys it on drop.
    /// </summary>
    static readonly Template ShieldBubble = new("ShieldBubble", () =>
    {
        var o = new SceneObject("ShieldBubble");
        o.Transform.LocalPosition = new Vector3(0, 5f, 0);
        o.Transform.LocalScale = new Vector3(11f);
        o.Add(new MeshRenderer(RigParts.Sphere, new Material("shield", ShieldColour.WithAlpha(0.3f))));
        return o;
    });
}

/// <summary>Bobs and turns a pick-up's sign so it reads as something to take.</summary>
public sealed class BonusBob3D : Component
{
    public Transform? target;
    /// <summary>
    /// The height is the swing to each side of the rest position, so the full travel is 2.4. The
    /// period is in seconds, and 90 degrees a second makes a full turn in 4 s.
    /// </summary>
    public float height = 1.2f, period = 1.6f, turn_speed = 90f;
    float phase;
    Vector3 rest;

    public override void OnBegin()
    {
        // The rest position is read only here, so the target must be set and in place by now; a
        // later move from outside is overwritten by the next Tick.
        if (target != null) rest = target.LocalPosition;
    }

    public override void Tick()
    {
        if (target == null) return;
        phase += Time.DeltaTime;
        // The offset is worked out from the rest position each time, not added to the last one, so
        // errors do not build up. With a period of 1.6, a phase of 0.4 gives +1.2, 0.8 gives 0 and
        // 1.2 gives -1.2.
        target.LocalPosition = rest + Vector3.UnitY * height * MathF.Sin(phase * MathF.Tau / period);
        target.LocalRotation = Rotation.Yaw(phase * turn_speed);
    }
}

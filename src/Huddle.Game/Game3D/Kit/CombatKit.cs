/*
 * Defines the battle content of the kit: two weapon lists, effect templates, pick-up bonuses with
 * their signs, and the sounds of the weapons. A weapon entry holds a template from W, whose
 * builder creates the model, gives it a WeaponInfo and a sound, and lets a function per weapon add
 * the pieces and the muzzle burst. CombatSounds synthesises each clip on first use and keeps it.
 * Bonuses picks two weapons out of the lists by id, and BonusBob3D moves the signs. Both lists
 * have an entry called default, so an id singles out a weapon only together with its list.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// Fighting content built from primitives: melee and ranged weapon lists whose models carry a muzzle burst and a
/// hit effect, the shot tracer, and the bonus kinds with pick-up signs that show what they give.
/// Sizes suit the kit's 1.5-unit models; effects are in world units for characters about ten units tall.
/// </summary>
public static class CombatKit
{
    /// <summary>
    /// Colours shared by several weapon builders, so a change here recolours all the weapons that
    /// use them; a colour needed by a single weapon is written beside its piece.
    /// </summary>
    static readonly Color Steel = Color.FromHex("#9AA3AE"), Dark = Color.FromHex("#30323A"), Wood = Color.FromHex("#8B5A2B");

    /// <summary>The melee weapons: the wardrobe sells them and every fighting game hands them out by their ids.</summary>
    public static readonly ListWeapons Melee = new()
    {
        id = "weapons",
        isPrimaryWeapon = true,
        objects =
        [
            new WeaponParams { id = "default", type = 0, param_value = 24, distance = 14f, angle = 60f, weapon_template = Sword() },
            new WeaponParams
            {
                id = "hammer", type = 0, param_value = 30, cost_gold = 300, attackSpeed = 0.8f, distance = 14f, weapon_template = Hammer(),
                custom_fire = new WeaponCustomHummer { radius = 16f, effectObject = Shockwave, effectLifetime = 0.5f },
            },
            new WeaponParams { id = "bat", type = 0, param_value = 22, cost_gold = 150, attackSpeed = 1.1f, distance = 14f, angle = 60f, weapon_template = Bat() },
            new WeaponParams { id = "club", type = 0, param_value = 26, cost_gold = 200, attackSpeed = 0.95f, distance = 14f, angle = 60f, weapon_template = Club() },
            new WeaponParams { id = "axe", type = 0, param_value = 28, cost_gold = 250, attackSpeed = 0.9f, distance = 14f, angle = 55f, weapon_template = Axe() },
            // Reach for speed: the spear strikes farther and narrower.
            new WeaponParams { id = "spear", type = 0, param_value = 22, cost_gold = 350, distance = 18f, angle = 35f, weapon_template = Spear() },
            new WeaponParams { id = "mace", type = 0, param_value = 30, cost_gold = 400, sale_end_time = KitHats.SaleEnd(), attackSpeed = 0.85f, distance = 14f, angle = 60f, weapon_template = Mace() },
            new WeaponParams { id = "katana", type = 0, param_value = 22, cost_gold = 450, attackSpeed = 1.3f, distance = 15f, angle = 60f, weapon_template = Katana() },
        ],
    };

    /// <summary>The ranged weapons, the wardrobe's second slot.</summary>
    public static readonly ListWeapons Ranged = new()
    {
        id = "weapons2",
        isPrimaryWeapon = false,
        objects =
        [
            new WeaponParams { id = "default", type = 1, param_value = 34, distance = 48f, angle = 40f, weapon_template = Rifle() },
            new WeaponParams
            {
                id = "shotgun", type = 1, param_value = 22, cost_gold = 300, distance = 40f, angle = 40f, attackSpeed = 0.7f, weapon_template = Shotgun(),
                custom_fire = new WeaponCustomShotgun { bullets_count = 3 },
            },
            new WeaponParams { id = "blaster", type = 2, param_value = 18, cost_gold = 250, distance = 36f, angle = 50f, attackSpeed = 1.3f, weapon_template = Blaster() },
            new WeaponParams { id = "pistol", type = 1, param_value = 20, cost_gold = 150, distance = 36f, angle = 45f, attackSpeed = 1.4f, weapon_template = Pistol() },
            new WeaponParams { id = "bubble", type = 2, param_value = 16, cost_gold = 200, distance = 32f, angle = 55f, attackSpeed = 1.5f, weapon_template = Bubble() },
            new WeaponParams { id = "crossbow", type = 1, param_value = 40, cost_gold = 350, distance = 52f, angle = 30f, attackSpeed = 0.7f, weapon_template = Crossbow() },
            new WeaponParams { id = "laser", type = 2, param_value = 26, cost_gold = 450, sale_end_time = KitHats.SaleEnd(), distance = 50f, angle = 35f, weapon_template = Laser() },
            new WeaponParams { id = "cannon", type = 1, param_value = 48, cost_gold = 550, distance = 44f, angle = 40f, attackSpeed = 0.55f, weapon_template = HandCannon() },
        ],
    };

    /// <summary>Every weapon of both lists, melee first.</summary>
    public static IEnumerable<WeaponParams> All => (Melee.objects ?? []).Concat(Ranged.objects ?? []).OfType<WeaponParams>();

    /// <summary>A yellow streak: the tracer jumps to its target and the trail draws the shot.</summary>
    public static readonly Template Tracer = new("Tracer", () =>
    {
        var o = new SceneObject("Tracer");
        // The end colour has alpha 0 and the width drops from 0.7 to 0.1, so the streak thins out
        // and fades within its quarter second instead of being cut off.
        o.Add(new TrailRenderer { Lifetime = 0.25f, StartWidth = 0.7f, EndWidth = 0.1f, MinVertexDistance = 0.2f,
            StartColor = Color.FromHex("#FFE680"), EndColor = new Color(1f, 0.6f, 0.2f, 0f) });
        o.Add(new FireTrace());
        return o;
    });

    /// <summary>
    /// A one-shot spray in the given colour. The name serves both the template and the object it
    /// builds.
    /// </summary>
    static Template HitSparks(string name, Color c) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.Add(new WeaponHitEffect());
        // Starts by itself as soon as the effect is activated, unlike the muzzle burst, which
        // waits to be played. With a rate of 0 and no loop, the sparks come only from the burst
        // added below.
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.4f, RateOverTime = 0f, StartLifetime = new MinMax(0.2f, 0.45f),
            StartSpeed = new MinMax(6f, 14f), StartSize = new MinMax(0.6f, 1.2f), StartColor = c, ConeAngle = 50f,
            GravityModifier = 1.5f, FadeOut = true,
        });
        // All 14 sparks leave at time 0; without this line the system would run and show nothing,
        // as its rate is 0.
        ps.Bursts.Add(new ParticleBurst(0f, 14));
        return o;
    });

    static readonly Template MeleeHit = HitSparks("HitMelee", Color.FromHex("#FFFFFF"));
    static readonly Template ShotHit = HitSparks("HitShot", Color.FromHex("#FFB347"));

    /// <summary>The hammer's ground ring.</summary>
    public static readonly Template Shockwave = new("Shockwave", () =>
    {
        var o = new SceneObject("Shockwave");
        var ring = new SceneObject("Ring", o);
        ring.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The scale of 32 is twice the radius of 16 in the hammer's custom fire. Change one and
        // the other should follow, or the ring no longer shows the area struck.
        ring.Transform.LocalScale = new Vector3(32f, 0.2f, 32f);
        ring.Add(new MeshRenderer(RigParts.Cylinder, new Material("shock", new Color(1f, 0.9f, 0.5f, 0.45f))));
        // Dust starts within 4 units of the centre and flies outward at 10 to 18 units a second
        // for at most half a second, so it covers at most 18 x 0.5 = 9 units on top of that.
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.4f, RateOverTime = 0f, Shape = EmitShape.Sphere, Radius = 4f,
            StartLifetime = new MinMax(0.3f, 0.5f), StartSpeed = new MinMax(10f, 18f), StartSize = new MinMax(1.2f, 2f),
            StartColor = Color.FromHex("#D9C7A0"), FadeOut = true,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 24));
        return o;
    });

    /// <summary>The muzzle burst, played by <see cref="WeaponInfo.DoEffectFire"/>.</summary>
    static ParticleSystem Muzzle(SceneObject weapon, Vector3 at, Color c)
    {
        // A child of the weapon, so the burst moves and turns with the model. The point is given
        // in the weapon's own space.
        var m = new SceneObject("Muzzle", weapon);
        m.Transform.LocalPosition = at;
        var ps = m.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = false, Duration = 0.2f, RateOverTime = 0f, StartLifetime = new MinMax(0.08f, 0.2f),
            StartSpeed = new MinMax(4f, 10f), StartSize = new MinMax(0.8f, 1.6f), StartColor = c, ConeAngle = 18f, FadeOut = true,
        });
        // The rate is 0, so each time the system plays it gives these 10 particles at once and
        // then ends.
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        return ps;
    }

    /// <summary>
    /// Common frame of the weapon templates. The sound comes as a function and is called only
    /// inside the builder, so putting a weapon in a list does not synthesise its clip.
    /// </summary>
    static Template W(string name, Template hit, Func<AudioClip> sound, Action<SceneObject, WeaponInfo> build) => new(name, () =>
    {
        var r = new SceneObject(name);
        // The info has to exist before build runs, because the weapon's function receives it and
        // writes effect_fire into it.
        var info = r.AddComponent<WeaponInfo>();
        info.hit_template = hit;
        info.clip_fire = sound();
        build(r, info);
        return r;
    });

    /// <summary>
    /// Weapons are modelled along +Z, with the grip near the origin, where the hand holds it, and
    /// the working end forward. In the builders r is the model's root and w its WeaponInfo.
    /// </summary>
    static Template Sword() => W("Sword", MeleeHit, () => CombatSounds.Swing, (r, w) =>
    {
        // The primitive cylinder stands along Y, and the quarter turn around X lays it along the
        // weapon. The scale applies before the turn, so its Y value is the length and X and Z the
        // thickness; the other turned cylinders and cones here follow the same rule.
        RigParts.Piece(r, "Grip", RigParts.Cylinder, new Vector3(0, 0, 0.02f), new Vector3(0.06f, 0.09f, 0.06f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Guard", RigParts.Box, new Vector3(0, 0, 0.12f), new Vector3(0.26f, 0.05f, 0.05f), RigParts.Plain(Color.FromHex("#C9A23A")));
        RigParts.Piece(r, "Blade", RigParts.Box, new Vector3(0, 0, 0.45f), new Vector3(0.09f, 0.025f, 0.6f), RigParts.Plain(Steel));
        // W does not set effect_fire, so each builder must do it. The point lies in the front half
        // of the blade, past its centre at 0.45.
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.6f), Color.FromHex("#E8F4FF"));
    });

    static Template Hammer() => W("Hammer", MeleeHit, () => CombatSounds.HammerBlow, (r, w) =>
    {
        RigParts.Piece(r, "Handle", RigParts.Cylinder, new Vector3(0, 0, 0.25f), new Vector3(0.07f, 0.3f, 0.07f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Head", RigParts.Box, new Vector3(0, 0, 0.6f), new Vector3(0.36f, 0.22f, 0.22f), RigParts.Plain(Color.FromHex("#5C6470")));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.6f), Color.FromHex("#D9C7A0"));
    });

    static Template Rifle() => W("Rifle", ShotHit, () => CombatSounds.RifleShot, (r, w) =>
    {
        RigParts.Piece(r, "Stock", RigParts.Box, new Vector3(0, 0, -0.08f), new Vector3(0.08f, 0.14f, 0.22f), RigParts.Plain(Wood));
        // Tinted pieces show the seat's colour, so part of the gun tells whose it is while stock,
        // barrel and sight keep fixed colours.
        RigParts.Tinted(r, "Body", RigParts.Box, new Vector3(0, 0.02f, 0.14f), new Vector3(0.1f, 0.12f, 0.26f));
        RigParts.Piece(r, "Barrel", RigParts.Cylinder, new Vector3(0, 0.04f, 0.44f), new Vector3(0.04f, 0.18f, 0.04f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Sight", RigParts.Box, new Vector3(0, 0.11f, 0.12f), new Vector3(0.03f, 0.04f, 0.1f), RigParts.Plain(Dark));
        // Level with the barrel at Y 0.04 and ahead of its centre at 0.44, so the flash comes out
        // of the front end. A barrel that is moved or lengthened needs this point moved along with
        // it.
        w.effect_fire = Muzzle(r, new Vector3(0, 0.04f, 0.64f), Color.FromHex("#FFC04D"));
    });

    static Template Shotgun() => W("Shotgun", ShotHit, () => CombatSounds.ShotgunShot, (r, w) =>
    {
        RigParts.Piece(r, "Stock", RigParts.Box, new Vector3(0, -0.02f, -0.06f), new Vector3(0.1f, 0.16f, 0.22f), RigParts.Plain(Wood));
        RigParts.Piece(r, "BarrelL", RigParts.Cylinder, new Vector3(-0.035f, 0.03f, 0.3f), new Vector3(0.06f, 0.22f, 0.06f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "BarrelR", RigParts.Cylinder, new Vector3(0.035f, 0.03f, 0.3f), new Vector3(0.06f, 0.22f, 0.06f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Tinted(r, "Pump", RigParts.Box, new Vector3(0, -0.02f, 0.26f), new Vector3(0.12f, 0.06f, 0.14f));
        // The barrels lie 0.035 to either side of the middle, and one burst at X 0 between them
        // serves both.
        w.effect_fire = Muzzle(r, new Vector3(0, 0.03f, 0.54f), Color.FromHex("#FF8A3D"));
    });

    static Template Blaster() => W("Blaster", ShotHit, () => CombatSounds.BlasterShot, (r, w) =>
    {
        RigParts.Tinted(r, "Body", RigParts.Box, new Vector3(0, 0.04f, 0.12f), new Vector3(0.14f, 0.16f, 0.32f));
        RigParts.Piece(r, "Barrel", RigParts.Cylinder, new Vector3(0, 0.06f, 0.34f), new Vector3(0.07f, 0.1f, 0.07f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Coil", RigParts.Sphere, new Vector3(0, 0.06f, 0.46f), new Vector3(0.09f), RigParts.Plain(Color.FromHex("#6FE3FF")));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.06f, 0.5f), Color.FromHex("#6FE3FF"));
    });

    static Template Bat() => W("Bat", MeleeHit, () => CombatSounds.Swing, (r, w) =>
    {
        RigParts.Piece(r, "Grip", RigParts.Cylinder, new Vector3(0, 0, 0.05f), new Vector3(0.06f, 0.1f, 0.06f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Bat", RigParts.Cylinder, new Vector3(0, 0, 0.42f), new Vector3(0.12f, 0.3f, 0.12f), RigParts.Plain(Color.FromHex("#D9B27C")), new Vector3(90, 0, 0));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.7f), Color.FromHex("#F2E3C6"));
    });

    static Template Club() => W("Club", MeleeHit, () => CombatSounds.HammerBlow, (r, w) =>
    {
        RigParts.Piece(r, "Handle", RigParts.Cylinder, new Vector3(0, 0, 0.18f), new Vector3(0.08f, 0.2f, 0.08f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Knob", RigParts.Sphere, new Vector3(0, 0, 0.5f), new Vector3(0.24f, 0.24f, 0.34f), RigParts.Plain(Color.FromHex("#6B4423")));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.6f), Color.FromHex("#D9C7A0"));
    });

    static Template Axe() => W("Axe", MeleeHit, () => CombatSounds.Swing, (r, w) =>
    {
        RigParts.Piece(r, "Handle", RigParts.Cylinder, new Vector3(0, 0, 0.27f), new Vector3(0.06f, 0.3f, 0.06f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Blade", RigParts.Box, new Vector3(0.12f, 0, 0.52f), new Vector3(0.22f, 0.04f, 0.2f), RigParts.Plain(Steel));
        RigParts.Tinted(r, "Band", RigParts.Box, new Vector3(0, 0, 0.52f), new Vector3(0.09f, 0.08f, 0.1f));
        // The blade stands out to +X, so the burst is shifted to 0.15 as well and appears at the
        // cutting edge instead of on the handle.
        w.effect_fire = Muzzle(r, new Vector3(0.15f, 0, 0.55f), Color.FromHex("#E8F4FF"));
    });

    static Template Spear() => W("Spear", MeleeHit, () => CombatSounds.Swing, (r, w) =>
    {
        RigParts.Piece(r, "Shaft", RigParts.Cylinder, new Vector3(0, 0, 0.35f), new Vector3(0.05f, 0.5f, 0.05f), RigParts.Plain(Wood), new Vector3(90, 0, 0));
        // The cone's tip points along +Y in the mesh, and the turn around X brings it forward, in
        // line with the shaft.
        RigParts.Piece(r, "Head", RigParts.Cone, new Vector3(0, 0, 0.92f), new Vector3(0.1f, 0.16f, 0.1f), RigParts.Plain(Steel), new Vector3(90, 0, 0));
        RigParts.Tinted(r, "Ribbon", RigParts.Box, new Vector3(0, 0, 0.78f), new Vector3(0.08f, 0.08f, 0.05f));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 1f), Color.FromHex("#E8F4FF"));
    });

    static Template Mace() => W("Mace", MeleeHit, () => CombatSounds.HammerBlow, (r, w) =>
    {
        RigParts.Piece(r, "Handle", RigParts.Cylinder, new Vector3(0, 0, 0.22f), new Vector3(0.06f, 0.25f, 0.06f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Ball", RigParts.Sphere, new Vector3(0, 0, 0.55f), new Vector3(0.24f), RigParts.Plain(Steel));
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY })
            RigParts.Piece(r, "Spike", RigParts.Cone, new Vector3(0, 0, 0.55f) + d * 0.13f, new Vector3(0.07f, 0.09f, 0.07f), RigParts.Plain(Color.FromHex("#C9A23A")),
                new Vector3(d.Y * -90f, 0, d.X * -90f));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.6f), Color.FromHex("#FFE9A8"));
    });

    static Template Katana() => W("Katana", MeleeHit, () => CombatSounds.Swing, (r, w) =>
    {
        RigParts.Tinted(r, "Grip", RigParts.Cylinder, new Vector3(0, 0, 0.04f), new Vector3(0.05f, 0.12f, 0.05f), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Guard", RigParts.Cylinder, new Vector3(0, 0, 0.16f), new Vector3(0.14f, 0.02f, 0.14f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        // A tilt of 4 degrees around X keeps the straight box from lying quite in line with the
        // grip.
        RigParts.Piece(r, "Blade", RigParts.Box, new Vector3(0, 0.01f, 0.55f), new Vector3(0.05f, 0.03f, 0.75f), RigParts.Plain(Color.FromHex("#DDE6EE")), new Vector3(-4, 0, 0));
        w.effect_fire = Muzzle(r, new Vector3(0, 0, 0.8f), Color.FromHex("#E8F4FF"));
    });

    static Template Pistol() => W("Pistol", ShotHit, () => CombatSounds.RifleShot, (r, w) =>
    {
        RigParts.Piece(r, "Grip", RigParts.Box, new Vector3(0, -0.06f, -0.02f), new Vector3(0.07f, 0.14f, 0.07f), RigParts.Plain(Dark), new Vector3(-15, 0, 0));
        RigParts.Tinted(r, "Slide", RigParts.Box, new Vector3(0, 0.03f, 0.08f), new Vector3(0.08f, 0.08f, 0.22f));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.03f, 0.22f), Color.FromHex("#FFC04D"));
    });

    static Template Bubble() => W("Bubble", ShotHit, () => CombatSounds.BlasterShot, (r, w) =>
    {
        RigParts.Tinted(r, "Tank", RigParts.Sphere, new Vector3(0, 0.06f, 0.1f), new Vector3(0.2f));
        RigParts.Piece(r, "Nozzle", RigParts.Cone, new Vector3(0, 0.06f, 0.28f), new Vector3(0.1f, 0.16f, 0.1f), RigParts.Plain(Color.FromHex("#E8F4FF")), new Vector3(90, 0, 0));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.06f, 0.38f), Color.FromHex("#BDEBFF"));
    });

    /// <summary>
    /// The crossbow is in the ranged list but plays the Swing clip of the melee weapons, so a
    /// change to that sound is heard here too.
    /// </summary>
    static Template Crossbow() => W("Crossbow", ShotHit, () => CombatSounds.Swing, (r, w) =>
    {
        RigParts.Piece(r, "Stock", RigParts.Box, new Vector3(0, 0, 0.1f), new Vector3(0.08f, 0.08f, 0.4f), RigParts.Plain(Wood));
        RigParts.Tinted(r, "Bow", RigParts.Box, new Vector3(0, 0.02f, 0.28f), new Vector3(0.46f, 0.04f, 0.05f));
        RigParts.Piece(r, "Bolt", RigParts.Cylinder, new Vector3(0, 0.06f, 0.26f), new Vector3(0.02f, 0.2f, 0.02f), RigParts.Plain(Steel), new Vector3(90, 0, 0));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.06f, 0.46f), Color.FromHex("#F2E3C6"));
    });

    static Template Laser() => W("Laser", ShotHit, () => CombatSounds.BlasterShot, (r, w) =>
    {
        RigParts.Piece(r, "Body", RigParts.Box, new Vector3(0, 0.03f, 0.12f), new Vector3(0.1f, 0.12f, 0.34f), RigParts.Plain(Color.FromHex("#E8ECF2")));
        RigParts.Tinted(r, "Stripe", RigParts.Box, new Vector3(0, 0.1f, 0.12f), new Vector3(0.06f, 0.02f, 0.3f));
        RigParts.Piece(r, "Lens", RigParts.Cylinder, new Vector3(0, 0.03f, 0.32f), new Vector3(0.07f, 0.03f, 0.07f), RigParts.Plain(Color.FromHex("#FF4FD8")), new Vector3(90, 0, 0));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.03f, 0.36f), Color.FromHex("#FF8AE6"));
    });

    static Template HandCannon() => W("HandCannon", ShotHit, () => CombatSounds.ShotgunShot, (r, w) =>
    {
        RigParts.Piece(r, "Barrel", RigParts.Cylinder, new Vector3(0, 0.04f, 0.2f), new Vector3(0.16f, 0.22f, 0.16f), RigParts.Plain(Dark), new Vector3(90, 0, 0));
        RigParts.Tinted(r, "Ring", RigParts.Cylinder, new Vector3(0, 0.04f, 0.4f), new Vector3(0.2f, 0.03f, 0.2f), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Grip", RigParts.Box, new Vector3(0, -0.08f, 0.02f), new Vector3(0.07f, 0.14f, 0.08f), RigParts.Plain(Wood));
        w.effect_fire = Muzzle(r, new Vector3(0, 0.04f, 0.46f), Color.FromHex("#FF8A3D"));
    });

    // Bonus signs: a shape and colour per kind, bobbing over the pick-up.

    static Template Sign(string name, Action<SceneObject> build) => new(name, () =>
    {
        // Two levels: the outer object stays where it is placed, and only the inner Sign bobs and
        // turns. Moving the outer one instead would work against whatever positions the pick-up.
        var o = new SceneObject(name);
        var body = new SceneObject("Sign", o);
        body.Transform.LocalPosition = new Vector3(0, 5f, 0);
        body.Transform.LocalScale = new Vector3(1.8f);   // readable from the battle camera
        // The parts are children of the scaled body, so the sizes in the sign builders grow by
        // 1.8; a bar of 3.6 shows as 6.48 units.
        build(body);
        o.Add(new BonusBob3D { target = body.Transform });
        return o;
    });

    /// <summary>
    /// Each part gets a material of its own and the same name, so parts cannot be told apart by
    /// name.
    /// </summary>
    static void Part(SceneObject p, Mesh mesh, Vector3 pos, Vector3 scale, Color c, Vector3? euler = null) =>
        RigParts.Piece(p, "Part", mesh, pos, scale, RigParts.Plain(c), euler);

    /// <summary>
    /// The aim line of a ranged weapon, hidden until the fighter shows it: a flat strip on the ground along the shot,
    /// which the aiming step turns toward the target and narrows while one is in the cone.
    /// </summary>
    public static Transform FireMarker(SceneObject owner, Color colour)
    {
        // The marker is the pivot at the owner and the strip its visible child. Turning the marker
        // swings the strip around the owner, and scaling its X narrows the strip.
        var marker = new SceneObject("FireMarker", owner);
        var strip = new SceneObject("Strip", marker);
        // The offset of half a unit makes the strip begin at the pivot instead of being centred on
        // it. Under the marker's scale its centre lands at 0.5 x 48 = 24, so it runs from 0 to 48,
        // while the height becomes 0.3 x 0.05 = 0.015.
        strip.Transform.LocalPosition = new Vector3(0, 0.3f, 0.5f);
        strip.Add(new MeshRenderer(RigParts.Box, new Material("aim", colour)));
        // The length of 48 equals the distance of the default ranged weapon; weapons with another
        // reach need another Z scale to match.
        marker.Transform.LocalScale = new Vector3(1, 0.05f, 48);
        marker.SetActive(false);
        return marker.Transform;
    }

    /// <summary>
    /// ShieldColour paints both the shield's sign and the bubble around the protected character, so
    /// the two stay matched.
    /// </summary>
    public static readonly Color HealthColour = Color.FromHex("#E8434F"), ShieldColour = Color.FromHex("#3D8BFF"),
        SpeedColour = Color.FromHex("#FFD23F"), WeaponColour = Color.FromHex("#52C46A");

    /// <summary>The pick-up kinds of a battle: health, a shield, speed and a timed weapon.</summary>
    public static Bonus3DBase[] Bonuses() =>
    [
        new Bonus3DHealth { health_amount = 80, pickup_sound = Synth.Chime, indicator_template = Sign("HealthSign", s =>
        {
            // Two bars with their long sides swapped share one centre and one depth, which makes a
            // cross.
            Part(s, RigParts.Box, Vector3.Zero, new Vector3(3.6f, 1.2f, 1.2f), HealthColour);
            Part(s, RigParts.Box, Vector3.Zero, new Vector3(1.2f, 3.6f, 1.2f), HealthColour);
        }) },
        new Bonus3DProtection { bonus_time = 8f, pickup_sound = Synth.Chime, effect_protection = ShieldBubble, indicator_template = Sign("ShieldSign", s =>
        {
            // The turn around X stands the disc upright so its flat side faces along Z. The white
            // ball is shifted to -0.3 so that it bulges out on that side.
            Part(s, RigParts.Cylinder, Vector3.Zero, new Vector3(3.2f, 0.3f, 3.2f), ShieldColour, new Vector3(90, 0, 0));
            Part(s, RigParts.Sphere, new Vector3(0, 0, -0.3f), new Vector3(1.2f), Color.White);
        }) },
        new Bonus3DSpeedMod { speed_multiplier = 1.6f, bonus_time = 8f, pickup_sound = Synth.Chime, indicator_template = Sign("SpeedSign", s =>
        {
            // Both cones point the same way along Z and stand 0.6 + 0.8 = 1.4 apart, which reads
            // as a double arrow.
            Part(s, RigParts.Cone, new Vector3(0, 0, 0.6f), new Vector3(1.8f, 1.6f, 1.8f), SpeedColour, new Vector3(90, 0, 0));
            Part(s, RigParts.Cone, new Vector3(0, 0, -0.8f), new Vector3(1.8f, 1.6f, 1.8f), SpeedColour, new Vector3(90, 0, 0));
        }) },
        new Bonus3DWeapon { bonus_time = 10f, pickup_sound = Synth.Chime, return_sound = Synth.Pop, weapons_list = new ListWeapons { objects = [Ranged.GetObjectById("shotgun")!, Melee.GetObjectById("hammer")!] },
            indicator_template = Sign("WeaponSign", s =>
            {
                // The same brown as Wood, but written out here, so changing Wood does not change
                // the sign.
                Part(s, RigParts.Box, new Vector3(0, 0, -0.6f), new Vector3(0.8f, 1.2f, 1.6f), Color.FromHex("#8B5A2B"));
                Part(s, RigParts.Cylinder, new Vector3(0, 0.2f, 1.2f), new Vector3(0.5f, 1.4f, 0.5f), WeaponColour, new Vector3(90, 0, 0));
            }) },
    ];

    static readonly Template ShieldBubble = new("ShieldBubble", () =>
    {
        var o = new SceneObject("ShieldBubble");
        o.Transform.LocalPosition = new Vector3(0, 5f, 0);
        // Centred 5 units up and scaled to 11, a sphere one unit wide spans from 5 - 5.5 = -0.5 to
        // 10.5, which encloses a character about ten units tall from the feet to above the head.
        o.Transform.LocalScale = new Vector3(11f);
        o.Add(new MeshRenderer(RigParts.Sphere, new Material("shield", ShieldColour.WithAlpha(0.3f))));
        return o;
    });
}

/// <summary>
/// The fight's sounds, made in code once and shared: a swing per melee weapon, a shot per ranged one, and a
/// character's fall. Hits and pick-ups use the common <see cref="Synth"/> clips.
/// </summary>
public static class CombatSounds
{
    /// <summary>
    /// Used both for the number of samples in Make and for the clip it returns; if the two
    /// differed, sounds would play at the wrong speed and pitch.
    /// </summary>
    const int Rate = AudioClip.DefaultSampleRate;

    static readonly Lazy<AudioClip> swing = new(() => Make("swing", 0.22f, 41, (t, u, n) =>
    {
        // A quick band of noise that rises and falls: the blade through the air.
        float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
        // The envelope peaks where u to the power 0.6 is 0.5, at u of about 0.31 or 0.07 seconds,
        // so the swing rises fast and falls slowly. Squaring it softens both ends. The last factor
        // moves between 0.2 and 1 and gives the noise a whistling edge.
        return n * env * env * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * (900 + 1400 * u) * t));
    }, lowpass: 0.35f));

    /// <summary>
    /// A deep tone that starts near 45 + 70 = 115 Hz and sinks toward 45, under a burst of noise.
    /// The noise dies sooner: at 0.1 seconds the tone is still at about 0.41 and the noise at 0.9 x
    /// 0.11 = 0.1. The low-pass works on n alone, so it dulls the burst and leaves the tone as it
    /// is.
    /// </summary>
    static readonly Lazy<AudioClip> hammer = new(() => Make("hammer_blow", 0.4f, 43, (t, u, n) =>
        MathF.Sin(2 * MathF.PI * (45 + 70 * MathF.Exp(-t * 18)) * t) * MathF.Exp(-t * 9) + n * 0.9f * MathF.Exp(-t * 22), lowpass: 0.2f));

    /// <summary>
    /// Three layers: a sharp crack, a 160 Hz body and a quiet tail. Crack and tail use the same
    /// noise, and the tail becomes the louder one after about 0.04 seconds, where exp(-55t) drops
    /// below 0.15 x exp(-8t).
    /// </summary>
    static readonly Lazy<AudioClip> rifle = new(() => Make("rifle_shot", 0.3f, 47, (t, u, n) =>
        n * MathF.Exp(-t * 55) + MathF.Sin(2 * MathF.PI * 160 * t) * 0.5f * MathF.Exp(-t * 25) + n * 0.15f * MathF.Exp(-t * 8), lowpass: 0.6f));

    /// <summary>
    /// Slower decay and a stronger low-pass than the rifle's turn the crack into a boom, while the
    /// tone under it starts near 150 Hz and sinks toward 60.
    /// </summary>
    static readonly Lazy<AudioClip> shotgun = new(() => Make("shotgun_shot", 0.5f, 53, (t, u, n) =>
        n * 1.2f * MathF.Exp(-t * 14) + MathF.Sin(2 * MathF.PI * (60 + 90 * MathF.Exp(-t * 30)) * t) * 0.8f * MathF.Exp(-t * 10), lowpass: 0.15f));

    static readonly Lazy<AudioClip> blaster = new(() => Make("blaster_shot", 0.22f, 59, (t, u, n) =>
    {
        // A falling zap with a square edge.
        float f = 1800f * MathF.Exp(-t * 9) + 250f;
        // The phase is the current f times the whole time, not a running sum, so the heard pitch
        // falls faster than f. At 1/9 of a second f is still about 912, but the tone sounds at 250
        // Hz. Bear this in mind when tuning the numbers above.
        float phase = 2 * MathF.PI * f * t;
        // The weights 0.35 and 0.65 add up to 1, so the mix stays within -1 to 1. The squared fade
        // reaches 0 at the end of the clip, which avoids a click.
        return (MathF.Sign(MathF.Sin(phase)) * 0.35f + MathF.Sin(phase) * 0.65f) * (1 - u) * (1 - u);
    }, lowpass: 1f));

    static readonly Lazy<AudioClip> fall = new(() => Make("fall", 0.6f, 61, (t, u, n) =>
    {
        // A sliding groan down an octave and a half, then a soft thud.
        float f = 330f * MathF.Pow(0.18f, u) * (1 + 0.03f * MathF.Sin(2 * MathF.PI * 7 * t));
        // The groan fades in over the first 1/60 of a second, because t x 60 reaches 1 there, and
        // fades out to 0 at the end, so neither end clicks.
        float groan = MathF.Sin(2 * MathF.PI * f * t) * (1 - u) * MathF.Min(1, t * 60);
        // The 0.42 is 0.7 x 0.6 seconds, the moment the thud begins. It is tied to the clip's
        // length: with another length it has to be worked out again, or the thud would start too
        // loud or too quiet.
        float thud = u > 0.7f ? n * MathF.Exp(-(t - 0.42f) * 30) : 0f;
        return groan * 0.8f + thud;
    }, lowpass: 0.3f));

    /// <summary>
    /// Each clip is made the first time its property is read and the same instance is returned from
    /// then on. Several weapons share one: the rifle and pistol use RifleShot, and the blaster,
    /// bubble and laser use BlasterShot.
    /// </summary>
    public static AudioClip Swing => swing.Value;
    public static AudioClip HammerBlow => hammer.Value;
    public static AudioClip RifleShot => rifle.Value;
    public static AudioClip ShotgunShot => shotgun.Value;
    public static AudioClip BlasterShot => blaster.Value;
    public static AudioClip Fall => fall.Value;

    /// <summary>Samples from (t seconds, u 0..1 through the clip, low-passed noise), peak-normalised to 0.9.</summary>
    static AudioClip Make(string name, float seconds, uint seed, Func<float, float, float, float> sample, float lowpass)
    {
        // The length is cut down to whole samples. A length of 0 gives an empty array, both loops
        // are skipped and the clip has no samples.
        var s = new float[(int)(seconds * Rate)];
        // The seed must not be 0, because the shifts below turn 0 into 0 again and the noise would
        // stand still. The same seed gives the same samples on each run.
        uint state = seed;
        float lp = 0f, max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // One step of a 32-bit xorshift generator. The three shifts belong together in this
            // order; other amounts can shorten the cycle of values.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            // Maps the state to -1 to 1 and moves lp part of the way toward it. A lowpass of 1
            // passes the noise unchanged, and smaller values smooth it: with 0.2, a jump from 0 to
            // 1 yields 0.2, then 0.36. Keep it above 0 and at most 1.
            lp += (state / (float)uint.MaxValue * 2f - 1f - lp) * lowpass;
            float t = i / (float)Rate;
            s[i] = sample(t, t / seconds, lp);
            // The peak is known only once all the samples exist, so scaling waits for a second
            // pass.
            max = MathF.Max(max, MathF.Abs(s[i]));
        }
        // Formulas may go beyond 1, since the whole clip is scaled to its peak: a peak of 1.8
        // halves the samples. Only the balance of the layers within a clip matters, not their
        // absolute level. The check keeps a silent clip from dividing by 0.
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= 0.9f / max;
        return new AudioClip(name, s, Rate);
    }
}

/// <summary>Bobs and turns a pick-up's sign so it reads as something to take.</summary>
public sealed class BonusBob3D : Component
{
    public Transform? target;
    /// <summary>
    /// Height is the swing to each side of the rest position, and period the seconds of one full
    /// bob, which must not be 0 because Tick divides by it.
    /// </summary>
    public float height = 1.2f, period = 1.6f, turn_speed = 90f;
    float phase;
    Vector3 rest;

    public override void OnBegin()
    {
        // Remembers where the sign was placed, so target has to be set before this runs. Otherwise
        // rest stays at zero and the sign bobs around its parent's origin.
        if (target != null) rest = target.LocalPosition;
    }

    public override void Tick()
    {
        if (target == null) return;
        phase += Time.DeltaTime;
        // Worked out from rest each time, not added to the last position, so no drift builds up.
        // For a sign at height 5 the top is 6.2 after 0.4 seconds and the bottom 3.8 after 1.2, in
        // the parent's units.
        target.LocalPosition = rest + Vector3.UnitY * height * MathF.Sin(phase * MathF.Tau / period);
        // Uses the same running time as the bob and sets the local rotation outright, so a
        // rotation given to the target elsewhere is overwritten each tick.
        target.LocalRotation = Rotation.Yaw(phase * turn_speed);
    }
}

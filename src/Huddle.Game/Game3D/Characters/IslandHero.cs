/*
 * Assembles the playable hero as one object tree and defines the shovel it digs with. Make puts
 * the physics and the player component on the root, the scaled model holder, melee trigger and
 * no-target marker on children, and hands the player references to what it drives. Order matters:
 * the animation events exist before the player that takes them, and the dig effect and hit box
 * come after it because they point back to it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// Builds the island hero. The enemy bot's distances suit characters about ten units tall, so the models are
/// scaled by <see cref="ModelScale"/>.
/// </summary>
public static class IslandHero
{
    /// <summary>
    /// 1.5 * 6.5 = 9.75, just under CapsuleHeight, so a change here needs the capsule changed with
    /// it.
    /// </summary>
    public const float ModelScale = 6.5f;   // the kit's 1.5-unit models to about 10 units
    public const float CapsuleRadius = 2.5f, CapsuleHeight = 10f;
    /// <summary>Hero: force 4800 per unit of stick speed factor over mass 1 and drag 6 gives about 24 u/s at full stick.</summary>
    public const float HeroMass = 1f, HeroDrag = 6f, HeroSpeed = 4800f, HeroTurn = 540f, HeroHealth = 320f;

    static readonly WeaponParams Shovel = new() { id = "shovel", type = 0, param_value = 4, distance = 12f, weapon_template = ShovelModel() };

    static Template ShovelModel() => new("Shovel", () =>
    {
        var r = new SceneObject("Shovel");
        var info = r.AddComponent<WeaponInfo>();
        RigParts.Piece(r, "Handle", RigParts.Cylinder, new Vector3(0, 0, 0.25f), new Vector3(0.05f, 0.32f, 0.05f), RigParts.Plain(Color.FromHex("#6E4624")), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Blade", RigParts.Box, new Vector3(0, 0, 0.62f), new Vector3(0.2f, 0.03f, 0.24f), RigParts.Plain(Color.FromHex("#8D96A0")));
        var dust = new SceneObject("Dust", r);
        dust.Transform.LocalPosition = new Vector3(0, 0, 0.7f);
        // With no rate, loop or play on activation, the dust stays still until something plays it
        // through effect_fire; each play then gives the single burst of 12 added below.
        var ps = dust.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = false, Duration = 0.3f, RateOverTime = 0f, StartLifetime = new MinMax(0.3f, 0.6f),
            StartSpeed = new MinMax(4f, 9f), StartSize = new MinMax(0.8f, 1.6f), StartColor = Color.FromHex("#E9D39A"), ConeAngle = 40f, GravityModifier = 1.2f, FadeOut = true,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        info.effect_fire = ps;
        return r;
    });

    /// <summary>The hero with its body, capsule, model, melee reach and aim markers, standing at a point.</summary>
    public static Island3DPlayer Make(SceneObject parent, Vector3 at, float yaw)
    {
        var kit = CharacterKit.Shared;
        var o = new SceneObject("Hero", parent);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotation.Yaw(yaw);
        // Locking X and Z keeps the hero upright and leaves only yaw free for turning.
        var rb = o.Add(new Body3D { Mass = HeroMass, Drag = HeroDrag, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        // Centred at half its height, 5, the capsule has its bottom at the root's origin, so the
        // point given to Make is where the feet stand.
        var col = o.Add(new CapsuleCollider3D { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0), Friction = 0f });
        var holder = new SceneObject("Model", o);
        // The scale sits on this child and not on the root, so the capsule and melee box keep
        // their sizes as written.
        holder.Transform.LocalScale = new Vector3(ModelScale);
        var events = o.Add(new Shooter3DAnimationEvents());
        // The initializer fills these fields before Add receives the component; the two fire
        // markers are set only afterwards, so nothing run by Add may count on them.
        var hero = o.Add(new Island3DPlayer
        {
            rb = rb, rb_collider = col, characters_list = kit.Characters, characters_holder = holder.Transform, animation_events = events,
            all_weapons_melee = CombatKit.Melee, all_weapons_rifles = CombatKit.Ranged, all_hats = kit.Hats, is_main_player = true,
            speed = HeroSpeed, man = HeroTurn, max_health = HeroHealth, dig_wpn = Shovel, clip_dig_in = Synth.Whoosh, clip_dig_out = Synth.Pop,
            firetrace_template = CombatKit.Tracer,
        });
        o.Add(new Game3DDigEffect { characterController = hero });
        var box = new SceneObject("MeleeBox", o);
        // Reaches 6 to either side, from 0 to 10 in height and from 0 to 14 ahead, starting at the
        // hero's own centre line.
        box.Add(new BoxCollider3D { Size = new Vector3(12, 10, 14), Center = new Vector3(0, 5, 7), IsTrigger = true });
        box.Add(new CharacterMeleeHitBox { controller = hero });
        hero.fire_marker = CombatKit.FireMarker(o, new Color(1f, 0.85f, 0.3f, 0.45f));
        var none = new SceneObject("FireMarkerNoTarget", o);
        RigParts.Piece(none, "Strip", RigParts.Box, new Vector3(0, 0.3f, 24f), new Vector3(1.2f, 0.05f, 48f), new Material("aim_none", new Color(1f, 1f, 1f, 0.25f)));
        none.SetActive(false);
        hero.fire_marker_notarget = none;
        return hero;
    }
}

/*
 * Builds in code the pieces a crowd run is laid out from, with no loaded assets: runner, guards,
 * track segments, obstacles, gates and the scripted finish. Shared creates one look, whose
 * constructor makes the materials, burst effects and the hammer and cannon controllers; the public
 * methods then return Templates, each wrapping a build function that reads those fields. Segment
 * lays the common ground and calls a design's fill delegate, which places gates, traps and course
 * markers in the segment's own coordinates. Two small components at the end work during play: one
 * removes beaten guards in a scripted finish, the other turns animation events into sounds and
 * cannon shots.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

/// <summary>
/// What both crowd runs are built from: the runner, the guards, and the track's segments (200 units along z
/// between low walls), each a design of traps, gates and course markers; a level picks its own mix.
/// </summary>
public sealed class IslandRunLook
{
    /// <summary>
    /// Half is half the road's width, so the road spans x from -34 to 34. The designs give
    /// positions as plain numbers measured against these two values, so changing either means going
    /// through the gates, traps and markers as well.
    /// </summary>
    public const float L = 200f, Half = 34f;
    /// <summary>Runners stand about five units tall: the kit's models at 3.4 times.</summary>
    public const float RunnerScale = 3.4f, GuardScale = 4.4f;
    /// <summary>Mass 25 and drag 6 under the runner's push of 3000: 30 u/s at full stick.</summary>
    public const float RunnerMass = 25f, RunnerDrag = 6f;
    public const int RunnerLayer = 9;

    public static readonly Color Sky = Color.FromHex("#7EC8E3"), Sea = Color.FromHex("#2E86AB"), Sand = Color.FromHex("#F2D49B");

    /// <summary>
    /// Made once in the constructor and handed to the pieces, so a colour belongs to a role (road,
    /// trap, gate) and not to one object. Build functions read these fields later, which is why
    /// they must be set before a Template is used.
    /// </summary>
    readonly Material road, roadEdge, wall, wallTop, red, redDark, metal, wood, gateBlue, gateGreen, gold, check, checkDark, spike, ball, banner, water, palm, leaf;
    /// <summary>
    /// Runners and guards carry hit, while traps carry explosion or puff. ReserveBursts must
    /// reserve these same Template objects, because the pool is asked for an effect by the template
    /// its user carries.
    /// </summary>
    readonly Template explosion, puff, hit;
    readonly AnimatorController pendulum, cannon;

    /// <summary>
    /// The constructor is private, so this is the one way to get a look, and the caches below
    /// (guard model, cannonball, spider controller) exist once. It is built at first use and then
    /// kept.
    /// </summary>
    public static IslandRunLook Shared => shared ??= new IslandRunLook();
    static IslandRunLook? shared;

    IslandRunLook()
    {
        road = new Material("IRRoad") { Color = Color.FromHex("#DDB274") };
        roadEdge = new Material("IRRoadEdge") { Color = Color.FromHex("#D9A867") };
        wall = new Material("IRWall") { Color = Color.FromHex("#8E6A4C") };
        wallTop = new Material("IRWallTop") { Color = Color.FromHex("#F5E6C8") };
        red = new Material("IRRed") { Color = Color.FromHex("#E63946") };
        redDark = new Material("IRRedDark") { Color = Color.FromHex("#9D1C25") };
        metal = new Material("IRMetal") { Color = Color.FromHex("#9AA5B1") };
        wood = new Material("IRWood") { Color = Color.FromHex("#9C6B3E") };
        // An alpha of 0.55 keeps the gate panes see-through, so the track and the figure behind
        // them still show. Green marks a gate that stays, blue one that goes.
        gateBlue = new Material("IRGateBlue") { Color = Color.FromHex("#3A86FF").WithAlpha(0.55f) };
        gateGreen = new Material("IRGateGreen") { Color = Color.FromHex("#38B000").WithAlpha(0.55f) };
        gold = new Material("IRGold") { Color = Color.FromHex("#FFC300") };
        check = new Material("IRCheck") { Color = Color.White };
        checkDark = new Material("IRCheckDark") { Color = Color.FromHex("#22252B") };
        spike = new Material("IRSpike") { Color = Color.FromHex("#5C6770") };
        ball = new Material("IRBall") { Color = Color.FromHex("#2B2D42") };
        banner = new Material("IRBanner") { Color = Color.FromHex("#FF6B35") };
        water = new Material("IRWater") { Color = Sea };
        palm = new Material("IRPalm") { Color = Color.FromHex("#8D5B36") };
        leaf = new Material("IRLeaf") { Color = Color.FromHex("#3FA34D") };
        // The last two arguments are the particle count and the smallest size; sizes run up to
        // twice that, so the explosion has 26 particles of 1.6 to 3.2.
        explosion = Burst("IRExplosion", Color.FromHex("#FF9A3C"), 26, 1.6f);
        puff = Burst("IRPuff", Color.FromHex("#F2E6D0"), 14, 1.2f);
        hit = Burst("IRHit", Color.FromHex("#FFF3B0"), 6, 0.5f);
        pendulum = PendulumController();
        cannon = CannonController();
    }

    // Building blocks.

    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m) => RunShapes.Box(parent, name, at, size, m);

    public static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m) =>
        RunShapes.Shape(parent, name, type, at, size, m);

    /// <summary>The bursts a crowd's traps and battle play at once, built with the level.</summary>
    public void ReserveBursts(EffectPool3D pool)
    {
        pool.Reserve(explosion, BurstsAhead);
        pool.Reserve(puff, BurstsAhead);
        pool.Reserve(hit, BurstsAhead);
    }

    /// <summary>
    /// Ahead per kind of burst, so with three kinds 72 objects are built with the level.
    /// </summary>
    public const int BurstsAhead = 24;

    /// <summary>
    /// One-shot effect whose particles live 0.7 seconds at most, well inside the five seconds that
    /// Island3DRunner.PlayHit keeps a hit burst.
    /// </summary>
    static Template Burst(string name, Color c, int count, float size) => new(name, () =>
    {
        var o = new SceneObject(name);
        // The steady rate is zero, so all particles come from the single burst added below at time
        // 0. MaxParticles equals that burst's count, so raising one without the other would cut
        // the burst short or reserve for nothing.
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.5f, RateOverTime = 0f, StartLifetime = new MinMax(0.3f, 0.7f),
            StartSpeed = new MinMax(5f, 14f), StartSize = new MinMax(size, size * 2f), StartColor = c, Shape = EmitShape.Sphere, Radius = 1f,
            GravityModifier = 0.8f, FadeOut = true, MaxParticles = count,
        });
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return o;
    });

    /// <summary>The safe line through a segment, as course markers close enough that the next is always in a bot's sight.</summary>
    static void Path(SceneObject s, params (float x, float z)[] points)
    {
        foreach (var (x, z) in points) Marker(s, x, z);
    }

    /// <summary>
    /// The marker is a child of the segment, so its place on the course follows wherever the
    /// segment is put. Bot crowds steer by it in GetAICrowdInput, which takes the nearest marker at
    /// least 10 ahead and within 40, and heads straight along z when it finds none.
    /// </summary>
    static void Marker(SceneObject s, float x, float z)
    {
        var m = new SceneObject("AIPoint", s);
        m.Transform.LocalPosition = new Vector3(x, 0f, z);
        m.Add(new Race3DAIPoint());
    }

    /// <summary>A trap zone: a box trigger that kills the runners touching it.</summary>
    Island3DRTrigger Trap(SceneObject parent, Vector3 size, bool autoDestroy, bool silent = false)
    {
        // The zone starts at its parent's origin. Spikes moves it through the returned trigger's
        // transform, while Mine leaves it centred on the shell.
        var zone = new SceneObject("TrapZone", parent);
        zone.Add(new BoxCollider3D { Size = size, IsTrigger = true });
        // With autoDestroy the trap is used up by its hit; without it the trap stays for the rest
        // of the crowd. A silent trap shows the pale puff in place of the explosion.
        return zone.Add(new Island3DRTrigger
        {
            isAutoDestroy = autoDestroy, IsSilentDeath = silent, effectExplosion = silent ? puff : explosion,
            clipExplosion = Synth.Pop, clipExplosionVolume = 0.5f,
        });
    }

    /// <summary>The segment's road, walls and its place along z (the segment lies from its origin to L ahead).</summary>
    public static Template Segment(string name, IslandRunLook look, Action<SceneObject> fill) => new(name, () =>
    {
        // The fill delegate works in this object's space: z from 0 to 200, x from -34 to 34, and y
        // 0 at the road's surface.
        var s = new SceneObject(name);
        // Centred at -0.1 and 0.2 thick, so its top is at y 0. No collider is added, and none is
        // needed to hold the crowd up, as runners and guards have gravity switched off.
        Box(s, "Road", new Vector3(0f, -0.1f, L / 2f), new Vector3(2 * Half, 0.2f, L), look.road);
        // Each wall is 2 thick and centred 1 outside the road, so its inner face lies on the
        // road's edge at 34 and its outer face at 36.
        foreach (float x in new[] { -Half - 1f, Half + 1f })
        {
            var w = Box(s, "Wall", new Vector3(x, 1.5f, L / 2f), new Vector3(2f, 3f, L), look.wall);
            // Without friction a crowd pressed against the wall slides along it and does not
            // stick.
            w.Add(new BoxCollider3D { Friction = 0f });
            Box(s, "WallTop", new Vector3(x, 3.1f, L / 2f), new Vector3(2.4f, 0.3f, L), look.wallTop);
        }
        // Stripes lie at z 25, 75, 125 and 175. The 25 left at each end keeps the spacing of 50
        // even across the joint between two segments. They rest on the road's top rather than
        // level with it, which avoids flickering surfaces.
        for (int i = 0; i < 4; i++) Box(s, "Stripe", new Vector3(0f, 0.01f, 25f + i * 50f), new Vector3(2 * Half, 0.02f, 1.2f), look.roadEdge);
        // The sea on both sides, with a palm now and then.
        foreach (int side in new[] { -1, 1 })
        {
            // The sea reaches from x 36 to 192, starting at the wall's outer face. The beach
            // covers its first 12 units and lies one unit higher, so it hides the water there.
            Box(s, "Sea", new Vector3(side * (Half + 80f), -1.2f, L / 2f), new Vector3(156f, 0.2f, L), look.water);
            Box(s, "Beach", new Vector3(side * (Half + 8f), -0.3f, L / 2f), new Vector3(12f, 0.4f, L), look.roadEdge);
            look.Palm(s, new Vector3(side * (Half + 9f), 0f, 60f + side * 30f));
        }
        // Comes last and runs for each build, so a design must create its own objects every time
        // and not keep them between builds.
        fill(s);
        return s;
    });

    /// <summary>
    /// Each leaf is a box 8 long whose middle sits on the trunk, so five leaves turned by 72
    /// degrees show ten tips, 36 degrees apart.
    /// </summary>
    void Palm(SceneObject s, Vector3 at)
    {
        var p = new SceneObject("Palm", s);
        p.Transform.LocalPosition = at;
        Shape(p, "Trunk", PrimitiveType.Cylinder, new Vector3(0f, 7f, 0f), new Vector3(1.2f, 7f, 1.2f), palm);
        for (int i = 0; i < 5; i++)
        {
            var l = Box(p, "Leaf", new Vector3(0f, 14f, 0f), new Vector3(1.4f, 0.3f, 8f), leaf);
            l.Transform.LocalRotation = Rotation.Euler(15f, i * 72f, 0f);
        }
    }

    // The runner and the guards.

    public Template Runner() => new("IslandRunner", () =>
    {
        var kit = CharacterKit.Shared;
        var o = new SceneObject("Runner");
        // The whole object is scaled, so the sizes below are in the runner's own space: a capsule
        // 1.5 high stands 5.1 units tall. Its centre at half its height puts the feet at the
        // origin.
        o.Transform.LocalScale = new Vector3(RunnerScale);
        // Rotation is locked on all axes because the runner's script turns it; a bump in the crowd
        // must not tip or spin it. With gravity off and no floor collider, nothing here pulls it
        // down.
        var body = o.Add(new Body3D { Mass = RunnerMass, Drag = RunnerDrag, LockRotation = Axes.X | Axes.Y | Axes.Z, AngularDrag = 0f, UseGravity = false });
        var col = o.Add(new CapsuleCollider3D { Radius = 0.3f, Height = 1.5f, Center = new Vector3(0, 0.75f, 0), Friction = 0f, Layer = RunnerLayer });
        // Left empty on purpose: OnCreate does nothing, and Restart puts the model in. A runner
        // made from this template therefore needs its player id and a Restart before it can be
        // seen.
        var holder = new SceneObject("Model", o);
        var zone = new SceneObject("AttackZone", o);
        var stars = new SceneObject("Stun", o);
        stars.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        // No rate and no burst, so nothing shows until OnDamage emits 14 particles for a stun.
        // MaxParticles is the same 14, so a higher number there needs a higher limit here.
        var ps = stars.Add(new ParticleSystem
        {
            Loop = false, RateOverTime = 0f, StartLifetime = new MinMax(0.6f, 1f), StartSpeed = new MinMax(0.5f, 1.5f),
            StartSize = new MinMax(0.12f, 0.2f), StartColor = Color.FromHex("#FFE066"), Shape = EmitShape.Sphere, Radius = 0.3f, MaxParticles = 14,
        });
        // Setting effectCustomHit makes ShowFireEffect play this burst at the strike and skip the
        // weapon's own fire effect.
        o.Add(new Island3DRunner
        {
            rb = body, self_collider = col, characters_holder = holder.Transform, characters_list = kit.Characters,
            all_hats = kit.Hats, allWeapons = kit.Weapons, attack_trigger = zone, stun_effect = ps, effectCustomHit = hit,
        });
        return o;
    });

    /// <summary>A guard: a kit model dressed in bone white, with a sword and a bar of hit points over it.</summary>
    public Template Guard() => new("IslandGuard", () =>
    {
        var o = new SceneObject("Guard");
        // At 4.4 times, the 1.6 high capsule is about 7 units tall, against 5.1 for a runner, so
        // guards stand out above the crowd.
        o.Transform.LocalScale = new Vector3(GuardScale);
        var body = o.Add(new Body3D { Mass = 40f, Drag = 6f, LockRotation = Axes.X | Axes.Y | Axes.Z, AngularDrag = 0f, UseGravity = false });
        var col = o.Add(new CapsuleCollider3D { Radius = 0.35f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0), Friction = 0f });
        var guard = o.Add(new Island3DRFinishTarget
        {
            rb = body, collider = col, characterInfo = GuardModel(), speed = 3000f, effectCustomHit = hit,
        });
        guard.hpBar = HpBar(o, 2.2f);
        return o;
    });

    /// <summary>
    /// Kept after the first call, so the guards share one template for their model.
    /// </summary>
    Template? guardModel;
    Template GuardModel() => guardModel ??= new Template("GuardModel", () =>
    {
        var kit = CharacterKit.Shared;
        // The kit must have a default character: the null check is waived here, and without one
        // the build throws.
        var model = kit.Characters.GetDefaultObject()!.Instantiate();
        var bone = new Material("IRBone") { Color = Color.FromHex("#EDE6D6") };
        // Passing true reaches inactive parts too, so a piece switched on later is bone white as
        // well.
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true)) r.Material = bone;
        // The look is fixed: no seat colour may repaint it.
        foreach (var c in model.GetComponentsInChildren<PColourShaderCharacter>(true)) c.Enabled = false;
        // The eyes hang on the hat holder so that they follow the head through the animations. A
        // model without that holder is still valid and just gets no eyes.
        var head = model.GetComponentInChildren<CharacterInfo>()?.hat_holder;
        if (head != null)
        {
            Shape(head.Object, "EyeL", PrimitiveType.Sphere, new Vector3(-0.09f, 0.05f, 0.2f), new Vector3(0.09f), checkDark);
            Shape(head.Object, "EyeR", PrimitiveType.Sphere, new Vector3(0.09f, 0.05f, 0.2f), new Vector3(0.09f), checkDark);
        }
        return model;
    });

    /// <summary>
    /// A child of the guard, so height and sizes are multiplied by the guard's scale: 2.2 on a
    /// guard of scale 4.4 is about 9.7 units up.
    /// </summary>
    Island3DRHpBar HpBar(SceneObject parent, float height)
    {
        var bar = new SceneObject("HpBar", parent);
        bar.Transform.LocalPosition = new Vector3(0f, height, 0f);
        Box(bar, "Back", Vector3.Zero, new Vector3(1.1f, 0.16f, 0.05f), checkDark);
        // Set 0.03 in front of the back plate, towards -z, so the two faces do not share a plane.
        // The width given below repeats this box's x size of 1, so change them together.
        var fill = Box(bar, "Fill", new Vector3(0f, 0f, -0.03f), new Vector3(1f, 0.12f, 0.05f), red);
        return bar.Add(new Island3DRHpBar { fill = fill.Transform, width = 1f });
    }

    /// <summary>A spider guard: a round body on eight legs with its own animator; its bite lands on "DealDamage".</summary>
    public Template Spider() => new("IslandSpider", () =>
    {
        var o = new SceneObject("Spider");
        o.Transform.LocalScale = new Vector3(2.2f);
        var body = o.Add(new Body3D { Mass = 40f, Drag = 6f, LockRotation = Axes.X | Axes.Y | Axes.Z, AngularDrag = 0f, UseGravity = false });
        var col = o.Add(new SphereCollider3D { Radius = 1f, Center = new Vector3(0, 1f, 0) });
        var rig = new SceneObject("Rig", o);
        // The clips address this object by the name "Body" below the animator's object, and its
        // height of 1.2 is the rest height they write. Renaming or moving it means changing
        // SpiderController too.
        var trunk = new SceneObject("Body", rig);
        trunk.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Shape(trunk, "Abdomen", PrimitiveType.Sphere, new Vector3(0f, 0.1f, -0.7f), new Vector3(1.6f, 1.2f, 1.8f), ball);
        Shape(trunk, "Head", PrimitiveType.Sphere, new Vector3(0f, 0f, 0.5f), new Vector3(0.9f, 0.7f, 0.9f), ball);
        Shape(trunk, "EyeL", PrimitiveType.Sphere, new Vector3(-0.2f, 0.15f, 0.9f), new Vector3(0.18f), red);
        Shape(trunk, "EyeR", PrimitiveType.Sphere, new Vector3(0.2f, 0.15f, 0.9f), new Vector3(0.18f), red);
        for (int i = 0; i < 8; i++)
        {
            // Legs 0 to 3 are on the left and 4 to 7 on the right; i % 4 gives the row, at z 0.45,
            // 0.10, -0.25 and -0.60. The side's sign also mirrors the tilt of the segment, so both
            // outer ends point down.
            int side = i < 4 ? -1 : 1;
            var leg = new SceneObject("Leg" + i, trunk);
            leg.Transform.LocalPosition = new Vector3(side * 0.4f, 0f, 0.45f - (i % 4) * 0.35f);
            var seg = Box(leg, "Seg", new Vector3(side * 0.7f, -0.4f, 0f), new Vector3(1.5f, 0.12f, 0.12f), ball);
            seg.Transform.LocalRotation = Rotation.Euler(0f, 0f, side * -35f);
        }
        var animator = rig.Add(new Animator { Controller = SpiderController() });
        var spider = o.Add(new Island3DRFinishTargetSpider { rb = body, collider = col, animator = animator, speed = 3000f, effectCustomHit = hit });
        var mouth = new SceneObject("HitPos", o);
        mouth.Transform.LocalPosition = new Vector3(0f, 1f, 1.4f);
        spider.hitEffectPos = mouth.Transform;
        spider.hpBar = HpBar(o, 2.4f);
        return o;
    });

    /// <summary>
    /// One controller serves all spiders. It is stored only at the end of the method, once its
    /// states and transitions are complete.
    /// </summary>
    AnimatorController? spiderController;
    AnimatorController SpiderController()
    {
        if (spiderController != null) return spiderController;
        var c = new AnimatorController()
            .Parameter("running", AnimatorParameterKind.Bool)
            .Parameter("dancing", AnimatorParameterKind.Bool)
            .Parameter("attack", AnimatorParameterKind.Bool)
            .Parameter("velocity", AnimatorParameterKind.Float);
        var layer = c.AddLayer("Base");
        // Position keys set the body's place outright and are not added to it, so every key builds
        // on this rest height.
        Vector3 up = new(0f, 1.2f, 0f);
        layer.AddState("Idle", new AnimationClip("spider_idle", 1.2f).Position("Body", (0f, up), (0.6f, up + new Vector3(0f, 0.08f, 0f)), (1.2f, up)));
        layer.AddState("run", new AnimationClip("spider_run", 0.3f).Position("Body", (0f, up), (0.15f, up + new Vector3(0f, 0.2f, 0f)), (0.3f, up)));
        // The body rears back to -25 degrees by 0.3 seconds and snaps forward to 15 by 0.45. The
        // damage event at 0.55 comes just after the snap; retiming the keys means moving the event
        // with them.
        layer.AddState("attack", new AnimationClip("spider_bite", 0.7f, false)
            .Rotation("Body", (0f, Vector3.Zero), (0.3f, new Vector3(-25f, 0f, 0f)), (0.45f, new Vector3(15f, 0f, 0f)), (0.7f, Vector3.Zero))
            .Event(0.55f, Island3DRClipEvents.DealDamage));
        // No transition leads here, so the state shows only when code plays it by name. It rolls
        // the body over and lowers it from 1.2 to 0.6.
        layer.AddState("death", new AnimationClip("spider_death", 0.6f, false)
            .Rotation("Body", (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0f, 180f)))
            .Position("Body", (0f, up), (0.6f, new Vector3(0f, 0.6f, 0f))));
        layer.AddState("dance", new AnimationClip("spider_dance", 0.8f)
            .Rotation("Body", (0f, new Vector3(0f, -20f, 0f)), (0.4f, new Vector3(0f, 20f, 0f)), (0.8f, new Vector3(0f, -20f, 0f))));
        // States are found by exact, case-sensitive name ("Idle" but "run"). A renamed state gives
        // null here, and the controller then fails while being built.
        layer.States.Find(x => x.Name == "Idle")!.To("run").When("running").Over(0.1f);
        layer.States.Find(x => x.Name == "run")!.To("Idle").When("running", ConditionMode.IfNot).Over(0.1f);
        // Attack is a bool, not a trigger: after a bite ends in Idle, this rule starts the next
        // one for as long as the bool stays set.
        layer.FromAny("attack").When("attack").Over(0.05f);
        layer.States.Find(x => x.Name == "attack")!.To("Idle").AfterExitTime(1f).Over(0.1f);
        layer.FromAny("dance").When("dancing").Over(0.2f);
        layer.States.Find(x => x.Name == "dance")!.To("Idle").When("dancing", ConditionMode.IfNot).Over(0.2f);
        layer.DefaultState = "Idle";
        return spiderController = c;
    }

    // Segments.

    public Template Start() => Segment("IRStart", this, s =>
    {
        // Ten tiles of 6.8 fill the 68 wide road exactly, with centres from -30.6 to 30.6.
        for (int i = 0; i < 10; i++)
            Box(s, "StartTile", new Vector3(-Half + 3.4f + i * 6.8f, 0.02f, 20f), new Vector3(6.8f, 0.04f, 3f), i % 2 == 0 ? check : checkDark);
        Arch(s, 20f, banner);
        Path(s, (0f, 60f), (0f, 100f), (0f, 140f), (0f, 180f));
    });

    /// <summary>The finish: the chequered line, an open square for the battle and the guards' flags.</summary>
    public Template Finish() => Segment("IRFinish", this, s =>
    {
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 10; i++)
                Box(s, "FinishTile", new Vector3(-Half + 3.4f + i * 6.8f, 0.02f, 40f + row * 3f), new Vector3(6.8f, 0.04f, 3f), (i + row) % 2 == 0 ? check : checkDark);
        Arch(s, 41.5f, gold);
        var line = new SceneObject("FinishLine", s);
        line.Transform.LocalPosition = new Vector3(0f, 5f, 45f);
        // Spans the full road and 10 units of height, from z 43 to 47, so a crowd cannot run round
        // it at the sides.
        line.Add(new BoxCollider3D { Size = new Vector3(2 * Half, 10f, 4f), IsTrigger = true });
        line.Add(new Island3DRTriggerFinishLine());
        // Closes the track behind the battle. At 72 wide it also covers both side walls, leaving
        // no gap at the corners.
        var wallEnd = Box(s, "EndWall", new Vector3(0f, 3f, 190f), new Vector3(2 * Half + 4f, 6f, 2f), wall);
        wallEnd.Add(new BoxCollider3D { Friction = 0f });
        var confetti = new SceneObject("Confetti", s);
        confetti.Transform.LocalPosition = new Vector3(0f, 20f, 42f);
        // At 30 particles a second living up to 2.5 seconds, at most about 75 are in the air,
        // which fits under the limit of 90.
        confetti.Add(new ParticleSystem
        {
            RateOverTime = 30f, Loop = true, StartLifetime = new MinMax(1.5f, 2.5f), StartSpeed = new MinMax(3f, 9f),
            StartSize = new MinMax(0.5f, 1f), StartColor = Color.FromHex("#FFD23F"), Shape = EmitShape.Sphere, Radius = Half,
            GravityModifier = 0.3f, FadeOut = true, MaxParticles = 90,
        });
        Path(s, (0f, 30f), (0f, 60f), (0f, 100f));
    });

    void Arch(SceneObject s, float z, Material top)
    {
        foreach (float x in new[] { -Half, Half }) Box(s, "Post", new Vector3(x, 7f, z), new Vector3(1.6f, 14f, 1.6f), wood);
        Box(s, "Beam", new Vector3(0f, 14f, z), new Vector3(2 * Half + 2f, 2.4f, 1.6f), top);
    }

    /// <summary>
    /// A pickup gate: a framed zone with a figure standing in it. One that stays doubles the crowd that runs
    /// through it (each runner adds one); one that goes adds a single runner.
    /// </summary>
    void Gate(SceneObject s, float x, float z, float width, bool stays)
    {
        var kit = CharacterKit.Shared;
        var g = new SceneObject(stays ? "GateX2" : "GatePlus", s);
        g.Transform.LocalPosition = new Vector3(x, 0f, z);
        var m = stays ? gateGreen : gateBlue;
        Box(g, "Pane", new Vector3(0f, 4f, 0f), new Vector3(width, 8f, 0.4f), m);
        foreach (float px in new[] { -width / 2f, width / 2f }) Box(g, "Post", new Vector3(px, 4.5f, 0f), new Vector3(0.8f, 9f, 0.8f), wallTop);
        var figure = new SceneObject("Figure", g);
        figure.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // The trigger is on the same object as the spawner, 2 deep where the pane is only 0.4. It
        // ends before the figure, which stands 2 units behind the pane.
        g.Add(new BoxCollider3D { Size = new Vector3(width, 8f, 2f), Center = new Vector3(0f, 4f, 0f), IsTrigger = true });
        // A gate that stays must not count its own additions again: a runner remembers its gate in
        // spawnedBy. Without that, newly made runners standing in the zone would keep multiplying.
        g.Add(new Island3DRTriggerSpawner
        {
            isAutoDestroy = !stays, charactersList = kit.Characters, colours = kit.Colours, listHats = kit.Hats,
            clipPickup = Synth.Chime, clipPickupVolume = 0.6f, figureHolder = figure, figureScale = stays ? 2.4f : RunnerScale,
        });
        var label = new SceneObject("Label", g);
        label.Transform.LocalPosition = new Vector3(0f, 10.5f, 0f);
        label.Add(new TextMesh { Text = stays ? "x2" : "+1", CharacterSize = 7f, Color = stays ? Color.FromHex("#1B5E20") : Color.FromHex("#0D3B8C"), FaceCamera = true });
    }

    /// <summary>A row of spikes across the track with one gap; the marker shows the gap.</summary>
    void Spikes(SceneObject s, float z, float gapX, float gap)
    {
        // Cones stand every 4 units from -32 to 32 and only show the danger; the two trigger boxes
        // below do the killing. For a gap of 16 at x 17, the cones at 12, 16, 20 and 24 are left
        // out.
        for (float x = -Half + 2f; x < Half; x += 4f)
        {
            if (MathF.Abs(x - gapX) < gap / 2f) continue;
            Shape(s, "Spike", PrimitiveType.Cone, new Vector3(x, 1.4f, z), new Vector3(2.4f, 2.8f, 2.4f), spike);
        }
        // In the same example the gap runs from 9 to 25. The left box is 43 wide and centred at
        // -12.5, covering -34 to 9; the right one is 9 wide and centred at 29.5, covering 25 to
        // 34.
        float left = gapX - gap / 2f, right = gapX + gap / 2f;
        // A gap that reaches the road's edge leaves nothing to cover on that side, and a box there
        // would have a zero or negative width.
        if (left > -Half)
        {
            var t = Trap(s, new Vector3(left + Half, 4f, 3f), false);
            t.Transform.LocalPosition = new Vector3((left - Half) / 2f, 2f, z);
        }
        if (right < Half)
        {
            var t = Trap(s, new Vector3(Half - right, 4f, 3f), false);
            t.Transform.LocalPosition = new Vector3((right + Half) / 2f, 2f, z);
        }
    }

    /// <summary>A mine: one runner goes with it, in a burst.</summary>
    void Mine(SceneObject s, float x, float z)
    {
        var m = new SceneObject("Mine", s);
        m.Transform.LocalPosition = new Vector3(x, 0.5f, z);
        Shape(m, "Shell", PrimitiveType.Sphere, Vector3.Zero, new Vector3(3f, 1.4f, 3f), redDark);
        Shape(m, "Light", PrimitiveType.Sphere, new Vector3(0f, 0.7f, 0f), new Vector3(0.8f), red);
        var t = Trap(m, new Vector3(3f, 3f, 3f), true);
        t.effectExplosion = explosion;
        t.holderExplosion = null;
        // Trap has already set its own pop sound, so the mine's sound and volume must be assigned
        // after that call.
        t.clipExplosion = Synth.Explosion;
        t.clipExplosionVolume = 0.35f;
    }

    /// <summary>A pendulum hammer swinging across the track on a random beat.</summary>
    void Hammer(SceneObject s, float x, float z)
    {
        var frame = new SceneObject("Hammer", s);
        frame.Transform.LocalPosition = new Vector3(x, 0f, z);
        foreach (float px in new[] { -10f, 10f }) Box(frame, "Post", new Vector3(px, 9f, 0f), new Vector3(1f, 18f, 1f), wood);
        Box(frame, "Bar", new Vector3(0f, 18f, 0f), new Vector3(21f, 1f, 1f), wood);
        // The pivot is at the bar's height, so turning it swings the arm, head and kill zone
        // together. The clips find it by the name "Pivot" under the frame, where the animator
        // sits.
        var pivot = new SceneObject("Pivot", frame);
        pivot.Transform.LocalPosition = new Vector3(0f, 18f, 0f);
        Box(pivot, "Arm", new Vector3(0f, -7f, 0f), new Vector3(0.6f, 14f, 0.6f), metal);
        var head = Box(pivot, "Head", new Vector3(0f, -15f, 0f), new Vector3(7f, 3.5f, 3.5f), red);
        var zone = new SceneObject("Kill", pivot);
        // Hanging straight down, the zone covers y 1 to 5, the height of a runner. Held at 60
        // degrees, it is 13 units to the side and its lowest corner is about 6.5 up, above a
        // runner's 5.1.
        zone.Transform.LocalPosition = new Vector3(0f, -15f, 0f);
        zone.Add(new BoxCollider3D { Size = new Vector3(7f, 4f, 4f), IsTrigger = true });
        zone.Add(new Island3DRTrigger { isAutoDestroy = false, effectExplosion = puff, clipExplosion = Synth.Hit, clipExplosionVolume = 0.4f });
        _ = head;
        frame.Add(new Animator { Controller = pendulum });
        // The trigger name must match the controller's parameter. The shortest wait of 1.6 is
        // longer than the 0.9 swing, so the hammer comes to rest between swings.
        frame.Add(new Island3DRTrapAnimator { states = [new() { timeMin = 1.6f, timeMax = 2.4f, trigger = "action" }] });
        var audio = frame.Add(new Island3DRObejctsAudio { volumeMultiplier = 0.5f });
        frame.Add(new IslandRunClipSound { audio = audio, clip = Synth.Whoosh });
    }

    /// <summary>
    /// Four states form a loop: held left, swing right, held right, swing left. The one "action"
    /// trigger therefore reverses the direction each time, and a swing moves on to its hold when
    /// its clip ends.
    /// </summary>
    static AnimatorController PendulumController()
    {
        var c = new AnimatorController().Parameter("action", AnimatorParameterKind.Trigger);
        var layer = c.AddLayer("Base");
        Vector3 left = new(0f, 0f, 60f), right = new(0f, 0f, -60f);
        // Two equal keys hold the pose, so the hammer stays raised until the next trigger.
        var a = layer.AddState("left", new AnimationClip("hang_left", 1f).Rotation("Pivot", (0f, left), (1f, left)));
        var b = layer.AddState("right", new AnimationClip("hang_right", 1f).Rotation("Pivot", (0f, right), (1f, right)));
        var ab = layer.AddState("swing_lr", new AnimationClip("swing_lr", 0.9f, false).Rotation("Pivot", (0f, left), (0.9f, right)).Event(0.1f, "swing"));
        var ba = layer.AddState("swing_rl", new AnimationClip("swing_rl", 0.9f, false).Rotation("Pivot", (0f, right), (0.9f, left)).Event(0.1f, "swing"));
        a.To("swing_lr").When("action");
        b.To("swing_rl").When("action");
        ab.To("right").AfterExitTime(1f);
        ba.To("left").AfterExitTime(1f);
        layer.DefaultState = "left";
        return c;
    }

    /// <summary>A cannon at the side that throws balls across the track on its beat.</summary>
    void Cannon(SceneObject s, float side, float z)
    {
        var c = new SceneObject("Cannon", s);
        c.Transform.LocalPosition = new Vector3(side * (Half - 2f), 0f, z);
        // Turns the cannon's own +z towards the middle of the road: at side 1 it stands at x 32
        // and a yaw of -90 faces -x.
        c.Transform.LocalRotation = Rotation.Yaw(side > 0 ? -90f : 90f);
        Box(c, "Base", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), wood);
        var barrel = Shape(c, "Barrel", PrimitiveType.Cylinder, new Vector3(0f, 3f, 1f), new Vector3(2f, 2.2f, 2f), ball);
        // Lays the cylinder along z. The clips move only the position of "Barrel", so this
        // rotation remains while it recoils.
        barrel.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        // A child of the cannon and not of the barrel, so the recoil does not shift the point
        // where balls appear.
        var muzzle = new SceneObject("Muzzle", c);
        muzzle.Transform.LocalPosition = new Vector3(0f, 2.5f, 3.5f);
        var spawn = muzzle.Add(new SpawnObject { template = CannonBall() });
        var group = c.Add(new Island3DRSpawnerGroup { spawners = [spawn] });
        c.Add(new Animator { Controller = cannon });
        c.Add(new Island3DRTrapAnimator { states = [new() { timeMin = 1.8f, timeMax = 3f, trigger = "action" }] });
        var audio = c.Add(new Island3DRObejctsAudio { volumeMultiplier = 0.6f });
        // Having a group is what makes the "fire" event throw a ball; the hammer uses the same
        // component without one and only sounds.
        c.Add(new IslandRunClipSound { audio = audio, clip = Synth.Explosion, group = group });
    }

    Template? cannonBall;
    Template CannonBall() => cannonBall ??= new Template("CannonBall", () =>
    {
        var o = new SceneObject("CannonBall");
        Shape(o, "Ball", PrimitiveType.Sphere, Vector3.Zero, new Vector3(2.6f), ball);
        // The direction is local, so a ball follows the way its muzzle faces, and one template
        // serves cannons on both sides.
        o.Add(new Island3DRThrowableObject { startLocalDirection = new Vector3(0f, 0f, 28f) });
        // A ball is used up by its hit, unlike the hammer and the sweeper, which stay.
        var t = o.Add(new Island3DRTrigger { isAutoDestroy = true, effectExplosion = puff, clipExplosion = Synth.Hit, clipExplosionVolume = 0.4f });
        _ = t;
        o.Add(new SphereCollider3D { Radius = 1.3f, IsTrigger = true });
        // Booked as the ball is built, so one that meets nobody is removed after four seconds and
        // balls do not pile up.
        SceneObject.Destroy(o, 4f);
        return o;
    });

    static AnimatorController CannonController()
    {
        var c = new AnimatorController().Parameter("action", AnimatorParameterKind.Trigger);
        var layer = c.AddLayer("Base");
        // The rest keys repeat the place given to "Barrel" in Cannon. If only one is changed, the
        // barrel jumps as soon as the animator runs.
        var rest = layer.AddState("rest", new AnimationClip("cannon_rest", 1f).Position("Barrel", (0f, new Vector3(0f, 3f, 1f)), (1f, new Vector3(0f, 3f, 1f))));
        // Kicks back from z 1 to 0.2 in 0.1 seconds and returns by 0.4. The "fire" event falls
        // during the kick, so ball and sound go with it.
        var fire = layer.AddState("fire", new AnimationClip("cannon_fire", 0.4f, false)
            .Position("Barrel", (0f, new Vector3(0f, 3f, 1f)), (0.1f, new Vector3(0f, 3f, 0.2f)), (0.4f, new Vector3(0f, 3f, 1f)))
            .Event(0.05f, "fire"));
        rest.To("fire").When("action");
        fire.To("rest").AfterExitTime(1f);
        layer.DefaultState = "rest";
        return c;
    }

    /// <summary>A bar that sweeps round over the track: a moving collider that kills.</summary>
    void Sweeper(SceneObject s, float x, float z, float speed)
    {
        var hub = new SceneObject("Sweeper", s);
        hub.Transform.LocalPosition = new Vector3(x, 0f, z);
        Shape(hub, "Hub", PrimitiveType.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(3f, 1.5f, 3f), metal);
        // Only the arm turns, carrying the bar and its kill zone. The bar is centred on the hub
        // and reaches 15 units either way, and the sign of speed sets the direction.
        var arm = new SceneObject("Arm", hub);
        arm.Add(new ObjectRotation { speed = speed });
        Box(arm, "Bar", new Vector3(0f, 1.6f, 0f), new Vector3(30f, 1.2f, 1.2f), red);
        var zone = new SceneObject("Kill", arm);
        zone.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        zone.Add(new BoxCollider3D { Size = new Vector3(30f, 3f, 2f), IsTrigger = true });
        zone.Add(new Island3DRTrigger { isAutoDestroy = false, effectExplosion = puff, clipExplosion = Synth.Hit, clipExplosionVolume = 0.3f });
    }

    // Designs, each one segment.

    public Template GatesPair() => Segment("IRGates", this, s =>
    {
        // A choice of sides: the doubling gate covers x -33 to -1 and the single one 12 to 22. The
        // markers lead bots through the doubling gate, then across to the spike gap centred at 17.
        // They are placed by hand, so moving an obstacle means moving them.
        Gate(s, -Half / 2f, 60f, Half - 2f, true);
        Gate(s, Half / 2f, 60f, 10f, false);
        Spikes(s, 140f, Half / 2f, 16f);
        Path(s, (-12f, 20f), (-17f, 50f), (-17f, 70f), (0f, 100f), (15f, 125f), (17f, 140f), (10f, 170f));
    });

    public Template GatesMirror() => Segment("IRGatesMirror", this, s =>
    {
        Gate(s, Half / 2f, 80f, Half - 2f, true);
        Mine(s, -Half / 2f, 80f);
        Mine(s, -Half / 2f - 8f, 70f);
        Path(s, (8f, 30f), (17f, 60f), (17f, 90f), (8f, 130f), (0f, 170f));
    });

    public Template PlusRow() => Segment("IRPlusRow", this, s =>
    {
        // Gives x -25, -8, 9 and 26 with z alternating between 70 and 110. The markers pass
        // through the third gate and then the second, since the stagger lets one crowd reach both.
        for (int i = 0; i < 4; i++) Gate(s, -Half + 9f + i * 17f, 70f + (i % 2) * 40f, 8f, false);
        Path(s, (5f, 40f), (9f, 70f), (0f, 92f), (-8f, 110f), (0f, 150f));
    });

    public Template Hammers() => Segment("IRHammers", this, s =>
    {
        Hammer(s, -12f, 60f);
        Hammer(s, 12f, 130f);
        Gate(s, 0f, 175f, 18f, true);
        // The markers keep 20 units from each pivot, on the side away from it, beyond the roughly
        // 16.5 that the kill zone reaches when raised.
        Path(s, (6f, 30f), (8f, 60f), (0f, 95f), (-8f, 130f), (0f, 160f), (0f, 180f));
    });

    public Template SpikeMaze() => Segment("IRSpikeMaze", this, s =>
    {
        Spikes(s, 50f, -18f, 18f);
        Spikes(s, 110f, 16f, 18f);
        Spikes(s, 170f, -4f, 20f);
        // Markers at z 50, 110 and 170 are the centres of the three gaps; those in between lead
        // the crowd across in time.
        Path(s, (-12f, 20f), (-18f, 50f), (-4f, 80f), (16f, 110f), (8f, 140f), (-4f, 170f));
    });

    public Template Cannons() => Segment("IRCannons", this, s =>
    {
        Cannon(s, -1f, 50f);
        Cannon(s, 1f, 110f);
        Cannon(s, -1f, 160f);
        Gate(s, 0f, 185f, 20f, true);
        Path(s, (0f, 40f), (0f, 80f), (0f, 120f), (0f, 160f), (0f, 185f));
    });

    public Template Minefield() => Segment("IRMines", this, s =>
    {
        for (int i = 0; i < 9; i++)
        {
            // The remainder spreads the mines over a width of 56 without chance: x runs -28, -5,
            // 18, -15, 8, -25, -2, 21, -12. The largest is 21, so the markers' lane at x 28 stays
            // clear of the mines, which are 3 wide.
            float x = -Half + 6f + (i * 23f) % (2 * Half - 12f);
            Mine(s, x, 40f + i * 16f);
        }
        Path(s, (20f, 20f), (28f, 50f), (28f, 80f), (28f, 110f), (28f, 140f), (28f, 170f));
    });

    public Template Sweepers() => Segment("IRSweepers", this, s =>
    {
        Sweeper(s, -14f, 70f, 70f);
        Sweeper(s, 14f, 140f, -80f);
        Gate(s, 0f, 190f, 18f, true);
        // Passes each hub 36 units to the side, far outside the bar's reach of 15, and so changes
        // sides between the two.
        Path(s, (15f, 30f), (22f, 70f), (0f, 105f), (-22f, 140f), (-5f, 175f), (0f, 190f));
    });

    /// <summary>Easy stretch: wide gates and a few mines.</summary>
    public Template EasyGates() => Segment("IREasyGates", this, s =>
    {
        Gate(s, 0f, 80f, 2 * Half - 6f, true);
        Mine(s, -20f, 150f);
        Mine(s, 20f, 150f);
        Path(s, (0f, 40f), (0f, 80f), (0f, 120f), (0f, 160f));
    });

    public Template EasyPlus() => Segment("IREasyPlus", this, s =>
    {
        Gate(s, -14f, 60f, 10f, false);
        Gate(s, 14f, 60f, 10f, false);
        Gate(s, 0f, 140f, 24f, true);
        Path(s, (-10f, 35f), (-14f, 60f), (0f, 100f), (0f, 140f));
    });

    /// <summary>Gates that double the crowd one after another, for a crowd festival level.</summary>
    public Template DoubleStreet() => Segment("IRDoubleStreet", this, s =>
    {
        // A runner added by the first gate is new to the second, so ten runners who all get
        // through could become 20 and then 40.
        Gate(s, 0f, 60f, 2 * Half - 4f, true);
        Gate(s, 0f, 150f, 2 * Half - 4f, true);
        Path(s, (0f, 60f), (0f, 110f), (0f, 150f));
    });

    /// <summary>The finish of a scripted level: the button a runner walks to and the gates the crowd lines up behind.</summary>
    public Template GatesButtonFinish() => new("IRGatesButton", () =>
    {
        // Made without Segment, so it brings no road or walls and has to be placed where there is
        // ground already.
        var root = new SceneObject("GatesButton");
        var button = new SceneObject("Button", root);
        button.Transform.LocalPosition = new Vector3(20f, 0f, -10f);
        Shape(button, "Base", PrimitiveType.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(4f, 0.3f, 4f), metal);
        var cap = Shape(button, "Cap", PrimitiveType.Cylinder, new Vector3(0f, 0.8f, 0f), new Vector3(2.6f, 0.4f, 2.6f), red);
        var gates = new SceneObject("Gates", root);
        gates.Transform.LocalPosition = new Vector3(0f, 0f, 40f);
        var door = Box(gates, "Door", new Vector3(0f, 5f, 6f), new Vector3(30f, 10f, 1f), gold);
        root.Add(new IslandGuardsFall());
        var script = root.Add(new Island3DRAnimationGatesButton { targetButton = button.Transform, targetGates = gates.Transform, restartDelay = 4f });
        script.onButton.Add(() =>
        {
            cap.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
            door.SetActive(false);
        });
        // Undoes what the button did, so the scene can be played again. Anything added to the
        // button's action needs its reverse here.
        script.onStart.Add(() =>
        {
            cap.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            door.SetActive(true);
        });
        return root;
    });
}

/// <summary>In a scripted finish nobody dies by the battle rule: a guard out of hit points falls and leaves the field.</summary>
public sealed class IslandGuardsFall : Component
{
    /// <summary>
    /// Scratch list, cleared and refilled each frame to avoid a new allocation per tick.
    /// </summary>
    readonly List<Island3DRFinishTarget> fallen = new();

    public override void Tick()
    {
        var game = Game3DIslandRunner.Instance;
        if (game == null || !game.isCustomFinishBattle) return;
        fallen.Clear();
        // Guards are collected first and removed in a second loop, because unregistering one while
        // finishTargets is being walked could change the list and break the loop. The test is at
        // or below zero, as several runners may strike before this runs.
        foreach (var g in game.finishTargets)
            if (g.isAlive && g.hp <= 0f) fallen.Add(g);
        foreach (var g in fallen)
        {
            g.DoDeath();
            g.UnRegisterAsTarget();
        }
    }
}

/// <summary>Plays a trap's sound by its distance ahead when its clip strikes; a cannon's also throws its balls.</summary>
public sealed class IslandRunClipSound : Component, IAnimationEventReceiver
{
    public Island3DRObejctsAudio? audio;
    public AudioClip? clip;
    public Island3DRSpawnerGroup? group;

    /// <summary>
    /// The sound plays for whatever event arrives, and only "fire" also spawns. A further event
    /// added to a hammer or cannon clip would therefore be heard too.
    /// </summary>
    public void OnAnimationEvent(string name)
    {
        audio?.PlayClip(clip);
        if (name == "fire") group?.Spawn();
    }
}

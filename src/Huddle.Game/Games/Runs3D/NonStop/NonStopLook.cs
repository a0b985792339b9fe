/*
 * Builds the run's visible pieces and wires the deadly ones. The constructor makes the shared
 * materials, three burst effects and the crowd's animator controller; the instance methods then
 * assemble models from those fields, so a look has to exist before a model can be asked for. Bomb,
 * mine and boss get trigger zones whose handlers call into NS3DTriggerExecute, which passes the
 * caught runner to the running game. The small components below move the bomb's marker, the
 * pick-up icons and the boss's body, and the last class paints the menu picture.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using static Huddle.Game.Games.Runs3D.Shared.RunShapes;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>The run's materials, effects and models: the bombs and the mine, the crowd extras, the boss.</summary>
public sealed class NonStopLook
{
    /// <summary>
    /// WaterColor repeats the hex of the water material made in the constructor, while the scene
    /// passes this field to its kit; change both together or the two waters no longer match.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#7EC8E3"), WaterColor = Color.FromHex("#2D8FC4");

    /// <summary>
    /// One instance of each material serves all the models a look builds. The model factories read
    /// these fields, so a new material must be assigned in the constructor before a factory can use
    /// it.
    /// </summary>
    public readonly Material stone, stoneDark, path, pathEdge, wall, wallTop, water, pitDark, spike, spikeBase, pad, bolt, crate, crateEdge,
        barrel, barrelHoop, grass, trunk, leaves, leaves2, rock, check, checkDark, gold, banner, bomb, bombCap, fuse, mine, mineLight,
        ring, warn, plank, skin, rags, eye, bossSkin, bossBelly, horn, rope, glowBlue, glowRed, glowGreen, statue, flag;
    /// <summary>
    /// Bomb and mine spawn explosion when they go off, and the scene spawns splash at a runner's
    /// position on its custom death.
    /// </summary>
    public readonly Template explosion, puff, splash;
    public readonly AnimatorController crowdController;

    public NonStopLook()
    {
        // Prefixes the name with NonStop and applies the opacity, which is full unless given:
        // M("Ring", "#FF3B30", 0.55f) makes NonStopRing at 55 percent, so the ground shows through
        // it.
        Material M(string n, string hex, float a = 1f) => new("NonStop" + n) { Color = Color.FromHex(hex).WithAlpha(a) };
        stone = M("Stone", "#C9B48A");
        _ = stone;
        stoneDark = M("StoneDark", "#A8926A");
        // Paints only grey levels; the stone colour comes from the material's tint. The pattern is
        // two stones wide and four rows high, and as the row count is even and the shift is half a
        // stone, it repeats without a seam.
        var paving = Texture.Generate("nonstop/paving", 64, 64, (u, v) =>
        {
            // Stones in staggered rows with dark joints and a little grain.
            float row = MathF.Floor(v * 4f), x = u * 2f + (row % 2) * 0.5f;
            // The joint is about one pixel wide in both directions: 0.06 of a 16 pixel row and
            // 0.03 of a 32 pixel stone. In row 0 the upright joints start at u = 0 and 0.5; in row
            // 1 the half-stone shift moves them to 0.25 and 0.75.
            bool joint = v * 4f - row < 0.06f || x - MathF.Floor(x) < 0.03f;
            // The product of the sines lies between -1 and 1, so the grain stays between 0.9 and 1
            // and a stone is lighter than its joints at 0.72.
            float grain = 0.95f + 0.05f * MathF.Sin(u * 53f + v * 31f) * MathF.Sin(v * 47f);
            float k = joint ? 0.72f : grain;
            return new Color(k, k, k);
        });
        path = new Material("NonStopPath") { Texture = paving, Color = Color.FromHex("#D2B98C") };
        // Four repeats of two stones by three repeats of four rows give 8 stones across and 12
        // rows over one span of the texture coordinates.
        path.SetTextureScale(Material.MainTexture, new Vector2(4f, 3f));
        pathEdge = M("PathEdge", "#9C8255");
        wall = M("Wall", "#8C7A5B");
        wallTop = M("WallTop", "#D9C08A");
        water = M("Water", "#2D8FC4");
        pitDark = M("Pit", "#1B3F5C");
        spike = M("Spike", "#D8DDE3");
        spikeBase = M("SpikeBase", "#5B5F66");
        pad = M("Pad", "#3A3F7A");
        bolt = M("Bolt", "#FFE14D");
        crate = M("Crate", "#C98A4B");
        crateEdge = M("CrateEdge", "#8A5A2B");
        barrel = M("Barrel", "#D93A2F");
        barrelHoop = M("BarrelHoop", "#3B3F48");
        grass = M("Grass", "#6FAE4E");
        trunk = M("Trunk", "#6B4426");
        leaves = M("Leaves", "#3F8A3A");
        leaves2 = M("Leaves2", "#5CA845");
        rock = M("Rock", "#9A968C");
        check = M("Check", "#FFFFFF");
        checkDark = M("CheckDark", "#22252B");
        gold = M("Gold", "#F2C230");
        banner = M("Banner", "#E74C3C");
        bomb = M("Bomb", "#23252B");
        bombCap = M("BombCap", "#FF4D3D");
        fuse = M("Fuse", "#E8D8A8");
        mine = M("Mine", "#4A4F5A");
        mineLight = M("MineLight", "#FF3B30");
        ring = M("Ring", "#FF3B30", 0.55f);
        warn = M("Warn", "#FFB020");
        plank = M("Plank", "#9A6A3A");
        skin = M("Skin", "#8DBF7A");
        rags = M("Rags", "#6D5A8C");
        eye = M("Eye", "#FFF27A");
        bossSkin = M("BossSkin", "#7A3E9E");
        bossBelly = M("BossBelly", "#C59BDB");
        horn = M("Horn", "#F4EBD0");
        rope = M("Rope", "#D9B36A");
        glowBlue = M("GlowBlue", "#49C6FF", 0.6f);
        glowRed = M("GlowRed", "#FF5A4D", 0.6f);
        glowGreen = M("GlowGreen", "#7BE36A", 0.6f);
        statue = M("Statue", "#B9BEC4");
        flag = M("Flag", "#3E6FB0");
        // The last two numbers are the particle count and the smallest particle size; the largest
        // is twice that, so explosion particles run from 2.2 to 4.4.
        explosion = Burst("NonStopExplosion", Color.FromHex("#FF9A3C"), 30, 2.2f);
        puff = Burst("NonStopPuff", Color.FromHex("#F2E6D0"), 16, 1.4f);
        splash = Burst("NonStopSplash", Color.FromHex("#BFE9FF"), 20, 1.2f);
        crowdController = CrowdController();
    }

    /// <summary>A trigger box of the given size (unscaled object) that runs what the scene wires to runners entering it.</summary>
    public static NS3DTriggerExecute Zone(SceneObject parent, string name, Vector3 at, Vector3 size, bool botsAvoid)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add(new BoxCollider3D { Size = size, IsTrigger = true });
        // The area given to the bots is the box's footprint seen from above, so the box's Z goes
        // into the vector's Y. It is 1.6 wider on each side than the trigger: a 3 by 3 zone gives
        // half sizes of 3.1.
        if (botsAvoid) o.Add(new NS3DBotSight { halfSize = new Vector2(size.X / 2f + 1.6f, size.Z / 2f + 1.6f) });
        // Returned so that the caller can add handlers to onTrigger. Until it does, a runner
        // entering sets nothing off, though destroyable objects that meet the zone still explode.
        return o.Add(new NS3DTriggerExecute());
    }

    /// <summary>
    /// A one-shot effect: the steady rate is zero, so all particles come from the single burst at
    /// time 0, and MaxParticles equals count so that the burst fits whole. The longest particle
    /// life is 0.9 s, well inside the 3 s after which NS3DEffects removes the object; a life beyond
    /// that would be cut short.
    /// </summary>
    public static Template Burst(string name, Color c, int count, float size) => new(name, () =>
    {
        var o = new SceneObject(name);
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.6f, RateOverTime = 0f, StartLifetime = new MinMax(0.4f, 0.9f),
            StartSpeed = new MinMax(6f, 16f), StartSize = new MinMax(size, size * 2f), StartColor = c, Shape = EmitShape.Sphere, Radius = 1.5f,
            GravityModifier = 0.8f, FadeOut = true, MaxParticles = count,
        });
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return o;
    });

    /// <summary>
    /// A bomb: it flies, shows where it will land while it does, and on landing bursts into a deadly blast that
    /// lasts a moment (and blows up the barrels it reaches).
    /// </summary>
    public Template Bomb() => new("NonStopBomb", () =>
    {
        // The three children stand for the bomb's phases: Model is seen until landing, Marker
        // shows the landing point during flight, and Blast is switched on at landing.
        var root = new SceneObject("Bomb");
        var fly = root.Add(new NS3DBombsFlying { clipLanded = Synth.Explosion });
        var model = new SceneObject("Model", root);
        Shape(model, "Ball", PrimitiveType.Sphere, new Vector3(0f, 1.3f, 0f), new Vector3(2.6f), bomb);
        Shape(model, "Cap", PrimitiveType.Cylinder, new Vector3(0f, 2.7f, 0f), new Vector3(0.9f, 0.3f, 0.9f), bombCap);
        Shape(model, "Fuse", PrimitiveType.Cylinder, new Vector3(0.2f, 3.1f, 0f), new Vector3(0.2f, 0.5f, 0.2f), fuse);
        var marker = new SceneObject("Marker", root);
        var landing = Shape(marker, "Ring", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(8f, 0.05f, 8f), ring);
        // The half size is the blast's radius of 4 plus the 1.6 margin that Zone uses too. The
        // ring is 8 across for the same radius, so a change to the blast's radius must be carried
        // to the ring and to both sights.
        landing.Add(new NS3DBotSight { halfSize = new Vector2(5.6f, 5.6f), moving = true });
        landing.SetActive(false);
        // Sits on the ring's parent and not on the ring, so that hiding the ring leaves this
        // component's own object active and able to show it again.
        marker.Add(new NS3DBombMarker { bomb = fly, ring = landing });
        var blast = new SceneObject("Blast", root);
        blast.Add(new SphereCollider3D { Radius = 4f, IsTrigger = true });
        blast.Add(new NS3DBotSight { halfSize = new Vector2(5.6f, 5.6f) });
        // Built by hand because Zone makes only boxes. The object is inactive until landing, so
        // the bomb takes nobody out while it flies overhead.
        var exec = blast.Add(new NS3DTriggerExecute());
        exec.onTrigger.Add(exec.KillPlayer);
        blast.SetActive(false);
        var effect = explosion;
        // The effect is spawned under the level holder, not under the bomb, so it plays on after
        // the root is gone. Blast has no offset from the root, so the burst appears where the bomb
        // came down.
        fly.onLanded.Add(() =>
        {
            model.SetActive(false);
            blast.SetActive(true);
            exec.SpawnExplode(effect);
            // This delay is also how long the blast stays deadly: a runner who enters it within
            // the 0.35 s is taken out as well.
            Component.Destroy(root, 0.35f);
        });
        return root;
    });

    /// <summary>The mine a runner lays: a spiked disc that takes out whoever runs onto it.</summary>
    public Template Mine() => new("NonStopMine", () =>
    {
        var root = new SceneObject("Mine");
        Shape(root, "Disc", PrimitiveType.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(3f, 0.4f, 3f), mine);
        Shape(root, "Light", PrimitiveType.Sphere, new Vector3(0f, 0.9f, 0f), new Vector3(0.9f), mineLight);
        for (int i = 0; i < 6; i++)
        {
            // Six spikes 60 degrees apart on a circle of radius 1.4, just inside the rim of the
            // disc, which is 3 across. For i = 1 the spike stands at x = 1.21, z = 0.7.
            float a = i * MathF.Tau / 6f;
            Shape(root, "Spike", PrimitiveType.Cone, new Vector3(MathF.Sin(a) * 1.4f, 0.6f, MathF.Cos(a) * 1.4f), new Vector3(0.5f, 0.8f, 0.5f), spike);
        }
        // The box reaches from 0.5 below the mine's origin to 2.5 above it, so it meets runners at
        // ground level without needing exact heights.
        var exec = Zone(root, "Trigger", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), botsAvoid: true);
        // Nothing here asks who laid the mine, so its own layer is taken out too on entering the
        // zone.
        exec.onTrigger.Add(exec.KillPlayer);
        var effect = explosion;
        // The mine works once: going off switches the whole root off, trigger included. The root
        // is hidden, not destroyed, and the burst stays visible because it hangs under the level
        // holder.
        exec.onTrigger.Add(_ =>
        {
            exec.SpawnExplode(effect);
            exec.PlayClip(Synth.Explosion);
            root.SetActive(false);
        });
        return root;
    });

    /// <summary>The mine on its carrier's back; its child marks where it is laid, behind the carrier.</summary>
    public Template MineIndicator() => new("NonStopMineIndicator", () =>
    {
        var root = new SceneObject("MineIndicator");
        Shape(root, "Disc", PrimitiveType.Cylinder, new Vector3(0f, 1.9f, -0.35f), new Vector3(0.7f, 0.1f, 0.7f), mine);
        Shape(root, "Light", PrimitiveType.Sphere, new Vector3(0f, 2f, -0.35f), new Vector3(0.2f), mineLight);
        var drop = new SceneObject("DropPoint", root);
        // The offset is local and grows with the carrier's scale: under a runner scaled by 3.2 it
        // is about 5.4 units back, which leaves the carrier clear of the laid mine's zone, 1.5
        // deep on each side.
        drop.Transform.LocalPosition = new Vector3(0f, 0f, -1.7f);
        return root;
    });

    /// <summary>The rope: a thin strand from the hand along its own z, stretched by its length.</summary>
    public Template RopeIndicator() => new("NonStopRope", () =>
    {
        var root = new SceneObject("Rope");
        // The box is one unit long and centred at z = 0.5, so it spans 0 to 1 with its near end on
        // the root. Scaling the root's z by a length stretches the far end only, and the hand's
        // end stays put.
        Shape(root, "Strand", PrimitiveType.Box, new Vector3(0f, 0f, 0.5f), new Vector3(0.25f, 0.25f, 1f), rope);
        return root;
    });

    /// <summary>
    /// A flat coil centred on its own origin, so whoever places it decides its height; unlike the
    /// strand it has no direction to be stretched along.
    /// </summary>
    public Template RopeEmpty() => new("NonStopRopeCoil", () =>
    {
        var root = new SceneObject("RopeCoil");
        Shape(root, "Coil", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.15f, 0.5f), rope);
        return root;
    });

    /// <summary>What a pick-up shows of its bonus: a bomb, a mine or a coil of rope over a glowing pad.</summary>
    public Template BonusIcon(string kind) => new("NonStopBonusIcon" + kind, () =>
    {
        var root = new SceneObject("Icon" + kind);
        // Turns the root, so the parts keep their places relative to each other; an off-centre
        // part such as the hook circles the vertical axis.
        root.Add(new NS3DSpin { speed = 90f });
        switch (kind)
        {
            case "bombs":
                Shape(root, "Ball", PrimitiveType.Sphere, new Vector3(0f, 2.4f, 0f), new Vector3(1.8f), bomb);
                Shape(root, "Cap", PrimitiveType.Cylinder, new Vector3(0f, 3.4f, 0f), new Vector3(0.6f, 0.2f, 0.6f), bombCap);
                break;
            case "mine":
                Shape(root, "Disc", PrimitiveType.Cylinder, new Vector3(0f, 2.4f, 0f), new Vector3(2f, 0.3f, 2f), mine);
                Shape(root, "Light", PrimitiveType.Sphere, new Vector3(0f, 2.7f, 0f), new Vector3(0.6f), mineLight);
                break;
            // The rope is the fallback: any kind other than "bombs" or "mine", a misspelt one
            // included, shows a coil and raises no error.
            default:
                Shape(root, "Coil", PrimitiveType.Cylinder, new Vector3(0f, 2.4f, 0f), new Vector3(2f, 0.5f, 2f), rope);
                Shape(root, "Hook", PrimitiveType.Box, new Vector3(0.9f, 3f, 0f), new Vector3(0.3f, 1.2f, 0.3f), spikeBase);
                break;
        }
        return root;
    });

    /// <summary>An extra of the crowd: a shambling figure that rises out of the ground and runs on the spot.</summary>
    public Template CrowdExtra() => new("NonStopCrowdExtra", () =>
    {
        var root = new SceneObject("CrowdExtra");
        // The clips in CrowdController find their parts by path, such as "Body/ArmL". Renaming
        // Body or a limb's pivot, or moving it in the tree, cuts it off from its animation.
        var body = new SceneObject("Body", root);
        Shape(body, "Torso", PrimitiveType.Capsule, new Vector3(0f, 2.6f, 0f), new Vector3(1.6f, 1.3f, 1.2f), rags);
        Shape(body, "Head", PrimitiveType.Sphere, new Vector3(0f, 4.3f, 0f), new Vector3(1.4f), skin);
        Shape(body, "EyeL", PrimitiveType.Sphere, new Vector3(-0.3f, 4.45f, -0.6f), new Vector3(0.3f), eye);
        Shape(body, "EyeR", PrimitiveType.Sphere, new Vector3(0.3f, 4.45f, -0.6f), new Vector3(0.3f), eye);
        foreach (var (name, x, y, len, m) in new[] { ("ArmL", -1f, 3.4f, 1.8f, skin), ("ArmR", 1f, 3.4f, 1.8f, skin), ("LegL", -0.45f, 1.6f, 1.6f, rags), ("LegR", 0.45f, 1.6f, 1.6f, rags) })
        {
            // The pivot is the shoulder or hip and the box hangs half its length below, so turning
            // the pivot swings the limb from its top end. A leg's pivot at 1.6 with a length of
            // 1.6 puts the foot at height 0.
            var pivot = new SceneObject(name, body);
            pivot.Transform.LocalPosition = new Vector3(x, y, 0f);
            Shape(pivot, "Limb", PrimitiveType.Box, new Vector3(0f, -len / 2f, 0f), new Vector3(0.45f, len, 0.45f), m);
        }
        // Goes on the root because the clip paths start there, and ahead of NS3DCrowdEnemy, which
        // looks it up on the same object in OnBegin. If none is found there, the state changes
        // silently do nothing.
        var animator = root.Add(new Animator { Controller = crowdController });
        root.Add(new NS3DCrowdEnemy());
        return root;
    });

    /// <summary>
    /// Makes the controller shared by the crowd extras. NS3DCrowdEnemy plays the states by name and
    /// addresses the layers by number, 0 for the whole body and 1 for the running arms, so the
    /// state names, with their spelling, and the order of the layers must stay in step with it.
    /// </summary>
    static AnimatorController CrowdController()
    {
        var c = new AnimatorController();
        var baseLayer = c.AddLayer("Base");
        Vector3 V(float x, float y, float z) => new(x, y, z);
        // The body comes up from 5 below, overshoots by 0.3 at 0.8 s and settles at 1 s. That
        // length matches the one-second wait in NS3DCrowdEnemy before it switches to running; a
        // longer clip would be cut off.
        baseLayer.AddState("resurection", new AnimationClip("resurection", 1f, loop: false)
            .Position("Body", (0f, V(0f, -5f, 0f)), (0.8f, V(0f, 0.3f, 0f)), (1f, V(0f, 0f, 0f)))
            .Rotation("Body/ArmL", (0f, V(-170f, 0f, 0f)), (1f, V(-100f, 0f, 0f)))
            .Rotation("Body/ArmR", (0f, V(-170f, 0f, 0f)), (1f, V(-100f, 0f, 0f))));
        baseLayer.AddState("idle", new AnimationClip("idle", 2f)
            .Position("Body", (0f, V(0f, 0f, 0f)), (1f, V(0f, -0.1f, 0f)), (2f, V(0f, 0f, 0f)))
            .Rotation("Body/ArmL", (0f, V(-80f, 0f, 0f)), (2f, V(-80f, 0f, 0f)))
            .Rotation("Body/ArmR", (0f, V(-80f, 0f, 0f)), (2f, V(-80f, 0f, 0f))));
        // The legs swing in opposition, and the body is lowest at full stride and highest as they
        // pass, so it rises twice in each 0.6 s cycle. First and last keys are equal, so the cycle
        // closes without a jump. The arms are left to the second layer.
        baseLayer.AddState("run", new AnimationClip("run", 0.6f)
            .Position("Body", (0f, V(0f, 0f, 0f)), (0.15f, V(0f, 0.35f, 0f)), (0.3f, V(0f, 0f, 0f)), (0.45f, V(0f, 0.35f, 0f)), (0.6f, V(0f, 0f, 0f)))
            .Rotation("Body/LegL", (0f, V(35f, 0f, 0f)), (0.3f, V(-35f, 0f, 0f)), (0.6f, V(35f, 0f, 0f)))
            .Rotation("Body/LegR", (0f, V(-35f, 0f, 0f)), (0.3f, V(35f, 0f, 0f)), (0.6f, V(-35f, 0f, 0f))));
        baseLayer.AddState("death", new AnimationClip("death", 0.8f, loop: false)
            .Rotation("Body", (0f, V(0f, 0f, 0f)), (0.8f, V(-85f, 0f, 0f))));
        // The pose an extra holds until a state is played on it.
        baseLayer.DefaultState = "idle";
        // Starts at weight 0, so the base layer's arm poses show. SetStateRun raises it to 1 and
        // the other states set it back to 0; otherwise the arms would go on swinging through idle
        // and death.
        var running = c.AddLayer("Running", 0f);
        // As long as the leg cycle, but SetStateRun starts each layer at its own random phase, so
        // arms and legs are not bound to one another's beat.
        running.AddState("run", new AnimationClip("run_arms", 0.6f)
            .Rotation("Body/ArmL", (0f, V(-110f, 0f, 0f)), (0.3f, V(-60f, 0f, 0f)), (0.6f, V(-110f, 0f, 0f)))
            .Rotation("Body/ArmR", (0f, V(-60f, 0f, 0f)), (0.3f, V(-110f, 0f, 0f)), (0.6f, V(-60f, 0f, 0f))));
        running.DefaultState = "run";
        return c;
    }

    /// <summary>
    /// The boss: a big horned creature that faces along its own -z (it runs along the track facing the runners),
    /// with a hand that holds the bomb and a catching zone in front that takes out every runner it reaches.
    /// </summary>
    public (SceneObject root, Transform hand) Boss(SceneObject parent, float catchWidth)
    {
        var root = new SceneObject("Boss", parent);
        var model = new SceneObject("Model", root);
        // The bob rewrites its object's local position on each tick, so it belongs on Model; on
        // the root it would overwrite the boss's place on the track. The catching zone hangs on
        // the root and therefore does not bob.
        model.Add(new NS3DBob());
        Shape(model, "Body", PrimitiveType.Sphere, new Vector3(0f, 7f, 0f), new Vector3(12f, 11f, 10f), bossSkin);
        Shape(model, "Belly", PrimitiveType.Sphere, new Vector3(0f, 6f, -3.2f), new Vector3(8f, 7f, 4f), bossBelly);
        Shape(model, "EyeL", PrimitiveType.Sphere, new Vector3(-2.2f, 10f, -4f), new Vector3(2.4f), check);
        Shape(model, "EyeR", PrimitiveType.Sphere, new Vector3(2.2f, 10f, -4f), new Vector3(2.4f), check);
        Shape(model, "PupilL", PrimitiveType.Sphere, new Vector3(-2.2f, 10f, -5.1f), new Vector3(1f), checkDark);
        Shape(model, "PupilR", PrimitiveType.Sphere, new Vector3(2.2f, 10f, -5.1f), new Vector3(1f), checkDark);
        Shape(model, "Mouth", PrimitiveType.Box, new Vector3(0f, 7.4f, -4.6f), new Vector3(4.5f, 0.8f, 0.6f), checkDark);
        var hornL = Shape(model, "HornL", PrimitiveType.Cone, new Vector3(-3.4f, 12.6f, 0f), new Vector3(1.4f, 3f, 1.4f), horn);
        // A positive roll leans the left horn towards -x and the negative one below leans the
        // right horn towards +x, so both point outwards.
        hornL.Transform.LocalRotation = Rotation.Euler(0f, 0f, 25f);
        var hornR = Shape(model, "HornR", PrimitiveType.Cone, new Vector3(3.4f, 12.6f, 0f), new Vector3(1.4f, 3f, 1.4f), horn);
        hornR.Transform.LocalRotation = Rotation.Euler(0f, 0f, -25f);
        Shape(model, "FootL", PrimitiveType.Sphere, new Vector3(-3f, 1f, -1f), new Vector3(3.5f, 2f, 4.5f), bossSkin);
        Shape(model, "FootR", PrimitiveType.Sphere, new Vector3(3f, 1f, -1f), new Vector3(3.5f, 2f, 4.5f), bossSkin);
        var armL = new SceneObject("ArmL", model);
        armL.Transform.LocalPosition = new Vector3(-6f, 8f, 0f);
        armL.Transform.LocalRotation = Rotation.Euler(0f, 0f, 35f);
        Shape(armL, "Arm", PrimitiveType.Capsule, new Vector3(0f, -2.2f, 0f), new Vector3(2f, 2.4f, 2f), bossSkin);
        var armR = new SceneObject("ArmR", model);
        armR.Transform.LocalPosition = new Vector3(6f, 8f, 0f);
        // The arm is built hanging down, and this roll swings it up past the shoulder. The hand, 5
        // along the arm from a shoulder at height 8, ends at about 11.3. It is a child of the arm,
        // so it moves with the bob, and a bomb's starting point moves with it.
        armR.Transform.LocalRotation = Rotation.Euler(-40f, 0f, -150f);
        Shape(armR, "Arm", PrimitiveType.Capsule, new Vector3(0f, -2.2f, 0f), new Vector3(2f, 2.4f, 2f), bossSkin);
        var hand = new SceneObject("Hand", armR);
        hand.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        // Reaches from 8.5 ahead of the root to 0.5 behind it and from the ground to height 6. The
        // scene passes a width of 28 for a track 24 wide, so there is no way past at the sides.
        var zone = Zone(root, "Catch", new Vector3(0f, 3f, -4f), new Vector3(catchWidth, 6f, 9f), botsAvoid: false);
        // Unlike bomb and mine, the boss uses the variant that passes an extra true to
        // OnPlayerKilled.
        zone.onTrigger.Add(zone.KillPlayerExt);
        return (root, hand.Transform);
    }
}

/// <summary>Keeps a flying bomb's landing ring on the ground at its landing point while it flies.</summary>
public sealed class NS3DBombMarker : Component
{
    /// <summary>
    /// Both fields have to be set by whoever builds the marker; while either is null, LateTick does
    /// nothing.
    /// </summary>
    public NS3DBombsFlying? bomb;
    public SceneObject? ring;

    /// <summary>
    /// Takes the bomb component's Enabled flag as the sign of flight. The marker is a child of the
    /// moving bomb, so its world position and rotation are written anew each time, or the ring
    /// would travel and tilt with it.
    /// </summary>
    public override void LateTick()
    {
        if (bomb == null || ring == null) return;
        bool flying = bomb.Enabled;
        if (ring.ActiveSelf != flying) ring.SetActive(flying);
        if (!flying) return;
        // The small lift keeps the ring from lying in the same plane as the ground at the landing
        // height.
        Transform.Position = new Vector3(bomb.to.X, bomb.to.Y + 0.08f, bomb.to.Z);
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>Turns its object about the vertical at a steady rate (pick-up icons).</summary>
public sealed class NS3DSpin : Component
{
    /// <summary>
    /// In degrees per second: 90 makes a full turn in 4 s.
    /// </summary>
    public float speed = 90f;
    /// <summary>
    /// The angle comes straight from the scene's clock and is not summed up, so it does not drift
    /// with the frame rate, and icons of equal speed face the same way whenever they were made. It
    /// replaces any other local rotation.
    /// </summary>
    public override void Tick() => Transform.LocalRotation = Rotation.Yaw(speed * (float)Time.TimeSinceSceneLoad);
}

/// <summary>The boss's stomping bob and sway, on real time so it lives during the countdown too.</summary>
public sealed class NS3DBob : Component
{
    public override void Tick()
    {
        // At 5 radians a second the sine takes about 1.26 s. Its absolute value lifts the body
        // twice in that time, by up to 0.8, while the signed value leans it 4 degrees to one side
        // and then the other, so each hop has its own side, like a step.
        float t = (float)Time.UnscaledTime * 5f;
        Transform.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(t)) * 0.8f, 0f);
        Transform.LocalRotation = Rotation.Euler(0f, 0f, MathF.Sin(t) * 4f);
    }
}

/// <summary>The game's picture on its menu card: a runner fleeing a horned boss along a winding path, a bomb in the air.</summary>
public static class NonStopIcon
{
    /// <summary>
    /// Painted from back to front, later shapes covering earlier ones, so the order of the calls
    /// matters: water, path, boss, runner, bomb. Y grows upwards, which is why the horns have
    /// larger y values than the head.
    /// </summary>
    public static readonly Sprite Picture = new("games/nonstop-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#2D8FC4"));
        p.Line(new Vector2(10, 0), new Vector2(26, 30), 14, Color.FromHex("#E3D2A8"));
        p.Line(new Vector2(26, 30), new Vector2(40, 64), 14, Color.FromHex("#E3D2A8"));
        p.FillCircle(new Vector2(14, 10), 9, Color.FromHex("#7A3E9E"));
        p.FillCircle(new Vector2(11, 12), 2, Color.White);
        p.FillCircle(new Vector2(17, 12), 2, Color.White);
        p.Line(new Vector2(8, 17), new Vector2(6, 22), 2, Color.FromHex("#F4EBD0"));
        p.Line(new Vector2(20, 17), new Vector2(22, 22), 2, Color.FromHex("#F4EBD0"));
        // The runner, from the head down: the body runs from y = 40 to 30, both legs start at its
        // lower end and both arms at (32, 37), so moving the figure means shifting all these
        // points together.
        p.FillCircle(new Vector2(34, 44), 4, Color.White);
        p.Line(new Vector2(34, 40), new Vector2(31, 30), 4, Color.FromHex("#E74C3C"));
        p.Line(new Vector2(31, 30), new Vector2(25, 34), 3, ShellUi.Ink);
        p.Line(new Vector2(31, 30), new Vector2(37, 25), 3, ShellUi.Ink);
        p.Line(new Vector2(32, 37), new Vector2(39, 35), 3, ShellUi.Ink);
        p.Line(new Vector2(32, 37), new Vector2(26, 40), 3, ShellUi.Ink);
        p.FillCircle(new Vector2(50, 22), 5, Color.FromHex("#23252B"));
        p.Line(new Vector2(52, 18), new Vector2(55, 15), 2, Color.FromHex("#FFB020"));
        // Half-transparent and painted last, so the bomb's trail tints what it crosses instead of
        // hiding it.
        p.Line(new Vector2(20, 12), new Vector2(46, 24), 1, new Color(1, 1, 1, 0.6f));
    });
}

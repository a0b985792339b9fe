/*
 * Builds the race's ground, fences, death wall, stun stars, spider and background runners from
 * primitive shapes in code. The course runs along x and its width along z, so side positions are
 * measured outwards from TrackHalf. The static builders hang their objects under the kit's level
 * or under the object passed in, then leave movement to the components they attach. The spider
 * works as a loop: Race3DSpider's events start and stop Race3DSpiderPose, and the pose calls back
 * into the spider when its motion reaches the bite and the end of the climb.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>The race's scenery and effects: the track and its fences, the death wall, the spider, the crowd.</summary>
public static class Race3DLook
{
    /// <summary>
    /// These must stay above Meadow, because static fields are initialised in textual order and
    /// Meadow copies five of them.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#8CC7E8"), Track = Color.FromHex("#D9B97A"), Fence = Color.FromHex("#7A4E2D"),
        Grass = Color.FromHex("#6FAE4E"), GrassDark = Color.FromHex("#5A9440"), Stripe = Color.FromHex("#F2E2B8");

    /// <summary>From behind the start to past the finish.</summary>
    public const float GroundFrom = -500f, GroundTo = 2600f;
    const float TrackHalf = Race3DTrack.TrackHalf;

    /// <summary>
    /// Solid is off by default and no call in this class turns it on, so the shapes are scenery;
    /// Ground sets up its collision separately, with the floor's collider and the fence blocks.
    /// </summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m, bool solid = false) =>
        RunShapes.Box(parent, name, at, size, m, solid);

    public static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m) =>
        RunShapes.Shape(parent, name, type, at, size, m);

    /// <summary>The colours of a race's ground: the track and its dashes, the grass either side, the fences.</summary>
    public sealed record GroundColours(Color Track, Color Stripe, Color Grass, Color GrassDark, Color Fence, Color Rail);

    /// <summary>
    /// Reads the colours declared above it; moved before them, it would pick up default colours
    /// instead.
    /// </summary>
    public static readonly GroundColours Meadow = new(Track, Stripe, Grass, GrassDark, Fence, Color.FromHex("#F4F1E8"));

    /// <summary>
    /// The ground the whole race runs on: the sand track with its stripes, grass beyond the fences, and the fences
    /// themselves, which keep the racers on the track. The kit's arena floor and walls are moved out of the way.
    /// </summary>
    public static void Ground(Match3DKit kit) => Ground(kit, Meadow, Scenery);

    /// <summary>The same ground in other colours, with the race's own scenery beside the track.</summary>
    public static void Ground(Match3DKit kit, GroundColours c, Action<SceneObject> scenery)
    {
        // With the present bounds the length is 3100 and the middle 1050; the long boxes are
        // centred on that middle so that they reach exactly from GroundFrom to GroundTo.
        float length = GroundTo - GroundFrom, mid = (GroundTo + GroundFrom) / 2f;
        // Either object may be missing from the level and is then skipped, unlike the floor below,
        // which has to exist and carry a box collider.
        foreach (var name in new[] { "FloorTop", "Walls" }) kit.Level.Transform.Find(name)?.Object.SetActive(false);
        var floor = kit.Level.Transform.Find("Floor")!.Object;
        // Half of the 0.5 thickness below zero, so the surface the racers run on lies at y = 0,
        // level with the top of the drawn track.
        floor.Transform.LocalPosition = new Vector3(mid, -0.25f, 0f);
        floor.GetComponent<BoxCollider3D>()!.Size = new Vector3(length, 0.5f, 400f);

        var root = new SceneObject("Ground", kit.Level);
        // A grey ripple between 0.88 and 1 (0.94 plus or minus 0.06), so the pattern stays neutral
        // and the hue comes from the material's colour.
        var sand = Texture.Generate("race3d/sand", 64, 64, (u, v) =>
        {
            float n = 0.94f + 0.06f * MathF.Sin(u * 40f + MathF.Sin(v * 23f) * 3f) * MathF.Sin(v * 31f);
            return new Color(n, n, n);
        });
        var track = new Material("RaceTrack") { Texture = sand, Color = c.Track };
        // One repeat for every 40 units of length and two across the width, which keeps the grain
        // even if the ground's bounds change.
        track.SetTextureScale(Material.MainTexture, new Vector2(length / 40f, 2f));
        Box(root, "Track", new Vector3(mid, -0.05f, 0f), new Vector3(length, 0.1f, 2 * TrackHalf), track);
        var stripe = new Material("RaceStripe") { Color = c.Stripe };
        // Take(3) only supplies the indices 0 to 2; each z is the midpoint between a lane and the
        // next, so Lanes needs a fourth entry. Along x a dash covers 20 units of every 40, and its
        // top sits 0.02 above the sand so that the two surfaces don't flicker.
        foreach (float z in Race3DTrack.Lanes.Take(3).Select((l, i) => (Race3DTrack.Lanes[i] + Race3DTrack.Lanes[i + 1]) / 2f))
            for (float x = GroundFrom; x < GroundTo; x += 40f)
                Box(root, "Dash", new Vector3(x + 10f, 0.01f, z), new Vector3(20f, 0.02f, 0.8f), stripe);
        var grass = new Material("RaceGrass") { Color = c.Grass };
        var grassDark = new Material("RaceGrassDark") { Color = c.GrassDark };
        // The grass tops out at -0.05, below the track's surface, leaving room for the mown
        // strips, which end at -0.03.
        Box(root, "GrassFar", new Vector3(mid, -0.1f, TrackHalf + 150f), new Vector3(length, 0.1f, 300f), grass);
        Box(root, "GrassNear", new Vector3(mid, -0.1f, -TrackHalf - 150f), new Vector3(length, 0.1f, 300f), grass);
        for (float x = GroundFrom; x < GroundTo; x += 100f)
        {
            // The far strip covers the first 50 units of each 100 and the near strip the second
            // 50, so the two sides alternate.
            Box(root, "Mow", new Vector3(x + 25f, -0.04f, TrackHalf + 60f), new Vector3(50f, 0.02f, 100f), grassDark);
            Box(root, "Mow", new Vector3(x + 75f, -0.04f, -TrackHalf - 40f), new Vector3(50f, 0.02f, 60f), grassDark);
        }

        var wood = new Material("RaceFence") { Color = c.Fence };
        var rail = new Material("RaceRail") { Color = c.Rail };
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * (TrackHalf + 1.5f);
            var wall = Box(root, "FenceRail", new Vector3(mid, 2.2f, z), new Vector3(length, 1.2f, 1.2f), rail);
            // This invisible block is what stops the racers. Its centre is 3 beyond the track's
            // edge and it is 4 deep, so its inner face stands 1 unit outside TrackHalf, just
            // before the rail. It is 10 high, well above the 3.6 of the posts, and has no
            // friction, so a racer pressed against it can slide along.
            var blocker = new SceneObject("FenceBlock", root);
            blocker.Transform.LocalPosition = new Vector3(mid, 5f, z + side * 1.5f);
            blocker.Add(new BoxCollider3D { Size = new Vector3(length, 10f, 4f), Friction = 0f });
            for (float x = GroundFrom; x < GroundTo; x += 20f)
                Box(root, "Post", new Vector3(x, 1.8f, z), new Vector3(1.4f, 3.6f, 1.4f), wood);
            // This sets the rail's final height: it spans 2.0 to 3.2, just under the tops of the
            // posts.
            wall.Transform.LocalPosition = new Vector3(mid, 2.6f, z);
        }
        // The scenery goes in before the merge so that its objects are under the root when it is
        // combined.
        scenery(root);
        StaticMerge.Combine(root);
    }

    /// <summary>Trees and rocks on the far grass, the stands on the near side, spread by a fixed pattern.</summary>
    static void Scenery(SceneObject root)
    {
        var trunk = new Material("RaceTrunk") { Color = Color.FromHex("#6B4426") };
        var leaves = new Material("RaceLeaves") { Color = Color.FromHex("#3F8A3A") };
        var leaves2 = new Material("RaceLeaves2") { Color = Color.FromHex("#5CA845") };
        var rock = new Material("RaceRock") { Color = Color.FromHex("#9A968C") };
        // The stands in wood and stone, not in the seats' red and blue.
        var seat = new Material("RaceStand") { Color = Color.FromHex("#9C7A54") };
        var seat2 = new Material("RaceStand2") { Color = Color.FromHex("#A7A39A") };
        int i = 0;
        for (float x = GroundFrom; x < GroundTo; x += 37f, i++)
        {
            // Remainders of i stand in for random numbers, so each build gives the same layout.
            // For i = 1 the tree is 22 + 53 = 75 beyond the track's edge, shifted 17 along x, with
            // scale 0.8 + 2 * 0.12 = 1.04. The distance stays between 22 and 91.
            float z = TrackHalf + 22f + (i * 53 % 70);
            var t = new SceneObject("Tree", root);
            t.Transform.LocalPosition = new Vector3(x + (i * 17 % 20), 0f, z);
            float s = 0.8f + (i * 7 % 5) * 0.12f;
            Shape(t, "Trunk", PrimitiveType.Cylinder, new Vector3(0, 5f * s, 0), new Vector3(2.4f * s, 5f * s, 2.4f * s), trunk);
            Shape(t, "Crown", PrimitiveType.Sphere, new Vector3(0, 13f * s, 0), new Vector3(13f * s, 11f * s, 13f * s), i % 2 == 0 ? leaves : leaves2);
            // Every third step adds a rock 12 to 20 beyond the track's edge, between the fence and
            // the nearest possible tree.
            if (i % 3 == 0) Shape(root, "Rock", PrimitiveType.Sphere, new Vector3(x + 12f, 0.5f, TrackHalf + 12f + (i * 11 % 9)), new Vector3(6f, 3.5f, 5f), rock);
        }
        // Low stands along the near side, out of the camera's way.
        for (float x = GroundFrom; x < GroundTo; x += 60f)
            for (int row = 0; row < 2; row++)
                Box(root, "Stand", new Vector3(x + 30f, 0.6f + row * 1.2f, -TrackHalf - 10f - row * 5f), new Vector3(52f, 1.2f + row * 1.2f, 4.5f), row == 0 ? seat : seat2);
    }

    /// <summary>The red wall of the death line with its stripes, at the given x from the race position.</summary>
    public static void DeathWall(SceneObject line, float x)
    {
        var glow = new Material("RaceDeathGlow") { Color = Color.FromHex("#FF3B30").WithAlpha(0.35f) };
        var edge = new Material("RaceDeathEdge") { Color = Color.FromHex("#C0281F") };
        var wall = new SceneObject("Wall", line);
        wall.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        // The glow is 12 deep and centred 6 behind, so its front face falls exactly on the given
        // x, where the edge and the spikes mark the line. Nothing here tests who crosses it.
        Box(wall, "Glow", new Vector3(-6f, 7f, 0f), new Vector3(12f, 14f, 2 * TrackHalf), glow);
        Box(wall, "Edge", new Vector3(0f, 0.15f, 0f), new Vector3(1.6f, 0.3f, 2 * TrackHalf), edge);
        for (int i = 0; i < 7; i++)
            Box(wall, "Spike", new Vector3(0f, 4f, -TrackHalf + 8f + i * 13f), new Vector3(1.2f, 8f, 1.2f), edge);
        var smoke = new SceneObject("Smoke", wall);
        smoke.Transform.LocalPosition = new Vector3(-3f, 1f, 0f);
        // At 30 a second and at most 1.2 seconds of life about 36 particles are alive at once,
        // below the cap of 60; raising either value may reach it. The negative gravity makes them
        // rise.
        smoke.Add(new ParticleSystem
        {
            RateOverTime = 30f, Loop = true, StartLifetime = new MinMax(0.6f, 1.2f), StartSpeed = new MinMax(3f, 8f),
            StartSize = new MinMax(2f, 4f), StartColor = Color.FromHex("#FF6B3D").WithAlpha(0.7f), Shape = EmitShape.Sphere, Radius = TrackHalf,
            GravityModifier = -0.3f, FadeOut = true, MaxParticles = 60,
        });
    }

    /// <summary>
    /// The system neither plays on activation nor has an emission rate, so no star shows until the
    /// caller emits from the returned system.
    /// </summary>
    public static ParticleSystem StunStars(SceneObject player)
    {
        var o = new SceneObject("StunStars", player);
        o.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(6f, 14f), StartSize = new MinMax(1.5f, 3f),
            StartColor = Color.FromHex("#FFE14D"), Shape = EmitShape.Sphere, Radius = 1.5f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 32,
        });
    }

    /// <summary>
    /// The spider on its thread over the far fence, riding along with the race: it drops, nets the leader (slowed
    /// for two seconds) and climbs back.
    /// </summary>
    public static void Spider(Match3DKit kit, Game3DCommon game)
    {
        var holder = new SceneObject("SpiderHolder", kit.Level);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, TrackHalf + 2f);
        holder.Add(new Race3DRelativePosition { useMaxTime = true });
        var o = new SceneObject("Spider", holder);
        // The height goes with the pose's drop: from 17 a drop of 16 brings the rig down to 1
        // above the track.
        o.Transform.LocalPosition = new Vector3(40f, 17f, 0f);
        var body = new Material("RaceSpider") { Color = Color.FromHex("#2B2233") };
        var eye = new Material("RaceSpiderEye") { Color = Color.FromHex("#FF4D4D") };
        var thread = new Material("RaceThread") { Color = Color.FromHex("#EDEDED") };
        // The body parts hang under a rig of their own so that the pose can lower them while the
        // thread, a sibling, only stretches.
        var rig = new SceneObject("Rig", o);
        Shape(rig, "Body", PrimitiveType.Sphere, Vector3.Zero, new Vector3(7f, 5.5f, 7f), body);
        Shape(rig, "Head", PrimitiveType.Sphere, new Vector3(0f, -1f, -4.2f), new Vector3(4f, 3.6f, 4f), body);
        Shape(rig, "EyeL", PrimitiveType.Sphere, new Vector3(-1f, -0.6f, -5.9f), new Vector3(1f), eye);
        Shape(rig, "EyeR", PrimitiveType.Sphere, new Vector3(1f, -0.6f, -5.9f), new Vector3(1f), eye);
        var legs = new Transform[8];
        for (int i = 0; i < 8; i++)
        {
            float side = i < 4 ? -1f : 1f;
            var pivot = new SceneObject("Leg" + i, rig);
            // The pivot is the hip: the bone is 6 long and centred 3 out, so it begins at the
            // pivot and swings about it. Legs 0 to 3 are on one side and 4 to 7 on the other; the
            // pose relies on the same split and the same 40 degree rest angle.
            pivot.Transform.LocalPosition = new Vector3(side * 2.5f, 0f, -2f + (i % 4) * 1.4f);
            pivot.Transform.LocalRotation = Rotation.Euler(0f, 0f, side * 40f);
            Shape(pivot, "Bone", PrimitiveType.Box, new Vector3(side * 3f, 0f, 0f), new Vector3(6f, 0.7f, 0.7f), body);
            legs[i] = pivot.Transform;
        }
        var line = Shape(o, "Thread", PrimitiveType.Cylinder, new Vector3(0f, 30f, 0f), new Vector3(0.3f, 30f, 0.3f), thread);
        var attack = new SceneObject("AttackPos", rig);
        // Under the rig, so the net starts from wherever the drop has brought the spider, on the
        // side facing the track.
        attack.Transform.LocalPosition = new Vector3(0f, -2f, -5f);
        var spider = o.Add(new Race3DSpider
        {
            game = game, attackPos = attack.Transform, clipDamage = Synth.Whoosh, attackTrace = NetTrace(),
            bonusAttack = new Bonus3DSpeedMod { speed_multiplier = 0.5f, bonus_time = 2f, effect_character = NetEffect() },
        });
        var pose = o.Add(new Race3DSpiderPose { spider = spider, rig = rig.Transform, thread = line.Transform, legs = legs });
        // The pose must listen to both events: without Attack the bite, and so the DealDamage
        // call, would not come from it, and without Rest a restart would leave a drop running.
        spider.onAttack.Add(pose.Attack);
        spider.onRestart.Add(pose.Rest);
    }

    static Template NetTrace()
    {
        // Made outside the factory, so whatever the factory builds shares this one material.
        var web = new Material("RaceWeb") { Color = Color.White };
        return new Template("SpiderNet", () =>
        {
            var root = new SceneObject("SpiderNet");
            Shape(root, "Ball", PrimitiveType.Sphere, Vector3.Zero, new Vector3(2.5f), web);
            root.Add(new TrailRenderer { Lifetime = 0.4f, StartWidth = 1.6f, EndWidth = 0.2f, MinVertexDistance = 0.5f, StartColor = Color.White, EndColor = new Color(1f, 1f, 1f, 0f) });
            root.Add(new FireTrace());
            return root;
        });
    }

    /// <summary>The net on a slowed racer: a white cage of strands round its body.</summary>
    static Template NetEffect()
    {
        var web = new Material("RaceNet") { Color = Color.White.WithAlpha(0.8f) };
        return new Template("SlowNet", () =>
        {
            var root = new SceneObject("SlowNet");
            // Each strand passes through the middle and shows on both sides, so turns of 0, 60 and
            // 120 degrees are enough to go all the way round.
            for (int i = 0; i < 3; i++)
            {
                var r = Shape(root, "Strand", PrimitiveType.Box, new Vector3(0f, 0.9f, 0f), new Vector3(1.3f, 0.06f, 0.06f), web);
                r.Transform.LocalRotation = Rotation.Euler(0f, i * 60f, 35f);
            }
            Shape(root, "Ring", PrimitiveType.Cylinder, new Vector3(0f, 1.1f, 0f), new Vector3(1.1f, 0.03f, 1.1f), web);
            return root;
        });
    }

    /// <summary>
    /// The shirts of the figures beside the track: muted tones outside the seats' colour table, so that no extra
    /// reads as one of the seats.
    /// </summary>
    public static readonly Color[] ExtraShirts = [Color.FromHex("#A89F91"), Color.FromHex("#6E7F5C"), Color.FromHex("#B08968")];

    /// <summary>Three runners of the crowd on the far grass, keeping level with the race.</summary>
    public static void BackgroundRunners(Match3DKit kit)
    {
        // The index further down wraps by random_count, held to at least 1 to avoid dividing by
        // zero; a missing entry falls back to the default object, which therefore has to exist.
        var models = CharacterKit.Shared.Characters;
        var holder = new SceneObject("Crowd", kit.Level);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, TrackHalf + 30f);
        holder.Add(new Race3DRelativePosition { useMaxTime = true });
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("Runner" + i, holder);
            // The runners stand at x = -70, -5 and 60 from the holder, each 9 further back than
            // the last, and are turned to face along the course.
            o.Transform.LocalPosition = new Vector3(-70f + i * 65f, 0f, i * 9f);
            o.Transform.LocalRotation = Rotation.Yaw(90f);
            o.Transform.LocalScale = new Vector3(Race3DTrack.CharacterScale);
            // A plain body, not a seat's dressed one, in a shirt of its own.
            var entry = models.GetObject(i % Math.Max(1, models.random_count)) ?? models.GetDefaultObject()!;
            var model = entry.Instantiate(o).GetComponent<CharacterInfo>()!;
            var shirt = ExtraShirts[i % ExtraShirts.Length];
            foreach (var c in model.Object.GetComponentsInChildren<PColourShaderCharacter>(true))
            {
                c.custom_cloth_colour = shirt;
                c.use_custom_cloth_colour = true;
                c.SetClothColour(shirt);
            }
            o.Add(new Race3DEnemy { animator = model.animator });
        }
    }
}

/// <summary>The spider's own little animator on scaled time: legs that twitch, the drop with its bite, the climb.</summary>
public sealed class Race3DSpiderPose : Component
{
    public Race3DSpider? spider;
    public Transform? rig, thread;
    public Transform[] legs = [];
    /// <summary>How far it drops for the bite, and how long the whole attack takes.</summary>
    public float drop = 16f, length = 1.4f;
    /// <summary>
    /// Action is the number of seconds into the attack, or negative while idle; clock runs on
    /// regardless and drives only the legs.
    /// </summary>
    float clock, action = -1f;
    /// <summary>
    /// Each callback fires once per attack; Attack clears both flags.
    /// </summary>
    bool bitten, landed;

    public void Attack()
    {
        action = 0f;
        bitten = landed = false;
    }

    /// <summary>
    /// Stops at once: the next Tick puts the rig back at the top, and a bite not yet reached is
    /// dropped.
    /// </summary>
    public void Rest() => action = -1f;

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        clock += dt * 6f;
        float lower = 0f;
        if (action >= 0f)
        {
            action += dt;
            float k = action / length;
            // Half a sine wave goes down and back up in one attack, and capping k at 1 keeps a
            // long frame from lifting the rig above its rest height.
            lower = drop * MathF.Sin(MathF.Min(1f, k) * MathF.PI);
            // The bite comes just before the lowest point: with a length of 1.4 at about 0.63
            // seconds, when the rig is some 15.8 of 16 down. Testing for at least 0.45 means a
            // long frame can't skip it, and it still comes before the landing call.
            if (!bitten && k >= 0.45f) { bitten = true; spider?.DealDamage(); }
            if (!landed && k >= 1f) { landed = true; spider?.SpawnLandingEffect(); }
            if (k >= 1f) action = -1f;
        }
        if (rig != null) rig.LocalPosition = new Vector3(0f, -lower, 0f);
        if (thread != null)
        {
            // Scale and centre change together so that the top stays at 60 while the lower end
            // follows the rig. At a drop of 16 the scale is 38 and the centre 22, so the thread
            // reaches from -16 to 60.
            thread.LocalScale = new Vector3(0.3f, 30f + lower / 2f, 0.3f);
            thread.LocalPosition = new Vector3(0f, 30f - lower / 2f, 0f);
        }
        for (int i = 0; i < legs.Length; i++)
        {
            float side = i < 4 ? -1f : 1f;
            // The index shifts each leg's phase so that they don't move in step; the spread swings
            // between 32 and 48 degrees, mirrored by side.
            legs[i].LocalRotation = Rotation.Euler(MathF.Sin(clock + i) * 12f, 0f, side * (40f + MathF.Sin(clock * 0.7f + i * 1.3f) * 8f));
        }
    }
}

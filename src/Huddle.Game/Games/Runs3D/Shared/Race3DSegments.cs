/*
 * Builds the pieces a race course is laid from. Each design method wraps a builder function in a
 * Template, and that function fills a segment root with boxes, trigger zones, components and bot
 * markers at local positions, with x counted from the segment's near end and z from the middle of
 * the track. The constructor prepares what the builders share: materials, the door controller, the
 * burst templates and the ant bonus. Movement, hits and timing live in the Race3D components
 * attached here; the builders give them their numbers and wire some zones to methods of the race.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using static Huddle.Game.Games.Runs3D.Shared.Race3DLook;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The track segments, each 200 units along x across the fenced track: start, finish, nine regular designs and
/// three easier ones, with the markers the bots steer by placed in the gaps between the obstacles.
/// </summary>
public sealed class Race3DSegments
{
    /// <summary>
    /// L serves the start line and its gate alone; the other designs write their x values out
    /// within 0 to 200, so changing L would not stretch them. H is half the track's width, the
    /// track running from -H to H along z, but many z values are literal too and would not follow a
    /// change of it.
    /// </summary>
    const float L = 200f, H = Race3DTrack.TrackHalf;
    /// <summary>
    /// The race whose OnHitFinish and AddForceToPlayer the finish zone and the booster pads call,
    /// which ties the templates of this instance to that one race.
    /// </summary>
    readonly Game3DRace race;
    readonly Material crate, crateEdge, stone, stoneTop, red, gold, pad, padArrow, bolt, cloud, barrelWood, barrelHoop, beetle, beetleShell,
        ant, antGreen, wallMat, wallTop, post, mover, check, checkDark, banner, start;
    readonly AnimatorController wallController;
    readonly Template explosion, puff;
    /// <summary>
    /// One bonus object shared by the ants of this instance; the racer is passed in at each
    /// pick-up.
    /// </summary>
    readonly Bonus3DSpeedMod antBonus;

    readonly IReadOnlyDictionary<string, Color>? recolour;

    /// <summary>The designs in their own colours, or with some materials recoloured by name for another race's look.</summary>
    public Race3DSegments(Game3DRace race, IReadOnlyDictionary<string, Color>? recolour = null)
    {
        // Both fields are set before the first call of M, because M reads recolour; a material
        // made earlier would keep its default colour.
        this.race = race;
        this.recolour = recolour;
        crate = M("RaceCrate", Color.FromHex("#C98A4B"));
        crateEdge = M("RaceCrateEdge", Color.FromHex("#8A5A2B"));
        stone = M("RaceStone", Color.FromHex("#8E9AA6"));
        stoneTop = M("RaceStoneTop", Color.FromHex("#B7C2CC"));
        red = M("RaceTnt", Color.FromHex("#D93A2F"));
        gold = M("RaceGold", Color.FromHex("#F2C230"));
        pad = M("RaceBoost", Color.FromHex("#2FB6D9"));
        padArrow = M("RaceBoostArrow", Color.FromHex("#E8FBFF"));
        bolt = M("RaceBolt", Color.FromHex("#FFF27A"));
        cloud = M("RaceCloud", Color.FromHex("#5B6170"));
        barrelWood = M("RaceBarrel", Color.FromHex("#9A5B2E"));
        barrelHoop = M("RaceBarrelHoop", Color.FromHex("#4A4F5A"));
        beetle = M("RaceBeetle", Color.FromHex("#7E1F2A"));
        beetleShell = M("RaceBeetleShell", Color.FromHex("#C23440"));
        ant = M("RaceAnt", Color.FromHex("#2E2A26"));
        antGreen = M("RaceAntGlow", Color.FromHex("#7BE36A"));
        wallMat = M("RaceWall", Color.FromHex("#6C7A89"));
        wallTop = M("RaceWallTop", Color.FromHex("#F2B134"));
        post = M("RacePost", Color.FromHex("#3D4754"));
        mover = M("RaceMover", Color.FromHex("#8E44AD"));
        check = M("RaceCheck", Color.White);
        checkDark = M("RaceCheckDark", Color.FromHex("#22252B"));
        banner = M("RaceBanner", Color.FromHex("#E74C3C"));
        start = M("RaceStart", Color.FromHex("#FFFFFF"));
        wallController = WallController();
        // Bursts take their colour directly and not through M, so a recolouring leaves the
        // explosion, the puff and the speed glow as they are.
        explosion = Burst("RaceExplosion", Color.FromHex("#FF9A3C"), 30, 3f);
        puff = Burst("RacePuff", Color.FromHex("#F2E6D0"), 16, 2f);
        antBonus = new Bonus3DSpeedMod { speed_multiplier = 1.45f, bonus_time = 3f, pickup_sound = Synth.Chime, effect_character = SpeedGlow() };
    }

    /// <summary>
    /// Looks the material's own name up in recolour and falls back to the given colour when there
    /// is no dictionary or no such key. The names passed in the constructor are therefore the keys
    /// another race must use: renaming one silently drops its recolouring.
    /// </summary>
    Material M(string name, Color c) => new(name) { Color = recolour != null && recolour.TryGetValue(name, out var r) ? r : c };

    /// <summary>
    /// Twelve tiles, 7.7 apart along z, alternate between x 170 and 173. Each is 3 long, so the two
    /// columns meet at 171.5, which is where the gate's posts stand (L - 28.5).
    /// </summary>
    public Template Start() => Segment("Start", s =>
    {
        // The start line and the gate over it; the racers wait behind it.
        for (int i = 0; i < 12; i++)
            Box(s, "StartTile", new Vector3(L - 30f + (i % 2) * 3f, 0.02f, -H + 4f + i * 7.7f), new Vector3(3f, 0.04f, 7.7f), i % 2 == 0 ? check : checkDark);
        Gate(s, L - 28.5f, banner);
    });

    public Template Finish() => Segment("Finish", s =>
    {
        // Two full rows of tiles, each 4 long; adding row to i shifts the second row by one tile
        // and gives the checker pattern.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 12; i++)
                Box(s, "FinishTile", new Vector3(Race3DTrack.FinishLine + row * 4f, 0.02f, -H + 4f + i * 7.7f), new Vector3(4f, 0.04f, 7.7f), (i + row) % 2 == 0 ? check : checkDark);
        Gate(s, Race3DTrack.FinishLine + 4f, gold);
        var zone = new SceneObject("FinishZone", s);
        // The centre lies 200 past the line and the box is 400 long, so the zone begins exactly at
        // FinishLine. Its depth keeps a fast racer from stepping over it between two physics
        // steps, and its width of 4 * H reaches well beyond both edges of the track. Change the
        // offset and the length together, or the finish moves off the painted line.
        zone.Transform.LocalPosition = new Vector3(Race3DTrack.FinishLine + 200f, 10f, 0f);
        zone.Add(new BoxCollider3D { Size = new Vector3(400f, 40f, 4 * H), IsTrigger = true });
        zone.Add(new Race3DTriggerExecute()).onTrigger.Add(race.OnHitFinish);
        var confetti = new SceneObject("Confetti", s);
        confetti.Transform.LocalPosition = new Vector3(Race3DTrack.FinishLine + 4f, 24f, 0f);
        // At 40 particles a second living at most 2.5 seconds, about 100 are alive at once, which
        // stays under the cap of 120.
        confetti.Add(new ParticleSystem
        {
            RateOverTime = 40f, Loop = true, StartLifetime = new MinMax(1.5f, 2.5f), StartSpeed = new MinMax(4f, 12f),
            StartSize = new MinMax(0.8f, 1.6f), StartColor = Color.FromHex("#FFD23F"), Shape = EmitShape.Sphere, Radius = H,
            GravityModifier = 0.3f, FadeOut = true, MaxParticles = 120,
        });
        // A marker past the line gives the bots something ahead to steer for until they are well
        // through the gate.
        Marker(s, Race3DTrack.FinishLine + 20f, 0f);
    });

    /// <summary>
    /// Each call makes new templates. A new design takes part in this set once it is added here.
    /// </summary>
    public Template[] Regular() => [Pillars(), AntBelt(), BeetleWave(), Barrels(), Movers(), Gates(), Storm(), Boosters(), Mines()];

    /// <summary>Fewer and wider-spaced obstacles, for games with easy and normal bots.</summary>
    public Template[] Easy() => [PillarsEasy(), AntBelt(), Boosters(), MinesEasy()];

    // Regular designs.

    public Template Pillars() => Segment("Pillars", s =>
    {
        // Crates 13 wide at z -30, 0 and 30 leave gaps from 6.5 to 23.5 on either side, and the
        // markers at 15 sit in the middle of them.
        foreach (float x in new[] { 40f, 160f })
        {
            foreach (float z in new[] { -30f, 0f, 30f }) Crate(s, x, z, 13f);
            foreach (float z in new[] { -15f, 15f }) Marker(s, x, z);
        }
        // The stones stand in line with the gaps of the crate rows before and after, so a straight
        // run through a gap ends at a stone. The markers lead around them, through the middle or
        // along the edges.
        foreach (float z in new[] { -15f, 15f }) Stone(s, 100f, z, 12f, 14f);
        foreach (float z in new[] { -37f, 0f, 37f }) Marker(s, 100f, z);
    });

    public Template PillarsEasy() => Segment("PillarsEasy", s =>
    {
        // The crates reach from 21.5 to 34.5 on each side, leaving a middle gap 43 wide; the
        // single stone further on is then passed on either side.
        foreach (float z in new[] { -28f, 28f }) Crate(s, 70f, z, 13f);
        Marker(s, 70f, 0f);
        Stone(s, 150f, 0f, 12f, 14f);
        foreach (float z in new[] { -28f, 28f }) Marker(s, 150f, z);
    });

    /// <summary>A belt of glowing ants crosses the track: the one who touches an ant runs faster for a while.</summary>
    public Template AntBelt() => Segment("AntBelt", s =>
    {
        foreach (float x in new[] { 70f, 140f })
        {
            var path = new SceneObject("AntPath", s);
            path.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // Ants walk toward +z, 2.2 * 14 = 30.8 units apart. The count of 3.5 is lowered by one
            // while it is above zero (3.5, 2.5, 1.5, 0.5), so four ants stand on the belt before
            // the race gets there. The belt starts and ends 4 units outside the track, so ants
            // appear and vanish beyond the edge. Zero spawn angles suit a model whose head points
            // to +z.
            path.Add(new Race3DAntPath { antTemplates = [AntTemplate()], spawnTimeout = 2.2f, antsSpeed = 14f, spawnPos = -H - 4f, destroyPos = H + 4f, prespawnCount = 3.5f, spawnAngles = new Vector3(0f, 0f, 0f) });
            Marker(s, x, x < 100f ? -10f : 10f);
        }
        foreach (float z in new[] { -32f, 32f }) Crate(s, 105f, z, 11f);
        Marker(s, 105f, 0f);
    });

    /// <summary>Beetles charge at the racers in every lane but one.</summary>
    public Template BeetleWave() => Segment("BeetleWave", s =>
    {
        foreach (float x in new[] { 90f, 180f })
        {
            var wave = new SceneObject("Wave", s);
            wave.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // With an offset of 95 the wave at x 90 starts once the race position is past 5 units
            // before the segment, the one at x 180 once it is past 85 units into it. Each wave
            // spawns once. The yaw of -90 turns the model's head from +z to -x, the way its mover
            // carries it. The lanes are used as world z values, which fits a segment laid without
            // a shift along z.
            wave.Add(new Race3DAntWave { positions = Race3DTrack.Lanes, offset = 95f, antTemplates = [BeetleTemplate()], clipSpawn = Synth.Whoosh, startAngles = new Vector3(0f, -90f, 0f) });
        }
        foreach (float z in Race3DTrack.Lanes) Marker(s, 60f, z * 0.5f);
        Marker(s, 140f, 0f);
    });

    /// <summary>Barrels start rolling at the racers as the race comes; the trench at the start takes what gets through.</summary>
    public Template Barrels() => Segment("Barrels", s =>
    {
        int i = 0;
        // The barrels alternate between big and small in this order, starting with a big one.
        foreach (var (x, z) in new[] { (120f, -30f), (150f, 5f), (185f, 32f), (170f, -12f) })
        {
            var o = Barrel(s, i++ % 2 == 0);
            // Keeps the height Barrel has set, its radius, so the drum rests on the ground;
            // writing 0 here would sink it halfway.
            o.Transform.LocalPosition = new Vector3(x, o.Transform.LocalPosition.Y, z);
        }
        var trench = new SceneObject("Trench", s);
        trench.Transform.LocalPosition = new Vector3(6f, 1f, 0f);
        // The zone covers x 3 to 9 and reaches up to 4, high enough to meet a barrel whose
        // collider starts at the ground. It explodes whatever carries a Race3DObject, which stops
        // the barrels from rolling on into the segment before. The barrel from x 120 gets here
        // after roughly 3.6 seconds at 30 units a second.
        trench.Add(new BoxCollider3D { Size = new Vector3(6f, 6f, 2 * H), IsTrigger = true });
        trench.Add(new Race3DTriggerObject());
        Box(s, "TrenchLook", new Vector3(6f, 0.03f, 0f), new Vector3(6f, 0.04f, 2 * H), checkDark);
        foreach (float z in new[] { -18f, 20f }) Marker(s, 60f, z);
        Crate(s, 100f, 40f, 9f);
        Crate(s, 100f, -42f, 9f);
    });

    /// <summary>Purple blocks slide across the track; a hit stuns and throws back.</summary>
    public Template Movers() => Segment("Movers", s =>
    {
        float[] xs = [70f, 150f];
        for (int i = 0; i < xs.Length; i++)
        {
            // Race3DObjMover overwrites its object's local position every frame, so the place
            // along the track has to sit on this parent.
            var holder = new SceneObject("MoverLane", s);
            holder.Transform.LocalPosition = new Vector3(xs[i], 0f, 0f);
            var block = new SceneObject("Mover", holder);
            Box(block, "Look", new Vector3(0f, 4f, 0f), new Vector3(8f, 8f, 12f), mover);
            Box(block, "Stripe", new Vector3(0f, 8.2f, 0f), new Vector3(8.4f, 0.6f, 12.4f), gold);
            // The block is a trigger and not a solid body: a racer is thrown back by the hit
            // alone, not held by the shape.
            block.Add(new BoxCollider3D { Size = new Vector3(8f, 8f, 12f), Center = new Vector3(0f, 4f, 0f), IsTrigger = true });
            block.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1200f, clipHit = Synth.Hit });
            // The mover's time runs from 0 to 2 for one swing there and back, so the first block
            // needs 2 / 0.28, about 7.1 seconds, and the second 2 / 0.36, about 5.6. Starting at
            // 0.9, the second is almost at posB while the first is at posA. The ends lie 8 inside
            // the track edge, which leaves 2 units beside a block 12 wide.
            block.Add(new Race3DObjMover { posA = new Vector3(0f, 0f, -H + 8f), posB = new Vector3(0f, 0f, H - 8f), speed = 0.28f + i * 0.08f, useSinLerp = true, time = i * 0.9f });
            Marker(s, xs[i] - 14f, i % 2 == 0 ? -30f : 30f);
            Marker(s, xs[i] + 10f, i % 2 == 0 ? -30f : 30f);
        }
    });

    /// <summary>Two walls across the track with doors that rise and sink every few seconds.</summary>
    public Template Gates() => Segment("Gates", s =>
    {
        foreach (float x in new[] { 60f, 150f })
        {
            // The door places must match the gaps between the wall pieces below. The middle gap
            // runs from -8 to 8, and a door 15.6 wide leaves 0.2 on each side; the outer doors run
            // partly inside the wall, which hides them because the wall is 5 thick and a door 3.
            float[] doors = [-30f, 0f, 30f];
            // The solid wall pieces between the doors.
            foreach (var (z, w) in new[] { (-40.5f, 11f), (-15f, 14f), (15f, 14f), (40.5f, 11f) })
            {
                Box(s, "Wall", new Vector3(x, 5f, z), new Vector3(5f, 10f, w), wallMat, solid: true);
                Box(s, "WallTop", new Vector3(x, 10.3f, z), new Vector3(5.4f, 0.6f, w + 0.4f), wallTop);
            }
            for (int d = 0; d < doors.Length; d++)
            {
                var root = new SceneObject("SlidingWall", s);
                root.Transform.LocalPosition = new Vector3(x, 0f, doors[d]);
                // The controller's clips move a child by the name "Door" and set its local
                // position, so this name must stay and the position across the track belongs on
                // the root.
                var door = new SceneObject("Door", root);
                Box(door, "Look", new Vector3(0f, 5f, 0f), new Vector3(3f, 10f, 15.6f), post);
                Box(door, "Stripe", new Vector3(-1.6f, 6f, 0f), new Vector3(0.2f, 1.2f, 15f), wallTop);
                // A solid collider on the moving child, so it rises and sinks with the door and
                // blocks the way only while it is up. Without friction a racer pressed against it
                // can slide along.
                door.Add(new BoxCollider3D { Size = new Vector3(3f, 10f, 15.6f), Center = new Vector3(0f, 5f, 0f), Friction = 0f });
                var animator = root.Add(new Animator { Controller = wallController });
                // The doors turn over every 2.2, 2.6 and 3 seconds from a random state, so they
                // drift out of step and a row shut at one moment soon opens somewhere.
                root.Add(new Race3DSlidingWall { animator = animator, isRandomStartState = true, slidingTimeout = 2.2f + d * 0.4f });
                // The marker stands in the doorway whether the door is up or down, so bots choose
                // a door by distance and not by its state.
                Marker(s, x, doors[d]);
            }
        }
    });

    /// <summary>A storm cloud over the track: the first racer under it sets off three strikes at random places.</summary>
    public Template Storm() => Segment("Storm", s =>
    {
        foreach (float x in new[] { 70f, 150f })
        {
            var c = new SceneObject("Cloud", s);
            c.Transform.LocalPosition = new Vector3(x, 40f, 0f);
            for (int i = 0; i < 5; i++)
                Shape(c, "Puff", PrimitiveType.Sphere, new Vector3((i - 2) * 7f, (i % 2) * 3f, (i - 2) * 12f), new Vector3(16f, 9f, 20f), cloud);
            var storm = new SceneObject("Lightning", s);
            storm.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var strike = new SceneObject("Bolt", storm);
            Box(strike, "Look", new Vector3(0f, 20f, 0f), new Vector3(2f, 40f, 2f), bolt);
            Box(strike, "Scorch", new Vector3(0f, 0.03f, 0f), new Vector3(10f, 0.04f, 10f), checkDark);
            strike.Add(new BoxCollider3D { Size = new Vector3(10f, 40f, 10f), Center = new Vector3(0f, 20f, 0f), IsTrigger = true });
            strike.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1500f, clipHit = Synth.Explosion });
            // Off until the first strike; an active bolt would stun racers at its starting place
            // before any storm had begun.
            strike.SetActive(false);
            // The count is lowered before it is tested, so 4 gives three strikes: 3, 2 and 1 each
            // strike, and 0 ends the storm with time left below zero. The range keeps the bolt, 10
            // wide, 1 unit inside the track edges.
            var l = storm.Add(new Race3DLigthning { lightningObject = strike, totalCount = 4, minPos = -H + 6f, maxPos = H - 6f, clipSpawn = Synth.Explosion, spawnTimeoutMin = 0.4f, spawnTimeoutMax = 1.1f });
            var trigger = new SceneObject("StormZone", s);
            // The trigger lies 45 before the cloud, so the strikes begin while the racers are
            // still running toward it.
            trigger.Transform.LocalPosition = new Vector3(x - 45f, 10f, 0f);
            trigger.Add(new BoxCollider3D { Size = new Vector3(4f, 20f, 2 * H), IsTrigger = true });
            // A time below zero means the storm is idle, as at the start and after the last
            // strike. The test keeps the racers behind the first from resetting a running storm,
            // yet one who enters after it has ended starts it again.
            trigger.Add(new Race3DTriggerExecute()).onTrigger.Add(_ => { if (l.time < 0f) l.StartEffect(); });
            Marker(s, x, x < 100f ? 20f : -20f);
        }
    });

    /// <summary>Blue pads throw a racer forward; crates stand in the way between them.</summary>
    public Template Boosters() => Segment("Boosters", s =>
    {
        // Obstacles wait behind some pads: crates at x 80 after the pair at 40, and the stone at
        // 145 straight behind the pad at 120, so a racer must steer after a throw.
        foreach (var (x, z) in new[] { (40f, -25f), (40f, 25f), (120f, 0f), (170f, -30f), (170f, 30f) })
        {
            var o = new SceneObject("Booster", s);
            o.Transform.LocalPosition = new Vector3(x, 0f, z);
            Box(o, "Pad", new Vector3(0f, 0.06f, 0f), new Vector3(10f, 0.12f, 10f), pad);
            for (int i = 0; i < 2; i++)
            {
                var a = Box(o, "Arrow", new Vector3(-1.5f + i * 3f, 0.15f, 0f), new Vector3(1f, 0.06f, 5f), padArrow);
                a.Transform.LocalRotation = Rotation.Yaw(0f);
            }
            o.Add(new BoxCollider3D { Size = new Vector3(10f, 6f, 10f), Center = new Vector3(0f, 3f, 0f), IsTrigger = true });
            o.Add(new Race3DTriggerExecute()).onTrigger.Add(race.AddForceToPlayer);
            // The marker lies on the pad itself, so the bots run for the pads.
            Marker(s, x, z);
        }
        // The factor puts the crates at z -30 and 30.
        foreach (float z in new[] { -10f, 10f }) Crate(s, 80f, z * 3f, 10f);
        Stone(s, 145f, 0f, 10f, 12f);
    });

    /// <summary>Red crates that explode at a touch, stunning the one who ran in.</summary>
    public Template Mines() => Segment("Mines", s =>
    {
        foreach (var (x, z) in new[] { (40f, -20f), (40f, 20f), (80f, 0f), (80f, -38f), (80f, 38f), (125f, -20f), (125f, 20f), (170f, 0f), (170f, -36f), (170f, 36f) })
            Tnt(s, x, z);
        // Each marker is the middle of a gap. In the row at x 80 the mines at 0 and 38, with zones
        // 8 wide, leave 4 to 34 free, and the marker at 20 lies near its centre; rows are 40 to 45
        // apart, which leaves room to change lanes.
        foreach (var (x, z) in new[] { (40f, 0f), (80f, 20f), (80f, -20f), (125f, 0f), (170f, 18f) }) Marker(s, x, z);
    });

    public Template MinesEasy() => Segment("MinesEasy", s =>
    {
        foreach (var (x, z) in new[] { (60f, -25f), (60f, 25f), (140f, 0f) }) Tnt(s, x, z);
        foreach (var (x, z) in new[] { (60f, 0f), (140f, -25f), (140f, 25f) }) Marker(s, x, z);
    });

    // Pieces.

    public static Template Segment(string name, Action<SceneObject> build) => new("Race3D" + name, () =>
    {
        // The root stays at the origin while build runs, so builders place children by local
        // position and leave the laying of the segment along the course to whoever uses the
        // template.
        var root = new SceneObject("Segment" + name);
        build(root);
        return root;
    });

    /// <summary>
    /// Adds a point without shape or collider. Bots look for the nearest one more than 5 units
    /// ahead of them and within 380 units (AIMaxDist, 144400, is that distance squared), so a
    /// design needs its markers in passable gaps and without long empty stretches.
    /// </summary>
    public static void Marker(SceneObject s, float x, float z)
    {
        var m = new SceneObject("AIPoint", s);
        m.Transform.LocalPosition = new Vector3(x, 0f, z);
        m.Add(new Race3DAIPoint());
    }

    public void Crate(SceneObject s, float x, float z, float size)
    {
        var o = Box(s, "Crate", new Vector3(x, size / 2f, z), new Vector3(size), crate, solid: true);
        // The bands are children of the scaled box and measured in its size: 1.04 on a crate of 13
        // is 13.52, so they stand out 0.26 on each side and do not flicker in its faces.
        Box(o, "Band", new Vector3(0f, 0f, 0f), new Vector3(1.04f, 0.2f, 1.04f), crateEdge);
        Box(o, "BandV", new Vector3(0f, 0f, 0f), new Vector3(0.2f, 1.04f, 1.04f), crateEdge);
    }

    public void Stone(SceneObject s, float x, float z, float w, float h)
    {
        Box(s, "Stone", new Vector3(x, h / 2f, z), new Vector3(w, h, w), stone, solid: true);
        // The cap is 0.8 thick and centred 0.4 above the stone, so it rests on its top; it
        // overhangs by 0.5 on each side and is not made solid, so the overhang stops nobody.
        Box(s, "StoneTop", new Vector3(x, h + 0.4f, z), new Vector3(w + 1f, 0.8f, w + 1f), stoneTop);
    }

    public void Tnt(SceneObject s, float x, float z)
    {
        var o = new SceneObject("Tnt", s);
        o.Transform.LocalPosition = new Vector3(x, 0f, z);
        Box(o, "Box", new Vector3(0f, 3.5f, 0f), new Vector3(7f), red);
        Box(o, "Label", new Vector3(0f, 3.5f, 0f), new Vector3(7.1f, 2f, 7.1f), gold);
        // The zone is half a unit wider than the red box on each side, so the crate goes off just
        // before the racer reaches what is drawn.
        o.Add(new BoxCollider3D { Size = new Vector3(8f, 7f, 8f), Center = new Vector3(0f, 3.5f, 0f), IsTrigger = true });
        // Race3DHitTrigger looks for this component on its own object when it goes off; without it
        // the crate would vanish with no explosion.
        o.Add(new Race3DObject { explosionObject = explosion });
        o.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1500f, clipHit = Synth.Explosion, selfDestroyAfterHit = true });
    }

    /// <summary>Two tall posts with flags on either side of a line: no bar across, so nothing hides the racers.</summary>
    public void Gate(SceneObject s, float x, Material flag)
    {
        foreach (float z in new[] { -H - 3f, H + 3f })
        {
            Box(s, "GatePost", new Vector3(x, 9f, z), new Vector3(1.6f, 18f, 1.6f), post);
            var f = Box(s, "GateFlag", new Vector3(x + 4f, 15.5f, z), new Vector3(7f, 4.5f, 0.4f), flag);
            // Both positions are the flag's own, because the mover writes the local position every
            // frame and its default of zero would pull the flag to the segment's origin. What
            // remains is a swing of 12 degrees to either side, 2.5 seconds there and back.
            f.Add(new Race3DObjMover { posA = f.Transform.LocalPosition, posB = f.Transform.LocalPosition, rotA = new Vector3(0f, -12f, 0f), rotB = new Vector3(0f, 12f, 0f), speed = 0.8f, useSinLerp = true });
        }
    }

    Template AntTemplate() => new("RaceAnt", () =>
    {
        var root = new SceneObject("Ant");
        var body = new SceneObject("Body", root);
        Shape(body, "Abdomen", PrimitiveType.Sphere, new Vector3(0f, 2f, -2.2f), new Vector3(3f, 2.6f, 3.6f), antGreen);
        Shape(body, "Thorax", PrimitiveType.Sphere, new Vector3(0f, 2f, 0f), new Vector3(1.8f, 1.6f, 2f), ant);
        Shape(body, "Head", PrimitiveType.Sphere, new Vector3(0f, 2.3f, 1.8f), new Vector3(2f, 1.8f, 2f), ant);
        for (int i = 0; i < 3; i++)
            Box(body, "Legs", new Vector3(0f, 1f, -0.8f + i * 0.8f), new Vector3(4.5f, 0.3f, 0.3f), ant);
        root.Add(new BoxCollider3D { Size = new Vector3(5f, 4f, 7f), Center = new Vector3(0f, 2f, 0f), IsTrigger = true });
        var a = root.Add(new Race3DAnt { bonus = antBonus, clipPick = Synth.Pop });
        // Picking the bonus does not remove the ant, so several racers can touch the same one, and
        // the wiring stays in place when the belt parks an ant and brings it back.
        root.Add(new Race3DTriggerExecute()).onTrigger.Add(a.PickBonus);
        return root;
    });

    Template BeetleTemplate() => new("RaceBeetle", () =>
    {
        var root = new SceneObject("Beetle");
        Shape(root, "Shell", PrimitiveType.Sphere, new Vector3(0f, 3f, 0f), new Vector3(8f, 5f, 10f), beetleShell);
        Shape(root, "Head", PrimitiveType.Sphere, new Vector3(0f, 2.5f, 5.5f), new Vector3(4.5f, 3.5f, 3.5f), beetle);
        Box(root, "Seam", new Vector3(0f, 5.3f, -0.5f), new Vector3(0.4f, 0.3f, 9f), beetle);
        for (int i = 0; i < 3; i++)
            Box(root, "Legs", new Vector3(0f, 1f, -2.5f + i * 2.5f), new Vector3(10f, 0.5f, 0.5f), beetle);
        root.Add(new BlobShadow { Size = 9f, Opacity = 0.35f });
        root.Add(new BoxCollider3D { Size = new Vector3(8f, 6f, 10f), Center = new Vector3(0f, 3f, 0f), IsTrigger = true });
        // In 9 seconds at 26 units a second a beetle covers 234 units, more than one segment, and
        // is then removed if nothing has set it off.
        root.Add(new Race3DAntMover { dir = new Vector3(-26f, 0f, 0f), lifeTime = 9f });
        root.Add(new Race3DObject { explosionObject = puff });
        root.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1500f, clipHit = Synth.Hit, selfDestroyAfterHit = true });
        return root;
    });

    SceneObject Barrel(SceneObject parent, bool big)
    {
        // r is the radius and h half the length: a big barrel is 7.2 thick and 14 long, a small
        // one 6 thick and 12 long.
        float r = big ? 3.6f : 3f, h = big ? 7f : 6f;
        var root = new SceneObject("Barrel", parent);
        root.Transform.LocalPosition = new Vector3(0f, r, 0f);
        var drum = new SceneObject("Drum", root);
        // Lays the cylinder's axis across the track. The tilt sits on a child because the slide
        // component rewrites the root's rotation every frame; turning the root about z then spins
        // the drum around its own axis.
        drum.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        Shape(drum, "Wood", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(2 * r, h, 2 * r), barrelWood);
        foreach (float y in new[] { -0.7f, 0f, 0.7f })
            Shape(drum, "Hoop", PrimitiveType.Cylinder, new Vector3(0f, y * h, 0f), new Vector3(2 * r + 0.3f, 0.5f, 2 * r + 0.3f), barrelHoop);
        // A plank off the axis, near the rim, makes the rolling visible on an otherwise even drum.
        Box(drum, "Stripe", new Vector3(r * 0.93f, 0f, 0f), new Vector3(0.5f, 2 * h * 0.96f, 1.8f), crate);
        root.Add(new BoxCollider3D { Size = new Vector3(2 * r, 2 * r, 2 * h), IsTrigger = true });
        // Starts once the race position is within 150 units and keeps rolling from then on, toward
        // -x and the racers.
        root.Add(new Race3DObjBarrelSlide { velMovement = -30f, velRotation = new Vector3(0f, 0f, 200f), offset = 150f });
        root.Add(new Race3DObject { explosionObject = explosion });
        root.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1500f, clipHit = Synth.Explosion, selfDestroyAfterHit = true });
        return root;
    }

    /// <summary>
    /// The particles come from a single burst at time 0, with MaxParticles equal to its count so
    /// that none are cut off. It plays on activation, and its longest particle life of 0.9 seconds
    /// ends well before Race3DObject removes the effect after 5.
    /// </summary>
    public static Template Burst(string name, Color c, int count, float size) => new(name, () =>
    {
        var o = new SceneObject(name);
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = true, Duration = 0.6f, RateOverTime = 0f, StartLifetime = new MinMax(0.4f, 0.9f),
            StartSpeed = new MinMax(8f, 20f), StartSize = new MinMax(size, size * 2f), StartColor = c, Shape = EmitShape.Sphere, Radius = 2f,
            GravityModifier = 0.8f, FadeOut = true, MaxParticles = count,
        });
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return o;
    });

    static Template SpeedGlow()
    {
        // Made outside the builder function, so copies of the glow share one material.
        var m = new Material("RaceSpeedGlow") { Color = Color.FromHex("#7BE36A").WithAlpha(0.45f) };
        return new Template("SpeedGlow", () =>
        {
            var root = new SceneObject("SpeedGlow");
            Shape(root, "Ring", PrimitiveType.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.02f, 1.6f), m);
            return root;
        });
    }

    /// <summary>A door that rises out of the ground to close and sinks back to open.</summary>
    static AnimatorController WallController()
    {
        // The parameter "closed" and the states "opened" and "closed" are addressed by name from
        // Race3DSlidingWall, so they must be renamed in both places.
        var c = new AnimatorController();
        c.Parameter("closed", AnimatorParameterKind.Bool);
        var layer = c.AddLayer("Base");
        // The door is 10 high, so at -10.5 its top lies half a unit below the ground.
        Vector3 up = Vector3.Zero, down = new(0f, -10.5f, 0f);
        var opened = layer.AddState("opened", new AnimationClip("opened", 1f).Position("Door", (0f, down), (1f, down)));
        var closing = layer.AddState("closing", new AnimationClip("closing", 0.45f, loop: false).Position("Door", (0f, down), (0.45f, up)));
        var closed = layer.AddState("closed", new AnimationClip("closed", 1f).Position("Door", (0f, up), (1f, up)));
        var opening = layer.AddState("opening", new AnimationClip("opening", 0.45f, loop: false).Position("Door", (0f, up), (0.45f, down)));
        // The flag is read only in the two resting states. A change during a move takes effect
        // after that move has ended; with 0.45 seconds a move and at least 2.2 between changes, a
        // door normally comes to rest each time.
        opened.To("closing").When("closed");
        closing.To("closed").AfterExitTime(1f);
        closed.To("opening").When("closed", ConditionMode.IfNot);
        opening.To("opened").AfterExitTime(1f);
        return c;
    }
}

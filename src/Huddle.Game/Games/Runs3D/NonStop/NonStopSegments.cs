/*
 * Builds the tile templates of a walled running track over water, and the weighted graph that says
 * which kind of tile may follow which. The constructor makes the shared item templates and
 * bonuses, then calls BuildGraph, which wraps the design templates in kinds and links them from
 * start onwards; Finish stands outside the graph. Designs go through Tile, which lays paving and
 * side walls before running the design's own delegate, so random draws happen when that delegate
 * runs and not when the graph is made. Tiles use local coordinates: x from -H to H between the
 * walls, z from 0 to L, paving top at y 0.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using static Huddle.Game.Games.Runs3D.NonStop.NonStopLook;
using static Huddle.Game.Games.Runs3D.Shared.RunShapes;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>
/// The track pieces and the graph of kinds they are drawn from. Every tile is a walled stretch of paving over the
/// water, <see cref="L"/> long along its own z; a turn kind bends the next tile by <see cref="Turn"/> degrees and
/// the graph brings every bend back, so the run winds but keeps heading up the screen. Tiles of the straight kinds
/// carry the obstacle designs (walls, pits, water, stun pads, pick-ups, crates, barrels, spikes, a narrow pass,
/// arches, the crowd); the finish may take the place of any of them.
/// </summary>
public sealed class NonStopSegments
{
    public const float L = NonStopScene.TileLength, H = NonStopScene.TrackHalf;
    /// <summary>
    /// Degrees, negative to the left and positive to the right. BuildGraph must give a bend's Kind
    /// and its Bend templates the same signed value, or the corner wall would stand on the side
    /// that does not open.
    /// </summary>
    public const float Turn = 25f;
    /// <summary>
    /// The thickness also places the arch posts and the corner walls, so they stay in line with the
    /// side walls when it changes.
    /// </summary>
    const float WallT = 1.5f, WallH = 2.6f;

    readonly NonStopLook look;
    readonly Template bomb, mine, mineIndicator, rope, ropeEmpty;
    /// <summary>
    /// One set for the whole run: the pick-ups are handed this same array, not bonuses of their
    /// own.
    /// </summary>
    readonly Bonus3DBase[] bonuses;

    /// <summary>
    /// Null only until BuildGraph has run inside the constructor. The L and R straights use the
    /// same designs as straight; they are separate kinds so that the graph remembers which bend is
    /// still open and has to be undone.
    /// </summary>
    public NS3DTrackSegment start = null!, startRun = null!, startRun2 = null!, straight = null!, left = null!, straightL = null!, backL = null!,
        right = null!, straightR = null!, backR = null!;

    public NonStopSegments(NonStopLook look)
    {
        this.look = look;
        bomb = look.Bomb();
        mine = look.Mine();
        mineIndicator = look.MineIndicator();
        rope = look.RopeIndicator();
        ropeEmpty = look.RopeEmpty();
        bonuses =
        [
            new Bonus3DNSBombs { bombTemplate = bomb, pickup_sound = Synth.Chime, indicator_template = look.BonusIcon("bombs") },
            new Bonus3DNSMine { mine_indicator = mineIndicator, mine_object = mine, pickup_sound = Synth.Chime, indicator_template = look.BonusIcon("mine") },
            new Bonus3DNSRope
            {
                rope_indicator = rope, rope_empty = ropeEmpty, magnetForce = NonStopScene.RopePull, clipRope = Synth.Whoosh, endBonusClip = Synth.Pop,
                pickup_sound = Synth.Chime, indicator_template = look.BonusIcon("rope"),
            },
        ];
        BuildGraph();
    }

    public Template BombTemplate => bomb;

    /// <summary>The bonuses the pick-ups hand out: bombs, a mine, a rope.</summary>
    public Bonus3DBase[] BonusKinds => bonuses;

    /// <summary>
    /// Makes all the kinds first and links them afterwards, because the links run in loops
    /// (straight, left, straightL, backL, straight) and Next needs the kinds it points to.
    /// </summary>
    void BuildGraph()
    {
        // One template per design, shared by the three straight kinds: a design added here can
        // come up in all of them and must be one that the finish may replace.
        Template[] designs = [Plain(), Walls(), Pit(), Water(), StunPads(), Bonuses(), Crates(), Barrels(), Spikes(), Narrow(), Arches(), Crowd()];
        start = Kind("start", [Start()], 0f);
        startRun = Kind("startRun", [Plain()], 0f);
        startRun2 = Kind("startRun2", [Plain(), Arches()], 0f);
        straight = Kind("straight", designs, 0f, finish: true);
        // Scenery is skipped after a bend because the next tile is turned: on the inner side its
        // isle would swing in towards this tile's own.
        left = Kind("left", [Bend(-Turn, false), Bend(-Turn, true)], -Turn, skipDecoration: true);
        straightL = Kind("straightL", designs, 0f, finish: true);
        backL = Kind("backL", [Bend(Turn, false), Bend(Turn, true)], Turn, skipDecoration: true);
        right = Kind("right", [Bend(Turn, false), Bend(Turn, true)], Turn, skipDecoration: true);
        straightR = Kind("straightR", designs, 0f, finish: true);
        backR = Kind("backR", [Bend(-Turn, false), Bend(-Turn, true)], -Turn, skipDecoration: true);
        start.Next((startRun, 1f));
        // Two clear tiles after the start line: the first obstacle comes once the runners are under way.
        startRun.Next((startRun2, 1f));
        startRun2.Next((straight, 1f));
        // Weights of 4, 1 and 1 favour another straight over either bend, so the track turns only
        // now and then.
        straight.Next((straight, 4f), (left, 1f), (right, 1f));
        left.Next((straightL, 1f));
        // The bent stretch may repeat but can be left only through backL, so the heading is never
        // more than one Turn off: -25 + 25 is 0 again before straight returns. The right-hand
        // chain mirrors this.
        straightL.Next((straightL, 1f), (backL, 1f));
        backL.Next((straight, 1f));
        right.Next((straightR, 1f));
        straightR.Next((straightR, 1f), (backR, 1f));
        backR.Next((straight, 1f));
    }

    /// <summary>
    /// The next tile is set at z = L and turned there by the given rotation, so a design has to
    /// pave right up to L for the two to join. Both guide points lie on the centre line, halfway
    /// along the tile.
    /// </summary>
    static NS3DTrackSegment Kind(string name, Template[] tiles, float rotation, bool finish = false, bool skipDecoration = false) => new()
    {
        name = name, tiles = tiles, pathPointPos = new Vector3(0f, 0f, L / 2f), aiPointPos = new Vector3(0f, 0f, L / 2f),
        nextSegmentPos = new Vector3(0f, 0f, L), nextSegmentRotation = rotation, isFinishAllowed = finish,
        nextSegmentSkipExternalDecoration = skipDecoration,
    };

    Template Tile(string name, Action<SceneObject> build, bool floor = true) => new("NonStop" + name, () =>
    {
        var root = new SceneObject("Tile" + name);
        // Pit and Water pass floor: false and pave around their openings themselves; a full floor
        // here would cover the hole.
        if (floor) Floor(root, -H, H, 0f, L);
        SideWalls(root);
        build(root);
        return root;
    });

    /// <summary>
    /// Takes edges rather than a centre and size: x from 0 to 4 becomes a box 4 wide centred on 2.
    /// The edges must come in rising order, since their difference is the size.
    /// </summary>
    void Floor(SceneObject s, float x0, float x1, float z0, float z1)
    {
        Box(s, "Floor", new Vector3((x0 + x1) / 2f, -0.5f, (z0 + z1) / 2f), new Vector3(x1 - x0, 1f, z1 - z0), look.path);
    }

    void SideWalls(SceneObject s)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // Centred half a thickness beyond H, so the inner face lies exactly at the track's
            // edge and the full 2 × H stays open to runners.
            var w = Box(s, "Wall", new Vector3(side * (H + WallT / 2f), WallH / 2f, L / 2f), new Vector3(WallT, WallH, L), look.wall, solid: true);
            // Half sizes across and along the track: the wall's own half plus a margin, 1.6 to the
            // sides, that keeps bots off the surface. The other obstacles repeat this sum by hand,
            // so a changed box needs its sight changed too.
            w.Add(new NS3DBotSight { halfSize = new Vector2(WallT / 2f + 1.6f, L / 2f + 1f) });
            // A child of the wall, with position and size as fractions of the wall's: 1.1 is a
            // tenth wider than the wall, and 0.55 sets the cap across its top edge.
            Box(w, "Top", new Vector3(0f, 0.55f, 0f), new Vector3(1.1f, 0.12f, 1f), look.wallTop);
        }
    }

    /// <summary>Trees and rocks on the water's edge beyond the walls; the tile after a bend leaves them out.</summary>
    void Decoration(SceneObject s, int seed)
    {
        var deco = new SceneObject("Decoration", s);
        // The scenery hangs under one object carrying this component, so it can be found and left
        // out as a whole.
        deco.Add(new NS3DExternalDecoration());
        foreach (float side in new[] { -1f, 1f })
        {
            // The seed, zero or more from all callers, varies the scenery without a random draw:
            // seed 5 gives 5 % 3 - 1 = 1 and moves the isle 2 along the track, seed 0 moves it 2
            // back.
            var isle = Shape(deco, "Isle", PrimitiveType.Cylinder, new Vector3(side * (H + 9f), -0.6f, L / 2f + (seed % 3 - 1) * 2f), new Vector3(12f, 0.8f, 11f), look.grass);
            _ = isle;
            float x = side * (H + 8f + seed % 2 * 2f);
            Shape(deco, "Trunk", PrimitiveType.Cylinder, new Vector3(x, 2f, L / 2f), new Vector3(1.2f, 2f, 1.2f), look.trunk);
            // Adding 1 or -1 flips the seed's parity alike, so both sides match: odd seeds take
            // leaves, even ones leaves2.
            Shape(deco, "Crown", PrimitiveType.Sphere, new Vector3(x, 5.5f, L / 2f), new Vector3(6f, 5f, 6f), (seed + (int)side) % 2 == 0 ? look.leaves : look.leaves2);
            Shape(deco, "Rock", PrimitiveType.Sphere, new Vector3(x + side * 3.5f, 0.3f, L / 2f - 3.5f), new Vector3(3f, 2f, 2.5f), look.rock);
        }
    }

    static int Lane() => Rand.Int(0, 2);
    /// <summary>
    /// Centre of one of three equal lanes, each 2 × H / 3 wide: lanes 0, 1 and 2 lie at -2H/3, 0
    /// and 2H/3.
    /// </summary>
    static float LaneX(int lane) => (lane - 1) * (2f * H / 3f);

    // The designs.

    Template Start() => Tile("Start", s =>
    {
        // Fills z 0 to 1.5 and reaches over both side walls, so the track is closed behind the
        // runners with no gap at the corners.
        Box(s, "BackWall", new Vector3(0f, WallH / 2f, 0.75f), new Vector3(2f * H + 2f * WallT, WallH, 1.5f), look.wall, solid: true);
        // The quay the run sets off from, seen while the camera glides in.
        Box(s, "Quay", new Vector3(0f, -0.5f, -20f), new Vector3(2f * H + 20f, 1f, 40f), look.stoneDark);
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
            {
                var x = side * (H + 5f);
                Shape(s, "QuayTrunk", PrimitiveType.Cylinder, new Vector3(x, 2f, -6f - i * 12f), new Vector3(1.2f, 2f, 1.2f), look.trunk);
                Shape(s, "QuayCrown", PrimitiveType.Sphere, new Vector3(x, 5.5f, -6f - i * 12f), new Vector3(6f, 5f, 6f), i % 2 == 0 ? look.leaves : look.leaves2);
            }
        Box(s, "QuayFlagPole", new Vector3(0f, 4f, -8f), new Vector3(0.5f, 8f, 0.5f), look.statue);
        Box(s, "QuayFlag", new Vector3(1.6f, 7f, -8f), new Vector3(3f, 2f, 0.2f), look.banner);
        // Eight squares of 3 span 24 from the left edge, which fills the track only when H is 12;
        // another width needs another count. They rise 0.04 above the paving so the two surfaces
        // do not flicker.
        for (int i = 0; i < 8; i++)
            Box(s, "StartLine", new Vector3(-H + 1.5f + i * 3f, 0.02f, L - 1f), new Vector3(3f, 0.04f, 2f), i % 2 == 0 ? look.check : look.checkDark);
        Arch(s, L - 1f, look.banner);
        Decoration(s, 1);
    });

    /// <summary>
    /// The draw sits inside the delegate, so it is made as the tile is built rather than once for
    /// the graph.
    /// </summary>
    Template Plain() => Tile("Plain", s => Decoration(s, Rand.Int(0, 5)));

    /// <summary>Two blocks across the track leave one lane open.</summary>
    Template Walls() => Tile("Walls", s =>
    {
        int open = Lane();
        for (int lane = 0; lane < 3; lane++)
        {
            if (lane == open) continue;
            var b = Box(s, "Block", new Vector3(LaneX(lane), 1.6f, L / 2f), new Vector3(2f * H / 3f - 0.4f, 3.2f, 2.5f), look.stoneDark, solid: true);
            // The block's half width, H/3 - 0.2, and half depth, 1.25, each with the 1.6 margin.
            // With the middle lane open, bots still see a way through of H/3 - 1.4 to each side of
            // the centre.
            b.Add(new NS3DBotSight { halfSize = new Vector2(H / 3f - 0.2f + 1.6f, 1.25f + 1.6f) });
            Box(b, "Cap", new Vector3(0f, 0.55f, 0f), new Vector3(1.04f, 0.12f, 1.1f), look.wallTop);
        }
        // The open lane doubles as the scenery seed, so the look varies without another draw.
        Decoration(s, open);
    });

    /// <summary>A hole in the paving on one side: the water below takes whoever runs in.</summary>
    Template Pit() => Tile("Pit", s =>
    {
        // Maps a draw of 0 or 1 to -1 (left) or 1 (right).
        int side = Rand.Int(0, 1) * 2 - 1;
        float w = H * 1.2f, z0 = 3f, z1 = L - 3f;
        // The pit takes 1.2 × H of the 2 × H width and always touches one wall. On the left it
        // runs from -H to 0.2H, leaving the strip from 0.2H to H to run on; on the right it is
        // mirrored.
        float px0 = side < 0 ? -H : H - w, px1 = px0 + w;
        // Full-width paving before and after the pit, then one strip beside it: together they
        // leave just the pit's rectangle open.
        Floor(s, -H, H, 0f, z0);
        Floor(s, -H, H, z1, L);
        if (side < 0) Floor(s, px1, H, z0, z1);
        else Floor(s, -H, px0, z0, z1);
        Box(s, "PitWater", new Vector3((px0 + px1) / 2f, -1.05f, (z0 + z1) / 2f), new Vector3(w, 0.2f, z1 - z0), look.pitDark);
        Box(s, "PitRim", new Vector3(side < 0 ? px1 : px0, 0.05f, (z0 + z1) / 2f), new Vector3(0.5f, 0.1f, z1 - z0), look.warn);
        // Drawn in by 0.8 on each side of the pit, so a runner who only grazes the rim is spared.
        var kill = Zone(s, "PitZone", new Vector3((px0 + px1) / 2f, 1f, (z0 + z1) / 2f), new Vector3(w - 1.6f, 3f, z1 - z0 - 1.6f), botsAvoid: true);
        kill.onTrigger.Add(kill.KillPlayerExt);
    }, floor: false);

    /// <summary>A channel of water across the track with one narrow bridge.</summary>
    Template Water() => Tile("Water", s =>
    {
        float z0 = L / 2f - 2.5f, z1 = L / 2f + 2.5f, bw = 7f;
        float bx = LaneX(Lane());
        Floor(s, -H, H, 0f, z0);
        Floor(s, -H, H, z1, L);
        Box(s, "Channel", new Vector3(0f, -1.05f, L / 2f), new Vector3(2f * H, 0.2f, z1 - z0), look.water);
        // Four planks 1.6 wide at steps of 1.75 fill the 7 wide bridge with thin gaps. They reach
        // 0.3 over each bank, and their tops are level with the paving so nobody trips.
        for (int i = 0; i < 4; i++)
            Box(s, "Plank", new Vector3(bx - bw / 2f + 0.9f + i * 1.75f, -0.15f, L / 2f), new Vector3(1.6f, 0.3f, z1 - z0 + 0.6f), look.plank);
        // The deadly stretches are what the bridge leaves of the width: with the bridge in the
        // middle lane, -H to -3.5 and 3.5 to H.
        foreach (var (a, b) in new[] { (-H, bx - bw / 2f), (bx + bw / 2f, H) })
        {
            if (b - a < 0.5f) continue;
            // Ends 0.4 short of the bridge and 0.6 short of each bank, so a foot over the edge
            // does not kill.
            var kill = Zone(s, "WaterZone", new Vector3((a + b) / 2f, 1f, L / 2f), new Vector3(b - a - 0.8f, 3f, z1 - z0 - 1.2f), botsAvoid: true);
            kill.onTrigger.Add(kill.KillPlayerExt);
        }
    }, floor: false);

    /// <summary>Electric pads in a staggered line: a runner that steps on one is stunned for a moment.</summary>
    Template StunPads() => Tile("StunPads", s =>
    {
        int gap = Lane();
        for (int lane = 0; lane < 3; lane++)
        {
            if (lane == gap) continue;
            // The outer lanes get the nearer row and the middle lane the farther one, so the pads
            // are staggered unless the middle lane is the free one; then both share the nearer
            // row.
            float z = lane % 2 == 0 ? L * 0.35f : L * 0.65f;
            float x = LaneX(lane);
            Box(s, "Pad", new Vector3(x, 0.06f, z), new Vector3(6f, 0.12f, 4f), look.pad);
            Box(s, "BoltA", new Vector3(x - 1f, 0.14f, z), new Vector3(0.6f, 0.05f, 3f), look.bolt).Transform.LocalRotation = Rotation.Yaw(25f);
            Box(s, "BoltB", new Vector3(x + 1f, 0.14f, z), new Vector3(0.6f, 0.05f, 3f), look.bolt).Transform.LocalRotation = Rotation.Yaw(-25f);
            var zone = Zone(s, "StunZone", new Vector3(x, 1f, z), new Vector3(6f, 3f, 4f), botsAvoid: true);
            // Two listeners on one trigger, the stun and its sound. The zone is declared inside
            // the loop, so each lambda keeps its own pad's zone.
            zone.onTrigger.Add(zone.HitPlayer);
            zone.onTrigger.Add(_ => zone.PlayClip(Synth.Hit));
        }
        Decoration(s, gap + 2);
    });

    /// <summary>Three pick-ups across the track, shown only when the last group was a while ago.</summary>
    Template Bonuses() => Tile("Bonuses", s =>
    {
        // Both groups are built with every such tile, pick-ups in one and plain discs at the same
        // spots in the other; the switcher decides which is seen.
        var visible = new SceneObject("Pickups", s);
        var hidden = new SceneObject("NoPickups", s);
        for (int i = 0; i < 3; i++)
        {
            float x = LaneX(i);
            var p = new SceneObject("Pickup", visible);
            p.Transform.LocalPosition = new Vector3(x, 0f, L / 2f);
            // The glow's colour follows the lane, not the bonus: each pick-up is given all three
            // kinds.
            Shape(p, "Glow", PrimitiveType.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(4f, 0.05f, 4f), i == 0 ? look.glowBlue : i == 1 ? look.glowRed : look.glowGreen);
            p.Add(new BoxCollider3D { Size = new Vector3(4f, 6f, 4f), Center = new Vector3(0f, 2f, 0f), IsTrigger = true });
            p.Add(new Bonus3D { bonuses = bonuses, clip_spawn = [Synth.Pop] });
            Shape(hidden, "Tile", PrimitiveType.Cylinder, new Vector3(x, 0.04f, L / 2f), new Vector3(3f, 0.04f, 3f), look.stoneDark);
        }
        // Sits on the tile itself, outside both groups, so hiding either one does not switch it
        // off as well.
        s.Add(new NS3DBonusesSwitcher { groupVisible = visible, groupHidden = hidden });
        Decoration(s, 4);
    });

    /// <summary>A row of crates with narrow gaps: a crate that is hit breaks apart.</summary>
    Template Crates() => Tile("Crates", s =>
    {
        int n = 5;
        float step = 2f * H / n;
        for (int i = 0; i < n; i++)
        {
            // Each slot is left empty one time in four, independently, so no opening is promised:
            // all five crates stand in about 24% of rows (0.75 to the fifth power).
            if (Rand.Chance(0.25f)) continue;
            // Even slots stand 1 nearer and odd ones 1 farther, which makes the row a zigzag.
            var c = Box(s, "Crate", new Vector3(-H + step * (i + 0.5f), 1.5f, L / 2f + (i % 2) * 2f - 1f), new Vector3(3f, 3f, 3f), look.crate, solid: true);
            Box(c, "Band", Vector3.Zero, new Vector3(1.04f, 0.2f, 1.04f), look.crateEdge);
            Box(c, "BandV", Vector3.Zero, new Vector3(0.2f, 1.04f, 1.04f), look.crateEdge);
            // Hung on the tile and not on the crate, so the burst does not depend on what becomes
            // of the crate and does not take on its scale.
            var fx = new SceneObject("Splinters", s);
            fx.Transform.LocalPosition = c.Transform.LocalPosition;
            // With no steady rate and no play on activation, nothing shows until the crate sets it
            // off; then the single burst of 16 uses up the whole particle limit.
            var ps = fx.Add(new ParticleSystem
            {
                Loop = false, PlayOnActivate = false, Duration = 0.5f, RateOverTime = 0f, StartLifetime = new MinMax(0.4f, 0.8f),
                StartSpeed = new MinMax(4f, 10f), StartSize = new MinMax(0.6f, 1.2f), StartColor = Color.FromHex("#C98A4B"), Shape = EmitShape.Sphere,
                Radius = 1.2f, GravityModifier = 1f, FadeOut = true, MaxParticles = 16,
            });
            ps.Bursts.Add(new ParticleBurst(0f, 16));
            c.Add(new NSDestroyableItem { explosionPS = ps, explosionClip = Synth.Pop });
        }
        Decoration(s, 3);
    });

    /// <summary>Red barrels: a bomb's blast that reaches one sets it off, and its own blast takes out runners close by.</summary>
    Template Barrels() => Tile("Barrels", s =>
    {
        int gap = Lane();
        for (int lane = 0; lane < 3; lane++)
        {
            if (lane == gap) continue;
            var b = new SceneObject("Barrel", s);
            b.Transform.LocalPosition = new Vector3(LaneX(lane) + Rand.Float(-1.5f, 1.5f), 0f, L / 2f + Rand.Float(-2f, 2f));
            // The visible parts have their own object so that an explosion can hide them while the
            // barrel itself stays active to run the blast.
            var model = new SceneObject("Model", b);
            Shape(model, "Drum", PrimitiveType.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(2.6f, 1.6f, 2.6f), look.barrel);
            Shape(model, "HoopTop", PrimitiveType.Cylinder, new Vector3(0f, 2.6f, 0f), new Vector3(2.75f, 0.15f, 2.75f), look.barrelHoop);
            Shape(model, "HoopLow", PrimitiveType.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(2.75f, 0.15f, 2.75f), look.barrelHoop);
            Shape(model, "Mark", PrimitiveType.Box, new Vector3(0f, 1.6f, -1.25f), new Vector3(1f, 1f, 0.1f), look.warn);
            // The collider is on the barrel, not the model, so hiding the model does not remove
            // it; the explosion has to switch it off separately.
            b.Add(new BoxCollider3D { Size = new Vector3(2.6f, 3.2f, 2.6f), Center = new Vector3(0f, 1.6f, 0f), Friction = 0f });
            b.Add(new NS3DBotSight { halfSize = new Vector2(2.9f, 2.9f) });
            var blast = Zone(b, "Blast", new Vector3(0f, 1.5f, 0f), new Vector3(7f, 3f, 7f), botsAvoid: false);
            blast.onTrigger.Add(blast.KillPlayer);
            // Asleep until the barrel explodes, otherwise it would kill runners who merely pass
            // within 3.5 of it.
            blast.Object.SetActive(false);
            var barrel = b.Add(new NS3DDestroyableObject());
            var effect = look.explosion;
            barrel.onExplode.Add(() =>
            {
                // A hidden model means the barrel has already gone off, so a second hit does
                // nothing and cannot start another blast.
                if (!model.ActiveSelf) return;
                barrel.SpawnExplode(effect);
                barrel.PlayClip(Synth.Explosion);
                model.SetActive(false);
                // Finds the barrel's own solid box and leaves the blast zone, a child object,
                // alone, so runners can cross the spot afterwards.
                b.GetComponent<BoxCollider3D>()!.Enabled = false;
                blast.Object.SetActive(true);
                // The zone kills for 0.3 seconds only. The routine runs on the barrel and the zone
                // hangs under it, which is why the barrel must not be deactivated here.
                barrel.StartRoutine(Off(blast.Object, 0.3f));
            });
        }
        Decoration(s, gap);
    });

    /// <summary>A row of spike traps across the track with one opening.</summary>
    Template Spikes() => Tile("Spikes", s =>
    {
        int open = Lane();
        float z = L / 2f;
        {
            for (int lane = 0; lane < 3; lane++)
            {
                if (lane == open) continue;
                float x = LaneX(lane);
                Box(s, "SpikeBase", new Vector3(x, 0.08f, z), new Vector3(2f * H / 3f - 0.6f, 0.16f, 2.2f), look.spikeBase);
                // Four cones 1.6 apart, from 2.4 left to 2.4 right of the lane's centre. The
                // spacing is fixed, so a wider track widens the base but not the row.
                for (int i = 0; i < 4; i++)
                    Shape(s, "Spike", PrimitiveType.Cone, new Vector3(x - 2.4f + i * 1.6f, 0.7f, z), new Vector3(0.7f, 1.2f, 0.7f), look.spike);
                // 0.4 narrower than the base at each end and 0.3 at front and back, so touching
                // the rim of the base is not deadly.
                var kill = Zone(s, "SpikeZone", new Vector3(x, 1f, z), new Vector3(2f * H / 3f - 1.4f, 3f, 1.6f), botsAvoid: true);
                kill.onTrigger.Add(kill.KillPlayer);
            }
        }
        Decoration(s, open + 1);
    });

    /// <summary>The walls close in to a gate in the middle, watched by two statues.</summary>
    Template Narrow() => Tile("Narrow", s =>
    {
        // Half the opening: the gate is 11 wide whatever the track's width, and H must be larger
        // than this for the bastions to have any width.
        float gate = 5.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            float w = H - gate;
            var b = Box(s, "Bastion", new Vector3(side * (gate + w / 2f), 2f, L / 2f), new Vector3(w, 4f, 4f), look.wall, solid: true);
            // With the 1.6 margin on both sides, bots see 7.8 of the 11 wide gate as free.
            b.Add(new NS3DBotSight { halfSize = new Vector2(w / 2f + 1.6f, 2f + 1.6f) });
            Box(b, "Top", new Vector3(0f, 0.55f, 0f), new Vector3(1.02f, 0.1f, 1.05f), look.wallTop);
            Shape(s, "Statue", PrimitiveType.Capsule, new Vector3(side * (gate + 2f), 6f, L / 2f), new Vector3(1.6f, 2f, 1.6f), look.statue);
            Shape(s, "StatueHead", PrimitiveType.Sphere, new Vector3(side * (gate + 2f), 8.6f, L / 2f), new Vector3(1.4f), look.statue);
        }
        Decoration(s, 5);
    });

    /// <summary>Flagged arches over the paving: nothing in the way, a breather.</summary>
    Template Arches() => Tile("Arches", s =>
    {
        Arch(s, L * 0.3f, look.flag);
        Arch(s, L * 0.75f, look.banner);
        Decoration(s, 2);
    });

    /// <summary>The crowd: figures rising out of the shallows beside the track, running along with the racers.</summary>
    Template Crowd() => Tile("Crowd", s =>
    {
        var extra = look.CrowdExtra();
        foreach (float side in new[] { -1f, 1f })
        {
            Shape(s, "Shallows", PrimitiveType.Cylinder, new Vector3(side * (H + 7f), -0.6f, L / 2f), new Vector3(10f, 0.6f, L), look.grass);
            for (int i = 0; i < 3; i++)
            {
                var o = SceneObject.Instantiate(extra, s, Vector3.Zero, Quaternion.Identity);
                // Set as local values after the figure is made, so it keeps its place beside the
                // track when the tile itself lies turned. The three stand at z 2.5, 7 and 11.5,
                // the middle one 4 farther out.
                o.Transform.LocalPosition = new Vector3(side * (H + 4f + (i % 2) * 4f), 0f, 2.5f + i * 4.5f);
                o.Transform.LocalRotation = Rotation.Yaw(180f);
            }
        }
    });

    /// <summary>A plain tile whose far end turns the next one; a short wall closes the outer corner of the bend.</summary>
    Template Bend(float turn, bool columns) => Tile((turn < 0f ? "BendLeft" : "BendRight") + (columns ? "Columns" : ""), s =>
    {
        // The gap opens on the side away from the turn: a left bend (negative) needs its corner
        // closed on the right.
        float outer = turn < 0f ? 1f : -1f;
        var w = Box(s, "Corner", new Vector3(outer * (H + WallT / 2f), WallH / 2f, L), new Vector3(WallT, WallH, 6.5f), look.wall, solid: true);
        // Half the turn lines the wall up midway between this tile's direction and the next one's.
        w.Transform.LocalRotation = Rotation.Yaw(turn / 2f);
        w.Add(new NS3DBotSight { halfSize = new Vector2(WallT / 2f + 1.6f, 3.25f + 1f) });
        Box(w, "Top", new Vector3(0f, 0.55f, 0f), new Vector3(1.1f, 0.12f, 1f), look.wallTop);
        // Paving over the wedge the bend leaves between this tile and the next, along the bisector of the turn.
        var pad = Box(s, "CornerPad", new Vector3(outer * (H / 2f + 0.5f), -0.52f, L), new Vector3(H + 1f, 1f, 6.4f), look.path);
        pad.Transform.LocalRotation = Rotation.Yaw(turn / 2f);
        if (columns)
            foreach (float side in new[] { -1f, 1f })
                Shape(s, "Column", PrimitiveType.Cylinder, new Vector3(side * (H + 1f), 3f, L * 0.4f), new Vector3(1.6f, 3f, 1.6f), look.statue);
        Decoration(s, columns ? 1 : 0);
    });

    /// <summary>The finish: a chequered band under a golden arch; whoever crosses it is out of the run with the top score.</summary>
    public Template Finish() => Tile("Finish", s =>
    {
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 8; i++)
                Box(s, "FinishTile", new Vector3(-H + 1.5f + i * 3f, 0.02f, L / 2f + row * 3f), new Vector3(3f, 0.04f, 3f), (i + row) % 2 == 0 ? look.check : look.checkDark);
        Arch(s, L / 2f + 1.5f, look.gold);
        // Covers the full width from the tile's middle to its end, so no runner can pass beside
        // it; it begins halfway through the first row of squares.
        var zone = Zone(s, "FinishZone", new Vector3(0f, 2f, L * 0.75f), new Vector3(2f * H, 4f, L / 2f), botsAvoid: false);
        zone.onTrigger.Add(zone.FinishPlayer);
        zone.onTrigger.Add(_ => zone.PlayClip(Synth.Chime));
        var confetti = new SceneObject("Confetti", s);
        confetti.Transform.LocalPosition = new Vector3(0f, 12f, L / 2f);
        // 30 a second living at most 2 seconds is about 60 at once, under the limit of 80, so the
        // stream never stalls.
        confetti.Add(new ParticleSystem
        {
            RateOverTime = 30f, Loop = true, StartLifetime = new MinMax(1.2f, 2f), StartSpeed = new MinMax(3f, 8f),
            StartSize = new MinMax(0.5f, 1f), StartColor = Color.FromHex("#FFD23F"), Shape = EmitShape.Sphere, Radius = H * 0.8f,
            GravityModifier = 0.3f, FadeOut = true, MaxParticles = 80,
        });
    });

    /// <summary>
    /// Ends a barrel's blast; the object may be deactivated safely here because the routine is
    /// started on the barrel, not on the object it turns off.
    /// </summary>
    static System.Collections.IEnumerator Off(SceneObject o, float seconds)
    {
        yield return Wait.Seconds(seconds);
        o.SetActive(false);
    }

    void Arch(SceneObject s, float z, Material top)
    {
        // The posts stand on the walls' centre line and are thinner than the walls (1.2 against
        // 1.5), so they take no room from the track.
        foreach (float side in new[] { -1f, 1f })
            Box(s, "ArchPost", new Vector3(side * (H + WallT / 2f), 4.5f, z), new Vector3(1.2f, 9f, 1.2f), look.statue);
        // Spans y 8.6 to 10, overlapping the tops of the 9 high posts, and reaches a little past
        // them on both sides.
        Box(s, "ArchBeam", new Vector3(0f, 9.3f, z), new Vector3(2f * H + 4f, 1.4f, 1.4f), top);
    }
}

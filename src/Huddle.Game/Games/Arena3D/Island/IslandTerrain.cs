/*
 * Builds the island level's visible ground and props, and the colliders that decide where a
 * character can go. One flat floor lies under the whole map, and invisible boxes stand on every
 * cell that IslandMap calls unwalkable, so the islands' discs are only for show. Build makes the
 * fixed part, while IslandScene asks separately for the bought bridges, gates, signs, pier and
 * waypoint positions. The box layout comes from a grid scan merged into rectangles, held in lazy
 * fields that ReadAhead can fill before the first load. Props are scattered from a fixed seed and
 * kept clear of the route.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>
/// The island level's ground and scenery, all of primitives: water, beaches and meadows, bridges with rails,
/// palms, trees, rocks and huts (solid, on the default layer, so sight and the waypoint graph see them), the
/// invisible blockers over open water, the closed bridges' gates and buy signs, and the harbour's pier.
/// </summary>
public static class IslandTerrain
{
    static readonly Color Sand = Color.FromHex("#EAD59C"), Beach = Color.FromHex("#DCC385"), Grass = Color.FromHex("#7CC35A"),
        Meadow = Color.FromHex("#6DB64E"), Water = Color.FromHex("#1F7FB0"), Shallow = Color.FromHex("#5CC4D8"),
        Plank = Color.FromHex("#B07A43"), DarkWood = Color.FromHex("#6E4624"), Rope = Color.FromHex("#D9C08C"),
        Stone = Color.FromHex("#A09E95"), DarkStone = Color.FromHex("#7F7C74"), Leaf = Color.FromHex("#3E9A3A"),
        LeafDark = Color.FromHex("#2F7F32"), PalmLeaf = Color.FromHex("#5BBE45"), Trunk = Color.FromHex("#8A6038"),
        Straw = Color.FromHex("#DDB65C"), Wall = Color.FromHex("#D9A86C"), Door = Color.FromHex("#5A3A22"),
        Flag = Color.FromHex("#E8434F"), Sail = Color.FromHex("#F6F1E4"), Gold = Color.FromHex("#FFC83D");

    static Material M(Color c) => RigParts.Plain(c);

    /// <summary>
    /// Position, scale and angles are relative to the parent, so a prop is laid out around its own
    /// origin and then placed, turned and sized through its root.
    /// </summary>
    static SceneObject Piece(SceneObject p, string name, Mesh mesh, Vector3 pos, Vector3 scale, Color c, Vector3? euler = null) =>
        RigParts.Piece(p, name, mesh, pos, scale, M(c), euler);

    /// <summary>
    /// Lifts a map point into the world: the map's Y becomes z, and the height defaults to 0, the
    /// top of the floor.
    /// </summary>
    static Vector3 W(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    static bool Bought(string key) => PlayerData.GetInt(key, 0) > 0;

    /// <summary>
    /// Pieces that are only looked at, and props with their colliders, go under scenery; the floor
    /// and the water blockers go under level.
    /// </summary>
    public static void Build(SceneObject scenery, SceneObject level)
    {
        // One ground for everything walkable; the water is kept off by blockers.
        var floor = new SceneObject("Floor", level);
        // A box 2 high centred at -1 puts its top at exactly 0, the height that hero, props and
        // waypoints are placed at.
        floor.Transform.Position = new Vector3(0, -1f, 0);
        floor.Add(new BoxCollider3D { Size = new Vector3(2000, 2, 2000), Layer = Match3DKit.FloorLayer, Friction = 0f });

        // Centred one unit below the water level and 2 high, so the surface lies at WaterLevel,
        // under the walking height.
        Piece(scenery, "Sea", RigParts.Box, new Vector3(0, IslandScene.WaterLevel - 1f, 0), new Vector3(2400, 2, 2400), Water);
        foreach (var i in IslandMap.Isles) Isle(scenery, i);
        foreach (var bi in IslandMap.Bought) Isle(scenery, bi.isle);
        // Only the bridges that are open from the start. A bought island's bridge is made by
        // IslandScene, which ties it to the purchase.
        for (int b = 0; b < IslandMap.Bridges.Length; b++) BridgeModel(scenery, IslandMap.Bridges[b], "Bridge" + b);
        Dressing(scenery);
        Blockers(level);
    }

    /// <summary>
    /// Stacks discs that shrink as they rise, so each lower one shows as a rim: for a radius of 50
    /// the widths are 134, 116, 108 and 86, with centres climbing from -1.75 to -0.57. The grass is
    /// 14 narrower than the island's diameter, so the radius has to stay above 7.
    /// </summary>
    static void Isle(SceneObject parent, IslandMap.Isle i)
    {
        var o = new SceneObject("Isle_" + i.name, parent);
        o.Transform.Position = W(i.at);
        float r = i.radius;
        Piece(o, "Shallows", RigParts.Cylinder, new Vector3(0, IslandScene.WaterLevel - 0.15f, 0), new Vector3(2 * r + 34, 0.25f, 2 * r + 34), Shallow);
        Piece(o, "WetSand", RigParts.Cylinder, new Vector3(0, -0.95f, 0), new Vector3(2 * r + 16, 0.6f, 2 * r + 16), Beach);
        Piece(o, "Sand", RigParts.Cylinder, new Vector3(0, -0.9f, 0), new Vector3(2 * r + 8, 0.9f, 2 * r + 8), Sand);
        Piece(o, "Grass", RigParts.Cylinder, new Vector3(0, -0.57f, 0), new Vector3(2 * r - 14, 0.65f, 2 * r - 14), i.forest ? Meadow : Grass);
        // A lighter patch off centre so the meadow does not read as one flat disc.
        Piece(o, "Patch", RigParts.Cylinder, new Vector3(r * 0.2f, -0.51f, -r * 0.15f), new Vector3(r * 0.9f, 0.65f, r * 0.7f), i.forest ? Grass : Color.FromHex("#8ACB63"));
    }

    /// <summary>
    /// Lays the bridge out along its local z around the midpoint, then turns it into place. It adds
    /// no collider: walking on it works because the floor runs beneath and the blockers leave its
    /// cells open.
    /// </summary>
    public static SceneObject BridgeModel(SceneObject parent, IslandMap.Bridge b, string name)
    {
        var o = new SceneObject(name, parent);
        var d = b.to - b.from;
        float len = d.Length();
        o.Transform.Position = W((b.from + b.to) * 0.5f);
        // Atan2 takes x first because yaw is measured from the z axis: a bridge running along +x
        // gives 90 degrees.
        o.Transform.Rotation = Rotation.Yaw(MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg);
        float w = b.width;
        // The deck is 6 longer than the span, so it reaches 3 units onto the ground at each end
        // and leaves no gap.
        Piece(o, "Deck", RigParts.Box, new Vector3(0, -0.25f, 0), new Vector3(w, 0.6f, len + 6), Plank);
        // One seam for each whole 4 units, starting 2 in from the end. A length of 30 gives 7
        // seams, from -13 to 11; anything under 4 gives none.
        int planks = (int)(len / 4f);
        for (int k = 0; k < planks; k++)
            Piece(o, "Seam", RigParts.Box, new Vector3(0, 0.07f, -len / 2 + 2 + k * 4f), new Vector3(w - 0.4f, 0.06f, 0.35f), DarkWood);
        for (int side = -1; side <= 1; side += 2)
        {
            // The posts below stand every 10 units from the near end, and the extra 0.1 in their
            // limit keeps rounding from dropping the last one. A length of 30 gives posts at -15,
            // -5, 5 and 15; with 35 the last stands at 12.5, short of the far end.
            Piece(o, "Rail", RigParts.Box, new Vector3(side * (w / 2 - 0.3f), 3.2f, 0), new Vector3(0.5f, 0.5f, len + 4), Rope);
            for (float z = -len / 2; z <= len / 2 + 0.1f; z += 10f)
                Piece(o, "Post", RigParts.Cylinder, new Vector3(side * (w / 2 - 0.3f), 0.8f, z), new Vector3(0.9f, 4.6f, 0.9f), DarkWood);
        }
        return o;
    }

    // Scenery: placed clear of the hero's way so the route stays open.

    static float RouteDistance(Vector2 p)
    {
        // Finds the shortest distance from the point to the line running from the hero's start
        // through each route point in turn.
        float best = float.MaxValue;
        var r = IslandMap.Route;
        var prev = IslandMap.HeroStart;
        for (int i = 0; i < r.Length; i++)
        {
            var d = r[i] - prev;
            // The share of the segment at which the point's foot falls, clamped so that it stays
            // between the ends. From (0,0) to (10,0), the point (4,3) gives 0.4 and a distance of
            // 3, while (13,4) gives 1.3, is held at 1, and gets 5. A segment of no length would
            // divide by zero, so it counts as its start point.
            float t = d.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - prev, d) / d.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, prev + d * t));
            prev = r[i];
        }
        return best;
    }

    /// <summary>
    /// The clearance is measured to a prop's middle, so callers pass more for wider props. The pier
    /// keeps its own 30 units whatever they ask for.
    /// </summary>
    static bool Free(Vector2 p, float clearance) => RouteDistance(p) > clearance && Vector2.Distance(p, IslandMap.Exit) > 30f;

    static void Dressing(SceneObject s)
    {
        // The fixed seed gives the same island on each build. All props draw from this one
        // sequence, so adding or removing a draw, or a change of route that rejects another tree,
        // shifts everything placed after it.
        var rnd = new Random(7);
        foreach (var i in IslandMap.Isles.Concat(IslandMap.Bought.Select(b => b.isle)))
        {
            // These are attempts, not a promised number, since a spot that fails the test below is
            // skipped without a retry. A radius of 50 tries 10 trees in a forest and 5 palms
            // elsewhere.
            int trees = (int)(i.radius / (i.forest ? 5f : 9f));
            for (int k = 0; k < trees; k++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau;
                // Forest trees spread from 25 to 95 percent of the radius, while palms keep to the
                // outer band from 70 to 98 percent and leave the middle open for play.
                float dist = i.radius * (i.forest ? 0.25f + 0.7f * (float)rnd.NextDouble() : 0.7f + 0.28f * (float)rnd.NextDouble());
                var p = i.at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * dist;
                // The predicate answers yes for each key, so bought islands count as ground here
                // and get their trees before they are paid for.
                if (!Free(p, 16f) || !IslandMap.Walkable(p, _ => true)) continue;
                if (i.forest) Tree(s, p, 0.8f + 0.5f * (float)rnd.NextDouble(), rnd);
                else Palm(s, p, 0.85f + 0.4f * (float)rnd.NextDouble(), (float)rnd.NextDouble() * 360f);
            }
            // Two rocks at least, and one more for every full 25 units of radius: 60 gives 4.
            int rocks = 2 + (int)(i.radius / 25f);
            for (int k = 0; k < rocks; k++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau;
                var p = i.at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * i.radius * (0.5f + 0.45f * (float)rnd.NextDouble());
                if (Free(p, 14f)) Rock(s, p, 2.5f + 3f * (float)rnd.NextDouble(), rnd);
            }
        }
        // Huts: the start camp, the village and the harbour.
        (Vector2 at, float yaw)[] huts =
        [
            (new(-290, -115), 160), (new(-230, -110), 210), (new(20, 10), 120), (new(90, 20), 200), (new(60, -80), 30),
            (new(10, -30), 80), (new(105, -45), 260), (new(355, 235), 230), (new(240, 40), 310), (new(-420, 0), 100),
        ];
        // Huts have fixed places but still pass the clearance test, so moving the route too close
        // makes a hut vanish without any error.
        foreach (var (at, yaw) in huts) if (Free(at, 18f)) Hut(s, at, yaw);
        // Campfires, crates and boats are placed without the test. When the route or an island
        // moves, their coordinates have to be checked by hand.
        Campfire(s, new Vector2(-255, -125));
        Campfire(s, new Vector2(55, 0));
        Crates(s, new Vector2(-100, -225));
        Crates(s, new Vector2(330, 280));
        Boat(s, new Vector2(380, 300), 40f);
        Boat(s, new Vector2(-330, -215), 120f);
    }

    /// <summary>
    /// The trunk is five segments, each shifted 0.55 sideways and 3.2 up from the last, which gives
    /// the lean. Size is applied to the root, so the collider's numbers are written for a palm of
    /// size 1.
    /// </summary>
    static void Palm(SceneObject s, Vector2 p, float size, float yaw)
    {
        var o = new SceneObject("Palm", s);
        o.Transform.Position = W(p);
        o.Transform.Rotation = Rotation.Yaw(yaw);
        o.Transform.LocalScale = new Vector3(size);
        for (int k = 0; k < 5; k++)
            Piece(o, "Trunk", RigParts.Cylinder, new Vector3(k * 0.55f, 1.7f + k * 3.2f, 0), new Vector3(1.5f - k * 0.12f, 1.8f, 1.5f - k * 0.12f), k % 2 == 0 ? Trunk : DarkWood, new Vector3(0, 0, -6));
        // Just beyond the last trunk segment, which is centred at (2.2, 14.5). If the trunk's
        // steps change, this point has to move with them or the crown floats.
        var top = new Vector3(2.6f, 16.5f, 0);
        for (int k = 0; k < 6; k++)
        {
            float a = k * 60f;
            var leaf = new SceneObject("Leaf", o);
            // Each leaf gets a hub at the crown, so pitch and yaw turn about that point. The blade
            // is pushed out by 4.2, about half its length, which leaves its inner end on the hub.
            leaf.Transform.LocalPosition = top;
            leaf.Transform.LocalEulerAngles = new Vector3(25, a, 0);
            Piece(leaf, "Blade", RigParts.Box, new Vector3(0, 0, 4.2f), new Vector3(2.6f, 0.3f, 8.5f), k % 2 == 0 ? PalmLeaf : Leaf);
        }
        Piece(o, "Nuts", RigParts.Sphere, top + new Vector3(0, -0.8f, 0), new Vector3(1.6f), DarkWood);
        // An upright capsule stands in for the leaning trunk, moved 0.6 towards the lean, and
        // reaches from the ground to 12.
        o.Add(new CapsuleCollider3D { Radius = 1.2f, Height = 12f, Center = new Vector3(0.6f, 6f, 0) });
    }

    /// <summary>
    /// The random source is the caller's own and is used only to choose the crown's colour, yet
    /// that draw still moves the sequence on for later props.
    /// </summary>
    static void Tree(SceneObject s, Vector2 p, float size, Random rnd)
    {
        var o = new SceneObject("Tree", s);
        o.Transform.Position = W(p);
        o.Transform.LocalScale = new Vector3(size);
        Piece(o, "Trunk", RigParts.Cylinder, new Vector3(0, 4f, 0), new Vector3(2f, 4f, 2f), Trunk);
        Piece(o, "Crown", RigParts.Sphere, new Vector3(0, 11f, 0), new Vector3(10f, 9f, 10f), rnd.Next(2) == 0 ? Leaf : LeafDark);
        Piece(o, "Crown2", RigParts.Sphere, new Vector3(2.5f, 14.5f, 1.5f), new Vector3(6.5f), Leaf);
        Piece(o, "Crown3", RigParts.Sphere, new Vector3(-2.5f, 13.5f, -1.8f), new Vector3(6f), LeafDark);
        // Covers the trunk from the ground to 10 and leaves out the much wider crown, so
        // characters can pass under the leaves.
        o.Add(new CapsuleCollider3D { Radius = 1.6f, Height = 10f, Center = new Vector3(0, 5f, 0) });
    }

    /// <summary>
    /// Here size goes into each measure and not into the root's scale. A size of 4 gives a main
    /// stone 8.8 wide and 7.2 deep.
    /// </summary>
    static void Rock(SceneObject s, Vector2 p, float size, Random rnd)
    {
        var o = new SceneObject("Rock", s);
        o.Transform.Position = W(p);
        o.Transform.Rotation = Rotation.Yaw(rnd.Next(360));
        Piece(o, "Stone", RigParts.Sphere, new Vector3(0, size * 0.35f, 0), new Vector3(size * 2.2f, size * 1.4f, size * 1.8f), Stone);
        Piece(o, "Stone2", RigParts.Sphere, new Vector3(size * 0.9f, size * 0.2f, size * 0.5f), new Vector3(size * 1.2f, size * 0.9f, size), DarkStone);
        // One sphere around the main stone, with a radius of 3.8 for a size of 4: a little inside
        // its width and a little outside its depth. The small second stone sticks out past it.
        o.Add(new SphereCollider3D { Radius = size * 0.95f, Center = new Vector3(0, size * 0.35f, 0) });
    }

    /// <summary>
    /// The front with door and window is on local +z, so yaw decides which way the hut faces. Door
    /// and window are centred at 6.05, just beyond the wall's face at 6, so the surfaces do not
    /// flicker against each other.
    /// </summary>
    static void Hut(SceneObject s, Vector2 p, float yaw)
    {
        var o = new SceneObject("Hut", s);
        o.Transform.Position = W(p);
        o.Transform.Rotation = Rotation.Yaw(yaw);
        Piece(o, "Floor", RigParts.Box, new Vector3(0, 0.4f, 0), new Vector3(17, 0.8f, 15), DarkWood);
        Piece(o, "Walls", RigParts.Box, new Vector3(0, 5f, 0), new Vector3(14, 9, 12), Wall);
        Piece(o, "Door", RigParts.Box, new Vector3(0, 3.8f, 6.05f), new Vector3(4, 6.5f, 0.3f), Door);
        Piece(o, "Window", RigParts.Box, new Vector3(4.5f, 6f, 6.05f), new Vector3(2.4f, 2.2f, 0.3f), Door);
        Piece(o, "Roof", RigParts.Cone, new Vector3(0, 13.5f, 0), new Vector3(22, 9, 20), Straw);
        Piece(o, "RoofTip", RigParts.Cylinder, new Vector3(0, 18.5f, 0), new Vector3(0.8f, 2.5f, 0.8f), DarkWood);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Piece(o, "Pole", RigParts.Cylinder, new Vector3(sx * 7.2f, 4.6f, sz * 6.2f), new Vector3(1f, 4.6f, 1f), DarkWood);
        // Slightly larger than the 14 by 12 walls, so the corner poles are mostly inside it, while
        // the wider roof has no part in collision.
        o.Add(new BoxCollider3D { Size = new Vector3(15, 10, 13), Center = new Vector3(0, 5, 0) });
    }

    static void Campfire(SceneObject s, Vector2 p)
    {
        var o = new SceneObject("Campfire", s);
        o.Transform.Position = W(p);
        for (int k = 0; k < 7; k++)
        {
            float a = k * MathF.Tau / 7;
            Piece(o, "Stone", RigParts.Sphere, new Vector3(MathF.Cos(a) * 3.2f, 0.4f, MathF.Sin(a) * 3.2f), new Vector3(1.6f, 1.1f, 1.4f), DarkStone);
        }
        // A pitch of 90 degrees lays the logs flat, and the opposite yaws of 40 and -40 cross them
        // over the middle.
        Piece(o, "Log", RigParts.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.9f, 2.6f, 0.9f), DarkWood, new Vector3(90, 40, 0));
        Piece(o, "Log2", RigParts.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.9f, 2.6f, 0.9f), DarkWood, new Vector3(90, -40, 0));
        var fire = new SceneObject("Fire", o);
        fire.Transform.LocalPosition = new Vector3(0, 1f, 0);
        // Tilted by -90 degrees so the emitter's forward axis points up and the flames rise.
        fire.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        fire.Add(new ParticleSystem
        {
            Loop = true, PlayOnActivate = true, Duration = 1f, RateOverTime = 14f, StartLifetime = new MinMax(0.5f, 0.9f),
            StartSpeed = new MinMax(3f, 6f), StartSize = new MinMax(1.2f, 2.2f), StartColor = Color.FromHex("#FF9A3C"), ConeAngle = 12f, FadeOut = true,
        });
        // A radius of 3.5 reaches past the stone ring at 3.2, so nobody can stand in the fire.
        o.Add(new SphereCollider3D { Radius = 3.5f, Center = new Vector3(0, 1, 0) });
    }

    static void Crates(SceneObject s, Vector2 p)
    {
        var o = new SceneObject("Crates", s);
        o.Transform.Position = W(p);
        Piece(o, "Crate", RigParts.Box, new Vector3(0, 2.5f, 0), new Vector3(5), Plank);
        Piece(o, "Crate2", RigParts.Box, new Vector3(5.5f, 2f, 1f), new Vector3(4), DarkWood, new Vector3(0, 20, 0));
        Piece(o, "Crate3", RigParts.Box, new Vector3(1f, 6.5f, 0.5f), new Vector3(3.5f), Plank, new Vector3(0, -15, 0));
        // One box for the two lower crates, spanning -2.5 to 7.5 on x and 0 to 6 in height. The
        // top crate is centred above it and adds nothing to the collision.
        o.Add(new BoxCollider3D { Size = new Vector3(10, 6, 6), Center = new Vector3(2.5f, 3, 0.5f) });
    }

    /// <summary>
    /// Unlike the other props, a boat is set at the water level and has no collider.
    /// </summary>
    static void Boat(SceneObject s, Vector2 p, float yaw)
    {
        var o = new SceneObject("Boat", s);
        o.Transform.Position = W(p, IslandScene.WaterLevel);
        o.Transform.Rotation = Rotation.Yaw(yaw);
        Piece(o, "Hull", RigParts.Sphere, new Vector3(0, 0.8f, 0), new Vector3(9, 4, 24), Plank);
        Piece(o, "Deck", RigParts.Box, new Vector3(0, 2.4f, 0), new Vector3(7, 0.5f, 18), DarkWood);
        Piece(o, "Mast", RigParts.Cylinder, new Vector3(0, 10f, 1f), new Vector3(0.8f, 9f, 0.8f), DarkWood);
        Piece(o, "Sail", RigParts.Box, new Vector3(0, 12f, 2.2f), new Vector3(10, 12, 0.3f), Sail);
        Piece(o, "Pennant", RigParts.Box, new Vector3(1.5f, 19f, 1f), new Vector3(3, 1.4f, 0.2f), Flag);
    }

    // Blockers over open water: cells without ground, merged into as few boxes as possible.

    static void Blockers(SceneObject level)
    {
        // Cells of closed bridges are not covered here, because the rectangles are found as if all
        // islands were bought. Gate covers those cells until the purchase.
        var holder = new SceneObject("WaterBlockers", level);
        Cover(holder, WaterRects.Value);
    }

    // The map never changes, so its rectangles are found once (a load spent some 20 ms on them each time); the
    // app's warm-up finds them ahead, before the first load.
    static readonly Lazy<(int X, int Z, int W, int H)[]> WaterRects = new(() => Rects(p => !IslandMap.Walkable(p, _ => true)));
    /// <summary>
    /// One set of rectangles for each bought island, in the order of IslandMap.Bought, which Gate
    /// relies on for its index. A cell counts when it is on the bridge but not walkable with
    /// nothing bought, so bridge ends that overlap an island stay open.
    /// </summary>
    static readonly Lazy<(int X, int Z, int W, int H)[][]> GateRects = new(() => IslandMap.Bought
        .Select(bi => Rects(p => IslandMap.OnBridge(p, bi.bridge) && !IslandMap.Walkable(p, _ => false))).ToArray());

    /// <summary>Finds the level's water rectangles ahead of its first load; safe on any thread.</summary>
    public static void ReadAhead()
    {
        // Reading Value forces the scan. Lazy by default lets one thread compute while others
        // wait, so a load that starts midway shares the same result.
        _ = WaterRects.Value;
        _ = GateRects.Value;
    }

    /// <summary>Boxes over the given cell rectangles.</summary>
    static void Cover(SceneObject holder, (int X, int Z, int W, int H)[] rects)
    {
        // Turns cell rectangles into world boxes. With a corner of (-470, -300) and cells of 5,
        // the rectangle (0, 0, 4, 2) becomes a box of 20 by 10 centred at (-460, -295).
        var min = IslandScene.MapMin;
        float c = IslandScene.Cell;
        foreach (var (x, z, w, h) in rects)
        {
            var b = new SceneObject("Water", holder);
            // Halving with 2f keeps the half cell of odd sizes; whole-number division would shift
            // such a box by 2.5 units. In height the box runs from -1 to 7.
            b.Transform.Position = new Vector3(min.X + (x + w / 2f) * c, IslandScene.BlockerHeight / 2 - 1f, min.Y + (z + h / 2f) * c);
            b.Add(new BoxCollider3D { Size = new Vector3(w * c, IslandScene.BlockerHeight, h * c), Friction = 0f });
        }
    }

    /// <summary>The cells where the predicate holds, merged greedily into rectangles.</summary>
    static (int X, int Z, int W, int H)[] Rects(Func<Vector2, bool> blocked)
    {
        var min = IslandScene.MapMin;
        float c = IslandScene.Cell;
        // The present map gives 178 by 126 cells. Rounding up keeps a last, partly used cell, so
        // no strip is left unblocked at the far edges.
        int nx = (int)MathF.Ceiling((IslandScene.MapMax.X - min.X) / c), nz = (int)MathF.Ceiling((IslandScene.MapMax.Y - min.Y) / c);
        var grid = new bool[nx, nz];
        // Each cell is judged by its centre alone, so a shoreline is followed only to within part
        // of a cell.
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
                grid[x, z] = blocked(new Vector2(min.X + (x + 0.5f) * c, min.Y + (z + 0.5f) * c));
        var rects = new List<(int, int, int, int)>();
        // Takes the first cell still set, widens it along x as far as it goes, then adds rows
        // while they are set over that full width. A row of three above a row of two becomes (0,
        // 0, 3, 1) and (0, 1, 2, 1). This gives few boxes, though not always the fewest.
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                if (!grid[x, z]) continue;
                int w = 1;
                while (x + w < nx && grid[x + w, z]) w++;
                int h = 1;
                while (z + h < nz && Row(grid, x, w, z + h)) h++;
                // The used cells are cleared at once, so no cell lands in two rectangles and the
                // scan steps over them later.
                for (int zz = z; zz < z + h; zz++)
                    for (int xx = x; xx < x + w; xx++) grid[xx, zz] = false;
                rects.Add((x, z, w, h));
            }
        return rects.ToArray();
    }

    /// <summary>
    /// Tells whether the whole stretch of a row is still set. The caller checks the row's index
    /// first, and x with w already lies within the grid.
    /// </summary>
    static bool Row(bool[,] g, int x, int w, int z)
    {
        for (int i = x; i < x + w; i++) if (!g[i, z]) return false;
        return true;
    }

    /// <summary>The water over a closed bridge: gone once its island is bought.</summary>
    public static SceneObject Gate(SceneObject level, IslandMap.BuyIsle bi)
    {
        var holder = new SceneObject("Gate_" + bi.key, level);
        // Islands from the map's table use the rectangles found earlier; any other gives -1 and is
        // scanned on the spot. Both ways use the same test, so a change to one belongs in the
        // other too.
        int at = Array.IndexOf(IslandMap.Bought, bi);
        Cover(holder, at >= 0 ? GateRects.Value[at] : Rects(p => IslandMap.OnBridge(p, bi.bridge) && !IslandMap.Walkable(p, _ => false)));
        // A line of buoys shows where the bridge will be.
        var d = bi.bridge.to - bi.bridge.from;
        // Steps to 0.25, 0.5 and 0.75. Those values are exact in binary, so the equality test for
        // the golden middle buoy holds. The buoys hang under the holder and go when the gate does.
        for (float t = 0.25f; t <= 0.76f; t += 0.25f)
        {
            var p = bi.bridge.from + d * t;
            Piece(holder, "Buoy", RigParts.Sphere, W(p, IslandScene.WaterLevel + 0.6f), new Vector3(2.4f), t == 0.5f ? Gold : Flag);
        }
        return holder;
    }

    /// <summary>
    /// Returns the sign with its trigger but no behaviour; IslandScene adds the zone that opens the
    /// popup.
    /// </summary>
    public static SceneObject BuySign(SceneObject level, IslandMap.BuyIsle bi)
    {
        var o = new SceneObject("BuySign_" + bi.key, level);
        o.Transform.Position = W(bi.sign);
        var d = bi.bridge.to - bi.bridge.from;
        // The extra half turn points the board's -z side, which carries the coin and the price,
        // along the bridge towards its far end.
        o.Transform.Rotation = Rotation.Yaw(MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg + 180f);
        Piece(o, "Post", RigParts.Cylinder, new Vector3(0, 5f, 0), new Vector3(0.9f, 5f, 0.9f), DarkWood);
        Piece(o, "Board", RigParts.Box, new Vector3(0, 8.5f, 0), new Vector3(9, 4.5f, 0.6f), Plank);
        Piece(o, "Coin", RigParts.Cylinder, new Vector3(-2.4f, 8.5f, -0.4f), new Vector3(2.6f, 0.2f, 2.6f), Gold, new Vector3(90, 0, 0));
        var t = new SceneObject("Price", o);
        t.Transform.LocalPosition = new Vector3(1.6f, 8.5f, -0.5f);
        // The invariant culture keeps the price's digits and sign the same under any system
        // language.
        t.Add(new TextMesh { Text = bi.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), CharacterSize = 3.2f, Color = Color.FromHex("#3A2410"), FaceCamera = true });
        // Only a trigger, so the hero can walk right through the sign. Centred 5 up, its radius of
        // 16 makes a circle of about 15.2 at ground level.
        o.Add(new SphereCollider3D { Radius = 16f, Center = new Vector3(0, 5, 0), IsTrigger = true });
        return o;
    }

    /// <summary>
    /// Makes the pier's look and its trigger; the zone that ends the level and the marker are added
    /// to the returned object by IslandScene.
    /// </summary>
    public static SceneObject ExitPier(SceneObject level, Vector2 at)
    {
        var o = new SceneObject("Exit", level);
        o.Transform.Position = W(at);
        o.Transform.Rotation = Rotation.Yaw(40f);
        Piece(o, "Ring", RigParts.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(22, 0.3f, 22), Color.FromHex("#FFE27A"));
        // Narrower than the ring and centred slightly higher, so it covers the middle and leaves a
        // bright rim.
        Piece(o, "RingIn", RigParts.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(17, 0.3f, 17), Plank);
        Piece(o, "FlagPole", RigParts.Cylinder, new Vector3(8, 8, 0), new Vector3(0.8f, 8, 0.8f), DarkWood);
        Piece(o, "Flag", RigParts.Box, new Vector3(10.6f, 14, 0), new Vector3(5, 3.2f, 0.3f), Flag);
        var glow = new SceneObject("Sparkle", o);
        glow.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        glow.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        glow.Add(new ParticleSystem
        {
            Loop = true, PlayOnActivate = true, Duration = 1f, RateOverTime = 8f, Shape = EmitShape.Sphere, Radius = 7f,
            StartLifetime = new MinMax(0.8f, 1.4f), StartSpeed = new MinMax(2f, 5f), StartSize = new MinMax(0.6f, 1.1f), StartColor = Gold, FadeOut = true,
        });
        // Centred 4 up, the sphere cuts the ground in a circle of about 8, inside the drawn ring,
        // so the hero has to step onto the pier and not just brush its edge.
        o.Add(new SphereCollider3D { Radius = 9f, Center = new Vector3(0, 4, 0), IsTrigger = true });
        return o;
    }

    /// <summary>Waypoints: each island's middle and a ring inside its beach, and both ends and the middle of every bridge.</summary>
    public static Vector3[] GraphNodes()
    {
        // Gives 7 or 9 points for each island and 3 for each bridge, all at ground height. Bought
        // islands and closed bridges are included from the start.
        var list = new List<Vector3>();
        foreach (var i in IslandMap.Isles.Concat(IslandMap.Bought.Select(b => b.isle)))
        {
            list.Add(W(i.at));
            // Larger islands get more points so that neighbours stay about as far apart: a radius
            // of 50 puts 6 points 31 units apart, and 70 puts 8 about 33 apart. Exactly 60 still
            // gets 6.
            int ring = i.radius > 60 ? 8 : 6;
            for (int k = 0; k < ring; k++)
            {
                float a = k * MathF.Tau / ring;
                list.Add(W(i.at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * i.radius * 0.62f));
            }
        }
        // The end points tie a bridge to its islands, and the middle one halves the long stretch
        // between them.
        foreach (var b in IslandMap.Bridges.Concat(IslandMap.Bought.Select(x => x.bridge)))
        {
            list.Add(W(b.from));
            list.Add(W((b.from + b.to) * 0.5f));
            list.Add(W(b.to));
        }
        return list.ToArray();
    }
}

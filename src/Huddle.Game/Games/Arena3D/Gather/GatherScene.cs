/*
 * Declares the gather game and builds its scene from code. Build sets the layer rules, then makes
 * the arena through Match3DKit, the obstacles with the bots' route map, the ball spawners, the
 * turning ring with its drop zones, and last the players, who need the zones and the map. The same
 * item templates go to the balls and to the players' hands. Sizes are shared constants, so that
 * the visible shapes, the colliders and the route map stay in step; a few obstacle positions and
 * way points are plain numbers that must be checked against each other by hand.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// The gather arena: balls tucked into pockets, behind barriers and inside cages round a turning ring that carries
/// the four drop zones. Good items score for the zone they land in, bad ones cost it; the last good ball ends the game.
/// </summary>
public static class GatherScene
{
    /// <summary>
    /// Serves both as the scene key in the game's declaration and as the name given to the kit.
    /// </summary>
    public const string Name = "game_gather";
    /// <summary>A long clock: the last good delivery usually ends the game well before it.</summary>
    public const int Seconds = 150;
    public const float CharacterScale = 3f;
    /// <summary>6.9 u/s at full stick, 5.1 u/s carrying: the trips across the arena are what make a game last.</summary>
    public const float Mass = 100f, Drag = 3.5f, Speed = 1600f, Turn = 540f;
    /// <summary>
    /// Full width and depth, centred on the origin: the walls are at x = ±38 and z = ±26, so the
    /// corner balls at (±34, ±22) wait 4 units inside them.
    /// </summary>
    public static readonly Vector2 Arena = new(76f, 52f);
    /// <summary>Ring: zones ride at this radius round a solid hub, turning at 14 °/s (2.7 u/s at the zones).</summary>
    public const float RingRadius = 11f, RingSpeed = 14f, HubRadius = 4.5f, ZoneRadius = 3.6f, ZoneTrigger = 2.8f;
    /// <summary>A ball of 2 knocked by 2000 for one 50 Hz step leaves at 20 u/s and slides about 13 units.</summary>
    public const float BallRadius = 1.5f, BallMass = 2f, BallDrag = 1.5f, BallReach = 0.6f;
    /// <summary>Balls meet walls and floor but not the players, so a ball put down at a player's feet stays put.</summary>
    public const int BallLayer = 20, PlayerLayer = 21, ZoneLayer = 22, BallZoneLayer = 23;

    /// <summary>
    /// GatherBall keeps its balls in a static list that the bots search, and statics outlive a
    /// scene, so its reset is handed over along with Build.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = GatherIcon.Picture, group = GameGroups.Arena, title_key = "Game.Gather", controls = GameControlType.CONTROL_STICK },
        Build, "gather", GatherBall.ResetStatics);

    /// <summary>Where the balls wait: corner pockets, behind the side barriers, between the end posts, inside the cages.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(-34f, 0, 22f), new(34f, 0, 22f), new(-34f, 0, -22f), new(34f, 0, -22f),
        new(-34f, 0, 3.5f), new(34f, 0, 3.5f), new(-34f, 0, -3.5f), new(34f, 0, -3.5f),
        new(0f, 0, 22.5f), new(0f, 0, -22.5f),
        new(-CageX, 0, 0f), new(CageX, 0, 0f),
    ];
    /// <summary>
    /// Shared by the spawn points and Obstacles, so that the caged balls stay in the middle of
    /// their cages.
    /// </summary>
    const float CageX = 18f;

    /// <summary>Each seat's zone starts on the ring toward its own corner.</summary>
    static readonly float[] ZoneBearing = [-45f, 45f, -135f, 135f];

    /// <summary>
    /// The order matters: zones and routes must exist before AddPlayer takes them. In the closing
    /// loops, entry n of hidden_when_players_count gets the zones of seats n and up: entry 2 gets
    /// zones 2 and 3, and an entry of 4 or more gets none.
    /// </summary>
    public static void Build()
    {
        SetLayers();
        var game = new Game3DCommon { timeout = Seconds };
        var rulesObj = new SceneObject("GatherRules");
        rulesObj.Add(new Game3DGather { game = game });

        var kit = Match3DKit.Build(Name, game, Arena, Color.FromHex("#A7C4A0"), Color.FromHex("#4C5C7A"));
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        // Frames 80 by 56, a margin of 2 units on each side of the arena.
        kit.Camera.arena_size = Arena + new Vector2(4f, 4f);
        kit.Camera.pitch = 60f;
        kit.Camera.min_distance = 50f;
        RaiseWalls(kit);
        var routes = Obstacles(kit);

        // This one array goes to the balls and to each player's hand_kinds. The hand finds its
        // ready copy by template reference, so a second call to All would give templates that miss
        // the shelf, and catches would make new copies during play.
        var items = GatherItems.All();
        var ball = BallTemplate(items);
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var s = new SceneObject("BallSpawner" + i, kit.Level);
            // Raised by the radius, so that a ball starts resting on the floor instead of half
            // sunk in it.
            s.Transform.LocalPosition = SpawnPoints[i] + new Vector3(0, BallRadius, 0);
            s.Add(new GatherBallSpawnerTricky { ball_template = ball, game = game });
        }

        var zones = Ring(kit, game);
        for (int seat = 0; seat < 4; seat++) AddPlayer(kit, game, seat, zones[seat], routes).hand_kinds = items;
        // Zones of empty seats go with their seats' chips.
        for (int n = 0; n < game.hidden_when_players_count.Length; n++)
            for (int s = n; s < 4; s++) game.hidden_when_players_count[n]?.objects.Add(zones[s].Object);
    }

    static void SetLayers()
    {
        // Of the layers named here, the solid ball still meets the default and floor layers and
        // other balls; the pick-up trigger is left with players only, and so are the drop zones,
        // apart from each other. A loose ball rolling over a zone therefore doesn't touch it: an
        // item has to be carried in.
        Physics3D.IgnoreLayerCollision(BallLayer, PlayerLayer);
        Physics3D.IgnoreLayerCollision(BallLayer, ZoneLayer);
        Physics3D.IgnoreLayerCollision(BallLayer, BallZoneLayer);
        foreach (int l in new[] { Layers.Default, Match3DKit.FloorLayer, ZoneLayer, BallZoneLayer })
            Physics3D.IgnoreLayerCollision(BallZoneLayer, l);
        Physics3D.IgnoreLayerCollision(ZoneLayer, Layers.Default);
        Physics3D.IgnoreLayerCollision(ZoneLayer, Match3DKit.FloorLayer);
    }

    static GatherPlayer AddPlayer(Match3DKit kit, Game3DCommon game, int seat, GatherDropZone zone, GatherRoutes routes)
    {
        // Speed and Turn are handed over more than once (player fields, tuning, and Turn again to
        // SetUpShoveBody), so change the constants and not a single argument.
        var p = kit.AddPlayer(game, seat, new GatherPlayer { all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, stun_clip = [Synth.Hit, Synth.Whoosh] },
            new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
        var o = p.Object;
        p.SetUpShoveBody(CharacterScale, Turn);
        // The collider must exist by this line. Left on the default layer, it would meet neither
        // the pick-up triggers nor the drop zones, because SetLayers turns both of those pairs
        // off.
        p.self_collider!.Layer = PlayerLayer;
        p.drop_zone = zone.Transform;
        // The seats share one map, whose work arrays are overwritten by each call. What has to
        // last between calls, the way point a bot is holding to, is kept in the player's own
        // route_node.
        p.routes = routes;
        var colour = SeatLayout.ColourOf(seat);

        var shove = new SceneObject("AttackZone", o);
        var pulse = new SceneObject("Pulse", shove);
        pulse.Transform.LocalPosition = new Vector3(0, 0.02f, 0.6f);
        pulse.Transform.LocalScale = new Vector3(0.95f, 0.004f, 0.95f);
        pulse.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherPulse" + seat) { Color = colour.WithAlpha(0.35f) }));
        // Starts hidden; the shove trigger made next holds the reference to it.
        pulse.SetActive(false);
        p.attack_trigger = shove.Add(new GatherPlayerAttackTrigger { player = p, pulse = pulse });
        p.stun_effect = StunStars(o);

        // Carrying: a ring at the feet, and a beam over the own zone to say where to go.
        var marker = new SceneObject("BallMarker", o);
        marker.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        marker.Transform.LocalScale = new Vector3(1.25f, 0.004f, 1.25f);
        marker.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherCarry" + seat) { Color = colour.WithAlpha(0.6f) }));
        var carry = new SceneObject("CarryValue", marker);
        // Undoes the marker's flattening, which children inherit: 2.7 / 0.004 = 675 local units
        // come out as 2.7 above the marker, and the scales 0.8 and 250 multiply with 1.25 and
        // 0.004 to 1. A change to the marker's scale needs the same change here.
        carry.Transform.LocalPosition = new Vector3(0, 2.7f / 0.004f, 0);
        carry.Transform.LocalScale = new Vector3(1f / 1.25f, 1f / 0.004f, 1f / 1.25f);
        var carryText = carry.Add(new TextMesh { CharacterSize = 0.8f, FaceCamera = true });
        marker.Add(new GatherCarryLabel { player = p, text = carryText });
        // Must start off, since the carried value is written when the marker comes on.
        marker.SetActive(false);
        p.ball_marker = marker;
        // A child of the zone, so it rides round with the ring and is hidden together with the
        // zone of an empty seat.
        var beam = new SceneObject("ZoneBeam", zone.Object);
        beam.Transform.LocalPosition = new Vector3(0, 5f, 0);
        beam.Transform.LocalScale = new Vector3(2.2f, 5f, 2.2f);
        beam.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherBeam" + seat) { Color = colour.WithAlpha(0.45f) }));
        beam.SetActive(false);
        p.ball_marker_zone = beam;
        return p;
    }

    /// <summary>The turning ring round its hub, with a zone and its owner's character for every seat.</summary>
    static GatherDropZone[] Ring(Match3DKit kit, Game3DCommon game)
    {
        var hub = new SceneObject("Hub", kit.Level);
        // The hub hangs on the level and not on the ring, so it stays still. Its height of 14 is
        // well above the 9 units of its two rounded ends, which leaves an upright side round the
        // middle where bodies press against it. Obstacles enters the same HubRadius in the route
        // map.
        hub.Add(new CapsuleCollider3D { Radius = HubRadius, Height = 14f, Friction = 0f });
        var hubTop = new SceneObject("HubTop", hub);
        hubTop.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        hubTop.Transform.LocalScale = new Vector3(2 * HubRadius, 0.6f, 2 * HubRadius);
        hubTop.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherHub") { Color = Color.FromHex("#E9E3D3") }));
        var cap = new SceneObject("HubCap", hub);
        cap.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        cap.Transform.LocalScale = new Vector3(2 * HubRadius - 1.4f, 0.25f, 2 * HubRadius - 1.4f);
        cap.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherHubCap") { Color = Color.FromHex("#FFC93C") }));

        var ringObj = new SceneObject("Ring", kit.Level);
        var disc = new SceneObject("RingDisc", ringObj);
        // 11 + 3.6 + 0.8 = 15.4, so the disc reaches 0.8 beyond the outer edge of the zones at
        // 14.6.
        float outer = RingRadius + ZoneRadius + 0.8f;
        disc.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        disc.Transform.LocalScale = new Vector3(2 * outer, 0.02f, 2 * outer);
        disc.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherRing") { Color = Color.FromHex("#3B4763") }));
        var dashMat = new Material("GatherRingDash") { Color = Color.FromHex("#E9E3D3") };
        for (int i = 0; i < 24; i++)
        {
            // Leaves out i = 0, 6, 12 and 18, so twenty dashes remain, with gaps at 7.5, 97.5,
            // 187.5 and 277.5 degrees.
            if (i % 6 == 0) continue;
            float a = i * 15f + 7.5f, r = a * Mathx.Deg2Rad;
            var dash = new SceneObject("Dash" + i, ringObj);
            dash.Transform.LocalPosition = new Vector3(MathF.Sin(r) * RingRadius, 0.03f, MathF.Cos(r) * RingRadius);
            dash.Transform.LocalRotation = Rotation.Yaw(a + 90f);
            dash.Transform.LocalScale = new Vector3(1.6f, 0.02f, 0.35f);
            dash.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), dashMat));
        }

        var zones = new GatherDropZone[4];
        var edge = new Material("GatherZoneEdge") { Color = Color.FromHex("#F2EDE2") };
        for (int seat = 0; seat < 4; seat++)
        {
            // Bearings run from +Z toward +X, hence sine for x and cosine for z: seat 0 at -45
            // degrees gets (-7.8, 0, 7.8), the corner with negative x and positive z.
            float bearing = ZoneBearing[seat], r = bearing * Mathx.Deg2Rad;
            var z = new SceneObject("DropZone" + seat, ringObj);
            z.Transform.LocalPosition = new Vector3(MathF.Sin(r) * RingRadius, 0, MathF.Cos(r) * RingRadius);
            z.Transform.LocalRotation = Rotation.Yaw(bearing);
            var rim = new SceneObject("Rim", z);
            // The flat layers are stacked by height, disc 0.01, rim 0.03, pad 0.05 and character
            // 0.06, so that no two surfaces share a plane and flicker.
            rim.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
            rim.Transform.LocalScale = new Vector3(2 * ZoneRadius + 0.5f, 0.02f, 2 * ZoneRadius + 0.5f);
            rim.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), edge));
            var pad = new SceneObject("Pad", z);
            pad.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            pad.Transform.LocalScale = new Vector3(2 * ZoneRadius, 0.02f, 2 * ZoneRadius);
            var padRenderer = pad.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("GatherZone" + seat) { Color = SeatLayout.ColourOf(seat) }));
            var hl = pad.Add(new BounceMaterialColour { _renderer = padRenderer, speed = 3f });
            // Smaller than the painted pad, 2.8 against 3.6, so a carrier has to come well onto
            // the colour before it counts as inside.
            z.Add(new SphereCollider3D { Radius = ZoneTrigger, IsTrigger = true, Layer = ZoneLayer });

            var look = new SceneObject("Character", z);
            look.Transform.LocalPosition = new Vector3(0, 0.06f, -1.6f);
            look.Transform.LocalScale = new Vector3(2.2f);
            // A seat without a current character shows the default one.
            var preview = look.Add(new CustomCharacterPreview
            {
                character = CharacterKit.Shared.Characters.GetCurrentPlayer(seat) ?? CharacterKit.Shared.Characters.GetDefaultObject(),
                hat = CharacterKit.Shared.Hats.GetCurrentHat(seat),
                hair = CharacterKit.Shared.Hairs.GetCurrentHair(seat),
                player_index = seat,
                color_body = CharacterColours.Default.GetSkinColor(seat),
                color_hair = CharacterColours.Default.GetHairColor(seat),
                color_cloth = SeatLayout.ColourOf(seat),
            });
            // The array index, player_id and the seat passed to AddPlayer must be the same number,
            // or a player would be given another seat's zone.
            zones[seat] = z.Add(new GatherDropZone
            {
                player_id = seat, game = game, preview_model = preview, colours = CharacterColours.Default, hl_zone = hl,
                clip_scored_good = [Synth.Chime], clip_scored_bad = [Synth.Hit],
            });
        }
        // Turns the ring object and with it everything below it: disc, dashes, zones and beams.
        // The zones are moving targets, which is why the bots read a zone's position anew each
        // time they steer.
        ringObj.Add(new GatherDropZoneRotator { speed = RingSpeed });
        return zones;
    }

    /// <summary>Taller walls than the kit's: the players are three times its size.</summary>
    static void RaiseWalls(Match3DKit kit)
    {
        // Found by name; without such an object the walls keep the kit's height.
        var walls = kit.Level.Transform.Find("Walls");
        if (walls == null) return;
        foreach (var w in walls.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var t = w.Transform;
            var s = t.LocalScale;
            // The centre goes to half the new height, 1.2 for 2.4, so the foot of the wall stays
            // on the floor. Change the two numbers together.
            t.LocalScale = new Vector3(s.X, 2.4f, s.Z);
            t.LocalPosition = new Vector3(t.LocalPosition.X, 1.2f, t.LocalPosition.Z);
        }
    }

    /// <summary>What makes the balls awkward to reach: pocket walls in the corners, side barriers, cages, end posts.</summary>
    static GatherRoutes Obstacles(Match3DKit kit)
    {
        var routes = new GatherRoutes();
        routes.AddRound(Vector2.Zero, HubRadius);
        var root = new SceneObject("Obstacles", kit.Level);
        var wall = new Material("GatherBlock") { Color = Color.FromHex("#5E6E8F") };
        var top = new Material("GatherBlockTop") { Color = Color.FromHex("#8597BA") };
        void Add(float x, float z, float w, float d)
        {
            // Each obstacle is entered twice, as a body in the scene and as a rectangle in the
            // route map. One placed by calling Block directly would be unknown to the bots, who
            // would steer into it.
            Block(root, wall, top, new Vector3(x, 0, z), new Vector3(w, 2f, d));
            routes.AddBlock(new Vector2(x, z), new Vector2(w, d));
        }
        var nodes = new List<Vector2>();
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                // A corner pocket opens along the long wall: the way in is a narrow gap at its far side.
                Add(sx * 32.5f, sz * 16.5f, 11f, 1.2f);
                // Ends at z = 21.5, which leaves a gap of 4.5 to the long wall at 26. The map
                // widens blocks by its clearance of 1.5, up to 23, so the two way points at 23.8
                // see each other through the gap, one outside the pocket and one within.
                Add(sx * 27.6f, sz * 19.3f, 1.2f, 4.4f);
                nodes.Add(new(sx * 24.5f, sz * 23.8f));
                nodes.Add(new(sx * 31f, sz * 23.8f));
                // Round the ends of the side barrier.
                nodes.Add(new(sx * 25.5f, sz * 10.5f));
                // The barrier reaches z = 6.5, or 8 when widened, and the widened pocket wall
                // begins at 14.4, so 10.5 lies in the free lane between them.
                nodes.Add(new(sx * 33f, sz * 10.5f));
                nodes.Add(new(sx * 12f, sz * 19f));
                nodes.Add(new(sx * 19f, sz * 7.5f));
            }
        for (int sx = -1; sx <= 1; sx += 2)
        {
            Add(sx * 29f, 0, 1.2f, 13f);
            // A cage of four posts with narrow gaps between them.
            for (int k = 0; k < 4; k++)
            {
                // Post centres lie 4.2 * sin 45 = 2.97 off the cage's axes and are 2.4 wide, so
                // the gaps are 2 * (2.97 - 1.2) = 3.54. With 1.5 of clearance on both sides, only
                // a strip 0.54 wide stays open along the axis. Wider posts or a greater clearance
                // would close it, and the caged ball would have no route.
                float a = (45f + 90f * k) * Mathx.Deg2Rad;
                Add(sx * CageX + MathF.Sin(a) * 4.2f, MathF.Cos(a) * 4.2f, 2.4f, 2.4f);
            }
            // On the cage's axis at either side, just beyond the widened posts, which reach 5.67
            // from the centre. From here a bot sees straight through a gap to the ball.
            nodes.Add(new(sx * (CageX - 6.5f), 0));
            nodes.Add(new(sx * (CageX + 6f), 0));
        }
        for (int sz = -1; sz <= 1; sz += 2)
        {
            // The posts leave a gap from x = -2.6 to 2.6, and the way point at x = 0 in front of
            // it looks straight in at the ball behind.
            for (int sx = -1; sx <= 1; sx += 2) Add(sx * 3.9f, sz * 20.5f, 2.6f, 2.6f);
            nodes.Add(new(0, sz * 15.5f));
        }
        // Round the ring, outside its zones: a carrier going round the hub must not cross a rival's zone.
        for (int k = 0; k < 8; k++)
        {
            float a = (22.5f + k * 45f) * Mathx.Deg2Rad;
            // The points lie 17.1 from the centre. A straight line between neighbours comes as
            // near as 17.1 * cos 22.5 = 15.8, still outside the zones' edge at 14.6.
            nodes.Add(new Vector2(MathF.Sin(a), MathF.Cos(a)) * (RingRadius + ZoneRadius + 2.5f));
        }
        // Must come after the last block: SetNodes works out once which points see each other, so
        // a block added later would leave links running through it.
        routes.SetNodes([.. nodes]);
        return routes;
    }

    /// <summary>
    /// Here at is the point on the floor under the block's centre, so the object is raised by half
    /// its height. Collider and body have the same size; the lid is only for show, 0.2 wider and
    /// resting on top.
    /// </summary>
    static void Block(SceneObject parent, Material side, Material top, Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Block", parent);
        o.Transform.LocalPosition = at + new Vector3(0, size.Y / 2, 0);
        o.Add(new BoxCollider3D { Size = size, Friction = 0f });
        var body = new SceneObject("Body", o);
        body.Transform.LocalScale = size;
        body.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), side));
        var lid = new SceneObject("Lid", o);
        lid.Transform.LocalPosition = new Vector3(0, size.Y / 2 + 0.05f, 0);
        lid.Transform.LocalScale = new Vector3(size.X + 0.2f, 0.1f, size.Z + 0.2f);
        lid.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), top));
    }

    static ParticleSystem StunStars(SceneObject player)
    {
        var o = new SceneObject("StunStars", player);
        o.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        // With a rate of zero and no play on activation, no stars come by themselves; they have to
        // be called up through the player's stun_effect.
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(1.5f, 3.5f), StartSize = new MinMax(0.35f, 0.7f),
            StartColor = Color.FromHex("#FFE14D"), Shape = EmitShape.Sphere, Radius = 0.3f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 32,
        });
    }

    // Balls and items.

    static Template BallTemplate(Template[] items)
    {
        // Made outside the factory, so the balls share one material. The low alpha lets the item
        // show through the shell.
        var glass = new Material("GatherGlass") { Color = new Color(0.85f, 0.95f, 1f, 0.3f) };
        return new Template("GatherBall", () =>
        {
            var o = new SceneObject("Ball");
            var rb = o.Add(new Body3D { Mass = BallMass, Drag = BallDrag, AngularDrag = 2f, LockRotation = Axes.X | Axes.Z });
            // Two spheres do separate jobs: this solid one meets walls and floor but passes
            // through players, and the trigger below, at 1.5 + 0.6 = 2.1, is what a player runs
            // into to catch the ball.
            o.Add(new SphereCollider3D { Radius = BallRadius, Layer = BallLayer, Friction = 0f, Bounciness = 0.5f });
            o.Add(new SphereCollider3D { Radius = BallRadius + BallReach, IsTrigger = true, Layer = BallZoneLayer });
            var holder = new SceneObject("Items", o);
            // A scale of 1.8 makes a coin 1.1 * 1.8 = 1.98 wide inside the 3 unit shell, and lifts
            // the value text to 1.45 * 1.8 = 2.61, clear of the shell's top at 1.5.
            holder.Transform.LocalScale = new Vector3(BallRadius * 1.2f);
            var shell = new SceneObject("Shell", o);
            shell.Transform.LocalScale = new Vector3(2 * BallRadius);
            shell.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Sphere), glass));
            // The rest height equals the radius, the same height at which the spawners stand.
            o.Add(new GatherBall { rb = rb, items_holder = holder.Transform, items = items, clip_picked = [Synth.Pop], rest_height = BallRadius });
            return o;
        });
    }
}

/*
 * Assembles the dodge arena in code and holds the small animator of the skeletons that line it.
 * Build is the entry point handed to the game declaration: it creates the rules and the barrel
 * spawner first, then the match kit with its camera and scenery, then the four skeleton lines,
 * which it hands to the spawner, and last the four players. The rules and the spawner refer to
 * each other, so they are joined once both exist. The skeletons are built from primitives with
 * limbs hanging from pivots, and DodgeSkeletonPose turns those pivots each time its Pose is
 * called.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Dodge;

/// <summary>
/// The dodge arena: 5 × 5 lanes with a line of skeletons along each side that kick barrels across; the players
/// dodge, shove each other into the barrels' way, and the last one standing wins.
/// </summary>
public static class DodgeScene
{
    public const string Name = "game_dodge";
    public const int Seconds = 90;
    /// <summary>
    /// Half the side of the square arena. Five lanes of Game3DDodge.line_step (12) make 60, so
    /// changing only one of the two would put the posts and the lane paint out of step with the
    /// walls.
    /// </summary>
    public const float Half = 30f;
    /// <summary>Characters stand three times the kit's size: the lanes are 12 units apart.</summary>
    public const float CharacterScale = 3f;
    /// <summary>Mass, drag and stick force give a steady 12.9 u/s at full stick; a knock of 2000 is 20 u/s.</summary>
    public const float Mass = 100f, Drag = 3.5f, Speed = 3000f, Turn = 540f;
    public static readonly Vector2 Arena = new(2 * Half, 2 * Half);
    /// <summary>The fence's unseen walls: a character three times the kit's size is 4.5 units tall.</summary>
    public const float WallHeight = 5f;

    /// <summary>
    /// Every pattern is five characters long, the same number as Game3DDodge.Cells.
    /// </summary>
    public static readonly string[] Waves =
    [
        "10101", "01010", "11000", "00011", "10001", "01100", "00110", "11011", "10010", "01001",
    ];

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = DodgeIcon.Picture, group = GameGroups.Arena, title_key = "Game.Dodge", controls = GameControlType.CONTROL_STICK },
        Build, "dodge");

    static readonly Color Bone = Color.FromHex("#EFE9DA"), Wood = Color.FromHex("#9A5B2E"), Hoop = Color.FromHex("#4A4F5A");

    public static void Build()
    {
        var game = new Game3DCommon { timeout = Seconds };
        // The rules and the waves are made before the match, so they hear its first restart.
        var rulesObj = new SceneObject("DodgeRules");
        var dodge = rulesObj.Add(new Game3DDodge { game = game });
        var spawnerObj = new SceneObject("BarrelSpawner");
        // One radius above zero is the height of a barrel's axis when it lies on the ground.
        spawnerObj.Transform.Position = new Vector3(0, DodgeBarrel.Radius, 0);
        spawnerObj.Add(new DodgeWaveSpawner());
        var spawner = spawnerObj.Add(new DodgeBarrelSpawner { dodge = dodge, line_templates = Waves, barrel_template = BarrelTemplate() });
        // Closes the circle between rules and spawner: Game3DDodge.Tick walks the barrels of these
        // spawners to mark the threatened lanes, and without this entry it would mark none.
        dodge.spawners = [spawner];

        var kit = Match3DKit.Build(Name, game, Arena, Color.FromHex("#C9B48A"), Color.FromHex("#6B4A2F"));
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        // The skeleton lines stand outside the fence: they are framed too.
        kit.Camera.arena_size = new Vector2(2f * (Game3DDodge.line_dist + 8f), 2f * (Game3DDodge.line_dist + 8f));
        kit.Camera.arena_height = 5f;
        // The hearts beside the score chips reach further in than the other games' widgets.
        kit.Camera.hud_side = 270f;
        kit.Camera.pitch = 58f;
        kit.Camera.min_distance = 40f;
        Dress(kit);
        // Both materials must be set before the first SkeletonLine call, since Skeleton reads them
        // from the static fields, which are null until Build has run.
        BoneMat = new Material("DodgeBone") { Color = Bone };
        SocketMat = new Material("DodgeSocket") { Color = Color.FromHex("#2A2330") };
        for (int side = 0; side < 4; side++) spawner.skeleton_lines[side] = SkeletonLine(kit.Level, side);

        for (int seat = 0; seat < 4; seat++)
        {
            var p = kit.AddPlayer(game, seat, new DodgePlayer { dodge_game = dodge, all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, stun_clip = [Synth.Hit, Synth.Pop] },
                new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
            var o = p.Object;
            p.SetUpShoveBody(CharacterScale, Turn);
            var (corner, _) = Match3DKit.StartOf(seat, new Vector2(1, 1));
            // Only the signs of the kit's corner are used. They put the players on ±12, the
            // centres of cells 1 and 3 on each axis, so everyone starts one cell in from the outer
            // lanes.
            var at = new Vector3(MathF.Sign(corner.X) * 12f, 0.02f, MathF.Sign(corner.Z) * 12f);
            o.Transform.LocalPosition = at;
            // Yaw 0 looks along +Z, so the angle of the negated position faces the centre: from
            // (12, 12) it is -135°, which points towards -X and -Z.
            o.Transform.Rotation = Rotation.Yaw(MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg);
            var zone = new SceneObject("AttackZone", o);
            // The trigger sits on a child of the player and so moves and turns with it.
            p.attack_trigger = zone.Add(new DodgePlayerAttackTrigger { player = p, radius = 1.3f, reach = 1.8f });
            p.stun_effect = StunStars(o);
            DodgeLives.Build(kit, seat, p);
        }
    }

    /// <summary>Lane paint, the fence posts between the lanes and the outer strip where the barrels wait.</summary>
    static void Dress(Match3DKit kit)
    {
        // The kit's walls keep the players in; the posts below show where. Unseen, they stand as tall as a player: a
        // wall below the body's round bottom would meet it at a slant and let a hard knock through.
        foreach (var r in kit.Level.Transform.Find("Walls")!.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Hides the renderer alone; the wall object stays active and is resized below.
            r.Enabled = false;
            var t = r.Transform;
            t.LocalScale = new Vector3(t.LocalScale.X, WallHeight, t.LocalScale.Z);
            // The centre has to go to half the new height, 2.5, or the taller wall would no longer
            // span from 0 to 5.
            t.LocalPosition = new Vector3(t.LocalPosition.X, WallHeight / 2, t.LocalPosition.Z);
        }
        var outer = new SceneObject("OuterGround", kit.Level);
        // Lowered a little so that the wide plane lies beneath the lane paint and whatever else is
        // drawn at height zero.
        outer.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        outer.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        outer.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("DodgeOuter") { Color = Color.FromHex("#5E7A4A") }));
        var lane = new Material("DodgeLane") { Color = Color.FromHex("#B39C70") };
        var paint = new SceneObject("Lanes", kit.Level);
        for (int i = -1; i <= 2; i++)
        {
            // The borders between the five lanes: i from -1 to 2 gives -18, -6, 6 and 18, each
            // halfway between two cell centres.
            float c = (i - 0.5f) * Game3DDodge.line_step;
            Box(paint, "LaneX" + i, new Vector3(c, 0.012f, 0), new Vector3(0.35f, 0.01f, 2 * Half), lane);
            Box(paint, "LaneZ" + i, new Vector3(0, 0.012f, c), new Vector3(2 * Half, 0.01f, 0.35f), lane);
        }
        var post = new Material("DodgePost") { Color = Color.FromHex("#6B4A2F") };
        var cap = new Material("DodgePostCap") { Color = Color.FromHex("#D9C28F") };
        // The two rails along X are 61 long and the two along Z are 60, so the longer ones cover
        // the ends of the others and close the corners without overlapping.
        var posts = new SceneObject("Posts", kit.Level);
        // A low rail between the posts shows where the unseen walls stand; the barrels roll over it.
        foreach (var (at, size) in new[]
        {
            (new Vector3(0, 0.4f, Half + 0.25f), new Vector3(2 * Half + 1f, 0.8f, 0.5f)),
            (new Vector3(0, 0.4f, -Half - 0.25f), new Vector3(2 * Half + 1f, 0.8f, 0.5f)),
            (new Vector3(Half + 0.25f, 0.4f, 0), new Vector3(0.5f, 0.8f, 2 * Half)),
            (new Vector3(-Half - 0.25f, 0.4f, 0), new Vector3(0.5f, 0.8f, 2 * Half)),
        })
            Box(posts, "Rail", at, size, post);
        for (int i = 0; i <= 5; i++)
        {
            // Runs from -30 to 30 in steps of 12, which sets the posts on the lane borders and at
            // the ends of each side.
            float c = -Half + i * Game3DDodge.line_step;
            foreach (var at in new[] { new Vector3(c, 0, -Half), new Vector3(c, 0, Half), new Vector3(-Half, 0, c), new Vector3(Half, 0, c) })
            {
                Box(posts, "Post", at + new Vector3(0, 1.1f, 0), new Vector3(0.9f, 2.2f, 0.9f), post);
                // The post is 2.2 tall and the cap 0.3, so a centre at 2.35 rests the cap exactly
                // on the post's top.
                Box(posts, "Cap", at + new Vector3(0, 2.35f, 0), new Vector3(1.2f, 0.3f, 1.2f), cap);
            }
        }
    }

    /// <summary>
    /// Gives the box a renderer and no collider: rails, posts and paint are only seen, and blocking
    /// is left to the kit's walls.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), m));
        return o;
    }

    /// <summary>
    /// Neither plays on activation nor emits over time, so no star appears until the holder of
    /// stun_effect sets it off.
    /// </summary>
    static ParticleSystem StunStars(SceneObject player)
    {
        var o = new SceneObject("StunStars", player);
        o.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(1.5f, 3.5f), StartSize = new MinMax(0.35f, 0.7f),
            StartColor = Color.FromHex("#FFE14D"), Shape = EmitShape.Sphere, Radius = 0.3f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 32,
        });
    }

    /// <summary>
    /// The materials are made once, outside the lambda, and captured by it, so each run builds new
    /// objects around the same three materials.
    /// </summary>
    static Template BarrelTemplate()
    {
        var wood = new Material("DodgeBarrelWood") { Color = Wood };
        var hoop = new Material("DodgeBarrelHoop") { Color = Hoop };
        var lid = new Material("DodgeBarrelLid") { Color = Color.FromHex("#C07A3E") };
        return new Template("DodgeBarrel", () =>
        {
            var root = new SceneObject("Barrel");
            var drum = new SceneObject("Drum", root);
            drum.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
            // The cylinder primitive stands along its own y: turned, it lies along the barrel's forward.
            float r = DodgeBarrel.Radius, h = DodgeBarrel.HalfLength;
            var body = new SceneObject("Wood", drum);
            // The cylinder primitive is one unit across and two tall at scale 1, hence the full
            // diameter for X and Z but only the half length for Y.
            body.Transform.LocalScale = new Vector3(2 * r, h, 2 * r);
            body.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), wood));
            foreach (float y in new[] { -0.7f, 0f, 0.7f })
            {
                var band = new SceneObject("Hoop", drum);
                band.Transform.LocalPosition = new Vector3(0, y * h, 0);
                // Slightly wider than the wood, so the hoops stand out from it instead of sharing
                // its surface.
                band.Transform.LocalScale = new Vector3(2 * r + 0.15f, 0.22f, 2 * r + 0.15f);
                band.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), hoop));
            }
            var stripe = new SceneObject("Stripe", drum);
            // Set off the axis, the stripe travels round with the drum and makes its turning
            // visible, which a plain cylinder would not.
            stripe.Transform.LocalPosition = new Vector3(r * 0.93f, 0, 0);
            stripe.Transform.LocalScale = new Vector3(0.25f, 2 * h * 0.96f, 0.9f);
            stripe.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), lid));
            // Hangs from the root and not from the drum, so the burst does not turn with the
            // rolling.
            var fx = new SceneObject("Burst", root);
            var burst = fx.Add(new ParticleSystem
            {
                PlayOnActivate = false, RateOverTime = 0f, Loop = false,
                StartLifetime = new MinMax(0.4f, 0.9f), StartSpeed = new MinMax(6f, 14f), StartSize = new MinMax(0.8f, 1.8f),
                StartColor = Color.FromHex("#FF9A3C"), Shape = EmitShape.Sphere, Radius = 1.2f, GravityModifier = 0.6f, FadeOut = true, MaxParticles = 40,
            });
            root.Add(new BlobShadow { Size = 2 * h, Opacity = 0.35f });
            root.Add(new DodgeBarrel { drum = drum.Transform, burst = burst, clip_spawn = Synth.Whoosh, clip_explode = Synth.Explosion });
            return root;
        });
    }

    /// <summary>One side's skeletons, standing behind the barrels' start line and facing the arena.</summary>
    static DodgeBarrelLine SkeletonLine(SceneObject level, int side)
    {
        // 36 + 6 puts the skeletons 42 from the centre, 6 behind the barrels' line.
        float d = Game3DDodge.line_dist + 6f;
        (Vector3 at, float yaw, float mult) = side switch
        {
            0 => (new Vector3(0, 0, -d), 270f, -1f),
            1 => (new Vector3(d, 0, 0), 180f, -1f),
            2 => (new Vector3(0, 0, d), 90f, 1f),
            _ => (new Vector3(-d, 0, 0), 0f, 1f),
        };
        var o = new SceneObject("SkeletonLine" + side, level);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Rotation.Yaw(yaw);
        var skeletons = new DodgeBarrelLineSkeleton[4];
        for (int i = 0; i < skeletons.Length; i++)
        {
            var s = Skeleton(o, "Skeleton" + i);
            // Four skeletons for five lanes: they stand at -18, -6, 6 and 18, behind the borders
            // between lanes and not behind their middles.
            s.Transform.LocalPosition = new Vector3(0, 0, (i - 1.5f) * Game3DDodge.line_step);
            // Added to the line's yaw this faces the arena: side 0 has 270 + 90, a full turn, and
            // looks along +Z.
            s.Transform.LocalRotation = Rotation.Yaw(90f);
            skeletons[i] = s;
        }
        return o.Add(new DodgeBarrelLine { pos_multiplier = mult, skeletons = skeletons });
    }

    static Material BoneMat = null!, SocketMat = null!;

    static DodgeBarrelLineSkeleton Skeleton(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        var body = new SceneObject("Body", o);
        // Only the body is scaled. The parent keeps scale 1, so the shadow on it stays down while
        // the body jumps, and Pose has to scale its lift itself.
        body.Transform.LocalScale = new Vector3(CharacterScale);
        Part(body, "Pelvis", PrimitiveType.Box, new Vector3(0, 0.75f, 0), new Vector3(0.45f, 0.14f, 0.22f), BoneMat);
        Part(body, "Spine", PrimitiveType.Cylinder, new Vector3(0, 0.98f, 0), new Vector3(0.08f, 0.22f, 0.08f), BoneMat);
        for (int i = 0; i < 3; i++)
            Part(body, "Rib" + i, PrimitiveType.Box, new Vector3(0, 1.05f + i * 0.1f, 0.02f), new Vector3(0.46f - i * 0.05f, 0.05f, 0.26f), BoneMat);
        // The face parts are children of the skull, so their places and sizes are fractions of its
        // size: an eye of 0.28 is about 0.12 in body units.
        var skull = Part(body, "Skull", PrimitiveType.Sphere, new Vector3(0, 1.5f, 0), new Vector3(0.42f, 0.44f, 0.42f), BoneMat);
        Part(skull, "EyeL", PrimitiveType.Sphere, new Vector3(-0.22f, 0.05f, 0.4f), new Vector3(0.28f), SocketMat);
        Part(skull, "EyeR", PrimitiveType.Sphere, new Vector3(0.22f, 0.05f, 0.4f), new Vector3(0.28f), SocketMat);
        Part(skull, "Jaw", PrimitiveType.Box, new Vector3(0, -0.38f, 0.12f), new Vector3(0.55f, 0.18f, 0.6f), BoneMat);
        // Filled in the order of spec (left leg, right leg, left arm, right arm), which the
        // indices given to DodgeSkeletonPose below rely on.
        var limbs = new Transform[4];
        (string n, float x, float y, float len)[] spec = [("LegL", -0.13f, 0.72f, 0.7f), ("LegR", 0.13f, 0.72f, 0.7f), ("ArmL", -0.3f, 1.25f, 0.55f), ("ArmR", 0.3f, 1.25f, 0.55f)];
        for (int i = 0; i < 4; i++)
        {
            // The pivot sits at the hip or shoulder and the bone hangs below it, so rotating the
            // pivot swings the whole limb. A leg from 0.72 with length 0.7 ends just above the
            // ground.
            var pivot = new SceneObject(spec[i].n, body);
            pivot.Transform.LocalPosition = new Vector3(spec[i].x, spec[i].y, 0);
            Part(pivot, "Bone", PrimitiveType.Cylinder, new Vector3(0, -spec[i].len / 2, 0), new Vector3(0.07f, spec[i].len / 2, 0.07f), BoneMat);
            Part(pivot, "End", PrimitiveType.Sphere, new Vector3(0, -spec[i].len, 0.03f), new Vector3(0.13f), BoneMat);
            limbs[i] = pivot.Transform;
        }
        o.Add(new BlobShadow { Size = 1.6f, Opacity = 0.35f });
        var pose = o.Add(new DodgeSkeletonPose { body = body.Transform, legL = limbs[0], legR = limbs[1], armL = limbs[2], armR = limbs[3] });
        return o.Add(new DodgeBarrelLineSkeleton { pose = pose });
    }

    static SceneObject Part(SceneObject parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.Add(new MeshRenderer(Primitives.Get(type), m));
        return o;
    }
}

/// <summary>The skeleton's own little animator: a walk swing, the kick and the cheering jump, on real time.</summary>
public sealed class DodgeSkeletonPose : Component
{
    public Transform? body, legL, legR, armL, armR;
    public string state = "idle";
    /// <summary>
    /// The action counts seconds since Play; a negative value means that none is running.
    /// </summary>
    float clock, action = -1f;

    /// <summary>
    /// Starts the action from its beginning even if it is already running. A name that Pose does
    /// not know is dropped at the next Pose, and the limbs simply keep swinging.
    /// </summary>
    public void Play(string name)
    {
        state = name;
        action = 0f;
    }

    public void Pose(bool walking, float dt)
    {
        // Speeding up the clock, and not the sine's argument, keeps the phase continuous when
        // walking starts or stops. A walking cycle takes about 0.7 seconds, an idle one about 3.1.
        clock += dt * (walking ? 9f : 2f);
        float swing = walking ? MathF.Sin(clock) * 35f : MathF.Sin(clock) * 4f;
        // Each arm swings against the leg on its own side. An action below overwrites only the
        // limbs it needs.
        float legLx = swing, legRx = -swing, armLx = -swing, armRx = swing, lift = 0f;
        if (action >= 0f)
        {
            action += dt;
            if (state == "attack_melee1")
            {
                // Half a sine wave: 0 at the start, 1 at 0.225 s and 0 again at 0.45 s, so the leg
                // goes out to -85° and returns. The clamp keeps a late frame from running past the
                // end.
                float k = MathF.Sin(MathF.Min(1f, action / 0.45f) * MathF.PI);
                legRx = -85f * k;
                armLx = -40f * k;
                if (action > 0.45f) action = -1f;
            }
            else if (state == "jump")
            {
                float k = MathF.Sin(MathF.Min(1f, action / 0.6f) * MathF.PI);
                lift = 0.45f * k;
                armLx = armRx = -160f * k;
                if (action > 0.6f) action = -1f;
            }
            else action = -1f;
        }
        // The lift is in body units while this position is in the unscaled parent's, so the peak
        // of 0.45 becomes 1.35 units.
        if (body != null) body.LocalPosition = new Vector3(0, lift * DodgeScene.CharacterScale, 0);
        if (legL != null) legL.LocalRotation = Rotation.Euler(legLx, 0, 0);
        if (legR != null) legR.LocalRotation = Rotation.Euler(legRx, 0, 0);
        if (armL != null) armL.LocalRotation = Rotation.Euler(armLx, 0, -8f);
        if (armR != null) armR.LocalRotation = Rotation.Euler(armRx, 0, 8f);
    }
}

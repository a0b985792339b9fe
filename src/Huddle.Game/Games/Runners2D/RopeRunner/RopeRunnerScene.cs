/*
 * Declares the rope-swing runner and builds its scene graph. Build makes the game component first,
 * lays the level's layers from far to near, and hands the game its bounds marker, segment
 * templates, runners and buttons. The templates only describe track pieces, which the game lays as
 * the leader advances. The level's holders share one origin, so birds, ropes and runners can
 * compare local positions directly. Once the scene runs, Flap and RopeRunnerLook only choose
 * pictures and angles; movement and rope state stay in RopeRunner.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.RopeRunner;

/// <summary>
/// The rope-swing runner's scene: a level frame scaled by LevelScale (the view is 640 by 360 level units, the leader
/// held at its middle) over the sea, anchors hanging from the top of the view, birds to dodge, seat buttons at the corners.
/// </summary>
public static class RopeRunnerScene
{
    public const string Name = "game_roperunner";

    /// <summary>
    /// ResetStatics is handed over together with Build because the restart event and the anchor
    /// registry are static and outlive the scene's objects.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = RopeRunnerIcon.Picture, group = GameGroups.Races, title_key = "Game.RopeRunner", controls = GameControlType.CONTROL_BUTTON },
        Build, "roperunner", RopeRunGame.ResetStatics);

    public const float LevelScale = 2f;
    /// <summary>
    /// Level units per second squared. A bounce off the water at 350 climbs about 350 * 350 / (2 *
    /// 250) = 245, so from the floor at -148 it reaches roughly 97, well under the ceiling at 180.
    /// </summary>
    public const float Gravity = 250f;
    /// <summary>
    /// Limits forward speed alone: ClampSpeed leaves backward and vertical speed uncapped.
    /// </summary>
    public const float MaxSpeed = 320f;
    /// <summary>
    /// For the race's first WaitTime seconds a bot that leads the last person by more than WaitFrom slows, and stops
    /// at WaitFull (the view is 320 either side of the leader): a newcomer swinging at random makes about 100 units a
    /// second against a bot's 200 and dropped out of the view within 4 s.
    /// </summary>
    public const float WaitTime = 35f, WaitFrom = 30f, WaitFull = 130f;
    /// <summary>
    /// Share of forward speed lost per second: at 320 it takes about 35 units a second each second,
    /// and DragLate about 70. The ramp between them runs only while DragLate is the greater.
    /// </summary>
    public const float Drag = 0.11f;
    public const float DragLate = 0.22f;
    /// <summary>
    /// Measured from the bird's centre to the runner's centre in level units, so the sizes of their
    /// pictures play no part in a hit.
    /// </summary>
    public const float EnemyRadius = 18f;
    public const int Enemies = 2;
    /// <summary>
    /// The button's size and inset are in field units. The buttons hang on the field and not on the
    /// level, so LevelScale does not enlarge them.
    /// </summary>
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);

    /// <summary>
    /// Most pictures below are drawn in white and get their colour from the Fill call that places
    /// them, so one sprite can serve several colours.
    /// </summary>
    static readonly Color SkyTop = Color.FromHex("#2E6FB7");
    static readonly Color SkyLow = Color.FromHex("#BFE6F2");
    static readonly Color Sea = Color.FromHex("#1F6E9C");
    static readonly Color SeaDeep = Color.FromHex("#124766");
    static readonly Color Foam = Color.FromHex("#E8F7FF");
    static readonly Color Wood = Color.FromHex("#8A5A34");
    static readonly Color Rope = Color.FromHex("#E3C48A");
    static readonly Color Ink = Color.FromHex("#1E2433");

    /// <summary>
    /// The moving layers and the birds get the game passed in, which spares them the search in
    /// OnBegin. The runners do not, and look it up themselves.
    /// </summary>
    public static void Build()
    {
        var game = new SceneObject("RopeRunner").Add(new RopeRunGame());
        var kit = game.BuildKit(Name, fanfare: true);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(new GradientFill { bottom = SkyLow, top = SkyTop, RaycastTarget = false });
        ShellUi.Fill(ShellUi.Anchored("Sun", field, new Vector2(0.8f, 0.8f), new Vector2(110, 110), Vector2.Zero), Color.FromHex("#FFF1B8"), UISprites.Circle);

        // The level's origin is the middle of the view, so x runs from -320 to 320 and y from -180
        // to 180. Start positions, anchor heights and floor limits all count on this.
        var level = ShellUi.Anchored("Level", field, new Vector2(0.5f, 0.5f), new Vector2(640, 360), Vector2.Zero);
        level.Transform.LocalScale = new Vector3(LevelScale, LevelScale, 1f);
        // The lower left corner of the view. RRSlidingBGObj takes the view's width as -2 *
        // BoundsX, here 640, which holds only while the corner lies symmetric to the origin.
        var marker = ShellUi.Anchored("Bounds", level, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-320, -180));
        game.bounds_marker = marker;
        game.level_frame = level;

        // Far to near: clouds and islands lag behind the world, the sea moves with it.
        for (int c = 0; c < 4; c++)
        {
            var cloud = Layer(level, "Cloud" + c, new Vector2(100, 36));
            ShellUi.Fill(cloud, Color.White.WithAlpha(0.85f), Cloud);
            // With a ratio of 0.2, a world shift of -5 moves a cloud by only -1. It is placed anew
            // once its centre passes -0.2 of the view, x = -448, when its 100 wide picture is
            // wholly outside.
            cloud.Add(new RRSlidingBGObj { spawn_region_min = new Vector2(0.1f + 0.25f * c, 0.72f), spawn_region_max = new Vector2(0.3f + 0.25f * c, 0.92f), speed = -6f - 3f * c, game_speed_ratio = 0.2f, game = game });
        }
        for (int c = 0; c < 2; c++)
        {
            var island = Layer(level, "Island" + c, new Vector2(150, 40));
            ShellUi.Fill(island, Color.FromHex("#3F7F6A"), Island);
            // Both corners have the same height, so an island stays at y = -180 + 360 * 0.15 =
            // -126. Its own speed is 0: it moves only when the world shifts.
            island.Add(new RRSlidingBGObj { spawn_region_min = new Vector2(0.2f + 0.6f * c, 0.15f), spawn_region_max = new Vector2(0.4f + 0.6f * c, 0.15f), speed = 0f, game_speed_ratio = 0.35f, game = game });
        }
        var waves = ShellUi.Anchored("Waves", level, new Vector2(0.5f, 0.5f), new Vector2(256, 44), new Vector2(0, -172));
        // Seven strips reach from about -896 to 896. The holder slides left by up to one period of
        // 256, which still leaves cover to 640, past the view's edge at 320. Each strip is one
        // unit wider than its spacing, so neighbours overlap instead of showing a seam.
        for (int i = -3; i <= 3; i++) ShellUi.Fill(ShellUi.Anchored("Wave" + i, waves, new Vector2(0.5f, 0.5f), new Vector2(257, 44), new Vector2(i * 256, 0)), Sea, WaveStrip);
        ShellUi.Fill(ShellUi.Anchored("Deep", waves, new Vector2(0.5f, 0.5f), new Vector2(1800, 30), new Vector2(0, -30)), SeaDeep);
        // The period must equal the spacing of the strips; any other value would make the jump
        // back visible.
        waves.Add(new RRSlidingBG { speed = 12f, period = 256f, game = game });

        var start = ShellUi.Anchored("Start", level, new Vector2(0.5f, 0.5f), new Vector2(220, 40), Vector2.Zero);
        ShellUi.Fill(start, Wood, Dock);
        // OnRestart moves the dock to start_position, so the zero position given above does not
        // matter. There it spans x -322 to -102, under all four start lanes at -288, -240, -192
        // and -144.
        game.start_position_obj = start;
        var track = ShellUi.Anchored("Track", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        game.level_holder = track;
        // Ropes, runners and birds hang on holders without offset. RopeRunEnemy subtracts a bird's
        // local position from a runner's, and UpdateRope places the rope from the runner's; moving
        // one holder would break both.
        var ropes = ShellUi.Anchored("Ropes", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var people = ShellUi.Anchored("Runners", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var enemies = ShellUi.Anchored("Birds", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        for (int e = 0; e < Enemies; e++) BuildEnemy(enemies, e, game);
        var front = ShellUi.Anchored("Foam", level, new Vector2(0.5f, 0.5f), new Vector2(256, 12), new Vector2(0, -150));
        for (int i = -3; i <= 3; i++) ShellUi.Fill(ShellUi.Anchored("Foam" + i, front, new Vector2(0.5f, 0.5f), new Vector2(257, 12), new Vector2(i * 256, 0)), Foam.WithAlpha(0.8f), FoamStrip);
        // Runs at 30 against the 12 of the waves, so the foam glides over them even while the
        // world stands still.
        front.Add(new RRSlidingBG { speed = 30f, period = 256f, game = game });

        // WaitShare turns these into a share of the top speed. ClampSpeed never lets the cap fall
        // under the runner's wait_speed of 40, so shares below 40 / 320 = 0.125 have no further
        // effect.
        game.wait_time = WaitTime;
        game.wait_from = WaitFrom;
        game.wait_full = WaitFull;
        game.segments_templates = [.. Designs.Select((d, i) => Segment("Segment" + i, d))];
        game.segments_templates_start = [Segment("Start", StartDesign)];

        // Indexed by the number of players, hence five entries for 0 to 4. Entries 0 and 4 stay
        // empty.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            game.runners[seat] = BuildRunner(people, ropes, seat);
            var zone = BuildButton(field, seat, out var push);
            game.controls[seat] = push;
            // A seat is hidden for each player count that does not reach it: with two players,
            // seats 2 and 3 lose both runner and button.
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(game.runners[seat]!.Object); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;
    }

    static SceneObject Layer(SceneObject level, string name, Vector2 size) => ShellUi.Anchored(name, level, new Vector2(0.5f, 0.5f), size, Vector2.Zero);

    /// <summary>The anchors of the opening segment: the first lies just ahead of the start lanes.</summary>
    public static readonly Vector2[] StartDesign = [new(-250, 100), new(-60, 120), new(130, 110), new(260, 130)];

    /// <summary>
    /// Nine anchor layouts in segment-local units (segments are 600 long, centred): anchors 120 to 300 apart, also
    /// across segment ends, between 40 above the lanes and just under the ceiling, so the next one is always in reach.
    /// </summary>
    public static readonly Vector2[][] Designs =
    [
        [new(-200, 110), new(0, 120), new(200, 110)],
        [new(-225, 70), new(-75, 140), new(75, 70), new(225, 140)],
        [new(-200, 150), new(0, 150), new(200, 150)],
        [new(-200, 50), new(0, 140), new(200, 60)],
        [new(-200, 90), new(-60, 140), new(100, 90), new(230, 130)],
        [new(-200, 40), new(-50, 90), new(100, 130), new(230, 160)],
        [new(-230, 160), new(-80, 120), new(70, 80), new(220, 50)],
        [new(-150, 130), new(150, 130)],
        [new(-200, 60), new(-90, 150), new(50, 60), new(180, 150)],
    ];

    /// <summary>A segment: its anchors on chains from the top of the view, a few posts in the water.</summary>
    static Template Segment(string name, Vector2[] anchors) => new(name, () =>
    {
        var seg = UI.Create(name, null);
        // The origin is the segment's centre, so anchors run from about -300 to 300. The width has
        // to agree with the spacing at which the game lays segments.
        seg.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 10));
        for (int i = 0; i < 2; i++)
        {
            // The offset depends only on the length of the name. "Segment0" has 8 letters: 8 * 37
            // % 90 - 45 = -19, which puts the posts at -169 and 131; "Start" gives -190 and 110.
            float px = -150 + 300 * i + (name.Length * 37 % 90) - 45;
            ShellUi.Fill(ShellUi.Anchored("Post" + i, seg, new Vector2(0.5f, 0.5f), new Vector2(14, 60), new Vector2(px, -150)), Wood, Post);
        }
        for (int i = 0; i < anchors.Length; i++)
        {
            var a = anchors[i];
            // The chain fills the gap from the anchor to the view's top at 180 and is centred
            // halfway. An anchor at 110 gets a chain of 70 centred at 145. An anchor above 180
            // would give a negative length.
            float chain = 180f - a.Y;
            ShellUi.Fill(ShellUi.Anchored("Chain" + i, seg, new Vector2(0.5f, 0.5f), new Vector2(3, chain), new Vector2(a.X, a.Y + chain / 2f)), Ink.WithAlpha(0.45f));
            var ring = ShellUi.Anchored("Anchor" + i, seg, new Vector2(0.5f, 0.5f), new Vector2(16, 16), a);
            var img = ShellUi.Fill(ring, Color.FromHex("#FFD34D"), AnchorRing);
            // Only -1 passes the candidate test, and the field's default is 0, so an anchor made
            // without it could not be hooked. The image is passed in because Highlight changes its
            // alpha.
            ring.Add(new RopeRunPoint { player_id = -1, img = img });
        }
        seg.Add(new PooledPiece());
        return seg;
    });

    static void BuildEnemy(SceneObject parent, int e, RopeRunGame game)
    {
        var o = ShellUi.Anchored("Bird" + e, parent, new Vector2(0.5f, 0.5f), new Vector2(30, 22), Vector2.Zero);
        var normal = ShellUi.Anchored("Normal", o, new Vector2(0.5f, 0.5f), new Vector2(30, 22), Vector2.Zero);
        var wing = ShellUi.Fill(normal, Color.FromHex("#E8413C"), Gull[0]);
        normal.Add(new Flap { image = wing });
        var dead = ShellUi.Anchored("Dead", o, new Vector2(0.5f, 0.5f), new Vector2(30, 22), Vector2.Zero);
        ShellUi.Fill(dead, Color.FromHex("#8A93A8"), Gull[2]);
        // The two looks are alternatives: SetDead switches one on and the other off, so exactly
        // one may start active.
        dead.SetActive(false);
        // The fractions lie far beyond the view: bird 0 appears at x 1600 to 2880, bird 1 at 2880
        // to 4160, at heights -90 to 126. Races therefore open without birds. A spent bird that is
        // placed again stays spent until the restart.
        o.Add(new RRSlidingBGObj { spawn_region_min = new Vector2(3f + 2f * e, 0.25f), spawn_region_max = new Vector2(5f + 2f * e, 0.85f), speed = -40f, game_speed_ratio = 1f, game = game });
        o.Add(new RopeRunEnemy { radius = EnemyRadius, clip_damage = Synth.Hit, state_normal = normal, state_dead = dead, game = game });
    }

    static RopeRunner BuildRunner(SceneObject people, SceneObject ropes, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        // Only a first position; Restart puts the runner on the lane it is dealt.
        var s = RopeRunGame.GetStartPos(seat);
        var rope = UI.Create("Rope" + seat, ropes);
        // The pivot is the lower end, so the rope turns about the body and grows away from it when
        // UpdateRope sets its length. At angle 0 it points up, which is why that method subtracts
        // 90 degrees.
        rope.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(3, 0));
        ShellUi.Fill(rope, Rope);
        rope.SetActive(false);
        var body = ShellUi.Anchored("Runner" + seat, people, new Vector2(0.5f, 0.5f), new Vector2(32, 32), new Vector2(s.X, s.Y));
        // The figure is a child of its own so that RopeRunnerLook can turn it while the tag, the
        // dizzy mark and the emotion stay upright.
        var figure = ShellUi.Anchored("Figure", body, new Vector2(0.5f, 0.5f), new Vector2(32, 32), Vector2.Zero);
        var look = ShellUi.Fill(figure, colour, Frames[0]);
        var tag = ShellUi.Anchored("Tag", body, new Vector2(0.5f, 0.5f), new Vector2(18, 12), new Vector2(-18, -18));
        ShellUi.Fill(tag, colour, UISprites.RoundedPanel);
        ShellUi.Plain(tag, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(18, 12), Vector2.Zero, 9, ShellUi.Light);
        var dead = ShellUi.Anchored("Dead", body, new Vector2(0.5f, 0.5f), new Vector2(24, 24), new Vector2(0, 24));
        ShellUi.Fill(dead, Color.White, RunnerArt.Dizzy);
        dead.SetActive(false);
        var swim = ShellUi.Anchored("Swim", body, new Vector2(0.5f, 0.5f), new Vector2(24, 14), new Vector2(0, 26));
        var swimText = ShellUi.Plain(swim, "Seconds", "", new Vector2(0.5f, 0.5f), new Vector2(24, 14), Vector2.Zero, 10, ShellUi.Light);
        swim.SetActive(false);
        var emo = ShellUi.Anchored("Emotion", body, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(18, 22));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        // The class defaults, such as a gravity of 10, are not tuned for this scene's units, so
        // the values are set here. wait_speed and drag_ramp_time keep their defaults of 40 and 90.
        var r = body.Add(new RopeRunner
        {
            gravity = Gravity, max_speed = MaxSpeed, drag = Drag, drag_late = DragLate, rope_object = rope, hook_pos = new Vector2(0, 8),
            dead_state = dead, underwater_state = swim, underwater_text = swimText,
            emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
            clip_explosion = Synth.Explosion, clip_move = [Synth.Whoosh], clip_water = Synth.Pop,
        });
        figure.Add(new RopeRunnerLook { runner = r, look = look });
        return r;
    }

    static SceneObject BuildButton(SceneObject field, int seat, out ControlPush push)
    {
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "RopeRunner.Hold", 30, out push);
        return zone;
    }

    // Pictures, drawn with +Y up; the body's centre is the picture's centre.
    static Sprite Figure(string name, Vector2 armL, Vector2 armR, Vector2 legL, Vector2 legR) => new(name, 64, 64, p =>
    {
        // Limbs are offsets from these two joints. An arm of (-3, 20) ends at (29, 58), above the
        // head: the hanging frames reach straight up because RopeRunnerLook turns the picture's
        // top toward the anchor.
        var hip = new Vector2(32, 24);
        var neck = new Vector2(32, 38);
        p.Line(hip, hip + legL, 6, Ink);
        p.Line(hip, hip + legR, 6, Ink);
        p.Line(neck, neck + armL, 5, Ink);
        p.Line(neck, neck + armR, 5, Ink);
        // Drawn after the limbs so that the body covers the joints where they meet.
        p.Line(hip, neck, 14, Color.White);
        p.FillCircle(new Vector2(32, 46), 9, Color.White);
        p.StrokeCircle(new Vector2(32, 46), 9, 2, Ink);
        p.FillCircle(new Vector2(36, 48), 2, Ink);
    });

    /// <summary>Hanging, swinging back, flying up, falling, swimming.</summary>
    public static readonly Sprite[] Frames =
    [
        Figure("roperunner/hang", new(-3, 20), new(3, 20), new(-4, -18), new(6, -16)),
        Figure("roperunner/hang_back", new(-3, 20), new(3, 20), new(-10, -14), new(2, -18)),
        Figure("roperunner/fly", new(-12, 12), new(14, 10), new(-10, -14), new(12, -10)),
        Figure("roperunner/fall", new(-14, 8), new(14, 8), new(-6, -18), new(6, -18)),
        new("roperunner/swim", 64, 64, p =>
        {
            p.Line(new Vector2(32, 30), new Vector2(12, 40), 5, Ink);
            p.Line(new Vector2(32, 30), new Vector2(52, 40), 5, Ink);
            p.FillCircle(new Vector2(32, 38), 9, Color.White);
            p.StrokeCircle(new Vector2(32, 38), 9, 2, Ink);
            p.FillCircle(new Vector2(36, 40), 2, Ink);
            p.FillRoundedRect(new Rect(4, 20, 56, 8), 4, Foam);
        }),
    ];

    /// <summary>
    /// Flap alternates between the first two entries, and the third is the spent bird, so the order
    /// matters.
    /// </summary>
    public static readonly Sprite[] Gull =
    [
        new("roperunner/gull_up", 30, 22, p => { p.Line(new(2, 20), new(15, 9), 4, Color.White); p.Line(new(15, 9), new(28, 20), 4, Color.White); p.FillCircle(new(15, 9), 5, Color.White); p.FillCircle(new(10, 10), 1.5f, Ink); }),
        new("roperunner/gull_down", 30, 22, p => { p.Line(new(2, 2), new(15, 11), 4, Color.White); p.Line(new(15, 11), new(28, 2), 4, Color.White); p.FillCircle(new(15, 11), 5, Color.White); p.FillCircle(new(10, 12), 1.5f, Ink); }),
        new("roperunner/gull_dazed", 30, 22, p => { p.Line(new(2, 8), new(28, 8), 4, Color.White); p.FillCircle(new(15, 10), 5, Color.White); p.Line(new(8, 14), new(12, 18), 1.5f, Ink); p.Line(new(12, 14), new(8, 18), 1.5f, Ink); }),
    ];

    static readonly Sprite AnchorRing = new("roperunner/anchor", 16, 16, p =>
    {
        p.StrokeCircle(new Vector2(8, 8), 6, 3, Color.White);
        p.FillCircle(new Vector2(8, 8), 2, Color.White);
    });
    static readonly Sprite Cloud = new("roperunner/cloud", 100, 36, p =>
    {
        p.FillCircle(new Vector2(30, 14), 14, Color.White);
        p.FillCircle(new Vector2(54, 20), 16, Color.White);
        p.FillCircle(new Vector2(76, 14), 12, Color.White);
        p.FillRect(new Rect(16, 0, 70, 14), Color.White);
    });
    static readonly Sprite Island = new("roperunner/island", 150, 40, p =>
    {
        ReadOnlySpan<Vector2> hill = [new(0, 0), new(30, 24), new(70, 36), new(110, 22), new(150, 0)];
        p.FillPolygon(hill, Color.White);
        p.Line(new Vector2(80, 30), new Vector2(84, 40), 3, Color.White);
    });
    static readonly Sprite WaveStrip = new("roperunner/waves", 256, 44, p =>
    {
        // Crests at both ends line up, so the strip repeats every 256.
        p.FillRect(new Rect(0, 0, 256, 32), Color.White);
        for (int i = 0; i < 8; i++) p.FillCircle(new Vector2(16 + i * 32, 32), 16, Color.White);
    });
    static readonly Sprite FoamStrip = new("roperunner/foam", 256, 12, p =>
    {
        // Dashes are 20 wide with gaps of 12, and the gap across the strip's end is also 12 (8 +
        // 4). The even count keeps the high and low dashes alternating there too.
        for (int i = 0; i < 8; i++) p.FillRoundedRect(new Rect(i * 32 + 4, 2 + (i % 2) * 4, 20, 4), 2, Color.White);
    });
    static readonly Sprite Dock = new("roperunner/dock", 220, 40, p =>
    {
        p.FillRect(new Rect(0, 30, 220, 10), Color.White);
        // The legs reach 2 units into the deck, which starts at 30, so no gap shows between them.
        for (int i = 0; i < 5; i++) p.FillRect(new Rect(10 + i * 48, 0, 8, 32), Color.White);
    });
    static readonly Sprite Post = new("roperunner/post", 14, 60, p =>
    {
        p.FillRoundedRect(new Rect(1, 0, 12, 60), 4, Color.White);
        p.FillRect(new Rect(0, 50, 14, 3), Ink.WithAlpha(0.3f));
    });
}

/// <summary>Beats a bird's wings on game time.</summary>
public sealed class Flap : Component
{
    public Image? image;
    float clock;

    public override void Tick()
    {
        clock += Time.DeltaTime;
        // The picture changes six times a second, which makes three full beats. At clock 0.25 the
        // product is 1.5, cut to 1: wings down.
        if (image != null) image.Sprite = RopeRunnerScene.Gull[(int)(clock * 6f) % 2];
    }
}

/// <summary>
/// The runner's picture from its animation flags: hanging (turned toward its anchor), swinging back, flying up,
/// falling, swimming, and tumbling while out.
/// </summary>
public sealed class RopeRunnerLook : Component
{
    public RopeRunner? runner;
    public Image? look;
    /// <summary>
    /// Angle in radians, advanced only while the runner is out.
    /// </summary>
    float tumble;

    /// <summary>
    /// Picks one picture by priority: out, swimming, on the rope, then flying. It only reads the
    /// runner's state, so changes here cannot affect the race.
    /// </summary>
    public override void LateTick()
    {
        if (runner == null || look == null) return;
        var a = runner.anims;
        var f = RopeRunnerScene.Frames;
        float angle = 0f;
        if (runner.is_dead)
        {
            // Six radians a second, close to one full turn each second.
            tumble += 6f * Time.DeltaTime;
            look.Sprite = f[3];
            look.Color = look.Color.WithAlpha(0.5f);
            angle = tumble;
        }
        else
        {
            // Starts the next tumble from upright, and the line below undoes the half transparency
            // after a restart.
            tumble = 0f;
            look.Color = look.Color.WithAlpha(1f);
            // Both tests are needed: the countdown can run below 0 while the flag is still set,
            // and then the picture falls through to the rope or flight. Swimming wins over a held
            // rope and keeps the figure upright.
            if (a.GetBool("swim") && runner.underwater_time >= 0f) look.Sprite = f[4];
            else if (runner.rope_enabled)
            {
                // The flag follows the sign of the forward speed, so it means moving left,
                // whichever side the anchor is on.
                look.Sprite = a.GetBool("hooked_cw") ? f[1] : f[0];
                var me = runner.Transform.LocalPosition;
                var v = runner.rope_pos - me;
                // The picture's top points up at angle 0, hence the quarter turn taken off. An
                // anchor straight above gives 90 - 90 = 0 degrees; one equally far ahead and above
                // gives 45 - 90 = -45, a lean to the right.
                angle = MathF.Atan2(v.Y, v.X) - MathF.PI / 2f;
            }
            else look.Sprite = a.GetBool("falling_up") ? f[2] : f[3];
        }
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}

/*
 * Builds the lane runner's scene and animates its looks. Build creates the ARGame, then the
 * background, the scaled level frame, the templates of segments and obstacles, and a runner and
 * button for each of four seats, and hands these to the game through its public fields. From then
 * on ARGame drives the track, while the components here only read its state: ARSlidingBG takes the
 * track speed, ARPlayerLook takes the runner's target lane, position and death, and PlayOnShow
 * fires the burst when a runner's dead state is switched on. The pictures are static sprites
 * painted in code, largely in white, so that the colour given with each image decides how they
 * look.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.LaneRunner;

/// <summary>
/// The lane runner's scene. The track lives in a level frame scaled by LevelScale on the screen canvas, so the
/// 48-unit lanes are 96 pixels apart and the view is 640 level units wide; seat buttons sit at the corners.
/// </summary>
public static class LaneRunnerScene
{
    /// <summary>
    /// The same string names the scene in the games list entry and in BuildKit, so change it here
    /// and not at either use.
    /// </summary>
    public const string Name = "game_lanerunner";

    /// <summary>
    /// Build and TrackZone.ResetStatics are passed as methods and do not run here. That matters for
    /// Build, because static fields initialise in textual order and the sprites it uses are
    /// declared further down.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = LaneRunnerIcon.Picture, group = GameGroups.Races, title_key = "Game.LaneRunner", controls = GameControlType.CONTROL_BUTTON },
        Build, "lanerunner", TrackZone.ResetStatics);

    /// <summary>
    /// Canvas units per level unit. Layers outside the level frame must multiply a track speed by
    /// this to keep pace with it, as ARSlidingBG does: 250 level units a second are 500 on the
    /// canvas.
    /// </summary>
    public const float LevelScale = 2f;
    /// <summary>Lane-change speed before the ramp's multiplier: a lane in about a quarter second at the start.</summary>
    public const float LaneSpeed = 300f;
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);
    // Obstacles and their arrows, in level units from the obstacle's centre.
    public const float BlockHalf = 13f;
    /// <summary>
    /// The track moves left, so an arrow left of its block reaches the runner first. With the half
    /// width of 62 the band runs from -154 to -30 and ends 17 units before the block's left edge at
    /// -13. Its 124 units pass a point in about 0.5 s at a speed of 250 and in about 0.18 s at 700,
    /// so moving or shortening it changes the time left to press.
    /// </summary>
    public const float ArrowX = -92f;
    public const float ArrowHalfWidth = 62f;
    /// <summary>
    /// Together with the runner's half size of 10 this gives a reach of 20 units, well under the 48
    /// between lanes, so a runner resting in its lane does not touch the arrow of the next one.
    /// </summary>
    public const float ArrowHalfHeight = 10f;

    static readonly Color SkyTop = Color.FromHex("#7EC8F2");
    static readonly Color SkyLow = Color.FromHex("#D8F0FA");
    static readonly Color Hill = Color.FromHex("#7FB77E");
    static readonly Color HillFar = Color.FromHex("#A7CFA0");
    static readonly Color Ground = Color.FromHex("#6C9A4B");
    static readonly Color LaneA = Color.FromHex("#D9B98A");
    static readonly Color LaneB = Color.FromHex("#CFAE7E");
    static readonly Color LaneEdge = Color.FromHex("#F5E6C8");
    static readonly Color ArrowIdle = Color.FromHex("#FFFFFF").WithAlpha(0.55f);
    static readonly Color ArrowLit = Color.FromHex("#FFE14D");

    // A safe first stretch: 19 bare segments are about 30 s on the speed ramp; the columns then start at one a
    // segment (not three) and ramp to five as before. A newcomer pressing at random was out in 4 s.
    public const int SafeSegments = 19;
    /// <summary>
    /// Replaces the game's default of 3. ARGame.ColumnsAt mixes from this value toward objects_max
    /// by the time since the restart, so the ramp also advances during the bare stretch, and the
    /// fraction is cut off.
    /// </summary>
    public const float ObjectsMin = 1f;

    /// <summary>
    /// Entry point given to the game declaration. The order matters in places: the kit supplies the
    /// canvas everything hangs from, the templates must exist before the pool can share them, and
    /// each runner and button must exist before it can join a hidden group.
    /// </summary>
    public static void Build()
    {
        // The initialiser sets both values before Add receives the component, so the game never
        // sits on its object with the default ramp.
        var game = new SceneObject("LaneRunner").Add(new ARGame { safe_segments = SafeSegments, objects_min = ObjectsMin });
        var kit = game.BuildKit(Name, fanfare: true);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(new GradientFill { bottom = SkyLow, top = SkyTop, RaycastTarget = false });
        BuildBackground(field, game);

        // 640 by 360 level units at scale 2 cover 1280 by 720 on the canvas. The offset of -10 is
        // in canvas units, since it applies in the unscaled parent, and BuildBackground gives the
        // ground the same offset to keep the two aligned.
        var level = ShellUi.Anchored("Level", field, new Vector2(0.5f, 0.5f), new Vector2(640, 360), new Vector2(0, -10));
        level.Transform.LocalScale = new Vector3(LevelScale, LevelScale, 1f);
        var track = ShellUi.Anchored("Track", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Runners hang beside the track and not under it, so scrolling the track leaves their x
        // alone.
        var people = ShellUi.Anchored("Runners", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Half of 640 by 360, which puts the marker at the lower left corner of the view.
        var marker = ShellUi.Anchored("Bounds", level, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-320, -180));
        game.level_holder = track;
        game.level_frame = level;
        game.bounds_marker = marker;

        game.segments_templates = [.. SegmentDesigns.Select((d, i) => Segment("Segment" + i, d))];
        // Filled as a side effect of Dressed. The spreads below run their queries at once and only
        // once, so when the pool reads the keys all 32 templates (8 up, 8 down, 16 middle) are
        // present, and they are the same instances the game's lists hold.
        var dressOf = new Dictionary<Template, (Look look, int dir)>();
        Template Dressed(string name, Look look, int dir)
        {
            var t = Obstacle(name, look, dir);
            dressOf[t] = (look, dir);
            return t;
        }
        // For lane 0, the lowest at y -72. Its arrows add 1 to the target lane and those of lane 3
        // subtract 1, which keeps target_line within 0 to 3; ARPlayer does not clamp it.
        game.objects_templates_up = [.. Looks.Select((l, i) => Dressed("Up" + i, l, 1))];
        game.objects_templates_down = [.. Looks.Select((l, i) => Dressed("Down" + i, l, -1))];
        // For lanes 1 and 2, where either direction is free: a column blocks lanes 0 and 2 or
        // lanes 1 and 3, so both neighbours of a blocked middle lane are open. Each look appears
        // once per direction, which gives up and down equal odds.
        game.objects_templates = [.. Looks.SelectMany((l, i) => new[] { Dressed("MidUp" + i, l, 1), Dressed("MidDown" + i, l, -1) })];
        // Every obstacle is one build in its look: the slots in flight need copies, not each look in each slot.
        game.pool.Share([.. dressOf.Keys], (piece, t) =>
        {
            // The direction is dressed along with the look, because a shared piece may have been
            // built for another template: one made with an up arrow can serve lane 3, which needs
            // a down arrow.
            if (dressOf.TryGetValue(t, out var d) && piece.Object.GetComponent<ARObstacle>() is { } o)
                o.Dress(d.look.Sprite, d.look.Colour, d.look.Size, d.dir, d.dir > 0 ? ArrowUp : ArrowDown);
        });

        // Indexed by number of players: entry n lists the runners and buttons of seats n and up.
        // Entry 2 holds those of seats 2 and 3, entry 4 is empty because no seat reaches it, and
        // entry 0 stays empty because the inner loop starts at 1.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            game.runners[seat] = BuildRunner(people, seat);
            var zone = BuildButton(field, seat, out var push);
            game.controls[seat] = push;
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(game.runners[seat]!.Object); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;
    }

    /// <summary>
    /// These layers hang from the field and not from the level, so their sizes and speeds are in
    /// canvas units.
    /// </summary>
    static void BuildBackground(SceneObject field, ARGame game)
    {
        // Each band is two copies of its strip side by side, so it still covers the widest screen after sliding
        // back by one bump (far: three bumps per strip, near: four).
        HillBand(field, game, "HillsFar", HillFar, Hills(false), 260, 150, 0.15f, HillStrip / 3);
        // The period must be a whole number of bumps or the jump back would show. The near picture
        // has 4 bumps over a strip of 1536, so one is 384 wide; the far one has 3, so one is 512.
        // A change to the bump count in Hills must be made here too.
        HillBand(field, game, "HillsNear", Hill, Hills(true), 220, 110, 0.35f, HillStrip / 4);
        var ground = ShellUi.Anchored("Ground", field, new Vector2(0.5f, 0.5f), new Vector2(1400, 500), new Vector2(0, -10));
        ShellUi.Fill(ground, Ground);
        for (int c = 0; c < 3; c++)
        {
            // The clouds start at x 200, 650 and 1100. They share one speed and one period, so
            // they keep their order and do not catch each other up.
            var cloud = ShellUi.Anchored("Cloud" + c, field, new Vector2(0f, 1f), new Vector2(150, 60), new Vector2(200 + 450 * c, -70 - 30 * c));
            ShellUi.Fill(cloud, Color.White.WithAlpha(0.9f), Cloud);
            cloud.Add(new ARSlidingBG { game = game, speed_ratio = 0.05f, own_speed = 12f, period = 1500, wrap_left = true });
        }
    }

    const float HillStrip = 3 * 512;

    static void HillBand(SceneObject field, ARGame game, string name, Color colour, Sprite sprite, float height, float y, float speedRatio, float period)
    {
        // Two strips make the band 3072 wide. Its centre at 1336 puts the left edge 200 units
        // outside the screen, and after the longest slide of 512 the right edge is still at 2360.
        var band = ShellUi.Anchored(name, field, new Vector2(0f, 0.5f), new Vector2(2 * HillStrip, height), new Vector2(HillStrip - 200, y));
        for (int i = 0; i < 2; i++)
            ShellUi.Fill(ShellUi.Anchored("Strip" + i, band, new Vector2(0f, 0.5f), new Vector2(HillStrip, height), new Vector2(HillStrip * (i + 0.5f), 0)), colour, sprite);
        band.Add(new ARSlidingBG { game = game, speed_ratio = speedRatio, period = period });
    }

    /// <summary>
    /// Makes a parentless piece for a template; the pool gives it its parent and place later.
    /// Anchors and pivot are all at the centre, in line with ARGame.ColumnX, which counts from the
    /// segment's centre.
    /// </summary>
    static SceneObject Root(string name, Vector2 size)
    {
        var o = UI.Create(name, null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return o;
    }

    /// <summary>A ground design: the four lanes with their own decoration.</summary>
    public delegate void Decor(SceneObject seg);

    static Template Segment(string name, Decor decor) => new(name, () =>
    {
        var seg = Root(name, new Vector2(600, 210));
        ShellUi.Fill(seg, Ground);
        for (int lane = 0; lane < 4; lane++)
        {
            // Lanes are 44 high at a spacing of 48, so 4 units of ground show between them. At 602
            // wide they reach 1 unit past the 600-wide segment at each end, which covers the joint
            // with the next one.
            var l = ShellUi.Anchored("Lane" + lane, seg, new Vector2(0.5f, 0.5f), new Vector2(602, 44), new Vector2(0, ARGame.GetLinePos(lane)));
            ShellUi.Fill(l, lane % 2 == 0 ? LaneA : LaneB);
            ShellUi.Fill(ShellUi.Anchored("Edge", l, new Vector2(0.5f, 1f), new Vector2(602, 2), Vector2.Zero), LaneEdge);
        }
        decor(seg);
        // Needed on the root: the game handles segments as PooledPiece and records each segment's
        // obstacles in its attached list.
        seg.Add(new PooledPiece());
        return seg;
    });

    /// <summary>
    /// Puts one image at each x, all at the same y. The lanes end at 94 above and below the centre
    /// and the segment at 105, so a y of 98 or -99 lies on the outer verge; 24 and -24 are the
    /// middles of lanes 2 and 1, and 0 is the gap between them.
    /// </summary>
    static void Bits(SceneObject seg, string name, Sprite s, Color c, Vector2 size, ReadOnlySpan<float> xs, float y)
    {
        for (int i = 0; i < xs.Length; i++)
            ShellUi.Fill(ShellUi.Anchored(name + i, seg, new Vector2(0.5f, 0.5f), size, new Vector2(xs[i], y)), c, s);
    }

    // Eight ground designs; any follows any, since obstacles are placed by the controller, never by the ground.
    static Decor[] SegmentDesigns =>
    [
        s => Bits(s, "Tuft", Tuft, Color.FromHex("#4E7F36"), new Vector2(22, 12), [-250, -60, 140], 98),
        s => Bits(s, "Flower", Flower, Color.FromHex("#F2789F"), new Vector2(14, 14), [-200, 20, 230], 98),
        s => Bits(s, "Stone", Stone, Color.FromHex("#9AA0A6"), new Vector2(18, 10), [-280, -90, 100, 260], -99),
        s => { Bits(s, "Tuft", Tuft, Color.FromHex("#4E7F36"), new Vector2(22, 12), [-150, 200], -99); Bits(s, "Flower", Flower, Color.FromHex("#FFD34D"), new Vector2(14, 14), [50], 98); },
        s => Bits(s, "Crack", Crack, Color.FromHex("#A88A5F"), new Vector2(40, 10), [-220, 10, 210], 24),
        s => Bits(s, "Crack", Crack, Color.FromHex("#A88A5F"), new Vector2(40, 10), [-120, 160], -24),
        s => Bits(s, "Mark", Dash, LaneEdge.WithAlpha(0.7f), new Vector2(50, 4), [-250, -125, 0, 125, 250], 0),
        s => { Bits(s, "Stone", Stone, Color.FromHex("#9AA0A6"), new Vector2(18, 10), [-40, 190], 98); Bits(s, "Flower", Flower, Color.FromHex("#FFFFFF"), new Vector2(14, 14), [-260, 90], -99); },
    ];

    /// <summary>An obstacle look: its sprite, colour and size.</summary>
    public readonly record struct Look(Sprite Sprite, Color Colour, Vector2 Size);

    /// <summary>
    /// A property and not a field, because the sprites it names are declared below: a static field
    /// here would be initialised before them and would store nulls. Each read builds a new array.
    /// </summary>
    static Look[] Looks =>
    [
        new(Crate, Color.FromHex("#B8793E"), new Vector2(34, 34)),
        new(Barrel, Color.FromHex("#8E5A32"), new Vector2(30, 36)),
        new(Spikes, Color.FromHex("#7B8794"), new Vector2(36, 26)),
        new(Rock, Color.FromHex("#8C8F96"), new Vector2(36, 30)),
        new(Cone, Color.FromHex("#F57C22"), new Vector2(28, 36)),
        new(Fence, Color.FromHex("#D9D2C5"), new Vector2(36, 32)),
        new(Log, Color.FromHex("#7A4E2B"), new Vector2(38, 24)),
        new(Bush, Color.FromHex("#3F8A3C"), new Vector2(36, 32)),
    ];

    /// <summary>An obstacle on its lane with the arrow before it that points to a free neighbour lane.</summary>
    static Template Obstacle(string name, Look look, int dir) => new(name, () =>
    {
        var o = Root(name, new Vector2(40, 40));
        // The picture is 6 units taller than the touch zone, so the band looks a little larger
        // than the area that counts.
        var arrow = ShellUi.Anchored("Arrow", o, new Vector2(0.5f, 0.5f), new Vector2(2 * ArrowHalfWidth, 2 * ArrowHalfHeight + 6), new Vector2(ArrowX, 0));
        var img = ShellUi.Fill(arrow, ArrowIdle, dir > 0 ? ArrowUp : ArrowDown);
        // With near_obstacle set, ARPlayer.ResetAITime arms a bot's press on each of these arrows
        // unless one is already pending, and scales its 0.15 to 0.5 s reaction by 0.4, giving 0.06
        // to 0.2 s before the bot level's factor.
        var zone = arrow.Add(new ARArrow
        {
            dir = dir, near_obstacle = true, graphics = img, clr_normal = ArrowIdle, clr_highlighted = ArrowLit,
            half_width = ArrowHalfWidth, half_height = ArrowHalfHeight,
        });
        // Placed from the look's height so that it sits at the foot of the block: for the 34-high
        // crate the block's bottom is at -13 and the shadow's centre at -15.
        var shadow = ShellUi.Anchored("Shadow", o, new Vector2(0.5f, 0.5f), new Vector2(look.Size.X + 6, 10), new Vector2(0, -look.Size.Y / 2f + 2));
        var shade = ShellUi.Fill(shadow, new Color(0, 0, 0, 0.2f), UISprites.Circle);
        var block = ShellUi.Anchored("Block", o, new Vector2(0.5f, 0.5f), look.Size, new Vector2(0, 4));
        var picture = ShellUi.Fill(block, look.Colour, look.Sprite);
        // The deadly zone is built 26 by 26 for each look, independent of the picture's size. It
        // is also an ARArrow, and its damage flag is what makes ARPlayer.OnZoneEnter2D kill
        // instead of offering a lane change.
        block.Add(new ARArrow { damage = true, half_width = BlockHalf, half_height = BlockHalf });
        // Holds the parts that differ between looks and directions, so that Dress can reach them
        // when the pool reuses the piece.
        o.Add(new ARObstacle { arrow = zone, arrow_image = img, shadow = shade, block = picture });
        o.Add(new PooledPiece());
        return o;
    });

    /// <summary>
    /// The seat's own start place is only a first position, from x -79 for seat 0 to -289 for seat
    /// 3. At each restart ARPlayer.Restart moves the runner to the place of the lane it is given.
    /// </summary>
    static ARPlayer BuildRunner(SceneObject people, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        var body = ShellUi.Anchored("Runner" + seat, people, new Vector2(0.5f, 0.5f), new Vector2(36, 36), new Vector2(ARGame.GetStartPos(seat).X, ARGame.GetStartPos(seat).Y));
        var look = ShellUi.Fill(body, colour, RunnerFrames[0]);
        var tag = ShellUi.Anchored("Tag", body, new Vector2(0.5f, 0.5f), new Vector2(18, 12), new Vector2(-22, 12));
        ShellUi.Fill(tag, colour, UISprites.RoundedPanel);
        ShellUi.Plain(tag, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(18, 12), Vector2.Zero, 9, ShellUi.Light);
        var dead = ShellUi.Anchored("Dead", body, new Vector2(0.5f, 0.5f), new Vector2(30, 30), new Vector2(0, 4));
        ShellUi.Fill(dead, Color.White, RunnerArt.Dead);
        // A rate of 0 means no steady stream; the 12 particles come as one burst when PlayOnShow
        // plays them.
        UiParticles.Build(dead, people, 12, new UiParticles
        {
            start_colour = Color.FromHex("#FFB13D"), rate = 0f, burst_on_play = 12, lifetime = 0.6f, speed = 60f, size = 14f, end_size = 3f, unscaled = true,
        });
        dead.Add(new PlayOnShow());
        // Hidden until a deadly zone switches it on, which triggers PlayOnShow. Restart hides it
        // again, so the next death is a fresh activation with its own burst.
        dead.SetActive(false);
        var emo = ShellUi.Anchored("Emotion", body, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(20, 22));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        // At 300 units a second the 48 units to the next lane take 0.16 s. ARPlayer.Tick
        // multiplies this speed by the game's ramp, so at 2.8 times it takes about 0.06 s.
        var r = body.Add(new ARPlayer
        {
            speed = LaneSpeed, dead_state = dead, emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
            clip_explosion = Synth.Explosion, clip_move = [Synth.Whoosh, Synth.Pop],
        });
        body.Add(new ARPlayerLook { runner = r, look = look, frames = RunnerFrames });
        return r;
    }

    /// <summary>
    /// Gives back two things: the returned object is what gets hidden for an empty seat, and push
    /// is the control the game reads for that seat.
    /// </summary>
    static SceneObject BuildButton(SceneObject field, int seat, out ControlPush push)
    {
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "LaneRunner.Switch", 28, out push);
        return zone;
    }

    // Pictures. Sprites are drawn with +Y up.
    static readonly Color Ink = Color.FromHex("#1E2433");

    /// <summary>
    /// Limbs are painted before the torso and head so that these cover the joints. The body is
    /// white to take the seat's colour. The sign of swing mirrors the limbs' x offsets around hip
    /// and neck.
    /// </summary>
    static Sprite RunnerFrame(string name, float swing) => new(name, 64, 64, p =>
    {
        var hip = new Vector2(30, 24);
        var neck = new Vector2(34, 42);
        p.Line(hip, hip + new Vector2(11 * swing, -18), 7, Ink);
        p.Line(hip, hip + new Vector2(-11 * swing, -18), 7, Ink);
        p.Line(neck, neck + new Vector2(-12 * swing, -12), 6, Ink);
        p.Line(neck, neck + new Vector2(12 * swing, -10), 6, Ink);
        p.Line(hip, neck, 15, Color.White);
        p.FillCircle(new Vector2(37, 51), 10, Color.White);
        p.StrokeCircle(new Vector2(37, 51), 10, 2, Ink);
        p.FillCircle(new Vector2(41, 53), 2, Ink);
    });

    static readonly Sprite[] RunnerFrames = [RunnerFrame("lanerunner/run_a", 1f), RunnerFrame("lanerunner/run_b", -1f)];

    static Sprite Arrow(string name, bool up) => new(name, 64, 24, p =>
    {
        // A chevron band along the lane with the turn drawn at its head.
        p.FillRoundedRect(new Rect(0, 6, 64, 12), 6, Color.White.WithAlpha(0.6f));
        // Swapping base and tip turns the triangles over: up has its base at 4 and tip at 20, down
        // the reverse. The picture must agree with the dir it is paired with, which alone decides
        // where the runner goes.
        float y0 = up ? 4 : 20, y1 = up ? 20 : 4;
        for (int i = 0; i < 3; i++)
        {
            float x = 12 + i * 18;
            ReadOnlySpan<Vector2> tri = [new(x - 7, y0), new(x + 7, y0), new(x, y1)];
            p.FillPolygon(tri, Color.White);
        }
    });

    static readonly Sprite ArrowUp = Arrow("lanerunner/arrow_up", true);
    static readonly Sprite ArrowDown = Arrow("lanerunner/arrow_down", false);

    static readonly Sprite Crate = new("lanerunner/crate", 32, 32, p =>
    {
        p.FillRect(new Rect(0, 0, 32, 32), Color.White);
        p.StrokeRoundedRect(new Rect(2, 2, 28, 28), 2, 3, Ink.WithAlpha(0.5f));
        p.Line(new Vector2(4, 4), new Vector2(28, 28), 3, Ink.WithAlpha(0.5f));
    });
    static readonly Sprite Barrel = new("lanerunner/barrel", 32, 40, p =>
    {
        p.FillRoundedRect(new Rect(2, 0, 28, 40), 10, Color.White);
        p.FillRect(new Rect(2, 8, 28, 3), Ink.WithAlpha(0.5f));
        p.FillRect(new Rect(2, 29, 28, 3), Ink.WithAlpha(0.5f));
    });
    static readonly Sprite Spikes = new("lanerunner/spikes", 40, 28, p =>
    {
        // Four triangles, each 10 wide, fill the 40-wide picture without gaps.
        for (int i = 0; i < 4; i++)
        {
            ReadOnlySpan<Vector2> t = [new(i * 10, 0), new(i * 10 + 10, 0), new(i * 10 + 5, 28)];
            p.FillPolygon(t, Color.White);
        }
        p.FillRect(new Rect(0, 0, 40, 4), Ink.WithAlpha(0.5f));
    });
    static readonly Sprite Rock = new("lanerunner/rock", 40, 32, p =>
    {
        ReadOnlySpan<Vector2> r = [new(2, 0), new(38, 0), new(34, 20), new(22, 30), new(8, 24)];
        p.FillPolygon(r, Color.White);
        p.Line(new Vector2(14, 8), new Vector2(22, 18), 2, Ink.WithAlpha(0.35f));
    });
    static readonly Sprite Cone = new("lanerunner/cone", 28, 40, p =>
    {
        ReadOnlySpan<Vector2> c = [new(2, 0), new(26, 0), new(14, 40)];
        p.FillPolygon(c, Color.White);
        p.FillRect(new Rect(7, 14, 14, 5), Color.FromHex("#FFFFFF").WithAlpha(0.9f));
        p.FillRect(new Rect(0, 0, 28, 4), Ink.WithAlpha(0.4f));
    });
    static readonly Sprite Fence = new("lanerunner/fence", 40, 32, p =>
    {
        for (int i = 0; i < 4; i++) p.FillRect(new Rect(2 + i * 10, 0, 6, 30), Color.White);
        p.FillRect(new Rect(0, 8, 40, 4), Ink.WithAlpha(0.4f));
        p.FillRect(new Rect(0, 20, 40, 4), Ink.WithAlpha(0.4f));
    });
    static readonly Sprite Log = new("lanerunner/log", 40, 24, p =>
    {
        p.FillRoundedRect(new Rect(0, 2, 40, 20), 10, Color.White);
        p.StrokeCircle(new Vector2(32, 12), 6, 2, Ink.WithAlpha(0.4f));
    });
    static readonly Sprite Bush = new("lanerunner/bush", 40, 32, p =>
    {
        p.FillCircle(new Vector2(12, 12), 11, Color.White);
        p.FillCircle(new Vector2(28, 12), 11, Color.White);
        p.FillCircle(new Vector2(20, 20), 11, Color.White);
    });

    static readonly Sprite Tuft = new("lanerunner/tuft", 24, 12, p =>
    {
        p.Line(new Vector2(6, 0), new Vector2(3, 12), 3, Color.White);
        p.Line(new Vector2(12, 0), new Vector2(12, 12), 3, Color.White);
        p.Line(new Vector2(18, 0), new Vector2(21, 12), 3, Color.White);
    });
    static readonly Sprite Flower = new("lanerunner/flower", 16, 16, p =>
    {
        for (int i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart. Their centres are 4 from the middle with a radius of
            // 3.5, so they reach 7.5 and stay inside the 16 by 16 picture.
            float a = i * MathF.Tau / 5f;
            p.FillCircle(new Vector2(8 + 4 * MathF.Cos(a), 8 + 4 * MathF.Sin(a)), 3.5f, Color.White);
        }
        p.FillCircle(new Vector2(8, 8), 2.5f, Color.FromHex("#FFD34D"));
    });
    static readonly Sprite Stone = new("lanerunner/stone", 20, 10, p => p.FillRoundedRect(new Rect(0, 0, 20, 10), 5, Color.White));
    static readonly Sprite Crack = new("lanerunner/crack", 40, 10, p =>
    {
        p.Line(new Vector2(0, 5), new Vector2(12, 8), 2, Color.White);
        p.Line(new Vector2(12, 8), new Vector2(24, 2), 2, Color.White);
        p.Line(new Vector2(24, 2), new Vector2(40, 6), 2, Color.White);
    });
    static readonly Sprite Dash = new("lanerunner/dash", 50, 4, p => p.FillRect(new Rect(0, 0, 50, 4), Color.White));
    static readonly Sprite Cloud = new("lanerunner/cloud", 96, 40, p =>
    {
        // Clear edge rows, as for the hills.
        p.PushClip(new Rect(0, 1, 96, 38));
        p.FillCircle(new Vector2(28, 16), 16, Color.White);
        p.FillCircle(new Vector2(52, 22), 20, Color.White);
        p.FillCircle(new Vector2(74, 16), 14, Color.White);
        p.FillRect(new Rect(14, 0, 70, 16), Color.White);
        p.PopClip();
    });

    static Sprite Hills(bool near) => new(near ? "lanerunner/hills_near" : "lanerunner/hills_far", 512, 128, p =>
    {
        // The picture repeats every 512, so its two ends meet.
        // The top and bottom rows stay clear: a filled edge row bleeds onto the opposite edge as a thin line.
        p.PushClip(new Rect(0, 1, 512, 126));
        int bumps = near ? 4 : 3;
        // Runs through i == bumps on purpose: the circles at x 0 and 512 are each cut in half by
        // the edge, and the halves join into one bump where two copies meet. Near bumps are 128
        // apart, far ones about 171.
        for (int i = 0; i <= bumps; i++)
        {
            float x = i * 512f / bumps;
            p.FillCircle(new Vector2(x, near ? 10 : 20), near ? 80 : 104, Color.White);
        }
        p.FillRect(new Rect(0, 0, 512, near ? 30 : 40), Color.White);
        p.PopClip();
    });
}

/// <summary>
/// A background layer that loops: it moves left by its own speed plus a share of the track's speed and jumps back
/// by one period, so a repeating picture seems endless.
/// </summary>
public sealed class ARSlidingBG : Component
{
    /// <summary>
    /// May be null; the layer then moves by own_speed alone.
    /// </summary>
    public ARGame? game;
    public float speed_ratio = 0.3f;
    public float own_speed;
    public float period = 512f;
    /// <summary>Comes back in on the right after leaving on the left (a single cloud) rather than a seamless strip.</summary>
    public bool wrap_left;
    /// <summary>
    /// Distance slid since the last wrap, in canvas units.
    /// </summary>
    public float t;
    float startX;

    // The anchored position, not the local one: before the first layout the local position is not yet placed
    // against the parent, and reading it then made the layer jump when the race began.
    public override void OnBegin() => startX = Object.Rect().AnchoredPosition.X;

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        float track = game != null ? game.speed * LaneRunnerScene.LevelScale : 0f;
        t += (own_speed + track * speed_ratio) * Time.DeltaTime;
        // One subtraction is enough while a single step stays below a period. The fastest layer,
        // the near hills, makes 700 * 2 * 0.35 = 490 units a second against a period of 384.
        // Subtracting, not resetting to 0, keeps the excess and so avoids a hitch.
        if (t > period) t -= period;
        var rect = Object.Rect();
        // For a cloud that starts at 200, t = 330 gives x = -130, which is 10 past the margin and
        // comes back as -120 + 1490 = 1370. The wrap of t itself does not show, since it shifts x
        // by exactly one period.
        float x = startX - t;
        // A single cloud runs the whole period: out on the left, back in from beyond the right edge.
        if (wrap_left) x = WrapMargin + Mathx.Repeat(x - WrapMargin, period);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    /// <summary>
    /// A cloud is 150 wide, so with its centre at -120 its right edge is at -45 and it is out of
    /// sight before it jumps.
    /// </summary>
    const float WrapMargin = -120f;
}

/// <summary>Plays the particles beside it when its object is switched on (a death's burst).</summary>
public sealed class PlayOnShow : Component
{
    public override void OnActivated()
    {
        var ps = Object.GetComponent<UiParticles>();
        if (ps == null) return;
        // Drops particles left over from an earlier showing, so that only the new burst is seen.
        ps.Clear();
        ps.Play();
    }
}

/// <summary>The runner's stride while alive, leaning into a lane change; still and grey once dead.</summary>
public sealed class ARPlayerLook : Component
{
    public ARPlayer? runner;
    public Image? look;
    public Sprite[] frames = [];
    public float stride_time = 0.12f;
    /// <summary>
    /// Stride time, sped up with the track. It is not reset at a restart, which only affects the
    /// frame the stride resumes on.
    /// </summary>
    float clock;

    public override void LateTick()
    {
        if (runner == null || look == null || frames.Length == 0) return;
        // Returning here leaves sprite and tilt as they were at death; only the alpha drops. The
        // line after this block restores the alpha once Restart clears is_dead.
        if (runner.is_dead)
        {
            look.Color = look.Color.WithAlpha(0.35f);
            return;
        }
        look.Color = look.Color.WithAlpha(1f);
        clock += Time.DeltaTime * (runner.game != null ? runner.game.speed_multiplier : 1f);
        // The cast drops the fraction and the remainder cycles the frames: a clock of 0.30 gives
        // 2.5, cut to 2, which is frame 0 of two. stride_time must not be 0.
        look.Sprite = frames[(int)(clock / stride_time) % frames.Length];
        float target = ARGame.GetLinePos(runner.target_line);
        float dy = target - runner.Transform.LocalPosition.Y;
        // Tilts by 0.6 degrees for each unit still to go, at most 24 * 0.6 = 14.4 degrees. A fresh
        // change of 48 units thus holds the full lean for its first half and then eases to level.
        // The rotation is on the runner's own object, so its tag and icons turn with it.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Math.Clamp(dy, -24f, 24f) * 0.6f * MathF.PI / 180f);
    }
}

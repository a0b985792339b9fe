/*
 * Builds the jump runner's scene in code and supplies its tuning, pictures and two small visual
 * components. Build creates the RSGame first, then the backdrop, the scaled level frame, the prop
 * and segment templates, and last the runners and buttons, storing them in the game's fields. The
 * templates hold builder functions, so props and segments come into being when the game lays
 * track, not in Build. While playing, RSGame moves the world, and RSRunnerLook reads a runner's
 * animation flags after the ticks to choose among the shared Frames. Lane heights come from
 * RSGame.GetStartPos for both ground and runners, so the two stay aligned.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.JumpRunner;

/// <summary>
/// The jump runner's scene: four lanes drawn one above the other in a level frame scaled by LevelScale (the view is
/// 640 level units wide, the leader held at its middle), seat buttons at the corners.
/// </summary>
public static class JumpRunnerScene
{
    public const string Name = "game_jumprunner";

    /// <summary>
    /// The last argument clears static state held by three types, among it the subscribers of
    /// RSGame.on_restart, which a static event would otherwise keep beyond this scene's objects. A
    /// type that gains static state for this game needs its reset added here.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = JumpRunnerIcon.Picture, group = GameGroups.Races, title_key = "Game.JumpRunner", controls = GameControlType.CONTROL_BUTTON },
        Build, "jumprunner", () => { TrackZone.ResetStatics(); RSGame.ResetStatics(); RSVertLine.ResetStatics(); });

    public const float LevelScale = 2f;
    // A jump is about 60 high and 240 long at any run speed (force²/2g high, 2·force·start/g long).
    public const float StartSpeed = 220f;
    public const float Accel = 8f;
    public const float ForceJump = 220f;
    public const float Gravity = 404f;
    /// <summary>
    /// By the jump formula above, 330²/(2·404) gives a rise of about 135 and 2·330/404 about 1.63 s
    /// in the air, or some 360 units at StartSpeed.
    /// </summary>
    public const float LaunchSpeed = 330f;
    /// <summary>A bot's hint lies this far before a pad's centre.</summary>
    public const float HintX = -76f;
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);

    static readonly Color SkyTop = Color.FromHex("#3D5FA8");
    static readonly Color SkyLow = Color.FromHex("#F2B880");
    static readonly Color Mount = Color.FromHex("#5A4F7A");
    static readonly Color Top = Color.FromHex("#9BD36A");
    static readonly Color Side = Color.FromHex("#6A4B36");
    static readonly Color Ink = Color.FromHex("#1E2433");

    // A safe first stretch: 17 bare segments are about 28 s of running, then 8 with one low hazard each (in the
    // middle, prob 0.5 a lane) before the full designs. The first hurdle used to come about 1 s after Go, and a
    // newcomer pressing at random was out in 4 s.
    public const int SafeSegments = 17;
    public const int GentleSegments = 8;

    /// <summary>
    /// The steps depend on each other: props come before the designs that place them, the designs
    /// before the slot count, and the segment templates before the pool shares them. Runners and
    /// buttons come last because the hiding groups need both.
    /// </summary>
    public static void Build()
    {
        var game = new SceneObject("JumpRunner").Add(new RSGame { safe_segments = SafeSegments, gentle_segments = GentleSegments });
        var kit = game.BuildKit(Name, fanfare: true);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        // The gradient covers the whole field, so it goes in before the scenery that must show in
        // front of it. It takes no raycasts, which leaves presses to the seat buttons.
        field.Add(new GradientFill { bottom = SkyLow, top = SkyTop, RaycastTarget = false });
        // Centred at 1024 from the left edge, the strip spans 0 to 2048, four periods of 512. Slid
        // left by one period it still reaches 1536.
        var far = ShellUi.Anchored("Mountains", field, new Vector2(0f, 0.5f), new Vector2(4 * 512, 300), new Vector2(2 * 512, 120));
        ShellUi.Fill(far, Mount, Mountains);
        far.Add(new RSSlidingBG { speed = 24f, period = 512f });
        for (int c = 0; c < 4; c++)
        {
            var cloud = ShellUi.Anchored("Cloud" + c, field, new Vector2(0.5f, 0.5f), new Vector2(140, 50), Vector2.Zero);
            ShellUi.Fill(cloud, Color.White.WithAlpha(0.8f), Cloud);
            // Spawn regions adjoin from cloud to cloud: c = 0 gets x from 0.2 to 0.4, c = 3 from
            // 0.8 to 1.0. Speeds run from -30 to -54, so the clouds drift apart instead of moving
            // as a block.
            cloud.Add(new RSSlidingBGObj { spawn_region_min = new Vector2(0.2f + 0.2f * c, 0.8f), spawn_region_max = new Vector2(0.4f + 0.2f * c, 0.95f), speed = -30f - 8f * c });
        }
        var bird = ShellUi.Anchored("Bird", field, new Vector2(0.5f, 0.5f), new Vector2(30, 16), Vector2.Zero);
        ShellUi.Fill(bird, Ink.WithAlpha(0.7f), Bird);
        bird.Add(new RSSlidingBGObj { spawn_region_min = new Vector2(1.05f, 0.7f), spawn_region_max = new Vector2(1.3f, 0.9f), speed = -90f });

        ShellUi.Fill(ShellUi.Anchored("Earth", field, new Vector2(0.5f, 0f), new Vector2(1400, 130), new Vector2(0, 65)), Side);
        // The frame's own offset of -75 is in field units; positions of its children are in level
        // units and get doubled by LevelScale.
        var level = ShellUi.Anchored("Level", field, new Vector2(0.5f, 0.5f), new Vector2(640, 360), new Vector2(0, -75));
        level.Transform.LocalScale = new Vector3(LevelScale, LevelScale, 1f);
        var track = ShellUi.Anchored("Track", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var start = ShellUi.Anchored("Start", level, new Vector2(0.5f, 0.5f), new Vector2(60, 220), Vector2.Zero);
        ShellUi.Fill(start, Color.White, StartGate);
        var shadows = ShellUi.Anchored("Shadows", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var people = ShellUi.Anchored("Runners", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The lower-left corner of the 640 by 360 level frame, as -640/2 and -360/2. If the
        // frame's size changes, this has to follow.
        var marker = ShellUi.Anchored("Bounds", level, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-320, -180));
        game.level_holder = track;
        game.level_frame = level;
        game.bounds_marker = marker;
        game.start_position_obj = start;
        // Replaces RSGame's default, whose y is -128. OnRestart moves the gate here, so the zero
        // position it was created with does not last. At x = -212 it stands behind the four
        // starting places, which run from x = -90 to 0.
        game.start_position = new Vector3(-212, 0, 0);

        var props = Props();
        // A design's spawners sit at -150 and 150 in a segment 600 wide: 150 to the next segment's
        // 450 is again 300. A jump begun at a hint lands about 164 past the pad at StartSpeed, and
        // the next hint is at 300 - 76 = 224, leaving about 60 units of ground.
        var designs = Designs(props);
        // The longest design sets the spawner count for the segments, here 2. Shorter designs and
        // the bare start segments get empty spawners up to that number.
        int slots = designs.Max(d => d.Length);
        var spawnsOf = new Dictionary<Template, (float x, Template prop)[]>();
        // Makes a segment template and records its spawns twice: as a plain prop list for the
        // game's count of pieces in flight, and with positions for dressing a shared copy. A
        // segment template made without this would be missing from both.
        Template Laid(string name, (float x, Template prop)[] spawns)
        {
            var t = Segment(name, spawns, slots);
            // A prop placed twice in one segment must be listed twice, since InFlightBounds groups
            // this list and multiplies the group's size by the playing seats.
            game.props_of_segments[t] = [.. spawns.Select(s => s.prop)];
            spawnsOf[t] = spawns;
            return t;
        }
        game.segments_templates = [.. designs.Select((d, i) => Laid("Segment" + i, d))];
        game.segments_templates_start = [Laid("Start0", []), Laid("Start1", [])];
        // One prop at x = 0 leaves 600 units between neighbouring gentle hazards, twice the
        // spacing of the full designs. The names must be keys of Props, or the lookup throws.
        game.segments_templates_gentle = [.. ((string[])["spikes", "pit", "hurdle", "crate"]).Select(k => Laid("Gentle" + k, [(0f, props[k])]))];
        // The designs are one ground with their own spawners: the segments in flight need copies, not each design.
        game.pool.Share([.. spawnsOf.Keys], (piece, t) =>
        {
            if (spawnsOf.TryGetValue(t, out var spawns) && piece.Object.GetComponent<RSSegment>() is { } seg) seg.Dress(spawns);
        });

        // Indexed by player count, so there are five groups for 0 to 4. Group 0 stays empty
        // because the filling loop starts at 1, and group 4 because no seat number reaches 4.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            game.runners[seat] = BuildRunner(people, shadows, seat);
            var zone = BuildButton(field, seat, out var push);
            game.controls[seat] = push;
            // A seat is hidden for player counts not above its number: seat 2 goes into groups 1
            // and 2, so with three players it stays. Runner and button are listed together so that
            // neither is left without the other.
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(game.runners[seat]!.Object); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;
    }

    /// <summary>
    /// Makes a parentless, centred root for a template's copy. Whoever places the copy gives it a
    /// parent and a position.
    /// </summary>
    static SceneObject Root(string name, Vector2 size)
    {
        var o = UI.Create(name, null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return o;
    }

    /// <summary>A segment: the four lanes' ground, a marker line, a random lamp or bush, and its prop spawners.</summary>
    static Template Segment(string name, (float x, Template prop)[] spawns, int slots) => new(name, () =>
    {
        var seg = Root(name, new Vector2(600, 10));
        // Runs from the highest lane to the lowest, at y = 90, 30, -30 and -90, so nearer lanes
        // are added after farther ones. The blend to black grows with the lane, up to 0.24 for
        // lane 3.
        for (int lane = 3; lane >= 0; lane--)
        {
            float gy = RSGame.GetStartPos(lane).Y;
            // The strips are 602 wide in a 600 segment, so neighbours overlap by 2 and no seam
            // shows. Both strips hang down from gy, which makes their upper edge the line the
            // runners stand on.
            ShellUi.Fill(ShellUi.Anchored("Side" + lane, seg, new Vector2(0.5f, 0.5f), new Vector2(602, 30), new Vector2(0, gy - 15)), Color.Lerp(Side, Color.Black, 0.08f * lane));
            ShellUi.Fill(ShellUi.Anchored("Top" + lane, seg, new Vector2(0.5f, 0.5f), new Vector2(602, 6), new Vector2(0, gy - 3)), Color.Lerp(Top, Color.Black, 0.08f * lane));
            var decor = ShellUi.Anchored("Decor" + lane, seg, new Vector2(0.5f, 0.5f), new Vector2(16, 16), new Vector2(-60 + 90 * lane, gy + 8));
            ShellUi.Fill(decor, Color.FromHex("#4E9A3C"), Tuft);
            var flower = ShellUi.Anchored("Flower" + lane, seg, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(-60 + 90 * lane, gy + 6));
            ShellUi.Fill(flower, Color.FromHex("#FFD34D"), UISprites.Circle);
            // Tuft and flower share one spot in the lane, at x = -60, 30, 120 or 210, and the
            // switcher is given both with an even chance.
            seg.Add(new RSPropsSwitcher { object_to_show = decor, object_to_hide = flower, prob = 0.5f });
        }
        // Stands on the segment's left edge, -300, so a line marks the join with the segment
        // before.
        var line = ShellUi.Anchored("Line", seg, new Vector2(0.5f, 0.5f), new Vector2(3, 200), new Vector2(-300, 0));
        line.Add(new RSVertLine { image = ShellUi.Fill(line, Color.White.WithAlpha(0.35f)) });
        // Every design has the same spawners, spare ones placing nothing, so a copy can be dressed as any design.
        for (int i = 0; i < Math.Max(slots, spawns.Length); i++)
        {
            // A spare slot gets a null template at x = 0. For a start segment with no spawns, both
            // slots are of this kind.
            var (x, prop) = i < spawns.Length ? spawns[i] : (0f, null);
            var sp = ShellUi.Anchored("Spawner", seg, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(x, 0));
            sp.Add(new RSPropsSpawner { template = prop, prob = 0.5f });
        }
        // RSGame.AddSegment and the pool's dressing callback both look for this component on the
        // root. Without it a segment would get neither its Laid call nor its props.
        seg.Add(new RSSegment());
        seg.Add(new PooledPiece());
        return seg;
    });

    /// <summary>A prop's ground pad: its zone stands on the lane's ground line.</summary>
    static RSCollider Pad(SceneObject prop, string name, float x, float w, float h, Sprite? look, Color colour, RSCollider pad)
    {
        var o = ShellUi.Anchored(name, prop, new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(x, 0));
        // The picture is 4 wider and 2 higher than the zone, so touching the outermost edge of the
        // drawing is not yet a hit. Spikes have a zone of 36 by 18 under a look of 40 by 20.
        if (look != null) ShellUi.Fill(ShellUi.Anchored("Look", o, new Vector2(0.5f, 0.5f), new Vector2(w + 4, h + 2), new Vector2(0, h / 2f)), colour, look);
        pad.half_width = w / 2f;
        pad.half_height = h / 2f;
        // Lifts the zone by half its height so that its bottom rests on the pad's own y: with h =
        // 18 it covers 0 to 18. An offset set by the caller is kept and added to.
        pad.offset = pad.offset + new Vector2(0, h / 2f);
        return o.Add(pad);
    }

    static void Hint(SceneObject prop, float x)
    {
        // The hint has no picture. Its zone is 8 wide and reaches from y = -10 to 50, thus it
        // covers a runner on the ground line.
        var o = ShellUi.Anchored("Hint", prop, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(x, 0));
        o.Add(new RSAICollider { half_width = 4f, half_height = 30f, offset = new Vector2(0, 20) });
    }

    static Template Prop(string name, Action<SceneObject> build) => new(name, () =>
    {
        // The builder runs anew for a new copy, so colliders and the sound handlers added to
        // on_dead belong to that copy and are not shared through the template.
        var o = Root(name, new Vector2(10, 10));
        build(o);
        o.Add(new RSProp());
        o.Add(new PooledPiece());
        return o;
    });

    /// <summary>The props, each a hazard with its hint or a bonus pad; any follows any 300 units on.</summary>
    static Dictionary<string, Template> Props() => new()
    {
        ["spikes"] = Prop("Spikes", o => { Pad(o, "Pad", 0, 36, 18, Spikes, Color.FromHex("#C9D1DB"), new RSCollider()); Hint(o, HintX); }),
        ["hurdle"] = Prop("Hurdle", o => { Pad(o, "Pad", 0, 16, 28, Hurdle, Color.FromHex("#F25C45"), new RSCollider()); Hint(o, HintX); }),
        ["crate"] = Prop("Crate", o => { Pad(o, "Pad", 0, 30, 28, Crate, Color.FromHex("#C08040"), new RSCollider()); Hint(o, HintX - 4); }),
        ["pit"] = Prop("Pit", o => { Pad(o, "Pad", 0, 40, 6, Pit, Color.FromHex("#1A1420"), new RSCollider { hide_player_on_dead = true }); Hint(o, HintX); }),
        ["saw"] = Prop("Saw", o =>
        {
            var pad = Pad(o, "Pad", 0, 28, 28, Saw, Color.FromHex("#AEB6C2"), new RSCollider());
            // The spin sits on the picture and leaves the collision box upright. The child's name
            // must match the one Pad gives it, and the pad must have been built with a look.
            // Negative degrees turn clockwise, here once a second.
            pad.Object.FindChild("Look")!.Add(new Spin { degrees_per_second = -360f });
            // Four units earlier than HintX, at -80, as for the crate, which is also 28 high.
            Hint(o, HintX - 4);
        }),
        ["launch"] = Prop("Launch", o =>
        {
            // A bonus pad: it is not deadly and throws the runner up at LaunchSpeed, while on_dead
            // still carries its sound. The "rolling" trigger is the flag RSRunnerLook checks to
            // show the ball. There is no hint, as a runner gains from touching the pad.
            Pad(o, "Pad", 0, 30, 6, Spring, Color.FromHex("#3DBE55"), new RSCollider { is_deadly = false, force = new Vector3(0, LaunchSpeed, 0), anim_trigger = "rolling" })
                .on_dead.Add(() => RSCollider.PlaySound(Synth.Pop));
            // Covers 50 to 210 past the launch pad (130 ± 80). A launched runner flies about 360
            // units at StartSpeed and clears it. The long flight is also why the launch design has
            // no second prop: one 300 units on would lie beneath it.
            Pad(o, "Thorns", 130, 160, 16, Thorns, Color.FromHex("#5F7F3A"), new RSCollider());
        }),
        ["speed"] = Prop("Speed", o =>
            Pad(o, "Pad", 0, 50, 4, Boost, Color.FromHex("#FFB627"), new RSCollider { is_deadly = false, force = new Vector3(90, 0, 0), bonus_time = 1f })
                .on_dead.Add(() => RSCollider.PlaySound(Synth.Whoosh))),
        ["trap"] = Prop("Trap", o =>
        {
            // A trap that catches: the runner it kills is pulled into its jaws.
            Pad(o, "Pad", 0, 30, 14, Trap, Color.FromHex("#8A93A8"), new RSCollider { teleport_player = true, play_dead_sound = false })
                .on_dead.Add(() => RSCollider.PlaySound(Synth.Hit));
            Hint(o, HintX);
        }),
    };

    /// <summary>Eight segment designs; spawners 300 apart (also across segment ends), so a landing leaves time for the next jump.</summary>
    static (float, Template)[][] Designs(Dictionary<string, Template> p) =>
    [
        [(-150, p["spikes"]), (150, p["crate"])],
        [(-150, p["hurdle"]), (150, p["pit"])],
        [(-150, p["saw"]), (150, p["spikes"])],
        [(-150, p["launch"])],
        [(-150, p["speed"]), (150, p["spikes"])],
        [(-150, p["crate"]), (150, p["trap"])],
        [(-150, p["pit"]), (150, p["saw"])],
        [(-150, p["hurdle"]), (150, p["crate"])],
    ];

    /// <summary>
    /// Assembles a runner from a body with figure, seat tag, dizzy mark and emotion icon, then
    /// wires these into RSRunner. The shadow lives in its own layer and not under the body, so it
    /// does not rise with a jump by itself. The place given here is provisional, since a restart
    /// puts runners on shuffled lanes.
    /// </summary>
    static RSRunner BuildRunner(SceneObject people, SceneObject shadows, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        var s = RSGame.GetStartPos(seat);
        var shadow = ShellUi.Anchored("Shadow" + seat, shadows, new Vector2(0.5f, 0.5f), new Vector2(24, 8), new Vector2(s.X, s.Y));
        ShellUi.Fill(ShellUi.Anchored("Look", shadow, new Vector2(0.5f, 0.5f), new Vector2(24, 8), Vector2.Zero), new Color(0, 0, 0, 0.3f), UISprites.Circle);
        var body = ShellUi.Anchored("Runner" + seat, people, new Vector2(0.5f, 0.5f), new Vector2(36, 36), new Vector2(s.X, s.Y));
        // At y = 16 the 36-unit figure spans -2 to 34, which brings the drawn feet close to the
        // body's origin on the ground line.
        var figure = ShellUi.Anchored("Figure", body, new Vector2(0.5f, 0.5f), new Vector2(36, 36), new Vector2(0, 16));
        var look = ShellUi.Fill(figure, colour, Frames[0]);
        var tag = ShellUi.Anchored("Tag", body, new Vector2(0.5f, 0.5f), new Vector2(18, 12), new Vector2(-20, 30));
        ShellUi.Fill(tag, colour, UISprites.RoundedPanel);
        ShellUi.Plain(tag, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(18, 12), Vector2.Zero, 9, ShellUi.Light);
        var dead = ShellUi.Anchored("Dead", body, new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(0, 40));
        ShellUi.Fill(dead, Color.White, RunnerArt.Dizzy);
        dead.SetActive(false);
        var emo = ShellUi.Anchored("Emotion", body, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(18, 42));
        // Starts fully transparent, so no icon shows until something raises its alpha.
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        var r = body.Add(new RSRunner
        {
            start_speed = StartSpeed, accel = Accel, force_jump = ForceJump, force_gravity = Gravity, shadow = shadow,
            dead_state = dead, emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
            clip_explosion = Synth.Explosion, clip_move = [Synth.Whoosh],
        });
        // Placed on the figure and not on the body, because it rotates its own transform: tag,
        // dizzy mark and emotion icon stay upright while the figure rolls or tips over.
        figure.Add(new RSRunnerLook { runner = r, look = look });
        return r;
    }

    /// <summary>
    /// Returns the button's object for the hiding groups and hands out its push control, which
    /// Build stores under the same seat in game.controls.
    /// </summary>
    static SceneObject BuildButton(SceneObject field, int seat, out ControlPush push)
    {
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "JumpRunner.Jump", 30, out push);
        return zone;
    }

    // Pictures, drawn with +Y up.
    static Sprite Figure(string name, float swing, bool tuck) => new(name, 64, 64, p =>
    {
        // Hip and neck are the joints the limbs start from. A swing of 1 or -1 mirrors the stride,
        // with arms going against the legs; when tuck is set, swing has no effect. The torso is
        // drawn after the limbs and covers their roots. White parts take the seat's colour from
        // the image.
        var hip = new Vector2(30, 24);
        var neck = new Vector2(34, 42);
        if (tuck)
        {
            p.Line(hip, hip + new Vector2(12, -6), 7, Ink);
            p.Line(hip, hip + new Vector2(-4, -12), 7, Ink);
            p.Line(neck, neck + new Vector2(-10, 10), 6, Ink);
            p.Line(neck, neck + new Vector2(12, 8), 6, Ink);
        }
        else
        {
            p.Line(hip, hip + new Vector2(11 * swing, -18), 7, Ink);
            p.Line(hip, hip + new Vector2(-11 * swing, -18), 7, Ink);
            p.Line(neck, neck + new Vector2(-12 * swing, -12), 6, Ink);
            p.Line(neck, neck + new Vector2(12 * swing, -10), 6, Ink);
        }
        p.Line(hip, neck, 15, Color.White);
        p.FillCircle(new Vector2(37, 51), 10, Color.White);
        p.StrokeCircle(new Vector2(37, 51), 10, 2, Ink);
        p.FillCircle(new Vector2(41, 53), 2, Ink);
    });

    /// <summary>Run A, run B, jump (tucked), fall (arms up), rolling ball.</summary>
    public static readonly Sprite[] Frames =
    [
        Figure("jumprunner/run_a", 1f, false), Figure("jumprunner/run_b", -1f, false), Figure("jumprunner/jump", 0f, true),
        new("jumprunner/fall", 64, 64, p =>
        {
            // Arms end at y = 58, above the neck at 42, which sets this pose apart from the run.
            // RSRunnerLook picks frames by index, so their order in the array must not change.
            p.Line(new Vector2(30, 24), new Vector2(24, 6), 7, Ink);
            p.Line(new Vector2(30, 24), new Vector2(40, 8), 7, Ink);
            p.Line(new Vector2(34, 42), new Vector2(22, 58), 6, Ink);
            p.Line(new Vector2(34, 42), new Vector2(48, 58), 6, Ink);
            p.Line(new Vector2(30, 24), new Vector2(34, 42), 15, Color.White);
            p.FillCircle(new Vector2(37, 51), 10, Color.White);
            p.StrokeCircle(new Vector2(37, 51), 10, 2, Ink);
        }),
        new("jumprunner/roll", 64, 64, p =>
        {
            p.FillCircle(new Vector2(32, 32), 20, Color.White);
            p.StrokeCircle(new Vector2(32, 32), 20, 3, Ink);
            p.Line(new Vector2(20, 32), new Vector2(44, 32), 3, Ink);
            p.FillCircle(new Vector2(38, 40), 3, Ink);
        }),
    ];

    static readonly Sprite Spikes = new("jumprunner/spikes", 36, 18, p =>
    {
        // Four teeth of 9 fill the width of 36 exactly.
        for (int i = 0; i < 4; i++) { ReadOnlySpan<Vector2> t = [new(i * 9, 0), new(i * 9 + 9, 0), new(i * 9 + 4.5f, 18)]; p.FillPolygon(t, Color.White); }
    });
    static readonly Sprite Thorns = new("jumprunner/thorns", 160, 16, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 160, 10), 5, Color.White);
        // The teeth start at y = 6, inside the 10-high base, so no gap shows between them and the
        // bar.
        for (int i = 0; i < 16; i++) { ReadOnlySpan<Vector2> t = [new(i * 10, 6), new(i * 10 + 10, 6), new(i * 10 + 5, 16)]; p.FillPolygon(t, Color.White); }
    });
    static readonly Sprite Hurdle = new("jumprunner/hurdle", 16, 28, p =>
    {
        p.FillRect(new Rect(1, 0, 3, 28), Color.White);
        p.FillRect(new Rect(12, 0, 3, 28), Color.White);
        p.FillRect(new Rect(0, 20, 16, 8), Color.White);
        p.FillRect(new Rect(4, 22, 4, 4), Ink.WithAlpha(0.3f));
    });
    static readonly Sprite Crate = new("jumprunner/crate", 30, 28, p =>
    {
        p.FillRect(new Rect(0, 0, 30, 28), Color.White);
        p.StrokeRoundedRect(new Rect(2, 2, 26, 24), 2, 3, Ink.WithAlpha(0.45f));
        p.Line(new Vector2(4, 4), new Vector2(26, 24), 3, Ink.WithAlpha(0.45f));
    });
    static readonly Sprite Pit = new("jumprunner/pit", 40, 8, p => p.FillRoundedRect(new Rect(0, 0, 40, 8), 4, Color.White));
    static readonly Sprite Saw = new("jumprunner/saw", 32, 32, p =>
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            // A tooth has its tip at radius 16, the sprite's edge, and its base corners at radius
            // 10. The disc of radius 11 drawn afterwards covers those corners and joins the eight
            // teeth into one blade.
            ReadOnlySpan<Vector2> t = [new(16 + 10 * MathF.Cos(a - 0.3f), 16 + 10 * MathF.Sin(a - 0.3f)), new(16 + 16 * MathF.Cos(a), 16 + 16 * MathF.Sin(a)), new(16 + 10 * MathF.Cos(a + 0.3f), 16 + 10 * MathF.Sin(a + 0.3f))];
            p.FillPolygon(t, Color.White);
        }
        p.FillCircle(new Vector2(16, 16), 11, Color.White);
        p.FillCircle(new Vector2(16, 16), 3, Ink.WithAlpha(0.5f));
    });
    static readonly Sprite Spring = new("jumprunner/spring", 30, 8, p =>
    {
        p.FillRoundedRect(new Rect(0, 4, 30, 4), 2, Color.White);
        for (int i = 0; i < 3; i++) p.Line(new Vector2(4 + i * 10, 0), new Vector2(10 + i * 10, 4), 2, Color.White);
    });
    static readonly Sprite Boost = new("jumprunner/boost", 50, 6, p =>
    {
        // Three arrowheads pointing right, the running direction, at x = 4 to 16, 20 to 32 and 36
        // to 48.
        for (int i = 0; i < 3; i++) { ReadOnlySpan<Vector2> t = [new(4 + i * 16, 0), new(4 + i * 16, 6), new(16 + i * 16, 3)]; p.FillPolygon(t, Color.White); }
    });
    static readonly Sprite Trap = new("jumprunner/trap", 32, 16, p =>
    {
        p.FillRect(new Rect(0, 0, 32, 4), Color.White);
        for (int i = 0; i < 4; i++)
        {
            // The tip lies off the middle of its base: at i = 0 the left tooth leans left (base 2
            // to 6, tip 3) and the right one leans right (base 18 to 22, tip 21), like jaws
            // standing open.
            ReadOnlySpan<Vector2> l = [new(2 + i * 4, 4), new(6 + i * 4, 4), new(3 + i * 4, 16)];
            ReadOnlySpan<Vector2> r = [new(18 + i * 4, 4), new(22 + i * 4, 4), new(21 + i * 4, 16)];
            p.FillPolygon(l, Color.White);
            p.FillPolygon(r, Color.White);
        }
    });
    static readonly Sprite Tuft = new("jumprunner/tuft", 16, 16, p =>
    {
        p.Line(new Vector2(4, 0), new Vector2(2, 14), 3, Color.White);
        p.Line(new Vector2(8, 0), new Vector2(8, 16), 3, Color.White);
        p.Line(new Vector2(12, 0), new Vector2(14, 14), 3, Color.White);
    });
    static readonly Sprite StartGate = new("jumprunner/start", 60, 220, p =>
    {
        p.FillRect(new Rect(4, 0, 6, 220), Color.White);
        p.FillRect(new Rect(50, 0, 6, 220), Color.White);
        // A chequered banner of two rows by five columns between the posts; squares with an even x
        // + y are white.
        for (int y = 0; y < 2; y++) for (int x = 0; x < 5; x++)
            p.FillRect(new Rect(5 + x * 10, 196 + y * 10, 10, 10), (x + y) % 2 == 0 ? Color.White : Ink);
    });
    static readonly Sprite Cloud = new("jumprunner/cloud", 96, 36, p =>
    {
        p.FillCircle(new Vector2(28, 14), 14, Color.White);
        p.FillCircle(new Vector2(52, 20), 16, Color.White);
        p.FillCircle(new Vector2(74, 14), 12, Color.White);
        p.FillRect(new Rect(14, 0, 70, 14), Color.White);
    });
    static readonly Sprite Bird = new("jumprunner/bird", 30, 16, p =>
    {
        p.Line(new Vector2(0, 14), new Vector2(15, 4), 3, Color.White);
        p.Line(new Vector2(15, 4), new Vector2(30, 14), 3, Color.White);
    });
    static readonly Sprite Mountains = new("jumprunner/mountains", 512, 150, p =>
    {
        // Peaks at both ends line up, so the strip repeats every 512.
        ReadOnlySpan<Vector2> a = [new(0, 0), new(0, 90), new(90, 150), new(200, 40), new(300, 120), new(420, 30), new(512, 90), new(512, 0)];
        p.FillPolygon(a, Color.White);
    });
}

/// <summary>Turns its object at a steady rate (a saw blade), on game time.</summary>
public sealed class Spin : Component
{
    public float degrees_per_second = 180f;
    float angle;

    public override void Tick()
    {
        // The angle is summed here and overwrites the local rotation, so a rotation set elsewhere
        // is lost at the next tick. Scaled time makes the blade stop when the game is paused.
        angle += degrees_per_second * Time.DeltaTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}

/// <summary>The runner's picture from its animation flags: run cycle, jump, fall, roll, or the hit and faded.</summary>
public sealed class RSRunnerLook : Component
{
    public RSRunner? runner;
    public Image? look;
    /// <summary>
    /// Length of one run frame in units of clock, which advances by time multiplied by the "speed"
    /// flag. At speed 1 a frame lasts 0.13 s and the two-frame cycle 0.26 s.
    /// </summary>
    public float stride = 0.13f;
    float clock, roll;

    /// <summary>
    /// Works in the late step so that flags changed during the ticks show in the same frame. The
    /// first matching state wins: hit, rolling ball, jump or fall, then running.
    /// </summary>
    public override void LateTick()
    {
        if (runner == null || look == null) return;
        var a = runner.anims;
        var f = JumpRunnerScene.Frames;
        float dt = a.unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // A hit runner gets the arms-up frame, faded and tipped by 1.2 radians, about 69 degrees.
        // The early return keeps the code below from setting it upright again.
        if (a.GetBool("dead_hit"))
        {
            look.Sprite = f[3];
            look.Color = look.Color.WithAlpha(0.45f);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
            return;
        }
        // Undoes the fade of an earlier hit, since the same image serves the runner again after a
        // restart.
        look.Color = look.Color.WithAlpha(1f);
        float rot = 0f;
        // The ball shows while the runner still climbs faster than 220 · 0.2 = 44. After a launch
        // at 330 under gravity 404 that is about 0.7 s, or 1.4 turns at 720 degrees a second; then
        // the plain jump frames take over.
        if (a.GetBool("jump") && a.GetBool("rolling") && runner.jump_speed > JumpRunnerScene.ForceJump * 0.2f)
        {
            roll -= 720f * dt;
            rot = roll;
            look.Sprite = f[4];
        }
        else if (a.GetBool("jump")) look.Sprite = a.GetBool("fall_down") ? f[3] : f[2];
        else
        {
            // The clock moves on the ground alone, so the stride resumes after a jump where it
            // stopped.
            clock += dt * a.GetFloat("speed");
            // With clock 0.20 and phase 0, 0.20 / 0.13 is 1.54, which truncates to 1 and shows run
            // B; at 0.30 it is 2.3 and shows run A. A run_phase of 0.5 adds one whole frame,
            // putting that runner out of step with the others.
            look.Sprite = f[(int)(clock / stride + a.run_phase * 2f) % 2];
        }
        // Outside the ball state rot is 0, so this also straightens a figure left tilted by a roll
        // or a hit.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rot * MathF.PI / 180f);
    }
}

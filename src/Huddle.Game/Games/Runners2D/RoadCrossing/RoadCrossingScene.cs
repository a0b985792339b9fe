/*
 * Declares the road crossing game and builds its scene from code. Build puts GameRoad on a root
 * object, lays a background and a scaled level on the canvas, hands GameRoad the strip templates,
 * then makes a player and a button for each of four seats. Strips and vehicles are Templates
 * holding factory lambdas; each road strip carries an RSMoving row, which takes its vehicles from
 * its own shelves. The six ordinary roads share one build, and a hook on the pool dresses a
 * piece's row for the road it is taken as. The sprites at the end are painted by code and mostly
 * white, so that a fill's colour can tint them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.RoadCrossing;

/// <summary>
/// The road crossing's scene: a level frame 1000 units wide scaled onto the HUD canvas (so the traffic rows, 500 to
/// each side, end at the view's edges), strips 85 high, the players on the start line, seat buttons at the corners.
/// </summary>
public static class RoadCrossingScene
{
    public const string Name = "game_roadcrossing";

    /// <summary>
    /// TrackZone.live is a static list that bots and players walk to find hazards, which is why the
    /// declaration also carries a call that resets TrackZone's statics.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = RoadCrossingIcon.Picture, group = GameGroups.Races, title_key = "Game.RoadCrossing", controls = GameControlType.CONTROL_BUTTON },
        Build, "roadcrossing", () => TrackZone.ResetStatics());

    public const float LevelWidth = 1000f;
    /// <summary>
    /// 1280 / 1000 = 1.28 canvas units to one level unit, used for both axes so that nothing is
    /// stretched.
    /// </summary>
    public const float LevelScale = 1280f / LevelWidth;
    /// <summary>
    /// 720 / 1.28 = 562.5 level units, so about 6.6 strips of 85 fit in the view.
    /// </summary>
    public const float LevelHeight = 720f / LevelScale;
    /// <summary>The start line: the top strip of the start area once the restart has laid the view.</summary>
    public const float StartY = -59f;
    /// <summary>
    /// Also the length of one step, as SetInput adds GameRoad's segment_height to the target. The
    /// Turf and Tiles pictures and SetInput's fallback without a game hold 85 as a literal, so a
    /// change here does not reach them.
    /// </summary>
    public const float StripHeight = 85f;
    /// <summary>
    /// With a person in play the roads laid in the first CalmTime seconds are calm ones, each between two ground
    /// strips (a newcomer pressing at random walks about a strip a second, blind), and for WaitTime
    /// seconds a bot does not step while WaitLead or more ahead of the last person: a newcomer pressing at random
    /// stepped into the first road's traffic within 4 s, or was left below the view by bots 340 ahead.
    /// </summary>
    public const float CalmTime = 30f;
    /// <summary>
    /// Three strips of 85 make a lead of 255 level units.
    /// </summary>
    public const float WaitTime = 35f, WaitLead = 3 * StripHeight;
    /// <summary>
    /// Button measures are in canvas units, not level units: the buttons hang under Field, outside
    /// the scaled Level.
    /// </summary>
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);

    /// <summary>
    /// Static fields are set in the order they are written, so keep the palette above the pictures,
    /// whose painters read Ink.
    /// </summary>
    static readonly Color Asphalt = Color.FromHex("#464C57");
    static readonly Color Kerb = Color.FromHex("#BFC4CC");
    static readonly Color Grass = Color.FromHex("#7CC25A");
    static readonly Color GrassDark = Color.FromHex("#6AAE4B");
    static readonly Color Pavement = Color.FromHex("#D9D2C3");
    static readonly Color Ink = Color.FromHex("#1E2433");
    /// <summary>
    /// Each vehicle draws one of these at random whenever it is activated, so a car coming back
    /// from the shelf may have a new colour.
    /// </summary>
    static readonly Color[] CarColours = [Color.FromHex("#E8413C"), Color.FromHex("#FFB627"), Color.FromHex("#3B7DD8"), Color.FromHex("#F2F2F2"), Color.FromHex("#8E5BD0"), Color.FromHex("#2BB3A8")];

    /// <summary>
    /// GameRoad comes first because the later steps fill its fields and Roads needs its pool. All
    /// four seats are built whatever the number of players; the groups made at the end say which to
    /// hide.
    /// </summary>
    public static void Build()
    {
        var game = new SceneObject("RoadCrossing").Add(new GameRoad { calm_time = CalmTime, wait_time = WaitTime, wait_lead = WaitLead });
        var kit = game.BuildKit(Name, fanfare: true);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(new GradientFill { bottom = GrassDark, top = Grass, RaycastTarget = false });
        var level = ShellUi.Anchored("Level", field, new Vector2(0.5f, 0.5f), new Vector2(LevelWidth, LevelHeight), Vector2.Zero);
        // Everything under Level is placed in level units, and this one scale turns them into
        // canvas units.
        level.Transform.LocalScale = new Vector3(LevelScale, LevelScale, 1f);
        // Strips and Players must both stay under Level: RoadPlayers takes the parent of
        // segments_holder as the common frame in which it compares its own position with the
        // hazards.
        var strips = ShellUi.Anchored("Strips", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // A marker of no size on the view's top edge, 281.25 above the level's centre.
        var top = ShellUi.Anchored("Top", level, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, LevelHeight / 2f));
        var people = ShellUi.Anchored("Players", level, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        game.segments_holder = strips;
        game.segments_top = top;
        game.segment_height = StripHeight;

        // This call also registers the dressing hook on the pool, so it does more than return
        // templates.
        game.segment_templates = Roads(game.pool);
        game.segment_templates_calm = CalmRoads();
        // Only the third ground has a row of butterflies.
        game.segment_ground_templates = [Ground("Ground0", false), Ground("Ground1", false), Ground("Ground2", true)];
        game.segment_start_center_templates = [Start("StartCentre", false)];
        game.segment_start_first_templates = [Start("StartFirst", true)];

        // The index is the number of players, hence five entries for 0 to 4. Entry n holds the
        // figure and button of each seat from n up: entry 2 holds those of seats 2 and 3, four
        // objects, while entries 0 and 4 stay empty.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            game.players[seat] = BuildPlayer(people, seat);
            var zone = BuildButton(field, seat, out var push);
            game.controls[seat] = push;
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(game.players[seat]!.Object); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;
    }

    /// <summary>
    /// The bare strip every template starts from, without a parent. Its pivot is the centre, so
    /// children are placed from -500 to 500 across and from -42.5 to 42.5 up.
    /// </summary>
    static SceneObject Root(string name)
    {
        var o = UI.Create(name, null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(LevelWidth, StripHeight));
        return o;
    }

    /// <summary>
    /// Size and position are in level units, measured from the parent's centre to the box's centre.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector2 size, Vector2 at, Color colour, Sprite? sprite = null)
    {
        var o = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), size, at);
        ShellUi.Fill(o, colour, sprite);
        return o;
    }

    /// <summary>
    /// The calm roads of a crossing with a person: a slow car now and then, to the left, so the car a new row starts
    /// with at its left end leaves at once and the next comes in from the right some 15 s later.
    /// </summary>
    static Template[] CalmRoads()
    {
        // A template of its own, apart from the car in Roads: calm roads are not in the shared
        // build and are never dressed as another road.
        var car = Vehicle("Car", 70f, Car);
        // The first car starts centred at -465 and is gone after 70 units, about 2 s. The next
        // position is then 970 to 1370, and a car enters once that falls below 500, so 470 to 870
        // units later: between about 10 and 29 s at speeds of 45 to 30.
        return [Road("RoadCalm", [car], -45f, -30f, 1400f, 1800f)];
    }

    /// <summary>A road's row: its kinds of vehicle, speeds and gaps.</summary>
    readonly record struct Traffic(RSMoving.MovingObject[] Kinds, float Min, float Max, float GapMin, float GapMax);

    /// <summary>
    /// Road strips: one row each, both ways, slow and fast cars, slow trucks. They are one build whose row is dressed
    /// as the road it is taken for, so the roads in flight need copies, not each road; each copy's row holds the
    /// most vehicles of each kind any of the roads can have at once.
    /// </summary>
    static Template[] Roads(TrackPiecePool pool)
    {
        // All the designs must use these same two vehicle templates. A row keys its shelves by
        // template, so with a separate car for each road a newly dressed row would find an empty
        // shelf and build cars in play.
        var car = Vehicle("Car", 70f, Car);
        var truck = Vehicle("Truck", 130f, Truck);
        (string name, Traffic traffic)[] designs =
        [
            ("RoadSlowRight", new([car], 70f, 110f, 150f, 320f)),
            ("RoadSlowLeft", new([car], -110f, -70f, 150f, 320f)),
            ("RoadFastRight", new([car], 130f, 180f, 230f, 380f)),
            ("RoadFastLeft", new([car], -180f, -130f, 230f, 380f)),
            ("RoadTrucksRight", new([truck, car], 50f, 80f, 160f, 300f)),
            ("RoadTrucksLeft", new([truck, car], -80f, -50f, 160f, 300f)),
        ];
        (Template, int)[] warm = [.. designs.SelectMany(d => d.traffic.Kinds.Select(k => (k.obj, RSMoving.MostInFlight(d.traffic.Kinds, RSMoving.InitWidth, d.traffic.GapMin, d.traffic.Min, d.traffic.Max))))
            .GroupBy(k => k.obj).Select(g => (g.Key, g.Max(k => k.Item2)))];
        // The warm counts above, before the frame's step is added: slow cars need floor(1070 /
        // 220) + 1 = 5, fast ones floor(1070 / 300) + 1 = 4, truck roads floor(1130 / 230) + 1 = 5
        // of either kind. The largest count for each vehicle is kept, and every row gets both
        // kinds since it may be dressed as any road.
        var trafficOf = new Dictionary<Template, Traffic>();
        // The map ties each road's template to its traffic; the hook below keeps using it after
        // this method has returned.
        foreach (var (name, traffic) in designs)
            trafficOf[Road(name, traffic.Kinds, traffic.Min, traffic.Max, traffic.GapMin, traffic.GapMax, warm)] = traffic;
        // Dress only sets fields. The row picks its speed and lays its vehicles in Init, which
        // runs on activation, so a new design shows fully only from the row's next activation.
        pool.Share([.. trafficOf.Keys], (piece, t) =>
        {
            if (trafficOf.TryGetValue(t, out var d) && piece.Object.GetComponentInChildren<RSMoving>(true) is { } row)
                row.Dress(d.Kinds, d.Min, d.Max, d.GapMin, d.GapMax);
        });
        return [.. trafficOf.Keys];
    }

    /// <summary>
    /// RSMoving spaces vehicles and decides when they have left by width, not by the object's rect,
    /// so both are set from the same length.
    /// </summary>
    static RSMoving.MovingObject Vehicle(string name, float length, Sprite look) => new()
    {
        width = length,
        obj = new Template(name, () =>
        {
            var o = UI.Create(name, null);
            o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(length, 40));
            var img = ShellUi.Fill(o, Color.White, look);
            // With one sprite and a scale fixed at 1, the decoration only picks the tint here,
            // over the white fill.
            o.Add(new RoadRandomDecoration { image = img, sprites = [look], min_scale = 1f, max_scale = 1f, tints = CarColours });
            // The hazard box is a little smaller than the picture: 62 by 34 for a car of 70 by 40,
            // and 122 by 34 for a truck of 130 by 40.
            o.Add(new RoadDamager { half_width = length / 2f - 4f, half_height = 17f });
            return o;
        }),
    };

    /// <summary>
    /// For a road to the left both speeds are negative and min is the faster, as in -110 to -70, so
    /// that min stays the lower bound of the random pick.
    /// </summary>
    static Template Road(string name, RSMoving.MovingObject[] vehicles, float min, float max, float gapMin, float gapMax, (Template, int)[]? warm = null) => new(name, () =>
    {
        var seg = Root(name);
        // One unit higher than the strip, so neighbouring strips overlap by half a unit at each
        // edge instead of leaving a seam.
        Box(seg, "Asphalt", new Vector2(LevelWidth + 4, StripHeight + 1), Vector2.Zero, Asphalt);
        // The dashes run along the strip's top edge, from 38.5 to 42.5, and so mark the border
        // with the next strip rather than the middle of this one.
        Box(seg, "Dashes", new Vector2(LevelWidth, 4), new Vector2(0, StripHeight / 2f - 2), Color.White.WithAlpha(0.5f), Dashes);
        var row = ShellUi.Anchored("Row", seg, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With an empty warm_to the row counts its own need at its first wake. A calm road gets
        // floor(1070 / 1470) + 1 = 1 car.
        row.Add(new RSMoving { objects_templates = vehicles, speed_min = min, speed_max = max, dist_min = gapMin, dist_max = gapMax, warm_to = warm ?? [] });
        seg.Add(new PooledPiece());
        return seg;
    });

    static Template Ground(string name, bool birds) => new(name, () =>
    {
        var seg = Root(name);
        Box(seg, "Grass", new Vector2(LevelWidth + 4, StripHeight + 1), Vector2.Zero, Grass, Turf);
        // The kerbs cover 38 to 43 on either side of the centre, flush with the edges of the
        // slightly oversized grass.
        Box(seg, "Kerb", new Vector2(LevelWidth + 4, 5), new Vector2(0, -StripHeight / 2f + 2), Kerb);
        Box(seg, "KerbTop", new Vector2(LevelWidth + 4, 5), new Vector2(0, StripHeight / 2f - 2), Kerb);
        // Decorations stand off the players' columns (±60, ±180), so none hides a player.
        float[] xs = [-440f, -330f, -120f, 0f, 120f, 300f, 420f];
        for (int i = 0; i < xs.Length; i++)
        {
            // The heights cycle through -12, 0 and 12, so the decorations do not stand in one
            // line.
            var d = ShellUi.Anchored("Decor" + i, seg, new Vector2(0.5f, 0.5f), new Vector2(34, 34), new Vector2(xs[i], (i % 3 - 1) * 12f));
            var img = ShellUi.Fill(d, Color.White);
            // Two of the six entries are null; when one is drawn, the decoration switches itself
            // off and the spot stays bare.
            d.Add(new RoadRandomDecoration { image = img, sprites = [Tree, Bush, Rock, Flowers, null, null], min_scale = 0.8f, max_scale = 1.3f, rotation_min = -15f, rotation_max = 15f });
        }
        if (birds)
        {
            var row = ShellUi.Anchored("Butterflies", seg, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // These share the vehicles' row code but carry no RoadDamager, so touching one does
            // nothing to a player.
            row.Add(new RSMoving { objects_templates = [Butterfly()], speed_min = 30f, speed_max = 60f, dist_min = 300f, dist_max = 600f });
        }
        seg.Add(new PooledPiece());
        return seg;
    });

    static RSMoving.MovingObject Butterfly() => new()
    {
        width = 20f,
        obj = new Template("Butterfly", () =>
        {
            // Two objects share the motion: the row moves the carrier along x, and the wave on the
            // child sets its height. The wave reads the parent's x to find the direction of
            // flight, so it cannot sit on the carrier itself.
            var carrier = UI.Create("Butterfly", null);
            carrier.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
            var wing = ShellUi.Anchored("Wings", carrier, new Vector2(0.5f, 0.5f), new Vector2(20, 16), Vector2.Zero);
            ShellUi.Fill(wing, Color.FromHex("#FFE066"), Wings);
            // The wings swing 16 up and down, one full wave taking 2π / 0.03, about 209 units of
            // world x.
            wing.Add(new RoadSegmentWave { scale_y = 16f, scale_x = 0.03f, enable_rotation = true, rotation_offset = 0f });
            return carrier;
        }),
    };

    static Template Start(string name, bool first) => new(name, () =>
    {
        var seg = Root(name);
        Box(seg, "Pavement", new Vector2(LevelWidth + 4, StripHeight + 1), Vector2.Zero, Pavement, Tiles);
        // The chequered line takes the top 12 units of the strip, from 30.5 to 42.5, on the first
        // start strip only.
        if (first) Box(seg, "Line", new Vector2(LevelWidth, 12), new Vector2(0, StripHeight / 2f - 6), Color.White, Checks);
        seg.Add(new PooledPiece());
        return seg;
    });

    static RoadPlayers BuildPlayer(SceneObject people, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        // Only the height matters here: RoadPlayers records it once as start_pos and measures all
        // movement from it, while Restart gives the player its x.
        var body = ShellUi.Anchored("Player" + seat, people, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(0, StartY));
        var dust = ShellUi.Anchored("Dust", body, new Vector2(0.5f, 0.5f), new Vector2(40, 18), new Vector2(0, -20));
        ShellUi.Fill(dust, Color.White.WithAlpha(0.6f), Dust);
        // The dust is more than a picture: RoadPlayers.Stepping reads whether it is active, so it
        // must start switched off.
        dust.SetActive(false);
        ShellUi.Fill(ShellUi.Anchored("Shadow", body, new Vector2(0.5f, 0.5f), new Vector2(34, 12), new Vector2(0, -16)), new Color(0, 0, 0, 0.25f), UISprites.Circle);
        var figure = ShellUi.Anchored("Figure", body, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        ShellUi.Fill(figure, colour, Walker);
        // The face is a separate child with a white fill, so the beak and eyes keep their own
        // colours while the figure below takes the seat's.
        ShellUi.Fill(ShellUi.Anchored("Face", figure, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero), Color.White, Face);
        var tag = ShellUi.Anchored("Tag", body, new Vector2(0.5f, 0.5f), new Vector2(22, 14), new Vector2(-22, 18));
        ShellUi.Fill(tag, colour, UISprites.RoundedPanel);
        ShellUi.Plain(tag, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(22, 14), Vector2.Zero, 10, ShellUi.Light);
        var dead = ShellUi.Anchored("Dead", body, new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero);
        ShellUi.Fill(dead, Color.White, Splat);
        ShellUi.Fill(ShellUi.Anchored("Stars", dead, new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(0, 24)), Color.White, RunnerArt.Dizzy);
        // Hidden until is_dead is set, which switches this object on and off with the state.
        dead.SetActive(false);
        var emo = ShellUi.Anchored("Emotion", body, new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(22, 26));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        return body.Add(new RoadPlayers
        {
            state_dead = dead, ps = dust, sound_explosion = Synth.Explosion, sound_step = Synth.Pop,
            emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
        });
    }

    /// <summary>
    /// Returns the button's zone, which Build needs for the hidden groups, and passes out the push
    /// control that GameRoad reads for this seat.
    /// </summary>
    static SceneObject BuildButton(SceneObject field, int seat, out ControlPush push)
    {
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "RoadCrossing.Step", 30, out push);
        return zone;
    }

    // Pictures, drawn with +Y up; vehicles face +x (a left-going one is mirrored).
    static readonly Sprite Car = new("road/car", 70, 40, p =>
    {
        // The body leaves 4 units free above and below for the wheels; the lamps near x = 66 mark
        // the front.
        p.FillRoundedRect(new Rect(2, 4, 66, 32), 9, Color.White);
        p.FillRoundedRect(new Rect(40, 8, 12, 24), 3, Ink.WithAlpha(0.55f));
        p.FillRoundedRect(new Rect(12, 9, 9, 22), 3, Ink.WithAlpha(0.45f));
        p.FillRect(new Rect(8, 0, 12, 4), Ink);
        p.FillRect(new Rect(48, 0, 12, 4), Ink);
        p.FillRect(new Rect(8, 36, 12, 4), Ink);
        p.FillRect(new Rect(48, 36, 12, 4), Ink);
        p.FillCircle(new Vector2(66, 10), 2.5f, Color.FromHex("#FFF3B0"));
        p.FillCircle(new Vector2(66, 30), 2.5f, Color.FromHex("#FFF3B0"));
    });
    static readonly Sprite Truck = new("road/truck", 130, 40, p =>
    {
        p.FillRoundedRect(new Rect(2, 3, 92, 34), 4, Color.White);
        p.StrokeRoundedRect(new Rect(6, 7, 84, 26), 3, 2, Ink.WithAlpha(0.25f));
        p.FillRoundedRect(new Rect(98, 5, 30, 30), 7, Color.White);
        p.FillRoundedRect(new Rect(112, 8, 10, 24), 3, Ink.WithAlpha(0.55f));
        // Three wheels at x = 10, 44 and 78 on each side, all beside the load and none beside the
        // cab.
        for (int i = 0; i < 3; i++) { p.FillRect(new Rect(10 + i * 34, 0, 14, 3), Ink); p.FillRect(new Rect(10 + i * 34, 37, 14, 3), Ink); }
    });
    static readonly Sprite Dashes = new("road/dashes", 200, 4, p =>
    {
        // Each 40 units hold 8 blank, 24 painted and 8 blank, so copies laid end to end keep an
        // even gap of 16.
        for (int i = 0; i < 5; i++) p.FillRect(new Rect(i * 40 + 8, 0, 24, 4), Color.White);
    });
    static readonly Sprite Turf = new("road/turf", 128, 85, p =>
    {
        p.FillRect(new Rect(0, 0, 128, 85), Color.White);
        for (int i = 0; i < 14; i++)
        {
            // A fixed scatter, the same every time: (0, 0), (37, 23), (74, 46), (111, 69), (20,
            // 12) and so on. Taking y modulo 80 leaves room for a blade 5 high within the 85.
            float x = (i * 37) % 128, y = (i * 23) % 80;
            p.Line(new Vector2(x, y), new Vector2(x - 2, y + 5), 1.5f, new Color(0.85f, 0.95f, 0.8f, 1f));
        }
    });
    static readonly Sprite Tiles = new("road/tiles", 128, 85, p =>
    {
        p.FillRect(new Rect(0, 0, 128, 85), Color.White);
        for (int x = 0; x < 128; x += 32) p.FillRect(new Rect(x, 0, 1.5f, 85), new Color(0.8f, 0.78f, 0.74f, 1f));
        p.FillRect(new Rect(0, 42, 128, 1.5f), new Color(0.8f, 0.78f, 0.74f, 1f));
    });
    static readonly Sprite Checks = new("road/checks", 120, 12, p =>
    {
        // Two rows of 20 squares of 6 fill the 120 by 12 picture; squares with an even x + y are
        // white, so the second row is shifted by one.
        for (int y = 0; y < 2; y++) for (int x = 0; x < 20; x++)
            p.FillRect(new Rect(x * 6, y * 6, 6, 6), (x + y) % 2 == 0 ? Color.White : Ink);
    });
    static readonly Sprite Tree = new("road/tree", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 30), 26, Color.FromHex("#3E8E3A"));
        p.FillCircle(new Vector2(24, 38), 12, Color.FromHex("#57A84C"));
        p.FillCircle(new Vector2(40, 26), 9, Color.FromHex("#57A84C"));
    });
    static readonly Sprite Bush = new("road/bush", 64, 64, p =>
    {
        p.FillCircle(new Vector2(22, 28), 14, Color.FromHex("#4C9A40"));
        p.FillCircle(new Vector2(40, 30), 16, Color.FromHex("#4C9A40"));
        p.FillCircle(new Vector2(34, 42), 12, Color.FromHex("#62B553"));
    });
    static readonly Sprite Rock = new("road/rock", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> r = [new(10, 18), new(22, 8), new(46, 10), new(56, 26), new(44, 44), new(20, 42)];
        p.FillPolygon(r, Color.FromHex("#9AA1AB"));
        p.Line(new Vector2(22, 30), new Vector2(38, 24), 2, Color.FromHex("#7C838E"));
    });
    static readonly Sprite Flowers = new("road/flowers", 64, 64, p =>
    {
        Color[] c = [Color.FromHex("#FF6B8A"), Color.FromHex("#FFD34D"), Color.White];
        // The flowers stand at heights 20 and 38 in turn, and the three colours repeat after the
        // third.
        for (int i = 0; i < 5; i++) p.FillCircle(new Vector2(14 + i * 9, 20 + (i % 2) * 18), 5, c[i % 3]);
    });
    static readonly Sprite Wings = new("road/wings", 20, 16, p =>
    {
        p.FillCircle(new Vector2(5, 11), 5, Color.White);
        p.FillCircle(new Vector2(15, 11), 5, Color.White);
        p.FillCircle(new Vector2(6, 4), 3.5f, Color.White);
        p.FillCircle(new Vector2(14, 4), 3.5f, Color.White);
        p.Line(new Vector2(10, 1), new Vector2(10, 14), 2, Ink);
    });
    static readonly Sprite Walker = new("road/walker", 64, 64, p =>
    {
        p.FillCircle(new Vector2(22, 8), 6, Color.FromHex("#FF9F1C"));
        p.FillCircle(new Vector2(42, 8), 6, Color.FromHex("#FF9F1C"));
        p.FillCircle(new Vector2(32, 32), 22, Color.White);
        p.FillCircle(new Vector2(12, 30), 8, Color.White);
        p.FillCircle(new Vector2(52, 30), 8, Color.White);
    });
    /// <summary>
    /// Drawn on the same 64 by 64 grid as Walker and shown at the same size, so the eyes and beak
    /// land on its head; move the two together.
    /// </summary>
    static readonly Sprite Face = new("road/face", 64, 64, p =>
    {
        p.FillCircle(new Vector2(25, 38), 6, Color.White);
        p.FillCircle(new Vector2(39, 38), 6, Color.White);
        p.FillCircle(new Vector2(26, 39), 3, Ink);
        p.FillCircle(new Vector2(40, 39), 3, Ink);
        ReadOnlySpan<Vector2> beak = [new(27, 28), new(37, 28), new(32, 20)];
        p.FillPolygon(beak, Color.FromHex("#FF9F1C"));
    });
    static readonly Sprite Splat = new("road/splat", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 18, Color.White.WithAlpha(0.85f));
        for (int i = 0; i < 8; i++)
        {
            // Eight drops 45 degrees apart at radius 24. With a radius of 5 they reach from 19 to
            // 29, just clear of the disc of 18 and inside the picture's half width of 32.
            float a = i * MathF.Tau / 8f;
            p.FillCircle(new Vector2(32 + 24 * MathF.Cos(a), 32 + 24 * MathF.Sin(a)), 5, Color.White.WithAlpha(0.85f));
        }
        p.Line(new Vector2(22, 36), new Vector2(30, 44), 3, Ink);
        p.Line(new Vector2(22, 44), new Vector2(30, 36), 3, Ink);
        p.Line(new Vector2(34, 36), new Vector2(42, 44), 3, Ink);
        p.Line(new Vector2(34, 44), new Vector2(42, 36), 3, Ink);
    });
    static readonly Sprite Dust = new("road/dust", 40, 18, p =>
    {
        p.FillCircle(new Vector2(8, 8), 6, Color.White);
        p.FillCircle(new Vector2(20, 6), 5, Color.White);
        p.FillCircle(new Vector2(32, 9), 6, Color.White);
    });
}

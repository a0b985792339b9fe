/*
 * Declares the game to the menu and builds its scene in code. Build creates the GameSnake2, lays
 * docks, pond and walls on the scaled world canvas, and puts sticks, score chips, timer and team
 * sums on the kit's own canvas. For each of the four seats it makes a boat, a stick and a chip and
 * stores them in the game's fields, whatever the number of players; the groups filled along the
 * way say what to hide later. Once built, GameSnake2 runs the rounds and Snake2 moves the boats.
 * The sprites at the end are painted by callbacks, several in white so that the Fill colour tints
 * them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.AppleGrab;

/// <summary>
/// Apple grab's scene: a pond on a world-space canvas at WorldScale world units per canvas unit (the apple's spot
/// needs a clear world unit, 50 pond units, around it), boats as 2D bodies, a stick per seat in its corner, each
/// seat's score beside its stick, the timer at the bottom and, in two against two, the team sums at the top.
/// </summary>
public static class AppleGrabScene
{
    public const string Name = "game_applegrab";

    /// <summary>
    /// Build is handed over as a delegate and must not run before this type's static fields are
    /// set: they initialise in textual order, so the sprites declared further down are still null
    /// while this line runs.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo
        {
            scene = Name, button = AppleGrabIcon.Picture, group = GameGroups.Arena, title_key = "Game.AppleGrab",
            controls = GameControlType.CONTROL_STICK, playableInTournament2x2 = true,
        },
        Build, "applegrab", GameSnake2.ResetStatics);

    /// <summary>
    /// One world unit is 1 / 0.02 = 50 canvas units, so the 860 by 600 pond measures 17.2 by 12
    /// world units. Sizes and positions below are in canvas units, while the bots aim with world
    /// positions.
    /// </summary>
    public const float WorldScale = 0.02f;
    /// <summary>Above the pond's height, so its corners clear the seats' sticks.</summary>
    public const float ViewHeight = 820f;
    public static readonly Vector2 FieldSize = new(860f, 600f);
    public const float WallThickness = 60f;
    public const int TotalTime = 90;
    // A force per second: 7 world units/s² on a boat of mass 1, about 230 pond units/s at full drift.
    public const float Thrust = 350f;
    public const float Drag = 1.5f;
    /// <summary>
    /// Degrees per second: a half turn takes 180 / 240 = 0.75 s. Snake2 multiplies this by its
    /// TurnFactor, so a slowed bot with factor 0.5 needs 1.5 s.
    /// </summary>
    public const float TurnRate = 240f;
    public static readonly Vector2 BoatSize = new(40f, 68f);
    public const float AppleRadius = 22f;

    static readonly Color Water = Color.FromHex("#2E86C1");
    static readonly Color Dock = Color.FromHex("#8B5E3C");
    static readonly Color DockTop = Color.FromHex("#A9744B");
    static readonly Color Night = Color.FromHex("#15324A");
    static readonly Color NightTop = Color.FromHex("#24506E");

    /// <summary>Each seat's boat starts in its screen corner, facing the middle.</summary>
    public static Vector2 StartOf(int seat)
    {
        // Maps each anchor coordinate from 0..1 to -1..1 and then to an offset from the pond's
        // middle: anchor (0, 0) gives (-340, -220). That stays inside the walls, which stand at
        // 430 and 300.
        var p = SeatLayout.Of(seat);
        return new Vector2((p.Anchor.X * 2f - 1f) * 340f, (p.Anchor.Y * 2f - 1f) * 220f);
    }

    public static float StartHeading(int seat)
    {
        // The vector from the start to the middle, turned into Snake2's convention, where 0 faces
        // up and angles grow counter-clockwise; hence Atan2(-x, y). From (-340, -220) it is (340,
        // 220), which gives about -57 degrees, up and to the right. It must stay the inverse of
        // Snake2.Facing.
        var v = -StartOf(seat);
        return MathF.Atan2(-v.X, v.Y) * Mathx.Rad2Deg;
    }

    public static void Build()
    {
        var game = new GameSnake2 { total_time = TotalTime };
        var kit = game.BuildKit(Name, fanfare: true);

        var world = WorldField.Create("World", WorldScale, ViewHeight, Night, NightTop);
        // 72 units larger than the pond in both directions, which leaves a dock edge of 36 units
        // on each side.
        var docks = ShellUi.Anchored("Docks", world, new Vector2(0.5f, 0.5f), FieldSize + new Vector2(72, 72), Vector2.Zero);
        ShellUi.Fill(docks, Dock, DockSprite);
        var pond = ShellUi.Anchored("Pond", world, new Vector2(0.5f, 0.5f), FieldSize, Vector2.Zero);
        ShellUi.Fill(pond, Water, WaterSprite);
        BuildWalls(world);

        var appleHolder = ShellUi.Stretched("AppleArea", pond);
        var boats = ShellUi.Stretched("Boats", pond);
        var icons = ShellUi.Stretched("Emotions", pond);
        game.apple = BuildApple(appleHolder);

        var hud = ShellUi.Stretched("Seats", kit.Canvas);
        // The players and controls arrays still hold nulls when the component is attached; the
        // seat loop below fills them.
        hud.Add(game);
        // Indexed by player count, so it needs five entries for counts 0 to 4. Group n collects
        // the boat, stick zone and chip of each seat numbered n or higher: group 2 holds seats 2
        // and 3, while groups 0 and 4 stay empty.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        var seatScores = new List<SceneObject?>();
        for (int seat = 0; seat < 4; seat++)
        {
            var boat = BuildBoat(boats, icons, seat);
            game.players[seat] = boat;
            // Restart and the bot tuning in Snake2 read skill and team setup through this
            // reference, so it has to be set before the first round.
            boat.match = game;
            var zone = SeatSticks.Build(hud, seat, out var stick);
            game.controls[seat] = stick;
            var chip = SeatLayout.Anchored("Score" + seat, hud, seat, new Vector2(84, 84), SeatSticks.Inset + new Vector2(0, 160f));
            ShellUi.Fill(chip, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.Circle);
            boat.scores_text = ShellUi.Plain(chip, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(76, 64), Vector2.Zero, 48, SeatLayout.ColourOf(seat));
            seatScores.Add(chip);
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(boat.Object); hidden[n]!.objects.Add(zone); hidden[n]!.objects.Add(chip); }
        }
        game.hidden_when_players_count = hidden;
        // The single chips give way to the team panel in two against two; GameSnake2.OnMatchBegin
        // switches both lists.
        game.hidden_when_2vs2 = [.. seatScores];

        // The timer, at the bottom.
        var timer = ShellUi.Anchored("Timer", hud, new Vector2(0.5f, 0f), new Vector2(190, 56), new Vector2(0, 34));
        ShellUi.Fill(timer, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        // 01 and 30 match a TotalTime of 90 and show only until OnRestart writes the real time, so
        // change them together with it.
        var minutes = ShellUi.Plain(timer, "Minutes", "01", new Vector2(0.5f, 0.5f), new Vector2(70, 50), new Vector2(-40, 0), 38, ShellUi.Light);
        ShellUi.Plain(timer, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(20, 50), new Vector2(0, 2), 38, ShellUi.Light);
        var seconds = ShellUi.Plain(timer, "Seconds", "30", new Vector2(0.5f, 0.5f), new Vector2(70, 50), new Vector2(40, 0), 38, ShellUi.Light);
        game.timer_minutes = [minutes];
        game.timer_seconds = [seconds];

        // Team sums of two against two, at the top.
        var teams = ShellUi.Anchored("TeamScores", hud, new Vector2(0.5f, 1f), new Vector2(360, 70), new Vector2(0, -112));
        ShellUi.Fill(teams, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        game.scores_2vs2_left = TeamScore(teams, "Left", -90, SeatLayout.ColourOf(0));
        game.scores_2vs2_right = TeamScore(teams, "Right", 90, SeatLayout.ColourOf(1));
        ShellUi.Plain(teams, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(30, 60), Vector2.Zero, 40, ShellUi.Light);
        // Starts hidden because OnMatchBegin only ever turns it on, and returns early when the
        // match is not two against two.
        teams.SetActive(false);
        game.visible_when_2vs2 = [teams];
    }

    static Text TeamScore(SceneObject parent, string name, float x, Color colour)
    {
        var chip = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), new Vector2(120, 56), new Vector2(x, 0));
        ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
        return ShellUi.Plain(chip, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(110, 50), Vector2.Zero, 40, ShellUi.Light);
    }

    static void BuildWalls(SceneObject world)
    {
        // Each wall is shifted outwards by half its thickness, so its inner face lies exactly on
        // the pond's edge: the bottom one is centred at -300 - 30 = -330 and reaches up to -300.
        // The extra 2 * t in length makes neighbouring walls overlap at the corners and leaves no
        // gap there.
        float hw = FieldSize.X * 0.5f, hh = FieldSize.Y * 0.5f, t = WallThickness;
        (string name, Vector2 at, Vector2 size)[] walls =
        [
            ("WallBottom", new(0, -hh - t * 0.5f), new(FieldSize.X + 2 * t, t)),
            ("WallTop", new(0, hh + t * 0.5f), new(FieldSize.X + 2 * t, t)),
            ("WallLeft", new(-hw - t * 0.5f, 0), new(t, FieldSize.Y + 2 * t)),
            ("WallRight", new(hw + t * 0.5f, 0), new(t, FieldSize.Y + 2 * t)),
        ];
        foreach (var (name, at, size) in walls)
            ShellUi.Anchored(name, world, new Vector2(0.5f, 0.5f), size, at).Add(new BoxCollider2D { Size = size, Bounciness = 0.4f, Friction = 0.1f });
    }

    static SnakeApple2 BuildApple(SceneObject parent)
    {
        var o = ShellUi.Anchored("Apple", parent, new Vector2(0.5f, 0.5f), new Vector2(2 * AppleRadius, 2 * AppleRadius), Vector2.Zero);
        // The picture is 74 units wide against a trigger of 44. The fruit covers 56 of the
        // sprite's 96 pixels, about 43 units, so what counts as a touch matches the fruit and not
        // the rings around it.
        var look = ShellUi.Anchored("Look", o, new Vector2(0.5f, 0.5f), new Vector2(2 * AppleRadius + 30, 2 * AppleRadius + 30), Vector2.Zero);
        var icon = ShellUi.Fill(look, Color.White, AppleSprites[0]);
        // A trigger reports the touch to SnakeApple2.OnZoneEnter2D without pushing the boat back.
        var collider = o.Add(new CircleCollider2D { Radius = AppleRadius, IsTrigger = true });
        return o.Add(new SnakeApple2 { icon = icon, sprites = AppleSprites, apple_collider = collider, pick_sound = Synth.Chime });
    }

    static Snake2 BuildBoat(SceneObject boats, SceneObject icons, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        var start = StartOf(seat);
        var o = ShellUi.Anchored("Boat" + seat, boats, new Vector2(0.5f, 0.5f), BoatSize, start);
        // Position and heading must be final before the Snake2 is added below: its rct_transform
        // records the start pose on first access, which OnCreate makes, and Restart returns the
        // boat to that pose.
        o.Rect().RotationZ = StartHeading(seat);
        var look = ShellUi.Anchored("Hull", o, new Vector2(0.5f, 0.5f), BoatSize + new Vector2(8, 8), Vector2.Zero);
        ShellUi.Fill(look, colour, HullSprite);
        ShellUi.Fill(ShellUi.Anchored("Deck", look, new Vector2(0.5f, 0.5f), BoatSize + new Vector2(8, 8), Vector2.Zero), Color.White, DeckSprite);
        var team = ShellUi.Anchored("Team", o, new Vector2(0.5f, 0.5f), BoatSize + new Vector2(26, 26), Vector2.Zero);
        // The team colour is painted into the sprite because Snake2 overwrites the image's colour
        // with white at a changing alpha; a tint set here would be lost. Alpha 0 keeps the ring
        // invisible until the flash runs.
        var overlay = ShellUi.Fill(team, Color.White.WithAlpha(0f), TeamRing(seat, SeatLayout.ColourOf(Seats.SideOf(seat))));

        // Frozen rotation keeps bumps from spinning the hull, so the heading changes only where
        // Snake2 writes it. Gravity is off because the pond is seen from above; Drag is what slows
        // a boat once its stick is released.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = Drag, AngularDrag = 4f, FreezeRotation = true });
        rb.Mass = 1f;
        o.Add(new BoxCollider2D { Size = BoatSize, Bounciness = 0.5f, Friction = 0.1f });

        var emo = ShellUi.Anchored("Emotion" + seat, icons, new Vector2(0.5f, 0.5f), new Vector2(40, 40), start + new Vector2(0, 52));
        var emotion = emo.Add(new EmotionIcon { icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f)) });
        // The icon sits in its own holder and not under the boat, so it does not turn with the
        // hull; the offset equals the one used to place it above.
        emo.Add(new IconAbove { target = o.Transform, offset = new Vector2(0, 52) });

        return o.Add(new Snake2
        {
            rb = rb, ship_team_overlay = overlay, player_id = seat, speed = Thrust, man = TurnRate, sound_push = Synth.Hit,
            emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet, emotion_idea = IdeaSet,
        });
    }

    static readonly Sprite[] IdeaSet =
    [
        new("applegrab/idea", 64, 64, p =>
        {
            p.FillCircle(new Vector2(32, 38), 18, Color.FromHex("#FFE14D"));
            p.FillRoundedRect(new Rect(24, 10, 16, 12), 3, Color.FromHex("#8A93A8"));
            p.Line(new Vector2(32, 58), new Vector2(32, 63), 3, Color.White);
            p.Line(new Vector2(10, 44), new Vector2(5, 48), 3, Color.White);
            p.Line(new Vector2(54, 44), new Vector2(59, 48), 3, Color.White);
        }),
    ];

    static Sprite AppleLook(string name, Color body) => new("applegrab/" + name, 96, 96, p =>
    {
        p.StrokeCircle(new Vector2(48, 46), 44, 3, Color.White.WithAlpha(0.45f));
        p.StrokeCircle(new Vector2(48, 46), 38, 2, Color.White.WithAlpha(0.3f));
        p.FillCircle(new Vector2(40, 44), 20, body);
        p.FillCircle(new Vector2(56, 44), 20, body);
        p.FillCircle(new Vector2(48, 40), 20, body);
        p.FillCircle(new Vector2(39, 51), 6, Color.White.WithAlpha(0.55f));
        p.Line(new Vector2(48, 58), new Vector2(50, 72), 4, Color.FromHex("#6B4226"));
        ReadOnlySpan<Vector2> leaf = [new(51, 64), new(66, 74), new(62, 62)];
        p.FillPolygon(leaf, Color.FromHex("#3C9A3A"));
    });

    static readonly Sprite[] AppleSprites = [AppleLook("red", Color.FromHex("#E8413C")), AppleLook("gold", Color.FromHex("#FFC83D"))];

    // Drawn facing up (heading 0): a pointed bow at the top, a square stern.
    static readonly Sprite HullSprite = new("applegrab/hull", 64, 96, p =>
    {
        ReadOnlySpan<Vector2> hull = [new(8, 6), new(56, 6), new(58, 56), new(32, 94), new(6, 56)];
        p.FillPolygon(hull, Color.White);
    });

    static readonly Sprite DeckSprite = new("applegrab/deck", 64, 96, p =>
    {
        var wood = Color.FromHex("#E9D3A8");
        ReadOnlySpan<Vector2> deck = [new(16, 14), new(48, 14), new(49, 54), new(32, 80), new(15, 54)];
        p.FillPolygon(deck, wood);
        p.Line(new Vector2(16, 36), new Vector2(48, 36), 3, Color.FromHex("#B8925E"));
        p.FillCircle(new Vector2(32, 50), 7, Color.FromHex("#1E2433").WithAlpha(0.8f));
    });

    static Sprite TeamRing(int seat, Color team) => new("applegrab/team" + seat, 64, 96, p =>
    {
        ReadOnlySpan<Vector2> hull = [new(6, 4), new(58, 4), new(60, 56), new(32, 94), new(4, 56)];
        // The modulo closes the outline by joining the last point, 4, back to point 0.
        for (int i = 0; i < hull.Length; i++) p.Line(hull[i], hull[(i + 1) % hull.Length], 5, team);
    });

    static readonly Sprite WaterSprite = new("applegrab/water", 128, 128, p =>
    {
        p.FillRect(new Rect(0, 0, 128, 128), Color.White);
        var wave = Color.White.WithAlpha(0.14f);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 3; x++)
            {
                // Odd rows shift by 20, so wave centres fall at 20, 64 and 108 in one row and at
                // 40, 84 and 128 in the next.
                float cx = 20 + x * 44 + (y % 2) * 20, cy = 16 + y * 32;
                p.Line(new Vector2(cx - 10, cy), new Vector2(cx, cy + 4), 2, wave);
                p.Line(new Vector2(cx, cy + 4), new Vector2(cx + 10, cy), 2, wave);
            }
    });

    /// <summary>
    /// The rounded corners and the inner frame's bends end within 18 pixels of the edge, inside the
    /// 24-pixel border, so stretching the middle leaves them undistorted.
    /// </summary>
    static readonly Sprite DockSprite = new("applegrab/dock", 128, 128, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 128, 128), 14, Color.White);
        p.StrokeRoundedRect(new Rect(6, 6, 116, 116), 10, 4, DockTop);
    }) { Border = new Vector4(24, 24, 24, 24) };
}

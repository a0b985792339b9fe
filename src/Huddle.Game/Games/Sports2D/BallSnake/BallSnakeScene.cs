/*
 * Declares the numbers and colours modes of the snake shooter and builds the field they share.
 * Both declarations lead to BallSnakeField.Build, which makes the GameBalls component, has GameKit
 * build the surrounding screen, and then fills the component's fields: tracks, holders, templates,
 * cannons, buttons and HUD. One flag separates the modes; it picks the ball kinds and decides
 * whether number labels, the sight and the next-ball picture exist. The finished component runs
 * the match from those references, while BallSnakeProgress polls it for the row of dots.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.BallSnake;

/// <summary>The numbers mode: a hit ball scores its number.</summary>
public static class BallSnakeScene
{
    public const string Name = "game_ballsnake";

    /// <summary>
    /// Build sits in a lambda, so the field is made only when the declaration's builder is invoked.
    /// ClearStatics goes along because GameBalls.on_restart is static and would otherwise keep its
    /// subscribers after their scene is gone.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = BallSnakeIcon.Numbers, group = GameGroups.Sports, title_key = "Game.BallSnake", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
        () => BallSnakeField.Build(Name, false), "ballsnake", GameBalls.ClearStatics);
}

/// <summary>The colours mode: a shot ball joins the snake, and three or more of a colour collapse.</summary>
public static class BallSnakeColorsScene
{
    public const string Name = "game_ballsnake_colors";

    /// <summary>
    /// Shares the builder, the "ballsnake" key and the reset with the numbers mode; the flag passed
    /// to Build is what changes the play. An edit inside Build therefore reaches both modes.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = BallSnakeIcon.Colours, group = GameGroups.Sports, title_key = "Game.BallSnakeColors", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
        () => BallSnakeField.Build(Name, true), "ballsnake", GameBalls.ClearStatics);
}

/// <summary>
/// The field both modes share: the whole screen is the game area, the tracks wind through its middle, each seat's
/// cannon stands in its corner with its score chip beside it and its fire button around it. Canvas units of the
/// 1280 x 720 reference; the field's centre is the origin of every track, snake, ball and bullet.
/// </summary>
public static class BallSnakeField
{
    /// <summary>
    /// Field, track picture and cannon corners are all laid out from these halves. TrackPicture
    /// repeats them as plain numbers (a 640 x 360 drawing with its centre at 320, 180), so a new
    /// size has to be carried over there too.
    /// </summary>
    public const float HalfWidth = 640f;
    public const float HalfHeight = 360f;
    public const float BallRadius = 21f;
    /// <summary>
    /// The radius given to the snake as its size. The picture is drawn 2.3 radii wide, 64.4 units,
    /// so it reaches a little past the 56-unit circle.
    /// </summary>
    public const float HeadRadius = 28f;
    /// <summary>
    /// Feeds both the bullet's picture and its collision radius. GameBalls adds the radii of two
    /// bullets, so they burst each other when their centres come closer than 32 units.
    /// </summary>
    public const float BulletRadius = 16f;
    /// <summary>
    /// Each snake draws one speed between the two limits when it is spawned. These values replace
    /// the much faster defaults of GameBalls.
    /// </summary>
    public const float SnakeSpeedMin = 70f;
    public const float SnakeSpeedMax = 105f;
    public const float BulletSpeed = 1500f;
    // Balls per snake: 7 to 11 (the maximum is exclusive), so a chain holds pairs to build on.
    public const int SnakeLengthMin = 7;
    public const int SnakeLengthMax = 12;
    public const float SweepSpeed = 40f;
    /// <summary>
    /// The value for a human seat; GameBalls.OnMatchBegin multiplies it by three for bots, giving
    /// 3.3.
    /// </summary>
    public const float ReloadTime = 1.1f;
    public const float CoinSpeed = 900f;
    public const float CannonSize = 120f;
    /// <summary>
    /// Distance of a cannon's centre from its screen corner. The fire ring is 154 units wide, so
    /// its 77-unit radius stays 5 units off the side and 3 off the top or bottom edge.
    /// </summary>
    static readonly Vector2 CornerInset = new(82f, 80f);
    /// <summary>Each seat's sweep: from its corner into the field, a few degrees short of the screen edges.</summary>
    static readonly (float min, float max)[] Sweeps = [(6f, 84f), (186f, 264f), (96f, 174f), (276f, 354f)];

    /// <summary>
    /// The tracks' own halves as child points; each is mirrored through the centre to make the whole track. With
    /// the right-handed layout every x is turned over.
    /// </summary>
    public static readonly Vector2[][] Tracks =
    [
        [new(-900, 20), new(-760, 20), new(-420, -170), new(-150, -120)],
        [new(-900, 150), new(-760, 150), new(-380, -70), new(-250, 190), new(-40, 150)],
        // Comes in from the top between the pause button and the top corner's score, whichever hand the layout is for.
        [new(-250, 540), new(-260, 430), new(-450, 150), new(-160, -30)],
        [new(-900, -200), new(-760, -200), new(-300, -230), new(-130, 60), new(-330, 180)],
    ];

    /// <summary>
    /// The second value is what a hit scores. Each number keeps its own colour, so the two always
    /// agree on a ball.
    /// </summary>
    public static readonly BallSnake.SegmentVariant[] NumberKinds =
    [
        new(Color.FromHex("#F25C54"), 1), new(Color.FromHex("#F7B32B"), 2), new(Color.FromHex("#4CB944"), 3),
        new(Color.FromHex("#3E8EDE"), 4), new(Color.FromHex("#9B5DE5"), 5),
    ];

    /// <summary>
    /// All four are worth 1 and their balls get no label, so colour alone tells them apart. The
    /// same array supplies what the cannons load, which keeps every loaded colour matchable on a
    /// snake.
    /// </summary>
    public static readonly BallSnake.SegmentVariant[] ColourKinds =
    [
        new(Color.FromHex("#F25C54"), 1), new(Color.FromHex("#F7D02B"), 1), new(Color.FromHex("#4CB944"), 1),
        new(Color.FromHex("#3E8EDE"), 1),
    ];

    static readonly Color Ground = Color.FromHex("#173B3F");
    static readonly Color GroundTop = Color.FromHex("#25605F");
    static readonly Color Groove = Color.FromHex("#0E2628");
    static readonly Color GrooveLine = Color.FromHex("#3F8C84");
    static readonly Color Metal = Color.FromHex("#2B3140");

    /// <summary>
    /// The GameBalls object has to exist first, because GameKit.Build takes it, and the kit in turn
    /// supplies the canvas, win screen and countdown used below.
    /// </summary>
    public static void Build(string name, bool colours)
    {
        var game = new SceneObject("BallSnake").Add(new GameBalls { mode_colors = colours });
        var kit = GameKit.Build(name, game);
        game.win_screen = kit.Win;
        game.countdown = kit.Countdown.Object;
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));
        // Read once and used for both the track points and the name of the track picture, so the
        // two agree within one build.
        bool rside = PlayerData.rside.value;

        var back = ShellUi.Stretched("Ground", kit.Canvas);
        back.Add(new GradientFill { bottom = Ground, top = GroundTop, RaycastTarget = false });
        var field = ShellUi.Anchored("Field", kit.Canvas, new Vector2(0.5f, 0.5f), new Vector2(HalfWidth * 2, HalfHeight * 2), Vector2.Zero);
        game.game_area = field.Rect();
        field.Add(new DesignFit());

        var picture = ShellUi.Anchored("Tracks", field, new Vector2(0.5f, 0.5f), new Vector2(HalfWidth * 2, HalfHeight * 2), Vector2.Zero);
        var tracks = new BallsTrajectory?[Tracks.Length];
        // The points are created as children before the BallsTrajectory is added, so the component
        // finds its track complete. With the right-handed layout a point at (-900, 20) is placed
        // at (900, 20); y is untouched.
        for (int i = 0; i < Tracks.Length; i++)
        {
            var tr = UI.Create("Track" + i, field, Vector2.Zero);
            foreach (var p in Tracks[i])
            {
                var pt = UI.Create("Point", tr, Vector2.Zero);
                pt.Rect().AnchoredPosition = new Vector2(rside ? -p.X : p.X, p.Y);
            }
            tracks[i] = tr.Add(new BallsTrajectory());
        }
        game.snake_trajectories = tracks;
        // The picture is drawn from the points the trajectories return, not from the raw Tracks
        // table, so the visible groove follows the path the snakes take.
        var paths = new List<Vector3[]>();
        foreach (var tr in tracks) paths.Add([.. tr!.GetPoints()]);
        ShellUi.Fill(picture, Color.White, TrackPicture(rside, paths));

        // Two holders, because a snake is split between them: GameBalls puts the head under Snakes
        // and hands Balls to the snake for its segments.
        var balls = UI.Create("Balls", field, Vector2.Zero);
        var snakes = UI.Create("Snakes", field, Vector2.Zero);
        game.balls_holder = balls.Transform;
        game.snakes_holder = snakes.Transform;
        game.snake_variants = colours ? ColourKinds : NumberKinds;
        game.snake_heads = BallSnakeArt.Heads;
        game.snake_speed_min = SnakeSpeedMin;
        game.snake_speed_max = SnakeSpeedMax;
        game.snake_length_min = SnakeLengthMin;
        game.snake_length_max = SnakeLengthMax;
        game.sound_bounds = Synth.Pop;
        game.snake_template = SnakeTemplate(colours);

        // Indexed by player count, 0 to 4. A seat's cannon joins each group up to its own index:
        // seat 2 goes into groups 0, 1 and 2, so group 2 ends with seats 2 and 3, the ones a
        // two-player game leaves empty. Group 4 stays empty.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            // Cannon and button are stored under the same seat index. GameBalls.Tick takes the
            // control by seat and then the cannon by the control's player_id, so the three have to
            // match.
            var cannon = BuildCannon(field, seat, colours, out var push);
            game.players[seat] = cannon;
            game.controls[seat] = push;
            for (int n = 0; n <= seat; n++) hidden[n]!.objects.Add(cannon.Object);
        }
        game.hidden_when_players_count = hidden;

        BuildHud(kit, game);
    }

    /// <summary>
    /// The mirrored layout gets its own sprite name, so the two drawings are never mistaken for
    /// each other. Halving and shifting turns canvas (-380, -70) into pixel (130, 145).
    /// </summary>
    static Sprite TrackPicture(bool rside, List<Vector3[]> paths) => new("ballsnake/tracks" + (rside ? "-r" : ""), 640, 360, p =>
    {
        // Drawn at half size: two canvas units a pixel.
        static Vector2 Px(Vector3 v) => new(v.X / 2f + 320f, v.Y / 2f + 180f);
        // All grooves are painted before any line, so where tracks cross, a later groove can't
        // cover an earlier track's line. The circles are translucent and darken where they
        // overlap.
        foreach (var path in paths)
            for (int i = 0; i < path.Length; i++) p.FillCircle(Px(path[i]), 12f, Groove.WithAlpha(0.35f));
        // Starts at 1 because each line joins a point to the one before it; a path of one point
        // draws none.
        foreach (var path in paths)
            for (int i = 1; i < path.Length; i++) p.Line(Px(path[i - 1]), Px(path[i]), 2.5f, GrooveLine.WithAlpha(0.6f));
    });

    /// <summary>
    /// Nests the parts: the head's template carries those for the balls, the collapse ring and the
    /// coin, so GameBalls needs only the one returned here.
    /// </summary>
    static Template SnakeTemplate(bool colours)
    {
        var ball = new Template("BallSnakeBall", () =>
        {
            var o = UI.Create("Ball", null, new Vector2(BallRadius * 2, BallRadius * 2));
            var img = o.Add(new Image { Sprite = BallSnakeArt.Ball, RaycastTarget = false });
            // Stays null in the colours mode, and the segment is then handed no label to write a
            // number on.
            Text? value = null;
            if (!colours) value = ShellUi.Plain(o, "Value", "", new Vector2(0.5f, 0.5f), new Vector2(BallRadius * 2, BallRadius * 2), new Vector2(0, 1), 24, ShellUi.Light);
            o.Add(new BallSnakeSegment { size = BallRadius, image = img, text_value = value, sound_bounce = Synth.Click });
            return o;
        });
        var burst = new Template("BallSnakeCollapse", () =>
        {
            var o = UI.Create("Collapse", null, new Vector2(BallRadius * 3, BallRadius * 3));
            var img = o.Add(new Image { Sprite = UISprites.Ring, RaycastTarget = false });
            o.Add(new BallsCCollapseEffect { ps = img, sound_effect = Synth.Pop });
            // Lets the effect clear itself at a restart. Ball and head go without this component;
            // GameBalls.OnRestart destroys the snakes from its own list.
            o.Add(new BallDestroyOnRestart());
            return o;
        });
        var coin = new Template("BallSnakeCoin", () =>
        {
            var o = UI.Create("Coin", null, new Vector2(26, 26));
            var img = o.Add(new Image { Sprite = BallSnakeArt.Coin, RaycastTarget = false });
            o.Add(new BallsCCoin { ps = img, speed = CoinSpeed, clip_done = Synth.Click });
            o.Add(new BallDestroyOnRestart());
            return o;
        });
        return new Template("BallSnakeHead", () =>
        {
            var o = UI.Create("Snake", null, new Vector2(HeadRadius * 2.3f, HeadRadius * 2.3f));
            // Only a starting picture: GameBalls.SpawnSnake draws one of the heads and passes it
            // to the snake's Init.
            var head = o.Add(new Image { Sprite = BallSnakeArt.Heads[0], RaycastTarget = false });
            o.Add(new BallSnake
            {
                head = head, size = HeadRadius, segment_template = ball, segment_size = BallRadius, collapse_effect = burst,
                coins_effect = coin, sound_bounce = Synth.Hit,
            });
            return o;
        });
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so this template is already set
    /// when Bullet, which refers to it, is created.
    /// </summary>
    static readonly Template BulletExplosion = new("BallSnakeBurst", () =>
    {
        var o = UI.Create("Burst", null, new Vector2(BulletRadius * 3, BulletRadius * 3));
        var img = o.Add(new Image { Sprite = UISprites.Circle, RaycastTarget = false });
        o.Add(new BallBurst { image = img });
        o.Add(new BallDestroyOnRestart());
        return o;
    });

    /// <summary>
    /// One template serves all four cannons. Picture and radius both come from BulletRadius, so
    /// what is seen is also what collides.
    /// </summary>
    static readonly Template Bullet = new("BallSnakeBullet", () =>
    {
        var o = UI.Create("Bullet", null, new Vector2(BulletRadius * 2, BulletRadius * 2));
        var img = o.Add(new Image { Sprite = BallSnakeArt.Ball, RaycastTarget = false });
        o.Add(new BallBullet { img = img, radius = BulletRadius, explosion_template = BulletExplosion });
        o.Add(new BallDestroyOnRestart());
        return o;
    });

    /// <summary>
    /// Builds one seat's corner. Tube, band, sight, next ball, loaded ball and flash all hang under
    /// Barrel along its +x axis, so turning that single transform, the one given to BallCannon,
    /// swings them together. Base, hub, seat label and chip hang beside it and stay upright.
    /// </summary>
    static BallCannon BuildCannon(SceneObject field, int seat, bool colours, out ControlPush push)
    {
        var place = SeatLayout.Of(seat);
        var colour = SeatLayout.ColourOf(seat);
        // Maps the 0 to 1 anchor to a field corner, then steps inwards. Anchor (0, 0) with an
        // inward direction of (1, 1) gives (-640 + 82, -360 + 80) = (-558, -280).
        var corner = new Vector2((place.Anchor.X * 2 - 1) * HalfWidth, (place.Anchor.Y * 2 - 1) * HalfHeight) + place.Inward * CornerInset;
        var o = ShellUi.Anchored("Cannon" + seat, field, new Vector2(0.5f, 0.5f), new Vector2(CannonSize, CannonSize), corner);

        // The fire button: a ring around the cannon (a bot's is hidden).
        var button = ShellUi.Anchored("Button", o, new Vector2(0.5f, 0.5f), new Vector2(CannonSize + 34, CannonSize + 34), Vector2.Zero);
        var ring = ShellUi.Fill(button, colour.WithAlpha(0.55f), UISprites.Ring, raycast: true);
        push = button.Add(new ControlPush { player_id = seat, image = ring, color_normal = colour.WithAlpha(0.55f), color_pressed = Color.Lerp(colour, Color.White, 0.6f) });

        ShellUi.Fill(ShellUi.Anchored("Base", o, new Vector2(0.5f, 0.5f), new Vector2(CannonSize, CannonSize), Vector2.Zero), colour, BallSnakeArt.Base);
        var barrel = ShellUi.Anchored("Barrel", o, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        // The offset of 37 is half the tube's length of 74, so it begins at the cannon's centre,
        // and the hub added later covers that end.
        ShellUi.Fill(ShellUi.Anchored("Tube", barrel, new Vector2(0.5f, 0.5f), new Vector2(74, 34), new Vector2(37, 0)), Metal, UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Band", barrel, new Vector2(0.5f, 0.5f), new Vector2(10, 38), new Vector2(66, 0)), colour);
        RectTransform? sight = null;
        if (colours)
        {
            var s = UI.Create("Sight", barrel);
            // The pivot is the left middle, so the sight runs from 48 to 148 units along the
            // barrel, and a change of length would move only its far end.
            s.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(100, 6));
            ShellUi.Fill(s, Color.White.WithAlpha(0.35f));
            s.SetActive(false);
            sight = s.Rect();
        }
        // The next ball waits in the tube behind the loaded one, smaller, so the cannon shows one loaded colour and
        // the queue behind it (a second ball on the score chip read as a second loaded colour).
        Image? next = null;
        if (colours)
        {
            var n = ShellUi.Anchored("Next", barrel, new Vector2(0.5f, 0.5f), new Vector2(20, 20), new Vector2(50, 0));
            next = ShellUi.Fill(n, Color.White, BallSnakeArt.Ball);
        }
        var muzzle = ShellUi.Anchored("Loaded", barrel, new Vector2(0.5f, 0.5f), new Vector2(28, 28), new Vector2(82, 0));
        // White in the colours mode, so that a tint put on it shows true. In the numbers mode the
        // ball takes a third of the seat's colour here, and the cannon is not given the image to
        // recolour.
        var loadedImg = ShellUi.Fill(muzzle, colours ? Color.White : Color.Lerp(Color.White, colour, 0.35f), BallSnakeArt.Ball);
        var flash = ShellUi.Anchored("Flash", barrel, new Vector2(0.5f, 0.5f), new Vector2(46, 46), new Vector2(86, 0));
        var flashImg = ShellUi.Fill(flash, Color.White, UISprites.Circle);
        flash.SetActive(false);
        var flashFx = flash.Add(new MuzzleFlash { image = flashImg });
        ShellUi.Fill(ShellUi.Anchored("Hub", o, new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero), Metal, UISprites.Circle);
        ShellUi.Plain(o, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(50, 30), Vector2.Zero, 20, ShellUi.Light);

        // The score chip beside the cannon, along the screen edge, with the ammunition row under the number.
        var chip = ShellUi.Anchored("Chip", o, new Vector2(0.5f, 0.5f), new Vector2(150, 74), new Vector2(place.Inward.X * 165f, place.Inward.Y * -24f));
        ShellUi.Fill(chip, ShellUi.PanelDark.WithAlpha(0.9f), UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Bar", chip, new Vector2(0.5f, 1f), new Vector2(130, 6), new Vector2(0, -6)), colour);
        var score = ShellUi.Plain(chip, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(140, 44), new Vector2(0, 10), 38, ShellUi.Light);
        // Placed on the field side of the chip: 52 units is just more than the chip's half height
        // of 37 plus the label's 12, so they don't overlap.
        var keys = ShellUi.Plain(chip, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(170, 24),
            new Vector2(0, place.Inward.Y * 52f), 17, ShellUi.Light);
        keys.Object.SetActive(keys.Value.Length > 0);
        var ammo = ShellUi.Anchored("Ammo", chip, new Vector2(0.5f, 0.5f), new Vector2(16, 16), new Vector2(-48, -22));
        var ammoImg = ShellUi.Fill(ammo, Color.White, BallSnakeArt.Ammo);

        var emo = ShellUi.Anchored("Emotion", o, new Vector2(0.5f, 0.5f), new Vector2(46, 46), new Vector2(place.Inward.X * 62f, place.Inward.Y * 62f));
        // Starts fully transparent, so no white square shows before an emotion is set.
        var emoImg = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var icon = emo.Add(new EmotionIcon { icon = emoImg });

        // Taken by seat index, so the order of Sweeps has to follow the corners SeatLayout gives
        // the seats; otherwise a barrel would sweep off the screen.
        var (min, max) = Sweeps[seat];
        // Even seats start turning one way and odd seats the other. In the numbers mode
        // fire_ready_img, fire_next_img and fire_sov are null, so BallCannon has to do without
        // them.
        return o.Add(new BallCannon
        {
            min_angle = min, max_angle = max, speed = SweepSpeed, default_rotation = seat % 2 == 0 ? 1f : -1f,
            fire_ready = muzzle, fire_ready_img = colours ? loadedImg : null, fire_next_img = next, fire_sov = sight,
            bullet_template = Bullet, bullet_speed = BulletSpeed, template_ammo = ammoImg, cannon = barrel.Transform,
            scores_text = score, emotion_icon = icon, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
            reload_timeout = ReloadTime, fire_effect = flashFx, sound_fire = Synth.Whoosh, SeatColour = colour,
        });
    }

    static void BuildHud(GameKit kit, GameBalls game)
    {
        // Which snake of the game is on: one dot per snake at the top.
        var dots = ShellUi.Anchored("Snakes", kit.Canvas, new Vector2(0.5f, 0f), new Vector2(120, 30), new Vector2(0, 22));
        // The number of dots is fixed here from snakes_limit, so the limit has to be set before
        // the HUD is built.
        var imgs = new Image[game.snakes_limit];
        // Centres the row whatever its length: three dots land at -34, 0 and 34.
        for (int i = 0; i < imgs.Length; i++)
            imgs[i] = ShellUi.Fill(ShellUi.Anchored("Dot" + i, dots, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2((i - (imgs.Length - 1) / 2f) * 34f, 0)), Color.White, BallSnakeArt.Ball);
        dots.Add(new BallSnakeProgress { game = game, dots = imgs });

        // Two against two: each team's total at the top, in its first seat's colour.
        var teams = new List<SceneObject?>();
        var left = new List<Text?>();
        var right = new List<Text?>();
        // Side 0 takes the colour of seat 0 and side 1 that of seat 1. GameBalls.UpdateScores adds
        // seats 0 and 3 for the left and 1 and 2 for the right, so each colour belongs to a seat
        // of its team.
        for (int side = 0; side < 2; side++)
        {
            var chip = ShellUi.Anchored("Team" + side, kit.Canvas, new Vector2(0.5f, 1f), new Vector2(110, 60), new Vector2((side == 0 ? -1 : 1) * 150f, -34));
            ShellUi.Fill(chip, SeatLayout.ColourOf(side).WithAlpha(0.9f), UISprites.RoundedPanel);
            var t = ShellUi.Plain(chip, "Sum", "0", new Vector2(0.5f, 0.5f), new Vector2(110, 50), Vector2.Zero, 40, ShellUi.Light);
            (side == 0 ? left : right).Add(t);
            // Hidden until GameBalls.OnMatchBegin finds a two against two match and switches the
            // chips on.
            chip.SetActive(false);
            teams.Add(chip);
        }
        game.visible_when_2vs2 = [.. teams];
        game.scores_2vs2_left = [.. left];
        game.scores_2vs2_right = [.. right];
    }
}

/// <summary>Lights one dot for each snake sent since the restart.</summary>
public sealed class BallSnakeProgress : Component
{
    public GameBalls? game;
    public Image[] dots = [];
    /// <summary>
    /// No real count is -1, so the first LateTick with a game always paints the dots.
    /// </summary>
    int shown = -1;

    public override void LateTick()
    {
        // Polls the count and repaints only when it changes. A restart that goes from one snake
        // back to one is not noticed, and needs no repaint.
        if (game == null || game.SnakesCount == shown) return;
        shown = game.SnakesCount;
        for (int i = 0; i < dots.Length; i++) dots[i].Color = i < shown ? ShellUi.Accent : Color.White.WithAlpha(0.25f);
    }
}

/*
 * Assembles the gun hockey scene in code and hands its pieces to one GameHockey component, which
 * shares them with the guns, bullets and buttons. Build makes the game and its kit first, since
 * the field, the rink and the score panels all take sizes or parents from them. It then fills the
 * game's fields with the puck, bullet templates, six guns, four buttons and the score texts.
 * Anything that moves in play sits under the scaled field and works in field units, while buttons
 * and scores sit on the canvas in canvas units.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.GunHockey;

/// <summary>
/// The gun hockey scene: a rink across the screen, each side's guns behind its goal line, the puck in the middle,
/// each seat's fire button in its corner and a score per side at the top. The field is drawn in its own units
/// (the goal lines at x = ±157, the walls at y = ±150) and scaled up to the screen.
/// </summary>
public static class GunHockeyScene
{
    public const string Name = "game_gunhockey";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = GunHockeyIcon.Picture, group = GameGroups.Sports, title_key = "Game.GunHockey", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
        Build, "gunhockey");

    /// <summary>Canvas units per field unit.</summary>
    public const float Scale = 2.25f;
    /// <summary>
    /// Degrees per second, passed to HockeyGun.man. A full turn takes 360 / 150 = 2.4 seconds, and
    /// as a gun reloads once per turn, this also sets the rate of fire.
    /// </summary>
    public const float GunTurn = 150f;
    /// <summary>
    /// Field units per second, because HockeyBullet moves its local position under the field. A
    /// shot straight ahead leaves the muzzle at 212 - 34 = 178 from the centre line and reaches it
    /// in about 0.77 seconds.
    /// </summary>
    public const float BulletSpeed = 230f;
    /// <summary>
    /// Distance from the centre line, without a sign; Build multiplies it by -1 or 1 for the side.
    /// </summary>
    public const float GunX = 212f;
    public const float GunY = 78f;
    const float ButtonSize = 130f;
    static readonly Vector2 ButtonInset = new(95f, 90f);

    static readonly Color Ice = Color.FromHex("#E9F3FA");
    static readonly Color IceEdge = Color.FromHex("#C4DAEA");
    static readonly Color Line = Color.FromHex("#E2504A");
    static readonly Color Board = Color.FromHex("#2C3E63");
    static readonly Color Red = Color.FromHex("#E8413C");
    static readonly Color Green = Color.FromHex("#3DBE55");

    public static void Build()
    {
        // The rink is laid out from this component's max_x, max_y and score_x, so a change to
        // those must be made before the field is created below.
        var game = new SceneObject("GunHockey").Add(new GameHockey());
        var kit = game.BuildKit(Name);
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));
        bool rside = PlayerData.rside.value;
        // The game gets the same flag that sets leftSign here, so its idea of the sides agrees
        // with where the guns, bays and scores are put.
        game.rside = rside;
        // Side 0 plays from the left unless the layout is turned over.
        float leftSign = rside ? 1f : -1f;

        ShellUi.Fill(ShellUi.Stretched("Backdrop", kit.Canvas), ShellUi.Background);
        var field = UI.Create("Field", kit.Canvas, new Vector2(game.max_x * 2, game.max_y * 2));
        field.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
        field.Add(new DesignFit());
        DrawRink(field, game, leftSign);

        // Shots are parented here so that they inherit the field's scale and frame. Created after
        // the rink and before the puck and guns, the holder draws over the ice and under both of
        // them.
        var bullets = UI.Create("Bullets", field, Vector2.Zero);
        game.bullets_holder = bullets.Transform;
        game.bullet_template_red = BulletTemplate("Red", Red, 8f, 1f);
        game.bullet_template_green = BulletTemplate("Green", Green, 8f, 1f);
        game.bullet_big_template_red = BulletTemplate("BigRed", Red, 12f, 1.6f);
        game.bullet_big_template_green = BulletTemplate("BigGreen", Green, 12f, 1.6f);
        game.sound_fire = Synth.Whoosh;
        game.sound_explosion = Synth.Pop;
        game.sound_collision = Synth.Click;
        game.sound_collision_ball = Synth.Hit;
        game.sound_collision_ball_bullet = Synth.Hit;

        // ball_size is a radius, hence the doubling for the picture's width and height.
        var puck = ShellUi.Anchored("Puck", field, new Vector2(0.5f, 0.5f), new Vector2(GameHockey.ball_size * 2, GameHockey.ball_size * 2), Vector2.Zero);
        ShellUi.Fill(puck, Color.FromHex("#20242E"), PuckSprite);
        game.ball = puck.Transform;

        // Guns: entries 0 to 3 for the seats, 4 and 5 for two seats (and 4 for the lone left player of three).
        for (int entry = 0; entry < 6; entry++)
        {
            // Entries 4 and 5 map back to seats 0 and 1, so those seats each have two guns: one
            // off centre and one in the middle.
            int seat = entry < 4 ? entry : entry - 4;
            bool left = Seats.SideOf(seat) == 0;
            // The sign of the gun's x. With rside false leftSign is -1, so a side 0 gun stands at
            // x = -212 and a side 1 gun at x = 212.
            float sx = left ? leftSign : -leftSign;
            float y = entry >= 4 ? 0f : (seat == 1 || seat == 3 ? GunY : -GunY);
            // Mirror images turn opposite ways, so no side or corner has the better sweep.
            bool ccw = (sx < 0f) == (y <= 0f);
            var g = Gun(field, entry, seat, new Vector2(sx * GunX, y), sx, ccw);
            game.players[entry] = g;
            // The gun looks up its bot skill through the match, and Restart already needs it to
            // pick the reload time, so it must be set before a round starts.
            g.match = game;
            // The middle guns start hidden so they don't stand beside the four corner guns;
            // HockeyGun.Restart shows a gun again and Hide puts it away.
            if (entry >= 4) g.Object.SetActive(false);
        }

        // Indexed by the number of players, 0 to 4: each group lists the buttons to hide at that
        // count.
        var hidden = new SceneObjectsGroup?[5];
        // Every slot gets a group, even slot 4, which stays empty because no button is hidden with
        // four players.
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var zone = Button(kit.Canvas, seat, out var push);
            game.controls[seat] = push;
            // Seat s is unused at every count from 0 to s. Seat 2, for example, goes into groups
            // 0, 1 and 2, so group 2 ends up with the buttons of seats 2 and 3.
            for (int n = 0; n <= seat; n++) hidden[n]!.objects.Add(zone);
        }
        game.hidden_when_players_count = hidden;
        BuildHud(kit, game, leftSign);
    }

    static void DrawRink(SceneObject field, GameHockey game, float leftSign)
    {
        float w = game.max_x * 2, h = game.max_y * 2;
        // Twelve units larger than the ice drawn over it, which leaves a rim of 6 on each side.
        ShellUi.Fill(ShellUi.Anchored("Boards", field, new Vector2(0.5f, 0.5f), new Vector2(w + 12, h + 12), Vector2.Zero), Board, UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Ice", field, new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero), Color.White, RinkSprite);
        ShellUi.Fill(ShellUi.Anchored("Centre", field, new Vector2(0.5f, 0.5f), new Vector2(2.5f, h), Vector2.Zero), Line.WithAlpha(0.8f));
        ShellUi.Fill(ShellUi.Anchored("Circle", field, new Vector2(0.5f, 0.5f), new Vector2(90, 90), Vector2.Zero), Line.WithAlpha(0.7f), UISprites.Ring);
        for (int s = -1; s <= 1; s += 2)
        {
            // The goal line, a net strip behind it and the guns' bay beyond.
            ShellUi.Fill(ShellUi.Anchored("Goal" + s, field, new Vector2(0.5f, 0.5f), new Vector2(4, h), new Vector2(s * game.score_x, 0)), Line);
            // The strip is 14 wide and centred 9 behind the line, so it runs from 2 to 16: it
            // starts where the 4 wide goal line ends and stops where the bay begins.
            ShellUi.Fill(ShellUi.Anchored("Net" + s, field, new Vector2(0.5f, 0.5f), new Vector2(14, h), new Vector2(s * (game.score_x + 9), 0)), Board.WithAlpha(0.18f));
            // The bay spans score_x + 16 to max_x and is centred on the middle of that span. Its
            // tint is side 0's colour where s matches leftSign, so it follows a turned layout.
            ShellUi.Fill(ShellUi.Anchored("Bay" + s, field, new Vector2(0.5f, 0.5f), new Vector2(game.max_x - game.score_x - 16, h), new Vector2(s * (game.score_x + 16 + (game.max_x - game.score_x - 16) / 2), 0)),
                Color.Lerp(IceEdge, SeatLayout.ColourOf(s == (int)leftSign ? 0 : 1), 0.18f).WithAlpha(0.7f));
            ShellUi.Fill(ShellUi.Anchored("Dot" + s, field, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(s * 80, 0)), Line.WithAlpha(0.5f), UISprites.Circle);
        }
    }

    static Template BulletTemplate(string name, Color colour, float radius, float mass) => new("GunHockeyBullet" + name, () =>
    {
        var o = UI.Create("Bullet", null, new Vector2(radius * 2, radius * 2));
        var img = o.Add(new Image { Sprite = UISprites.Circle, Color = colour, RaycastTarget = false });
        ShellUi.Fill(ShellUi.Anchored("Shine", o, new Vector2(0.5f, 0.5f), new Vector2(radius * 0.8f, radius * 0.8f), new Vector2(-radius * 0.3f, radius * 0.3f)), Color.White.WithAlpha(0.7f), UISprites.Circle);
        // All the shots share one speed; the big ones differ in radius and mass alone. The image
        // is passed on because Explode copies its colour to the burst.
        o.Add(new HockeyBullet { image = img, speed = BulletSpeed, radius = radius, mass = mass, explosion_effect = Burst });
        return o;
    });

    /// <summary>
    /// GunBurst scales the disc from 0.6 to 2.4, so it grows from 14.4 to 57.6 units over 0.4
    /// seconds. Its colour is set by Explode after the instance is made, and the object is
    /// destroyed after 1 second, once the fade is over.
    /// </summary>
    static readonly Template Burst = new("GunHockeyBurst", () =>
    {
        var o = UI.Create("Burst", null, new Vector2(24, 24));
        var img = o.Add(new Image { Sprite = UISprites.Circle, RaycastTarget = false });
        o.Add(new GunBurst { image = img });
        return o;
    });

    static HockeyGun Gun(SceneObject field, int entry, int seat, Vector2 at, float sx, bool counterClockwise)
    {
        var colour = SeatLayout.ColourOf(seat);
        // The gun's own +y faces the other side's goal; its body turns inside that frame.
        var o = ShellUi.Anchored("Gun" + entry, field, new Vector2(0.5f, 0.5f), new Vector2(44, 44), at);
        // Turning +y by -90 degrees points it along +x, so a gun on the left faces right; +90 does
        // the reverse. This outer object never turns in play, and the bot measures the puck's
        // direction in its frame.
        o.Rect().RotationZ = sx < 0f ? -90f : 90f;
        var body = ShellUi.Anchored("Body", o, new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero);
        // The barrel reaches from 2 to 36 along +y, so the shot's start at 34 lies just inside its
        // tip. Keep fire_start_offset and the flash in step if its length changes.
        ShellUi.Fill(ShellUi.Anchored("Barrel", body, new Vector2(0.5f, 0.5f), new Vector2(11, 34), new Vector2(0, 19)), Board, UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Turret", body, new Vector2(0.5f, 0.5f), new Vector2(28, 28), Vector2.Zero), colour, UISprites.Circle);
        var marker = ShellUi.Anchored("Loaded", body, new Vector2(0.5f, 0.5f), new Vector2(9, 9), new Vector2(0, 31));
        ShellUi.Fill(marker, ShellUi.Accent, UISprites.Circle);
        var flash = ShellUi.Anchored("Flash", body, new Vector2(0.5f, 0.5f), new Vector2(18, 18), new Vector2(0, 38));
        var flashImg = ShellUi.Fill(flash, Color.White, UISprites.Circle);
        // Hidden until GunFlash.Play shows it; its Tick hides it again once the fade has run out.
        flash.SetActive(false);
        var fx = flash.Add(new GunFlash { image = flashImg });
        var label = ShellUi.Plain(o, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(34, 16), Vector2.Zero, 10, ShellUi.Light);
        // Upright whichever way the gun faces.
        label.Object.Rect().RotationZ = sx < 0f ? 90f : -90f;

        // Attached to the fixed outer object, not the body, so it stays behind the gun while the
        // barrel sweeps round.
        var emo = ShellUi.Anchored("Emotion", o, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(0, -30));
        emo.Rect().RotationZ = sx < 0f ? 90f : -90f;
        var emoImg = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var icon = emo.Add(new EmotionIcon { icon = emoImg });

        var gun = o.Add(new HockeyGun
        {
            reload_marker = marker, fire_ps = fx, dir = counterClockwise, man = GunTurn, fire_start_offset = 34f,
            emotion_icon = icon, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet, seat = seat,
        });
        // The turret picture is what the gun turns: the whole body turns with it.
        gun.body = body.Add(new Image { Color = Color.White.WithAlpha(0f), RaycastTarget = false });
        return gun;
    }

    static SceneObject Button(SceneObject canvas, int seat, out ControlPush push)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatLayout.Anchored("Seat" + seat, canvas, seat, new Vector2(ButtonSize, ButtonSize), ButtonInset);
        // The picture takes raycasts so that the pointer can hit the button.
        var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
        push = zone.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
        ShellUi.Label(zone, "Fire", "GunHockey.Fire", new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, 40), new Vector2(0, 14), 28, ShellUi.Light);
        ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(ButtonSize + 30, 26), new Vector2(0, -22), 16, ShellUi.Ink);
        return zone;
    }

    static void BuildHud(GameKit kit, GameHockey game, float leftSign)
    {
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? leftSign : -leftSign;
            var chip = ShellUi.Anchored("Score" + side, kit.Canvas, new Vector2(0.5f, 1f), new Vector2(110, 64), new Vector2(sx * 170f, -42));
            ShellUi.Fill(chip, ShellUi.PanelDark, UISprites.RoundedPanel);
            ShellUi.Fill(ShellUi.Anchored("Bar", chip, new Vector2(0.5f, 0f), new Vector2(90, 6), new Vector2(0, 8)), SeatLayout.ColourOf(side));
            var text = ShellUi.Plain(chip, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(110, 56), new Vector2(0, 4), 46, ShellUi.Light);
            // Texts follow the side, not the screen position: text_scores1 belongs to side 0 even
            // when the layout puts it on the right.
            if (side == 0) game.text_scores1 = text;
            else game.text_scores2 = text;
        }
        var delay = ShellUi.Anchored("GoalDelay", kit.Overlay, new Vector2(0.5f, 0.5f), new Vector2(380, 110), new Vector2(0, 40));
        ShellUi.Fill(delay, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Label(delay, "Text", "GunHockey.Goal", new Vector2(0.5f, 0.5f), new Vector2(360, 100), Vector2.Zero, 60, ShellUi.Ink);
        var wait = delay.Add(new RealTimeDelay { delay = 1.3f, pause = kit.Pause });
        // The next round starts from the end of this delay, so the goal banner also times the
        // pause between rounds.
        wait.on_end.Add(game.StartRound);
        // Starts hidden; the game holds it as score_delay to show it when needed.
        delay.SetActive(false);
        game.score_delay = delay;
    }

    static readonly Sprite RinkSprite = new("gunhockey/rink", 256, 128, p => p.FillGradientRect(new Rect(0, 0, 256, 128), IceEdge, Ice));

    /// <summary>
    /// Painted white and grey because the dark puck colour is applied as a tint where the sprite is
    /// used.
    /// </summary>
    static readonly Sprite PuckSprite = new("gunhockey/puck", 96, 96, p =>
    {
        var c = new Vector2(48, 48);
        p.FillCircle(c, 47, Color.White);
        p.StrokeCircle(c, 36, 4, new Color(0.55f, 0.55f, 0.6f));
        p.FillCircle(c + new Vector2(-12, 14), 8, new Color(1f, 1f, 1f, 0.5f));
    });
}

/// <summary>The game's picture on its menu card: two guns and the puck between them.</summary>
public static class GunHockeyIcon
{
    /// <summary>
    /// The two barrels are point mirrors about the puck's centre at (32, 32): (24, 38) against (40,
    /// 26).
    /// </summary>
    public static readonly Sprite Picture = new("games/gunhockey-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(12, 32), 9, Color.FromHex("#E8413C"));
        p.Line(new Vector2(12, 32), new Vector2(24, 38), 5, ShellUi.Ink);
        p.FillCircle(new Vector2(52, 32), 9, Color.FromHex("#3DBE55"));
        p.Line(new Vector2(52, 32), new Vector2(40, 26), 5, ShellUi.Ink);
        p.FillCircle(new Vector2(32, 32), 8, Color.White);
        p.FillCircle(new Vector2(28, 36), 3, Color.FromHex("#E8413C"));
    });
}

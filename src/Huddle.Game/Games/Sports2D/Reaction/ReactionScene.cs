/*
 * Declares the reaction game for the catalogue and builds its scene in code. Build creates the
 * GameReaction first, then makes each seat's button, score, block clock and arm and stores them in
 * the game's arrays under the seat index. The coin, the bomb and the delay object come last and
 * start inactive; the game switches them on during play. The sprites are drawn by the static
 * fields, mostly in white where Build gives them their colour.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Reaction;

/// <summary>
/// The reaction scene: a round table in the middle where the coin or the bomb comes out, each seat's button
/// and points at its corner, and each seat's arm reaching from its corner to the middle.
/// </summary>
public static class ReactionScene
{
    public const string Name = "game_reaction";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = ReactionIcon.Picture, group = GameGroups.Quick, title_key = "Reaction.Title", controls = GameControlType.CONTROL_BUTTON },
        Build, "reaction");

    // Turn timing on the table; quicker than the component defaults so a party game keeps moving.
    const float WaitMin = 3f;
    /// <summary>
    /// Build passes both wait bounds to the game in place of its defaults of 5 and 15 s.
    /// </summary>
    const float WaitMax = 9f;
    /// <summary>
    /// Slightly longer than the 2 s a hand needs to slide back (300 units at 150 per second), so
    /// the slide can finish before Resume resets the hands. Change the two together.
    /// </summary>
    const float ScoreDelay = 2.2f;

    // Layout, in canvas units.
    const float TableSize = 380f;
    const float PrizeSize = 96f;
    const float ButtonSize = 140f;
    static readonly Vector2 ButtonInset = new(110f, 110f);
    /// <summary>
    /// Distance from the middle of the table to the centre of an outstretched palm.
    /// </summary>
    const float HandReach = 62f;
    const float ArmLength = 520f;
    const float PalmSize = 110f;

    static readonly Color TableColour = Color.FromHex("#6B4A2F");
    static readonly Color TableRim = Color.FromHex("#4A3120");
    static readonly Color Skin = Color.FromHex("#F2C9A0");

    /// <summary>
    /// White, so that Build can tint it with Skin. The four fingers start 18 units apart and are 15
    /// wide, which leaves gaps of 3, and the middle two are 10 longer. The polygon is the thumb.
    /// </summary>
    static readonly Sprite Palm = new("reaction/palm", 128, 128, p =>
    {
        p.FillCircle(new Vector2(64, 46), 34, Color.White);
        for (int i = 0; i < 4; i++) p.FillRoundedRect(new Rect(30 + i * 18, 54, 15, i is 1 or 2 ? 70 : 60), 7, Color.White);
        p.FillPolygon([new Vector2(26, 28), new Vector2(38, 40), new Vector2(14, 76), new Vector2(4, 66)], Color.White);
    });

    /// <summary>
    /// Carries its own colours, so Build fills it with plain white. The star alternates tips 30
    /// units from the centre with notches about 11 away, which gives four points.
    /// </summary>
    static readonly Sprite Coin = new("reaction/coin", 128, 128, p =>
    {
        p.FillCircle(new Vector2(64, 64), 62, Color.FromHex("#C98A0B"));
        p.FillCircle(new Vector2(64, 64), 54, Color.FromHex("#F6C431"));
        p.StrokeCircle(new Vector2(64, 64), 40, 5, Color.FromHex("#D99A12"));
        ReadOnlySpan<Vector2> star = [new(64, 94), new(72, 72), new(94, 64), new(72, 56), new(64, 34), new(56, 56), new(34, 64), new(56, 72)];
        p.FillPolygon(star, Color.FromHex("#FFF1B0"));
    });

    static readonly Sprite Bomb = new("reaction/bomb", 128, 128, p =>
    {
        p.FillCircle(new Vector2(58, 54), 48, Color.FromHex("#262833"));
        p.FillCircle(new Vector2(42, 70), 12, Color.FromHex("#5A5E70"));
        p.FillRoundedRect(new Rect(80, 86, 20, 18), 4, Color.FromHex("#4A4D5C"));
        p.Line(new Vector2(92, 102), new Vector2(106, 116), 5, Color.FromHex("#C9A46A"));
        p.FillCircle(new Vector2(110, 118), 9, Color.FromHex("#FF8A1F"));
        p.FillCircle(new Vector2(110, 118), 4, Color.FromHex("#FFE36B"));
    });

    /// <summary>
    /// One white disc serves both the rim and the top of the table, each with its own tint.
    /// </summary>
    static readonly Sprite Disc = new("reaction/disc", 512, 512, p => p.FillCircle(new Vector2(256, 256), 255, Color.White));

    /// <summary>
    /// Face of the block timer. The twelve marks stand 30 degrees apart and run from radius 40 to
    /// 48, inside the ring at 54; the moving arrow is a separate object.
    /// </summary>
    static readonly Sprite Clock = new("reaction/clock", 128, 128, p =>
    {
        p.FillCircle(new Vector2(64, 64), 62, new Color(0.08f, 0.09f, 0.14f, 0.78f));
        p.StrokeCircle(new Vector2(64, 64), 54, 6, Color.White);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(new Vector2(64, 64) + d * 40, new Vector2(64, 64) + d * 48, 3, Color.White);
        }
    });

    public static void Build()
    {
        var game = new GameReaction
        {
            time_min = WaitMin,
            time_max = WaitMax,
            sound_score = Synth.Chime,
            sound_lose = Synth.Explosion,
            sound_spawn = Synth.Pop,
        };
        var kit = game.BuildKit(Name);
        var screen = ShellUi.Stretched("Field", kit.Canvas);
        ShellUi.Fill(screen, ShellUi.Background);

        // The rim disc is 24 units wider than the top, so a border of 12 shows all round.
        var table = ShellUi.Anchored("Table", screen, new Vector2(0.5f, 0.5f), new Vector2(TableSize + 24, TableSize + 24), Vector2.Zero);
        ShellUi.Fill(table, TableRim, Disc);
        ShellUi.Fill(ShellUi.Anchored("Top", table, new Vector2(0.5f, 0.5f), new Vector2(TableSize, TableSize), Vector2.Zero), TableColour, Disc);
        ShellUi.Fill(ShellUi.Anchored("Ring", table, new Vector2(0.5f, 0.5f), new Vector2(PrizeSize * 1.6f, PrizeSize * 1.6f), Vector2.Zero), Color.White.WithAlpha(0.18f), UISprites.Ring);

        screen.Add(game);
        // One group for each player count from 0 to 4, filled in the seat loop below.
        var groups = new SceneObjectsGroup?[5];
        for (int k = 0; k <= 4; k++) groups[k] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var colour = SeatLayout.ColourOf(seat);
            var place = SeatLayout.Of(seat);
            var zone = SeatLayout.Anchored("Seat" + seat, screen, seat, new Vector2(ButtonSize, ButtonSize), ButtonInset);
            var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
            ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, ButtonSize), Vector2.Zero), Color.White.WithAlpha(0.5f), UISprites.Ring);
            var push = zone.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
            var keys = ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, 40), Vector2.Zero, 24, ShellUi.Ink);
            // A bot's seat needs no key hint.
            if (game.IsBot(seat)) keys.Object.SetActive(false);
            // Points beside the button, toward the middle of the screen.
            var score = ShellUi.Plain(zone, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(120, 80), new Vector2(place.Inward.X * 140f, place.Inward.Y * 10f), 64, ShellUi.Light);

            var miss = ShellUi.Anchored("Blocked", zone, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, ButtonSize), Vector2.Zero);
            ShellUi.Fill(miss, Color.White, Clock);
            var arrow = ShellUi.Anchored("Arrow", miss, new Vector2(0.5f, 0.5f), new Vector2(8, 46), Vector2.Zero);
            // With the pivot at its lower end the arrow swings around the middle of the clock
            // instead of spinning about its own centre.
            arrow.Rect().Pivot = new Vector2(0.5f, 0f);
            ShellUi.Fill(arrow, ShellUi.Accent, UISprites.RoundedPanel);
            // Hidden until SetInput records the third miss.
            miss.SetActive(false);

            var disabled = ShellUi.Anchored("Bot", zone, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, ButtonSize), Vector2.Zero);
            ShellUi.Fill(disabled, new Color(0.08f, 0.09f, 0.14f, 0.45f), UISprites.Circle);
            ShellUi.Label(disabled, "Text", "Reaction.Bot", new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, 50), Vector2.Zero, 34, ShellUi.Light);
            disabled.SetActive(false);

            game.controls[seat] = push;
            game.disabled_controls[seat] = disabled;
            // Group k collects the seats that k players leave empty. Seat 2 goes into groups 0, 1
            // and 2, so it stays visible with 3 or 4 players; group 4 remains empty.
            for (int k = 0; k <= seat; k++) groups[k]!.objects.Add(zone);

            // The arm: its holder sits near the middle with local +y toward the middle, so sliding back is -y.
            var toSeat = Vector2.Normalize(new Vector2((place.Anchor.X - 0.5f) * ShellUi.Reference.X, (place.Anchor.Y - 0.5f) * ShellUi.Reference.Y) + place.Inward * ButtonInset);
            // The holder stands 62 units from the middle on the seat's side, along the unit vector
            // from the screen centre to the button.
            var holder = ShellUi.Anchored("Hand" + seat, table, new Vector2(0.5f, 0.5f), new Vector2(PalmSize, PalmSize), toSeat * HandReach);
            // Atan2 gives the angle towards the middle, and 90 is taken off because local +y
            // already points at 90 degrees. For toSeat (-0.8, -0.6) the middle lies at about 36.9
            // degrees, so the holder turns by -53.1.
            holder.Rect().RotationZ = MathF.Atan2(-toSeat.Y, -toSeat.X) * Mathx.Rad2Deg - 90f;
            // The picture is a child of the holder, so local position zero is full reach and
            // sliding changes only its y. It can also be switched off while the ReactionHand on
            // the holder stays active.
            var handPic = ShellUi.Anchored("Picture", holder, new Vector2(0.5f, 0.5f), new Vector2(PalmSize, PalmSize), Vector2.Zero);
            // Centred 270 units below the palm's centre, the arm spans from -10 to -530, so its
            // near end is tucked under the palm.
            var arm = ShellUi.Anchored("Arm", handPic, new Vector2(0.5f, 0.5f), new Vector2(62, ArmLength), new Vector2(0, -ArmLength / 2f - 10f));
            ShellUi.Fill(arm, colour, UISprites.RoundedPanel);
            ShellUi.Fill(ShellUi.Anchored("Cuff", handPic, new Vector2(0.5f, 0.5f), new Vector2(74, 26), new Vector2(0, -28)), Color.Lerp(colour, Color.White, 0.4f), UISprites.RoundedPanel);
            // Added after the arm and cuff so that it is drawn over them.
            ShellUi.Fill(ShellUi.Anchored("Palm", handPic, new Vector2(0.5f, 0.5f), new Vector2(PalmSize, PalmSize), Vector2.Zero), Skin, Palm);
            handPic.SetActive(false);
            // The hand gets this seat's score text and clock, which sit by the button and not
            // under the arm, so they stay in place when the picture slides or hides.
            game.hands[seat] = holder.Add(new ReactionHand { hand = handPic, text_scores = score, miss_object = miss, miss_arrow = arrow.Transform, sound_relaxing = Synth.Whoosh, match = game });
        }
        game.hidden_when_players_count = groups;

        // The prize goes above the hands, so the grabbing hand carries it.
        var coin = ShellUi.Anchored("Coin", table, new Vector2(0.5f, 0.5f), new Vector2(PrizeSize, PrizeSize), Vector2.Zero);
        ShellUi.Fill(coin, Color.White, Coin);
        coin.SetActive(false);
        // A tenth larger than the coin: 96 * 1.1 = 105.6 units.
        var bomb = ShellUi.Anchored("Bomb", table, new Vector2(0.5f, 0.5f), new Vector2(PrizeSize * 1.1f, PrizeSize * 1.1f), Vector2.Zero);
        ShellUi.Fill(bomb, Color.White, Bomb);
        bomb.SetActive(false);
        game.obj_coin = coin;
        game.obj_bomb = bomb;

        var delay = UI.Create("ScoreDelay", kit.Overlay);
        var wait = delay.Add(new RealTimeDelay { delay = ScoreDelay, pause = kit.Pause });
        // ScorePlayer freezes the match and switches this delay on; Resume then starts the next
        // wait or ends the match. Without this handler a grab would not lead on to the next round.
        wait.on_end.Add(() => game.Resume());
        // Inactive from the start, so the delay does not run before the first grab.
        delay.SetActive(false);
        game.score_delay = delay;
    }
}

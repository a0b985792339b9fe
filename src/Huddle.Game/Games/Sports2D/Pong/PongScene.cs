using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Pong;

/// <summary>
/// The pong scene: a table in field units (the ball flies within ±138 high and leaves past ±263), scaled up to
/// the screen; two bats a side, the back one on the goal line; each seat's button at its corner.
/// </summary>
public static class PongScene
{
    public const string Name = "game_pong";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    // Pong has no bots and no places to rank, so it stays out of every tournament.
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = PongIcon.Picture, group = GameGroups.Sports, title_key = "Pong.Title", controls = GameControlType.CONTROL_BUTTON, playableInTournament = false, playableInBotTournament = false, playableWithBots = false },
        Build, "pong");

    // Field, in field units; the table is drawn FieldScale times larger on the canvas.
    const float FieldScale = 1.7f;
    const float TableHalfWidth = 280f;
    const float TableHalfHeight = 150f;
    const float WallThickness = 10f;
    const float BackBatX = 235f;
    const float FrontBatX = 160f;
    const float BatHeight = 70f;
    const float BatWidth = 16f;
    const float BatSpeed = 170f;
    const float BallSpeed = 150f;
    const float BallAcceleration = 12f;
    const float ScoreDelay = 1.4f;

    // Screen layout, in canvas units.
    const float ButtonSize = 118f;
    // Low enough in the corner to clear the table on a 4:3 screen too.
    static readonly Vector2 ButtonInset = new(72f, 66f);

    static readonly Color Table = Color.FromHex("#1D5C4A");
    static readonly Color TableLine = Color.FromHex("#E9F5EE");

    static readonly Sprite BallSprite = new("pong/ball", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 31, Color.White);
        p.FillCircle(new Vector2(24, 40), 9, new Color(1f, 1f, 1f, 0.6f));
    });

    const int MidDashes = 9;

    public static void Build()
    {
        var game = new GamePong
        {
            start_speed = BallSpeed,
            acceleration = BallAcceleration,
            sound_bat = Synth.Hit,
            sound_wall = Synth.Click,
            sound_goal = Synth.Whoosh,
            sound_win = Synth.Fanfare,
        };
        var kit = game.BuildKit(Name, useCountdown: false);
        var screen = ShellUi.Stretched("Field", kit.Canvas);
        ShellUi.Fill(screen, ShellUi.Background);

        var table = ShellUi.Anchored("Table", screen, new Vector2(0.5f, 0.5f), new Vector2(TableHalfWidth * 2f, TableHalfHeight * 2f + WallThickness * 2f), Vector2.Zero);
        table.Transform.LocalScale = new Vector3(FieldScale, FieldScale, 1f);
        ShellUi.Fill(table, Table, UISprites.RoundedPanel);
        // Goal ends tinted by the side that defends them.
        var leftEnd = ShellUi.Anchored("LeftEnd", table, new Vector2(0.5f, 0.5f), new Vector2(TableHalfWidth - BackBatX + 20f, TableHalfHeight * 2f), new Vector2(-(BackBatX + TableHalfWidth) / 2f + 10f, 0));
        ShellUi.Fill(leftEnd, SeatLayout.ColourOf(0).WithAlpha(0.25f));
        var rightEnd = ShellUi.Anchored("RightEnd", table, new Vector2(0.5f, 0.5f), new Vector2(TableHalfWidth - BackBatX + 20f, TableHalfHeight * 2f), new Vector2((BackBatX + TableHalfWidth) / 2f - 10f, 0));
        ShellUi.Fill(rightEnd, SeatLayout.ColourOf(1).WithAlpha(0.25f));
        float dashStep = TableHalfHeight * 2f / MidDashes;
        for (int i = 0; i < MidDashes; i++)
            ShellUi.Fill(ShellUi.Anchored("MidDash", table, new Vector2(0.5f, 0.5f), new Vector2(4f, dashStep * 0.55f), new Vector2(0, -TableHalfHeight + dashStep * (i + 0.5f))), TableLine.WithAlpha(0.45f));
        var ring = ShellUi.Anchored("MidRing", table, new Vector2(0.5f, 0.5f), new Vector2(90f, 90f), Vector2.Zero);
        ShellUi.Fill(ring, TableLine.WithAlpha(0.35f), UISprites.Ring);
        foreach (float y in new[] { TableHalfHeight + WallThickness / 2f, -TableHalfHeight - WallThickness / 2f })
            ShellUi.Fill(ShellUi.Anchored("Wall", table, new Vector2(0.5f, 0.5f), new Vector2(TableHalfWidth * 2f, WallThickness), new Vector2(0, y)), TableLine);

        var text1 = ShellUi.Plain(table, "Scores1", "0", new Vector2(0.5f, 0.5f), new Vector2(100, 70), new Vector2(-70, 95), 64, TableLine.WithAlpha(0.55f));
        var text2 = ShellUi.Plain(table, "Scores2", "0", new Vector2(0.5f, 0.5f), new Vector2(100, 70), new Vector2(70, 95), 64, TableLine.WithAlpha(0.55f));

        screen.Add(game);
        game.text_scores1 = text1;
        game.text_scores2 = text2;

        // Bats: seats 0 and 3 on the left (0 at the back), 1 and 2 on the right (1 at the back); bat 4 is the lone left bat for three seats.
        float[] xs = [-BackBatX, BackBatX, FrontBatX, -FrontBatX, -BackBatX];
        bool[] ups = [true, false, true, false, true];
        for (int i = 0; i < 5; i++)
        {
            int seat = i == 4 ? 0 : i;
            var o = ShellUi.Anchored("Bat" + i, table, new Vector2(0.5f, 0.5f), new Vector2(BatWidth, BatHeight), new Vector2(xs[i], 0));
            var img = ShellUi.Fill(o, SeatLayout.ColourOf(seat), UISprites.RoundedPanel);
            game.players[i] = o.Add(new PongBat { body = img, bat_height = BatHeight, speed = BatSpeed, dir_cw = ups[i], player_id = seat });
        }
        // Bat 4 waits until three seats play.
        game.players[4]!.Object.SetActive(false);

        var ball = ShellUi.Anchored("Ball", table, new Vector2(0.5f, 0.5f), new Vector2(GamePong.ball_size, GamePong.ball_size), Vector2.Zero);
        ShellUi.Fill(ball, Color.White, BallSprite);
        game.ball = ball.Rect();

        var groups = new SceneObjectsGroup?[5];
        for (int k = 0; k <= 4; k++) groups[k] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var colour = SeatLayout.ColourOf(seat);
            var btnObj = SeatLayout.Anchored("Button" + seat, screen, seat, new Vector2(ButtonSize, ButtonSize), ButtonInset);
            var img = ShellUi.Fill(btnObj, colour, UISprites.Circle, raycast: true);
            ShellUi.Fill(ShellUi.Anchored("Ring", btnObj, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, ButtonSize), Vector2.Zero), Color.White.WithAlpha(0.5f), UISprites.Ring);
            var push = btnObj.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
            ShellUi.Plain(btnObj, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, 40), Vector2.Zero, 18, ShellUi.Ink);
            game.controls[seat] = push;
            for (int k = 0; k <= seat; k++) groups[k]!.objects.Add(btnObj);
        }
        game.hidden_when_players_count = groups;

        var delay = ShellUi.Anchored("ScoreDelay", kit.Overlay, new Vector2(0.5f, 0.5f), new Vector2(400, 120), Vector2.Zero);
        ShellUi.Label(delay, "Text", "Pong.Goal", new Vector2(0.5f, 0.5f), new Vector2(400, 120), Vector2.Zero, 80, ShellUi.Accent);
        var wait = delay.Add(new RealTimeDelay { delay = ScoreDelay, pause = kit.Pause });
        wait.on_end.Add(() => game.StartRound());
        delay.SetActive(false);
        game.score_delay = delay;
    }
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell;

namespace Huddle.Game.Games.Sports2D.Match3;

/// <summary>
/// The match-3 scene: the 11 x 11 grid in the middle of the screen, a hint and the round clock beside it.
/// The grid itself has no end, so the scene plays it as a timed round that closes with "time's up".
/// </summary>
public static class Match3Scene
{
    public const string Name = "game_match3";

    const float RoundSeconds = 90f;
    const float CellSize = 50f;
    const float GemSize = 44f;
    const float SidePanelX = 470f;
    const float BoardDrop = -18f;

    static readonly Color[] Palette =
    [
        Color.FromHex("#E8413C"),
        Color.FromHex("#3D8BFF"),
        Color.FromHex("#3DBE55"),
        Color.FromHex("#FFB627"),
        Color.FromHex("#A05CE0"),
    ];

    static readonly Sprite Gem = new("match3/gem", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(2, 2, 60, 60), 14, new Color(0.8f, 0.8f, 0.8f, 1f));
        p.FillRoundedRect(new Rect(10, 36, 30, 16), 8, Color.White);
        p.StrokeRoundedRect(new Rect(2, 2, 60, 60), 14, 3, new Color(0f, 0f, 0f, 0.25f));
    });

    public static void Build()
    {
        Match3Round? round = null;
        var kit = GameKit.Build(Name, () => round!.Restart(), () => round!.Resume());
        var screen = ShellUi.Stretched("Field", kit.Canvas);
        ShellUi.Fill(screen, ShellUi.Background);

        float side = CellSize * 11f;
        var board = ShellUi.Anchored("Board", screen, new Vector2(0.5f, 0.5f), new Vector2(side + 24f, side + 24f), new Vector2(0, BoardDrop));
        ShellUi.Fill(board, ShellUi.PanelDark, UISprites.RoundedPanel);
        var grid = ShellUi.Anchored("Grid", board, new Vector2(0.5f, 0.5f), new Vector2(side, side), Vector2.Zero);

        var factory = new Template("Match3Cell", () => MakeCell(null));
        var template = MakeCell(grid);

        var game = grid.Add(new GameMatch3 { item_template = template.GetComponent<Match3Cell>(), cell_factory = factory, cell_size = CellSize });

        ShellUi.Label(screen, "Hint", "Match3.Hint", new Vector2(0.5f, 0.5f), new Vector2(300, 240), new Vector2(-SidePanelX, 0), 26, ShellUi.Light).Wrap = true;
        ShellUi.Label(screen, "ClockTitle", "Match3.TimeLeft", new Vector2(0.5f, 0.5f), new Vector2(170, 40), new Vector2(SidePanelX, 40), 24, ShellUi.Muted);
        var clock = ShellUi.Plain(screen, "Clock", "1:30", new Vector2(0.5f, 0.5f), new Vector2(170, 70), new Vector2(SidePanelX, -10), 56, ShellUi.Light);

        var timeUp = ShellUi.Anchored("TimeUp", kit.Win.Object, new Vector2(0.5f, 0.5f), new Vector2(560, 110), new Vector2(0, 150));
        ShellUi.Fill(timeUp, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Label(timeUp, "Text", "Match3.TimeUp", new Vector2(0.5f, 0.5f), new Vector2(540, 100), Vector2.Zero, 52, ShellUi.Ink);
        timeUp.SetActive(false);
        kit.Win.draw_screen = timeUp;

        round = screen.Add(new Match3Round { game = game, win_screen = kit.Win, text_time = clock, round_time = RoundSeconds, sound_end = Synth.Chime });
    }

    static SceneObject MakeCell(SceneObject? parent)
    {
        var o = UI.Create("Cell", parent, new Vector2(GemSize, GemSize));
        var img = o.Add(new Image { Color = Color.White, Sprite = Gem, RaycastTarget = true });
        o.Add(new Match3Cell { img = img, colours = Palette, sound_swap = Synth.Pop, sound_back = Synth.Click });
        return o;
    }
}

/// <summary>
/// The round around the grid: a clock on scaled time that ends the round with the time's-up screen, and a
/// restart that deals the grid new colours.
/// </summary>
public sealed class Match3Round : Component
{
    public GameMatch3? game;
    public WinScreen? win_screen;
    public Text? text_time;
    public float round_time = 90f;
    public float time_left;
    public AudioClip? sound_end;
    int shown = -1;
    bool ended;

    public override void OnBegin() => Restart();

    public void Restart()
    {
        time_left = round_time;
        ended = false;
        shown = -1;
        if (game != null)
        {
            foreach (var cell in game.cells)
                if (cell != null) cell.color = Rand.Int(0, 3);
        }
        ShowTime();
        Resume();
    }

    public void Resume() => Time.TimeScale = 1f;

    public override void LateTick()
    {
        if (ended || Time.IsPaused) return;
        time_left -= Time.DeltaTime;
        ShowTime();
        if (time_left > 0f) return;
        ended = true;
        Time.TimeScale = 0f;
        SoundsManager.manager?.PlayOnce(sound_end);
        win_screen?.ShowDraw();
    }

    void ShowTime()
    {
        int s = Math.Max(0, (int)MathF.Ceiling(time_left));
        if (s == shown || text_time == null) return;
        shown = s;
        text_time.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:D2}", s / 60, s % 60);
    }
}

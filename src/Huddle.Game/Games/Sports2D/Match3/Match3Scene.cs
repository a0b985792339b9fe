using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Match3;

/// <summary>
/// The match-3 scene: the free 11 x 11 grid in the middle of the screen. Nobody is seated,
/// nothing is scored and it has no end; the pause window leads home.
/// </summary>
public static class Match3Scene
{
    public const string Name = "game_match3";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    // The free grid: no seats, no score, no end.
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = Match3Icon.Picture, group = GameGroups.Quick, title_key = "Match3.Title", controls = GameControlType.CONTROL_DISABLED, playableInMultiplayer = false, playableInTournament = false, playableInBotTournament = false, playableWithBots = false },
        Build, "match3");

    const float CellSize = 50f;
    const float GemSize = 44f;
    const float BoardDrop = -18f;
    const float BoardMargin = 12f;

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
        var play = new FreePlay();
        var kit = GameKit.Build(Name, play);
        var screen = ShellUi.Stretched("Field", kit.Canvas);
        ShellUi.Fill(screen, ShellUi.Background);
        screen.Add(play);

        float side = CellSize * 11f;
        var board = ShellUi.Anchored("Board", screen, new Vector2(0.5f, 0.5f), new Vector2(side + 2f * BoardMargin, side + 2f * BoardMargin), new Vector2(0, BoardDrop));
        ShellUi.Fill(board, ShellUi.PanelDark, UISprites.RoundedPanel);
        var grid = ShellUi.Anchored("Grid", board, new Vector2(0.5f, 0.5f), new Vector2(side, side), Vector2.Zero);

        var factory = new Template("Match3Cell", () => MakeCell(null));
        var template = MakeCell(grid);
        grid.Add(new GameMatch3 { item_template = template.GetComponent<Match3Cell>(), cell_factory = factory, cell_size = CellSize });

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
/// The grid's match: no seats, no countdown and no end, so it runs at once whatever time scale the scene before
/// left behind, and a restart just plays on.
/// </summary>
public sealed class FreePlay : Match2D
{
    protected override void OnRestart() { }
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.IslandRunner;

/// <summary>
/// The island runner for one player: the level chosen in the menu's level list (or the festival without a
/// choice) is streamed ahead of the crowd; a chip shows the crowd against the runners the finish needs.
/// </summary>
public static class IslandRunnerScene
{
    public const string Name = "game_3disland_runner";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo
        {
            scene = Name, button = IslandRunnerIcon.Picture, group = GameGroups.Races, title_key = "Game.IslandRunner", controls = GameControlType.CONTROL_STICK,
            playableWithBots = false, playableInMultiplayer = false, playableInTournament = false, playableInBotTournament = false,
        },
        Build, "islandrunner", ResetStatics);

    public static void ResetStatics()
    {
        Game3DIslandRunner.ResetStatics();
        Race3DAIPoint.ResetStatics();
    }

    public static void Build()
    {
        var game = new Game3DIslandRunner { debugLevel = IslandRunnerLevels.Festival };
        var b = IslandRunScene.Build(Name, game, 1);
        // A level is lost to its traps and guards, not to bots: the shell's fail banner says so.
        b.Shell.FailText.SetKey("IslandRunner.Fail");
        // Nobody at the stick (a benchmark's bot seat): the crowd steers itself.
        if (MatchSession.Current.Setup.IsBot(0)) game.autoSteer = true;
        var count = IslandRunScene.Count(b.Hud, "Crowd", new Vector2(0.5f, 1f), new Vector2(-150f, -44f), Color.FromHex("#2E86AB"));
        var levelChip = ShellUi.Anchored("LevelChip", b.Hud, new Vector2(0.5f, 1f), new Vector2(170, 56), new Vector2(150f, -44f));
        ShellUi.Fill(levelChip, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        var levelText = ShellUi.Plain(levelChip, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(160, 50), Vector2.Zero, 28, ShellUi.Light);
        b.Root.Add(new IslandRunnerHud { game = game, count = count, level = levelText });
    }
}

/// <summary>The crowd against the runners the finish needs, and the level's number in its pack.</summary>
public sealed class IslandRunnerHud : Component
{
    public Game3DIslandRunner? game;
    public IslandRunCount? count;
    public Text? level;

    public override void OnBegin()
    {
        if (level == null) return;
        bool inPack = Game3DIslandRunner.levelsList != null;
        level.Value = inPack
            ? LocalizationManager.LocalizeFormat("IslandRunner.Level", Game3DIslandRunner.level_index + 1)
            : LocalizationManager.Localize("IslandRunner.Festival");
    }

    public override void LateTick()
    {
        if (game == null || count == null) return;
        int alive = 0;
        foreach (var r in game.runners)
            if (!r.IsDead) alive++;
        count.Set(alive, Game3DIslandRunner.level?.requiredRunners ?? -1);
    }
}

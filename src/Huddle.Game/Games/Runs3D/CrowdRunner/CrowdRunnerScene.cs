using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Runs3D.CrowdRunner;

/// <summary>
/// The crowd runner for one to four seats: every seat's crowd starts side by side on the island track, a chip in
/// the seat's corner shows its size, and the biggest crowd at the end of the fight wins.
/// </summary>
public static class CrowdRunnerScene
{
    public const string Name = "game_3dcrowd_runner";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = CrowdRunnerIcon.Picture, group = GameGroups.Races, title_key = "Game.CrowdRunner", controls = GameControlType.CONTROL_STICK },
        Build, "crowdrunner", ResetStatics);

    public static void ResetStatics()
    {
        Game3DIslandRunner.ResetStatics();
        Race3DAIPoint.ResetStatics();
    }

    static Island3DRLevelParams? level;

    /// <summary>The scene's own level: ten segments of every design, no guards (the crowds fight each other).</summary>
    public static Island3DRLevelParams Level => level ??= MakeLevel();

    static Island3DRLevelParams MakeLevel()
    {
        var look = IslandRunLook.Shared;
        return new Island3DRLevelParams
        {
            segmentStartTemplates = [look.Start()],
            segmentFinishTemplates = [look.Finish()],
            segmentEasyTemplates = [look.EasyPlus(), look.EasyGates()],
            segmentEasyLength = 2,
            segmentTemplates = [look.GatesPair(), look.Hammers(), look.SpikeMaze(), look.PlusRow(), look.Cannons(), look.Sweepers(), look.GatesMirror(), look.Minefield()],
            runnerTemplate = look.Runner(),
            levelLength = 10f,
            requiredRunners = 1,
        };
    }

    public static void Build()
    {
        var game = new Game3DCrowdRunner { debugLevel = Level };
        var b = IslandRunScene.Build(Name, game, 4);
        for (int seat = 0; seat < 4; seat++) game.multiplayerControls[seat] = b.Sticks[seat];
        var chips = new IslandRunCount[4];
        for (int seat = 0; seat < 4; seat++)
        {
            bool right = seat % 2 == 1, top = seat >= 2;
            var anchor = new Vector2(right ? 1 : 0, top ? 1 : 0);
            chips[seat] = IslandRunScene.Count(b.Hud, "Crowd" + seat, anchor, new Vector2(right ? -95 : 95, top ? -44 : 44), SeatLayout.ColourOf(seat));
        }
        b.Root.Add(new CrowdRunnerHud { game = game, chips = chips });
    }
}

/// <summary>Each seat's living runners on its chip; the chips of seats out of play are hidden.</summary>
public sealed class CrowdRunnerHud : Component
{
    public Game3DCrowdRunner? game;
    public IslandRunCount?[] chips = [];
    readonly int[] alive = new int[4];

    public override void OnBegin()
    {
        int playing = game?.Playing ?? 4;
        for (int i = 0; i < chips.Length; i++) chips[i]?.Object.SetActive(i < playing);
    }

    public override void LateTick()
    {
        if (game == null) return;
        Array.Clear(alive);
        foreach (var r in game.runners)
            if (!r.IsDead && r.player_id >= 0 && r.player_id < 4) alive[r.player_id]++;
        for (int i = 0; i < chips.Length; i++) chips[i]?.Set(alive[i]);
    }
}

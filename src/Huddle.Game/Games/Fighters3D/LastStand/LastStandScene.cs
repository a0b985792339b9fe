using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Fighters3D.LastStand;

/// <summary>
/// The last-standing arena: a walled court of long stone walls with gaps, fighters with the seat's ranged weapon,
/// nobody comes back; the last fighter up wins.
/// </summary>
public static class LastStandScene
{
    public const string Name = "game_last_stand";
    public const float EndDelay = 2f;

    static readonly (Vector2 at, Vector2 size, float height)[] Blocks =
    [
        (new(-30, 0), new(4, 30), 10f),
        (new(30, 0), new(4, 30), 10f),
        (new(0, 18), new(30, 4), 10f),
        (new(0, -18), new(30, 4), 10f),
        (new(0, 0), new(7, 7), 6f),
        (new(-48, 28), new(6, 6), 8f),
        (new(48, -28), new(6, 6), 8f),
        (new(48, 28), new(6, 6), 8f),
        (new(-48, -28), new(6, 6), 8f),
    ];

    public static readonly FighterArenaLayout Layout = new(
        Size: new Vector2(120, 80),
        Floor: Color.FromHex("#7FA86A"),
        Wall: Color.FromHex("#4D5A6A"),
        Cover: Color.FromHex("#7C8796"),
        CoverTop: Color.FromHex("#B9C3CF"),
        Background: Color.FromHex("#1F2B3A"),
        Blocks: Blocks,
        Waypoints: FighterArena.Grid([-52, -40, -20, 0, 20, 40, 52], [-30, -9, 9, 30], Blocks),
        UseWpn2: true,
        Pickups: 2);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = FighterIcons.LastStand, group = GameGroups.Arena, title_key = "Game.LastStand", controls = GameControlType.CONTROL_STICK },
        Build, "last_stand");

    public static void Build()
    {
        var game = new Game3DShooter();
        var rulesObj = new SceneObject("LastStandRules");
        rulesObj.Add(new Game3DLastStanding { game = game, end_game_timeout = EndDelay });
        var built = FighterArena.Build(Name, game, Layout);
        var kit = built.Kit;
        // No clock and no points here: the health bars over the fighters tell the fight.
        kit.Clock.Transform.Parent!.Object.SetActive(false);
        foreach (var s in kit.Scores) s?.Transform.Parent!.Object.SetActive(false);
        game.scores = [];
    }
}

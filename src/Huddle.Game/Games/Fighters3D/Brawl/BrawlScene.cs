using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Fighters3D.Brawl;

/// <summary>
/// The timed deathmatch arena: a sandy yard with stone cover, fighters with the seat's melee weapon who come back
/// three seconds after they fall; a kill is a point, and the most kills when the clock runs out (or the first to
/// the limit) wins.
/// </summary>
public static class BrawlScene
{
    public const string Name = "game_brawl";
    public const int Seconds = 60;
    public const int ScoreLimit = 10;
    public const float RespawnDelay = 3f;

    static readonly (Vector2 at, Vector2 size, float height)[] Blocks =
    [
        (new(0, 0), new(10, 10), 9f),
        (new(-22, 12), new(6, 14), 10f),
        (new(22, -12), new(6, 14), 10f),
        (new(-22, -14), new(12, 5), 8f),
        (new(22, 14), new(12, 5), 8f),
        (new(-44, 0), new(5, 12), 10f),
        (new(44, 0), new(5, 12), 10f),
        (new(0, 28), new(16, 4), 7f),
        (new(0, -28), new(16, 4), 7f),
    ];

    public static readonly FighterArenaLayout Layout = new(
        Size: new Vector2(120, 80),
        Floor: Color.FromHex("#D8C08E"),
        Wall: Color.FromHex("#8A6A4A"),
        Cover: Color.FromHex("#7E6A55"),
        CoverTop: Color.FromHex("#A08A70"),
        Background: Color.FromHex("#3B2F2A"),
        Blocks: Blocks,
        Waypoints: FighterArena.Grid([-52, -34, -12, 12, 34, 52], [-32, -16, 0, 16, 32], Blocks),
        UseWpn2: false,
        Weapons: null,
        Pickups: 3);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = FighterIcons.Brawl, group = GameGroups.Arena, title_key = "Game.Brawl", controls = GameControlType.CONTROL_STICK },
        Build, "brawl");

    public static void Build()
    {
        var game = new Game3DShooter();
        // The rule is made before the match, so it hears the match's first restart.
        var rulesObj = new SceneObject("BrawlRules");
        var timer = rulesObj.Add(new Game3DTimer { game = game, total_time = Seconds, scores_limit = ScoreLimit });
        rulesObj.Add(new Shooter3DRespawn { game = game, respawn_delay = RespawnDelay });
        var built = FighterArena.Build(Name, game, Layout);
        var kit = built.Kit;
        timer.timer_minutes = game.time_minutes;
        timer.timer_seconds = game.time_seconds;
        timer.text_scores = game.scores;
        // The chips show the rule's kills, not the fighters' own scores.
        game.time_minutes = [];
        game.time_seconds = [];
        game.scores = [];
    }
}

using Huddle.Game.Common;
using Huddle.Game.Games.Runners2D.Sumo;
using Huddle.Game.Games.Runners2D.TapRace;
using Huddle.Game.Games.Sports2D.AirHockey;
using Huddle.Game.Games.Sports2D.Match3;
using Huddle.Game.Games.Sports2D.Pong;
using Huddle.Game.Games.Sports2D.Reaction;

namespace Huddle.Game.Composition;

/// <summary>
/// The game catalogue as editor data: groups and games with scene, card picture, control layout for phones and
/// where each may be played. Each game adds its entry here when it is built; its picture lives in its own folder.
/// </summary>
public static class Catalogue
{
    public static readonly GameGroup Sports = new() { id = 0, title_key = "Group.Sports" };
    public static readonly GameGroup Arena = new() { id = 1, title_key = "Group.Arena" };
    public static readonly GameGroup Races = new() { id = 2, title_key = "Group.Races" };
    public static readonly GameGroup Quick = new() { id = 3, title_key = "Group.Quick" };

    public static GamesList Games { get; } = new()
    {
        groups = [Sports, Arena, Races, Quick],
        games =
        [
            // Pong has no bots and no places to rank, so it stays out of every tournament.
            new() { scene = "game_pong", button = PongIcon.Picture, group = Sports, title_key = "Pong.Title", controls = GameControlType.CONTROL_BUTTON, playableInTournament = false, playableInBotTournament = false, playableWithBots = false },
            new() { scene = "game_reaction", button = ReactionIcon.Picture, group = Quick, title_key = "Reaction.Title", controls = GameControlType.CONTROL_BUTTON },
            // The free grid: no seats, no score, no end.
            new() { scene = "game_match3", button = Match3Icon.Picture, group = Quick, title_key = "Match3.Title", controls = GameControlType.CONTROL_DISABLED, playableInMultiplayer = false, playableInTournament = false, playableInBotTournament = false, playableWithBots = false },
            new() { scene = "game_taprace", button = TapRaceIcon.Picture, group = Quick, title_key = "Game.TapRace", controls = GameControlType.CONTROL_BUTTON },
            new() { scene = "game_sumo", button = SumoIcon.Picture, group = Arena, title_key = "Game.Sumo", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
            new() { scene = "game_airhockey", button = AirhockeyIcon.Picture, group = Sports, title_key = "Game.Airhockey", controls = GameControlType.CONTROL_DISABLED, playableInMultiplayer = false, playableInTournament2x2 = true },
        ],
    };

    /// <summary>One line per game: scene, group, phone layout and where it may be played.</summary>
    public static IEnumerable<string> Describe()
    {
        foreach (var g in Games.games)
        {
            var where = new List<string>();
            if (g.playableInMultiplayer) where.Add("multiplayer");
            if (g.playableInTournament) where.Add("tournament");
            if (g.playableInBotTournament) where.Add("bot_tournament");
            if (g.playableInTournament2x2) where.Add("tournament_2x2");
            if (g.playableWithBots) where.Add("bots");
            yield return string.Join(" ", g.scene, g.group?.title_key ?? "-", g.controls.ToString(), string.Join(",", where));
        }
    }
}

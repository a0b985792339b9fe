/*
 * Holds the ordered list of games and derives from it the priced list that the menu, the
 * tournament and the multiplayer controls share. GameScenes.RegisterAll walks Declared to register
 * each scene, and GameStatics.ResetAll walks it to reset each game. Games is made once from the
 * declarations' infos, and Priced then sets every price by scene name. Static initialisers run
 * from top to bottom, so Declared and ForSale must stay above Games, or it would be built from
 * null arrays.
 */
using Huddle.Game.Common;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Games.Arena3D.Dodge;
using Huddle.Game.Games.Arena3D.Bomber;
using Huddle.Game.Games.Arena3D.Area;
using Huddle.Game.Games.Arena3D.Island;
using Huddle.Game.Games.Arena3D.Gather;
using Huddle.Game.Games.Runs3D.Race;
using Huddle.Game.Games.Runs3D.ZombieRace;
using Huddle.Game.Games.Runs3D.TreasureRace;
using Huddle.Game.Games.Runs3D.HiddenPath;
using Huddle.Game.Games.Runs3D.MineField;
using Huddle.Game.Games.Runs3D.GoldGrab;
using Huddle.Game.Games.Puzzles3D.Memory;
using Huddle.Game.Games.Runs3D.NonStop;
using Huddle.Game.Games.Runs3D.IslandRunner;
using Huddle.Game.Games.Runs3D.CrowdRunner;
using Huddle.Game.Games.Fighters3D.Brawl;
using Huddle.Game.Games.Fighters3D.LastStand;
using Huddle.Game.Games.Fighters3D.Coop;
using Huddle.Game.Games.Fighters3D.Virus;
using Huddle.Game.Games.Fighters3D.Deathmatch10;
using Huddle.Game.Games.Runners2D.JumpRunner;
using Huddle.Game.Games.Runners2D.LaneRunner;
using Huddle.Game.Games.Runners2D.RopeRunner;
using Huddle.Game.Games.Runners2D.Knives;
using Huddle.Game.Games.Runners2D.AppleGrab;
using Huddle.Game.Games.Runners2D.SnakeBattle;
using Huddle.Game.Games.Runners2D.RoadCrossing;
using Huddle.Game.Games.Runners2D.RiverRace;
using Huddle.Game.Games.Runners2D.Sumo;
using Huddle.Game.Games.Runners2D.Tanks;
using Huddle.Game.Games.Runners2D.TapRace;
using Huddle.Game.Games.Sports2D.AirHockey;
using Huddle.Game.Games.Sports2D.Cars;
using Huddle.Game.Games.Sports2D.BallSnake;
using Huddle.Game.Games.Sports2D.GunHockey;
using Huddle.Game.Games.Sports2D.CombatRace;
using Huddle.Game.Games.Sports2D.Curling;
using Huddle.Game.Games.Sports2D.Football;
using Huddle.Game.Games.Sports2D.PuckHockey;
using Huddle.Game.Games.Sports2D.Derby;
using Huddle.Game.Games.Sports2D.Match3;
using Huddle.Game.Games.Sports2D.Pong;
using Huddle.Game.Games.Sports2D.Reaction;
using Huddle.Game.Games.Water3D.Battle;
using Huddle.Game.Games.Water3D.Laps;
using Huddle.Game.Games.Water3D.SnowRun;
using Huddle.Game.Games.Water3D.TimeRace;

namespace Huddle.Game.Composition;

/// <summary>
/// The list of games in menu order, one line per game; each game declares its entry, scene and texts in its own
/// folder. Scene build indices follow this order after the shell's two scenes.
/// </summary>
public static class Catalogue
{
    /// <summary>
    /// The position sets the build index: GameScenes adds FirstGameIndex, so Pong gets 2, Reaction
    /// 3, and the 51 entries here end at 52. Inserting or moving a line shifts the index of each
    /// game after it. The lowest index used by the other scenes is 83, so the list can grow to 81
    /// entries before the two ranges meet. A scene class may supply two entries, as BullScene and
    /// Deathmatch10Scene do.
    /// </summary>
    public static readonly GameDeclaration[] Declared =
    [
        PongScene.Game,
        ReactionScene.Game,
        Match3Scene.Game,
        TapRaceScene.Game,
        SumoScene.Game,
        AirhockeyScene.Game,
        CarRaceScene.Game,
        LaneRunnerScene.Game,
        JumpRunnerScene.Game,
        RopeRunnerScene.Game,
        KnivesScene.Game,
        RoadCrossingScene.Game,
        RiverRaceScene.Game,
        TankScene.Game,
        BallSnakeScene.Game,
        BallSnakeColorsScene.Game,
        GunHockeyScene.Game,
        CombatRaceScene.Game,
        SnakeBattleScene.Game,
        AppleGrabScene.Game,
        FootballScene.Game,
        PuckHockeyScene.Game,
        CurlingScene.Game,
        DerbyScene.Game,
        DodgeScene.Game,
        BomberScene.Game,
        BullScene.Game,
        BullScene.Rounds,
        AreaScene.Game,
        IslandScene.Game,
        GatherScene.Game,
        Race3DScene.Game,
        ZombieRaceScene.Game,
        TreasureRaceScene.Game,
        HiddenPathScene.Game,
        MineFieldScene.Game,
        GoldGrabScene.Game,
        MemoryScene.Game,
        NonStopScene.Game,
        IslandRunnerScene.Game,
        CrowdRunnerScene.Game,
        BrawlScene.Game,
        LastStandScene.Game,
        CoopScene.Game,
        RaftLapsScene.Game,
        RaftTimeScene.Game,
        VirusScene.Game,
        Deathmatch10Scene.Game,
        Deathmatch10Scene.Teams,
        RaftBattleScene.Game,
        SnowRunScene.Game,
    ];

    /// <summary>
    /// What the menu sells, and for how much: about three wins against normal bots (a win pays 50 gold). The rest is
    /// free from the start, so a new player finds free games in every group and of every kind (buttons and sticks,
    /// 2D and 3D).
    /// </summary>
    public const int LockedGamePrice = 150;

    /// <summary>
    /// Scene names, compared with the scene of each entry. A name that matches no entry has no
    /// effect, and a game left out here is free. Variants are priced separately: the bull game and
    /// its rounds version each need their own name.
    /// </summary>
    static readonly string[] ForSale =
    [
        RopeRunnerScene.Name, RoadCrossingScene.Name, RiverRaceScene.Name, CombatRaceScene.Name, DerbyScene.Name,
        BallSnakeColorsScene.Name, GunHockeyScene.Name, PuckHockeyScene.Name, CurlingScene.Name,
        SnakeBattleScene.Name, AppleGrabScene.Name, BullScene.Name, BullScene.RoundsName, GatherScene.Name,
    ];

    /// <summary>
    /// Built once, when the class is first used, and the same instance is handed out from then on.
    /// A change to an entry is therefore seen by every screen that holds the list.
    /// </summary>
    public static GamesList Games { get; } = Priced(new()
    {
        groups = GameGroups.All,
        games = [.. Declared.Select(d => d.Info)],
    });

    /// <summary>
    /// Changes the entries in place and returns the same list, which lets the initialiser of Games
    /// wrap its new list in this call.
    /// </summary>
    static GamesList Priced(GamesList list)
    {
        // Overwrites whatever price an entry came with, also with 0, so ForSale alone decides. An
        // entry whose scene is RopeRunnerScene.Name gets 150; one whose scene is not listed gets
        // 0.
        foreach (var g in list.games) g.price = ForSale.Contains(g.scene) ? LockedGamePrice : 0;
        return list;
    }

    /// <summary>One line per game: scene, group, phone layout and where it may be played.</summary>
    public static IEnumerable<string> Describe()
    {
        // Runs lazily, one game per step, so the flags are read while the caller enumerates and
        // again on each new enumeration.
        foreach (var g in Games.games)
        {
            // A fresh list for each game; a shared one would carry the places of earlier games
            // into later lines.
            var where = new List<string>();
            if (g.playableInMultiplayer) where.Add("multiplayer");
            if (g.playableInTournament) where.Add("tournament");
            if (g.playableInBotTournament) where.Add("bot_tournament");
            if (g.playableInTournament2x2) where.Add("tournament_2x2");
            if (g.playableWithBots) where.Add("bots");
            // Four parts separated by spaces, the places joined by commas: a game with only the
            // multiplayer and bots flags ends in "multiplayer,bots". A missing group or title key
            // shows as "-". With no flag set the last part is empty and the line ends in a space.
            yield return string.Join(" ", g.scene, g.group?.title_key ?? "-", g.controls.ToString(), string.Join(",", where));
        }
    }
}

using Huddle.Bench;
using Huddle.Game.Shell.Flow;

var suite = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
switch (suite)
{
    case "net" when rest.Length > 0 && rest[0] == "text":
        return NetTextBench.Run(rest[1..]);
    case "net" when rest.Length > 3 && rest[0] == "floodsend":
        return NetFloodBench.Send(rest[1..]);
    case "net" when rest.Length > 0 && rest[0] == "flood":
        return NetFloodBench.Run(rest[1..]);
    case "net":
        NetBench.Run();
        return 0;
    case "engine":
        EngineBench.Run();
        return 0;
    case "draw":
        return DrawBench.Run(rest);
    case "loop":
        return LoopBench.Run();
    case "ui":
        UiBench.Run();
        return 0;
    case "chars3d":
        return Chars3DBench.Run(rest);
    case "battle3d": return Battle3DBench.Run(rest);
    case "waypoints": return WaypointsBench.Run();
    case "loads" when rest.Length > 0: return LoadBench.Run(rest[0], rest.Length > 1 && int.TryParse(rest[1], out int times) ? times : 20, rest.Contains("--warm"));
    case "arenas":
        return ArenaBench.Fps(rest);
    case "entry":
        return ArenaBench.Entry(rest);
    case "match3d":
        return Match3DBench.Run(rest);
    case "physics":
        PhysicsBench.Run();
        return 0;
    case "triggers":
        return TriggerBench.Run(rest);
    case "snakes":
        foreach (var n in rest.Length > 0 ? rest.Select(int.Parse) : [820, 2018]) TriggerBench.Snakes(n);
        return 0;
    case "restarts" when rest.Length > 0:
        return RestartBench.Run(rest[0], rest.Length > 1 ? int.Parse(rest[1]) : 20, rest.Length > 2 ? int.Parse(rest[2]) : 5);
    case "frames" when rest.Length > 0:
        return TriggerBench.Frames(rest[0], rest.Length > 1 ? int.Parse(rest[1]) : 3600);
    case "scene" when rest.Length > 0:
        return SceneBench.Scene(rest[0]);
    case "crowd" when rest.Length > 0:
        return CrowdBench.Run(rest[0], rest.Length > 1 ? int.Parse(rest[1]) : 3600);
    case "virus":
        return VirusBench.Run();
    case "killcheck":
        return KillCheck.RunFromCommandLine(rest);
    case "killcheck-child" when rest.Length >= 3:
        return KillCheck.Child(rest[0], rest[1], int.Parse(rest[2], System.Globalization.CultureInfo.InvariantCulture));
    case "newcomer":
        return NewcomerBench.Run(rest);
    case "wardrobe":
        return StartBench.Wardrobe();
    case "start":
        return StartBench.Run(rest.Length > 0 ? rest[0] : "main");
    case "bots" when rest.Length > 0:
        return SceneBench.Bots(rest[0], rest.Length > 1 ? int.Parse(rest[1]) : 40);
    case "rounds" when rest.Length > 0:
        return SceneBench.Rounds(rest[0], rest.Length > 1 ? Enum.Parse<LevelSelection.AISkill>(rest[1], true) : LevelSelection.AISkill.NORMAL,
            rest.Length > 2 ? int.Parse(rest[2]) : 8);
    default:
        Console.Error.WriteLine("usage: Huddle.Bench engine|draw|loop|ui|physics|triggers [N...]|snakes [LENGTH...]|frames NAME [FRAMES]|restarts NAME [MATCHES] [RELOAD_EVERY]|start [SCENE]|wardrobe|arenas [SCENE...]|entry [SCENE...]|waypoints|loads NAME [TIMES] [--warm]|chars3d [--no-window]|match3d [--no-window]|scene NAME|crowd NAME [FRAMES]|virus|bots NAME [MATCHES]|rounds NAME [SKILL] [MATCHES]|newcomer [NAME|all] [PLAYERS] [SEEDS]|killcheck [KIND,...|all] [KILLS] [SEED]");
        return 2;
}

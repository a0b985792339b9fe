using Huddle.Bench;

var suite = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
switch (suite)
{
    case "engine":
        EngineBench.Run();
        return 0;
    case "draw":
        return DrawBench.Run(rest);
    case "ui":
        UiBench.Run();
        return 0;
    case "physics":
        PhysicsBench.Run();
        return 0;
    case "scene" when rest.Length > 0:
        return SceneBench.Scene(rest[0]);
    case "bots" when rest.Length > 0:
        return SceneBench.Bots(rest[0]);
    default:
        Console.Error.WriteLine("usage: Huddle.Bench engine|draw|ui|physics|scene NAME|bots NAME");
        return 2;
}

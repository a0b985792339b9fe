using Huddle.Bench;

var suite = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
switch (suite)
{
    case "engine":
        EngineBench.Run();
        return 0;
    case "draw":
        return DrawBench.Run();
    case "ui":
        UiBench.Run();
        return 0;
    case "physics":
        PhysicsBench.Run();
        return 0;
    default:
        Console.Error.WriteLine("usage: Huddle.Bench engine|draw|ui|physics");
        return 2;
}

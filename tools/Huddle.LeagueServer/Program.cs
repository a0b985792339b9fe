/*
 * Runs a LeagueServer on the chosen port until Ctrl+C, exiting with 0, or with 2 on a bad port.
 */
using Huddle.LeagueServer;

int port = 8787;
// Without arguments TryParse never runs, so port keeps 8787.
if (args.Length > 0 && (!int.TryParse(args[0], out port) || port <= 0 || port > 65535))
{
    Console.Error.WriteLine("usage: Huddle.LeagueServer [PORT]   (default 8787, loopback only)");
    return 2;
}
using var server = new LeagueServer(port);
Console.WriteLine("League server on " + server.Address());
Console.WriteLine("Other replies: put waiting, end, lose, slow, noreply, huge, badutf8, badjson, mismatch, negative, hugereward, race, error, bigsum, hugelists, longnames, redirect or nextperiod before the path.");
Console.WriteLine("Press Ctrl+C to stop.");
var done = new ManualResetEventSlim();
// Cancel stops the immediate kill, so Wait returns and the using declaration disposes the server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;

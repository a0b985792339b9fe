/*
 * Answers the league request with prepared replies over a local HttpListener. The constructor
 * binds the port and starts Loop, which accepts requests and hands each to its own Serve task;
 * Serve takes the mode from the path, reads the form and either writes a body, sets a status or
 * stalls. Requests run concurrently and share the request counters, LastForm and the stop token.
 * Dispose cancels that token, which ends the stalled replies, and closes the listener, which ends
 * Loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Huddle.LeagueServer;

/// <summary>
/// A development league server on loopback with canned replies. The first path segment picks the reply, so the
/// game's league address alone chooses it: /zq_get_league_info is a running period; /waiting/, /end/ (promoted
/// with rewards), /lose/ (relegated) and the hostile ones /slow/, /noreply/, /huge/, /badutf8/, /badjson/,
/// /mismatch/, /negative/, /hugereward/, /race/ (the first request answers late, later ones at once),
/// /error/ (HTTP 500), /bigsum/ (an end list whose sums run far past what a reply may pay), /hugelists/ (100,000
/// rows and stages), /longnames/ (a 400,000-character league name and long player names), /redirect/ (a 307 to
/// another host name, whose /paid/ reply pays gold), /nextperiod/ (the end of the period after /end/'s) come
/// before it.
/// </summary>
public sealed class LeagueServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Never reset, so only the first /race/ request in the life of an instance is slow; a second
    /// race needs a new server.
    /// </summary>
    int raceCount;

    public int Port { get; }
    /// <summary>
    /// Address("end") gives a path of /end/zq_get_league_info; the empty mode adds no segment, so
    /// no double slash appears.
    /// </summary>
    public string Address(string mode = "") => "http://127.0.0.1:" + Port + "/" + (mode.Length > 0 ? mode + "/" : "") + "zq_get_league_info";
    /// <summary>The fields of the last request, as the server read them.</summary>
    public Dictionary<string, string> LastForm { get; private set; } = new();
    /// <summary>
    /// A field because Interlocked.Increment needs a reference to it. It counts every request that
    /// reaches Serve, including those answered with 404 or never answered.
    /// </summary>
    public int Requests;
    /// <summary>
    /// The wait of /slow/ and of the first /race/ request; it is read when the request arrives, so
    /// it can be changed on a running server.
    /// </summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(3);

    public LeagueServer(int port = 0)
    {
        Port = port > 0 ? port : FreePort();
        listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        // The redirect's other host name reaches this server too, so a client that followed it would be seen.
        listener.Prefixes.Add("http://localhost:" + Port + "/");
        // Must come before Loop: accepting on a listener that isn't started throws, and Loop takes
        // any such failure as its end.
        listener.Start();
        _ = Loop();
    }

    static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused port; the probe is stopped again so
        // that the HttpListener can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // A pending accept fails when Dispose stops the listener, and that failure is the
            // loop's normal way out.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a reply that stalls doesn't hold up the next request; /race/ depends
            // on later requests overtaking the first.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            Interlocked.Increment(ref Requests);
            var path = ctx.Request.Url?.AbsolutePath ?? "";
            // "/end/zq_get_league_info" becomes "end" and the bare name becomes the empty mode; a
            // path with any other ending becomes "?", which falls to the 404 case.
            string mode = path.EndsWith("/zq_get_league_info", StringComparison.Ordinal) ? path[..^"/zq_get_league_info".Length].Trim('/') : "?";
            var form = ReadForm(ctx.Request);
            // A new dictionary replaces the old one whole, before any delay, so a test can read
            // the fields while the reply is still held back.
            LastForm = form;
            // Missing or unreadable scores count as 0.
            int scores = form.TryGetValue("scores", out var s) && int.TryParse(s, out var v) ? v : 0;
            string name = form.TryGetValue("name", out var n) ? n : "";
            // Stays null for the replies that consist of a status alone; those skip the write
            // below and are sent by Close.
            byte[]? body = null;
            switch (mode)
            {
                case "": body = Json(Running(name, scores)); break;
                case "waiting": body = Json(new { status = 1 }); break;
                case "end": body = Json(End(1, [new { reward = "gold", count = 500 }, new { reward = "hp", count = 3 }])); break;
                case "lose": body = Json(End(-1, [new { reward = "gold", count = 50 }])); break;
                case "slow": await Task.Delay(SlowDelay, stop.Token); body = Json(Running(name, scores)); break;
                // Only cancelling the token ends this wait, by an exception that leads to the
                // abort below.
                case "noreply": await Task.Delay(Timeout.Infinite, stop.Token); return;
                case "huge": await Huge(ctx); return;
                // 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF never
                // occurs in UTF-8.
                case "badutf8": body = [(byte)'{', (byte)'"', 0xC3, 0x28, 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}']; break;
                // Cut off inside the array, so the parser itself fails; /mismatch/ below is valid
                // JSON whose fields have the wrong types.
                case "badjson": body = Encoding.UTF8.GetBytes("{\"status\": 0, \"games\": ["); break;
                case "mismatch": body = Encoding.UTF8.GetBytes("{\"status\": \"zero\", \"games\": 3}"); break;
                case "negative": body = Json(End(1, [new { reward = "gold", count = -1000000 }, new { reward = "crystal", count = -5 }])); break;
                // Adding any positive amount to these counts overflows a 32-bit int.
                case "hugereward": body = Json(End(1, [new { reward = "gold", count = int.MaxValue }, new { reward = "hp", count = int.MaxValue }])); break;
                case "race":
                    // The atomic increment lets exactly one request see 1, even when several
                    // arrive together.
                    if (Interlocked.Increment(ref raceCount) == 1) await Task.Delay(SlowDelay, stop.Token);
                    body = Json(End(1, [new { reward = "gold", count = 100 }]));
                    break;
                case "error": ctx.Response.StatusCode = 500; break;
                case "bigsum": body = Json(End(1, BigSum())); break;
                case "hugelists": body = HugeLists(); break;
                case "longnames": body = Json(LongNames()); break;
                case "redirect":
                    // A 307 keeps the method and body, so a client that follows it posts the same
                    // form to /paid/.
                    ctx.Response.StatusCode = 307;
                    ctx.Response.RedirectLocation = "http://localhost:" + Port + "/paid/zq_get_league_info";
                    break;
                // No other mode pays 777 gold, so that amount in a client shows that it followed
                // the redirect.
                case "paid": body = Json(End(1, [new { reward = "gold", count = 777 }])); break;
                case "nextperiod": body = Json(End(1, [new { reward = "gold", count = 500 }, new { reward = "hp", count = 3 }], 2 * 86400)); break;
                default: ctx.Response.StatusCode = 404; break;
            }
            if (body != null)
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                // The length has to be set before the first write, which sends the headers.
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body, stop.Token);
            }
            ctx.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException)
        {
            // Reached when the server is disposed or the client hangs up; aborting drops the
            // connection instead of passing off a partial reply as complete.
            try { ctx.Response.Abort(); } catch { }
        }
    }

    async Task Huge(HttpListenerContext ctx)
    {
        // 50 MB without a declared length, so the client must count what it reads.
        ctx.Response.SendChunked = true;
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 65536));
        await ctx.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes("{\"status\":0,\"name\":\""), stop.Token);
        // 800 chunks of 65,536 bytes make 52,428,800. They all fall inside the name string opened
        // above, which is never closed, so the JSON stays incomplete to the end.
        for (int i = 0; i < 50 * 16; i++) await ctx.Response.OutputStream.WriteAsync(chunk, stop.Token);
        ctx.Response.Close();
    }

    /// <summary>
    /// With the static type object the serializer uses the runtime type, so the anonymous types'
    /// property names become the JSON keys exactly as written.
    /// </summary>
    static byte[] Json(object o) => JsonSerializer.SerializeToUtf8Bytes(o);

    static object[] Stages() =>
    [
        new { reward = "gold", count = 50, difficulty = 0, scores = 10 },
        new { reward = "hp", count = 2, difficulty = 1, scores = 15 },
        new { reward = "crystal", count = 1, difficulty = 1, scores = 20 },
        new { reward = "gold", count = 120, difficulty = 2, scores = 30 },
    ];

    static object Running(string name, int scores)
    {
        var players = new List<object>();
        // Paired by index with points, which must stay in descending order for the insertion below
        // to yield a ranking.
        string[] names = ["Ada", "Bo", "Cleo", "Dax", "Eli", "Fay", "Gus", "Hana", "Ivo"];
        int[] points = [180, 150, 120, 90, 70, 50, 30, 20, 10];
        bool placed = false;
        for (int i = 0; i < names.Length; i++)
        {
            // The player goes in before the first rival they equal or beat, so ties favour the
            // player: 90 scores land fourth, ahead of Dax. With 5 nobody is beaten and the row is
            // appended after the loop as the tenth.
            if (!placed && scores >= points[i]) { players.Add(new { name, icon = "icon_sun", scores, self = 1 }); placed = true; }
            players.Add(new { name = names[i], icon = "icon_leaf", scores = points[i], self = 0 });
        }
        if (!placed) players.Add(new { name, icon = "icon_sun", scores, self = 1 });
        return new
        {
            id = 3, status = 0, name = "League.Bronze", icon = "bronze", win = 3, max_players = players.Count, lose = 3,
            time_left = 5400, players, games = Stages(),
            reward_win = new object[] { new { list = new object[] { new { reward = "gold", count = 500 }, new { reward = "hp", count = 3 } } }, new { list = new object[] { new { reward = "gold", count = 300 } } } },
            reward_stay = new object[] { new { reward = "gold", count = 100 } },
            reward_lose = new object[] { new { reward = "gold", count = 1 } },
        };
    }

    /// <summary>
    /// Status is 0 as in a running period; what sets an ended one apart is reward and
    /// reward_league_offset. A positive offset also changes the league's name.
    /// </summary>
    static object End(int offset, object[] reward, int timeLeft = 86400) => new
    {
        id = 4, status = 0, name = offset > 0 ? "League.Silver" : "League.Bronze", time_left = timeLeft, games = Stages(),
        reward, reward_league_offset = offset,
    };

    /// <summary>15,000 rewards of 100,000, HP, gold and crystals in turn: sums of 5·10⁸ each, under the 1 MB body limit.</summary>
    static object[] BigSum()
    {
        string[] kinds = ["hp", "gold", "crystal"];
        // At roughly 33 bytes an entry the list serializes to about half a megabyte.
        var list = new object[15_000];
        for (int i = 0; i < list.Length; i++) list[i] = new { reward = kinds[i % 3], count = 100_000 };
        return list;
    }

    /// <summary>A running period with 100,000 ranking rows and 100,000 stages, written as "{}" each to stay under 1 MB.</summary>
    static byte[] HugeLists()
    {
        var sb = new StringBuilder("{\"id\":3,\"status\":0,\"name\":\"League.Bronze\",\"win\":3,\"max_players\":100000,\"lose\":3,\"time_left\":5400,\"players\":[{\"name\":\"Ada\",\"scores\":9,\"self\":1}");
        // Starts at 1 because the opening text already holds the first row, as it does for the
        // stages. Each further entry takes four bytes, about 800 KB for both lists.
        for (int i = 1; i < 100_000; i++) sb.Append(",{}");
        sb.Append("],\"games\":[{\"reward\":\"gold\",\"count\":5,\"scores\":1}");
        for (int i = 1; i < 100_000; i++) sb.Append(",{}");
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    static object LongNames()
    {
        var players = new List<object>();
        // Names are one letter repeated, A to J, with scores falling from 10 to 1 and the player
        // in the first row. With the league name the whole comes to about 810,000 characters.
        for (int i = 0; i < 10; i++) players.Add(new { name = new string((char)('A' + i), 20_000), icon = new string('i', 20_000), scores = 10 - i, self = i == 0 ? 1 : 0 });
        return new
        {
            id = 3, status = 0, name = new string('W', 400_000), win = 3, max_players = 10, lose = 3, time_left = 5400, players,
            games = new object[] { new { reward = new string('g', 10_000), count = 5, scores = 1 } },
        };
    }

    /// <summary>The text fields of a multipart/form-data body (small, well-formed bodies are all this server expects).</summary>
    static Dictionary<string, string> ReadForm(HttpListenerRequest request)
    {
        var fields = new Dictionary<string, string>();
        var type = request.ContentType ?? "";
        int b = type.IndexOf("boundary=", StringComparison.Ordinal);
        // Without a boundary or a body the form is empty, and Serve then goes on with no name and
        // 0 scores.
        if (b < 0 || !request.HasEntityBody) return fields;
        // The nine skipped characters are "boundary=". The rest of the header is taken as the
        // value, so the boundary must be its last parameter; in the body two dashes precede it.
        string boundary = "--" + type[(b + 9)..].Trim('"');
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
        foreach (var part in body.Split(boundary))
        {
            int head = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // Drops the text before the first boundary and the closing dashes after the last,
            // neither of which has a blank line ending its headers.
            if (head < 0) continue;
            var headers = part[..head];
            int ni = headers.IndexOf("name=", StringComparison.Ordinal);
            if (ni < 0) continue;
            // Cuts at a semicolon or line end and strips the quotes, so name="scores"; and
            // name=scores both give scores.
            var name = headers[(ni + 5)..].Split(';', '\r')[0].Trim().Trim('"');
            var value = part[(head + 4)..];
            // The last line break belongs to the next boundary, so just one is removed and the
            // value's own line breaks stay.
            if (value.EndsWith("\r\n", StringComparison.Ordinal)) value = value[..^2];
            fields[name] = value;
        }
        return fields;
    }

    public void Dispose()
    {
        // Cancelling first releases the delayed replies before the listener goes. The catch lets a
        // repeated Dispose pass quietly.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

using System.Collections.Concurrent;
using System.Net.Http;
using System.Text;

namespace Huddle.Engine;

/// <summary>The outcome of one HTTP request: a body on a 2xx status, else the error text.</summary>
public sealed class HttpReply
{
    public bool Ok { get; init; }
    /// <summary>The HTTP status, 0 when none arrived (no connection, time-out, refused address).</summary>
    public int Status { get; init; }
    public string Body { get; init; } = "";
    public string Error { get; init; } = "";
    /// <summary>The reply's Date header (the server's clock), when it sent one.</summary>
    public DateTimeOffset? Date { get; init; }
}

/// <summary>
/// HTTP for game code: requests run off the main thread through one HttpClient with a time limit, and every
/// reply is queued and handed to its callback during the frame's poll, on the main thread. Only http and https
/// addresses are sent; a body larger than <see cref="MaxBodyBytes"/> or not valid UTF-8 is a failure. Redirects
/// are never followed (a 3xx is a failed request): a followed 307 would post the form to whatever host it names.
/// </summary>
public sealed class HttpSystem : IFrameSystem, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);
    public const int DefaultMaxBodyBytes = 1 << 20;

    readonly HttpClient client;
    readonly ConcurrentQueue<(Action<HttpReply> callback, HttpReply reply)> replies = new();
    readonly CancellationTokenSource stopping = new();
    int inFlight;

    public int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;
    /// <summary>Requests sent and not yet delivered.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public HttpSystem(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        handler ??= new SocketsHttpHandler { AllowAutoRedirect = false };
        if (handler is SocketsHttpHandler sockets) sockets.AllowAutoRedirect = false;
        else if (handler is HttpClientHandler plain) plain.AllowAutoRedirect = false;
        client = new HttpClient(handler, disposeHandler: true);
        client.Timeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan Timeout => client.Timeout;

    /// <summary>Posts text fields as multipart/form-data, in the given order.</summary>
    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpReply> callback)
    {
        if (!TryAddress(url, out var uri, out var error))
        {
            Log.Warning("HTTP request refused: {0}", error);
            replies.Enqueue((callback, new HttpReply { Error = error }));
            Interlocked.Increment(ref inFlight);
            return;
        }
        var form = new MultipartFormDataContent();
        foreach (var f in fields) form.Add(new StringContent(f.Value, Encoding.UTF8), f.Key);
        Interlocked.Increment(ref inFlight);
        _ = Send(new HttpRequestMessage(HttpMethod.Post, uri) { Content = form }, callback);
    }

    static bool TryAddress(string url, out Uri uri, out string error)
    {
        uri = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(url)) { error = "no address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            error = "not an http or https address";
            return false;
        }
        uri = u;
        return true;
    }

    async Task Send(HttpRequestMessage request, Action<HttpReply> callback)
    {
        HttpReply reply;
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stopping.Token).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                var date = response.Headers.Date;
                if (!response.IsSuccessStatusCode)
                    reply = new HttpReply { Status = status, Date = date, Error = "HTTP " + status + " " + Short(response.ReasonPhrase) + (status is >= 300 and < 400 ? " (redirects are not followed)" : "") };
                else
                {
                    var (body, error) = await ReadBody(response).ConfigureAwait(false);
                    reply = error.Length > 0 ? new HttpReply { Status = status, Date = date, Error = error } : new HttpReply { Ok = true, Status = status, Date = date, Body = body };
                }
            }
        }
        catch (TaskCanceledException) when (!stopping.IsCancellationRequested)
        {
            reply = new HttpReply { Error = "timed out after " + client.Timeout.TotalSeconds + " s" };
        }
        catch (Exception e)
        {
            reply = new HttpReply { Error = e.GetBaseException().Message };
        }
        if (!stopping.IsCancellationRequested) replies.Enqueue((callback, reply));
    }

    /// <summary>The server's reason phrase, escaped and cut: it goes into the log.</summary>
    static string Short(string? phrase)
    {
        var p = Log.Escape(phrase);
        return p.Length <= 64 ? p : p[..64] + "…";
    }

    async Task<(string body, string error)> ReadBody(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength is long declared && declared > MaxBodyBytes)
            return ("", "reply too large (" + declared + " bytes)");
        // The time limit covers the whole body: a server that trickles it counts as timed out.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        cts.CancelAfter(client.Timeout);
        using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBodyBytes) return ("", "reply too large (over " + MaxBodyBytes + " bytes)");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            return (new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length), "");
        }
        catch (DecoderFallbackException)
        {
            return ("", "reply is not valid UTF-8");
        }
    }

    void IFrameSystem.Poll()
    {
        while (replies.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref inFlight);
            try { r.callback(r.reply); }
            catch (Exception e) { Log.Error("HTTP reply handler failed: {0}", e); }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        client.Dispose();
    }
}

/// <summary>The current runtime's HTTP service, made on first use.</summary>
public static class Http
{
    public static HttpSystem Current
    {
        get
        {
            var rt = Runtime.CurrentOrThrow;
            var s = rt.GetSystem<HttpSystem>();
            if (s == null) { s = new HttpSystem(); rt.AddSystem(s); }
            return s;
        }
    }

    /// <summary>Replaces the runtime's service (tests: a handler, a shorter time limit).</summary>
    public static void Use(HttpSystem system)
    {
        var rt = Runtime.CurrentOrThrow;
        if (rt.GetSystem<HttpSystem>() is { } old) { rt.RemoveSystem(old); old.Dispose(); }
        rt.AddSystem(system);
    }

    public static void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<HttpReply> callback) =>
        Current.PostForm(url, fields, callback);
}

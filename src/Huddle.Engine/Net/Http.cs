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
}

/// <summary>
/// HTTP for game code: requests run off the main thread through one HttpClient with a time limit, and every
/// reply is queued and handed to its callback during the frame's poll, on the main thread. Only http and https
/// addresses are sent; a body larger than <see cref="MaxBodyBytes"/> or not valid UTF-8 is a failure.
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
        client = handler != null ? new HttpClient(handler, disposeHandler: true) : new HttpClient();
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
                if (!response.IsSuccessStatusCode)
                    reply = new HttpReply { Status = status, Error = "HTTP " + status + " " + response.ReasonPhrase };
                else
                {
                    var (body, error) = await ReadBody(response).ConfigureAwait(false);
                    reply = error.Length > 0 ? new HttpReply { Status = status, Error = error } : new HttpReply { Ok = true, Status = status, Body = body };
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

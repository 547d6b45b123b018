using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Vellacord.Platform;

/// <summary>
/// One GET of an http, https or file address, running off the main thread. <see cref="Progress"/>,
/// <see cref="IsDone"/> and the result can be polled at any time; <see cref="OnProgress"/> and
/// <see cref="OnCompleted"/> arrive through the dispatcher, so on the main thread. A request ends
/// exactly once: with <see cref="Error"/> null and the body in <see cref="Bytes"/>, or with an error
/// text (also when aborted).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001",
    Justification = "The abort source has no timer or wait handle, so it holds nothing to release; a request is fire-and-forget.")]
public sealed class HttpGet
{
    /// <summary>Longest a whole request may take, headers and body, before it fails; zero or less for no limit.</summary>
    public static TimeSpan OverallTimeout { get; set; } = TimeSpan.FromMinutes(10);

    // Bodies of unknown length count as this many bytes for half the bar, so progress keeps growing
    // visibly (and stays below 1) however long they run.
    const double UnknownLengthHalfway = 1024 * 1024;
    const int BufferSize = 64 * 1024;

    static readonly HttpClient client = CreateClient();

    readonly MainThreadDispatcher dispatcher;
    readonly CancellationTokenSource abort = new();
    readonly object gate = new();

    float progress;
    long bytesReceived;
    bool done;
    bool completionDelivered;
    int progressQueued;
    byte[]? bytes;
    string? error;
    string? text;

    HttpGet(string url, MainThreadDispatcher dispatcher, long maxBytes)
    {
        Url = url;
        this.dispatcher = dispatcher;
        MaxBytes = maxBytes;
    }

    public string Url { get; }

    /// <summary>The largest body taken; a longer one (announced or as it arrives) ends the request with an error. Zero or less: no limit.</summary>
    public long MaxBytes { get; }

    /// <summary>Whether the request ended because its body was longer than <see cref="MaxBytes"/>.</summary>
    public bool TooLarge { get; private set; }

    /// <summary>0 to 1: received over Content-Length, or a curve below 1 when the length is unknown; 1 once done well.</summary>
    public float Progress => Volatile.Read(ref progress);

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    public bool IsDone => Volatile.Read(ref done);

    /// <summary>Null while running and on success; otherwise a text for the log or the player.</summary>
    public string? Error
    {
        get { lock (gate) return error; }
    }

    /// <summary>The body, once done without error.</summary>
    public byte[]? Bytes
    {
        get { lock (gate) return bytes; }
    }

    /// <summary>The body decoded as UTF-8 (without a byte-order mark), once done without error.</summary>
    public string? Text
    {
        get
        {
            lock (gate)
            {
                if (text == null && bytes != null)
                {
                    var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
                    text = Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
                }
                return text;
            }
        }
    }

    /// <summary>Called on the main thread with the progress as it grows; not after completion.</summary>
    public Action<float>? OnProgress { get; set; }

    /// <summary>Called on the main thread once the request has ended, with or without error.</summary>
    public Action<HttpGet>? OnCompleted { get; set; }

    /// <summary>
    /// Starts a request and returns at once. A bad or unsupported address does not throw: the request
    /// ends with an error like any other failure. Callbacks may also be set right after the call,
    /// since they are only run from the dispatcher. A body longer than <paramref name="maxBytes"/>
    /// (when above zero) is not read to its end, so a wrong or hostile address cannot fill the memory.
    /// </summary>
    public static HttpGet Start(string url, MainThreadDispatcher dispatcher, Action<HttpGet>? onCompleted = null,
        Action<float>? onProgress = null, long maxBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        var request = new HttpGet(url ?? string.Empty, dispatcher, maxBytes)
        {
            OnCompleted = onCompleted,
            OnProgress = onProgress,
        };

        var problem = ParseUrl(request.Url, out var uri);
        if (problem != null)
        {
            request.Finish(null, problem);
        }
        else
        {
            _ = Task.Run(() => request.Run(uri!));
        }
        return request;
    }

    /// <summary>Stops the request; if it had not ended yet it ends now with the error "Request aborted".</summary>
    public void Abort()
    {
        if (Finish(null, "Request aborted")) abort.Cancel();
    }

    static string? ParseUrl(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri)
            // On Unix a bare path parses as a file address; it is not an address we were given.
            || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            uri = null;
            return $"Bad URL \"{url}\"";
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
        {
            return $"Unsupported URL scheme \"{uri.Scheme}\" in \"{url}\" (only http, https and file)";
        }
        if (uri.IsFile && uri.IsUnc)
        {
            return $"Unsupported file URL \"{url}\": only local files can be read";
        }
        return null;
    }

    async Task Run(Uri uri)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        var allowed = OverallTimeout;
        if (allowed > TimeSpan.Zero) limit.CancelAfter(allowed);
        try
        {
            var body = uri.IsFile ? await ReadFile(uri.LocalPath, limit.Token) : await Download(uri, limit.Token);
            if (body.Error != null) Finish(null, body.Error);
            else Finish(body.Bytes, null);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Finish(null, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Finish(null, $"Request took longer than {allowed.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            Finish(null, Describe(e, uri));
        }
        catch (TooLargeException)
        {
            TooLarge = true;
            Finish(null, $"{Url} is larger than {Describe(MaxBytes)}");
        }
        catch (IOException e)
        {
            Finish(null, $"Connection lost while receiving {Url}: {e.Message}");
        }
        catch (Exception e)
        {
            Finish(null, $"Request for {Url} failed: {e.Message}");
        }
    }

    async Task<(byte[]? Bytes, string? Error)> Download(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode)
        {
            var code = (int)response.StatusCode;
            var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? DefaultReason(response.StatusCode) : response.ReasonPhrase;
            return (null, $"HTTP {code} {reason}".TrimEnd());
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        return (await ReadAll(stream, response.Content.Headers.ContentLength, token), null);
    }

    async Task<(byte[]? Bytes, string? Error)> ReadFile(string path, CancellationToken token)
    {
        if (Directory.Exists(path)) return (null, $"Not a file: {path}");
        if (!File.Exists(path)) return (null, $"File not found: {path}");
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
            return (await ReadAll(stream, stream.Length, token), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, $"File not found: {path}");
        }
        catch (UnauthorizedAccessException e)
        {
            return (null, $"Cannot read file {path}: {e.Message}");
        }
        catch (IOException e)
        {
            return (null, $"Cannot read file {path}: {e.Message}");
        }
    }

    async Task<byte[]> ReadAll(Stream stream, long? length, CancellationToken token)
    {
        if (MaxBytes > 0 && length > MaxBytes) throw new TooLargeException();
        var capacity = length is > 0 and <= int.MaxValue ? (int)length.Value : 0;
        using var body = new MemoryStream(capacity);
        var buffer = new byte[BufferSize];
        int read;
        while ((read = await stream.ReadAsync(buffer, token)) > 0)
        {
            body.Write(buffer, 0, read);
            var total = Interlocked.Add(ref bytesReceived, read);
            if (MaxBytes > 0 && total > MaxBytes) throw new TooLargeException();
            SetProgress(ProgressOf(total, length));
        }
        return body.ToArray();
    }

    /// <summary>The fraction shown for <paramref name="received"/> bytes of a body of the given length.</summary>
    internal static float ProgressOf(long received, long? length)
    {
        if (length is > 0) return (float)Math.Clamp((double)received / length.Value, 0, 1);
        if (length == 0) return 0f;
        var fraction = (float)(received / (received + UnknownLengthHalfway));
        return Math.Min(fraction, MathF.BitDecrement(1f));
    }

    void SetProgress(float value)
    {
        lock (gate)
        {
            if (done || value <= progress) return;
            Volatile.Write(ref progress, value);
        }
        if (Interlocked.Exchange(ref progressQueued, 1) == 1) return;
        // One report in the queue at a time: it reads the latest value when it runs.
        dispatcher.Enqueue(() =>
        {
            Interlocked.Exchange(ref progressQueued, 0);
            if (completionDelivered) return;
            OnProgress?.Invoke(Progress);
        });
    }

    /// <summary>Ends the request unless it has already ended; true when this call ended it.</summary>
    bool Finish(byte[]? body, string? failure)
    {
        lock (gate)
        {
            if (done) return false;
            bytes = failure == null ? body ?? Array.Empty<byte>() : null;
            error = failure;
            if (failure == null) Volatile.Write(ref progress, 1f);
            Volatile.Write(ref done, true);
        }
        dispatcher.Enqueue(() =>
        {
            completionDelivered = true;
            OnCompleted?.Invoke(this);
        });
        return true;
    }

    static string Describe(HttpRequestException e, Uri uri)
    {
        var detail = (e.InnerException as SocketException)?.Message ?? e.InnerException?.Message ?? e.Message;
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve host \"{uri.Host}\" ({detail})",
            HttpRequestError.ConnectionError => $"Cannot connect to {uri.Host}:{uri.Port} ({detail})",
            HttpRequestError.SecureConnectionError => $"Secure connection to {uri.Host} failed ({detail})",
            _ => $"Request for {uri} failed: {e.Message}",
        };
    }

    static string Describe(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    sealed class TooLargeException : Exception
    {
    }

    static string DefaultReason(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found", for servers that send no reason phrase (HTTP/2 never does).
        var name = code.ToString();
        if (int.TryParse(name, out _)) return string.Empty;
        var spaced = new StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && spaced.Length > 0) spaced.Append(' ');
            spaced.Append(c);
        }
        return spaced.ToString();
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // HttpClient's own time-out ends once the headers are in when the body is read as a stream,
        // so the overall limit (OverallTimeout) is set on each request and covers the body too.
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Vellacord/1.0");
        return http;
    }
}

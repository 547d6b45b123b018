/*
 * Tests HttpGet against a real HTTP server on the loopback address, and against files and bad
 * addresses. LoopbackServer answers fixed routes on background tasks, and xUnit shares one
 * instance among the tests of a class. HttpGet queues its callbacks on a MainThreadDispatcher, so
 * nothing is delivered until the test thread runs it, which Pump.Until does in a loop. Fetch
 * starts a request, logs its callbacks in events and reports and waits for the end;
 * AssertEndedOnce then checks that log. The time limit test has its own class because it changes a
 * static setting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>A small HTTP server on the loopback address, serving the routes the tests need.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// The pattern repeats every 251 bytes, which does not divide the chunk size, so lost or
    /// swapped chunks show up. The second 50,000-byte chunk, for example, starts with 75 where the
    /// first starts with 0.
    /// </summary>
    public static readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 % 251)).ToArray();

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Started after the listener, so GetContextAsync finds it running. The task is not awaited
        // and ends through Dispose.
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Binding to port 0 makes the system pick a port, and the number can be read once the probe
    /// has started. After Stop nothing listens there, which the closed port test relies on.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            // Each request is answered on its own task, so a stalled one does not keep the loop
            // from accepting the next.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/body":
                    // Announces the length, then sends two halves with a flush between them, so
                    // the client can see progress before the end.
                    response.ContentLength64 = Body.Length;
                    await response.OutputStream.WriteAsync(Body.AsMemory(0, Body.Length / 2));
                    await response.OutputStream.FlushAsync();
                    await response.OutputStream.WriteAsync(Body.AsMemory(Body.Length / 2));
                    break;
                case "/chunked":
                    // Announces no length, so the client cannot know the size beforehand. The body
                    // goes out as four flushed chunks of 50,000 bytes.
                    response.SendChunked = true;
                    foreach (var chunk in Body.Chunk(50_000))
                    {
                        await response.OutputStream.WriteAsync(chunk);
                        await response.OutputStream.FlushAsync();
                    }
                    break;
                case "/text":
                    // Puts the three-byte UTF-8 mark before the JSON, which the client has to
                    // strip. The dash and the note are multi-byte characters, so a wrong decoding
                    // would show.
                    var text = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"name\":\"Grand Piano – ♪\"}")).ToArray();
                    response.ContentLength64 = text.Length;
                    await response.OutputStream.WriteAsync(text);
                    break;
                case "/stall":
                    // Promises 1000 bytes, sends 10 and then hangs until the server is disposed.
                    // The client is left at a progress of 0.01.
                    response.ContentLength64 = 1000;
                    await response.OutputStream.WriteAsync(new byte[10]);
                    await response.OutputStream.FlushAsync();
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case "/broken":
                    response.StatusCode = 500;
                    break;
                default:
                    response.StatusCode = 404;
                    break;
            }
            response.Close();
        }
        catch (Exception)
        {
            // Reached when the client has gone away during a write or when Dispose cancels a
            // stall. The response can no longer be finished properly, so its connection is
            // dropped.
            response.Abort();
        }
    }

    public void Dispose()
    {
        // Cancel must come before Close, because the filter in Serve checks the token when the
        // closed listener throws.
        stop.Cancel();
        listener.Close();
    }
}

static class Pump
{
    /// <summary>Runs the dispatcher like the frame loop until the condition holds, failing after a bound.</summary>
    public static void Until(MainThreadDispatcher dispatcher, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (true)
        {
            // Runs the queue before testing the condition, since the condition usually depends on
            // a callback from that queue. A condition that holds is accepted even if the time has
            // just run out.
            dispatcher.RunPending();
            if (condition()) return;
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("gave up waiting for the request");
            spin.SpinOnce();
        }
    }
}

public sealed class HttpGetTests : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new test object per test, so the dispatcher, folder and logs below start
    /// fresh while the server is shared.
    /// </summary>
    readonly LoopbackServer server;
    readonly MainThreadDispatcher dispatcher = new();
    readonly string folder = Directory.CreateTempSubdirectory("vellacord-http-").FullName;
    readonly List<string> events = new();
    readonly List<float> reports = new();

    public HttpGetTests(LoopbackServer server)
    {
        this.server = server;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Blocks until the request has completed. A maxBytes of 0 sets no limit: the 200,000-byte
    /// bodies arrive whole with it.
    /// </summary>
    HttpGet Fetch(string url, long maxBytes = 0)
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var request = HttpGet.Start(url, dispatcher, maxBytes: maxBytes);
        // Attached after Start, which works because callbacks wait in the dispatcher until this
        // thread runs it. The thread check inside each handler guards that rule.
        request.OnProgress = value =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            events.Add("progress");
            reports.Add(value);
        };
        request.OnCompleted = done =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.Same(request, done);
            events.Add("completed");
        };
        Pump.Until(dispatcher, () => events.Contains("completed"));
        // A late report or a second completion would be queued by now.
        dispatcher.RunPending();
        return request;
    }

    void AssertEndedOnce()
    {
        // Completion must be the last event and occur once. Comparing the reports with their
        // sorted copy proves that progress did not go backwards; equal neighbours are allowed.
        Assert.Equal("completed", events[^1]);
        Assert.Single(events, e => e == "completed");
        Assert.Equal(reports.OrderBy(value => value), reports);
        Assert.All(reports, value => Assert.InRange(value, 0f, 1f));
    }

    [Theory]
    [InlineData("/body")]
    [InlineData("/chunked")]
    public void AnHttpBodyArrivesWhole(string path)
    {
        var request = Fetch(server.Url(path));

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.Body, request.Bytes);
        Assert.Equal(1f, request.Progress);
        AssertEndedOnce();
    }

    /// <summary>
    /// The limit is inclusive: 200,000 bytes pass a limit of 200,000 and fail one of 199,999. The
    /// chunked route covers the case where the excess can only be found by counting.
    /// </summary>
    [Theory]
    [InlineData("/body", 200_000, true)]
    [InlineData("/body", 199_999, false)]
    [InlineData("/chunked", 200_000, true)]
    [InlineData("/chunked", 120_000, false)]
    public void ABodyOverItsLimitIsRefusedWhetherItsLengthIsAnnouncedOrNot(string path, long maxBytes, bool taken)
    {
        var request = Fetch(server.Url(path), maxBytes);

        Assert.Equal(taken, request.Error is null);
        Assert.Equal(!taken, request.TooLarge);
        if (taken) Assert.Equal(LoopbackServer.Body, request.Bytes);
        else Assert.EndsWith($"{path} is larger than {maxBytes} bytes", request.Error, StringComparison.Ordinal);
        // The chunked body is cut off while it arrives, not read to its end first.
        if (!taken && path == "/chunked") Assert.InRange(request.BytesReceived, maxBytes + 1, LoopbackServer.Body.Length - 1);
        AssertEndedOnce();
    }

    [Fact]
    public void TextIsUtf8WithoutTheByteOrderMark()
    {
        var request = Fetch(server.Url("/text"));

        Assert.Equal("{\"name\":\"Grand Piano – ♪\"}", request.Text);
    }

    [Theory]
    [InlineData("/missing", "HTTP 404 Not Found")]
    [InlineData("/broken", "HTTP 500 Internal Server Error")]
    public void AnErrorStatusEndsWithItsCodeAndReason(string path, string error)
    {
        var request = Fetch(server.Url(path));

        Assert.Equal(error, request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        AssertEndedOnce();
    }

    [Fact]
    public void AFileAddressIsReadWithProgress()
    {
        var path = Path.Combine(folder, "set.bin");
        File.WriteAllBytes(path, LoopbackServer.Body);

        var request = Fetch(new Uri(path).AbsoluteUri);

        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.Body, request.Bytes);
        Assert.NotEmpty(reports);
        AssertEndedOnce();
    }

    /// <summary>
    /// Empty is told apart from failed: here Bytes is an empty array and Text an empty string,
    /// while a failed request has null in Bytes.
    /// </summary>
    [Fact]
    public void AnEmptyFileIsASuccessWithNoBytes()
    {
        var path = Path.Combine(folder, "empty");
        File.WriteAllBytes(path, Array.Empty<byte>());

        var request = Fetch(new Uri(path).AbsoluteUri);

        Assert.Null(request.Error);
        Assert.Empty(request.Bytes!);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        var path = Path.Combine(folder, "absent.txt");

        var request = Fetch(new Uri(path).AbsoluteUri);

        Assert.Equal($"File not found: {path}", request.Error);
        Assert.Null(request.Bytes);
        AssertEndedOnce();
    }

    /// <summary>
    /// A bare path such as /tmp/songs.json is refused too, although .NET on Unix would parse it as
    /// an absolute file address.
    /// </summary>
    [Theory]
    [InlineData("", "Bad URL")]
    [InlineData("not a url", "Bad URL")]
    [InlineData("/tmp/songs.json", "Bad URL")]
    [InlineData("ftp://example.com/x", "Unsupported URL scheme \"ftp\"")]
    [InlineData("mailto:someone@example.com", "Unsupported URL scheme \"mailto\"")]
    public void ABadAddressEndsAtOnceWithAnError(string url, string error)
    {
        var request = HttpGet.Start(url, dispatcher);
        // Checked before the dispatcher has run at all, so the error has to be set within Start
        // itself.
        Assert.True(request.IsDone);
        Assert.StartsWith(error, request.Error);

        // A handler attached after the request has ended is still called, on the next run of the
        // dispatcher.
        request.OnCompleted = _ => events.Add("completed");
        dispatcher.RunPending();
        Assert.Equal(new[] { "completed" }, events);
    }

    [Fact]
    public void AClosedPortIsAConnectionError()
    {
        var request = Fetch($"http://127.0.0.1:{LoopbackServer.FreePort()}/x");

        Assert.StartsWith("Cannot connect to 127.0.0.1:", request.Error);
        AssertEndedOnce();
    }

    [Fact]
    public void AnUnknownHostIsANameError()
    {
        // The .invalid top-level domain is reserved and does not resolve, so the request fails at
        // the name lookup.
        var request = Fetch("http://vellacord-no-such-host.invalid/list.txt");

        Assert.StartsWith("Cannot resolve host \"vellacord-no-such-host.invalid\"", request.Error);
    }

    [Fact]
    public void AbortEndsAStalledRequestOnceAndStopsItsReports()
    {
        var request = HttpGet.Start(server.Url("/stall"), dispatcher);
        request.OnProgress = value => events.Add("progress");
        request.OnCompleted = _ => events.Add("completed");
        // The byte count moves before the progress does; wait for both so the abort sees them.
        Pump.Until(dispatcher, () => request.BytesReceived > 0 && request.Progress > 0);

        request.Abort();
        // The second call must change nothing; a repeated completion would fail AssertEndedOnce
        // below.
        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        // The route sent 10 of 1000 bytes, so progress stays near 0.01 and does not jump to 1 on
        // abort.
        Assert.InRange(request.Progress, 0.001f, 0.02f);
        Pump.Until(dispatcher, () => events.Contains("completed"));
        dispatcher.RunPending();
        AssertEndedOnce();
    }

    [Theory]
    [InlineData(0L, 100L, 0f)]
    [InlineData(50L, 100L, 0.5f)]
    [InlineData(100L, 100L, 1f)]
    [InlineData(10L, 0L, 0f)]
    public void ProgressOfAKnownLengthIsTheFractionReceived(long received, long length, float expected)
    {
        Assert.Equal(expected, HttpGet.ProgressOf(received, length));
    }

    [Fact]
    public void ProgressOfAnUnknownLengthKeepsGrowingBelowOne()
    {
        // Steps the size of one read, out to bodies far larger than any the game fetches.
        var sizes = new long[] { 0, 1, 64 << 10, 1 << 20, 100 << 20, 500L << 20, (500L << 20) + (64 << 10), 1L << 40 };
        var values = sizes.Select(size => HttpGet.ProgressOf(size, null)).ToArray();

        Assert.Equal(0f, values[0]);
        for (var i = 1; i < values.Length; i++) Assert.True(values[i] > values[i - 1], $"no growth at {sizes[i]} bytes");
        Assert.All(values, value => Assert.True(value < 1f));
    }
}

[Collection("Statics")]
public sealed class HttpGetTimeLimitTests : IClassFixture<LoopbackServer>, IDisposable
{
    readonly LoopbackServer server;
    /// <summary>
    /// Read when the test object is built, before the test lowers the limit, so Dispose can put the
    /// old value back.
    /// </summary>
    readonly TimeSpan previous = HttpGet.OverallTimeout;

    public HttpGetTimeLimitTests(LoopbackServer server)
    {
        this.server = server;
    }

    public void Dispose() => HttpGet.OverallTimeout = previous;

    [Fact]
    public void ARequestOverTheOverallLimitFails()
    {
        var dispatcher = new MainThreadDispatcher();
        // Must be set before Start. The stalled route sends nothing after its first bytes, so the
        // request cannot finish by itself, and 300 ms is far below the 20 seconds Pump.Until
        // allows.
        HttpGet.OverallTimeout = TimeSpan.FromMilliseconds(300);
        var completed = 0;

        var request = HttpGet.Start(server.Url("/stall"), dispatcher, _ => completed++);
        Pump.Until(dispatcher, () => completed > 0);

        Assert.StartsWith("Request took longer than", request.Error);
        Assert.Equal(1, completed);
    }
}

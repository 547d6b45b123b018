/*
 * Serves downloads to tests over HttpListener on a free loopback port, starting in the
 * constructor. Serve accepts requests in the background and hands each to its own Answer task, so
 * a stalled or gated reply doesn't hold up others. The test and a gated reply meet through a
 * semaphore per name: Release adds permits and Answer spends one for each chunk. Dispose cancels
 * the shared token, which ends waiting replies, and closes the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Content;

/// <summary>
/// A loopback HTTP server for download tests: the files of a folder, plus "/stall" (headers, then
/// nothing), "/fail" (500) and "/gate/NAME", whose body (<see cref="GateBodyLength"/> zero bytes
/// unless set) comes a tenth at a time, each only when the test calls <see cref="Release"/>.
/// </summary>
sealed class TestHttpServer : IDisposable
{
    public const int GateBodyLength = 1000;
    public const int GateChunk = 100;

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, SemaphoreSlim> gates = new();
    readonly ConcurrentDictionary<string, byte[]> gateBodies = new();
    /// <summary>
    /// Written with Interlocked on the server's side and read with Volatile from the test's thread.
    /// </summary>
    int requests;

    public TestHttpServer(string? folder = null)
    {
        Folder = folder;
        Port = LoopbackServer.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string? Folder { get; }

    public int Port { get; }

    public int Requests => Volatile.Read(ref requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Lets the gated body <paramref name="name"/> send one more chunk.</summary>
    public void Release(string name, int chunks = 1) => Gate(name).Release(chunks);

    /// <summary>Gives the gated body <paramref name="name"/> these bytes, still sent in ten chunks.</summary>
    public void SetGateBody(string name, byte[] body) => gateBodies[name] = body;

    /// <summary>
    /// Created by whichever side asks first. Permits given before the request arrives are kept, so
    /// Release may come early; requests for the same name share them.
    /// </summary>
    SemaphoreSlim Gate(string name) => gates.GetOrAdd(name, _ => new SemaphoreSlim(0));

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
            catch (HttpListenerException)
            {
                return;
            }
            Interlocked.Increment(ref requests);
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        var path = context.Request.Url!.AbsolutePath;
        try
        {
            if (path == "/stall")
            {
                response.ContentLength64 = GateBodyLength;
                await response.OutputStream.FlushAsync(stop.Token);
                // Holds the reply open without a body until Dispose cancels the token; the
                // exception then leads to Abort.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            else if (path == "/fail")
            {
                response.StatusCode = 500;
            }
            else if (path.StartsWith("/gate/", StringComparison.Ordinal))
            {
                var name = path["/gate/".Length..];
                var gate = Gate(name);
                // The body is chosen once, as the request is answered, so SetGateBody must be
                // called before the download starts.
                var body = gateBodies.TryGetValue(name, out var given) ? given : new byte[GateBodyLength];
                // Rounds up so that no more than ten chunks are needed: 1000 bytes give 100 each,
                // while 25 bytes give 3 each and finish in nine. An empty body sends nothing and
                // waits for no permit.
                var chunk = (body.Length + 9) / 10;
                response.ContentLength64 = body.Length;
                for (var sent = 0; sent < body.Length; sent += chunk)
                {
                    await gate.WaitAsync(stop.Token);
                    await response.OutputStream.WriteAsync(body.AsMemory(sent, Math.Min(chunk, body.Length - sent)), stop.Token);
                    await response.OutputStream.FlushAsync(stop.Token);
                }
            }
            else if (Folder != null && File.Exists(Path.Combine(Folder, Uri.UnescapeDataString(path).TrimStart('/'))))
            {
                var bytes = await File.ReadAllBytesAsync(Path.Combine(Folder, Uri.UnescapeDataString(path).TrimStart('/')));
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes, stop.Token);
            }
            else
            {
                response.StatusCode = 404;
            }
            response.Close();
        }
        catch (Exception)
        {
            // Reached on cancellation or when the client hangs up; Abort drops the connection
            // without completing the reply.
            response.Abort();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}

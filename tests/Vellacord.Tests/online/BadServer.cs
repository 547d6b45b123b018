using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellacord.Tests.Online;

/// <summary>
/// A server on loopback that answers every request with the bytes it is given, as a broken or hostile
/// backend would: any status and body, a body cut off before its announced length, or no answer.
/// </summary>
sealed class BadServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();

    public BadServer()
    {
        listener.Start();
        _ = Task.Run(AcceptAll);
    }

    public Uri ParseUrl => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/parse/");

    /// <summary>What the next answers are: the raw bytes of the whole response, status line included.</summary>
    public byte[] Answer { get; set; } = Array.Empty<byte>();

    /// <summary>A whole response of <paramref name="status"/> with <paramref name="body"/>.</summary>
    public void Respond(int status, string body) => Answer = Response(status, Encoding.UTF8.GetBytes(body));

    public static byte[] Response(int status, byte[] body, int? announcedLength = null) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {announcedLength ?? body.Length}\r\nConnection: close\r\n\r\n")
            .Concat(body).ToArray();

    async Task AcceptAll()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequest(stream);
                await stream.WriteAsync(Answer, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up first: nothing to answer.
            }
        }
    }

    static async Task ReadRequest(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(seen))
        {
            if (await stream.ReadAsync(one) == 0) return;
            seen.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(seen.ToArray());
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return;
            read += n;
        }
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}

/*
 * Checks the downloader's time-out, progress reports and endings against a loopback server. Two
 * kinds of time are involved: the world's clock moves only when a test steps it, while the bytes
 * travel in real time. A test therefore starts a download, waits with AwaitNetwork until the
 * server or the request has reached a known state, and then steps the world so that the
 * downloader's next check sees it. Calls records the callbacks with the world's time, from which
 * order and delays are asserted.
 */
using System.Diagnostics;
using Vellacord.Content;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Content;

[Collection("Statics")]
public sealed class AssetDownloaderTests : IDisposable
{
    /// <summary>
    /// Seconds between two looks of the downloader at a request. Whatever the network does is
    /// noticed up to this much later, which is why the asserted times are ranges.
    /// </summary>
    const float Check = 0.1f;
    /// <summary>
    /// The number of releases that complete a gated body; each one raises the progress by 1 /
    /// Chunks.
    /// </summary>
    const int Chunks = TestHttpServer.GateBodyLength / TestHttpServer.GateChunk;

    readonly TestWorld test = new();
    readonly TestHttpServer server = new();

    public void Dispose()
    {
        test.Dispose();
        server.Dispose();
    }

    /// <summary>The callbacks of one download, in the order they came, with the real time of each.</summary>
    sealed class Calls
    {
        public readonly List<(double at, string what)> Log = new();
        public readonly List<float> Progress = new();
        public HttpGet Request = null!;
        public byte[]? Body;

        public List<string> Failures => Log.Where(l => l.what.StartsWith("fail:", StringComparison.Ordinal)).Select(l => l.what[5..]).ToList();

        /// <summary>
        /// Everything but a progress report ends a download, so this covers both success and
        /// failure.
        /// </summary>
        public bool Ended => Log.Any(l => l.what != "progress");
    }

    Calls Start(string url, bool reportProgress = true)
    {
        var calls = new Calls();
        var clock = test.World.Clock;
        // The first check happens inside DownloadAsset, so a progress report can arrive before
        // Request is assigned; the callbacks must not rely on it.
        calls.Request = AssetDownloader.Instance.DownloadAsset(url,
            error => calls.Log.Add((clock.RealTime, "fail:" + error)),
            request =>
            {
                calls.Log.Add((clock.RealTime, "finished"));
                calls.Body = request.Bytes;
            },
            reportProgress
                ? value =>
                {
                    calls.Log.Add((clock.RealTime, "progress"));
                    calls.Progress.Add(value);
                }
        : null,
            15f);
        return calls;
    }

    /// <summary>Waits in real time for the network, without moving the game clock.</summary>
    static void AwaitNetwork(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit turns a server that never answers into a failed test instead of a hanging
            // one.
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("the loopback server did not answer");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Rounds to whole frames, since a plain cast could lose a frame to floating-point error.
    /// </summary>
    void StepSeconds(double seconds) => test.Steps((int)Math.Round(seconds / TestWorld.Frame));

    [Fact]
    public void ADownloadWithoutProgressTimesOutAtTheFirstCheckAfterFifteenSecondsEvenWithTheGamePaused()
    {
        // The time-out has to follow the unscaled clock, which goes on at a time scale of 0.
        test.World.Clock.TimeScale = 0;
        var calls = Start(server.Url("/stall"));
        AwaitNetwork(() => server.Requests == 1);

        StepSeconds(14.9);
        Assert.False(calls.Ended);
        // 14.9 s at one check every 0.1 s gives about 149 reports; 100 leaves room for frames that
        // do not fall exactly on a check.
        Assert.True(calls.Progress.Count > 100, "progress is reported at every check");
        Assert.All(calls.Progress, value => Assert.Equal(0f, value));

        StepSeconds(0.3);
        var failure = Assert.Single(calls.Log, l => l.what != "progress");
        Assert.Equal("fail:" + AssetDownloader.TimedOut, failure.what);
        Assert.InRange(failure.at, 15.0, 15.0 + Check + 2 * TestWorld.Frame);
        Assert.Null(calls.Body);
        Assert.Equal("Request aborted", calls.Request.Error);
        Assert.Equal(0, AssetDownloader.Instance.Running);

        // An ended download must stay silent: two more seconds may not add a second failure or a
        // late report.
        var count = calls.Log.Count;
        StepSeconds(2);
        Assert.Equal(count, calls.Log.Count);
    }

    [Fact]
    public void ASlowSteadyDownloadOutlastsTheTimeOutWhileAStalledOneBesideItFails()
    {
        var slow = Start(server.Url("/gate/slow"));
        var stalled = Start(server.Url("/stall"));
        AwaitNetwork(() => server.Requests == 2);

        // One chunk every 10 s: 100 s in all, never 15 s without growth.
        for (var chunk = 1; chunk < Chunks; chunk++)
        {
            StepSeconds(10);
            server.Release("slow");
            var expected = chunk / (float)Chunks;
            // The bytes must have arrived before the clock moves, or the check would still see the
            // old progress. The extra frame in the next step makes sure that a check falls into
            // it.
            AwaitNetwork(() => slow.Request.Progress >= expected);
            StepSeconds(Check + TestWorld.Frame);
            Assert.Equal(expected, slow.Progress[^1], 3);
            Assert.False(slow.Ended);
        }
        // The last chunk stands outside the loop because it ends the download: the next check
        // reports "finished" and no progress of 1.
        StepSeconds(10);
        server.Release("slow");
        AwaitNetwork(() => slow.Request.IsDone);
        StepSeconds(Check + TestWorld.Frame);

        Assert.Equal("finished", slow.Log[^1].what);
        Assert.Equal(TestHttpServer.GateBodyLength, slow.Body!.Length);
        Assert.True(slow.Log[^1].at > 95, "the slow download ran for 100 s");
        Assert.Equal(slow.Progress.OrderBy(v => v), slow.Progress);
        // Each request has its own time-out, so the growth of the slow one does not keep the
        // stalled one alive.
        Assert.Equal(new[] { AssetDownloader.TimedOut }, stalled.Failures);
        Assert.InRange(stalled.Log[^1].at, 15.0, 15.3);
    }

    [Fact]
    public void TheTimeOutCountsFromTheLastGrowthOfProgress()
    {
        var calls = Start(server.Url("/gate/half"));
        AwaitNetwork(() => server.Requests == 1);
        StepSeconds(12);
        server.Release("half", 5);
        AwaitNetwork(() => calls.Request.Progress >= 0.5f);
        StepSeconds(Check + TestWorld.Frame);
        // Taken up to a check and a frame after the growth was noticed, so the time-out may seem
        // to come slightly before 15 s; hence the lower bound of 14.8.
        var grewAt = test.World.Clock.RealTime;

        StepSeconds(14.5);
        // About 26.6 s after the start but only 14.5 s after grewAt: a time-out counted from the
        // start would have struck long ago.
        Assert.False(calls.Ended);
        StepSeconds(1);

        Assert.Equal(new[] { AssetDownloader.TimedOut }, calls.Failures);
        Assert.InRange(calls.Log[^1].at - grewAt, 14.8, 15.3);
    }

    [Fact]
    public void ARequestThatCompletesBetweenTwoChecksIsFinishedAtTheNextWithoutALastProgressReport()
    {
        var calls = Start(server.Url("/gate/whole"));
        AwaitNetwork(() => server.Requests == 1);
        // The first check ran inside the call.
        Assert.Single(calls.Progress);

        server.Release("whole", Chunks);
        AwaitNetwork(() => calls.Request.IsDone);
        StepSeconds(Check + TestWorld.Frame);

        Assert.Equal(new[] { "progress", "finished" }, calls.Log.Select(l => l.what));
        Assert.Equal(TestHttpServer.GateBodyLength, calls.Body!.Length);
    }

    /// <summary>
    /// The .invalid domain is reserved and never resolves, so the third case needs no outside
    /// network. Only the start of the text is compared, as more may follow it.
    /// </summary>
    [Theory]
    [InlineData("/fail", "HTTP 500 Internal Server Error")]
    [InlineData("/missing", "HTTP 404 Not Found")]
    [InlineData("http://vellacord-no-such-host.invalid/x", "Cannot resolve host")]
    public void AnHttpErrorReachesFailWithItsTextAndNeverFinished(string address, string error)
    {
        var calls = Start(address.StartsWith('/') ? server.Url(address) : address, reportProgress: false);
        AwaitNetwork(() => calls.Request.IsDone);
        StepSeconds(Check + TestWorld.Frame);

        var failure = Assert.Single(calls.Failures);
        Assert.StartsWith(error, failure);
        Assert.Single(calls.Log);
    }

    [Fact]
    public void MissingCallbacksAreSkippedAndAFailingOneStillEndsItsDownload()
    {
        test.Lenient();
        test.ExpectError("A download callback failed");
        var failing = AssetDownloader.Instance.DownloadAsset(server.Url("/fail"), null, null, null, 15f);
        // The progress callback already throws in the first check, inside this call, so the
        // exception has to be caught there for the request to be returned.
        var request = AssetDownloader.Instance.DownloadAsset(server.Url("/gate/throws"), null, _ => { }, _ => throw new InvalidOperationException("bar gone"), 15f);
        server.Release("throws", Chunks);
        // Both must have answered before the steps, or a slow machine leaves the first still running.
        AwaitNetwork(() => request.IsDone && failing.IsDone);
        StepSeconds(4 * Check);

        Assert.Equal(0, AssetDownloader.Instance.Running);
        Assert.Contains(test.Errors, e => e.Contains("bar gone", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSharedDownloaderIsOnePersistentRootObject()
    {
        var first = AssetDownloader.Instance;

        Assert.Same(first, AssetDownloader.Instance);
        Assert.Equal("AssetDownloader", first.gameObject.name);
        Assert.Null(first.gameObject.Parent);
        // A second component removes itself within a step, so the shared one remains the only
        // downloader in the world.
        new GameObject("Another").AddComponent<AssetDownloader>();
        test.Step();
        Assert.Same(first, Assert.Single(test.World.FindObjectsOfType<AssetDownloader>()));
    }
}

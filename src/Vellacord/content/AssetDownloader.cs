using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>
/// Fetches one remote file and reports progress, failure or success on the main thread. A download
/// fails when its progress has not grown for <c>timeout</c> seconds, however long it has run in
/// all, so a slow but steady set of samples is never cut off while a dead connection is.
/// </summary>
public sealed class AssetDownloader : Component
{
    public const string TimedOut = "Request timed out";

    /// <summary>The pause between two progress checks, shared by every download.</summary>
    public static float waitWhenCheckProgress = 0.1f;

    /// <summary>The shared downloader, made on first use as a root object that outlives every screen.</summary>
    public static AssetDownloader Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("AssetDownloader needs a current world");
            return Singleton.Get<AssetDownloader>() ?? new GameObject("AssetDownloader", null, world).AddComponent<AssetDownloader>();
        }
    }

    /// <summary>How many downloads are still running.</summary>
    public int Running { get; private set; }

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/> (used unchanged) and returns at once. Exactly one of
    /// <paramref name="fail"/> (the HTTP layer's error text, or "Request timed out") and
    /// <paramref name="finished"/> (the completed request, whose body must be taken before the call
    /// returns) follows; <paramref name="progress"/> hears the fraction received at every check
    /// until the request completes. The request is returned for watching; its end comes through the callbacks.
    /// A body over <paramref name="maxBytes"/> (when above zero) fails without being read to its end.
    /// </summary>
    public HttpGet DownloadAsset(string url, Action<string>? fail, Action<HttpGet>? finished, Action<float>? progress, float timeout, long maxBytes = 0)
    {
        var request = HttpGet.Start(url, World.Dispatcher, maxBytes: maxBytes);
        var download = new Download(this, request, fail, finished, progress, timeout);
        Running++;
        download.Check();
        return request;
    }

    sealed class Download
    {
        readonly AssetDownloader owner;
        readonly HttpGet request;
        readonly Action<string>? fail;
        readonly Action<HttpGet>? finished;
        readonly Action<float>? progress;
        readonly float timeout;
        double startTime;
        float lastProgress;

        public Download(AssetDownloader owner, HttpGet request, Action<string>? fail, Action<HttpGet>? finished, Action<float>? progress, float timeout)
        {
            this.owner = owner;
            this.request = request;
            this.fail = fail;
            this.finished = finished;
            this.progress = progress;
            this.timeout = timeout;
            startTime = Now;
        }

        // Real time: a paused game (time scale 0) must not freeze or hasten a download's time-out.
        double Now => owner.World.Clock.RealTime;

        public void Check()
        {
            if (request.IsDone)
            {
                End();
                if (request.Error != null) Report(fail, request.Error);
                else Report(finished, request);
                return;
            }
            var current = request.Progress;
            Report(progress, current);
            if (lastProgress < current)
            {
                lastProgress = current;
                startTime = Now;
            }
            if (Now - startTime >= timeout)
            {
                End();
                request.Abort();
                Report(fail, TimedOut);
                return;
            }
            owner.World.Scheduler.Schedule(waitWhenCheckProgress, Check, realTime: true, owner: owner, name: nameof(Check));
        }

        void End() => owner.Running--;

        // A failing callback is its caller's fault; it must not leave the download without an end.
        static void Report<T>(Action<T>? callback, T value)
        {
            if (callback is null) return;
            try
            {
                callback(value);
            }
            catch (Exception e)
            {
                Faults.Report("A download callback failed", e);
            }
        }
    }
}

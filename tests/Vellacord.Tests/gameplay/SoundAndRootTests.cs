/*
 * Exercises the sound manager, which loads samples into a pool and plays keys through it, and the
 * root object, which sets the frame rate and camera and activates the app. xUnit builds a new
 * instance for each test, so the pool and world are new, while the statics are shared and are
 * reset before and after. Tests add a manager or create a root, then read what the pool, the world
 * or the counting SDK recorded.
 */
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public sealed class SoundAndRootTests : IDisposable
{
    readonly RecordingSoundPool pool = new();
    readonly TestWorld test;

    public SoundAndRootTests()
    {
        GameStatics.ResetAll();
        // Has to be in place before a manager is created, so that its samples land in the pool the
        // tests inspect.
        SoundPool.Factory = _ => pool;
        test = new TestWorld();
    }

    public void Dispose()
    {
        // The statics are reset even if disposing the world throws, so a failure here does not
        // spill into the next test.
        try
        {
            test.Dispose();
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }

    TouchSoundEffectManager Manager() => new GameObject("Sound", null, test.World).AddComponent<TouchSoundEffectManager>();

    [Fact]
    public void TheGrandPianoLoadsAllEightyNineKeysByResourceName()
    {
        Manager();
        // Range takes a start and a count, so this is keys 21 to 109, in loading order.
        Assert.Equal(Enumerable.Range(21, 89).Select(k => $"GrandPiano/{k}.ogg"), pool.Loaded);
    }

    /// <summary>
    /// The two ends differ: key 20, just below the first sample, is silent without an error, while
    /// 110, just above the last, is reported. Key 64 in the same call still sounds.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60 }, new[] { 60 }, false)]
    [InlineData(new[] { 72, 76, 79 }, new[] { 72, 76, 79 }, false)]
    [InlineData(new[] { 20 }, new int[0], false)]
    [InlineData(new[] { 110, 64 }, new[] { 64 }, true)]
    public void EveryKeyOfANoteSoundsItsSample(int[] keys, int[] heard, bool error)
    {
        test.ExpectError("No sample for key 110");
        var manager = Manager();
        manager.PlayAudioNotes(keys.ToList());

        Assert.Equal(heard, pool.PlayedKeys);
        Assert.Equal(error, test.Errors.Any());
    }

    [Fact]
    public void AnotherInstrumentMapsItsSamplesFromItsFirstKey()
    {
        var manager = Manager();
        var samples = Enumerable.Range(0, 61).Select(i => $"Strings/{i}.ogg").ToArray();
        // With 61 samples from key 36, key 36 is index 0 and key 96 is index 60; key 35 lies below
        // the range and stays silent.
        manager.ChangeMusicalInstrument(samples, 36);

        manager.PlayAudioNotes(new List<int> { 36, 96, 35 });
        Assert.Equal(new[] { "Strings/0.ogg", "Strings/60.ogg" }, pool.Played);
    }

    [Fact]
    public void AnInstrumentLeftBehindGivesItsSamplesBackButTheGrandPianoStays()
    {
        var manager = Manager();
        var strings = Enumerable.Range(0, 3).Select(i => $"Strings/{i}.ogg").ToArray();
        manager.ChangeMusicalInstrument(strings, 36);
        Assert.Empty(pool.Unloaded);

        manager.ChangeMusicalInstrument(new[] { "Harp/0.ogg", "Harp/1.ogg" }, 40);
        Assert.Equal(strings, pool.Unloaded);

        // Going back to the piano gives up the two harp samples; the next change leaves the piano,
        // whose samples must stay loaded.
        manager.ChangeMusicalInstrument(Enumerable.Range(21, 89).Select(TouchSoundEffectManager.BuiltInSample).ToArray(), 21);
        manager.ChangeMusicalInstrument(new[] { "Harp/0.ogg" }, 40);
        Assert.DoesNotContain(pool.Unloaded, name => name.StartsWith("GrandPiano/", StringComparison.Ordinal));
        Assert.Equal(strings.Concat(new[] { "Harp/0.ogg", "Harp/1.ogg" }), pool.Unloaded);
    }

    [Fact]
    public void AMissingSampleIsReportedOnceAndItsKeyStaysSilent()
    {
        test.ExpectError("grand piano samples could not be loaded");
        test.ExpectError("No sample for key 60");
        pool.Refuse = name => name == "GrandPiano/60.ogg";
        var manager = Manager();
        manager.PlayAudioNotes(new List<int> { 60, 61 });

        Assert.Equal(new[] { 61 }, pool.PlayedKeys);
        // One error comes from loading and one from playing key 60.
        Assert.Equal(2, test.Errors.Count());
    }

    sealed class CountingSdk : ISocialSdk
    {
        public bool IsInitialized { get; set; }
        public int Activations;
        public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
        public void ActivateApp() => Activations++;
        public void FetchDeferredAppLinkData(Action<string> onResult) => onResult("link-data");
    }

    [Fact]
    public void TheRootStartsAt60FramesAndActivatesTheAppOnStartAndOnReturn()
    {
        var sdk = new CountingSdk();
        SocialSdk.Current = sdk;
        var root = Root.Create(test.World, "First");
        root.Register("First", go => go.AddComponent<StandInScreen>());
        // Any value but 60 would do: it shows that the root's first steps set the rate.
        test.World.TargetFrameRate = 30;
        test.Steps(2);

        Assert.Equal(60, test.World.TargetFrameRate);
        Assert.Equal(1, sdk.Activations);
        Assert.Contains("link-data", test.Warnings);
        Assert.Equal(10f, root.m_camera!.orthographicSize);
        Assert.NotNull(TouchSoundEffectManager.Instance);

        // Going to the background activates nothing; coming back adds one, making two. Without an
        // initialised SDK a return adds none.
        AppEvents.RaisePaused(true);
        AppEvents.RaisePaused(false);
        Assert.Equal(2, sdk.Activations);
        sdk.IsInitialized = false;
        AppEvents.RaisePaused(false);
        Assert.Equal(2, sdk.Activations);
    }

    [Fact]
    public void ASecondRootRemovesItself()
    {
        var first = Root.Create(test.World);
        var second = Root.Create(test.World);
        test.Step();

        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, Root.Instance2);
    }
}

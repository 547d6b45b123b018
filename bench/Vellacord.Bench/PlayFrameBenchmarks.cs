using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using NAudio.Midi;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Bench;

/// <summary>
/// One frame of a scored play on the real play screen: the player's touches, the song clock, the
/// falling combos, judging and scoring. Two song lengths show that a frame costs what is on screen,
/// not what is left of the song; the last column is the share of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetConfig))]
public class PlayFrameBenchmarks
{
    const float Frame = 1 / 60f;

    World world = null!;
    FixedStepLoop loop = null!;
    VellacordGamePlay game = null!;
    Camera camera = null!;
    InputFrame lift = InputFrame.Empty;
    bool touching;

    [Params(100, 10_000)]
    public int Combos { get; set; }

    [GlobalSetup]
    public void OpenPlay()
    {
        Log.WriteToStandardError = false;
        SharedData.Reset();
        SharedData.midiSong = Song(Combos);
        SharedData.rank = Rank.Hard;
        SharedData.Songmodel = new SongDataModel { idStore = "bench", namesong = "Bench", singer = "" };
        world = new World { ScreenSize = new Vector2(1280, 720) };
        World.Current = world;
        loop = new FixedStepLoop(world);
        var root = Root.Create(world);
        PlayScreen.Register(root);
        root.ShowMainScreen(PlayScreen.Name);
        for (var i = 0; i < 60 * 10 && !(VellacordGamePlay.Instance?.canPlay ?? false); i++) loop.Frame(Frame);
        game = VellacordGamePlay.Instance ?? throw new InvalidOperationException("the play did not start");
        camera = root.m_camera!;
        // Settle into the steady state of a play: combos falling and landing, fingers tapping.
        for (var i = 0; i < 600; i++) PlayFrame();
    }

    [GlobalCleanup]
    public void Close()
    {
        world.Clear();
        World.Current = null;
    }

    [Benchmark]
    public void PlayFrame()
    {
        // A frame of the window: two fixed steps.
        loop.Frame(Frame, NextInput());
        // A song played through starts again, so the benchmark never runs out of song.
        if (game.currNotesSize < 50) game.isTest = true;
    }

    [Benchmark]
    public int PlayFrameWithDrawList()
    {
        PlayFrame();
        return RenderQueue.Build(world).Count;
    }

    // A player who taps every note of combo 0 once it has landed on the line, then lifts the fingers.
    InputFrame NextInput()
    {
        if (touching)
        {
            touching = false;
            return lift;
        }
        if (game.noteCombos.Count == 0) return InputFrame.Empty;
        var combo = game.noteCombos[0];
        if (!combo.gameObject.activeSelf || combo.transform.position.Y > PlayLayout.ScoreDotMidY + 0.1f) return InputFrame.Empty;
        var down = new InputFrame();
        var up = new InputFrame();
        for (var i = 0; i < combo.notes.Count; i++)
        {
            var s = camera.WorldToScreenPoint(combo.notes[i].transform.position);
            var px = new Vector2(s.X, s.Y);
            down.Touches.Add(new Touch(i + 1, TouchPhase.Began, px));
            up.Touches.Add(new Touch(i + 1, TouchPhase.Ended, px));
        }
        touching = true;
        lift = up;
        return down;
    }

    /// <summary>Eighth notes at 120 beats per minute: melody notes with a chord of two to five keys on every other one.</summary>
    static byte[] Song(int combos)
    {
        const int tick = 240;
        var events = new MidiEventCollection(0, 480);
        events.AddTrack();
        events[0].Add(new TempoEvent(500_000, 0));
        var random = new Random(11);
        long end = 0;
        for (var c = 0; c < combos; c++)
        {
            long start = (c + 1L) * tick;
            var size = c % 2 == 0 ? 1 : random.Next(2, 6);
            var baseKey = 40 + random.Next(0, 30);
            for (var k = 0; k < size; k++)
            {
                var key = baseKey + k * 4;
                events[0].Add(new NoteOnEvent(start, 1, key, 90, tick / 2));
                events[0].Add(new NoteEvent(start + tick / 2, 1, MidiCommandCode.NoteOff, key, 0));
            }
            end = start + tick;
        }
        events[0].Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        events.PrepareForExport();
        var path = Path.GetTempFileName();
        try
        {
            MidiFile.Export(path, events);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>Adds the share of a 60 Hz frame (16.7 ms) that one benchmarked frame takes.</summary>
public sealed class FrameBudgetConfig : ManualConfig
{
    public FrameBudgetConfig() => AddColumn(new FrameBudgetColumn());

    sealed class FrameBudgetColumn : IColumn
    {
        const double BudgetNanoseconds = 1e9 / 60;

        public string Id => nameof(FrameBudgetColumn);
        public string ColumnName => "Of 16.7 ms frame";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean time of one frame as a share of the 60 Hz frame budget";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            summary[benchmarkCase]?.ResultStatistics is { } stats ? $"{stats.Mean / BudgetNanoseconds:P3}" : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}

/*
 * Follows MIDI keyboard input from raw bytes to keys held on screen. MidiStreamParser turns bytes
 * into key events, MidiKeyboard collects them into the keys down for a frame, and MidiKeys turns
 * those keys into fingers at screen positions. The pipe test runs the path from MidiInput through
 * the dispatcher to the keyboard. MidiKeys.Layout and the Log settings are static, so the tests
 * changing them restore them in finally blocks and the class joins the "Statics" collection.
 */
using System.Diagnostics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public class MidiInputTests
{
    /// <summary>
    /// A new parser for each call keeps the running status of one row out of the next.
    /// </summary>
    static List<MidiKeyEvent> Parse(params byte[] bytes)
    {
        var events = new List<MidiKeyEvent>();
        new MidiStreamParser().Feed(bytes, events);
        return events;
    }

    /// <summary>
    /// A release is expected with velocity 0 whatever the message said: 0x80, 60, 64 gives (0, 60,
    /// 0). Realtime bytes such as 0xF8 may fall between the bytes of a message without disturbing
    /// it, while system exclusive and song position end the running status, so the data bytes 62,
    /// 63 and 61, 70 after them are dropped.
    /// </summary>
    public static TheoryData<string, byte[], (int ch, int key, int vel)[]> Streams => new()
    {
        { "note on, then off", [0x90, 60, 100, 0x80, 60, 64], [(0, 60, 100), (0, 60, 0)] },
        { "running status: three keys on, velocity 0 as off", [0x91, 60, 90, 64, 91, 67, 92, 60, 0], [(1, 60, 90), (1, 64, 91), (1, 67, 92), (1, 60, 0)] },
        { "clock and active sensing inside a message", [0x90, 0xF8, 60, 0xFE, 100, 0xF8, 62, 0xFA, 101], [(0, 60, 100), (0, 62, 101)] },
        { "system exclusive skipped, running status gone after it", [0x90, 60, 1, 0xF0, 0x7E, 60, 61, 0xF7, 62, 63, 0x90, 64, 2], [(0, 60, 1), (0, 64, 2)] },
        { "data before any status skipped", [60, 100, 0x90, 61, 100], [(0, 61, 100)] },
        { "program change takes one data byte, its running status too", [0xC0, 5, 6, 0x90, 60, 70], [(0, 60, 70)] },
        { "controller between notes is not a key", [0x90, 60, 70, 0xB0, 64, 127, 0x80, 60, 0], [(0, 60, 70), (0, 60, 0)] },
        { "song position (system common) cancels running status", [0x90, 60, 70, 0xF2, 1, 2, 61, 70], [(0, 60, 70)] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void TheStreamParserFindsEveryKeyEvent(string what, byte[] bytes, (int ch, int key, int vel)[] expected)
    {
        var got = Parse(bytes).Select(e => (e.Channel, e.Key, e.Velocity)).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{what}: got {string.Join(" ", got)}");
    }

    [Fact]
    public void AMessageSplitAcrossReadsIsStillOneEvent()
    {
        var parser = new MidiStreamParser();
        var events = new List<MidiKeyEvent>();
        // The parser holds the status and the key between calls. The 100 completes the first
        // message, 64 starts a second one under running status, and the lone 0 finishes it as a
        // release.
        parser.Feed([0x90], events);
        parser.Feed([60], events);
        Assert.Empty(events);
        parser.Feed([100, 64], events);
        parser.Feed([0], events);
        Assert.Equal([new MidiKeyEvent(0, 60, 100), new MidiKeyEvent(0, 64, 0)], events);
    }

    [Fact]
    public void AKeyPressedAndReleasedBetweenFramesIsDownForOneFrame()
    {
        var keyboard = new MidiKeyboard();
        keyboard.Apply(new MidiKeyEvent(0, 64, 90));
        keyboard.Apply(new MidiKeyEvent(0, 60, 90));
        keyboard.Apply(new MidiKeyEvent(0, 64, 0));

        // Key 64 was already released but has not been reported yet, so this take still includes
        // it. The result is in key order, not in the order of pressing.
        Assert.Equal([60, 64], keyboard.TakeDown());
        // A key held across frames is up in the frame after its release.
        keyboard.Apply(new MidiKeyEvent(0, 60, 0));
        Assert.Empty(keyboard.TakeDown());
        Assert.False(keyboard.AnyDown);
    }

    [Fact]
    public void KeysLandingOnOnePointShareAFingerAndUnplacedKeysAreNone()
    {
        var screen = new System.Numerics.Vector2(1280, 720);
        // Key 61 has no place, 60 lands at x 600, and 64 and 67 both land at x 900.
        MidiKeys.Layout = (key, s) => key == 61 ? null : new System.Numerics.Vector2(key >= 64 ? 900 : key * 10, 100);
        try
        {
            var down = new Dictionary<int, System.Numerics.Vector2>();
            MidiKeys.AddFingers([60, 61, 64, 67], screen, down);
            // The shared point keeps the finger of 64, the first key there, and 67 adds none.
            Assert.Equal(new[] { MidiKeys.FirstFinger + 60, MidiKeys.FirstFinger + 64 }, down.Keys.Order());
        }
        finally
        {
            MidiKeys.Reset();
        }
    }

    [Fact]
    public void BytesWrittenIntoAPipeReachTheMainThreadAsKeys()
    {
        // The test needs mkfifo and Linux pipe behaviour.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("vellacord-midi-");
        var fifo = Path.Combine(dir.FullName, "midi");
        try
        {
            using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
            var dispatcher = new MainThreadDispatcher();
            var keyboard = new MidiKeyboard();
            var pressed = new List<int>();
            keyboard.KeyPressed += (key, _) => pressed.Add(key);
            using var input = MidiInput.Start(fifo, dispatcher, keyboard)!;

            // Running status and a clock byte inside; then a second writer after the first closed.
            using (var w = new FileStream(fifo, FileMode.Open, FileAccess.Write)) w.Write([0x90, 60, 100, 0xF8, 64, 100, 60, 0]);
            using (var w = new FileStream(fifo, FileMode.Open, FileAccess.Write)) w.Write([0x90, 67, 80]);

            // This thread plays the main thread and runs what the input has queued. The deadline
            // turns lost bytes into a failed assertion instead of an endless loop.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (pressed.Count < 3 && DateTime.UtcNow < deadline)
            {
                dispatcher.RunPending();
                Thread.Yield();
            }
            Assert.Equal([60, 64, 67], pressed);
            // The release of 60 came before the press of 67 and is therefore already applied. The
            // first take still shows 60 because it had not been reported, and the second drops it.
            Assert.Equal([60, 64, 67], keyboard.TakeDown());
            Assert.Equal([64, 67], keyboard.TakeDown());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AMissingDeviceIsReportedNotThrown()
    {
        var logged = new List<string>();
        Log.Sink = (_, text) => logged.Add(text);
        Log.WriteToStandardError = false;
        try
        {
            Assert.Null(MidiInput.Start("/nonexistent/midiC9D9", new MainThreadDispatcher(), new MidiKeyboard()));
            Assert.Contains(logged, l => l.Contains("not found", StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = null;
            Log.WriteToStandardError = true;
        }
    }
}

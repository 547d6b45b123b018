namespace Vellacord.Platform;

/// <summary>
/// The keys of a MIDI keyboard as the main thread sees them. Events arrive through the dispatcher;
/// a key pressed and released between two frames still counts as down for one frame, so a quick
/// staccato is never lost.
/// </summary>
public sealed class MidiKeyboard
{
    readonly SortedSet<int> held = new();
    readonly SortedSet<int> quick = new();
    readonly HashSet<int> fresh = new();
    readonly List<int> down = new();

    /// <summary>Raised on the main thread for every key going down, with its velocity (1 to 127).</summary>
    public event Action<int, int>? KeyPressed;

    public void Apply(MidiKeyEvent e)
    {
        if (e.Key is < 0 or > 127) return;
        if (e.IsDown)
        {
            // A second press of a held key is a new strike: let the frame see it released first.
            if (!held.Add(e.Key)) quick.Remove(e.Key);
            fresh.Add(e.Key);
            KeyPressed?.Invoke(e.Key, e.Velocity);
        }
        else if (held.Remove(e.Key) && fresh.Contains(e.Key))
        {
            // Down and up before any frame saw it.
            quick.Add(e.Key);
        }
    }

    /// <summary>
    /// The keys down in this frame, lowest first: those held, and those released since the last call
    /// (which then count as up). The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<int> TakeDown()
    {
        down.Clear();
        foreach (var k in held) down.Add(k);
        foreach (var k in quick)
        {
            if (!held.Contains(k)) down.Add(k);
        }
        quick.Clear();
        fresh.Clear();
        down.Sort();
        return down;
    }

    public bool AnyDown => held.Count > 0 || quick.Count > 0;
}

/// <summary>
/// Reads a raw MIDI byte stream (ALSA's /dev/snd/midiC*D*, or a named pipe) on a background thread
/// and hands each key event to the main thread. A pipe whose writer goes away is opened again, so a
/// feeder can come and go; a device that vanishes is reported once and reading stops.
/// </summary>
public sealed class MidiInput : IDisposable
{
    readonly string path;
    readonly MainThreadDispatcher dispatcher;
    readonly MidiKeyboard keyboard;
    readonly Thread thread;
    volatile bool stopped;

    MidiInput(string path, MainThreadDispatcher dispatcher, MidiKeyboard keyboard)
    {
        this.path = path;
        this.dispatcher = dispatcher;
        this.keyboard = keyboard;
        thread = new Thread(ReadLoop) { IsBackground = true, Name = "MIDI input" };
    }

    /// <summary>Starts reading <paramref name="path"/>; null with a logged reason when it is not there.</summary>
    public static MidiInput? Start(string path, MainThreadDispatcher dispatcher, MidiKeyboard keyboard)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"MIDI input {path} not found; playing without a MIDI keyboard");
            return null;
        }
        var input = new MidiInput(path, dispatcher, keyboard);
        input.thread.Start();
        Log.Info($"Reading MIDI input from {path}");
        return input;
    }

    /// <summary>The raw MIDI devices of this machine, e.g. /dev/snd/midiC1D0.</summary>
    public static IReadOnlyList<string> Devices()
    {
        try
        {
            return Directory.Exists("/dev/snd")
                ? Directory.GetFiles("/dev/snd", "midiC*D*").Order(StringComparer.Ordinal).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public bool IsRunning => thread.IsAlive;

    // A read blocked on a pipe cannot be woken, so the thread is a background one: it ends with the
    // program. Dispose only stops events from reaching the game.
    public void Dispose() => stopped = true;

    void ReadLoop()
    {
        var parser = new MidiStreamParser();
        var buffer = new byte[256];
        var emptyOpens = 0;
        while (!stopped)
        {
            bool seekable;
            var got = false;
            try
            {
                // A pipe's open blocks until a writer comes, so reopening after its end does not spin.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                seekable = stream.CanSeek;
                int n;
                while (!stopped && (n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    got = true;
                    for (var i = 0; i < n; i++)
                    {
                        if (!parser.Feed(buffer[i], out var key)) continue;
                        dispatcher.Enqueue(() =>
                        {
                            if (!stopped) keyboard.Apply(key);
                        });
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"MIDI input {path} stopped: {e.Message}");
                return;
            }
            // A plain file is read once; a device that keeps ending at once is gone.
            emptyOpens = got ? 0 : emptyOpens + 1;
            if (seekable || emptyOpens >= 3)
            {
                if (!stopped) Log.Warning($"MIDI input {path} ended");
                return;
            }
            parser = new MidiStreamParser();
        }
    }
}

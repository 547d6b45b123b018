using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// The window and its frame loop: read the devices (or the script), step the world through the
/// fixed-step loop, draw its draw list, save the screenshots asked for, and stop when told to.
/// </summary>
sealed class DesktopHost : IDisposable
{
    const int Width = 1280;
    const int Height = 720;

    readonly HostOptions options;
    readonly InputScript? script;
    readonly DeviceInput devices = new();
    readonly Dictionary<int, List<string>> screenshots;
    readonly WindowPlace place;
    readonly int? lastFrame;
    FontSet? fonts;
    TextureCache? textures;
    MidiInput? midi;
    FileStream? midiOut;
    SmoothShapes? smooth;
    SoundDevice? sound;
    bool window;

    public DesktopHost(HostOptions options, InputScript? script)
    {
        this.options = options;
        this.script = script;
        screenshots = options.Screenshots.ToDictionary(kv => kv.Key, kv => kv.Value.ToList());
        place = new WindowPlace(remembers: !options.Timed);
        lastFrame = LastFrame(options, script);
    }

    // --frames decides; a script without it ends the frame after its last command (or its last
    // --screenshot), so a forgotten `quit` does not leave the window running for ever.
    static int? LastFrame(HostOptions options, InputScript? script)
    {
        if (options.Frames is not null || script is null) return options.Frames;
        var shots = options.Screenshots.Count == 0 ? 0 : options.Screenshots.Keys.Max();
        return Math.Max(script.LastFrame + 1, shots);
    }

    /// <summary>Runs until the window closes, the game quits or the frames run out; the exit code.</summary>
    public int Run()
    {
        RaylibLog.Install();
        // What needs no window runs while it opens: connecting to the sound server, the disc's
        // picture, the glyphs drawn into their atlases (quietly: raylib warns of every glyph taller
        // than its size), and what the first frames and the first log line would meet for the first time.
        var opening = Task.Run(SoundDevice.Begin);
        var discPixels = Task.Run(SmoothShapes.DiscPixels);
        var glyphs = Task.Run(() => RaylibLog.Quietly(FontSet.Rasterize));
        _ = Task.Run(GameEntry.Prepare);
        _ = Task.Run(Log.Prepare);
        var opened = OpenWindow();
        sound = opening.Result;
        if (!opened) return 1;
        Log.Info("Window open");
        var world = new World();
        var frame = 0;
        try
        {
            textures = new TextureCache();
            smooth = new SmoothShapes(discPixels.Result);
            StartAudio();
            World.Current = world;
            world.ScreenSize = WindowSize();
            global::Vellacord.Online.OnlineSetup.Connect(world);
            fonts = FontSet.Load(glyphs.Result);
            TextMetrics.Measure = fonts.Measure;
            var renderer = new Renderer(fonts, textures, smooth);
            renderer.MeetDriver();
            // The disk's flushes (10 ms and more) are no part of a frame: the data files are written beside it.
            global::Vellacord.Data.DataWriter.Start();
            GameEntry.Start(world, options.Game);
            if (options.MidiIn is { } midiPath)
            {
                var keyboard = new MidiKeyboard();
                devices.Midi = new MidiFingers(keyboard);
                midi = MidiInput.Start(midiPath, world.Dispatcher, keyboard);
            }

            var loop = new FixedStepLoop(world);
            var targetFps = -1;
            var pacer = new FramePacer { KeyPressed = devices.KeyStruck };
            var frameRate = options.Timings ? new FrameRateLog() : null;
            if (options.Timings) StepTimings.Current = new StepTimings();
            if (options.RuntimePauses) RuntimePauses.Start();
            if (frameRate is not null && world.FindObjectOfType<ScreenManager>(includeInactive: true) is { } screens)
            {
                screens.ScreenActivated += frameRate.ScreenShown;
            }
            bool? focused = null;
            while (!Raylib.WindowShouldClose())
            {
                frame++;
                place.Frame();
                var hasFocus = Raylib.IsWindowFocused();
                if (focused is { } had && had != hasFocus) AppEvents.RaisePaused(!hasFocus);
                focused = hasFocus;
                if (FrameCap(world.TargetFrameRate) is var cap && cap != targetFps)
                {
                    targetFps = cap;
                    // A timed run keeps raylib's pacing; a real one waits in the pacer, reading input as it comes.
                    Raylib.SetTargetFPS(options.Deterministic ? cap : 0);
                }

                world.ScreenSize = WindowSize();
                // A MIDI file dropped on the window opens its track choice for "My Songs".
                if (Raylib.IsFileDropped())
                {
                    foreach (var dropped in Raylib.GetDroppedFiles()) Screens.ImportDesk.Offer(world, dropped);
                }
                fonts.PixelsPerUnit = MathF.Min(world.ScreenSize.X / Canvas.ReferenceSize.X, world.ScreenSize.Y / Canvas.ReferenceSize.Y);
                var scripted = script?.Step(frame, world.ScreenSize);
                if (scripted?.MidiBytes.Count > 0) SendMidi(scripted.MidiBytes);
                var input = devices.WithMidi(scripted?.Input ?? devices.Read(world), world);
                // A timed run must not depend on how fast this machine decodes: it waits for the samples.
                if (options.Deterministic)
                {
                    frameRate?.Mark(FrameRateLog.Part.Step);
                    sound?.Mixer.Bank.WaitAll(TimeSpan.FromSeconds(30));
                    frameRate?.Mark(FrameRateLog.Part.SampleWait);
                }
                // Real time is accumulated and the world stepped in fixed steps: a run looks and
                // plays the same at any frame rate. A scripted run's frames all last the same.
                loop.Frame(options.Deterministic ? options.DeterministicFrame : RealFrameLength(frame), input);
                frameRate?.Mark(FrameRateLog.Part.Step);

                Raylib.BeginDrawing();
                renderer.Draw(world);
                frameRate?.Mark(FrameRateLog.Part.Draw);
                if (SaveScreenshots(frame, scripted?.Screenshots)) frameRate?.Mark(FrameRateLog.Part.Screenshot);
                Raylib.EndDrawing();
                frameRate?.Mark(FrameRateLog.Part.Present);
                if (!options.Deterministic && targetFps > 0) pacer.Wait(1.0 / targetFps);
                frameRate?.Frame();
                if (frame >= lastFrame || world.QuitRequested || scripted?.Quit == true) break;
            }
            ReportMissedScreenshots(frame);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"vellacord: the game stopped at frame {frame} with an error:");
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            place.Store();
            Quit(world);
        }
    }

    public void Dispose()
    {
        TextMetrics.Measure = TextMetrics.Approximate;
        midi?.Dispose();
        midiOut?.Dispose();
        devices.Dispose();
        textures?.Dispose();
        smooth?.Dispose();
        fonts?.Dispose();
        if (sound is not null)
        {
            SoundPool.Current = new SilentSoundPool();
            SoundPool.Factory = _ => SoundPool.Current;
            sound.Dispose();
        }
        if (window) Raylib.CloseWindow();
        textures = null;
        smooth = null;
        fonts = null;
        sound = null;
        window = false;
    }

    bool OpenWindow()
    {
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine($"vellacord: could not open a window: {problem}");
            return false;
        }
        // raylib says why a window could not be made (it then crashes inside InitWindow, so this is
        // the last word); after that its warnings are mostly noise, such as glyphs taller than the font.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a wish, not a must: without it the window opens plain. Vsync stays off so
        // the frame rate is the target's, with or without a compositor.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Vellacord");
        DisplayCheck.Release();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("vellacord: could not open a window");
            return false;
        }
        window = true;
        Raylib.SetWindowMinSize(320, 180);
        place.Restore((320, 180));
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return true;
    }

    void StartAudio()
    {
        if (sound?.Finish() is null)
        {
            sound?.Dispose();
            sound = null;
            Log.Warning("No audio device; the game runs without sound");
            SoundPool.Current = new SilentSoundPool();
            SoundPool.Factory = _ => new SilentSoundPool();
            return;
        }
        Log.Info($"Sound through {sound.Output}");
        var mixer = sound.Mixer;
        SoundPool.Factory = mixer.CreatePool;
        SoundPool.Current = mixer.CreatePool(4);
    }

    // A script drives the real MIDI input through its pipe: the bytes take the reader thread's path.
    void SendMidi(List<byte> bytes)
    {
        if (options.MidiIn is not { } path || midi is null)
        {
            Log.Warning("The script sends MIDI bytes, but no --midi-in pipe is read; they are dropped");
            return;
        }
        try
        {
            if (midiOut is null)
            {
                var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
                // Only a pipe: a plain file or a device is never written by a script.
                if (stream.CanSeek || path.StartsWith("/dev/", StringComparison.Ordinal))
                {
                    stream.Dispose();
                    Log.Warning($"{path} is not a pipe; the script's MIDI bytes are dropped");
                    return;
                }
                midiOut = stream;
            }
            midiOut.Write(bytes.ToArray());
            midiOut.Flush();
        }
        catch (IOException e)
        {
            Log.Warning($"MIDI bytes could not be sent to {path}: {e.Message}");
        }
    }

    // The game's target frame rate, or --fps when given, so a run can be seen at 20 or at 144; 0 is no cap.
    int FrameCap(float gameTarget)
    {
        if (options.FrameRate is { } fps) return fps;
        return gameTarget > 0 ? (int)MathF.Round(gameTarget) : 0;
    }

    // raylib gives the first frame no length: it runs one step, so the first screen shows in it, not a frame later.
    static float RealFrameLength(int frame) => frame == 1 ? MathF.Max(Raylib.GetFrameTime(), FixedStepLoop.DefaultStep) : Raylib.GetFrameTime();

    static System.Numerics.Vector2 WindowSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Saves the screenshots asked for at this frame; whether there were any.</summary>
    bool SaveScreenshots(int frame, List<string>? fromScript)
    {
        var files = new List<string>();
        if (screenshots.Remove(frame, out var asked)) files.AddRange(asked);
        if (fromScript is not null) files.AddRange(fromScript);
        if (files.Count == 0) return false;
        // The picture is read from the frame being drawn, so everything queued so far must reach it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var file in files)
            {
                var full = Path.GetFullPath(file);
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Screenshot {file} not saved: {e.Message}");
                    continue;
                }
                if (Raylib.ExportImage(image, full)) Log.Info($"Frame {frame} saved to {file}");
                else Log.Error($"Screenshot {file} could not be written");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return true;
    }

    void ReportMissedScreenshots(int lastFrame)
    {
        foreach (var (frame, files) in screenshots.OrderBy(kv => kv.Key))
        {
            Log.Warning($"Screenshot of frame {frame} ({string.Join(", ", files)}) not taken: the run ended at frame {lastFrame}");
        }
    }

    static void Quit(World world)
    {
        AppEvents.RaiseQuitting();
        if (!global::Vellacord.Data.DataWriter.Finish(TimeSpan.FromSeconds(10))) Log.Error("The last saves were not written within 10 s");
        Prefs.Save();
        World.Current = null;
        try
        {
            world.Clear();
        }
        catch (Exception e)
        {
            Log.Error($"Clearing the world at exit failed: {e.Message}");
        }
    }
}

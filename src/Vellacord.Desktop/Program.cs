/*
 * Starts the program: parses the arguments, loads the script if one is named, applies the
 * process-wide settings and runs the host, whose result becomes the exit code. Bad options or a
 * bad script exit with 2, help with 0.
 */
using Vellacord.Desktop;
using Vellacord.Platform;

NativeHeap.LimitArenas();
var (options, error) = HostOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"vellacord: {error}");
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}

// The lane keys are this host's: the play shows them and scripts name them.
LaneNames.Keys = DeviceInput.LaneKeyNames;
InputScript? script = null;
if (options.ScriptPath is { } scriptPath)
{
    try
    {
        script = InputScript.Load(scriptPath);
    }
    catch (InputScriptException e)
    {
        Console.Error.WriteLine($"vellacord: bad script {scriptPath}:");
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

// Set before the host is built, so its constructor already runs under them.
if (options.DataDir is { } dataDir) DataFolder.Path = dataDir;
Faults.Strict = options.Strict;
Log.Timestamps = options.Timings;

using var host = new DesktopHost(options, script);
return host.Run();

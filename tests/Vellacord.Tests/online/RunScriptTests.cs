/*
 * Runs the real backend script through bash and checks that `down` stops exactly the processes
 * `up` started. Run starts one script command against a state folder and a pair of ports, and
 * Alive and PostmasterPid then look at the operating system itself, so the script's own report is
 * not the only evidence. The single test is one long sequence on shared disk state: each step
 * changes folder permissions or a record file, then calls the script again with the same folder
 * and ports. The cleanup at the end depends on that state folder still existing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vellacord.Tests.Online;

/// <summary>
/// backend/run.sh on a copy of its own: `down` stops what `up` started, whatever changed in between.
/// Needs what the live backend needs (PostgreSQL, the server's packages), so it runs where that one does.
/// </summary>
public class RunScriptTests
{
    static readonly string Script = ChallengeTests.RepoFile("backend/run.sh");

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return,
    /// which leaves the port for the script's own processes to bind.
    /// </summary>
    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives the exit code together with standard output followed by standard error, so the two
    /// streams are not interleaved in the order they were written.
    /// </summary>
    static (int Code, string Output) Run(string state, int port, int dbPort, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash", new[] { Script }.Concat(arguments))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["BACKEND_STATE_DIR"] = state;
        start.Environment["BACKEND_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["BACKEND_DB_PORT"] = dbPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var bash = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang once the unread pipe fills up and bash blocks on writing
        // to it.
        var error = bash.StandardError.ReadToEndAsync();
        var output = bash.StandardOutput.ReadToEnd();
        Assert.True(bash.WaitForExit(TimeSpan.FromMinutes(3)), $"run.sh {string.Join(' ', arguments)} did not finish");
        return (bash.ExitCode, output + error.Result);
    }

    static bool Alive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has this id, which here simply
        // means it is not running.
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// PostgreSQL writes the id of its main process on the first line of postmaster.pid.
    /// </summary>
    static int PostmasterPid(string pgdata) => int.Parse(File.ReadLines(Path.Combine(pgdata, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void Chmod(string path, UnixFileMode mode) => File.SetUnixFileMode(path, mode);

    [BackendFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Down_stops_the_database_up_started_though_its_folder_became_reachable_and_a_pid_file_went_stale()
    {
        var root = Directory.CreateTempSubdirectory("vellacord-run-").FullName;
        // Run as root, the database moves out of a state folder the postgres user cannot reach;
        // here the folder's parent opens up between `up` and `down`, as a fresh out/ folder does.
        Chmod(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
        var parent = Path.Combine(root, "locked");
        Directory.CreateDirectory(parent);
        // Mode 700 shuts other users out of the state folder, while the root above it is 701 and
        // lets them pass through. This folder alone therefore decides whether the postgres user
        // can reach the state.
        Chmod(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var state = Path.Combine(parent, "state");
        int port = FreePort(), dbPort = FreePort();
        // A harmless live process whose id later stands in the server's pid file. It must outlast
        // the first `down`, so the sleep is long and the cleanup kills it.
        using var bystander = Process.Start(new ProcessStartInfo("sleep", "120"))!;
        // run.sh names the folder after the state folder's SHA-1: a name, not a secret.
#pragma warning disable CA5350
        var spare = "/var/tmp/vellacord-db-" + Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(state)))[..12];
#pragma warning restore CA5350
        try
        {
            var up = Run(state, port, dbPort, "up");
            Assert.True(up.Code == 0, up.Output);
            // The database stayed in the state folder if pgdata is there; otherwise it went to the
            // spare folder. Only a run as root is required to have moved it.
            var dbHome = Directory.Exists(Path.Combine(state, "pgdata")) ? state : spare;
            if (Environment.UserName == "root") Assert.Equal(spare, dbHome);
            var pgdata = Path.Combine(dbHome, "pgdata");
            var postgres = PostmasterPid(pgdata);
            Assert.True(Alive(postgres));

            // The server dies without a word and its pid's number goes to another program.
            var serverPid = int.Parse(File.ReadAllText(Path.Combine(state, "server.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // Killed directly and not through the script, so server.pid is left behind. Waiting
            // for the exit makes sure the server is gone before `status` is asked.
            using (var server = Process.GetProcessById(serverPid))
            {
                server.Kill();
                server.WaitForExit();
            }
            File.WriteAllText(Path.Combine(state, "server.pid"), bystander.Id + "\n");
            // Mode 755 now lets the postgres user in, so choosing the database folder afresh from
            // reachability could give a different answer than `up` got.
            Chmod(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

            // The pid file names a live process, yet the server must count as stopped: a check
            // that the id merely exists would not pass.
            var status = Run(state, port, dbPort, "status");
            Assert.Contains($"postgres: running (pid {postgres}", status.Output, StringComparison.Ordinal);
            Assert.Contains("server: stopped", status.Output, StringComparison.Ordinal);

            var down = Run(state, port, dbPort, "down");
            Assert.True(down.Code == 0, down.Output);
            Assert.False(Alive(postgres), $"PostgreSQL (pid {postgres}) still runs after down: {down.Output}");
            Assert.True(Alive(bystander.Id), "down killed a process that only had the server's old pid");
            Assert.False(File.Exists(Path.Combine(state, "server.pid")));

            // A state folder from before the choice was recorded: down looks in both folders.
            Assert.True(File.Exists(Path.Combine(state, "db-home")));
            // Locked again so that the second `up` meets the same permissions as the first, and
            // the pgdata path found earlier still holds.
            Chmod(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var again = Run(state, port, dbPort, "up");
            Assert.True(again.Code == 0, again.Output);
            // The database was started anew, so its process id has to be read again.
            postgres = PostmasterPid(pgdata);
            File.Delete(Path.Combine(state, "db-home"));
            Chmod(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
            Assert.True(Run(state, port, dbPort, "down").Code == 0);
            Assert.False(Alive(postgres), $"PostgreSQL (pid {postgres}) still runs after down without the record");
            // With everything stopped, `status` must answer with exit code 3, not 0.
            Assert.Equal(3, Run(state, port, dbPort, "status").Code);
        }
        finally
        {
            // The script needs the state folder to find what it started, so `down` runs before the
            // folders are deleted. It also runs after a failed assertion, and its result is not
            // checked. The spare folder lies outside the root and needs a delete of its own.
            Chmod(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Run(state, port, dbPort, "down");
            bystander.Kill();
            Directory.Delete(root, true);
            if (Directory.Exists(spare)) Directory.Delete(spare, true);
        }
    }
}

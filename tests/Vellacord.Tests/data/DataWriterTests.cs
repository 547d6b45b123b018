/*
 * Checks that changes handed to DataBatch.RunLater are written by a background worker in their
 * order, can be read before they reach the disk, and report failures at the next world step. The
 * constructor starts the worker and installs an AfterWrite hook that records each write and holds
 * the worker until release is set, so a test can look at the state in between. The state involved
 * is static, hence the Statics collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Text;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Data;

[Collection("Statics")]
public sealed class DataWriterTests : IDisposable
{
    readonly TempDataFolder folder = new("writer");
    readonly TestWorld test = new(oneStepPerFrame: true);
    readonly ManualResetEventSlim release = new();
    readonly List<(string Name, int Thread)> written = [];

    public DataWriterTests()
    {
        DataWriter.Start();
        // The worker stops after the first file it writes until the test lets it go on.
        var caller = Environment.CurrentManagedThreadId;
        FileUtilities.AfterWrite = name =>
        {
            lock (written) written.Add((name, Environment.CurrentManagedThreadId));
            // Only the worker is held: the test's own thread has to stay free to set release. The
            // ten seconds end the wait if a failing test does not get that far.
            if (Environment.CurrentManagedThreadId != caller) release.Wait(TimeSpan.FromSeconds(10));
        };
    }

    public void Dispose()
    {
        // Set first, so a worker still blocked in the hook can go on during the teardown; the
        // event is disposed last because the hook waits on it.
        release.Set();
        test.Dispose();
        folder.Dispose();
        release.Dispose();
    }

    static void Save(string name, string text) => FileUtilities.SaveFile(Encoding.UTF8.GetBytes(text), name);

    static string? Read(string name) => FileUtilities.LoadFile(name) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>
    /// Looks at the file itself, where Read goes through FileUtilities and also sees changes still
    /// waiting for the worker.
    /// </summary>
    string? OnDisk(string name) => File.Exists(folder.PathOf(name)) ? File.ReadAllText(folder.PathOf(name)) : null;

    [Fact]
    public void Changes_are_written_beside_the_callers_thread_in_their_order_and_read_as_handed_over_meanwhile()
    {
        Save("user_profile", "0");
        DataBatch.RunLater(() => Save("held", "first"), _ => Assert.Fail("nothing fails"));
        DataBatch.RunLater(() => Save("user_profile", "1"), _ => Assert.Fail("nothing fails"));
        DataBatch.RunLater(() =>
        {
            Save("user_profile", "2");
            Save("storemodel", "2");
        }, _ => Assert.Fail("nothing fails"));

        // The worker waits after its first file: the rest are read as they were handed over.
        Assert.Equal(("0", "2", "2"), (OnDisk("user_profile"), Read("user_profile"), Read("storemodel")));
        Assert.True(FileUtilities.IsFileExist("storemodel"));
        // Times out, as the worker is held far longer than 50 ms.
        Assert.False(DataWriter.Flush(TimeSpan.FromMilliseconds(50)));
        Assert.True(DataWriter.Waiting > 0);

        release.Set();
        Assert.True(DataWriter.Finish(TimeSpan.FromSeconds(10)));
        Assert.Equal(("first", "2", "2"), (OnDisk("held"), OnDisk("user_profile"), OnDisk("storemodel")));
        // The change with two files goes through the journal: both are staged as .new, the journal
        // is written, both real names follow, and the journal is reported once more. Changes to a
        // single file skip all that.
        Assert.Equal(["user_profile", "held", "user_profile", "user_profile.new", "storemodel.new", DataBatch.JournalName, "user_profile", "storemodel", DataBatch.JournalName],
            written.Select(w => w.Name).ToArray());
        // The first save was the caller's own; every change handed over was the worker's.
        Assert.All(written.Skip(1), w => Assert.NotEqual(written[0].Thread, w.Thread));
        Assert.Equal(0, DataWriter.Waiting);
    }

    [Fact]
    public void A_failed_change_is_told_at_the_next_step_and_nothing_made_after_it_reaches_the_disk_until_then()
    {
        Save("storemodel", "0");
        release.Set();
        // As a full disk does: no temporary file can be made beside the profile.
        Directory.CreateDirectory(folder.PathOf("user_profile.tmp"));
        var told = new List<(string What, int Thread)>();
        DataBatch.RunLater(() => Save("user_profile", "1"), e => told.Add(("profile: " + e.Message, Environment.CurrentManagedThreadId)));
        // Lets the first change fail before the second is handed over, so the second meets a
        // failure not yet told.
        DataWriter.Flush(TimeSpan.FromSeconds(10));
        DataBatch.RunLater(() => Save("storemodel", "1"), e => told.Add(("wallet: " + e.Message, Environment.CurrentManagedThreadId)));
        // A write on the window's thread before the failure is told may hold what failed.
        Assert.Throws<IOException>(() => Save("storemodel", "2"));
        Assert.Empty(told);
        Assert.Equal(("0", "0"), (Read("storemodel"), OnDisk("storemodel")));
        Assert.Null(Read("user_profile"));

        test.ExpectError("Could not write");
        // The failure callbacks run inside this step, on the thread that steps; until then told
        // stays empty.
        test.World.Step(1 / 120f);

        Assert.Equal(2, told.Count);
        Assert.All(told, t => Assert.Equal(Environment.CurrentManagedThreadId, t.Thread));
        Assert.StartsWith("wallet: an earlier save failed", told[1].What, StringComparison.Ordinal);
        Assert.Contains(test.Errors, e => e.StartsWith("Could not write \"user_profile\"", StringComparison.Ordinal));
        // Told, the failure holds nothing back: the wallet is written again.
        Save("storemodel", "3");
        Assert.Equal("3", OnDisk("storemodel"));
    }

    [Fact]
    public void Without_the_background_a_change_is_written_at_once_and_its_failure_told_at_once()
    {
        // Undoes the constructor's Start, so RunLater does its work on the calling thread before
        // it returns and no Flush or Step is needed below.
        DataWriter.Reset();
        release.Set();
        Directory.CreateDirectory(folder.PathOf("user_profile.tmp"));
        var told = new List<string>();
        DataBatch.RunLater(() => Save("storemodel", "1"), e => told.Add(e.Message));
        Assert.Equal("1", OnDisk("storemodel"));

        DataBatch.RunLater(() => Save("user_profile", "1"), e => told.Add(e.Message));
        Assert.Single(told);
        Assert.Contains(test.Errors, e => e.StartsWith("Could not write", StringComparison.Ordinal));
        test.ExpectError("Could not write");
    }
}

/*
 * Checks how the size and age of a data file decide whether it is read: unchanged content is not
 * fetched from the disk twice, and a file over MaxFileBytes is refused and set aside. Each test
 * writes a profile of a chosen size into a temporary folder, loads it through GenericSaveLoad or
 * SharedData, and looks at the DiskReads counter or at what DamagedData kept.
 */
using System.Text;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Tests.Data;

[Collection("Statics")]
public sealed class LargeFileTests : IDisposable
{
    readonly TempDataFolder data = new("large");

    public void Dispose() => data.Dispose();

    string PathOf(string name) => data.PathOf(name);

    // A profile that is valid JSON of the given size, its bulk in a field the game does not know.
    static string Profile(int exp, int bytes) => $"{{\"exp\":{exp},\"padding\":\"{new string('x', Math.Max(0, bytes - 40))}\"}}";

    [Fact]
    public void AFileIsReadFromTheDiskOnceUntilItChanges()
    {
        File.WriteAllText(PathOf("user_profile"), Profile(120, 200));

        for (var i = 0; i < 5; i++) Assert.Equal(120, GenericSaveLoad.LoadObjectFromFile<UserProfille>("user_profile")!.exp);
        Assert.Equal(1, FileUtilities.DiskReads);

        GenericSaveLoad.SaveObjectToFile(new UserProfille { exp = 130 }, "user_profile");
        Assert.Equal(130, GenericSaveLoad.LoadObjectFromFile<UserProfille>("user_profile")!.exp);
        Assert.Equal(130, GenericSaveLoad.LoadObjectFromFile<UserProfille>("user_profile")!.exp);
        // One more read for two loads: the save made the kept content stale, and the first load
        // after it fetched the file anew.
        Assert.Equal(2, FileUtilities.DiskReads);

        // Changed by someone else: the same length, a later time.
        var text = File.ReadAllText(PathOf("user_profile")).Replace("130", "140", StringComparison.Ordinal);
        File.WriteAllText(PathOf("user_profile"), text);
        // The length does not give the change away, so the time must; five seconds ahead differs
        // even where file times are coarse.
        File.SetLastWriteTimeUtc(PathOf("user_profile"), DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(140, GenericSaveLoad.LoadObjectFromFile<UserProfille>("user_profile")!.exp);
        Assert.Equal(3, FileUtilities.DiskReads);

        File.Delete(PathOf("user_profile"));
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<UserProfille>("user_profile"));
    }

    [Fact]
    public void AnAbsurdlyLargeFileIsRefusedKeptAsideAndNeverWrittenOver()
    {
        // Profile takes off 40 for a frame that is 25 characters here, so the text is 1024 - 40 +
        // 25 = 1009 bytes over the limit.
        var huge = Profile(5000, (int)FileUtilities.MaxFileBytes + 1024);
        File.WriteAllText(PathOf("user_profile"), huge);

        var profile = SharedData.GetUserProfile();

        Assert.Equal(0, profile.exp);
        // The file is refused before a read is counted, so its size alone decides.
        Assert.Equal(0, FileUtilities.DiskReads);
        Assert.Contains("user_profile", DamagedData.Kept);
        Assert.Contains(data.Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("8 MB a data file may", StringComparison.Ordinal));
        // The text is pure ASCII, so characters and bytes count the same.
        Assert.Equal(huge.Length, new FileInfo(PathOf("user_profile.bad")).Length);
        // The fresh profile the game goes on with is saved beside the kept file, not over it.
        SharedData.SaveUserProfile(profile);
        Assert.Equal(huge.Length, new FileInfo(PathOf("user_profile.bad")).Length);
        Assert.True(new FileInfo(PathOf("user_profile")).Length < 10_000);
    }

    [Fact]
    public void AFileJustUnderTheLimitStillReads()
    {
        // With a two-digit exp the frame is 23 characters, which leaves the file 64 + 40 - 23 = 81
        // bytes below the limit.
        File.WriteAllText(PathOf("user_profile"), Profile(77, (int)FileUtilities.MaxFileBytes - 64), Encoding.ASCII);

        Assert.Equal(77, GenericSaveLoad.LoadObjectFromFile<UserProfille>("user_profile")!.exp);
        Assert.Empty(DamagedData.Kept);
    }
}

/*
 * Builds the world the achievement tests run in. The constructor clears the game's statics, makes
 * a TestWorld and points DataFolder at a folder of its own; Dispose takes all of it down again. In
 * between, a test asks for a wallet and for a controller, either one that reads definitions or a
 * bare one that holds exactly the test's own list. FakeBackend keeps a backend user in memory.
 * Because the state is static, only one fixture can be in use at a time.
 */
using Vellacord.Achievements;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Achievements;

/// <summary>A world with a fresh data folder, a set-up wallet and no network or backend unless a test asks.</summary>
sealed class AchievementFixture : IDisposable
{
    public readonly TestWorld Test;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "vellacord-ach-" + Guid.NewGuid().ToString("N"));
    public StoreHelper? Store;

    public AchievementFixture(bool online = true)
    {
        // Statics left by an earlier test go first; resetting later could undo the world, folder
        // and probe set below.
        GameStatics.ResetAll();
        Test = new TestWorld();
        DataFolder.Path = Folder;
        Online = online;
    }

    public World World => Test.World;

    public bool Online
    {
        set
        {
            var reach = value ? Reachability.ReachableViaLocalAreaNetwork : Reachability.NotReachable;
            // The probe returns the state worked out when Online was set, so a later change needs
            // the setter again.
            Network.Probe = () => reach;
        }
    }

    /// <summary>A wallet holding the new-wallet rubies.</summary>
    public StoreHelper Wallet()
    {
        SharedData.listsong = new List<SongDataModel>();
        Store = new GameObject("Store", null, World).AddComponent<StoreHelper>();
        Store.InitializeStoreData();
        return Store;
    }

    /// <summary>A started controller with its list built (one frame for the definitions to be read).</summary>
    public AchievementsControler Controller(string? definitions = null)
    {
        var c = AchievementsControler.Create(World);
        // Set before the two steps, so the text is in place when the controller's frames run.
        c.achievementJson = definitions;
        Test.Steps(2);
        return c;
    }

    /// <summary>A started controller (offline, nothing stored) that then holds exactly <paramref name="list"/>.</summary>
    public AchievementsControler Bare(params Achievement[] list)
    {
        Online = false;
        var c = AchievementsControler.Create(World);
        Test.Step();
        // A new list but the same Achievement objects, so a test sees counts and claims on its own
        // instances. It is swapped in after the step, so that the controller's start cannot
        // replace it.
        c.achManager._achievements = list.ToList();
        // Tests that count log lines then see only what they caused themselves.
        Test.Logged.Clear();
        return c;
    }

    /// <summary>
    /// The claimed argument goes into IsUnlocked: a finished achievement whose reward is still
    /// waiting has its count at the target and IsUnlocked false.
    /// </summary>
    public static Achievement Ach(string name, RequirementType req, int count, int target, bool claimed = false, int ruby = 10) => new()
    {
        Name = name,
        Description = name + " description",
        Requirement = req,
        CollectedRequirementsCount = count,
        NumberOfRequirements = target,
        IsUnlocked = claimed,
        RubyReward = ruby,
    };

    /// <summary>
    /// The doubled dollar sign leaves single braces as plain JSON. Texts go in unescaped, so they
    /// must hold no quotes or backslashes.
    /// </summary>
    public static string Definition(int id, string name, string requirement, int target, bool unlocked = false, int ruby = 5) =>
        $$"""{"id":{{id}},"name":"{{name}}","description":"{{name}} text","requirement":"{{requirement}}","isunlocked":{{(unlocked ? "true" : "false")}},"numberofrequirements":{{target}},"rubyreward":{{ruby}}}""";

    public static string Definitions(params string[] items) => "\n [" + string.Join(",", items) + "] \n";

    public static void SaveProfileCollection(params Achievement[] list)
    {
        var profile = SharedData.GetUserProfile();
        profile.AchievementsCollection = list.ToList();
        SharedData.SaveUserProfile(profile);
    }

    public static List<Achievement> ProfileCollection() => SharedData.GetUserProfile().AchievementsCollection ?? new();

    public void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            // In the finally block, so a throwing Test.Dispose still leaves clean statics and no
            // folder behind.
            GameStatics.ResetAll();
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>A signed-in backend user that records what was set and saved.</summary>
sealed class FakeBackend : IBackend, IBackendUser
{
    public readonly Dictionary<string, object?> Values = new();
    public int Saves;
    public bool FailSet;

    public IBackendUser? CurrentUser => this;
    public string ObjectId => "u1";
    public bool ContainsKey(string key) => Values.ContainsKey(key);
    public object? Get(string key) => Values.GetValueOrDefault(key);

    public void Set(string key, object? value)
    {
        // Throws before the value is stored, so a refused key leaves Values as it was.
        if (FailSet) throw new InvalidOperationException("backend refused the key");
        Values[key] = value;
    }

    public void SaveAsync(Action<string?>? done = null)
    {
        Saves++;
        // The callback runs inside the call, so a test need not wait for a save.
        done?.Invoke(null);
    }
}

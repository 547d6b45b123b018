using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Achievements;

/// <summary>
/// The one achievement controller of the run: builds the list when the game starts, counts every
/// finished play that reaches the result screen, and saves the progress into the profile and to
/// the backend user.
/// </summary>
public sealed partial class AchievementsControler : Component
{
    public const string DefinitionsResource = "data/achievements.json";

    /// <summary>The definitions text; read from the shipped resources when nobody set it.</summary>
    public string? achievementJson;

    public readonly AchievementsManagers achManager = new();

    // The definitions read at start, built into the list one frame later.
    JArray? pendingDefinitions;
    bool definitionsWaitFrame;

    public static AchievementsControler? Instance => Singleton.Get<AchievementsControler>("achievements instance is null");

    /// <summary>A controller on an object of its own at the root, where it lives for the run.</summary>
    public static AchievementsControler Create(World world)
    {
        var go = new GameObject("AchievementsControler", null, world);
        return go.AddComponent<AchievementsControler>();
    }

    bool IsDuplicate => !Singleton.Holds(this);

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        // The result screen tells when a scored play was shown and left.
        ResultHooks.PlayCounted -= CheckCollectedAchievement;
        ResultHooks.PlayCounted += CheckCollectedAchievement;
    }

    protected override void OnDestroy()
    {
        if (!Singleton.Holds(this)) return;
        Singleton.Release(this);
        ResultHooks.PlayCounted -= CheckCollectedAchievement;
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        achManager._achievements = new List<Achievement>();
        if (Network.IsReachable && ReadDefinitions() is { } definitions)
        {
            DownloadAchievements(definitions);
        }
        else
        {
            LoadStoredList();
        }
        ProgessingAchievement();
    }

    protected override void Update()
    {
        if (pendingDefinitions is null) return;
        if (definitionsWaitFrame)
        {
            definitionsWaitFrame = false;
            return;
        }
        var definitions = pendingDefinitions;
        pendingDefinitions = null;
        ParseJsonAch(definitions);
    }

    /// <summary>Starts building the list from the definitions; the list is filled on the next frame.</summary>
    public void DownloadAchievements() => DownloadAchievements(ReadDefinitions());

    void DownloadAchievements(JArray? definitions)
    {
        if (definitions is null) return;
        pendingDefinitions = definitions;
        definitionsWaitFrame = true;
    }

    /// <summary>The trimmed definitions text as a JSON array, or null (logged) when it is missing or broken.</summary>
    JArray? ReadDefinitions()
    {
        var text = achievementJson ?? Assets.ReadText(DefinitionsResource);
        if (text is null)
        {
            Log.Error($"The achievement definitions \"{DefinitionsResource}\" are missing; the saved list is used");
            return null;
        }
        try
        {
            return Json.ReadArray(text.Trim());
        }
        catch (JsonException e)
        {
            Log.Error($"The achievement definitions are not a JSON array ({e.Message}); the saved list is used");
            return null;
        }
    }

    /// <summary>Offline: the list of the last start with network, with the newer progress held in the profile.</summary>
    void LoadStoredList()
    {
        achManager._achievements = AchievementsHelper.LoadAchievement() ?? new List<Achievement>();
        achManager._achievements.RemoveAll(a => a is null);
        foreach (var ach in achManager._achievements)
        {
            if (AchievementsHelper.LoadAchievementsCollection(ach.Name) is not { } saved) continue;
            ach.IsUnlocked = saved.IsUnlocked;
            ach.CollectedRequirementsCount = saved.CollectedRequirementsCount;
        }
    }
}

using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The screen changes most of the game makes, with a record of the last <see cref="numSceneLoad"/>
/// screens changed to (oldest first), so <see cref="CloseScene"/> can go back one.
/// </summary>
public sealed class SceneController : Component
{

    public int numSceneLoad = 2;

    /// <summary>The record of screens; the last element is the current screen.</summary>
    public string?[] currentScene = Array.Empty<string?>();

    /// <summary>The manager screens are opened with; the world's manager when unset.</summary>
    public ScreenManager? manager;

    public static SceneController? Instance => Singleton.Get<SceneController>();


    /// <summary>Makes the run's controller on its own object, with a record of <paramref name="length"/> screens.</summary>
    public static SceneController Create(World world, int length = 2)
    {
        var go = new GameObject("SceneController", null, world);
        go.SetActive(false);
        var controller = go.AddComponent<SceneController>();
        controller.numSceneLoad = length;
        go.SetActive(true);
        return controller;
    }

    public string? Current => currentScene.Length > 0 ? currentScene[^1] : null;

    public string? Previous => currentScene.Length > 1 ? currentScene[^2] : null;

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        currentScene = new string?[Math.Max(1, numSceneLoad)];
        FollowScreens();
    }

    protected override void Start() => FollowScreens();

    protected override void OnDestroy()
    {
        if (followed is not null)
        {
            followed.ScreenActivated -= OnScreenActivated;
            followed.ScreenReturnedTo -= OnReturnedTo;
        }
        Singleton.Release(this);
    }

    ScreenManager? followed;

    // One line per screen that becomes active, so a run's log tells where the player went.
    void FollowScreens()
    {
        if (followed is not null) return;
        followed = manager ?? World.FindObjectOfType<ScreenManager>(includeInactive: true);
        if (followed is null) return;
        followed.ScreenActivated += OnScreenActivated;
        followed.ScreenReturnedTo += OnReturnedTo;
    }

    // The back key went down the stack: the screen under is current now, or the next change to
    // the screen just closed would be refused as already shown.
    void OnReturnedTo(string name)
    {
        if (name != Current) SaveSceneInLoad(name);
    }

    static void OnScreenActivated(string name) => Log.Info($"Showing \"{name}\"");

    /// <summary>
    /// Adds <paramref name="sceneName"/> over the main screen (<paramref name="effectAnim"/>) or opens it
    /// as the new main screen; the song book always opens as the main screen. Changing to the current
    /// screen is refused.
    /// </summary>
    public void ChangeScene(string sceneName, bool effectAnim, Action<bool>? callback = null)
    {
        if (sceneName == Current)
        {
            Log.Warning("this scene has actived");
            callback?.Invoke(false);
            return;
        }
        var m = Manager;
        // The song book is home: a change to it starts the stack afresh, so nothing it was opened
        // over (a finished play, its result, a mode screen) is left under it for back to find.
        if (effectAnim && sceneName != ScreenNames.SongBookScreen) m?.AddScreen(sceneName);
        else m?.ShowMainScreen(sceneName);
        SaveSceneInLoad(sceneName);
        callback?.Invoke(true);
    }

    /// <summary>
    /// Opens <paramref name="sceneName"/> over the song book alone, as if the player had come from the
    /// book: what a play left behind is no longer under it, so back from it leads home.
    /// </summary>
    public void ChangeSceneFromBook(string sceneName, Action<bool>? callback = null)
    {
        if (sceneName == Current)
        {
            Log.Warning("this scene has actived");
            callback?.Invoke(false);
            return;
        }
        Manager?.ShowOverMainScreen(ScreenNames.SongBookScreen, sceneName);
        SaveSceneInLoad(ScreenNames.SongBookScreen);
        SaveSceneInLoad(sceneName);
        callback?.Invoke(true);
    }

    /// <summary>Goes back to the screen recorded before the current one, always by adding it.</summary>
    public void CloseScene()
    {
        var previous = Previous;
        if (previous is null)
        {
            Log.Warning("this scene is first load");
            return;
        }
        Manager?.AddScreen(previous);
        SaveSceneInLoad(previous);
    }

    public void SaveSceneInLoad(string sceneName)
    {
        for (var i = 0; i < currentScene.Length - 1; i++) currentScene[i] = currentScene[i + 1];
        currentScene[^1] = sceneName;
    }

    ScreenManager? Manager
    {
        get
        {
            if (manager is { IsDestroyed: false }) return manager;
            manager = World.FindObjectOfType<ScreenManager>(includeInactive: true);
            if (manager is null) Log.Error("No screen manager to change screens with");
            return manager;
        }
    }
}

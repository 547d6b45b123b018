using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// The application's root for the whole run: the screen-stack manager, the owner of the game
/// camera and of the note sound player, and the caller of the social network SDK.
/// </summary>
public sealed class Vellacord : ScreenManager
{
    /// <summary>
    /// Half the visible height in world units. Ten gives the play's distances their feel: a 3-unit
    /// "too far" is about a thumb's width, and 12 units a second at 120 beats per minute crosses
    /// the screen in under two seconds.
    /// </summary>
    public const float CameraHalfHeight = 10f;

    public Camera? m_camera;

    public static Vellacord? Instance2 => Singleton.Get<Vellacord>("Vellacord instance is null");

    /// <summary>Builds the root object with its camera and sound player; the caller registers the screens.</summary>
    public static Vellacord Create(World world, string? firstScreen = null)
    {
        var go = new GameObject("Vellacord", null, world);
        go.SetActive(false);
        var root = go.AddComponent<Vellacord>();
        root.firstScreen = firstScreen;
        go.SetActive(true);
        return root;
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        if (m_camera is null)
        {
            var cameraObject = new GameObject("GameCamera", gameObject);
            m_camera = cameraObject.AddComponent<Camera>();
            m_camera.orthographicSize = CameraHalfHeight;
            m_camera.backgroundColor = new Color(0.03f, 0.035f, 0.09f);
        }
        if (gameObject.GetComponentInChildren<TouchSoundEffectManager>(true) is null)
        {
            new GameObject("TouchSoundEffectManager", gameObject).AddComponent<TouchSoundEffectManager>();
        }
        AppEvents.Paused += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        AppEvents.Paused -= OnApplicationPause;
        Singleton.Release(this);
    }

    protected override void OnFirstScreenLoaded()
    {
        base.OnFirstScreenLoaded();
        World.TargetFrameRate = 60;
        var sdk = SocialSdk.Current;
        sdk.Init(() =>
        {
            sdk.ActivateApp();
            sdk.FetchDeferredAppLinkData(result => Log.Warning(result));
        });
    }

    // Coming back from the background counts as a new visit; going there does nothing.
    void OnApplicationPause(bool paused)
    {
        if (paused || IsDestroyed) return;
        if (SocialSdk.Current.IsInitialized) SocialSdk.Current.ActivateApp();
    }
}

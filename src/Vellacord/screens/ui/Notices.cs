using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>Messages that belong to no one screen (a link that could not be opened), in a toast over every screen.</summary>
public sealed class Notices : Component
{
    /// <summary>Over every screen and pop-up, like the advertisements' own notice.</summary>
    public const int Order = 6000;

    public Toast? toast;

    public static Notices? Instance => Singleton.Get<Notices>();

    /// <summary>The text showing now, or null.</summary>
    public string? Shown => toast?.Shown;

    public static Notices Create(World world)
    {
        var go = new GameObject("Notices", null, world);
        go.SetActive(false);
        var notices = go.AddComponent<Notices>();
        var layer = Widgets.Canvas(go, "NoticeLayer");
        layer.screenOrder = Order;
        notices.toast = Toast.Build(layer.gameObject, 860);
        go.SetActive(true);
        return notices;
    }

    /// <summary>Shows <paramref name="text"/> over whatever screen is open; logged as well, so it is never lost.</summary>
    public static void Show(string text)
    {
        Log.Warning(text);
        Instance?.toast?.Show(text, 2 * Toast.Seconds);
    }

    protected override void Awake() => Singleton.Take(this);

    protected override void OnDestroy() => Singleton.Release(this);
}

using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

/// <summary>
/// The first screen of the run: the background and the logo fade in, the logo holds and fades out,
/// then the loading screen opens. It also loads the side menu layer.
/// </summary>
public sealed class SplashScreen : ScreenBase
{
    public Image? background;
    public Image? logo;
    public Canvas? m_Canvas;

    protected override void OnScreenCreated()
    {
        ShowSplashScreen(2, 2);
        Manager?.LoadMenuLayer(ScreenNames.MainMenu);
    }

    protected override void OnShow() => ScreenCamera.Give(m_Canvas);

    /// <summary>
    /// Background in over <paramref name="fadeInDuration"/>; the logo in, starting at 0.8 of that; the
    /// logo held for <paramref name="showDuration"/> and faded out; then "Loading".
    /// </summary>
    public void ShowSplashScreen(float fadeInDuration, float showDuration)
    {
        if (background is null || logo is null) return;
        var timeline = World.Tweens.Sequence();
        timeline.Append(background.DOFade(1, fadeInDuration));
        timeline.Join(logo.DOFade(1, fadeInDuration).SetDelay(0.8f * fadeInDuration));
        timeline.AppendInterval(showDuration);
        timeline.Append(logo.DOFade(0, fadeInDuration));
        timeline.SetTarget(this);
        timeline.OnComplete(() => StartupNavigation.Change(World, ScreenNames.Loading));
    }

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<SplashScreen>();
        var canvas = Widgets.Canvas(root);
        screen.m_Canvas = canvas;
        screen.background = StartupArt.Background(canvas.gameObject);
        screen.logo = StartupArt.Logo(canvas.gameObject, new Vector2(0, 20), "a piano in your hands");
    }
}

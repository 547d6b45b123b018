using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The settings screen; its rows (the sound switch) are placed under <see cref="content"/>.</summary>
public sealed class SettingScreenCtrl : ScreenBase
{
    public Canvas? m_Canvas;
    public GameObject? content;

    protected internal override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    public void ShowMenu() => SideMenuCtrl.Instance?.ShowMenu();

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<SettingScreenCtrl>();
        var canvas = Widgets.Page(root, "Settings", screen.ShowMenu);
        screen.m_Canvas = canvas;
        screen.content = Widgets.Box(canvas.gameObject, "Content", Widgets.Center, new Vector2(760, 400), new Vector2(0, -40), Theme.Surface,
            Shape.RoundedRectangle, 24).gameObject;
    }
}

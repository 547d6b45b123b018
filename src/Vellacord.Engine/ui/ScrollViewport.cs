namespace Vellacord.Platform;

/// <summary>What every scroll view stands on: its own object masks and catches the pointer, a "Content" child moves.</summary>
internal static class ScrollViewport
{
    public static UIElement Prepare(GameObject viewport, out GameObject content)
    {
        if (viewport.GetComponent<UIElement>() is null) viewport.AddComponent<UIElement>().Stretch();
        if (viewport.GetComponent<RectMask>() is null) viewport.AddComponent<RectMask>();
        if (viewport.GetComponent<Graphic>() is null) viewport.AddComponent<Image>().color = Color.Clear;
        content = viewport.Find("Content") ?? new GameObject("Content", viewport);
        return content.GetComponent<UIElement>() ?? content.AddComponent<UIElement>();
    }
}

using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>The bar that shows how far a download has come.</summary>
public sealed class ProgressDownLoad : Component
{
    /// <summary>The bar itself; its fill amount is its length.</summary>
    public Image? fill;

    public void UpdateProgress(float progress)
    {
        if (fill is null) return;
        fill.fillAmount = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
    }
}

using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Achievements;

// A claimed row leaves the progress tab with a short fade and slide on the game's clock; the grid
// closes the gap only once it is gone, so the rows do not jump under the pointer.
public sealed partial class Achievements
{
    public const float LeaveSeconds = 0.3f;

    /// <summary>How far a leaving row slides up, in interface units.</summary>
    public const float LeaveRise = 28;

    readonly Dictionary<GameObject, (Graphic graphic, float alpha)[]> leaving = new(ReferenceEqualityComparer.Instance);

    /// <summary>The row is on its way out after a claim.</summary>
    public bool IsLeaving(GameObject row) => leaving.ContainsKey(row);

    void Leave(GameObject row)
    {
        if (leaving.ContainsKey(row)) return;
        var graphics = row.GetComponentsInChildren<Graphic>(includeInactive: false).Select(g => (g, g.color.A)).ToArray();
        leaving[row] = graphics;
        if (row.GetComponent<Button>() is { } open) open.interactable = false;
        var grid = parentAch?.GetComponent<AchievementGrid>();
        var share = 0f;
        World.Tweens.To(() => share, t =>
        {
            share = t;
            foreach (var (g, alpha) in graphics) g.color = g.color.WithAlpha(alpha * (1 - t));
            if (grid is not null) grid.offsets[row] = new Vector2(0, LeaveRise * t);
        }, 1f, LeaveSeconds).SetEase(Ease.OutQuad).SetTarget(row).OnComplete(() => Gone(row));
    }

    // The row hides and takes its looks back, ready for the other tab or the next build.
    void Gone(GameObject row)
    {
        if (!leaving.Remove(row, out var graphics)) return;
        row.SetActive(false);
        foreach (var (g, alpha) in graphics)
        {
            if (!g.IsDestroyed) g.color = g.color.WithAlpha(alpha);
        }
        if (row.GetComponent<Button>() is { } open) open.interactable = true;
        parentAch?.GetComponent<AchievementGrid>()?.offsets.Remove(row);
    }

    /// <summary>Ends every leaving row at once (a tab change or a rebuild does not wait for them).</summary>
    void FinishLeaving()
    {
        foreach (var row in leaving.Keys.ToArray())
        {
            row.DOKill(World);
            Gone(row);
        }
    }
}

using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Achievements;

/// <summary>Places the shown children of its object in lines from the top left, a fixed number per line.</summary>
public sealed class AchievementGrid : Component
{
    public int perLine = Achievements.RowsPerLine;
    public Vector2 cell = AchievementRow.Size;
    public float lineHeight = 155;
    public float spacingX = 12;

    /// <summary>Shifts of rows on their way out (a claimed row slides as it fades); the others sit in their places.</summary>
    public readonly Dictionary<GameObject, Vector2> offsets = new();

    public float LineWidth => perLine * cell.X + (perLine - 1) * spacingX;

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        var i = 0;
        foreach (var child in gameObject.Children)
        {
            if (!child.activeSelf) continue;
            var (line, column) = Math.DivRem(i++, perLine);
            var shift = offsets.TryGetValue(child, out var o) ? o : Vector2.Zero;
            child.transform.localPosition = new Vector3(column * (cell.X + spacingX) + shift.X, -line * lineHeight + shift.Y, 0);
        }
    }
}

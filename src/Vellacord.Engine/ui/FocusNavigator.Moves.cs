using System.Numerics;

namespace Vellacord.Platform;

// Where Tab and the arrows lead from the focused widget.
public sealed partial class FocusNavigator
{
    void Step(bool forward)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Collect();
            SortReading();
            var at = IndexOf(Current!);
            if (at < 0) return;
            var next = forward ? at + 1 : at - 1;
            var inside = spots.Count > 0 && next >= 0 && next < spots.Count && ScrollerOf(spots[next].Widget) == ScrollerOf(Current!);
            // Rows beyond a list's edge come after the last one in view.
            if (!inside && ScrollerOf(Current!) is { } list && list.StepToward(forward ? -Vector2.UnitY : Vector2.UnitY)) continue;
            Arrive(spots[(next + spots.Count) % spots.Count].Widget);
            return;
        }
    }

    void Move(Vector2 direction)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Collect();
            var at = IndexOf(Current!);
            if (at < 0) return;
            var from = spots[at];
            Spot? best = null;
            var bestScore = float.MaxValue;
            foreach (var s in spots)
            {
                if (s.Widget == from.Widget) continue;
                var score = Score(from, s, direction);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = s;
                }
            }
            var list = ScrollerOf(from.Widget);
            var stays = best is { } b && ScrollerOf(b.Widget) == list;
            if (!stays && list is not null && list.StepToward(direction)) continue;
            if (best is { } found) Arrive(found.Widget);
            return;
        }
    }

    /// <summary>
    /// How far <paramref name="to"/> lies from <paramref name="from"/> going <paramref name="direction"/>:
    /// the gap along it plus twice the miss across it; infinite when it is not that way at all.
    /// </summary>
    static float Score(Spot from, Spot to, Vector2 direction)
    {
        var along = Vector2.Dot(to.Center - from.Center, direction);
        if (along <= 1) return float.MaxValue;
        var across = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        var gap = direction.X + direction.Y > 0
            ? Vector2.Dot(to.Min, direction) - Vector2.Dot(from.Max, direction)
            : Vector2.Dot(from.Min, -direction) - Vector2.Dot(to.Max, -direction);
        var lo = Vector2.Dot(from.Min, across);
        var hi = Vector2.Dot(from.Max, across);
        var toLo = Vector2.Dot(to.Min, across);
        var toHi = Vector2.Dot(to.Max, across);
        var miss = MathF.Max(0, MathF.Max(toLo - hi, lo - toHi));
        // Beside the widget but not past its edge: neither in line with it nor that way.
        if (gap < 0 && miss > 0) return float.MaxValue;
        var offset = MathF.Abs(Vector2.Dot(to.Center - from.Center, across));
        return MathF.Max(0, gap) + 2 * miss + 0.05f * offset;
    }

    int IndexOf(Component c)
    {
        for (var i = 0; i < spots.Count; i++)
        {
            if (spots[i].Widget == c) return i;
        }
        return -1;
    }

    // Lines from the top; a widget starts a new line once its middle is below the line's first widget.
    void SortReading()
    {
        spots.Sort(static (a, b) => b.Max.Y.CompareTo(a.Max.Y));
        var lineStart = 0;
        for (var i = 1; i <= spots.Count; i++)
        {
            if (i < spots.Count && spots[i].Center.Y > spots[lineStart].Min.Y) continue;
            spots.Sort(lineStart, i - lineStart, Comparer<Spot>.Create(static (a, b) => a.Min.X.CompareTo(b.Min.X)));
            lineStart = i;
        }
    }
}

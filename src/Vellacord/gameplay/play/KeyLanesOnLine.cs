using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// The keyboard's lanes over a play field, in world x: the first and last lane stand on the song's
/// leftmost and rightmost notes, so every key reaches notes and every note has a key near it; the
/// lanes keep a finger's width apart however narrow the song, and stay inside the window as it is now.
/// </summary>
public readonly record struct LaneSpan(float First, float Last, int Count)
{
    /// <summary>Lane centres never come closer than a note and a little.</summary>
    public const float MinSpacing = 1.3f;

    /// <summary>The outer lanes keep this far from the window's edges.</summary>
    public const float EdgeMargin = 0.7f;

    /// <summary>Lanes over notes from <paramref name="spreadLeft"/> to <paramref name="spreadRight"/> in a window showing <paramref name="viewLeft"/> to <paramref name="viewRight"/>.</summary>
    public static LaneSpan For(float spreadLeft, float spreadRight, float viewLeft, float viewRight, int count)
    {
        if (count <= 1) return new LaneSpan((spreadLeft + spreadRight) / 2, (spreadLeft + spreadRight) / 2, Math.Max(count, 1));
        var centre = (spreadLeft + spreadRight) / 2;
        var half = MathF.Max((spreadRight - spreadLeft) / 2, MinSpacing * (count - 1) / 2);
        var first = centre - half;
        var last = centre + half;
        var low = viewLeft + EdgeMargin;
        var high = viewRight - EdgeMargin;
        if (high <= low) return new LaneSpan((viewLeft + viewRight) / 2, (viewLeft + viewRight) / 2, count);
        if (last - first >= high - low) return new LaneSpan(low, high, count);
        // Narrower than the window: moved in whole, never squeezed.
        if (first < low) (first, last) = (low, low + (last - first));
        if (last > high) (first, last) = (high - (last - first), high);
        return new LaneSpan(first, last, count);
    }

    public float Spacing => Count > 1 ? (Last - First) / (Count - 1) : 0f;

    public float X(int lane) => First + Spacing * lane;

    /// <summary>The lane nearest to <paramref name="x"/>.</summary>
    public int Nearest(float x)
    {
        if (Spacing <= 0) return Count / 2;
        return Math.Clamp((int)MathF.Round((x - First) / Spacing), 0, Count - 1);
    }

    /// <summary>
    /// One lane a note for the notes at <paramref name="xs"/>: each its nearest, but no two alike and in
    /// the notes' left-to-right order, so a chord reads as so many keys; more notes than lanes get -1.
    /// </summary>
    public void Assign(ReadOnlySpan<float> xs, Span<int> lanes, Span<int> order)
    {
        var n = xs.Length;
        for (var i = 0; i < n; i++) order[i] = i;
        // Insertion sort by x: a chord has a handful of notes, and this spares an allocation a frame.
        for (var i = 1; i < n; i++)
        {
            var k = order[i];
            var j = i - 1;
            while (j >= 0 && xs[order[j]] > xs[k])
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }
        var previous = -1;
        for (var r = 0; r < n; r++)
        {
            var note = order[r];
            if (r >= Count)
            {
                lanes[note] = -1;
                continue;
            }
            // Room is left on the right for the notes still to come.
            var lane = Math.Clamp(Nearest(xs[note]), previous + 1, Math.Max(previous + 1, Count - Math.Min(n, Count) + r));
            lanes[note] = lane;
            previous = lane;
        }
    }
}

/// <summary>Where the desktop's keyboard fingers land on a play field: over the song's notes, on its tap line.</summary>
public static class KeyLanesOnLine
{
    /// <summary>The lanes of <paramref name="count"/> keys over <paramref name="play"/>'s notes as the window is now; null without a camera.</summary>
    public static LaneSpan? Span(ComboPlay? play, int count)
    {
        var camera = ScreenBoundingBox.Instance?.targetCamera;
        if (camera is null || play is null || count <= 0) return null;
        var left = camera.ViewportToWorldPoint(new Vector3(0, 0.5f, 0)).X;
        var right = camera.ViewportToWorldPoint(new Vector3(1, 0.5f, 0)).X;
        var (spreadLeft, spreadRight) = play.NoteSpread;
        return LaneSpan.For(spreadLeft, spreadRight, left, right, count);
    }

    /// <summary>The window pixel of lane <paramref name="lane"/> of <paramref name="count"/> on a line at world y <paramref name="lineY"/>; null before the field is there.</summary>
    public static Vector2? Position(int lane, int count, Vector2 screen, float? lineY, ComboPlay? play)
    {
        var camera = ScreenBoundingBox.Instance?.targetCamera;
        if (camera is null || lineY is not { } y || Span(play, count) is not { } span) return null;
        var p = camera.WorldToScreenPoint(new Vector3(span.X(lane), y, 0));
        return new Vector2(p.X, p.Y);
    }
}

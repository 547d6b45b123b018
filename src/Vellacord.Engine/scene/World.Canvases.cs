namespace Vellacord.Platform;

public sealed partial class World
{
    readonly List<Canvas> canvases = new();
    RenderQueue? drawing;

    /// <summary>Builds this world's draw list, keeping its buffers from frame to frame.</summary>
    public RenderQueue Drawing => drawing ??= new RenderQueue(this);

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Fills <paramref name="into"/> with the active layers by sort order, bottom first (or top first),
    /// layers of one order in the order of the tree either way, as a search of the tree would find them.
    /// </summary>
    internal void ActiveCanvases(List<Canvas> into, bool topFirst)
    {
        into.Clear();
        foreach (var c in canvases)
        {
            if (c.isActiveAndEnabled) into.Add(c);
        }
        // Insertion sort: stable, no garbage, and there are only a handful of layers.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && Before(c, into[j], topFirst))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b, bool topFirst)
    {
        if (a.SortOrder != b.SortOrder) return topFirst ? a.SortOrder > b.SortOrder : a.SortOrder < b.SortOrder;
        return TreeOrder(a, b) < 0;
    }

    /// <summary>Compares where two components stand in a depth-first walk of the tree.</summary>
    static int TreeOrder(Component a, Component b)
    {
        GameObject x = a.gameObject, y = b.gameObject;
        if (x == y)
        {
            var components = x.Components;
            return IndexOf(components, a).CompareTo(IndexOf(components, b));
        }
        int dx = Depth(x), dy = Depth(y);
        while (dx > dy)
        {
            x = x.Parent!;
            dx--;
        }
        while (dy > dx)
        {
            y = y.Parent!;
            dy--;
        }
        // One holds the other: the holder comes first.
        if (x == y) return x == a.gameObject ? -1 : 1;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    static int Depth(GameObject go)
    {
        var d = 0;
        for (var p = go.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == c) return i;
        }
        return -1;
    }
}

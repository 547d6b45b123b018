namespace Vellacord.Gameplay;

/// <summary>Orders parsed notes by start time, then by key, so chords come out lowest key first.</summary>
public sealed class SortNote : IComparer<NoteData>
{
    public static readonly SortNote Instance = new();

    public int Compare(NoteData? x, NoteData? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        if (x.timeAppear < y.timeAppear) return -1;
        if (x.timeAppear > y.timeAppear) return 1;
        if (x.nodeID < y.nodeID) return -1;
        if (x.nodeID > y.nodeID) return 1;
        return 0;
    }
}

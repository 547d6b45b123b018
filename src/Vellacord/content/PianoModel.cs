namespace Vellacord.Content;

/// <summary>One instrument of the list: its name is its identity; its set starts at <see cref="minNote"/>.</summary>
public sealed class PianoModel
{
    public int idPiano { get; set; }
    public string? pianoName { get; set; }
    public string? Decription { get; set; }
    public int keyBoardNumber { get; set; }
    public int minNote { get; set; }
    public string? linkSample { get; set; }
}

/// <summary>The instrument list and the instrument in use.</summary>
public sealed class PianoIntrusment
{
    public List<PianoModel> listPiano { get; set; } = new();
    public PianoModel? currentPiano { get; set; }
    public int version { get; set; }

    /// <summary>True when <paramref name="other"/> is the instrument in use, by exact name.</summary>
    public bool CompareCurrentIntrusment(PianoModel? other) =>
        currentPiano is not null && other is not null && string.Equals(currentPiano.pianoName, other.pianoName, StringComparison.Ordinal);
}

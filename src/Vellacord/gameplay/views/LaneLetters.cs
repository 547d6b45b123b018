using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// The host's lane keys under the line, each where its finger lands over the song's notes, and on
/// each shown note the key that plays it; both follow the window as it is resized.
/// </summary>
public sealed class LaneLetters : Component
{
    /// <summary>Readable on the field's dark floor (above 4.5:1).</summary>
    public static readonly Color LetterColor = new(0.75f, 0.82f, 1f, 0.8f);

    /// <summary>Dark on every note colour's bright core.</summary>
    public static readonly Color MarkColor = new(0.03f, 0.04f, 0.12f);

    public float y = PlayLayout.StopY - 2.05f;

    /// <summary>The play whose notes the lanes stand over.</summary>
    public ComboPlay? play;

    readonly List<Label> letters = new();

    // Key names as strings made once, and the buffers of one combo's lanes, spared a frame.
    string[] names = [];
    float[] xs = new float[8];
    int[] lanes = new int[8];
    int[] order = new int[8];

    // Made on first use: the host names its keys before the play, a test may name them later.
    void MakeLetters()
    {
        foreach (var old in letters) GameObject.Destroy(old.gameObject);
        letters.Clear();
        names = LaneNames.Keys.Select(k => k.ToString()).ToArray();
        foreach (var name in names)
        {
            var go = new GameObject($"Key{name}", gameObject);
            go.AddComponent<UIElement>().size = new Vector2(1.2f, 0.9f);
            var label = go.AddComponent<Label>();
            label.text = name;
            label.fontSize = 0.5f;
            label.minFontSize = 0.1f;
            label.shrinkToFit = false;
            label.wrap = false;
            label.color = LetterColor;
            letters.Add(label);
        }
    }

    protected override void Update()
    {
        if (names.Length != LaneNames.Keys.Length) MakeLetters();
        if (letters.Count == 0 || KeyLanesOnLine.Span(play, letters.Count) is not { } span) return;
        for (var i = 0; i < letters.Count; i++)
        {
            letters[i].transform.position = new Vector3(span.X(i), y, 0);
        }
        if (play is not null) MarkNotes(play.noteCombos, span);
    }

    // Shown combos come first in the list; the first hidden one ends the walk.
    void MarkNotes(List<NoteCombo> combos, LaneSpan span)
    {
        for (var c = 0; c < combos.Count; c++)
        {
            var combo = combos[c];
            if (!combo.gameObject.activeSelf)
            {
                if (c > 0) break;
                continue;
            }
            var notes = combo.notes;
            if (notes.Count > xs.Length)
            {
                xs = new float[notes.Count];
                lanes = new int[notes.Count];
                order = new int[notes.Count];
            }
            for (var i = 0; i < notes.Count; i++) xs[i] = notes[i].transform.position.X;
            span.Assign(xs.AsSpan(0, notes.Count), lanes, order);
            for (var i = 0; i < notes.Count; i++)
            {
                if (notes[i].keyMark is not { } mark) continue;
                var lane = lanes[i];
                mark.text = lane >= 0 && lane < names.Length ? names[lane] : "";
            }
        }
    }
}

using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Services;

/// <summary>
/// A song playing itself on a small field, as the learn mode plays it: the song's combos, built as
/// for a play, fall to a line and sound their keys through the note player as they land. Drawn in
/// interface units inside its own rectangle; runs on real time.
/// </summary>
public sealed class SongPreview : Component
{
    /// <summary>Seconds a combo is seen falling before it lands.</summary>
    public const float LeadSeconds = 1.6f;

    public const float NoteSize = 24;
    const float Margin = 30;
    const float LineFromBottom = 44;

    readonly List<(ComboPlan plan, List<Image> notes)> combos = new();
    double startedAt;
    float firstTime;
    int nextToSound;
    GameObject? field;

    /// <summary>Keys sounded so far, combo by combo (the sound itself goes to the note player).</summary>
    public List<List<int>> Sounded { get; } = new();

    /// <summary>Whether landed combos start their sound; off when the player turned sound off.</summary>
    public bool withSound = true;

    public float Elapsed => (float)(Time.RealTime - startedAt);

    /// <summary>Builds the field in <paramref name="area"/> and starts the song; false when it cannot be read.</summary>
    public bool Play(byte[] midi, GameObject area, float seconds)
    {
        field = area;
        var level = new LevelData();
        try
        {
            LevelParser.ParseNotesData(midi, ref level);
        }
        catch (Exception e)
        {
            Log.Error($"The preview's song could not be read: {e.Message}");
            return false;
        }
        var notes = level.notesData ?? new List<NoteData>();
        if (notes.Count == 0) return false;
        notes.Sort(SortNote.Instance);
        firstTime = notes[0].timeAppear;
        var inWindow = notes.Where(n => n.timeAppear <= firstTime + seconds + LeadSeconds).ToList();
        var minKey = inWindow.Min(n => n.nodeID);
        var maxKey = Math.Max(minKey + 1, inWindow.Max(n => n.nodeID));
        var width = UILayout.RectOf(area).Size.X - 2 * Margin;
        var plans = ComboBuilder.Build(inWindow, (int)Rank.Hard, key => -width / 2 + width * (key - minKey) / (maxKey - minKey));

        BuildLine(area);
        foreach (var plan in plans)
        {
            var images = plan.Notes.Select(n => NoteImage(area, n)).ToList();
            combos.Add((plan, images));
        }
        // The first combo lands a lead time after the start: long enough to decode the keys.
        if (withSound) TouchSoundEffectManager.Instance?.Prepare(plans.SelectMany(p => p.Notes.SelectMany(n => n.Keys)));
        startedAt = Time.RealTime;
        Place();
        return true;
    }

    protected override void Update()
    {
        if (field is null) return;
        Place();
        var clock = SongClock;
        while (nextToSound < combos.Count && combos[nextToSound].plan.TimeAppear <= clock)
        {
            var keys = combos[nextToSound].plan.Notes.SelectMany(n => n.Keys).ToList();
            Sounded.Add(keys);
            if (withSound) TouchSoundEffectManager.Instance?.PlayAudioNotes(keys);
            nextToSound++;
        }
    }

    // The song starts with its first combo a lead time away, so the field is busy from the start.
    float SongClock => firstTime - LeadSeconds + Elapsed;

    void Place()
    {
        if (field is null) return;
        var height = UILayout.RectOf(field).Size.Y;
        var lineY = -height / 2 + LineFromBottom;
        var clock = SongClock;
        foreach (var (plan, notes) in combos)
        {
            var ahead = plan.TimeAppear - clock;
            var visible = ahead is > -0.25f and < LeadSeconds + 0.4f;
            foreach (var image in notes)
            {
                image.gameObject.SetActive(visible);
                if (!visible) continue;
                var e = image.GetComponent<UIElement>()!;
                // A landed note stays on the line, swells and fades, as a played one does.
                var y = ahead > 0 ? lineY + ahead / LeadSeconds * (height - LineFromBottom) : lineY;
                e.anchoredPosition = new Vector2(e.anchoredPosition.X, y);
                var s = ahead < 0 ? 1 - ahead * 3 : 1;
                image.transform.localScale = new Vector3(s, s, 1);
                image.color = image.color.WithAlpha(ahead < 0 ? MathF.Max(0, 1 + ahead * 4) : 1);
            }
        }
    }

    void BuildLine(GameObject area)
    {
        var line = Widgets.Node(area, "Line", Widgets.Bottom, new Vector2(0, 3), new Vector2(0, LineFromBottom));
        var e = line.GetComponent<UIElement>()!;
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(1, 0);
        e.pivot = new Vector2(0.5f, 0.5f);
        Widgets.Fill(line, PlayLayout.LineColor.WithAlpha(0.9f));
    }

    static Image NoteImage(GameObject area, NotePlan note)
    {
        var go = Widgets.Node(area, "Note", Widgets.Center, new Vector2(NoteSize), new Vector2(note.X, 0));
        var image = Widgets.Fill(go, Note.ColorFor(note.Template).WithAlpha(1), Shape.Circle);
        image.outlineColor = Color.White.WithAlpha(0.8f);
        image.outlineWidth = 2;
        go.SetActive(false);
        return image;
    }
}

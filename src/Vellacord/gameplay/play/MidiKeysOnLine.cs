using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Where a MIDI keyboard's key lands on a play field: on the note of the combo being played that
/// carries the key. A key no note of that combo carries is no finger: the combo waits for its own
/// keys (the late press costs its timing), and the stray key only sounds.
/// </summary>
public static class MidiKeysOnLine
{
    public static Vector2? Position(ComboPlay? play, int key, float? lineY)
    {
        var camera = ScreenBoundingBox.Instance?.targetCamera;
        if (play is null || camera is null || lineY is not { } y || NoteX(play, key) is not { } x) return null;
        var p = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>World x of the note of combo 0 still to play that carries <paramref name="key"/>, if any.</summary>
    public static float? NoteX(ComboPlay play, int key)
    {
        if (play.noteCombos.Count == 0) return null;
        foreach (var note in play.noteCombos[0].notes)
        {
            if (!note.isClicked && note.noteID.Contains(key)) return note.transform.position.X;
        }
        return null;
    }
}

using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// What the screens hosting a play of combos share, the song play's and the tutorial's: bursts of
/// played notes under the note layer, the menu's background sound stopped while shown, and the
/// keyboard's fingers landing on the tap line.
/// </summary>
public abstract class PlayHostScreen : ScreenBase, INoteParticleHost
{
    /// <summary>Burst templates; element k - 1 is the burst of a combo of k notes.</summary>
    public Prefab?[] particle = new Prefab?[4];

    /// <summary>Where bursts are put (under the note layer).</summary>
    public GameObject? particleParent;

    /// <summary>World y of the tap line, where the keyboard's fingers land; null while there is none.</summary>
    protected abstract float? LineY { get; }

    /// <summary>The play of combos on this screen, whose notes a MIDI keyboard's keys land on.</summary>
    protected abstract ComboPlay? Play { get; }

    /// <summary>A copy of the burst for a combo of <paramref name="numNote"/> notes at <paramref name="pos"/>.</summary>
    public virtual void SpawnParticle(int numNote, Vector3 pos)
    {
        var index = Math.Clamp(numNote, 1, particle.Length) - 1;
        if (particle[index] is not { } burst) return;
        World.Pool.Spawn(burst, particleParent ?? gameObject, pos);
    }

    protected override void OnShow()
    {
        TouchSoundEffectManager.Instance?.StopSoundGround();
        KeyLanes.Layout = LaneOnLine;
        MidiKeys.Layout = KeyOnLine;
        MidiKeys.StrayKey = key => TouchSoundEffectManager.Instance?.PlayAudioNotes([key]);
    }

    protected override void OnHide()
    {
        TouchSoundEffectManager.Instance?.PlaySoundGround();
        KeyLanes.Reset();
        MidiKeys.Reset();
    }

    protected override void OnDestroy()
    {
        KeyLanes.Reset();
        MidiKeys.Reset();
    }

    // The keyboard's fingers land on the tap line, spread over the song's notes.
    Vector2? LaneOnLine(int lane, int count, Vector2 screen) => KeyLanesOnLine.Position(lane, count, screen, LineY, Play);

    Vector2? KeyOnLine(int key, Vector2 screen) => MidiKeysOnLine.Position(Play, key, LineY);
}

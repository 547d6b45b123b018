using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>What a controller makes of a new touch before the current combo may have it.</summary>
public enum TouchClaim
{
    /// <summary>Nothing else wants it: it may play combo 0.</summary>
    Free,

    /// <summary>Something else took it (a button over the play); the next touch is looked at.</summary>
    Taken,

    /// <summary>It ended this frame's touches (a corner that pauses or leaves).</summary>
    Stop,
}

// Touches on combo 0, and the song clock with the falling combos.
public abstract partial class ComboPlay
{
    // World x of the touch that played the latest note; a keyboard lane is not the pointer, so it is judged by its own place.
    float? lastTouchX;

    // The frame's new touches left to combo 0, kept to spare a list a frame.
    readonly List<Touch> freshTouches = new();

    /// <summary>What the controller makes of a new touch before combo 0 may have it.</summary>
    protected abstract TouchClaim Claim(Touch touch);

    /// <summary>
    /// Matches the touches that began this frame to combo 0, once <see cref="Claim"/> has let them by:
    /// combo 0 takes them only while shown and below <see cref="maximumLocationPlayNotes"/>; a chord
    /// touched with more fingers than it has notes left sounds the rest, sets <see cref="manyFiger"/> and ends the walk.
    /// </summary>
    protected void MatchTouches()
    {
        // Only the fingers that came down this frame and are left to the notes count against a
        // chord: a key still held from before, one lifted this frame or a press on a button is no
        // finger on the combo, whatever its place in the frame's list.
        var fresh = freshTouches;
        fresh.Clear();
        var stopped = false;
        var count = Input.touchCount;
        for (var k = 0; k < count && !stopped; k++)
        {
            var touch = Input.GetTouch(k);
            if (touch.phase != TouchPhase.Began) continue;
            switch (Claim(touch))
            {
                case TouchClaim.Stop:
                    stopped = true;
                    break;
                case TouchClaim.Free:
                    fresh.Add(touch);
                    break;
            }
        }
        for (var k = 0; k < fresh.Count; k++)
        {
            if (noteCombos.Count == 0) return;
            var combo = noteCombos[0];
            if (!combo.gameObject.activeSelf || maximumLocationPlayNotes is null
                || combo.transform.position.Y >= maximumLocationPlayNotes.transform.position.Y)
            {
                continue;
            }
            var world = FrameCamera?.ScreenToWorldPoint(new Vector3(fresh[k].position, 0)) ?? Vector3.Zero;
            lastTouchX = world.X;
            if (ComboMechanics.IsTooManyFingers(combo, fresh.Count - k))
            {
                // More fingers than notes left: the chord sounds, but it does not count.
                manyFiger = true;
                ComboMechanics.PlayRest(combo, world);
                return;
            }
            combo.ProcessNoteClick(world);
        }
    }

    /// <summary>
    /// One step of the song clock and the falling combos: the clock slows as combo 0, at
    /// <paramref name="comboY"/>, nears <paramref name="stopHeight"/> above the frame's bottom edge,
    /// and stands once it is there. The combos move with the clock in the same step, and never
    /// further than brings a shown combo 0 onto its stop height, however fast the song.
    /// </summary>
    protected void Advance(float comboY, float bottomY, float stopHeight = PlayRules.StopHeight)
    {
        var f = PlayRules.ClockFactor(comboY, bottomY, distanceToBeginSlowDown, stopHeight);
        var songDelta = Time.DeltaTime * f * speedFactor;
        if (noteCombos.Count > 0 && noteCombos[0].gameObject.activeSelf && noteSpeed > 0)
        {
            songDelta = MathF.Min(songDelta, MathF.Max(0, comboY - bottomY - stopHeight) / noteSpeed);
        }
        currentTime += songDelta;
        noteSpeedVector = new Vector3(0, -noteSpeed * f * speedFactor, 0);
        ComboMechanics.Fall(noteCombos, currentTime, timeToSpawnNoteInAdvance, new Vector3(0, -noteSpeed, 0), songDelta, noteSpeed, distanceTillPerfectLine);
    }

    /// <summary>World x of the touch that played the latest note, or of the pointer before any.</summary>
    protected float TouchedX => lastTouchX ?? FrameCamera?.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0)).X ?? 0;

    /// <summary>The piano can sound every key: until then the clock stands at the start.</summary>
    protected static bool SamplesReady => TouchSoundEffectManager.Instance?.SamplesReady ?? true;

    protected Camera? FrameCamera => ScreenBoundingBox.Instance?.targetCamera ?? Vellacord.Instance2?.m_camera;
}

using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

// Touches and the song clock of a lesson: a song play's, with the tutorial's differences.
public sealed partial class Toturial
{
    // World x of the touch that played the latest note: a keyboard lane is judged by its own place, not the mouse's.
    float? lastTouchX;

    /// <summary>
    /// Matches new touches to combo 0 as a song play does; there is no pause corner, and a touch in
    /// the top-right corner skips the tutorial. In lesson 1 a second finger counts as too many.
    /// </summary>
    public void UpdateUserInput()
    {
        if (finished) return;
        var count = Input.touchCount;
        if (indexNote == 1 && count > 1) manyFiger = true;
        for (var k = 0; k < count; k++)
        {
            var touch = Input.GetTouch(k);
            var remainingTouches = count - k;
            if (touch.phase != TouchPhase.Began) continue;
            if (ToturialRules.InSkipCorner(touch.position.X, touch.position.Y, minX, minY))
            {
                ChangeScene();
                return;
            }
            if (noteCombos.Count == 0) break;
            var combo = noteCombos[0];
            if (!combo.gameObject.activeSelf || maximumLocationPlayNotes is null
                || combo.transform.position.Y >= maximumLocationPlayNotes.transform.position.Y)
            {
                continue;
            }
            var world = FrameCamera?.ScreenToWorldPoint(new Vector3(touch.position, 0)) ?? Vector3.Zero;
            lastTouchX = world.X;
            if (ComboMechanics.IsTooManyFingers(combo, remainingTouches))
            {
                manyFiger = true;
                ComboMechanics.PlayRest(combo, world);
                break;
            }
            combo.ProcessNoteClick(world);
        }
    }

    /// <summary>
    /// The song clock and the falling combos of a song play, stopping combo 0 at the lesson's own
    /// height; no opening pause, and nothing to do once the lesson is over.
    /// </summary>
    public void UpdateGameStep()
    {
        if (noteCombos.Count == 0 || finished || Time.TimeScale <= 0) return;
        var combo0 = noteCombos[0];
        if (combo0.IsDestroyed || combo0.gameObject.IsDestroyed) return;
        if (ScreenBoundingBox.Instance?.Bottom is not { } bottom) return;
        var f = PlayRules.ClockFactor(combo0.transform.position.Y, bottom.transform.position.Y, distanceToBeginSlowDown,
            ToturialRules.StopHeight(indexNote));
        var dt = Time.DeltaTime;
        currentTime += dt * f;
        ComboMechanics.Fall(noteCombos, currentTime, timeToSpawnNoteInAdvance, noteSpeedVector, dt, noteSpeed, distanceTillPerfectLine);
        noteSpeedVector = new Vector3(0, -noteSpeed * f, 0);
    }

    /// <summary>Whether the single note of <paramref name="combo"/> was touched within reach of where it stood.</summary>
    public bool CheckTooFar(NoteCombo combo)
    {
        var touchX = lastTouchX ?? FrameCamera?.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0)).X ?? 0;
        return ToturialRules.CloseEnough(combo.NoteLocation, touchX);
    }

    Camera? FrameCamera => ScreenBoundingBox.Instance?.targetCamera ?? Vellacord.Instance2?.m_camera;
}

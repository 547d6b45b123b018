using Vellacord.Platform;

namespace Vellacord.Gameplay;

// Touches and the song clock of a lesson: a song play's, with the tutorial's differences.
public sealed partial class Toturial
{
    /// <summary>
    /// Matches new touches to combo 0 as a song play does; there is no pause corner, and a touch in
    /// the top-right corner skips the tutorial. In lesson 1 a second finger counts as too many.
    /// </summary>
    public void UpdateUserInput()
    {
        if (finished) return;
        if (indexNote == 1 && FingersDown() > 1) manyFiger = true;
        MatchTouches();
    }

    // A finger lifted this frame is off the screen already; a quick roll from key to key is one finger.
    int FingersDown()
    {
        var down = 0;
        for (var k = 0; k < Input.touchCount; k++)
        {
            if (Input.GetTouch(k).phase is not (TouchPhase.Ended or TouchPhase.Canceled)) down++;
        }
        return down;
    }

    protected override TouchClaim Claim(Touch touch)
    {
        if (!ToturialRules.InSkipCorner(touch.position.X, touch.position.Y, minX, minY)) return TouchClaim.Free;
        ChangeScene();
        return TouchClaim.Stop;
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
        Advance(combo0.transform.position.Y, bottom.transform.position.Y, ToturialRules.StopHeight(indexNote));
    }

    /// <summary>Whether the single note of <paramref name="combo"/> was touched within reach of where it stood.</summary>
    public bool CheckTooFar(NoteCombo combo) => ToturialRules.CloseEnough(combo.NoteLocation, TouchedX);
}

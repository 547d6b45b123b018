using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

// Touches against the current combo, judging a completed combo, points and the run of good combos.
public sealed partial class VellacordGamePlay
{
    // World x of the touch that played the latest note; a keyboard lane is not the pointer, so it is judged by its own place.
    float? lastTouchX;

    /// <summary>Matches the touches that began this frame to combo 0.</summary>
    public void UpdateUserInput()
    {
        var count = Input.touchCount;
        for (var k = 0; k < count; k++)
        {
            if (noteCombos.Count == 0) break;
            var touch = Input.GetTouch(k);
            var remainingTouches = count - k;
            if (touch.phase != TouchPhase.Began) continue;
            if (InPauseCorner(touch.position))
            {
                PauseGame();
                break;
            }
            // A press on a button (the exit button, a pop-up over the play) is the button's, not a note's.
            if (World.Events.Raycast(touch.position) is not null) continue;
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
                // More fingers than notes left: the chord sounds, but it does not count.
                manyFiger = true;
                ComboMechanics.PlayRest(combo, world);
                break;
            }
            combo.ProcessNoteClick(world);
        }
    }

    /// <summary>Judges a combo whose last note was just played, then moves on to the next one.</summary>
    public void OnComboCompleted(NoteCombo combo)
    {
        if (TimeBar is not null) TimeBar.fillAmount = PlayRules.Progress(listNotesSize, currNotesSize);
        if (learnSong)
        {
            RemoveCombo(combo);
            if (currNotesSize <= 0) GameFinished();
            return;
        }
        var y = combo.transform.position.Y;
        var top = scoreDotTop?.transform.position.Y ?? float.PositiveInfinity;
        var bottom = scoreDotBottom?.transform.position.Y ?? float.NegativeInfinity;
        switch (PlayRules.TimingOf(y, top, bottom))
        {
            case Timing.Good:
                if (combo.NumNoteExisted == 1) CheckTooFar(combo);
                else CheckFinger();
                break;
            case Timing.Early:
                Miss("Play Slower");
                manyFiger = false;
                break;
            case Timing.Late:
                Miss("Play Faster");
                manyFiger = false;
                break;
        }
        RemoveCombo(combo);
        if (currNotesSize > 0) ShowRingTapHintNotes();
        else GameFinished();
    }

    /// <summary>A single note must be played within reach of where the finger was.</summary>
    public void CheckTooFar(NoteCombo combo)
    {
        var touchX = lastTouchX ?? PointerWorldX();
        if (PlayRules.TooFarWord(combo.NoteLocation, touchX) is { } word)
        {
            Miss(word);
            return;
        }
        Scoring();
    }

    public void CheckFinger()
    {
        if (manyFiger)
        {
            Miss("Too Many Fingers");
            manyFiger = false;
            return;
        }
        Scoring();
    }

    /// <summary>Points for combo 0 by mode and accuracy, plus the bonus of the run it extends.</summary>
    public void Scoring()
    {
        plusScore = (int)SharedData.rank;
        noteStreak++;
        var before = comboTap;
        comboTap++;
        var step = PlayRules.StreakStepAfter(before);
        if (step.ComboLevel > 0) scaleController?.ShowCombo(step.ComboLevel);
        if (step.Word is { } word) scaleController?.ShowMessege(word);
        if (step.Bonus is { } bonus) scoreBonus = bonus;

        if (noteCombos.Count > 0 && scoreDotMid is not null)
        {
            var distance = Vector3.Distance(scoreDotMid.transform.position, noteCombos[0].transform.position);
            plusScore = PlayRules.BasePoints(distance, SharedData.rank);
        }
        currScore += plusScore + scoreBonus;
        if (scoreText is not null) scoreText.text = currScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scaleController?.DoReturnScaleScore();
    }

    // A miss ends the run of good combos and its bonus; the score and the count of scored combos stay.
    void Miss(string word)
    {
        scaleController?.HideCombo();
        comboTap = 0;
        scoreBonus = 0;
        scaleController?.ShowMessege(word);
    }

    float PointerWorldX() => FrameCamera?.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0)).X ?? 0;
}

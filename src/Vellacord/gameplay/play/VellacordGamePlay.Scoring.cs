using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

// Touches against the current combo, judging a completed combo, points and the run of good combos.
public sealed partial class VellacordGamePlay
{
    // The word the combo being judged got; none when it scored.
    string? judgedWord;

    /// <summary>The grade of each combo, shown at the line where it was played.</summary>
    public HitGradeMark? hitGrade;

    /// <summary>Matches the touches that began this frame to combo 0.</summary>
    public void UpdateUserInput() => MatchTouches();

    // The pause corner and the buttons over the play come before the notes.
    protected override TouchClaim Claim(Touch touch)
    {
        // No combo left: the song is over, and its touches end here.
        if (noteCombos.Count == 0) return TouchClaim.Stop;
        if (InPauseCorner(touch.position))
        {
            PauseGame();
            return TouchClaim.Stop;
        }
        // A press on a button (the exit button, a pop-up over the play) is the button's, not a note's.
        return World.Events.Raycast(touch.position) is null ? TouchClaim.Free : TouchClaim.Taken;
    }

    /// <summary>Judges a combo whose last note was just played, then moves on to the next one.</summary>
    public override void OnComboCompleted(NoteCombo combo)
    {
        if (TimeBar is not null) TimeBar.fillAmount = PlayRules.Progress(listNotesSize, currNotesSize);
        if (learnSong)
        {
            RemoveCombo(combo);
            if (currNotesSize <= 0) GameFinished();
            return;
        }
        var y = JudgedPosition(combo).Y;
        var top = scoreDotTop?.transform.position.Y ?? float.PositiveInfinity;
        var bottom = scoreDotBottom?.transform.position.Y ?? float.NegativeInfinity;
        var timing = PlayRules.TimingOf(y, top, bottom);
        judgedWord = null;
        switch (timing)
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
        // The line's height when it is there; the combo's error is read before it leaves the list.
        var line = scoreDotMid?.transform.position.Y ?? float.NaN;
        PlayTimings.Add(new ComboTiming(TimingRules.ErrorMs(y, line, noteSpeed * speedFactor), TimingRules.MarkOf(timing, judgedWord is null),
            judgedWord ?? TimingRules.OnTimeWord));
        RemoveCombo(combo);
        if (currNotesSize > 0) ShowRingTapHintNotes();
        else GameFinished();
    }

    /// <summary>A single note must be played within reach of where the finger was.</summary>
    public void CheckTooFar(NoteCombo combo)
    {
        if (PlayRules.TooFarWord(combo.NoteLocation, TouchedX) is { } word)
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
            var distance = Vector3.Distance(scoreDotMid.transform.position, JudgedPosition(noteCombos[0]));
            plusScore = PlayRules.BasePoints(distance, SharedData.rank);
            hitGrade?.Show(PlayRules.GradeOf(distance), TouchedX);
        }
        currScore += plusScore + scoreBonus;
        if (scoreText is not null) scoreText.text = currScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scaleController?.DoReturnScaleScore();
    }

    // A miss ends the run of good combos and its bonus; the score and the count of scored combos stay.
    void Miss(string word)
    {
        judgedWord = word;
        scaleController?.HideCombo();
        comboTap = 0;
        scoreBonus = 0;
        scaleController?.ShowMessege(word);
        hitGrade?.ShowMiss(TouchedX);
    }
}

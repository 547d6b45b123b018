using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

// Judging a lesson, its texts, the next lesson or the same one again, and leaving for the song book.
public sealed partial class Toturial
{
    /// <summary>
    /// Lessons 1 to 4 judge their one combo: in the timing window, a single note must be touched
    /// near it and a chord with no more fingers than it has notes. The tune is only played.
    /// </summary>
    public override void OnComboCompleted(NoteCombo combo)
    {
        if (ToturialRules.IsJudged(indexNote))
        {
            playTutorial = false;
            var y = combo.transform.position.Y;
            var top = scoreDotTop?.transform.position.Y ?? float.PositiveInfinity;
            var bottom = scoreDotBottom?.transform.position.Y ?? float.NegativeInfinity;
            var timing = PlayRules.TimingOf(y, top, bottom);
            var notes = combo.NumNoteExisted;
            var verdict = ToturialRules.Judge(timing, notes, combo.NoteLocation, TouchedX, manyFiger, tap);
            // Completed outside the window, the lesson keeps the verdict it had, and so does manyFiger.
            if (timing == Timing.Good) manyFiger = false;
            tap = verdict.Tap;
            LastMiss = verdict.Miss;
            lastMissNotes = notes;
        }
        else
        {
            playTutorial = true;
        }
        DropCombo(combo);
        if (noteCombos.Count == 0) GameFinished();
        else noteCombos[0].ShowRingNote();
    }

    public void GameFinished()
    {
        finished = true;
        Log.Info("Finished Game");
        Log.Info($"Tutorial lesson {indexNote} {(tap ? "passed" : "failed")}");
        if (tap)
        {
            var (header, footer) = ToturialRules.Passed(indexNote);
            var tuneNext = indexNote == ToturialRules.TuneLesson - 1;
            SlideTutorial(0, 1, 1, header, footer, tuneNext ? ToturialRules.TuneHint : "");
            if (tuneNext) PrepareTune();
            if (indexNote >= ToturialRules.TuneLesson) SharedData.tutorial = false;
        }
        else
        {
            SlideTutorial(0, 1, 1, ToturialRules.Failed.header, ToturialRules.Failed.footer, ToturialRules.MissText(LastMiss, lastMissNotes));
        }
        PlayGame();
    }

    public void PlayGame()
    {
        if (ToturialRules.IsJudged(indexNote)) InitData();
        else Invoke(nameof(ChangeScene), 6f);
    }

    /// <summary>The next lesson after a pass, the same one again after a fail; it starts half a second later.</summary>
    public void InitData()
    {
        if (tap) indexNote++;
        data = ReadLesson(indexNote);
        if (LoadError is not null) ShowLoadError();
        Invoke(nameof(StartGame), 0.5f);
    }

    /// <summary>
    /// Leaves for the song book, by the end of the tune, the skip corner or the pause pop-up, and never
    /// shows the tutorial again. A replay goes back to the screen it was opened over.
    /// </summary>
    public void ChangeScene()
    {
        if (Left) return;
        Left = true;
        playTutorial = false;
        CancelInvoke();
        Resume();
        SharedData.tutorial = false;
        if (Replay) (ToturialScreen.Instance?.Manager ?? Vellacord.Instance2)?.Close();
        else Navigation.ChangeScene("SongBookScreen", true);
        Prefs.SetInt(ToturialRules.PreferenceName, 1);
        Prefs.Save();
    }

    /// <summary>
    /// Fades the header in, then the footer with the line under it (<paramref name="hint"/>: why a lesson
    /// failed, what the tune asks), then the header out again, and lets the lesson run. A new text
    /// cuts the one before short.
    /// </summary>
    public void SlideTutorial(float from, float to, float fadeInDuration, string header, string footer, string hint = "")
    {
        var tweens = World.Tweens;
        tweens.KillTweensOf(this);
        if (lblHeader is not null) tweens.KillTweensOf(lblHeader);
        if (lblFooter is not null) tweens.KillTweensOf(lblFooter);
        if (lblHint is not null) tweens.KillTweensOf(lblHint);
        SetAlpha(lblHeader, from);
        SetAlpha(lblFooter, from);
        SetAlpha(lblHint, from);
        InitLblTutorial(header, footer);
        ShowHint(hint, footer.Length == 0);
        var seq = tweens.Sequence();
        if (lblHeader is not null) seq.Append(lblHeader.DOFade(to, fadeInDuration));
        seq.AppendInterval(0.8f);
        if (lblFooter is not null) seq.Append(lblFooter.DOFade(to, fadeInDuration));
        if (lblHint is not null) seq.Join(lblHint.DOFade(to, fadeInDuration));
        if (lblHeader is not null) seq.Append(lblHeader.DOFade(0, 0.2f));
        seq.AppendCallback(() => playTutorial = true);
        seq.SetTarget(this);
    }

    // The hint stands under the footer's text, or in its place when the footer says nothing.
    void ShowHint(string hint, bool inFooterPlace)
    {
        if (lblHint is null) return;
        lblHint.text = hint;
        if (lblHint.GetComponent<UIElement>() is { } box)
        {
            box.anchoredPosition = box.anchoredPosition with { Y = inFooterPlace ? ToturialLayout.HintInFooterY : ToturialLayout.HintY };
        }
    }

    public void InitLblTutorial(string header, string footer)
    {
        if (lblHeader is not null) lblHeader.text = header;
        if (lblFooter is not null) lblFooter.text = footer;
    }

    // The tune falls ten times faster, stops lower and may be played from higher up.
    void PrepareTune()
    {
        noteSpeed = ToturialRules.TuneNoteSpeed;
        SetLocalY(slowdownLine, -2.5f);
        SetLocalY(maximumLocationPlayNotes, 7f);
        ToturialLayout.LowerForTune(this);
    }

    void ShowLoadError()
    {
        World.Tweens.KillTweensOf(this);
        InitLblTutorial("Sorry", LoadError + "\nTap the top-right corner to skip the tutorial.");
        ShowHint("", false);
        SetAlpha(lblHeader, 1);
        SetAlpha(lblFooter, 1);
    }

    static void SetLocalY(GameObject? go, float y)
    {
        if (go is null) return;
        var p = go.transform.localPosition;
        go.transform.localPosition = new Vector3(p.X, y, p.Z);
    }

    static void SetAlpha(Label? label, float alpha)
    {
        if (label is not null) label.color = label.color.WithAlpha(alpha);
    }
}

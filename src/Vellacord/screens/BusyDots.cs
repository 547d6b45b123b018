/*
 * Animates a label on real time: OnEnable records the base text and start time, Update redraws the
 * dots until Stop, and Restart begins again from the base text.
 */
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>A label whose trailing dots count up and start over while something is under way.</summary>
public sealed class BusyDots : Component
{
    public Label? label;
    public float secondsPerDot = 0.35f;
    string text = "";
    double startedAt;
    bool running = true;

    protected override void OnEnable()
    {
        // Taken only while empty, so enabling again does not pick up dots already written to the
        // label.
        if (label is not null && text.Length == 0) text = label.text;
        startedAt = Time.RealTime;
    }

    protected override void Update()
    {
        if (!running || label is null) return;
        // With 0.35 s per dot, 0.8 s gives 2.28, cut to 2 dots; 1.5 s gives 4, which wraps to
        // none.
        var dots = (int)((Time.RealTime - startedAt) / secondsPerDot) % 4;
        label.text = text + new string('.', dots);
    }

    public void Stop(string finalText)
    {
        // The base text is kept, so Restart can bring it back after the final text.
        running = false;
        if (label is not null) label.text = finalText;
    }

    public void Restart()
    {
        running = true;
        startedAt = Time.RealTime;
        if (label is not null && text.Length > 0) label.text = text;
    }
}

namespace Vellacord.Platform;

/// <summary>
/// The input of host frames handed to fixed world steps. A frame's input goes to the first step
/// after it; steps with no new frame see the fingers still down where they were; frames with no
/// step of their own are folded into the next one as long as no press or release is lost, so a tap
/// shorter than a step still begins in one step and ends in the next.
/// </summary>
sealed class InputQueue
{
    // A host far faster than the step may pile up frames that cannot fold; past this many, the
    // oldest two are folded anyway rather than let the input fall behind.
    const int MostWaiting = 8;

    readonly List<InputFrame> waiting = new();
    InputFrame held = InputFrame.Empty;

    public void Add(InputFrame frame)
    {
        waiting.Add(frame);
        if (waiting.Count > MostWaiting)
        {
            waiting[0] = Fold(waiting[0], waiting[1]);
            waiting.RemoveAt(1);
        }
    }

    /// <summary>The input of the next step.</summary>
    public InputFrame Next()
    {
        if (waiting.Count == 0) return held;
        var frame = waiting[0];
        var taken = 1;
        while (taken < waiting.Count && CanFold(frame, waiting[taken]))
        {
            frame = Fold(frame, waiting[taken]);
            taken++;
        }
        waiting.RemoveRange(0, taken);
        held = Holding(frame);
        return frame;
    }

    /// <summary>Whether <paramref name="frame"/> brings something that happens once: a finger down or up, a key, text, the wheel.</summary>
    internal static bool HasNews(InputFrame frame)
    {
        if (frame.BackPressed || frame.BackspacePressed || frame.EnterPressed || frame.TabPressed || frame.Navigation != NavKeys.None || frame.Scroll != 0 || frame.TypedText.Length > 0)
        {
            return true;
        }
        foreach (var t in frame.Touches)
        {
            if (t.phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) return true;
        }
        return false;
    }

    /// <summary>What a step sees after <paramref name="frame"/> while no new frame came: the same fingers, still.</summary>
    internal static InputFrame Holding(InputFrame frame)
    {
        if (frame.Touches.Count == 0 && frame.Pointer is null && !frame.PointerHeld) return InputFrame.Empty;
        var touches = new List<Touch>(frame.Touches.Count);
        foreach (var t in frame.Touches)
        {
            if (t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) touches.Add(t with { phase = TouchPhase.Stationary });
        }
        return new InputFrame { Touches = touches, Pointer = frame.Pointer, PointerHeld = frame.PointerHeld };
    }

    /// <summary>Whether one step may see both frames as one without losing a press, a release or a key.</summary>
    internal static bool CanFold(InputFrame first, InputFrame second)
    {
        if (first.PointerHeld != second.PointerHeld) return false;
        // Focus keys keep their order: a Tab and an Enter in one step would press before moving.
        if ((first.BackPressed && second.BackPressed) || (first.BackspacePressed && second.BackspacePressed)
            || (MovesFocus(first) && MovesFocus(second)))
        {
            return false;
        }
        foreach (var a in first.Touches)
        {
            foreach (var b in second.Touches)
            {
                if (a.fingerId != b.fingerId) continue;
                var aDown = a.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                var bBegan = b.phase == TouchPhase.Began;
                var bLifted = b.phase is TouchPhase.Ended or TouchPhase.Canceled;
                // Down then lifted at once, or lifted then down again: two events, two steps.
                if ((a.phase == TouchPhase.Began && bLifted) || (!aDown && bBegan)) return false;
            }
        }
        return true;
    }

    static bool MovesFocus(InputFrame f) => f.EnterPressed || f.TabPressed || f.Navigation != NavKeys.None;

    /// <summary>Both frames as one: the later positions, the earlier phase where a finger began or moved.</summary>
    internal static InputFrame Fold(InputFrame first, InputFrame second)
    {
        var touches = new List<Touch>(second.Touches.Count + first.Touches.Count);
        foreach (var b in second.Touches)
        {
            var phase = b.phase;
            foreach (var a in first.Touches)
            {
                if (a.fingerId != b.fingerId) continue;
                if (a.phase == TouchPhase.Began && !(phase is TouchPhase.Ended or TouchPhase.Canceled)) phase = TouchPhase.Began;
                else if (a.phase == TouchPhase.Moved && phase == TouchPhase.Stationary) phase = TouchPhase.Moved;
            }
            touches.Add(b with { phase = phase });
        }
        foreach (var a in first.Touches)
        {
            var seen = false;
            foreach (var b in second.Touches) seen |= b.fingerId == a.fingerId;
            if (!seen) touches.Add(a);
        }
        return new InputFrame
        {
            Touches = touches,
            Pointer = second.Pointer ?? first.Pointer,
            PointerHeld = second.PointerHeld,
            BackPressed = first.BackPressed || second.BackPressed,
            Scroll = first.Scroll + second.Scroll,
            TypedText = first.TypedText + second.TypedText,
            BackspacePressed = first.BackspacePressed || second.BackspacePressed,
            EnterPressed = first.EnterPressed || second.EnterPressed,
            TabPressed = first.TabPressed || second.TabPressed,
            Navigation = first.Navigation | second.Navigation,
        };
    }
}

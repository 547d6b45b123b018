/*
 * Checks the small text language that plays input by frame number: how InputScript parses it, what
 * each Step yields and how errors are reported. Most tests pass a script to Run, which steps it
 * from frame 1 upwards, and compare the frames through Phases, a short "finger:phase" text. Tap
 * positions are written from the top left of a 1280×720 screen and come out scaled and measured
 * from the bottom. Lane keys turn into fingers placed by the static KeyLanes layout, which the
 * constructor sets and Dispose resets.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

// Key fingers are placed by the shared KeyLanes layout.
[Collection("Statics")]
public sealed class InputScriptTests : IDisposable
{
    static readonly Vector2 Window = new(1280, 720);

    // The keys are the host's; these are the desktop's. The lanes are laid out as a play lays
    // them, spread across the window.
    public InputScriptTests()
    {
        // Puts each lane in the middle of its equal share of the width: with ten lanes on 1280,
        // lane 0 is at 64 and lane 9 at 1216.
        KeyLanes.Layout = (lane, count, screen) => new Vector2(screen.X * (lane + 0.5f) / count, 100);
        // The place in this string gives the lane, and the finger is one higher: A is finger 1 and
        // ; is finger 10. Finger 0 is left to taps.
        LaneNames.Keys = "ASDFGHJKL;";
    }

    public void Dispose()
    {
        KeyLanes.Reset();
        LaneNames.Reset();
    }

    /// <summary>Plays frames 1..last and gives each frame's result by number.</summary>
    static Dictionary<int, ScriptFrame> Run(string script, int last, Vector2? window = null)
    {
        // Steps start at 1 and go up by one, because a script refuses a frame that was already
        // played.
        var s = InputScript.Parse(script);
        var frames = new Dictionary<int, ScriptFrame>();
        for (var f = 1; f <= last; f++) frames[f] = s.Step(f, window ?? Window);
        return frames;
    }

    static string Phases(ScriptFrame f) => string.Join(" ", f.Input.Touches.Select(t => $"{t.fingerId}:{t.phase}"));

    [Fact]
    public void A_tap_is_finger_zero_for_two_frames_at_the_flipped_position()
    {
        var frames = Run("3 tap 640 180", 6);

        Assert.Equal("", Phases(frames[2]));
        Assert.Equal("0:Began", Phases(frames[3]));
        Assert.Equal("0:Stationary", Phases(frames[4]));
        Assert.Equal("0:Ended", Phases(frames[5]));
        Assert.Equal("", Phases(frames[6]));
        // The script counts y from the top and touches count it from the bottom, so 180 becomes
        // 720 - 180 = 540.
        Assert.Equal(new Vector2(640, 540), frames[3].Input.Touches[0].position);
        Assert.True(frames[4].Input.PointerHeld);
        Assert.False(frames[5].Input.PointerHeld);
        // The pointer rests where the finger was lifted, like a mouse.
        Assert.Equal(new Vector2(640, 540), frames[6].Input.Pointer);
        Assert.Null(frames[2].Input.Pointer);
    }

    [Fact]
    public void Positions_scale_to_a_window_of_another_size()
    {
        var frames = Run("1 down 2 320 720", 1, new Vector2(2560, 1440));

        // The window is twice the script's size: x 320 becomes 640, and y 720, the bottom edge,
        // becomes 0.
        Assert.Equal(new Vector2(640, 0), frames[1].Input.Touches.Single().position);
    }

    [Fact]
    public void Lane_keys_held_together_make_a_chord_of_key_fingers()
    {
        var frames = Run("10 key A\n10 key ;\n11 keydown d\n13 keyup D", 15);

        // A key press lasts longer than a tap: it begins on frame 10, is held through 13 and ends
        // on 14. Upper and lower case name the same lane, as keydown d and keyup D show.
        Assert.Equal("1:Began 10:Began", Phases(frames[10]));
        Assert.Equal("1:Stationary 3:Began 10:Stationary", Phases(frames[11]));
        // Fingers still down come first, in order of number, and ended ones follow, so 3 stands
        // after 10 here.
        Assert.Equal("1:Stationary 10:Stationary 3:Ended", Phases(frames[13]));
        Assert.Equal("1:Ended 10:Ended", Phases(frames[14]));
        Assert.Equal(new Vector2(1216, 100), frames[10].Input.Touches[1].position);
        // Key fingers do not count as the pointer, unlike the finger of a tap.
        Assert.False(frames[10].Input.PointerHeld);
    }

    [Fact]
    public void Off_a_play_lane_keys_press_nothing()
    {
        // Removes the layout set by the constructor. Without one a key has no place to press,
        // while the tap on the same frame still works.
        KeyLanes.Reset();
        var frames = Run("10 key A\n10 tap 5 5", 11);

        Assert.Equal("0:Began", Phases(frames[10]));
        Assert.Equal("0:Stationary", Phases(frames[11]));
    }

    [Fact]
    public void Moves_show_as_moved_and_only_for_a_finger_that_is_down()
    {
        // The move on frame 1 comes before finger 4 is down and is dropped. The up on frame 5
        // gives no position, so the touch ends where the last move left it: x 120, y 720 - 100 =
        // 620.
        var frames = Run("1 move 4 10 10\n2 down 4 100 100\n3 move 4 120 100\n5 up 4", 5);

        Assert.Equal("", Phases(frames[1]));
        Assert.Equal("4:Moved", Phases(frames[3]));
        Assert.Equal("4:Stationary", Phases(frames[4]));
        Assert.Equal(new Vector2(120, 620), frames[5].Input.Touches.Single(t => t.phase == TouchPhase.Ended).position);
    }

    /// <summary>
    /// A finger can show one phase per frame, so the second change waits for the next frame. Script
    /// order decides which comes first: down then up gives Began, Ended; up then down gives Ended,
    /// Began.
    /// </summary>
    [Theory]
    [InlineData("5 down 1 10 10\n5 up 1", "1:Began", "1:Ended")]
    [InlineData("4 down 1 10 10\n5 up 1\n5 down 1 20 20", "1:Ended", "1:Began")]
    [InlineData("5 keydown S\n5 keyup S", "2:Began", "2:Ended")]
    public void A_touch_ended_and_begun_in_one_frame_is_spread_over_two(string script, string atFive, string atSix)
    {
        var frames = Run(script, 6);

        Assert.Equal(atFive, Phases(frames[5]));
        Assert.Equal(atSix, Phases(frames[6]));
    }

    [Fact]
    public void Keyboard_commands_screenshots_and_quit_land_on_their_frame()
    {
        var frames = Run("""
            # a comment line
            2 back
            2 type Xin chào  C#7   # the comment goes, the sharp stays
            2 type !
            3 enter
            3 backspace
            3 tab
            3 arrow Down
            3 space
            4 arrow left
            4 shifttab
            4 scroll -1.5
            4 scroll 0.5
            5 screenshot shots/first screen.png
            6 quit
            """, 6);

        Assert.True(frames[2].Input.BackPressed);
        // Text typed on one frame is joined in script order. Inner double spaces stay, those
        // before the comment go, and a # inside a word does not start a comment.
        Assert.Equal("Xin chào  C#7!", frames[2].Input.TypedText);
        Assert.True(frames[3].Input.EnterPressed && frames[3].Input.BackspacePressed && frames[3].Input.TabPressed);
        Assert.Equal(NavKeys.Down | NavKeys.Space, frames[3].Input.Navigation);
        // The space command acts both as a navigation key and as typed text.
        Assert.Equal(" ", frames[3].Input.TypedText);
        Assert.False(frames[4].Input.EnterPressed);
        Assert.Equal(NavKeys.Left | NavKeys.BackTab, frames[4].Input.Navigation);
        // Scrolls on one frame add up: -1.5 + 0.5 = -1.
        Assert.Equal(-1f, frames[4].Input.Scroll);
        Assert.Equal(new[] { "shots/first screen.png" }, frames[5].Screenshots);
        Assert.False(frames[5].Quit);
        Assert.True(frames[6].Quit);
    }

    [Fact]
    public void The_script_knows_when_it_is_over()
    {
        var s = InputScript.Parse("20 key A\n3 tap 1 1");

        // The end is the latest release, whatever the order of the lines: the key pressed on 20
        // ends on 24, the tap on 3 already on 5.
        Assert.Equal(24, s.LastFrame);
        s.Step(23, Window);
        Assert.False(s.Finished);
        s.Step(24, Window);
        Assert.True(s.Finished);
        // Frame 24 has been played, so asking for it again is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Step(24, Window));
    }

    /// <summary>
    /// NaN is listed because .NET's float parsing would accept it as a number.
    /// </summary>
    [Theory]
    [InlineData("tap 1 2", "'tap' is not a frame number")]
    [InlineData("0 back", "frame 0 is before the first frame")]
    [InlineData("7", "a command must follow")]
    [InlineData("7 press A", "unknown command 'press'")]
    [InlineData("7 tap 10", "'tap' takes 2 arguments, got 1")]
    [InlineData("7 tap 10 abc", "'abc' is not a number")]
    [InlineData("7 tap 10 NaN", "'NaN' is not a number")]
    [InlineData("7 down -1 0 0", "finger -1 is out of range")]
    [InlineData("7 up x", "'x' is not a finger number")]
    [InlineData("7 key Q", "'Q' is not a lane key")]
    [InlineData("7 key AS", "'AS' is not a lane key")]
    [InlineData("7 back now", "'back' takes no arguments, got 1")]
    [InlineData("7 type", "'type' needs the text")]
    [InlineData("7 screenshot shot.jpg", "must be a .png file")]
    [InlineData("7 scroll", "'scroll' takes 1 argument, got 0")]
    [InlineData("7 arrow sideways", "'sideways' is not an arrow")]
    [InlineData("7 space bar", "'space' takes no arguments, got 1")]
    public void A_bad_line_is_an_error_with_its_number(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# first\n\n" + line));

        var (number, text) = Assert.Single(e.Errors);
        Assert.Equal(3, number);
        Assert.Contains(message, text);
        Assert.StartsWith("line 3: ", e.Message);
    }

    [Fact]
    public void Every_bad_line_is_reported_at_once()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 tap 1 1\n2 jump\n3 back\n4 key Z\r\n"));

        Assert.Equal(new[] { 2, 4 }, e.Errors.Select(x => x.line));
    }

    [Fact]
    public void An_unreadable_file_is_a_script_error()
    {
        // The random part of the name makes sure that the file does not exist. The failed read
        // must surface as the script's own exception type, not as a raw file error.
        var missing = Path.Combine(Path.GetTempPath(), $"vellacord-no-such-script-{Guid.NewGuid():N}.txt");

        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(missing));

        Assert.Contains("cannot read script", e.Message);
    }
}

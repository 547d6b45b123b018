/*
 * Builds the tap-timing screen's objects and stores them in the fields that the rest of the class
 * drives. Build adds the component first, since the buttons bind to its methods, then makes the
 * ring, pulse, counter and tap dots, and last the side panel. The panel holds three groups in the
 * same place, one per CalibrationState, and ShowState leaves just one of them active. Labels made
 * empty here get their words from ShowState and ShowResult.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

// The screen's objects: the pulse on the left, the panel that explains, beats and tells on the right.
public sealed partial class CalibrationScreen
{
    public const string Title = "Tap Timing";
    public const string IntroHeading = "How early or late do you tap?";

    public const string IntroText =
        "A beat sounds and the circle flashes with it. Tap on every beat: a lane key (A to ;), Space, a click or a key of your MIDI keyboard.\n\n" +
        "\"Picture only\" is silent: it measures what you see, which is what a play is judged by.";

    /// <summary>
    /// Offset from the window's centre, shared by the ring, pulse, counter and dots, so they move
    /// together when it changes.
    /// </summary>
    static readonly Vector2 PadAt = new(-310, 10);
    /// <summary>
    /// The size at rest. Animate scales the ring up to 1.8 times this, 396 across, and brings it
    /// back to 220 on the beat.
    /// </summary>
    const float PadSize = 220;

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<CalibrationScreen>();
        screen.keysAreTaps = root.AddComponent<NoKeyboardFocus>();
        // Off until a run starts, so the keyboard can work the buttons as usual; ShowState turns
        // it on and Update turns it off a beat after the result appears.
        screen.keysAreTaps.enabled = false;
        var canvas = Widgets.Page(root, Title, screen.ShowMenu);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        // Looked up by name in what Page built, so that ShowState can hide it during a run.
        screen.menuButton = layer.Find("MenuButton");

        // The ring first, so the circle draws over its inner part.
        var ring = Widgets.Node(layer, "Ring", Widgets.Center, new Vector2(PadSize), PadAt);
        // A clear fill leaves only the outline to be seen, and Animate strengthens that as the
        // beat nears.
        var ringImage = Widgets.Fill(ring, Color.Clear, Shape.Circle);
        ringImage.outlineColor = Theme.Accent;
        ringImage.outlineWidth = 4;
        screen.ring = ring;
        screen.ringImage = ringImage;
        var pad = Widgets.Node(layer, "Pulse", Widgets.Center, new Vector2(PadSize), PadAt);
        screen.padImage = Widgets.Fill(pad, Theme.SurfaceHigh, Shape.Circle);
        screen.pad = pad;

        // At 218 below the circle's centre and 32 high, its top is 202 down, just clear of the
        // ring, which reaches 198 at its widest.
        screen.counter = Widgets.Text(layer, "Counter", IdleCounterText, Theme.FontCaption, Theme.TextMuted, Widgets.Center, new Vector2(480, 32),
            PadAt + new Vector2(0, -218));
        // Tap colours the dot at index count - 1, so there must be one per wanted tap, in order.
        var dots = new Image?[TapCalibration.TapsWanted];
        const float gap = 24;
        for (var i = 0; i < dots.Length; i++)
        {
            // Centres the row on the circle: with 16 dots, i runs from 0 to 15 and x from -7.5 *
            // 24 = -180 to 180.
            var x = (i - (dots.Length - 1) / 2f) * gap;
            dots[i] = Widgets.Box(layer, $"Tap{i + 1}", Widgets.Center, new Vector2(14), PadAt + new Vector2(x, -258), Theme.SurfaceHigh, Shape.Circle);
        }
        screen.tapDots = dots;

        var panel = Widgets.Panel(layer, "Panel", Widgets.Center, new Vector2(580, 480), new Vector2(290, -40)).gameObject;
        // None of the groups is hidden here; they overlap until OnShow calls ShowState with Idle.
        BuildIntro(screen, panel);
        BuildRunning(screen, panel);
        BuildResult(screen, panel);
    }

    static GameObject Group(GameObject panel, string name) => Widgets.Stretch(panel, name, Theme.SpaceL);

    static void BuildIntro(CalibrationScreen screen, GameObject panel)
    {
        var group = Group(panel, "Intro");
        Widgets.Text(group, "Heading", IntroHeading, Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(532, 44), Vector2.Zero);
        var text = Widgets.Text(group, "Text", IntroText, Theme.FontCaption, Theme.Text, Widgets.Top, new Vector2(532, 220), new Vector2(0, -64),
            TextAnchor.UpperLeft, wrap: true);
        text.minFontSize = Theme.FontSmall;
        // ShowState rewrites this on each change of state, so it follows the stored offset.
        screen.storedNow = Widgets.Text(group, "Now", "", Theme.FontSmall, Theme.TextMuted, Widgets.Bottom, new Vector2(532, 28), new Vector2(0, 84));
        Widgets.PrimaryButton(group, "StartButton", "Start", Widgets.BottomLeft, new Vector2(250, Theme.ButtonHeight), Vector2.Zero,
            screen.StartWithSound);
        Widgets.SecondaryButton(group, "PictureButton", "Picture only", Widgets.BottomRight, new Vector2(250, Theme.ButtonHeight), Vector2.Zero,
            screen.StartPictureOnly);
        screen.intro = group;
    }

    static void BuildRunning(CalibrationScreen screen, GameObject panel)
    {
        var group = Group(panel, "Running");
        Widgets.Text(group, "Heading", "Tap on every beat", Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(532, 44), Vector2.Zero);
        // Filled when a run starts, with the wording for sound or for picture only.
        screen.passText = Widgets.Text(group, "Pass", "", Theme.FontCaption, Theme.Text, Widgets.Top, new Vector2(532, 100), new Vector2(0, -64),
            TextAnchor.UpperLeft, wrap: true);
        // The 4 is written out and must agree with TapCalibration.LeadInTaps, as must the one in
        // IdleCounterText.
        var hint = Widgets.Text(group, "Hint", "The first 4 taps find the beat and are not counted; a missed beat or a double tap is left out.",
            Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(532, 100), new Vector2(0, -124), TextAnchor.UpperLeft, wrap: true);
        hint.minFontSize = Theme.FontSmall;
        // During a run Cancel only goes back to the intro; the same method closes the screen from
        // the result group.
        Widgets.SecondaryButton(group, "CancelRunButton", "Cancel", Widgets.Bottom, new Vector2(250, Theme.ButtonHeight), Vector2.Zero, screen.Cancel);
        screen.running = group;
    }

    static void BuildResult(CalibrationScreen screen, GameObject panel)
    {
        var group = Group(panel, "Result");
        // ShowResult swaps both the words and this colour when nothing could be measured.
        screen.headline = Widgets.Text(group, "Headline", "", Theme.FontTitle, Theme.Accent, Widgets.Top, new Vector2(532, 60), Vector2.Zero);
        screen.detail = Widgets.Text(group, "Detail", "", Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(532, 30), new Vector2(0, -64));
        // Holds what saving would do, or the reason there is no measurement.
        screen.explanation = Widgets.Text(group, "Meaning", "", Theme.FontCaption, Theme.Text, Widgets.Top, new Vector2(532, 150), new Vector2(0, -110),
            TextAnchor.UpperLeft, wrap: true);
        screen.explanation.minFontSize = Theme.FontSmall;
        // Stays empty until both a sound run and a picture-only run have been measured.
        screen.comparison = Widgets.Text(group, "Compare", "", Theme.FontSmall, Theme.TextMuted, Widgets.Top, new Vector2(532, 56), new Vector2(0, -266),
            TextAnchor.UpperLeft, wrap: true);
        // Three buttons of 166 take 498, which fits the 532 given to the texts above.
        var size = new Vector2(166, Theme.ButtonHeight);
        // The only button here kept in a field, because ShowResult hides it when there is no
        // measured offset to store.
        screen.saveButton = Widgets.PrimaryButton(group, "SaveButton", "Save", Widgets.BottomLeft, size, Vector2.Zero, screen.Save);
        Widgets.SecondaryButton(group, "AgainButton", "Try again", Widgets.Bottom, size, Vector2.Zero, screen.TryAgain);
        Widgets.SecondaryButton(group, "CancelButton", "Cancel", Widgets.BottomRight, size, Vector2.Zero, screen.Cancel);
        screen.result = group;
    }
}

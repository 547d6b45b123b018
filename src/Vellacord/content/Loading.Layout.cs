/*
 * Builds the loading screen's widgets and switches them between loading and stopped. Build runs
 * first: it adds the Loading component, gives it the two resource texts and fills the fields that
 * the startup steps later use. InitData hides the problem panel and shows the busy line on each
 * attempt; a failed read ends in ShowProblem. From there the player either retries, which runs
 * InitData again, or quits.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

// The loading screen's look, and what it shows when the data cannot be loaded.
public sealed partial class Loading
{
    public GameObject? problem;
    public Label? problemTitle;
    public Label? problemDetail;
    public BusyDots? busy;

    /// <summary>Says on screen what went wrong, so the player is not left facing a bar that never moves.</summary>
    public void ShowProblem(string title, string detail)
    {
        // Comes before the null check, so the dots stop even when there is no panel to show.
        if (busy is not null) busy.Stop("Stopped");
        if (problem is null) return;
        if (problemTitle is not null) problemTitle.text = title;
        if (problemDetail is not null) problemDetail.text = detail + "\nYour saved progress has not been changed.";
        problem.SetActive(true);
    }

    /// <summary>
    /// InitData calls this first, so a retry starts with the old message gone and the dots running
    /// again.
    /// </summary>
    void HideProblem()
    {
        problem?.SetActive(false);
        busy?.Restart();
    }

    /// <summary>
    /// Repeats the data steps without the fade-in. A step that fails leaves its flag clear, and
    /// Update moves on only once all three are set.
    /// </summary>
    public void OnRetryTap() => InitData();

    public void OnQuitTap() => World.QuitRequested = true;

    public static void Build(GameObject root)
    {
        // Both texts are read once here, so a retry parses these same strings.
        var screen = root.AddComponent<Loading>();
        screen.configText = Assets.ReadText(GameConfig.ResourceName);
        screen.songsData = Assets.ReadText(SongCatalogue.ResourceName);
        var canvas = Widgets.Canvas(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        screen.background = StartupArt.Background(layer);
        screen.logo = StartupArt.Logo(layer, new Vector2(0, 60), "warming up the keys");

        // The bar belongs to the logo's group, so it fades in and out with it.
        var group = screen.logo.gameObject.Parent!;
        var track = Widgets.Box(group, "ProgressTrack", Widgets.Center, new Vector2(520, 12), new Vector2(0, -190), Theme.SurfaceHigh, Shape.RoundedRectangle, 6);
        var fill = Widgets.Box(track.gameObject, "Progress", Widgets.Center, new Vector2(520, 12), Vector2.Zero, Theme.Accent, Shape.RoundedRectangle, 6);
        fill.fillMethod = FillMethod.Horizontal;
        // Starts empty; LoadSongData sets it to 1 once the catalogue is stored.
        fill.fillAmount = 0;
        screen.progressImage = fill;
        group.GetComponent<FollowAlpha>()!.Capture();

        var timeBar = Widgets.Node(layer, "TimeBar", Widgets.Center, new Vector2(520, 40), new Vector2(0, -170));
        var label = Widgets.Text(timeBar, "Label", "Loading songs", 24, Theme.TextMuted, Widgets.Center, new Vector2(520, 36));
        screen.busy = timeBar.AddComponent<BusyDots>();
        screen.busy.label = label;
        // Stays hidden during the logo's fade-in, until InitData shows it.
        timeBar.SetActive(false);
        screen.timeBar = timeBar;

        // Over the bar and the busy line, which have nothing more to say once loading stopped.
        var problem = Widgets.Box(layer, "Problem", Widgets.Center, new Vector2(860, 200), new Vector2(0, -215), Theme.Surface, Shape.RoundedRectangle, 20).gameObject;
        problem.GetComponent<Image>()!.outlineColor = Theme.Danger;
        screen.problemTitle = Widgets.Text(problem, "Title", "", 30, Theme.DangerText, Widgets.Top, new Vector2(800, 40), new Vector2(0, -16), wrap: true);
        screen.problemDetail = Widgets.Text(problem, "Detail", "", 20, Theme.Text, Widgets.Top, new Vector2(800, 70), new Vector2(0, -60), wrap: true);
        // The detail includes an exception's message, whose length is not known in advance.
        screen.problemDetail.minFontSize = 14;
        // The button centres are 240 apart and each is 200 wide, which leaves a gap of 40.
        Widgets.PrimaryButton(problem, "RetryButton", "Try again", Widgets.Bottom, new Vector2(200, 52), new Vector2(-120, 16), screen.OnRetryTap, 24);
        Widgets.ColoredButton(problem, "QuitButton", "Quit", Widgets.Bottom, new Vector2(200, 52), new Vector2(120, 16), screen.OnQuitTap, Theme.SurfaceHigh, Theme.Text, 24);
        problem.SetActive(false);
        screen.problem = problem;
    }
}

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
        if (busy is not null) busy.Stop("Stopped");
        if (problem is null) return;
        if (problemTitle is not null) problemTitle.text = title;
        if (problemDetail is not null) problemDetail.text = detail + "\nYour saved progress has not been changed.";
        problem.SetActive(true);
    }

    void HideProblem()
    {
        problem?.SetActive(false);
        busy?.Restart();
    }

    public void OnRetryTap() => InitData();

    public void OnQuitTap() => World.QuitRequested = true;

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<Loading>();
        screen.configText = Assets.ReadText(GameConfig.ResourceName);
        screen.songsData = Assets.ReadText(SongCatalogue.ResourceName);
        var canvas = UiKit.Canvas(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        screen.background = StartupArt.Background(layer);
        screen.logo = StartupArt.Logo(layer, new Vector2(0, 60), "warming up the keys");

        // The bar belongs to the logo's group, so it fades in and out with it.
        var group = screen.logo.gameObject.Parent!;
        var track = UiKit.Box(group, "ProgressTrack", UiKit.Center, new Vector2(520, 12), new Vector2(0, -190), Palette.PanelHigh, Shape.RoundedRectangle, 6);
        var fill = UiKit.Box(track.gameObject, "Progress", UiKit.Center, new Vector2(520, 12), Vector2.Zero, Palette.Gold, Shape.RoundedRectangle, 6);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        screen.progressImage = fill;
        group.GetComponent<FollowAlpha>()!.Capture();

        var timeBar = UiKit.Node(layer, "TimeBar", UiKit.Center, new Vector2(520, 40), new Vector2(0, -170));
        var label = UiKit.Text(timeBar, "Label", "Loading songs", 24, Palette.Muted, UiKit.Center, new Vector2(520, 36));
        screen.busy = timeBar.AddComponent<BusyDots>();
        screen.busy.label = label;
        timeBar.SetActive(false);
        screen.timeBar = timeBar;

        // Over the bar and the busy line, which have nothing more to say once loading stopped.
        var problem = UiKit.Box(layer, "Problem", UiKit.Center, new Vector2(860, 200), new Vector2(0, -215), Palette.Panel, Shape.RoundedRectangle, 20).gameObject;
        problem.GetComponent<Image>()!.outlineColor = Palette.Ruby;
        screen.problemTitle = UiKit.Text(problem, "Title", "", 30, Palette.Ruby, UiKit.Top, new Vector2(800, 40), new Vector2(0, -16));
        screen.problemDetail = UiKit.Text(problem, "Detail", "", 20, Palette.Ivory, UiKit.Top, new Vector2(800, 70), new Vector2(0, -60));
        screen.problemDetail.minFontSize = 14;
        UiKit.Button(problem, "RetryButton", "Try again", UiKit.Bottom, new Vector2(200, 52), new Vector2(-120, 16), screen.OnRetryTap, fontSize: 24);
        UiKit.Button(problem, "QuitButton", "Quit", UiKit.Bottom, new Vector2(200, 52), new Vector2(120, 16), screen.OnQuitTap, Palette.PanelHigh, Palette.Ivory, 24);
        problem.SetActive(false);
        screen.problem = problem;
    }
}

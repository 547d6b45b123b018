using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Shows the three star rows of the song its label names. Its fifth child holds the rows: the first,
/// second and third children of that are the Easy, Medium and Hard rows, each with three stars.
/// </summary>
public sealed class CreateStarForListSong : Component
{
    public Label? nameSong;
    public GameObject[] starEasy = Array.Empty<GameObject>();
    public GameObject[] starMedium = Array.Empty<GameObject>();
    public GameObject[] starHard = Array.Empty<GameObject>();

    protected override void Awake()
    {
        // The rows are taken from the layout before they are shown, so the stars shown are its own.
        TakeStarsFromLayout();
        var best = SharedData.GetBestScoreInCurrentMod(nameSong?.text).BestAcrossSpeeds();
        SelectMod.ShowStarInMod(best[3], starEasy);
        SelectMod.ShowStarInMod(best[4], starMedium);
        SelectMod.ShowStarInMod(best[5], starHard);
    }

    void TakeStarsFromLayout()
    {
        if (gameObject.Children.Count < 5) return;
        var rows = gameObject.Children[4].Children;
        GameObject[] Row(int r) => r < rows.Count ? rows[r].Children.Take(3).ToArray() : Array.Empty<GameObject>();
        starEasy = Row(0);
        starMedium = Row(1);
        starHard = Row(2);
    }
}

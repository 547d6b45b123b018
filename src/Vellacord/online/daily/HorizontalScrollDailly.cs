using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>One page of the challenge carousel: whose song, and play it or go to the song book.</summary>
public sealed class HorizontalScrollDailly : Component
{
    public Label? lblTitleIndexSongDailly;
    public Label? lblNameSongs;
    public Label? lblSinger;
    public Label? lblButtonPlay;
    public Button? BtnPlayDailly;
    public GameObject? IconSongbooks;
    public Image? cover;

    /// <summary>Fills the page; false (the page leaves the carousel) when there is no challenge for it.</summary>
    public bool InitUI(int lblIndex, DailyChallengeModel? d, bool isPlayDaily)
    {
        if (d is null) return false;
        IconSongbooks?.SetActive(!isPlayDaily);
        if (lblTitleIndexSongDailly is not null) lblTitleIndexSongDailly.text = DailyChallengeRules.PageTitle(lblIndex);
        if (lblButtonPlay is not null) lblButtonPlay.text = isPlayDaily ? "Play" : "Song Books";
        if (lblNameSongs is not null) lblNameSongs.text = d.songName ?? "";
        if (lblSinger is not null) lblSinger.text = d.singer ?? "";
        if (cover is not null) cover.color = CoverColor(d.idsongname);
        if (BtnPlayDailly is not null)
        {
            BtnPlayDailly.onClick.RemoveAllListeners();
            if (isPlayDaily) BtnPlayDailly.onClick.AddListener(() => DailyChellengeScreen.Instance?.Manager?.ShowPopup(ScreenNames.PopUpDaillyChallenge, PopUpDailly.Play));
            else BtnPlayDailly.onClick.AddListener(() => SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, true));
        }
        return true;
    }

    static readonly IReadOnlyList<Color> Covers =
    [
        Color.FromHex("#3B2C6B"), Color.FromHex("#1F4D6B"), Color.FromHex("#6B2C45"),
        Color.FromHex("#2C6B52"), Color.FromHex("#6B4F2C"), Color.FromHex("#2C3F6B"),
    ];

    /// <summary>A song's cover colour, the same wherever the song is shown.</summary>
    public static Color CoverColor(string? idsong) => Covers[(int)((uint)StableHash(idsong ?? "") % (uint)Covers.Count)];

    static int StableHash(string s)
    {
        var h = 17;
        foreach (var c in s) h = unchecked(h * 31 + c);
        return h;
    }
}

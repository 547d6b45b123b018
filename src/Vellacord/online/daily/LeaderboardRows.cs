/*
 * Draws the challenge leaderboard: rows that are reused as the list scrolls, and a separate row
 * for the current player. A scrolled row gets an index, looks up its record in the board list held
 * by the current DailyChellengeScreen and fills its labels, medal and picture from it. The current
 * player's row is handed its record directly and switches between picture and sign-in button. Both
 * store a fetched picture path in the record's sprite, so a later bind of that record skips the
 * fetch.
 */
using System.Globalization;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>One row of the leaderboard: place, name, score and picture, re-bound as the list scrolls.</summary>
public sealed class PlayerDaillyCtrl : Component, IRecyclingCell
{
    public Label? lblNo;
    public Label? lblPlayName;
    public Label? lblScore;
    public Image? avatarIMG;
    public Image? medal;
    public int indexItem;
    /// <summary>
    /// The record bound last; a picture callback compares against it to tell whether this row still
    /// shows the same player.
    /// </summary>
    public UserRankDailyChallenge? _player;

    public void ScrollCellIndex(int idx)
    {
        indexItem = idx;
        InitUI(idx);
    }

    public int GetIndex() => indexItem;

    public void InitUI(int index)
    {
        var board = DailyChellengeScreen.Instance?.listContentLeaderBoard;
        // With no board or an index outside it, the row keeps its previous texts and _player.
        if (board is null || index < 0 || index >= board.Count) return;
        _player = board[index];
        if (lblNo is not null) lblNo.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (lblPlayName is not null) lblPlayName.text = _player.playerName ?? "";
        if (lblScore is not null) lblScore.text = _player.score.ToString(CultureInfo.InvariantCulture);
        if (medal is not null)
        {
            // Index is zero-based: index 2 reads "3" with a bronze medal, while index 3 reads "4"
            // and hides the medal, so its fallback bronze is not seen.
            medal.gameObject.SetActive(index < 3);
            medal.color = MedalColor(index);
        }
        if (lblNo is not null) lblNo.color = index < 3 ? Theme.TextOnAccent : Theme.Text;
        if (_player.sprite is { } picture) InitAvatarPlayer(picture);
        else DownloadAvatar(_player);
    }

    /// <summary>Gold, silver and bronze for the first three places.</summary>
    public static Color MedalColor(int index) => index switch
    {
        0 => Theme.StarGold,
        1 => Theme.StarSilver,
        _ => Theme.StarBronze,
    };

    public void InitAvatarPlayer(string avatar)
    {
        if (avatarIMG is null) return;
        avatarIMG.spriteFile = avatar;
        avatarIMG.color = Color.White;
    }

    // The picture stays with the record, so a row view re-bound to it later finds it.
    void DownloadAvatar(UserRankDailyChallenge player)
    {
        Avatars.Fetch(player.fbID, path =>
        {
            player.sprite = path;
            // The row may have been bound to another record before the path arrives; the reference
            // check keeps a late picture off the wrong player.
            if (ReferenceEquals(_player, player)) InitAvatarPlayer(path);
        });
    }
}

/// <summary>The player's own row above the board; a sign-in button when nobody is signed in.</summary>
public sealed class CurrentUserCtrl : Component
{
    public GameObject? LoginBtnObj;
    public Label? lblRank;
    public Label? namePlayer;
    public Label? lblScore;
    public Image? AvatarIMG;

    public void EnableCurrPlayer(bool isActive) => gameObject.SetActive(isActive);

    public void InitUI(UserRankDailyChallenge player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (ParseManager.Client?.CurrentUser is not null)
        {
            LoginBtnObj?.SetActive(false);
            AvatarIMG?.gameObject.SetActive(true);
            namePlayer?.gameObject.SetActive(true);
            // The record's own name wins, then the signed-in name, then empty text.
            if (namePlayer is not null) namePlayer.text = player.playerName ?? ParseManager.SignedInName ?? "";
            if (player.sprite is { } picture) Show(picture);
            else
            {
                Avatars.Fetch(player.fbID, path =>
                {
                    player.sprite = path;
                    Show(path);
                });
            }
        }
        else
        {
            LoginBtnObj?.SetActive(true);
            AvatarIMG?.gameObject.SetActive(false);
            namePlayer?.gameObject.SetActive(false);
        }
        // Rank and score are filled whether or not anyone is signed in; rank is printed as stored,
        // without the +1 that board rows add to their index.
        if (lblRank is not null) lblRank.text = player.rank.ToString(CultureInfo.InvariantCulture);
        if (lblScore is not null) lblScore.text = player.score.ToString(CultureInfo.InvariantCulture);
    }

    void Show(string picture)
    {
        if (AvatarIMG is null) return;
        AvatarIMG.spriteFile = picture;
        AvatarIMG.color = Color.White;
    }

    /// <summary>The sign-in button opens the sign-in pop-up.</summary>
    public void LoginTap() => DailyChellengeScreen.Instance?.Manager?.ShowPopup(ScreenNames.PopUpSignIn);
}

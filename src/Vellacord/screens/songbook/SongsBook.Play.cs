using Tallow;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Screens;

// A tap on a song, and the list brought back after a play.
public sealed partial class SongsBook
{
    public const string VideoNotWatched = "Watch the whole video to unlock this song";
    public const string NoVideoReady = AdmobManager.NoVideoMessage;

    /// <summary>
    /// Plays an owned or free song at once, unlocks a video song after a watched video, or opens the
    /// buy pop-up for a song with a price; then the mode selection opens.
    /// </summary>
    public void PlayGame(SongDataModel s)
    {
        SharedData.Songmodel = s;
        if (flash) return;
        flash = true;
        if (activeBuySong)
        {
            Log.Info("active buy");
            var store = StoreHelper.Instance;
            if (store?.IsPurchased(s.idStore) != true)
            {
                if (s.priceruby > 0)
                {
                    flash = false;
                    Manager?.ShowPopup(ScreenNames.PopUpBuy, s);
                    return;
                }
                if (s.priceruby < 0)
                {
                    // Asking for a video that is not there would end at once as "not watched".
                    if (AdmobManager.Instance is not { IsVideoLoaded: true } ads)
                    {
                        flash = false;
                        Log.Info($"No video to unlock \"{s.namesong}\"");
                        toast?.Show(NoVideoReady);
                        return;
                    }
                    ads.ShowVideo(rewarded =>
                    {
                        flash = false;
                        if (!rewarded)
                        {
                            toast?.Show(VideoNotWatched);
                            return;
                        }
                        StoreHelper.Instance?.GiveItem(s.idStore);
                        OpenModes();
                    });
                    return;
                }
                store?.GiveItem(s.idStore);
            }
        }
        OpenModes();
    }

    /// <summary>Seconds after the book shows that the mode screen is built ahead.</summary>
    public const float PrepareModesDelay = 0.5f;

    /// <summary>
    /// Builds the mode screen hidden while the book shows, and meets the code of the wallet's save,
    /// so the tap that gives a free song and opens its modes does neither for the first time in its frame.
    /// </summary>
    public void PrepareModes()
    {
        if (!IsShown || Manager is not { } manager) return;
        if (manager.GetLoaded(ScreenNames.SelectMod) is null) manager.Prepare(ScreenNames.SelectMod);
        StoreHelper.Instance?.PrepareSave();
    }

    // A refused change leaves the book shown: it must take taps again.
    void OpenModes() => Navigation.ChangeScene(ScreenNames.SelectMod, true, opened =>
    {
        if (!opened) flash = false;
    });

    /// <summary>
    /// Brings the list back at the row that was opened. A song played for the first time joins the
    /// player's own section, "My Songs", once: it is found there after later plays.
    /// </summary>
    public void UpdateSongsAfterPlay(SongDataModel? songUpdate)
    {
        if (songUpdate is null) return;
        var at = SharedData.indexSongUpdate;
        if (_onSortOrSearchMode)
        {
            // A search comes back as it was left, its text still in the field: its matches, not every song.
            UpdateContent(lastCatelogyChoose == SearchMode ? _resultSearch : firstListSongs, at, true);
            return;
        }
        var inserted = AddToMySongs(songUpdate);
        if (lastCatelogyChoose == SongBookRows.AllSongs)
        {
            // The flat list stays as it was; only the sections learnt of the song.
            UpdateContent(DynamicListSongsContent, at, false);
            return;
        }
        // The opened row moved down by one when the new row went in above it.
        UpdateContent(DynamicListAllSongsData, inserted is { } i && at >= i ? at + 1 : at, true);
    }

    /// <summary>Puts a copy of the song first in "My Songs" unless it is there; the row it took, or null.</summary>
    int? AddToMySongs(SongDataModel song)
    {
        if (!dic_categoryPosIndex.TryGetValue(SongBookRows.MySongs, out var header)) return null;
        if (DynamicListAllSongsData.Any(r => r.category == SongBookRows.MySongs && r.idStore == song.idStore && !SongBookRows.IsHeader(r))) return null;
        var insertAt = header + 1;
        for (var k = 0; k < listCategory.Count; k++)
        {
            var category = listCategory[k];
            if (!dic_categoryPosIndex.TryGetValue(category, out var position))
            {
                Log.Error($"The category \"{category}\" has no position    {k}");
                continue;
            }
            if (position >= insertAt) dic_categoryPosIndex[category] = position + 1;
        }
        var copy = song.Clone();
        copy.category = SongBookRows.MySongs;
        DynamicListAllSongsData.Insert(insertAt, copy);
        dic_categoryNumberContent[SongBookRows.MySongs] = dic_categoryNumberContent.TryGetValue(SongBookRows.MySongs, out var n) ? n + 1 : 1;
        return insertAt;
    }
}

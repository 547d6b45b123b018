using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Services;

/// <summary>One thing the house advertisements promote, with what a tap on its call to action does.</summary>
public sealed record HouseAd(string Kind, AdPicture Cover, string Headline, string Body, string CallToAction, Action Open,
    SongDataModel? Song = null)
{
    /// <summary>Where the player finds it, for a card that cannot take them there itself.</summary>
    public string Where => Kind == HouseAdInventory.SongKind ? "in the song book" : "from the menu";
}

/// <summary>
/// What the game advertises of its own: the catalogue's songs the player does not own yet, the
/// daily challenge and the instruments. Each pick moves on to the next item, so the cards vary.
/// </summary>
public sealed class HouseAdInventory
{
    public const string SongKind = "song";
    public const string ChallengeKind = "challenge";
    public const string InstrumentsKind = "instruments";

    public static readonly AdPicture AdBadge = new(null, "Ad", Theme.Accent, Theme.TextOnAccent);

    static readonly Color[] CoverColors =
    {
        Color.FromHex("#7C5CFF"), Color.FromHex("#2FA8A0"), Color.FromHex("#D9615A"), Color.FromHex("#C98A2B"), Color.FromHex("#4A7BD8"),
    };

    int next;

    /// <summary>Songs that are not owned, video songs first, in catalogue order.</summary>
    public static List<SongDataModel> UnownedSongs()
    {
        var store = StoreHelper.Instance;
        return (SharedData.listsong ?? new List<SongDataModel>())
            .Where(s => !SongBookRows.IsHeader(s) && store?.IsPurchased(s.idStore) != true)
            .OrderBy(s => s.priceruby < 0 ? 0 : 1)
            .ToList();
    }

    public List<HouseAd> Items()
    {
        var items = UnownedSongs().Select(SongAd).ToList();
        // The two features go between the songs, so they come round early.
        items.Insert(Math.Min(1, items.Count), ChallengeAd());
        items.Insert(Math.Min(3, items.Count), InstrumentsAd());
        return items;
    }

    /// <summary>The next item, or null when there is nothing to promote.</summary>
    public HouseAd? Pick()
    {
        var items = Items();
        if (items.Count == 0) return null;
        var item = items[next % items.Count];
        next++;
        return item;
    }

    public static HouseAd SongAd(SongDataModel song)
    {
        var (body, action) = song.priceruby switch
        {
            < 0 => ("Watch a short video to unlock it for good", "Unlock"),
            0 => ("Free to play, yours with one tap", "Play free"),
            _ => ($"{song.priceruby} rubies in the song book", "Get it"),
        };
        var color = CoverColors[(song.idStore ?? "").Sum(c => c) % CoverColors.Length];
        return new HouseAd(SongKind, new AdPicture(null, "♪", color, Theme.Text), song.namesong ?? "A new song",
            $"{song.singer}. {body}", action, () => OpenSong(song), song);
    }

    static HouseAd ChallengeAd() => new(ChallengeKind, new AdPicture(null, "★", Theme.AccentDeep, Theme.Text), "Daily Challenge",
        "A new song every day, played once against everyone. Where will you rank?", "Play today's",
        () => SceneController.Instance?.ChangeScene(ScreenNames.DailyChallengeScreen, true));

    static HouseAd InstrumentsAd() => new(InstrumentsKind, new AdPicture(null, "♫", Theme.Positive, Theme.Text), "New instruments",
        "Play your songs on an electric piano, a harpsichord or a music box.", "Try them",
        () => SceneController.Instance?.ChangeScene(ScreenNames.InstrumentScreen, true));

    // The song book's own tap: the buy pop-up, a video or straight to the modes, as the song needs.
    static void OpenSong(SongDataModel song)
    {
        if (SongsBook.Instance is { } book && book.IsShown)
        {
            book.PlayGame(song);
            return;
        }
        SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, true);
    }
}

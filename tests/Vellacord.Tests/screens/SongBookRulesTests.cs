/*
 * Checks the song book's rules on plain data: sorting and grouping into sections, stripping
 * Vietnamese marks, searching, and the look of a row. Nothing here needs a world or a fixture
 * object; the sample songs come from static helpers of ScreensFixture, which build new ones on
 * every call. Grouping follows the current culture, so those tests go through GroupInEnglish.
 */
using System.Globalization;
using Vellacord.Content;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

// Pure rules: no world, no statics.
public sealed class SongBookRulesTests
{
    /// <summary>
    /// Sorts the given list in place and then groups it, so equal categories are already adjacent.
    /// The culture is put back in a finally block, so a failing sort cannot leave English order
    /// behind for later tests on the thread.
    /// </summary>
    static SongGrouping GroupInEnglish(List<SongDataModel> songs)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            songs.Sort(new SortWithCategory());
            return SongBookRows.Group(songs);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Sections_follow_the_locale_with_the_own_and_new_songs_last_and_headers_count_their_songs()
    {
        var g = GroupInEnglish(ScreensFixture.Catalogue());

        Assert.Equal(new[] { "Classic", "Pop", "My Songs", "New Songs" }, g.Categories);
        // Eight songs and four headers make twelve rows.
        Assert.Equal(12, g.Rows.Count);
        var headers = g.Rows.Where(SongBookRows.IsHeader).Select(r => SongBookRows.HeaderText(r.category, g.Counts));
        Assert.Equal(new[] { "Classic (1)", "Pop (3)", "My Songs (2)", "New Songs (2)" }, headers);
        // A position is the row index of the section's header: Classic takes rows 0 and 1, Pop 2
        // to 5, My Songs 6 to 8, and New Songs starts at 9.
        Assert.Equal(new Dictionary<string, int> { ["Classic"] = 0, ["Pop"] = 2, ["My Songs"] = 6, ["New Songs"] = 9 }, g.Positions);
        // Every song sits under the header of its own section.
        string? section = null;
        foreach (var row in g.Rows)
        {
            // The section starts as null, so a song placed before the first header would fail the
            // comparison.
            if (SongBookRows.IsHeader(row)) section = row.category;
            else Assert.Equal(section, row.category);
        }
    }

    [Fact]
    public void A_category_starting_with_Z_sorts_among_the_last_sections_and_an_unknown_one_counts_zero()
    {
        var g = GroupInEnglish(new List<SongDataModel>
        {
            ScreensFixture.Song("a", "A", "x", "My Songs"),
            ScreensFixture.Song("b", "B", "x", "Zydeco"),
            ScreensFixture.Song("c", "C", "x", "Blues"),
        });

        Assert.Equal(new[] { "Blues", "My Songs", "Zydeco" }, g.Categories);
        // A category without songs has no entry in the counts, and its header text must show zero
        // instead of throwing.
        Assert.Equal("Jazz (0)", SongBookRows.HeaderText("Jazz", g.Counts));
    }

    [Theory]
    [InlineData("Hà Nội", "Ha Noi")]
    [InlineData("ĐƯỜNG PHỐ", "DUONG PHO")]
    [InlineData("Mùa xuân ơi, ý nghĩ", "Mua xuan oi, y nghi")]
    [InlineData("Frère Jacques ÀÉÍÓÚÝ", "Frere Jacques AEIOUY")]
    [InlineData("plain ascii 123 ñ ß", "plain ascii 123 ñ ß")]
    [InlineData("", "")]
    public void Vietnamese_letters_lose_their_marks_and_everything_else_stays(string text, string plain) =>
        Assert.Equal(plain, StringUtil.RemoveSign4VietnameseString(text));

    /// <summary>
    /// Form D splits a letter into its base and separate marks, which a table of whole letters
    /// cannot match unless the text is composed first.
    /// </summary>
    [Fact]
    public void Letters_typed_with_combining_marks_are_found_like_precomposed_ones() =>
        Assert.Equal("Ha Noi", StringUtil.RemoveSign4VietnameseString("Hà Nội".Normalize(System.Text.NormalizationForm.FormD)));

    [Fact]
    public void Every_letter_of_the_table_maps_to_its_groups_plain_letter()
    {
        // Entry 0 lists the plain letters, and entry k holds the marked forms of its letter k - 1,
        // which is why the loop starts at 1.
        for (var k = 1; k < StringUtil.VietnameseSigns.Length; k++)
        {
            var plain = StringUtil.VietnameseSigns[0][k - 1];
            Assert.Equal(new string(plain, StringUtil.VietnameseSigns[k].Length), StringUtil.RemoveSign4VietnameseString(StringUtil.VietnameseSigns[k]));
        }
    }

    /// <summary>
    /// Case is ignored, and marks are removed from the songs but not from the query, so "hà" finds
    /// nothing. "noiphu" matches because title and artist are joined without a space: "Ha Noi" and
    /// "Phu Quang".
    /// </summary>
    [Theory]
    [InlineData("ha noi", new[] { "n1" })]
    [InlineData("HA NOI", new[] { "n1" })]
    [InlineData("hà", new string[0])]
    [InlineData("noiphu", new[] { "n1" })]
    [InlineData("pop", new[] { "p1", "p2", "p3" })]
    [InlineData("carol", new[] { "p2" })]
    [InlineData("zzz", new string[0])]
    public void The_search_matches_title_then_artist_without_marks(string query, string[] ids)
    {
        var found = SongBookRows.Search(ScreensFixture.Catalogue(), query).Select(s => s.idStore);
        Assert.Equal(ids, found);
    }

    [Fact]
    public void An_empty_search_matches_every_song_in_order() =>
        Assert.Equal(ScreensFixture.Catalogue().Select(s => s.idStore), SongBookRows.Search(ScreensFixture.Catalogue(), "").Select(s => s.idStore));

    /// <summary>
    /// Price 0 means free and -1 a video; neither shows the gem. In these cases the badge needs an
    /// unowned song whose version is at least 2, and an owned song keeps its price text and gem.
    /// </summary>
    [Theory]
    [InlineData(30, false, 1, "30", true, "buy", false)]
    [InlineData(0, false, 1, "FREE", false, "free", false)]
    [InlineData(-1, false, 1, "Watch Video", false, "video", false)]
    [InlineData(0, false, 2, "FREE", false, "free", true)]
    [InlineData(-1, false, 3, "Watch Video", false, "video", true)]
    [InlineData(30, true, 2, "30", true, "buy", false)]
    public void A_row_shows_its_price_colour_gem_and_new_badge(int price, bool owned, int version, string text, bool gem, string colour, bool badge)
    {
        var look = SongRowLook.Of(ScreensFixture.Song("x", "X", "Y", "Pop", price, version), owned, null, versionNewSongs: 2);
        var expected = colour switch { "buy" => SongRowLook.BuyColor, "free" => SongRowLook.FreeColor, _ => SongRowLook.VideoColor };
        Assert.Equal((text, gem, expected, badge, owned), (look.PriceText, look.RubyIcon, look.PriceColor, look.NewBadge, look.Owned));
    }

    [Fact]
    public void The_price_colours_are_the_catalogues_three()
    {
        Assert.Equal(new Vellacord.Platform.Color(101 / 255f, 176 / 255f, 91 / 255f), ScrollIndexCallback1.FreeColor);
        Assert.Equal(new Vellacord.Platform.Color(206 / 255f, 73 / 255f, 203 / 255f), ScrollIndexCallback1.VideoColor);
        Assert.Equal(new Vellacord.Platform.Color(176 / 255f, 146 / 255f, 91 / 255f), ScrollIndexCallback1.BuyColor);
    }

    [Fact]
    public void An_owned_row_shows_the_stars_of_each_mode_from_the_best_score_record()
    {
        // The last three numbers are the stars. The same record gives none for an unowned song, so
        // ownership is decided before the scores are used.
        var look = SongRowLook.Of(ScreensFixture.Song("x", "X", "Y", "Pop"), true, new[] { 1200, 800, 0, 3, 1, 0 }, 2);
        Assert.Equal((3, 1, 0), (look.StarsEasy, look.StarsMedium, look.StarsHard));
        var unowned = SongRowLook.Of(ScreensFixture.Song("x", "X", "Y", "Pop"), false, new[] { 1200, 800, 0, 3, 1, 0 }, 2);
        Assert.Equal((0, 0, 0), (unowned.StarsEasy, unowned.StarsMedium, unowned.StarsHard));
    }
}

/*
 * Pins how catalogue and config JSON becomes typed values: number rounding, comma-separated config
 * fields and the filling of a song element. The number cases go through Number, which hands the
 * reader a real parsed token. The song cases take the one valid Song text, edit it by string
 * replacement and pass it through Read, so a case differs from a good element in a single key.
 */
using Newtonsoft.Json.Linq;
using Vellacord.Content;

namespace Vellacord.Tests.Content;

public sealed class CatalogueTests
{
    static JToken Number(string json) => JToken.Parse(json);

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 but 3.5 gives 4. The range applies to the
    /// rounded result, so 2147483647.4 still fits.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("-3.5", -4)]
    [InlineData("2.4999", 2)]
    [InlineData("7", 7)]
    [InlineData("2147483647.4", 2147483647)]
    [InlineData("-2147483648", -2147483648)]
    public void Rounded_goes_to_the_nearest_integer_and_halves_to_even(string json, int expected) =>
        Assert.Equal(expected, CatalogueNumbers.Rounded(Number(json)));

    /// <summary>
    /// 2147483647.5 lies between an odd and an even integer, so it rounds up to 2147483648, one
    /// past the largest int.
    /// </summary>
    [Theory]
    [InlineData("2147483647.5")]
    [InlineData("2147483648")]
    [InlineData("1e10")]
    [InlineData("-2147483649")]
    public void Rounded_refuses_values_outside_32_bits(string json) =>
        Assert.Throws<OverflowException>(() => CatalogueNumbers.Rounded(Number(json)));

    /// <summary>
    /// The value counts, not the spelling: 12.0 and 1e3 parse as floating-point tokens but have no
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.0", 12)]
    [InlineData("1e3", 1000)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647", 2147483647)]
    public void Whole_accepts_whole_numbers(string json, int expected) =>
        Assert.Equal(expected, CatalogueNumbers.Whole(Number(json)));

    /// <summary>
    /// The quoted 12 is refused because its token is a string. ThrowsAny pins only the refusal, not
    /// the exception type.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("2147483648")]
    [InlineData("1e10")]
    [InlineData("\"12\"")]
    [InlineData("null")]
    public void Whole_refuses_fractions_big_numbers_and_other_types(string json) =>
        Assert.ThrowsAny<Exception>(() => CatalogueNumbers.Whole(Number(json)));

    /// <summary>
    /// Blanks around a piece and a leading sign are accepted; the third case holds both ends of the
    /// 16-bit range.
    /// </summary>
    [Theory]
    [InlineData("10,20,30,40,50", new[] { 10, 20, 30, 40, 50 })]
    [InlineData(" 7, -3 ,+5", new[] { 7, -3, 5 })]
    [InlineData("-32768,32767", new[] { -32768, 32767 })]
    public void Config_integers_are_read_piece_by_piece(string text, int[] expected) =>
        Assert.Equal(expected, GameConfig.ParseConfigInfo(text));

    /// <summary>
    /// 32768 is one past the 16-bit range. Empty text is an error too, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("1,,2")]
    [InlineData("")]
    [InlineData("32768")]
    [InlineData("1.5")]
    [InlineData("1 2")]
    public void A_bad_config_integer_is_an_error(string text) =>
        Assert.Throws<FormatException>(() => GameConfig.ParseConfigInfo(text));

    [Fact]
    public void Config_categories_keep_blanks_and_empty_names()
    {
        var config = GameConfig.Parse(JObject.Parse(
            """{"expwithmod":"0,0,10,20,35","expbonusinstar":"0,5,10,20","rubybonusinlevel":"5","category":"Rock, Pop,,Jazz","versionstore":2.5}"""));
        Assert.Equal(new[] { "Rock", " Pop", "", "Jazz" }, config.Category);
        // The config's 2.5 is rounded half to even, which gives 2.
        Assert.Equal(2, config.VersionStore);
    }

    [Theory]
    [InlineData("expwithmod")]
    [InlineData("category")]
    [InlineData("versionstore")]
    public void A_missing_config_key_is_an_error(string key)
    {
        var config = JObject.Parse("""{"expwithmod":"1","expbonusinstar":"1","rubybonusinlevel":"1","category":"A","versionstore":1}""");
        // The config is complete before this, so the removed key is the only possible cause of the
        // exception.
        config.Remove(key);
        Assert.Throws<FormatException>(() => GameConfig.Parse(config));
    }

    /// <summary>
    /// The tests below edit this by exact text. If the spacing or a value changes, Replace finds
    /// nothing and the case silently runs on the unedited song.
    /// </summary>
    const string Song = """{"IDSong":4,"idstore":"s","namesong":"N","singer":"S","linknote":"L","ruby":2.5,"category":"C","version":3}""";

    static SongDataModel Read(string element)
    {
        var song = new SongDataModel();
        SongCatalogue.Fill(song, JToken.Parse(element), 0);
        return song;
    }

    [Fact]
    public void A_song_element_fills_its_seven_keys_and_leaves_the_rest_at_defaults()
    {
        var song = Read(Song);
        Assert.Equal((4, "s", "N", "S", "L", 2, "C", 3), (song.idsong, song.idStore, song.namesong, song.singer, song.linknote, song.priceruby, song.category, song.version));
        Assert.Null(song.duration);
        Assert.False(song.enable);
    }

    /// <summary>
    /// 3.5 becoming 4 tells rounding from truncation. The string "9" is not converted; it reads as
    /// 0, as null does.
    /// </summary>
    [Theory]
    [InlineData("\"ruby\":2.5", "\"ruby\":3.5", 4)]
    [InlineData("\"ruby\":2.5", "\"ruby\":\"9\"", 0)]
    [InlineData("\"ruby\":2.5", "\"ruby\":null", 0)]
    public void Song_prices_round_and_other_types_read_as_zero(string from, string to, int price) =>
        Assert.Equal(price, Read(Song.Replace(from, to)).priceruby);

    /// <summary>
    /// 1e20 is a number but does not fit an int; here that gives 0 instead of an overflow error.
    /// </summary>
    [Theory]
    [InlineData(",\"version\":3", "")]
    [InlineData("\"version\":3", "\"version\":\"new\"")]
    [InlineData("\"version\":3", "\"version\":1e20")]
    public void A_missing_or_bad_version_is_zero(string from, string to) =>
        Assert.Equal(0, Read(Song.Replace(from, to)).version);

    [Fact]
    public void A_string_key_holding_another_type_reads_as_absent() =>
        Assert.Null(Read(Song.Replace("\"idstore\":\"s\"", "\"idstore\":5")).idStore);

    /// <summary>
    /// The removed text includes its trailing comma, so what is left is still valid JSON and only
    /// the key is missing.
    /// </summary>
    [Theory]
    [InlineData("\"IDSong\":4,")]
    [InlineData("\"namesong\":\"N\",")]
    [InlineData("\"linknote\":\"L\",")]
    public void Every_song_key_but_version_is_required(string removed) =>
        Assert.Throws<FormatException>(() => Read(Song.Replace(removed, "")));

    [Fact]
    public void Ids_that_look_like_dates_stay_text()
    {
        // Json.NET turns date-like strings into dates by default, which would change this id. The
        // blanks and newline around the object must be tolerated as well.
        var catalogue = ShippedJson.ParseObject("  {\"versionstore\":1,\"versionnewsongs\":1,\"songs\":[" + Song.Replace("\"s\"", "\"2024-01-02\"") + "]}\n");
        Assert.Equal("2024-01-02", SongCatalogue.Parse(catalogue).Songs[0].idStore);
    }

    /// <summary>
    /// The cases are an array, a second object after the first, a cut-off object and empty text.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1} {\"b\":2}")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    public void Only_one_json_object_is_a_catalogue(string text) =>
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => ShippedJson.ParseObject(text));
}

/*
 * Checks how the loading screen turns two texts, a configuration and a song catalogue, into stored
 * files and SharedData. The constructor builds a Loading in the fixture's world and gives it texts
 * that parse; a test may spoil one, then runs either the two load steps directly or InitData,
 * which also turns their failures into a logged error and a visible problem. Results are read back
 * from the data folder, SharedData, the progress flags and the problem panel.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Content;

/// <summary>
/// SharedData is static, so these classes share one xUnit collection: tests in it run one after
/// another and can't overwrite each other's state.
/// </summary>
[Collection("Statics")]
public sealed class LoadingDataTests : IDisposable
{
    /// <summary>
    /// versionstore is 3 here and 12 in the catalogue, so a test can tell which one was stored. The
    /// split at the comma keeps the blank in category: the stored table holds " Rock", not "Rock".
    /// </summary>
    const string Config = """ {"expwithmod":"10,20,30,40,50","expbonusinstar":"0,5,10,20","rubybonusinlevel":"0,5","category":"My Songs, Rock","versionstore":3} """;

    /// <summary>
    /// The second song has no version and carries an unknown field, extra; it must still load, with
    /// version 0 and extra dropped. The 2.0 must be accepted as the whole number 2.
    /// </summary>
    const string Catalogue = """
        {"versionstore":12,"versionnewsongs":2.0,"songs":[
          {"IDSong":1,"idstore":"a","namesong":"Alpha","singer":"S1","linknote":"","ruby":0,"category":"My Songs","version":1},
          {"IDSong":2,"idstore":"b","namesong":"Beta","singer":"S2","linknote":"x","ruby":-1,"category":"Rock","extra":true}
        ]}
        """;

    readonly GameFixture game = new();
    readonly Loading loading;

    public LoadingDataTests()
    {
        var root = new GameObject("Loading", null, game.World);
        Loading.Build(root);
        loading = root.GetComponent<Loading>()!;
        loading.configText = Config;
        loading.songsData = Catalogue;
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Startup_writes_the_seven_files_from_the_two_resources()
    {
        loading.GetFileConfig();
        loading.LoadSongData();

        Assert.Equal("[\"My Songs\",\" Rock\"]", game.Read("categorytable"));
        Assert.Equal("[10,20,30,40,50]", game.Read("exptable"));
        Assert.Equal("[0,5,10,20]", game.Read("expbonus"));
        Assert.Equal("[0,5]", game.Read("ruby"));
        Assert.Equal("12", game.Read("versionstore"));
        Assert.Equal("2", game.Read("versionnewsongs"));
        // Stored names differ from the catalogue's: IDSong becomes idsong and ruby becomes
        // priceruby. Fields the catalogue leaves out are written with their defaults, so adding,
        // renaming or moving a stored field changes this text.
        Assert.Equal(
            "[{\"idsong\":1,\"idStore\":\"a\",\"namesong\":\"Alpha\",\"singer\":\"S1\",\"duration\":null,\"linkmp3\":null,\"linknote\":\"\",\"linkicon\":null," +
            "\"hot\":false,\"pricecoin\":0,\"priceruby\":0,\"sale\":0,\"startTimeSale\":null,\"endTimeSale\":null,\"dateadded\":null,\"enable\":false," +
            "\"dificutty\":0,\"category\":\"My Songs\",\"version\":1}," +
            "{\"idsong\":2,\"idStore\":\"b\",\"namesong\":\"Beta\",\"singer\":\"S2\",\"duration\":null,\"linkmp3\":null,\"linknote\":\"x\",\"linkicon\":null," +
            "\"hot\":false,\"pricecoin\":0,\"priceruby\":-1,\"sale\":0,\"startTimeSale\":null,\"endTimeSale\":null,\"dateadded\":null,\"enable\":false," +
            "\"dificutty\":0,\"category\":\"Rock\",\"version\":0}]",
            game.Read("songsData"));

        // The catalogue's store version is read last, so it is the one that stays.
        Assert.Equal((12, 2), (SharedData.versionStore, SharedData.versionNewSongs));
        Assert.Equal(new[] { "Alpha", "Beta" }, SharedData.listsong!.Select(s => s.namesong));
        Assert.Equal(1, loading.progressImage!.fillAmount);
        Assert.True(loading.DOWNLOAD_DATA_CONFIG && loading.CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE);
    }

    [Fact]
    public void Every_start_rewrites_the_catalogue_files()
    {
        // 99 is higher than the catalogue's 12, which shows that the write doesn't depend on a
        // version comparison.
        game.Write("versionstore", "99");
        game.Write("songsData", "[]");
        loading.GetFileConfig();
        loading.LoadSongData();
        Assert.Equal("12", game.Read("versionstore"));
        Assert.Contains("Beta", game.Read("songsData"));
    }

    /// <summary>
    /// The second text is valid JSON, but an array instead of an object; the third is cut off after
    /// its first pair.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"versionstore\":12,")]
    public void A_catalogue_that_does_not_parse_is_logged_shown_and_writes_nothing(string text)
    {
        game.Test.ExpectError("Can't parse JSON data from the song files");
        game.Write("songsData", "[\"from the last start\"]");
        var before = game.Snapshot();
        // Assert.Same below needs this very list, so even an equal list put in its place would
        // fail.
        var previous = SharedData.listsong = new List<SongDataModel>();
        loading.songsData = text;

        loading.InitData();

        Assert.Contains(Loading.CatalogueError, game.Test.Errors);
        Assert.False(loading.CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE);
        Assert.Same(previous, SharedData.listsong);
        Assert.Equal(before["songsData"], game.Read("songsData"));
        Assert.False(game.Has("versionstore"));
        Assert.True(loading.problem!.activeSelf);
        Assert.True(loading.timeBar!.activeSelf);
        Assert.Contains(Loading.CatalogueError, loading.problemDetail!.text);
    }

    /// <summary>
    /// Each case still parses as JSON but spoils one value: a song without its name, a version that
    /// isn't whole, and one far above the 32-bit limit of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("\"namesong\":\"Beta\",", "")]
    [InlineData("\"versionnewsongs\":2.0", "\"versionnewsongs\":2.5")]
    [InlineData("\"versionstore\":12", "\"versionstore\":1e12")]
    public void A_catalogue_with_a_bad_value_keeps_every_stored_file(string from, string to)
    {
        game.Test.ExpectError("Loading the game data failed");
        game.Write("versionstore", "7");
        game.Write("songsData", "[]");
        loading.songsData = Catalogue.Replace(from, to);

        loading.InitData();

        // In the 2.5 case versionstore 12 is valid, yet the old 7 stays: the values have to be
        // checked before the first file is written.
        Assert.Equal("7", game.Read("versionstore"));
        Assert.Equal("[]", game.Read("songsData"));
        Assert.False(game.Has("versionnewsongs"));
        Assert.Null(SharedData.listsong);
        Assert.False(loading.CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE);
        Assert.True(loading.problem!.activeSelf);
    }

    [Fact]
    public void A_bad_configuration_stops_before_the_catalogue()
    {
        game.Test.ExpectError("Loading the game data failed");
        // Replace changes both places where "10,20" occurs, so expwithmod and expbonusinstar each
        // get an empty entry between two commas.
        loading.configText = Config.Replace("10,20", "10,,20");

        loading.InitData();

        Assert.False(loading.DOWNLOAD_DATA_CONFIG);
        // This flag is true even after a failure, so on its own it doesn't tell that data was
        // loaded.
        Assert.True(loading.COMPLE_UPDATE_PARSE);
        Assert.False(game.Has("categorytable"));
        Assert.False(game.Has("songsData"));
        Assert.True(loading.problem!.activeSelf);
    }

    [Fact]
    public void Trying_again_after_a_fix_clears_the_problem()
    {
        game.Test.ExpectError("Can't parse JSON data from the song files");
        loading.songsData = "broken";
        loading.InitData();
        loading.songsData = Catalogue;

        // Retry reads songsData again on the same Loading object, so the repaired text is picked
        // up.
        loading.OnRetryTap();

        Assert.False(loading.problem!.activeSelf);
        Assert.True(loading.CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE);
    }

    [Fact]
    public void The_shipped_resources_load_without_a_problem()
    {
        var root = new GameObject("Shipped", null, game.World);
        Loading.Build(root);
        var shipped = root.GetComponent<Loading>()!;

        // The texts stay as Build left them, so this fails when a shipped resource no longer
        // parses.
        shipped.InitData();

        Assert.False(shipped.problem!.activeSelf);
        Assert.True(shipped.DOWNLOAD_DATA_CONFIG && shipped.COMPLE_UPDATE_PARSE && shipped.CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE);
        Assert.NotEmpty(SharedData.listsong!);
        Assert.Contains("Guest login", game.Test.Logged.Select(l => l.text));
    }
}

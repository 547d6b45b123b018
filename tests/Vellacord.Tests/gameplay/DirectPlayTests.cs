/*
 * Covers starting a song straight from the command line: reading the mode, finding the song, and
 * opening the play screen. Prepare leaves its result in the SharedData statics, where the tests
 * read it, while Open is run with a root on which the play screen was registered first. The
 * constructor resets the statics before making a data folder and world, and Dispose hands both to
 * the fixture for teardown.
 */
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public sealed class DirectPlayTests : IDisposable
{
    readonly TestWorld test;
    readonly string dataDir;

    public DirectPlayTests()
    {
        GameStatics.ResetAll();
        dataDir = PlayFixture.NewDataFolder("direct");
        test = new TestWorld();
    }

    public void Dispose() => PlayFixture.TearDown(test, dataDir);

    [Theory]
    [InlineData("easy", Rank.Easy)]
    [InlineData("Medium", Rank.Medium)]
    [InlineData(null, Rank.Hard)]
    [InlineData("Expert", Rank.Hard)]
    [InlineData("3", Rank.Medium)]
    [InlineData("7", Rank.Hard)]
    public void TheModeDefaultsToHard(string? mode, Rank rank)
    {
        // Names match whatever their case and a number can stand for a mode, as "3" does for
        // Medium. A missing, unknown or out-of-range value ends as Hard.
        Assert.Equal(rank, DirectPlay.ParseRank(mode));
    }

    [Fact]
    public void AShippedSongTakesItsTitleFromTheCatalogue()
    {
        DirectPlay.Prepare(new GameOptions { Play = "twinkle_twinkle", Mode = "Easy", Learn = true });

        Assert.NotNull(SharedData.midiSong);
        Assert.Equal(("twinkle_twinkle", "Twinkle, Twinkle, Little Star"), (SharedData.Songmodel!.idStore, SharedData.Songmodel.namesong));
        Assert.Equal((Rank.Easy, true), (SharedData.rank, SharedData.learnSong));
    }

    [Fact]
    public void AMidiFileOutsideTheGameIsPlayedUnderItsFileName()
    {
        // The GUID keeps simultaneous runs from sharing a file, and the finally block deletes it
        // even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"my-tune-{Guid.NewGuid():N}.mid");
        File.WriteAllBytes(path, Songs.Singles(60, 62));
        try
        {
            DirectPlay.Prepare(new GameOptions { Play = path });
            Assert.Equal(Songs.Singles(60, 62), SharedData.midiSong);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), SharedData.Songmodel!.namesong);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ASongThatDoesNotExistIsToldOnThePlayScreen()
    {
        // Announced before the screen opens, since the error is raised while the play is being set
        // up.
        test.ExpectError("There is no song \"no_such_song\"");
        var root = Root.Create(test.World);
        PlayScreen.Register(root);
        DirectPlay.Open(root, new GameOptions { Play = "no_such_song" });
        test.Steps(60);

        var error = "There is no song \"no_such_song\": it is neither a shipped song id nor a MIDI file";
        Assert.Equal(new[] { error }, test.Errors);
        // Only the beginning is compared, so the label may carry further text after the error.
        Assert.StartsWith(error, SSScenevellacord.Instance!.errorLabel!.text);
    }

    [Fact]
    public void APlayFromTheCommandLineSetsUpTheRewardTablesAndTheWallet()
    {
        var root = Root.Create(test.World);
        // The store exists before the play opens, so that opening can initialise it. The last
        // assertion checks that this happened.
        var store = new GameObject("StoreHelper", null, test.World).AddComponent<StoreHelper>();
        PlayScreen.Register(root);
        DirectPlay.Open(root, new GameOptions { Play = "twinkle_twinkle", Mode = "Hard" });
        test.Steps(2);

        // The data folder was newly made for this test, so the file's presence shows that the
        // start wrote it.
        Assert.True(File.Exists(Path.Combine(dataDir, SharedData.fileconfigExpInMod)));
        Assert.True(SharedData.GetEXPInMod() > 0);
        Assert.NotEmpty(SharedData.listsong!);
        Assert.True(store.isInit);
    }
}

/*
 * Checks the song store's wallet: how it is built or loaded, merged with the catalogue, spent
 * from, saved, and recovered from a damaged file. The constructor puts three songs into the static
 * SharedData and attaches a StoreHelper to the fixture's world. A test may then write a wallet
 * file or swap the catalogue, and has to do so before InitializeStoreData, which reads both.
 * Outcomes are checked in memory and in the wallet file. The catalogue, the ruby event and
 * StoreHelper.Instance are static, so the class sits in the "Statics" collection, whose tests
 * xUnit runs one after another.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Data;

[Collection("Statics")]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Made by a field initializer, so the world already exists when the constructor body attaches
    /// the store to it.
    /// </summary>
    readonly GameFixture game = new();
    readonly StoreHelper store;

    public StoreTests()
    {
        store = new GameObject("StoreHelper", null, game.World).AddComponent<StoreHelper>();
        // The prices sit around the 50 rubies and 50 coins of a new wallet: "b" takes exactly all
        // of one balance and "c" costs one more than it.
        Catalogue(1, ("a", "Alpha", 0), ("b", "Beta", 50), ("c", "Gamma", 51));
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Replaces the whole catalogue and its version. When the version equals the stored wallet's,
    /// the stored items win; when it differs, the store merges the two.
    /// </summary>
    static void Catalogue(int version, params (string id, string name, int price)[] songs)
    {
        SharedData.versionStore = version;
        SharedData.listsong = songs.Select(s => new SongDataModel { idStore = s.id, namesong = s.name, priceruby = s.price }).ToList();
    }

    /// <summary>
    /// Puts a wallet on disk as an earlier run would have left it, so call it before
    /// InitializeStoreData. Coins are fixed at 10; only the rubies vary.
    /// </summary>
    void Stored(int version, int rubies, params (string id, string name, int price, bool bought)[] items) =>
        GenericSaveLoad.SaveObjectToFile(new StoreModel
        {
            version = version,
            rubyBalance = rubies,
            coinBalance = 10,
            listSongs = items.Select(i => new StoreItemModel { id = i.id, name = i.name, price = i.price, isBought = i.bought }).ToList(),
        }, StoreHelper.STORE_FILE_NAME);

    (string? id, string? name, int price, bool bought)[] Items() =>
        store.storeData!.listSongs.Select(i => (i.id, i.name, i.price, i.isBought)).ToArray();

    [Fact]
    public void A_new_wallet_has_fifty_of_each_and_one_unbought_item_per_song_and_no_file_yet()
    {
        store.InitializeStoreData();

        Assert.True(store.isInit);
        Assert.Equal((50, 50, 1), (store.GetRubyBalance(), store.GetCoinBalance(), store.storeData!.version));
        Assert.Equal(new (string?, string?, int, bool)[] { ("a", "Alpha", 0, false), ("b", "Beta", 50, false), ("c", "Gamma", 51, false) }, Items());
        // Setting up a new wallet does not write it. Tests that compare the file before and after
        // therefore have to cause a save first.
        Assert.False(game.Has(StoreHelper.STORE_FILE_NAME));
        Assert.Contains("Store data is null, generating new data", game.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void On_the_same_version_the_stored_items_are_used_unchanged()
    {
        Stored(1, 7, ("a", "Old name", 5, true), ("b", "Beta", 50, false));
        // The catalogue disagrees with the file on the name and price of "a" and on which songs
        // exist. With version 1 on both sides none of that is taken over, so "a" keeps its price
        // of 5.
        Catalogue(1, ("a", "Alpha", 0), ("b", "Beta", 50), ("new", "New", 1));

        store.InitializeStoreData();

        Assert.Equal(new (string?, string?, int, bool)[] { ("a", "Old name", 5, true), ("b", "Beta", 50, false) }, Items());
        Assert.Equal(7, store.GetRubyBalance());
        Assert.True(store.IsPurchased("a"));
        // "new" costs 1 and the wallet holds 7, so the refusal comes from the song not being among
        // the stored items, not from its price.
        Assert.False(store.CanAffordItemByRuby("new"));
    }

    [Fact]
    public void A_changed_version_takes_the_catalogue_keeps_bought_marks_drops_and_adds_songs()
    {
        Stored(1, 7, ("a", "Alpha", 5, true), ("gone", "Gone", 3, true), ("b", "Beta", 50, false));
        Catalogue(2, ("b", "Beta II", 40), ("a", "Alpha", 9), ("new", "New", 1));

        store.InitializeStoreData();

        // "a" takes the new price 9 but stays bought, "gone" disappears although it was bought,
        // and "new" arrives unbought. The catalogue's own order, b, a, new, is not the order of
        // the result.
        Assert.Equal(new (string?, string?, int, bool)[] { ("a", "Alpha", 9, true), ("b", "Beta II", 40, false), ("new", "New", 1, false) }, Items());
        Assert.Equal((2, 7), (store.storeData!.version, store.GetRubyBalance()));
        // Sorted before comparing, so the check does not lean on the order in which the keys are
        // enumerated.
        Assert.Equal(new[] { "a", "b", "new" }, store.songDB.Keys.Order());
    }

    [Fact]
    public void Buying_with_rubies_spends_them_saves_and_tells_the_listeners()
    {
        store.InitializeStoreData();
        var told = 0;
        StoreHelper.onRubyChange += () => told++;
        (bool ok, string? text)? result = null;

        store.BuyItemWithIDByRuby("b", (ok, text) => result = (ok, text));

        Assert.Equal((true, "b"), result);
        // "b" costs 50 and the balance is 50, so a balance equal to the price is enough and leaves
        // 0. The listener hears of it once.
        Assert.Equal((0, 1), (store.GetRubyBalance(), told));
        // Nothing here saves or quits, so the purchase itself must have written both the new
        // balance and the bought mark.
        var saved = GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!;
        Assert.Equal((0, true), (saved.rubyBalance, saved.listSongs.Single(i => i.id == "b").isBought));
    }

    [Theory]
    [InlineData("c", StoreHelper.InsufficientFunds)]
    [InlineData("unknown", StoreHelper.InsufficientFunds)]
    [InlineData("a", StoreHelper.AlreadyPurchased)]
    public void Refused_purchases_change_nothing(string id, string reason)
    {
        store.InitializeStoreData();
        // Giving the song also writes the wallet, which supplies the file contents to compare
        // with. As "a" is free, its refusal can only come from the bought mark.
        store.GiveItem("a");
        var before = game.Read(StoreHelper.STORE_FILE_NAME);
        foreach (var buy in new Action<string, Action<bool, string?>>[] { store.BuyItemWithIDByRuby, store.BuyItemWithIDByCoin })
        {
            (bool ok, string? text)? result = null;
            buy(id, (ok, text) => result = (ok, text));
            // The result starts as null, so a callback that is not called before the method
            // returns fails here too. An unknown id gives the same reason as a price of 51 against
            // a balance of 50.
            Assert.Equal((false, reason), result);
        }
        Assert.Equal((50, 50), (store.GetRubyBalance(), store.GetCoinBalance()));
        Assert.Equal(before, game.Read(StoreHelper.STORE_FILE_NAME));
    }

    [Fact]
    public void A_purchase_the_disk_does_not_take_is_refused_and_undone()
    {
        store.InitializeStoreData();
        store.SaveStoreData();
        var before = game.Read(StoreHelper.STORE_FILE_NAME);
        // As a full disk: no temporary file can be made beside the wallet.
        Directory.CreateDirectory(game.PathOf(StoreHelper.STORE_FILE_NAME + ".tmp"));
        game.Test.ExpectError("Could not write");
        game.Test.ExpectError("could not be saved");

        // The second purchase also tests the undoing of the first: had "b" stayed marked, the coin
        // purchase would answer AlreadyPurchased instead of NotSaved.
        foreach (var buy in new Action<string, Action<bool, string?>>[] { store.BuyItemWithIDByRuby, store.BuyItemWithIDByCoin })
        {
            (bool ok, string? text)? result = null;
            buy("b", (ok, text) => result = (ok, text));
            Assert.Equal((false, StoreHelper.NotSaved), result);
        }

        Assert.Equal((50, 50, false), (store.GetRubyBalance(), store.GetCoinBalance(), store.IsPurchased("b")));
        Assert.Equal(before, game.Read(StoreHelper.STORE_FILE_NAME));
    }

    // Written at once, or beside the window's thread as the window writes it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_given_on_a_disk_that_does_not_take_it_stays_given_for_the_run_and_is_written_with_the_next_save(bool background)
    {
        // Has to run before the store's first save, so that the whole test goes through the
        // background writer.
        if (background) DataWriter.Start();
        store.InitializeStoreData();
        store.SaveStoreData();
        var before = game.Read(StoreHelper.STORE_FILE_NAME);
        var full = Directory.CreateDirectory(game.PathOf(StoreHelper.STORE_FILE_NAME + ".tmp"));
        game.Test.ExpectError("Could not write");
        game.Test.ExpectError("could not be saved");

        store.GiveItem("a");
        // The flush waits up to ten seconds for a queued write to be tried. After it and a single
        // step, the failure has to be in the log.
        DataWriter.Flush(TimeSpan.FromSeconds(10));
        game.Test.Steps(1);

        // Unlike a purchase, a gift is not undone when its save fails: memory keeps the song while
        // the file still has its old contents.
        Assert.True(store.IsPurchased("a"));
        Assert.Equal(before, game.Read(StoreHelper.STORE_FILE_NAME));
        Assert.Contains(game.Test.Errors, e => e.StartsWith("The songs given could not be saved", StringComparison.Ordinal));
        full.Delete();
        // With the blocking folder gone, an unrelated change of balance writes the whole wallet,
        // and the gift that failed earlier goes with it.
        store.SetRubyBalance(40);
        Assert.True(GenericSaveLoad.ParseJsonToObject<StoreModel>(game.Read(StoreHelper.STORE_FILE_NAME))!.listSongs.Single(i => i.id == "a").isBought);
    }

    [Fact]
    public void Buying_twice_is_refused_the_second_time()
    {
        store.InitializeStoreData();
        var results = new List<(bool, string?)>();
        store.BuyItemWithIDByCoin("b", (ok, text) => results.Add((ok, text)));
        store.BuyItemWithIDByCoin("b", (ok, text) => results.Add((ok, text)));

        // After the first purchase the coins are at 0, so both reasons for refusal apply; being
        // already bought is the one reported.
        Assert.Equal(new (bool, string?)[] { (true, "b"), (false, StoreHelper.AlreadyPurchased) }, results);
        Assert.Equal((50, 0), (store.GetRubyBalance(), store.GetCoinBalance()));
        Assert.Equal(0, GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.coinBalance);
    }

    [Fact]
    public void Before_set_up_balance_changes_are_ignored_and_every_song_is_out_of_reach()
    {
        store.GiveRuby(10);
        store.SetCoinBalance(99);
        Assert.Equal((0, 0), (store.GetRubyBalance(), store.GetCoinBalance()));
        // "a" is free, so a balance of 0 would cover it. The answer is false because no song is
        // known before set-up.
        Assert.False(store.CanAffordItemByRuby("a"));
        // The log line shows that GiveRuby works out 0 + 10 and hands the total to the setter,
        // which is where the change is dropped.
        Assert.Contains("Setting ruby balance to 10, is init False", game.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void Without_a_catalogue_the_store_stays_closed()
    {
        // A null catalogue is reported through the log and does not throw, unlike duplicate ids,
        // which make InitializeStoreData throw.
        game.Test.ExpectError("Store data can't be initialized, null source");
        SharedData.listsong = null;
        store.InitializeStoreData();
        Assert.False(store.isInit);
        Assert.Contains("Store data can't be initialized, null source", game.Test.Errors);
    }

    [Fact]
    public void Duplicate_song_ids_leave_the_store_closed_with_nothing_for_sale()
    {
        Catalogue(1, ("a", "Alpha", 0), ("a", "Again", 0));
        Assert.ThrowsAny<Exception>(store.InitializeStoreData);
        Assert.False(store.isInit);
        // The first "a" must not remain either: a failed set-up leaves no partly filled table
        // behind.
        Assert.Empty(store.songDB);
    }

    [Fact]
    public void Quitting_saves_the_wallet_once_it_is_set_up()
    {
        // Raised before set-up, when there is no wallet to save, so no file may appear.
        AppEvents.RaiseQuitting();
        Assert.False(game.Has(StoreHelper.STORE_FILE_NAME));

        store.InitializeStoreData();
        store.SetCoinBalance(12);
        AppEvents.RaiseQuitting();

        Assert.Equal(12, GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.coinBalance);
    }

    [Fact]
    public void A_song_unlocked_by_a_video_or_marked_by_the_backend_is_on_disk_without_a_quit()
    {
        store.InitializeStoreData();
        store.GiveItem("b");
        StoreControl.MarkItemAsPurchased("c");

        // Read from the disk as the next start after a kill would.
        var stored = GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!;
        // Finding both ids shows that each marking was written without a quit, and that the second
        // write kept the first one's mark.
        Assert.Equal(["b", "c"], stored.listSongs.Where(i => i.isBought).Select(i => i.id));
    }

    [Fact]
    public void A_damaged_wallet_file_is_kept_aside_and_a_working_wallet_built()
    {
        game.Test.ExpectError("\"storemodel\" is not valid JSON");
        game.Write(StoreHelper.STORE_FILE_NAME, "{\"listSongs\":[");
        store.InitializeStoreData();
        store.GiveRuby(5);
        AppEvents.RaiseQuitting();
        // The damaged text survives unchanged under the suffixed name, even though the quit has
        // since written a new wallet under the usual one.
        Assert.Equal("{\"listSongs\":[", game.Read(StoreHelper.STORE_FILE_NAME + DamagedData.Suffix));
        Assert.Equal(StoreHelper.NewWalletRubies + 5, GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.rubyBalance);
    }

    // Out-of-range or wrong-shaped wallets: put right, the file kept aside first, nothing doubled or lost.
    [Theory]
    [InlineData("""{"listSongs":[{"id":"a","isBought":true},{"id":"b"},{"id":"c"}],"rubyBalance":-40,"coinBalance":-1,"version":1}""", 0, 0)]
    [InlineData("""{"listSongs":[{"id":"a","isBought":true},{"id":"b"},{"id":"c"}],"rubyBalance":7,"coinBalance":8,"version":0}""", 7, 8)]
    [InlineData("""{"listSongs":[{"id":"a","isBought":true},{"id":"b","price":"x"},{"id":"c"}],"rubyBalance":7,"coinBalance":8,"version":1}""", 7, 8)]
    public void A_wallet_out_of_range_is_put_right_after_it_is_kept_aside(string text, int rubies, int coins)
    {
        // Each text has one fault: negative balances, which come back as 0; a version of 0; or a
        // price that is a string. Whatever is sound in it, such as the bought mark on "a" and
        // balances of 7 and 8, has to survive.
        game.Write(StoreHelper.STORE_FILE_NAME, text);

        store.InitializeStoreData();

        Assert.True(store.isInit);
        Assert.Equal((rubies, coins), (store.GetRubyBalance(), store.GetCoinBalance()));
        Assert.Equal(new[] { "a", "b", "c" }, Items().Select(i => i.id));
        Assert.True(store.IsPurchased("a"));
        // None of the texts holds a usable price for "b", so the 50 must come from the catalogue,
        // even where the versions are equal.
        Assert.Equal(50, Items()[1].price);
        Assert.Equal(text, game.Read(StoreHelper.STORE_FILE_NAME + DamagedData.Suffix));
        Assert.Contains(game.Test.Warnings, w => w.StartsWith("\"storemodel\" did not read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_wallet_stays_full()
    {
        store.InitializeStoreData();
        store.SetRubyBalance(int.MaxValue);
        // Plain int addition would wrap to a negative number here; the balance stays at
        // int.MaxValue instead.
        store.GiveRuby(10);
        Assert.Equal(int.MaxValue, store.GetRubyBalance());
        store.GiveRuby(-int.MaxValue);
        // The step before brought the balance to exactly 0, so this one would give -5; it stops at
        // 0.
        store.GiveRuby(-5);
        Assert.Equal(0, store.GetRubyBalance());
    }

    [Fact]
    public void Ids_from_the_backend_are_trimmed_outside_only()
    {
        store.InitializeStoreData();
        // The outer blanks and the line break go first, then the comma splits the text into "a"
        // and "b".
        Assert.Equal(new[] { "a", "b" }, StoreControl.MarkItemAsPurchased("  a,b \n"));
        Assert.True(store.IsPurchased("a") && store.IsPurchased("b"));

        // The blank after the comma stays part of the second id, and " c" matches no song, so "c"
        // remains unbought.
        StoreControl.MarkItemAsPurchased("x, c");
        Assert.False(store.IsPurchased("c"));
        Assert.Null(StoreControl.MarkItemAsPurchased(null));
    }

    [Fact]
    public void The_profile_reads_and_writes_the_wallet()
    {
        store.InitializeStoreData();
        // The store has to be set up first, because balance changes made before that are ignored.
        var profile = new UserProfille { Ruby = 80, Coin = 3 };
        Assert.Equal((80, 3), (store.GetRubyBalance(), store.GetCoinBalance()));
        Assert.Equal(80, profile.Ruby);
    }

    [Fact]
    public void A_second_store_removes_itself()
    {
        var second = new GameObject("Another", null, game.World).AddComponent<StoreHelper>();
        // The second store is checked only after a step has run, and Instance must still be the
        // first one.
        game.Test.Step();
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(store, StoreHelper.Instance);
    }
}

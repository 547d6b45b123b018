using Vellacord.Content;
using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>
/// The wallet (rubies and coins) and the song store in one. Lives for the run on its own object;
/// most changes are ignored until <see cref="InitializeStoreData"/> has set it up.
/// </summary>
public sealed partial class StoreHelper : Component
{
    public static string STORE_FILE_NAME = "storemodel";

    public const int NewWalletRubies = 50;
    public const int NewWalletCoins = 50;

    public StoreModel? storeData;
    public Dictionary<string, StoreItemModel> songDB = new();
    public bool isInit;

    /// <summary>Raised after every applied change of the ruby balance.</summary>
    public static event Action? onRubyChange;

    /// <summary>Raised after every applied change of the coin balance, so the balances on screen follow it.</summary>
    public static event Action? onCoinChange;

    public static StoreHelper? Instance => Singleton.Get<StoreHelper>("Soomla helper instance is null");

    /// <summary>Forgets the listeners of the balances (tests, a new run in the same process).</summary>
    public static void ResetStatics()
    {
        onRubyChange = null;
        onCoinChange = null;
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        AppEvents.Quitting += OnQuitting;
    }

    protected override void OnDestroy()
    {
        AppEvents.Quitting -= OnQuitting;
        Singleton.Release(this);
    }

    // A store that never got set up is left as stored: saving it could only lose what the file holds.
    void OnQuitting()
    {
        if (isInit) SaveStoreData();
    }

    /// <summary>Loads the wallet and brings its items up to date with the catalogue; once per run.</summary>
    public void InitializeStoreData()
    {
        if (isInit) return;
        storeData = GenericSaveLoad.LoadObjectFromFile<StoreModel>(STORE_FILE_NAME);
        if (storeData is null)
        {
            Log.Info("Store data is null, generating new data");
            storeData = new StoreModel { listSongs = new(), version = 0, coinBalance = NewWalletCoins, rubyBalance = NewWalletRubies };
        }
        else if (Mend(storeData) is { } why)
        {
            DamagedData.KeepAside(STORE_FILE_NAME, why, move: false);
        }
        // A wallet that did not read whole is brought up to date from the catalogue, keeping its marks.
        var damaged = DamagedData.Kept.Contains(STORE_FILE_NAME);
        songDB = new Dictionary<string, StoreItemModel>();
        var songs = SharedData.listsong;
        if (songs is null)
        {
            Log.Error("Store data can't be initialized, null source");
            return;
        }
        try
        {
            // A version of 0 with items is a damaged wallet, not a new one: adding every song again would double them.
            if (storeData.version == 0 && storeData.listSongs.Count == 0)
            {
                foreach (var song in songs) AddStoreItem(song.namesong, song.idStore, song.duration, song.priceruby);
            }
            else if (storeData.version == SharedData.versionStore && !damaged)
            {
                foreach (var item in storeData.listSongs)
                {
                    if (item?.id is { } id) songDB.TryAdd(id, item);
                }
                isInit = true;
                PayPending();
                return;
            }
            else
            {
                var byId = new Dictionary<string, SongDataModel>();
                foreach (var song in songs) byId.Add(song.idStore!, song);
                foreach (var song in songs) AddOrEditStoreItem(song.namesong, song.idStore, song.duration, song.priceruby);
                RemoveDeletedSongs(byId);
            }
        }
        catch (Exception e) when (e is ArgumentException or NullReferenceException)
        {
            // Half-built lookups would sell songs for nothing: the store stays closed for the run.
            songDB.Clear();
            throw new InvalidDataException($"The store cannot be set up from the catalogue: {e.Message}", e);
        }
        storeData.version = SharedData.versionStore;
        isInit = true;
        PayPending();
    }

    public void AddStoreItem(string? name, string? id, string? duration, int priceRuby)
    {
        var item = new StoreItemModel { name = name, id = id, duration = duration, price = priceRuby };
        storeData!.listSongs.Add(item);
        songDB.Add(id!, item);
        Log.Info($"Add item {id}, into db");
    }

    /// <summary>Takes over the catalogue's name and price for an existing item, keeping its bought mark.</summary>
    public void AddOrEditStoreItem(string? name, string? id, string? duration, int priceRuby)
    {
        var item = storeData!.listSongs.FirstOrDefault(i => i is not null && i.id == id);
        if (item is null)
        {
            AddStoreItem(name, id, duration, priceRuby);
            return;
        }
        item.name = name;
        item.duration = duration;
        item.price = priceRuby;
        songDB[id!] = item;
        Log.Info($"Add item {id}, into db");
    }

    /// <summary>Drops the items whose song left the catalogue; their bought marks go with them.</summary>
    public void RemoveDeletedSongs(Dictionary<string, SongDataModel> songs)
    {
        var list = storeData!.listSongs;
        for (var i = 0; i < list.Count;)
        {
            if (list[i]?.id is { } id && songs.ContainsKey(id)) i++;
            else list.RemoveAt(i);
        }
    }

    /// <summary>Puts right what a wallet file may hold out of range; what was wrong, or null.</summary>
    static string? Mend(StoreModel data)
    {
        var wrong = new List<string>();
        if (data.listSongs is null)
        {
            data.listSongs = new();
            wrong.Add("no song list");
        }
        if (data.listSongs.RemoveAll(i => i?.id is null) > 0) wrong.Add("items without an id");
        if (data.rubyBalance < 0)
        {
            wrong.Add($"{data.rubyBalance} rubies");
            data.rubyBalance = 0;
        }
        if (data.coinBalance < 0)
        {
            wrong.Add($"{data.coinBalance} coins");
            data.coinBalance = 0;
        }
        if (data.version == 0 && data.listSongs.Count > 0) wrong.Add("a version of 0 with songs in it");
        return wrong.Count == 0 ? null : string.Join(", ", wrong);
    }

    public void SaveStoreData() => GenericSaveLoad.SaveObjectToFile(storeData, STORE_FILE_NAME);

    bool saveMet;

    /// <summary>
    /// Turns the wallet into its JSON once, writing nothing: the first save of a run otherwise meets
    /// that code in its frame (a few milliseconds), and the first is often a free song given on a tap.
    /// </summary>
    public void PrepareSave()
    {
        if (saveMet || !isInit || storeData is null) return;
        saveMet = true;
        _ = GenericSaveLoad.ParseObjectToJson(storeData);
    }
}

using Vellacord.Platform;

namespace Vellacord.Data;

// Balances and purchases.
public sealed partial class StoreHelper
{
    public const string AlreadyPurchased = "Already Purchased";
    public const string InsufficientFunds = "Insufficient Funds";
    public const string NotSaved = "The purchase could not be saved, so nothing was spent";

    public int GetRubyBalance() => storeData?.rubyBalance ?? 0;

    public int GetCoinBalance() => storeData?.coinBalance ?? 0;

    /// <summary>
    /// <paramref name="a"/> + <paramref name="b"/> held between 0 and the largest balance: a full
    /// wallet stays full instead of turning negative.
    /// </summary>
    public static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, 0, int.MaxValue);

    /// <summary>Sets the rubies, saves the wallet and tells the listeners; ignored until the store is set up.</summary>
    public void SetRubyBalance(int ruby)
    {
        Log.Info($"Setting ruby balance to {ruby}, is init {isInit}");
        if (!isInit || storeData is null) return;
        if (ruby < 0)
        {
            Log.Warning($"A ruby balance of {ruby} is below 0; it is kept at 0");
            ruby = 0;
        }
        storeData.rubyBalance = ruby;
        SaveStoreData();
        onRubyChange?.Invoke();
    }

    /// <summary>Sets the coins in memory; the next save writes them.</summary>
    public void SetCoinBalance(int coin)
    {
        if (!isInit || storeData is null) return;
        storeData.coinBalance = Math.Max(0, coin);
        onCoinChange?.Invoke();
    }

    /// <summary>Sets the rubies back in memory after a save that failed, so a later save cannot write them without their record.</summary>
    internal void PutBackUnsavedRubies(int ruby)
    {
        if (!isInit || storeData is null || storeData.rubyBalance == ruby) return;
        storeData.rubyBalance = Math.Max(0, ruby);
        onRubyChange?.Invoke();
    }

    public void GiveRuby(int amount) => SetRubyBalance(Sum(GetRubyBalance(), amount));

    public bool CanAffordItemByRuby(string? storeItemID) => Find(storeItemID) is { } item && GetRubyBalance() >= item.price;

    public bool CanAffordItemByCoin(string? storeItemID) => Find(storeItemID) is { } item && GetCoinBalance() >= item.price;

    public bool IsPurchased(string? itemID) => Find(itemID)?.isBought == true;

    /// <summary>Marks an item bought and saves the wallet when that changed it (a watched video's song survives a kill).</summary>
    public void GiveItem(string? itemID) => MarkItemAsPurchased([itemID]);

    /// <summary>
    /// Marks items bought and saves the wallet when that changed it, off the window's thread: the tap
    /// on a song opens its modes without waiting for the disk. A wallet the disk did not take keeps
    /// the songs for this run, and its next save writes them.
    /// </summary>
    public void MarkItemAsPurchased(IEnumerable<string?> itemIDs)
    {
        var changed = false;
        foreach (var id in itemIDs)
        {
            if (Find(id) is { isBought: false } item)
            {
                item.isBought = true;
                changed = true;
            }
        }
        if (!changed) return;
        try
        {
            DataBatch.RunLater(SaveStoreData, GivenUnsaved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GivenUnsaved(e);
        }
    }

    static void GivenUnsaved(Exception e) => Log.Error($"The songs given could not be saved: {e.Message}");

    public void BuyItemWithIDByRuby(string? itemID, Action<bool, string?>? OnFinished)
    {
        if (Refused(itemID, CanAffordItemByRuby, OnFinished)) return;
        var item = Find(itemID)!;
        var before = GetRubyBalance();
        item.isBought = true;
        try
        {
            SetRubyBalance(before - item.price);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            item.isBought = false;
            PutBackUnsavedRubies(before);
            RefuseUnsaved(itemID, e, OnFinished);
            return;
        }
        OnFinished?.Invoke(true, itemID);
    }

    public void BuyItemWithIDByCoin(string? itemID, Action<bool, string?>? OnFinished)
    {
        if (Refused(itemID, CanAffordItemByCoin, OnFinished)) return;
        var item = Find(itemID)!;
        var before = GetCoinBalance();
        SetCoinBalance(before - item.price);
        item.isBought = true;
        try
        {
            SaveStoreData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            item.isBought = false;
            SetCoinBalance(before);
            RefuseUnsaved(itemID, e, OnFinished);
            return;
        }
        OnFinished?.Invoke(true, itemID);
    }

    // A purchase the disk did not take is undone in memory too: the song is not given for nothing this run.
    static void RefuseUnsaved(string? itemID, Exception e, Action<bool, string?>? onFinished)
    {
        Log.Error($"The purchase of {itemID} could not be saved: {e.Message}");
        onFinished?.Invoke(false, NotSaved);
    }

    bool Refused(string? itemID, Func<string?, bool> canAfford, Action<bool, string?>? onFinished)
    {
        if (IsPurchased(itemID))
        {
            onFinished?.Invoke(false, AlreadyPurchased);
            return true;
        }
        if (!canAfford(itemID))
        {
            onFinished?.Invoke(false, InsufficientFunds);
            return true;
        }
        return false;
    }

    StoreItemModel? Find(string? id) => id is not null && songDB.TryGetValue(id, out var item) ? item : null;
}

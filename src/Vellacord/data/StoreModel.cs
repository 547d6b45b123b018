namespace Vellacord.Data;

/// <summary>The wallet and the song store, stored in "storemodel".</summary>
public class StoreModel
{
    /// <summary>One item per catalogue song, in catalogue order; later additions at the end.</summary>
    public List<StoreItemModel> listSongs = new();
    public int rubyBalance;
    public int coinBalance;

    /// <summary>The catalogue's store version the items were last brought up to date with; 0 for a new wallet.</summary>
    public int version;
}

/// <summary>A song in the store: its price in rubies, or as many coins.</summary>
public class StoreItemModel
{
    public string? name;
    public string? id;
    public string? duration;
    public int price;
    public bool isBought;
}

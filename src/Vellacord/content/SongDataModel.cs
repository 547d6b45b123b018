namespace Vellacord.Content;

/// <summary>
/// One song of the catalogue. The fields are what the data file "songsData" stores, in this order;
/// the properties only read and write them, so they stay out of the stored file.
/// </summary>
public class SongDataModel
{
    public int idsong;
    public string? idStore;
    public string? namesong;
    public string? singer;
    public string? duration;
    public string? linkmp3;
    public string? linknote;
    public string? linkicon;
    public bool hot;
    public int pricecoin;
    public int priceruby;
    public int sale;
    public string? startTimeSale;
    public string? endTimeSale;
    public string? dateadded;
    public bool enable;
    public int dificutty;
    public string? category;
    public int version;

    public int IDSong { get => idsong; set => idsong = value; }
    public string? IdStore { get => idStore; set => idStore = value; }
    public string? Namesong { get => namesong; set => namesong = value; }
    public string? Singer { get => singer; set => singer = value; }
    public string? Duration { get => duration; set => duration = value; }
    public string? Linkmp3 { get => linkmp3; set => linkmp3 = value; }
    public string? Linknote { get => linknote; set => linknote = value; }
    public string? Linkicon { get => linkicon; set => linkicon = value; }
    public bool Hot { get => hot; set => hot = value; }
    public int Pricecoin { get => pricecoin; set => pricecoin = value; }
    public int Priceruby { get => priceruby; set => priceruby = value; }
    public int Sale { get => sale; set => sale = value; }
    public string? StartTimeSale { get => startTimeSale; set => startTimeSale = value; }
    public string? EndTimeSale { get => endTimeSale; set => endTimeSale = value; }
    public string? Dateadded { get => dateadded; set => dateadded = value; }
    public bool Enable { get => enable; set => enable = value; }
    public int Dificutty { get => dificutty; set => dificutty = value; }
    public string? Category { get => category; set => category = value; }
    public int Version { get => version; set => version = value; }

    /// <summary>The song's identity and what the song book shows of it; every other field at its default.</summary>
    public SongDataModel Clone() => new()
    {
        namesong = namesong,
        singer = singer,
        linknote = linknote,
        idStore = idStore,
        priceruby = priceruby,
        version = version,
    };
}

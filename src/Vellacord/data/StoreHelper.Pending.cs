using Vellacord.Platform;

namespace Vellacord.Data;

// Rubies earned while the wallet is closed (a catalogue it cannot be set up from) wait in their own
// file and reach the balance at the first start that opens the wallet.
public sealed partial class StoreHelper
{
    public const string PendingFileName = "pendingrubies";

    /// <summary>Rubies earned while the wallet was closed, not yet paid in.</summary>
    public static int PendingRubies() => Math.Max(0, GenericSaveLoad.LoadObjectFromFile<int>(PendingFileName));

    /// <summary>
    /// Keeps <paramref name="amount"/> rubies for a later start when the wallet is closed for this run;
    /// true when they were kept (the caller pays an open wallet itself).
    /// </summary>
    public static bool KeepWhileClosed(int amount)
    {
        if (amount <= 0 || Instance is { isInit: true }) return false;
        var kept = Sum(PendingRubies(), amount);
        GenericSaveLoad.SaveObjectToFile(kept, PendingFileName);
        Log.Warning($"The wallet is not set up: {amount} rubies are kept until it opens ({kept} waiting)");
        return true;
    }

    // Once the wallet is open: the waiting rubies and the emptied file reach the folder together.
    void PayPending()
    {
        if (!FileUtilities.IsFileExist(PendingFileName)) return;
        var pending = PendingRubies();
        if (pending <= 0) return;
        DataBatch.Run(() =>
        {
            GiveRuby(pending);
            GenericSaveLoad.SaveObjectToFile(0, PendingFileName);
        });
        Log.Info($"{pending} rubies earned while the wallet was closed are paid in");
    }
}

namespace Tallow;

/// <summary>One advertisement unit of the game's advertising account; Android's id is the one used.</summary>
public sealed class AdID
{
    public string _androidID;
    public string _iOSID;

    public AdID(string androidID, string iOSID)
    {
        _androidID = androidID;
        _iOSID = iOSID;
    }

    public string ID => _androidID;
}

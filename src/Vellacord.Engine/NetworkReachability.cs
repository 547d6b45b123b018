using System.Net.NetworkInformation;

namespace Vellacord.Platform;

public enum Reachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Whether the machine has a network at all; says nothing about any particular server.</summary>
public static class Network
{
    public static Func<Reachability> Probe { get; set; } = DefaultProbe;

    public static Reachability Reachability
    {
        get
        {
            try
            {
                return Probe();
            }
            catch (Exception e)
            {
                Log.Warning($"Network reachability check failed: {e.Message}; treating the network as unreachable");
                return Reachability.NotReachable;
            }
        }
    }

    public static bool IsReachable => Reachability != Reachability.NotReachable;

    public static void Reset() => Probe = DefaultProbe;

    /// <summary>Any interface up apart from loopback and tunnels; the desktop has no carrier network.</summary>
    public static Reachability DefaultProbe() =>
        NetworkInterface.GetIsNetworkAvailable() ? Reachability.ReachableViaLocalAreaNetwork : Reachability.NotReachable;
}

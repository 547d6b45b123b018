/*
 * Checks that `Network` takes its answer from the replaceable `Probe` and turns a probe that
 * throws into `NotReachable`; `Dispose` resets the static `Network` and `Log`, so the probe does
 * not outlive the test.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class NetworkReachabilityTests : IDisposable
{
    public void Dispose()
    {
        Network.Reset();
        Log.Reset();
    }

    [Fact]
    public void TheProbeDecidesAndAFailingProbeMeansOffline()
    {
        Network.Probe = () => Reachability.ReachableViaLocalAreaNetwork;
        Assert.True(Network.IsReachable);

        Log.WriteToStandardError = false;
        Network.Probe = () => throw new InvalidOperationException("no interfaces");
        Assert.Equal(Reachability.NotReachable, Network.Reachability);
        Assert.False(Network.IsReachable);
    }
}

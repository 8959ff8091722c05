/*
 * NetworkCheck combines an offline flag, whether the server is on loopback, and a probe for
 * external interfaces into one reachability value.
 */
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Platform;

namespace Lunetra.Window.Tests.Desktop;

public class NetworkCheckTests
{
    /// <summary>
    /// Offline overrides everything. Otherwise a loopback server counts as reachable even with no
    /// external interface, and a remote one needs the probe to return true.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, NetworkReachability.NotReachable)]
    [InlineData(true, false, true, NetworkReachability.NotReachable)]
    [InlineData(false, true, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, false, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, false, false, NetworkReachability.NotReachable)]
    public void Reachability_follows_offline_flag_server_place_and_interfaces(bool offline, bool serverOnLoopback, bool external, NetworkReachability expected)
    {
        Assert.Equal(expected, new NetworkCheck(offline, serverOnLoopback, () => external).Current());
    }

    [Fact]
    public void Interfaces_are_not_enumerated_on_every_call()
    {
        var calls = 0;
        // The probe counts its own calls: a hundred checks must share one result.
        var check = new NetworkCheck(false, false, () => { calls++; return true; });
        for (var i = 0; i < 100; i++)
        {
            check.Current();
        }
        Assert.Equal(1, calls);
    }
}

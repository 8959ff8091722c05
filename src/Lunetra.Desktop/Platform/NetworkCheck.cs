using System.Net.NetworkInformation;
using Lunetra.Engine.Platform;

namespace Lunetra.Desktop.Platform;

/// <summary>
/// Reachability as a phone would report it: a desktop's network is a local area network. A machine with
/// only loopback still counts when the order server itself is on loopback, since the app then works.
/// </summary>
internal sealed class NetworkCheck(bool offline, bool serverOnLoopback, Func<bool>? hasExternalInterface = null)
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(2);
    private readonly Func<bool> _hasExternal = hasExternalInterface ?? HasExternalInterface;
    private NetworkReachability _last;
    private DateTime _checkedAt = DateTime.MinValue;

    public NetworkReachability Current()
    {
        if (offline)
        {
            return NetworkReachability.NotReachable;
        }
        if (serverOnLoopback)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        var now = DateTime.UtcNow;
        if (now - _checkedAt > CacheFor)
        {
            _last = _hasExternal() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            _checkedAt = now;
        }
        return _last;
    }

    private static bool HasExternalInterface()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up
                    && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback
                    && nic.GetIPProperties().UnicastAddresses.Count > 0)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}

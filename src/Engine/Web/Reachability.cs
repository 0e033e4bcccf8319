using System.Net.NetworkInformation;

namespace Tinyplay.Engine.Web;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Whether a network interface is up; no request is made.</summary>
public interface IReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>Reachability from the machine's network interfaces: any up, non-loopback interface counts.</summary>
public sealed class InterfaceReachability : IReachability
{
    private readonly Log? _log;

    public InterfaceReachability(Log? log = null)
    {
        _log = log;
    }

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                return Classify(NetworkInterface.GetAllNetworkInterfaces()
                    .Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));
            }
            catch (NetworkInformationException e)
            {
                _log?.WarnOnce("reachability", $"network interfaces could not be read ({e.Message}); reporting not reachable");
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>A cable or wireless interface wins over a mobile one, as the phone prefers Wi-Fi.</summary>
    public static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var carrier = false;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}

/// <summary>A reachability that says what it is told, for tests and the headless host.</summary>
public sealed class FixedReachability(NetworkReachability reachability) : IReachability
{
    public NetworkReachability Reachability { get; set; } = reachability;
}

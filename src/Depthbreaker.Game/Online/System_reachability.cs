using System.Net;
using System.Net.NetworkInformation;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

/// <summary>
/// Network reachability from the system: whether any interface other than loopback is up, followed through
/// the system's change notices, so a check costs nothing. A back-end on this machine is always reachable.
/// </summary>
public sealed class System_reachability : INetworkReachability, IDisposable
{
    private readonly bool _local;
    private volatile bool _available;

    public System_reachability(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        _local = server.IsLoopback || (IPAddress.TryParse(server.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (_local) return;
        _available = Available();
        NetworkChange.NetworkAvailabilityChanged += Changed;
    }

    public bool IsReachable => _local || _available;

    private void Changed(object? sender, NetworkAvailabilityEventArgs e) => _available = e.IsAvailable;

    private static bool Available()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }

    public void Dispose()
    {
        if (!_local) NetworkChange.NetworkAvailabilityChanged -= Changed;
    }
}

/// <summary>Reachability set by hand (tests, a host without network information).</summary>
public sealed class Manual_reachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

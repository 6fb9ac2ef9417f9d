using System.Net;
using System.Net.NetworkInformation;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Whether the app has a connection to its content. It asks the operating system whether any
/// network interface other than loopback is up; a content server on this machine (the embedded
/// loopback server) is always reachable. <see cref="ForcedOffline"/> (--offline) says no connection
/// whatever the network does.
/// </summary>
public sealed class Reachability
{
    private readonly Func<bool> osNetworkUp;
    private readonly bool contentIsLocal;
    private bool warned;

    /// <param name="forcedOffline">Report no connection at all (--offline).</param>
    /// <param name="contentServer">The content server's address; a loopback one needs no network.</param>
    /// <param name="osNetworkUp">Reads the OS network state; <see cref="AnyInterfaceUp()"/> by default.</param>
    public Reachability(bool forcedOffline = false, Uri? contentServer = null, Func<bool>? osNetworkUp = null)
    {
        ForcedOffline = forcedOffline;
        contentIsLocal = contentServer is { IsAbsoluteUri: true } && IsLoopbackHost(contentServer);
        this.osNetworkUp = osNetworkUp ?? AnyInterfaceUp;
    }

    public bool ForcedOffline { get; set; }

    /// <summary>True when the content can be reached: not forced offline, and the server is local or the network is up.</summary>
    public bool HasConnection
    {
        get
        {
            if (ForcedOffline)
            {
                return false;
            }

            if (contentIsLocal)
            {
                return true;
            }

            try
            {
                return osNetworkUp();
            }
            catch (NetworkInformationException e)
            {
                // When the OS cannot tell, let the request itself fail with its own message.
                if (!warned)
                {
                    warned = true;
                    Log.Warning($"Reachability: cannot read the network state ({e.Message}); assuming a connection");
                }

                return true;
            }
        }
    }

    /// <summary>True when an operational network interface other than loopback exists.</summary>
    public static bool AnyInterfaceUp() =>
        AnyInterfaceUp(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));

    /// <summary>The same rule over a list of interface states: loopback never counts, only an interface that is up does.</summary>
    public static bool AnyInterfaceUp(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces) =>
        interfaces.Any(n => n.Status == OperationalStatus.Up && n.Type != NetworkInterfaceType.Loopback);

    private static bool IsLoopbackHost(Uri uri)
    {
        if (uri.IsLoopback)
        {
            return true;
        }

        var host = uri.IdnHost.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}

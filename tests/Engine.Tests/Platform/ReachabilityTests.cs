/*
 * Checks how Reachability settles HasConnection from three inputs: the forced-offline flag, the
 * content server's address and a probe of the operating system's network. The probe is passed in
 * as a delegate, so most of the decision is tested without real interfaces, while AnyInterfaceUp
 * gets hand-made pairs of status and type. The last test joins the two by comparing a default
 * Reachability with this machine's own interfaces.
 */
using System.Net.NetworkInformation;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    [Theory]
    [InlineData(false, null, true, true)]
    [InlineData(false, null, false, false)]
    [InlineData(true, null, true, false)]
    [InlineData(false, "http://127.0.0.1:5123/content/", false, true)]
    [InlineData(false, "http://localhost:5123/", false, true)]
    [InlineData(false, "http://[::1]:5123/", false, true)]
    [InlineData(true, "http://127.0.0.1:5123/", true, false)]
    [InlineData(false, "https://cdn.example.com/", false, false)]
    public void Connection_follows_the_network_unless_forced_offline_or_the_content_is_local(
        bool forcedOffline, string? server, bool networkUp, bool expected)
    {
        var reachability = new Reachability(forcedOffline, server == null ? null : new Uri(server), () => networkUp);
        Assert.Equal(expected, reachability.HasConnection);
    }

    [Fact]
    public void When_the_network_state_cannot_be_read_a_connection_is_assumed()
    {
        // The probe throws instead of answering false, and that counts as a network that is up.
        // ForcedOffline can be set later and still wins.
        var reachability = new Reachability(osNetworkUp: () => throw new NetworkInformationException(1));
        Assert.True(reachability.HasConnection);
        reachability.ForcedOffline = true;
        Assert.False(reachability.HasConnection);
    }

    /// <summary>
    /// Only Up counts, so Dormant and Unknown give false, and one adapter that is down does not
    /// cancel another that is up.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], bool> Interfaces => new()
    {
        { [], false },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback)], false },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Down, NetworkInterfaceType.Ethernet)], false },
        { [(OperationalStatus.Dormant, NetworkInterfaceType.Wireless80211), (OperationalStatus.Unknown, NetworkInterfaceType.Ethernet)], false },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Up, NetworkInterfaceType.Wireless80211)], true },
        { [(OperationalStatus.Down, NetworkInterfaceType.Ethernet), (OperationalStatus.Up, NetworkInterfaceType.Ethernet)], true },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void The_network_is_up_when_an_interface_other_than_loopback_is_up((OperationalStatus, NetworkInterfaceType)[] interfaces, bool expected) =>
        Assert.Equal(expected, Reachability.AnyInterfaceUp(interfaces));

    [Fact]
    public void By_default_the_connection_follows_this_machines_own_interfaces()
    {
        // The expected value is read from the machine, so the test also holds where there is no
        // network.
        var own = NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType)).ToArray();
        Assert.Equal(Reachability.AnyInterfaceUp(own), new Reachability().HasConnection);
        Assert.Equal(Reachability.AnyInterfaceUp(own), Reachability.AnyInterfaceUp());
    }
}

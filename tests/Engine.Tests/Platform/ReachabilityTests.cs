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
        var reachability = new Reachability(osNetworkUp: () => throw new NetworkInformationException(1));
        Assert.True(reachability.HasConnection);
        reachability.ForcedOffline = true;
        Assert.False(reachability.HasConnection);
    }

    [Fact]
    public void The_operating_system_state_can_be_read()
    {
        // Whatever this machine's network is, asking must not fail.
        _ = Reachability.AnyInterfaceUp();
    }
}

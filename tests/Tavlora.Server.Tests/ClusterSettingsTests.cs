/*
 * Checks how configuration values become a node's cluster settings, in memory and without starting
 * a server. Each test passes only the values it is about to From, which adds the connection and
 * signing key that a node needs besides.
 */
using Microsoft.Extensions.Configuration;
using Tavlora.Server.Cluster;

namespace Tavlora.Server.Tests;

public sealed class ClusterSettingsTests
{
    /// <summary>
    /// The connection and signing key are appended to the caller's values, so a test must not pass
    /// either key itself: the in-memory source does not accept a key twice.
    /// </summary>
    private static ClusterSettings From(params (string Key, string Value)[] values) =>
        ClusterSettings.From(new ConfigurationBuilder().AddInMemoryCollection(
            values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))
                .Append(new(ClusterSettings.ConnectionKey, "Host=db.internal;Username=tavlora;Password=x"))
                .Append(new("Auth:SigningKey", new string('k', 32)))).Build());

    [Fact]
    public void Defaults_make_a_loopback_node_named_by_its_silo_port()
    {
        var s = From();
        Assert.Equal((11111, "tavlora", "127.0.0.1"), (s.SiloPort, s.ClusterId, s.Address.ToString()));
        Assert.Equal($"{Environment.MachineName}:11111", s.NodeName);
        Assert.Equal($"{Environment.MachineName}:11112", From((ClusterSettings.SiloPortKey, "11112")).NodeName);
        // The connection is a secret: the settings' text never carries it.
        Assert.DoesNotContain("Password", s.ToString());
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.4.2", true)]
    [InlineData("172.16.0.9", true)]
    [InlineData("172.32.0.9", false)]
    [InlineData("192.168.1.20", true)]
    [InlineData("100.64.3.3", true)]
    [InlineData("fd12:3456::1", true)]
    [InlineData("203.0.113.7", false)]
    [InlineData("2001:db8::7", false)]
    public void A_silo_address_is_private_only_on_loopback_and_private_ranges(string address, bool isPrivate) =>
        Assert.Equal(isPrivate, From((ClusterSettings.AddressKey, address)).OnPrivateNetwork);

    [Theory]
    [InlineData("Cluster:Address", "0.0.0.0")]
    [InlineData("Cluster:Address", "node-1.internal")]
    [InlineData("Cluster:SiloPort", "0")]
    [InlineData("Cluster:SiloPort", "eleven")]
    public void A_setting_a_node_cannot_join_with_is_refused_by_name(string key, string value)
    {
        var e = Assert.Throws<InvalidOperationException>(() => From((key, value)));
        Assert.Contains(key, e.Message);
    }
}

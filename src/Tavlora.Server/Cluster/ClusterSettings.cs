using System.Net;
using System.Text;
using Npgsql;

namespace Tavlora.Server.Cluster;

/// <summary>
/// How a node joins the room-service cluster ("--cluster"): the PostgreSQL connection that holds the cluster's
/// membership, the rooms' state and the backend's data ("Cluster:Connection", a secret: never logged or shown),
/// the port the silos talk on ("Cluster:SiloPort"), the cluster's name ("Cluster:Id") and the address other
/// nodes reach this one at ("Cluster:Address").
/// </summary>
public sealed class ClusterSettings
{
    public const string Switch = "--cluster";
    public const string EnabledKey = "Cluster:Enabled";
    public const string ConnectionKey = "Cluster:Connection";
    public const string SiloPortKey = "Cluster:SiloPort";
    public const string IdKey = "Cluster:Id";
    public const string AddressKey = "Cluster:Address";
    public const int DefaultSiloPort = 11111;
    public const string DefaultId = "tavlora";
    /// <summary>Grain state of one deployment stays readable across cluster names: the service id is fixed.</summary>
    public const string ServiceId = "tavlora-rooms";
    public const string Invariant = "Npgsql";

    private ClusterSettings(string connection, int siloPort, string clusterId, IPAddress address)
    {
        Connection = connection;
        SiloPort = siloPort;
        ClusterId = clusterId;
        Address = address;
    }

    /// <summary>Secret: goes to the providers and the backend's store, nowhere else.</summary>
    public string Connection { get; }
    public int SiloPort { get; }
    public string ClusterId { get; }
    public IPAddress Address { get; }

    /// <summary>The name this node's paid matches are opened under: one per silo endpoint, stable across restarts.</summary>
    public string NodeName => $"{Environment.MachineName}:{SiloPort}";

    public override string ToString() => $"cluster {ClusterId}, silo {Address}:{SiloPort}";

    /// <summary>
    /// Whether the silo port is reachable only from this machine or a private network: the nodes' traffic
    /// on it is not authenticated, so a public address lets anyone who reaches it act as a node.
    /// </summary>
    public bool OnPrivateNetwork
    {
        get
        {
            var a = Address.IsIPv4MappedToIPv6 ? Address.MapToIPv4() : Address;
            if (IPAddress.IsLoopback(a)) return true;
            if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6) return a.IsIPv6LinkLocal || a.IsIPv6UniqueLocal || a.IsIPv6SiteLocal;
            var b = a.GetAddressBytes();
            return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254)
                || (b[0] == 100 && b[1] >= 64 && b[1] <= 127);
        }
    }

    /// <summary>True when the command line asks for cluster mode; the switch is taken out of the arguments.</summary>
    public static bool TakeSwitch(ref string[] args)
    {
        if (!args.Contains(Switch)) return false;
        args = args.Where(a => a != Switch).ToArray();
        return true;
    }

    /// <summary>Reads and checks the settings; a node that cannot join says why (never quoting the connection).</summary>
    public static ClusterSettings From(IConfiguration config)
    {
        var connection = config[ConnectionKey];
        if (string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException(
                $"cluster mode needs {ConnectionKey}, the PostgreSQL connection string of the cluster (a secret: pass it as TAVLORA__Cluster__Connection)");
        try
        {
            var parsed = new NpgsqlConnectionStringBuilder(connection);
            if (string.IsNullOrWhiteSpace(parsed.Host)) throw new ArgumentException("no host");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or InvalidCastException)
        {
            // The parser's own message may quote the string; it is a secret.
            throw new InvalidOperationException($"{ConnectionKey} is not a PostgreSQL connection string with a Host");
        }
        var key = config[Tavlora.Backend.Auth.SigningKey.Setting];
        if (string.IsNullOrWhiteSpace(key) || Encoding.UTF8.GetByteCount(key) < 32)
            throw new InvalidOperationException(
                $"cluster mode needs {Tavlora.Backend.Auth.SigningKey.Setting}, one key of at least 32 bytes shared by every node " +
                "(a secret: pass it as TAVLORA__Auth__SigningKey); a key each node makes for itself would refuse the sessions of the others");
        var portText = config[SiloPortKey];
        var port = DefaultSiloPort;
        if (!string.IsNullOrWhiteSpace(portText) && (!int.TryParse(portText, out port) || port is < 1 or > 65535))
            throw new InvalidOperationException($"{SiloPortKey} must be a port number (1-65535), not '{portText}'");
        var id = config[IdKey];
        if (string.IsNullOrWhiteSpace(id)) id = DefaultId;
        if (id.Length > 150) throw new InvalidOperationException($"{IdKey} is longer than 150 characters");
        var addressText = config[AddressKey];
        var address = IPAddress.Loopback;
        if (!string.IsNullOrWhiteSpace(addressText) && !IPAddress.TryParse(addressText, out address!))
            throw new InvalidOperationException($"{AddressKey} must be an IP address other nodes reach this one at, not '{addressText}'");
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            throw new InvalidOperationException($"{AddressKey} must be an address other nodes can reach, not {address}");
        return new ClusterSettings(connection, port, id, address);
    }
}

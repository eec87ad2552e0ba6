using Npgsql;

namespace Tavlora.Server.Cluster;

/// <summary>
/// The PostgreSQL tables and stored query texts the Orleans ADO.NET clustering and grain storage providers
/// read and write. The providers ship no schema of their own, so this is it, written against their contract:
/// each query is looked up by its key in orleansquery, and the providers bind parameters by name
/// (@DeploymentId, @GrainIdHash, ...) and read result columns by name. Only what is missing is created
/// (tables if absent, query rows that are not there yet), inside one transaction under an advisory lock, so
/// several nodes starting at once neither collide nor overwrite a query an operator tuned.
/// </summary>
public static class AdoNetSchema
{
    /// <summary>The advisory lock every node takes while it looks at the schema (the backend's migrations use another).</summary>
    private const long SchemaLock = 726_153;

    private static readonly string[] Tables =
    [
        """
        CREATE TABLE IF NOT EXISTS orleansquery (
            querykey varchar(64) NOT NULL PRIMARY KEY,
            querytext varchar(8000) NOT NULL)
        """,
        // One row per cluster: its membership version, bumped by every change of a member's row.
        """
        CREATE TABLE IF NOT EXISTS orleansmembershipversiontable (
            deploymentid varchar(150) NOT NULL PRIMARY KEY,
            timestamp timestamptz(3) NOT NULL DEFAULT now(),
            version integer NOT NULL DEFAULT 0)
        """,
        // One row per silo incarnation (address, port and the generation it started with).
        """
        CREATE TABLE IF NOT EXISTS orleansmembershiptable (
            deploymentid varchar(150) NOT NULL REFERENCES orleansmembershipversiontable (deploymentid),
            address varchar(45) NOT NULL,
            port integer NOT NULL,
            generation integer NOT NULL,
            siloname varchar(150) NOT NULL,
            hostname varchar(150) NOT NULL,
            status integer NOT NULL,
            proxyport integer NULL,
            suspecttimes varchar(8000) NULL,
            starttime timestamptz(3) NOT NULL,
            iamalivetime timestamptz(3) NOT NULL,
            PRIMARY KEY (deploymentid, address, port, generation))
        """,
        // Grain state: one row per grain and service, its payload in one of the three forms, and a version
        // that every write must name to succeed.
        """
        CREATE TABLE IF NOT EXISTS orleansstorage (
            grainidhash integer NOT NULL,
            grainidn0 bigint NOT NULL,
            grainidn1 bigint NOT NULL,
            graintypehash integer NOT NULL,
            graintypestring varchar(512) NOT NULL,
            grainidextensionstring varchar(512) NULL,
            serviceid varchar(150) NOT NULL,
            payloadbinary bytea NULL,
            payloadxml xml NULL,
            payloadjson text NULL,
            modifiedon timestamptz NOT NULL,
            version integer NULL)
        """,
        // Unique, so that of two first writes of one grain only one inserts.
        """
        CREATE UNIQUE INDEX IF NOT EXISTS ux_orleansstorage_grain ON orleansstorage
            (grainidhash, graintypehash, grainidn0, grainidn1, serviceid, graintypestring, (COALESCE(grainidextensionstring, '')))
        """,
    ];

    private const string MemberKey = """
        deploymentid = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation
        """;

    private const string GrainKey = """
        grainidhash = @GrainIdHash AND graintypehash = @GrainTypeHash AND grainidn0 = @GrainIdN0 AND grainidn1 = @GrainIdN1
            AND serviceid = @ServiceId AND graintypestring = @GrainTypeString
            AND COALESCE(grainidextensionstring, '') = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
        """;

    private const string MemberColumns = """
        v.deploymentid, m.address, m.port, m.generation, m.siloname, m.hostname, m.status, m.proxyport,
            m.suspecttimes, m.starttime, m.iamalivetime, v.version
        """;

    /// <summary>The query texts by key. A write that fails its version check changes nothing and answers 0.</summary>
    public static readonly IReadOnlyDictionary<string, string> Queries = new Dictionary<string, string>
    {
        ["InsertMembershipVersionKey"] = """
            WITH made AS (
                INSERT INTO orleansmembershipversiontable (deploymentid) VALUES (@DeploymentId)
                ON CONFLICT (deploymentid) DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM made
            """,
        // The version moves only when the silo's row is new; the row goes in only when the version moved.
        // A second writer with the same version waits for the first's row lock and then finds the version changed.
        ["InsertMembershipKey"] = $"""
            WITH bumped AS (
                UPDATE orleansmembershipversiontable SET version = version + 1, timestamp = now()
                WHERE deploymentid = @DeploymentId AND version = @Version
                    AND NOT EXISTS (SELECT 1 FROM orleansmembershiptable WHERE {MemberKey})
                RETURNING 1),
            made AS (
                INSERT INTO orleansmembershiptable (deploymentid, address, port, generation, siloname, hostname, status,
                    proxyport, starttime, iamalivetime)
                SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status,
                    @ProxyPort, @StartTime, @IAmAliveTime FROM bumped
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM made
            """,
        ["UpdateMembershipKey"] = $"""
            WITH bumped AS (
                UPDATE orleansmembershipversiontable SET version = version + 1, timestamp = now()
                WHERE deploymentid = @DeploymentId AND version = @Version
                    AND EXISTS (SELECT 1 FROM orleansmembershiptable WHERE {MemberKey})
                RETURNING 1),
            changed AS (
                UPDATE orleansmembershiptable SET status = @Status, suspecttimes = @SuspectTimes, iamalivetime = @IAmAliveTime
                WHERE {MemberKey} AND EXISTS (SELECT 1 FROM bumped)
                RETURNING 1)
            SELECT count(*)::integer FROM changed
            """,
        ["UpdateIAmAlivetimeKey"] = $"""
            UPDATE orleansmembershiptable SET iamalivetime = @IAmAliveTime WHERE {MemberKey}
            """,
        // The version row comes back even when the silo has no row yet.
        ["MembershipReadRowKey"] = $"""
            SELECT {MemberColumns}
            FROM orleansmembershipversiontable v
                LEFT JOIN orleansmembershiptable m ON m.deploymentid = v.deploymentid
                    AND m.address = @Address AND m.port = @Port AND m.generation = @Generation
            WHERE v.deploymentid = @DeploymentId
            """,
        ["MembershipReadAllKey"] = $"""
            SELECT {MemberColumns}
            FROM orleansmembershipversiontable v
                LEFT JOIN orleansmembershiptable m ON m.deploymentid = v.deploymentid
            WHERE v.deploymentid = @DeploymentId
            """,
        ["DeleteMembershipTableEntriesKey"] = """
            DELETE FROM orleansmembershiptable WHERE deploymentid = @DeploymentId;
            DELETE FROM orleansmembershipversiontable WHERE deploymentid = @DeploymentId;
            """,
        // Rows of silos long gone (status 3 is Active: never removed here).
        ["CleanupDefunctSiloEntriesKey"] = """
            DELETE FROM orleansmembershiptable
            WHERE deploymentid = @DeploymentId AND iamalivetime < @IAmAliveTime AND status <> 3
            """,
        ["GatewaysQueryKey"] = """
            SELECT address, proxyport, generation FROM orleansmembershiptable
            WHERE deploymentid = @DeploymentId AND status = @Status AND proxyport > 0
            """,
        ["ReadFromStorageKey"] = $"""
            SELECT payloadbinary, payloadxml, payloadjson, now(), version FROM orleansstorage WHERE {GrainKey}
            """,
        // An update must name the stored version; a first write inserts only where no row is. The answer is the
        // new version, or the one given when nothing was written (the provider then reports the conflict). The
        // provider's serializer hands over binary payloads only; the other two columns stay empty.
        ["WriteToStorageKey"] = $"""
            WITH changed AS (
                UPDATE orleansstorage SET payloadbinary = CAST(@PayloadBinary AS bytea), payloadjson = NULL,
                    payloadxml = NULL, modifiedon = now(), version = version + 1
                WHERE CAST(@GrainStateVersion AS integer) IS NOT NULL AND {GrainKey}
                    AND version = CAST(@GrainStateVersion AS integer)
                RETURNING version),
            made AS (
                INSERT INTO orleansstorage (grainidhash, grainidn0, grainidn1, graintypehash, graintypestring,
                    grainidextensionstring, serviceid, payloadbinary, payloadjson, payloadxml, modifiedon, version)
                SELECT @GrainIdHash, @GrainIdN0, @GrainIdN1, @GrainTypeHash, @GrainTypeString,
                    CAST(@GrainIdExtensionString AS varchar), @ServiceId, CAST(@PayloadBinary AS bytea),
                    NULL, NULL, now(), 1
                WHERE CAST(@GrainStateVersion AS integer) IS NULL
                ON CONFLICT DO NOTHING
                RETURNING version)
            SELECT COALESCE((SELECT version FROM changed), (SELECT version FROM made), CAST(@GrainStateVersion AS integer)) AS newgrainstateversion
            """,
        ["ClearStorageKey"] = $"""
            UPDATE orleansstorage SET payloadbinary = NULL, payloadjson = NULL, payloadxml = NULL, modifiedon = now(), version = version + 1
            WHERE {GrainKey} AND version = CAST(@GrainStateVersion AS integer)
            RETURNING version AS newgrainstateversion
            """,
    };

    /// <summary>Creates what is missing and returns the keys of the query rows it added.</summary>
    public static async Task<IReadOnlyList<string>> EnsureAsync(string connectionString, CancellationToken ct = default)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", c, tx))
        {
            lockCmd.Parameters.AddWithValue("k", SchemaLock);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        foreach (var sql in Tables)
        {
            await using var cmd = new NpgsqlCommand(sql, c, tx);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        var added = new List<string>();
        foreach (var (key, text) in Queries)
        {
            await using var cmd = new NpgsqlCommand(
                "INSERT INTO orleansquery (querykey, querytext) VALUES (@k, @t) ON CONFLICT (querykey) DO NOTHING", c, tx);
            cmd.Parameters.AddWithValue("k", key);
            cmd.Parameters.AddWithValue("t", text);
            if (await cmd.ExecuteNonQueryAsync(ct) == 1) added.Add(key);
        }
        await tx.CommitAsync(ct);
        return added;
    }
}

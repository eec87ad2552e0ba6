using Tavlora.Testing;

namespace Tavlora.Bench;

/// <summary>
/// The PostgreSQL of one bench run's cluster nodes: a throwaway cluster of its own, stopped and removed with
/// the run (and by a watchdog when the bench is killed).
/// </summary>
internal static class BenchPostgres
{
    public static ThrowawayPostgres Start(int maxConnections)
    {
        var bin = ThrowawayPostgres.FindBinDir() ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb in /usr/lib/postgresql/*/bin or on PATH): `bash scripts/setup.d/postgres.sh` installs it");
        return ThrowawayPostgres.Start(bin, "tavlora-bench-pg-", maxConnections, "PostgreSQL for the bench");
    }
}

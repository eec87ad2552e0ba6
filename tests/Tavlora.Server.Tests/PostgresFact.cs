using Tavlora.Backend.Tests;

namespace Tavlora.Backend.Tests
{
    /// <summary>The storage kinds the shared PostgreSQL helper names (the backend's tests run both).</summary>
    public enum Store { Sqlite, Postgres }
}

namespace Tavlora.Server.Tests
{
    /// <summary>A test that needs PostgreSQL: skipped, with the reason naming the set-up script, where its binaries are missing.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class PostgresFactAttribute : FactAttribute
    {
        public override string? Skip { get => PostgresServer.SkipReason; set { } }
    }
}

using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tavlora.Backend.Storage;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>One open connection and, for writes, its transaction; commands are always parameterised.</summary>
public sealed class Db
{
    private readonly DbConnection _connection;
    private readonly DbTransaction? _transaction;
    private readonly Dictionary<string, DbCommand>? _prepared;

    /// <param name="prepared">Commands kept prepared on this connection, by SQL text; null to make each anew.</param>
    internal Db(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, Dictionary<string, DbCommand>? prepared = null)
    {
        _connection = connection;
        _transaction = transaction;
        _prepared = prepared;
        Dialect = dialect;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Row lock for read-modify-write; SQLite needs none because it has a single writer.</summary>
    public string ForUpdate => Dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        DbCommand? cmd = null;
        if (_prepared != null && _prepared.TryGetValue(sql, out cmd)) cmd.Parameters.Clear();
        if (cmd == null)
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _prepared?.Add(sql, cmd);
        }
        cmd.Transaction = _transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private void Done(DbCommand cmd)
    {
        if (_prepared == null) cmd.Dispose();
    }

    // SQLite's driver runs every command synchronously and only wraps the outcome in a task; calling it
    // directly spares each statement its async state machines. PostgreSQL goes through the network, so
    // it keeps the asynchronous calls.
    private bool Synchronous => Dialect == SqlDialect.Sqlite;

    public Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        var cmd = Command(sql, args);
        if (!Synchronous) return ExecSlowAsync(cmd);
        try { return Task.FromResult(cmd.ExecuteNonQuery()); }
        catch (Exception e) { return Task.FromException<int>(e); }
        finally { Done(cmd); }
    }

    private async Task<int> ExecSlowAsync(DbCommand cmd)
    {
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally { Done(cmd); }
    }

    public Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        var cmd = Command(sql, args);
        if (!Synchronous) return ScalarSlowAsync(cmd);
        try
        {
            var v = cmd.ExecuteScalar();
            return Task.FromResult(v is DBNull ? null : v);
        }
        catch (Exception e) { return Task.FromException<object?>(e); }
        finally { Done(cmd); }
    }

    private async Task<object?> ScalarSlowAsync(DbCommand cmd)
    {
        try
        {
            var v = await cmd.ExecuteScalarAsync();
            return v is DBNull ? null : v;
        }
        finally { Done(cmd); }
    }

    public Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var cmd = Command(sql, args);
        if (!Synchronous) return OneSlowAsync(cmd, map);
        try
        {
            using var r = cmd.ExecuteReader();
            return Task.FromResult(r.Read() ? map(r) : null);
        }
        catch (Exception e) { return Task.FromException<T?>(e); }
        finally { Done(cmd); }
    }

    private async Task<T?> OneSlowAsync<T>(DbCommand cmd, Func<DbDataReader, T> map) where T : class
    {
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? map(r) : null;
        }
        finally { Done(cmd); }
    }

    public Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        var cmd = Command(sql, args);
        if (!Synchronous) return ListSlowAsync(cmd, map);
        try
        {
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(map(r));
            return Task.FromResult(list);
        }
        catch (Exception e) { return Task.FromException<List<T>>(e); }
        finally { Done(cmd); }
    }

    private async Task<List<T>> ListSlowAsync<T>(DbCommand cmd, Func<DbDataReader, T> map)
    {
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<T>();
            while (await r.ReadAsync()) list.Add(map(r));
            return list;
        }
        finally { Done(cmd); }
    }
}

public static class ReaderExtensions
{
    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : AsLong(r, i);
    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : AsLong(r, i);

    // Whole-number columns read without boxing; sums and other computed columns may come back wider.
    private static long AsLong(DbDataReader r, int i) => r.GetFieldType(i) == typeof(long) ? r.GetInt64(i) : Convert.ToInt64(r.GetValue(i));
    public static string Text(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

public interface ISqlDatabase : IAsyncDisposable
{
    SqlDialect Dialect { get; }
    Task<T> ReadAsync<T>(Func<Db, Task<T>> work);
    /// <summary>Runs <paramref name="work"/> in one transaction; it commits unless work throws.</summary>
    Task<T> WriteAsync<T>(Func<Db, Task<T>> work);
}

/// <summary>
/// SQLite in WAL mode: readers from a small pool of open connections, and exactly one writer connection
/// that takes writes one at a time from an async queue, so writers never meet SQLite's busy handler
/// (which sleeps and blocks a thread). Each connection keeps its statements prepared. Checkpoints run
/// in the background instead of inside a player's write.
/// </summary>
public sealed class SqliteDatabase : ISqlDatabase
{
    private const int MaxIdleReaders = 64;

    private sealed class Connection(SqliteConnection connection)
    {
        public SqliteConnection Sql { get; } = connection;
        public Dictionary<string, DbCommand> Prepared { get; } = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var c in Prepared.Values) c.Dispose();
            Sql.Dispose();
        }
    }

    private readonly string _connectionString;
    private readonly Connection _writer;
    // A queue with its own count: asking a ConcurrentBag for its count locks every thread's share of
    // it, which on each returned connection made the readers queue up behind one another.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Connection> _readers = new();
    private int _idleReaders;
    private readonly Timer _checkpoints;
    private int _disposed;

    public SqliteDatabase(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        Pragma(_writer.Sql, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;");
        _checkpoints = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _writerLoop = Task.Run(WriterLoopAsync);
    }

    private static void Pragma(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private Connection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // FULL: a commit that answered a player survives a power cut; group commit keeps it to one sync per batch.
        Pragma(c, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
        return new Connection(c);
    }

    /// <summary>Copies the write-ahead log into the database file without holding up writers.</summary>
    private void Checkpoint()
    {
        if (Volatile.Read(ref _disposed) == 1) return;
        try
        {
            using var c = new SqliteConnection(_connectionString);
            c.Open();
            Pragma(c, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException)
        {
            // Busy now; the next tick tries again.
        }
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public async Task<T> ReadAsync<T>(Func<Db, Task<T>> work)
    {
        if (_readers.TryDequeue(out var c)) Interlocked.Decrement(ref _idleReaders);
        else c = Open();
        var healthy = false;
        try
        {
            var result = await work(new Db(c.Sql, null, SqlDialect.Sqlite, c.Prepared));
            healthy = true;
            return result;
        }
        finally
        {
            if (!healthy || Volatile.Read(ref _disposed) == 1 || !KeepIdle(c)) c.Dispose();
        }
    }

    private bool KeepIdle(Connection c)
    {
        if (Interlocked.Increment(ref _idleReaders) > MaxIdleReaders)
        {
            Interlocked.Decrement(ref _idleReaders);
            return false;
        }
        _readers.Enqueue(c);
        return true;
    }

    /// <summary>A write waiting for the writer: its work, and where its outcome goes once committed.</summary>
    private abstract class WriteItem
    {
        public abstract Task RunAsync(Db db);
        public abstract void Commit();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteItem<T>(Func<Db, Task<T>> work) : WriteItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _error;
        public Task<T> Task => _done.Task;

        public override async Task RunAsync(Db db)
        {
            try { _result = await work(db); }
            catch (Exception e) { _error = e; throw; }
        }

        public override void Commit()
        {
            if (_error != null) _done.TrySetException(_error);
            else _done.TrySetResult(_result);
        }

        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private readonly System.Threading.Channels.Channel<WriteItem> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<WriteItem>(new() { SingleReader = true });
    private Task? _writerLoop;
    private const int MaxBatch = 256;

    public Task<T> WriteAsync<T>(Func<Db, Task<T>> work)
    {
        var item = new WriteItem<T>(work);
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteDatabase));
        return item.Task;
    }

    /// <summary>
    /// The one writer. Writes that queue up while one transaction runs share the next transaction, each
    /// inside its own savepoint, so one write's rollback never touches another's, and every caller
    /// hears its outcome only after the shared commit.
    /// </summary>
    private async Task WriterLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item)) batch.Add(item);
            if (batch.Count == 0) continue;
            try
            {
                using var tx = _writer.Sql.BeginTransaction(deferred: false);
                var db = new Db(_writer.Sql, tx, SqlDialect.Sqlite, _writer.Prepared);
                foreach (var item in batch)
                {
                    tx.Save("w");
                    try
                    {
                        await item.RunAsync(db);
                        tx.Release("w");
                    }
                    catch (Exception)
                    {
                        tx.Rollback("w");
                        tx.Release("w");
                    }
                }
                tx.Commit();
                foreach (var item in batch) item.Commit();
            }
            catch (Exception e)
            {
                foreach (var item in batch) item.Fail(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        await _checkpoints.DisposeAsync();
        // Writes already queued still run; then the writer connection closes.
        _queue.Writer.TryComplete();
        if (_writerLoop != null) await _writerLoop;
        _writer.Dispose();
        while (_readers.TryDequeue(out var r)) r.Dispose();
    }
}

/// <summary>PostgreSQL through a pooled data source; row locks order concurrent money moves.</summary>
public sealed class PostgresDatabase(string connectionString) : ISqlDatabase
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(WithPreparedStatements(connectionString));

    /// <summary>The same few statements run all the time: let the server keep them prepared, unless told otherwise.</summary>
    private static string WithPreparedStatements(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        return b.ConnectionString;
    }

    public SqlDialect Dialect => SqlDialect.Postgres;

    public async Task<T> ReadAsync<T>(Func<Db, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        return await work(new Db(c, null, SqlDialect.Postgres));
    }

    public async Task<T> WriteAsync<T>(Func<Db, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync();
            await using var tx = await c.BeginTransactionAsync();
            try
            {
                var result = await work(new Db(c, tx, SqlDialect.Postgres));
                await tx.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is "40001" or "40P01")
            {
                // Serialization failure or deadlock: nothing was committed, so the whole unit is retried.
                await tx.RollbackAsync();
            }
        }
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}

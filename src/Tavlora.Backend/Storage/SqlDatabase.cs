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

    internal Db(DbConnection connection, DbTransaction? transaction, SqlDialect dialect)
    {
        _connection = connection;
        _transaction = transaction;
        Dialect = dialect;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Row lock for read-modify-write; SQLite needs none because it has a single writer.</summary>
    public string ForUpdate => Dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value is null) p.DbType = DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    public async Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? map(r) : null;
    }

    public async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }
}

public static class ReaderExtensions
{
    public static long Long(this DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));
    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
    public static string Text(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

/// <summary>Thrown inside a write to undo it; the write returns <see cref="Result"/>.</summary>
public sealed class RollbackException(object result) : Exception("rolled back")
{
    public object Result { get; } = result;
}

public interface ISqlDatabase : IAsyncDisposable
{
    SqlDialect Dialect { get; }
    Task<T> ReadAsync<T>(Func<Db, Task<T>> work);
    /// <summary>Runs <paramref name="work"/> in one transaction; it commits unless work throws.</summary>
    Task<T> WriteAsync<T>(Func<Db, Task<T>> work);
}

/// <summary>
/// SQLite in WAL mode: any number of readers from the pool, and exactly one writer connection that
/// takes writes one at a time from an async queue, so writers never meet SQLite's busy handler.
/// </summary>
public sealed class SqliteDatabase : ISqlDatabase
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteDatabase(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;";
        cmd.ExecuteNonQuery();
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public async Task<T> ReadAsync<T>(Func<Db, Task<T>> work)
    {
        await using var c = new SqliteConnection(_connectionString);
        c.Open();
        return await work(new Db(c, null, SqlDialect.Sqlite));
    }

    public async Task<T> WriteAsync<T>(Func<Db, Task<T>> work)
    {
        await _writeGate.WaitAsync();
        try
        {
            await using var tx = _writer.BeginTransaction(deferred: false);
            try
            {
                var result = await work(new Db(_writer, tx, SqlDialect.Sqlite));
                tx.Commit();
                return result;
            }
            catch (RollbackException rb)
            {
                tx.Rollback();
                return (T)rb.Result;
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}

/// <summary>PostgreSQL through a pooled data source; row locks order concurrent money moves.</summary>
public sealed class PostgresDatabase(string connectionString) : ISqlDatabase
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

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
            catch (RollbackException rb)
            {
                await tx.RollbackAsync();
                return (T)rb.Result;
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

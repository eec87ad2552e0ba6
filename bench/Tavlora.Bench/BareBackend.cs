/*
 * Serves a few form-post calls on a loopback port over a temporary SQLite file, as the reference
 * load for the backend bench. StartAsync builds the database and its rows first and then opens the
 * port, so the first request already finds its players. Read borrows a connection from a queue for
 * one piece of work. WriteAsync queues work that a single loop commits in batches, and its task
 * completes after the commit, so a handler's reply means that its write is stored. DisposeAsync
 * takes all this down in the opposite direction: requests, checkpoints, writer, readers, files.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tavlora.Bench;

/// <summary>
/// The backend bench's yardstick: a bare minimal API doing the SQLite work of the backend's calls and
/// nothing else (no sessions, no validation, no configuration, no logging). It keeps its database the way
/// the backend keeps its own: WAL, synchronous=FULL, open reader connections with prepared statements,
/// one writer that commits the writes queued meanwhile together, a checkpoint every second. Its calls
/// mirror the bench's mix: a player-row read with the same reply, and the five calls of a paid match
/// (open: two fees, their ledger rows and seats in one transaction; fee check: seat and player read;
/// settle: places, payout, ledger row; seat read; claim: one update and a player read).
/// </summary>
public sealed class BareBackend : IAsyncDisposable
{
    /// <summary>
    /// Each of the two seats pays this, and the winner gets nine tenths of the sum: 18.
    /// </summary>
    private const long Stake = 10;
    /// <summary>
    /// ReadPlayer picks values by their position in this list, so inserting or moving a name means
    /// renumbering its index array.
    /// </summary>
    private const string Columns =
        "id, kind, mobile, email, username, device_token, refer_code, referred_by, banned, balance, wincoin, refrel_coin, " +
        "total_won, games_played, two_wins, four_wins, photo, bank_holder, bank_account, bank_ifsc, bank_name, created_at";

    /// <summary>
    /// A connection with its reusable commands. It serves one piece of work at a time: the writer
    /// loop owns one, and Read lends out the others.
    /// </summary>
    private sealed class Conn(SqliteConnection sql)
    {
        public SqliteConnection Sql { get; } = sql;
        /// <summary>
        /// Keyed by the SQL text and emptied only on disposal. Texts must stay constant, with the
        /// values passed as parameters, or the cache would grow with each call.
        /// </summary>
        private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

        /// <summary>
        /// Hands out the cached command itself, not a copy. A reader on it must be closed before
        /// the same text is asked for again on this connection.
        /// </summary>
        public SqliteCommand Command(string text, SqliteTransaction? tx, params (string Name, object Value)[] args)
        {
            if (!_prepared.TryGetValue(text, out var cmd))
            {
                cmd = Sql.CreateCommand();
                cmd.CommandText = text;
                _prepared[text] = cmd;
            }
            // The command still carries the transaction of its last use, so it is set each time,
            // to null for plain reads.
            cmd.Transaction = tx;
            // Without this the values of the last call would remain and the new ones would be
            // added beside them.
            cmd.Parameters.Clear();
            foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
            return cmd;
        }

        public void Dispose()
        {
            foreach (var c in _prepared.Values) c.Dispose();
            Sql.Dispose();
        }
    }

    /// <summary>
    /// Queued work and the task its caller waits on. Done follows the whole batch: it completes
    /// after the commit or receives the batch's exception.
    /// </summary>
    private sealed record Write(Action<Conn, SqliteTransaction> Work, TaskCompletionSource Done);

    private readonly string _dir;
    private readonly string _cs;
    /// <summary>
    /// Idle read connections. The queue starts empty and grows to the largest number of reads that
    /// ran at once.
    /// </summary>
    private readonly ConcurrentQueue<Conn> _readers = new();
    /// <summary>
    /// Unbounded, so queueing fails only once the channel is completed. SingleReader holds because
    /// WriterLoopAsync is the one place that reads from it.
    /// </summary>
    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new() { SingleReader = true });
    private readonly Conn _writer;
    private readonly Task _writerLoop;
    private readonly Timer _checkpoints;
    /// <summary>
    /// Turned into JSON once per server, as are the two lists below, so ReadPlayer just copies the
    /// bytes into each reply.
    /// </summary>
    private readonly byte[] _config = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
    {
        ["commission"] = "10", ["bot_status"] = "1", ["bot_fair_stakes"] = "1", ["bot_mark_stakes"] = "1", ["min_withdraw"] = "50",
        ["signup_bonus"] = "10", ["website_name"] = "Tavlora", ["notification"] = "Welcome to Tavlora!", ["youtube_link"] = "",
        ["whatsapp_link"] = "", ["telegram_link"] = "", ["website_url"] = "", ["pemail"] = "",
    });
    private readonly byte[] _shop = JsonSerializer.SerializeToUtf8Bytes(new[] { 50, 100, 200, 500, 1000 }
        .Select(p => new Dictionary<string, string> { ["shop_coin"] = p.ToString(CultureInfo.InvariantCulture) }));
    private readonly byte[] _stakes = JsonSerializer.SerializeToUtf8Bytes(new[] { 10, 25, 50, 100, 250, 500, 1000 }
        .Select(p => new Dictionary<string, string> { ["bid_value"] = p.ToString(CultureInfo.InvariantCulture) }));
    /// <summary>
    /// Set by StartAsync after the server is up, like Client, so DisposeAsync relies on a start
    /// that finished.
    /// </summary>
    private WebApplication _app = null!;

    public HttpClient Client { get; private set; } = null!;

    private BareBackend(int players)
    {
        _dir = Directory.CreateTempSubdirectory("tavlora-bare-").FullName;
        // Without pooling, disposing a connection really closes the file, which the deletion of
        // the directory at the end depends on.
        _cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_dir, "bare.db"), Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private,
            Pooling = false, DefaultTimeout = 30,
        }.ToString();
        // Opening this connection creates the file, and the tables must exist before the first
        // reader asks for them.
        _writer = Open();
        // WAL mode is stored in the file, so later connections get it too. Automatic checkpoints
        // are switched off on the connection that does the writing, which leaves them to the
        // timer. The recursive query counts from 1 up to the number of players, so 3 gives ids 1,
        // 2 and 3, the ids the bench asks for. A balance of 100,000,000 covers ten million stakes.
        Exec(_writer.Sql, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;" +
            "CREATE TABLE players (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, mobile TEXT UNIQUE, email TEXT UNIQUE, username TEXT NOT NULL, " +
            "device_token TEXT NOT NULL, refer_code INTEGER NOT NULL, referred_by INTEGER, banned INTEGER NOT NULL DEFAULT 0, " +
            "balance INTEGER NOT NULL, wincoin INTEGER NOT NULL DEFAULT 0, refrel_coin INTEGER NOT NULL DEFAULT 0, " +
            "total_won INTEGER NOT NULL DEFAULT 0, games_played INTEGER NOT NULL DEFAULT 0, two_wins INTEGER NOT NULL DEFAULT 0, " +
            "four_wins INTEGER NOT NULL DEFAULT 0, photo TEXT, bank_holder TEXT, bank_account TEXT, bank_ifsc TEXT, bank_name TEXT, " +
            "created_at INTEGER NOT NULL);" +
            "CREATE TABLE ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, amount INTEGER NOT NULL, " +
            "balance_after INTEGER NOT NULL, kind TEXT NOT NULL, ref TEXT NOT NULL, created_at INTEGER NOT NULL);" +
            "CREATE TABLE seats (seq INTEGER PRIMARY KEY AUTOINCREMENT, match_id TEXT NOT NULL, seat INTEGER NOT NULL, " +
            "player_id INTEGER NOT NULL, stake INTEGER NOT NULL, state INTEGER NOT NULL, place INTEGER NOT NULL DEFAULT 0, " +
            "payout INTEGER NOT NULL DEFAULT 0, claimed INTEGER NOT NULL DEFAULT 0, UNIQUE (match_id, seat));" +
            "CREATE INDEX seats_player ON seats (player_id, seq);" +
            $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {players}) " +
            "INSERT INTO players (id, kind, mobile, username, device_token, refer_code, balance, created_at) " +
            "SELECT i, 'mobile', '9' || (100000000 + i), 'Bench Player ' || i, 'bench-' || i, 1000000 + i, 100000000, 0 FROM n;");
        // The timer and the loop start last, when the schema and rows are in place.
        _checkpoints = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _writerLoop = Task.Run(WriterLoopAsync);
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// These two settings belong to a connection and not to the file, so each new one needs them.
    /// With synchronous=FULL a commit waits for the disk, which is the cost that batching spreads
    /// over many writes.
    /// </summary>
    private Conn Open()
    {
        var c = new SqliteConnection(_cs);
        c.Open();
        Exec(c, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
        return new Conn(c);
    }

    /// <summary>
    /// Uses a connection of its own, since the writer's belongs to the loop. A passive checkpoint
    /// copies what it can without waiting for readers or the writer, and the next tick takes the
    /// rest. SQLite errors are swallowed because an exception in a timer callback would end the
    /// process.
    /// </summary>
    private void Checkpoint()
    {
        try
        {
            using var c = new SqliteConnection(_cs);
            c.Open();
            Exec(c, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException) { }
    }

    /// <summary>
    /// Takes an idle connection, or opens one if there is none, and gives it back even when the
    /// work throws. The work must return plain values: a reader kept after it would sit on a
    /// connection that another request may already be using.
    /// </summary>
    private T Read<T>(Func<Conn, T> work)
    {
        if (!_readers.TryDequeue(out var c)) c = Open();
        try { return work(c); }
        finally { _readers.Enqueue(c); }
    }

    private Task WriteAsync(Action<Conn, SqliteTransaction> work)
    {
        // Without this option the waiting handler could continue on the writer loop inside
        // TrySetResult and hold up the next batch.
        var w = new Write(work, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_writes.Writer.TryWrite(w)) throw new ObjectDisposedException(nameof(BareBackend));
        return w.Done.Task;
    }

    /// <summary>
    /// Ends when the channel is completed and empty, so writes queued before the disposal are still
    /// committed.
    /// </summary>
    private async Task WriterLoopAsync()
    {
        var batch = new List<Write>();
        while (await _writes.Reader.WaitToReadAsync())
        {
            // Takes what is waiting, up to 256, without waiting for more: a single write is
            // committed alone, and 300 become batches of 256 and 44.
            batch.Clear();
            while (batch.Count < 256 && _writes.Reader.TryRead(out var w)) batch.Add(w);
            try
            {
                // Takes the write lock at the start instead of at the first change.
                using var tx = _writer.Sql.BeginTransaction(deferred: false);
                // The work runs in queue order in one shared transaction. If one piece throws, the
                // transaction is rolled back and every caller in the batch gets the exception.
                foreach (var w in batch) w.Work(_writer, tx);
                tx.Commit();
                // Callers are released after the commit, so a read that follows an awaited write
                // sees its result.
                foreach (var w in batch) w.Done.TrySetResult();
            }
            catch (Exception e)
            {
                foreach (var w in batch) w.Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// The constructor creates the tables and rows before it returns, so nothing can reach the
    /// server while it is half filled.
    /// </summary>
    public static async Task<BareBackend> StartAsync(int players)
    {
        var s = new BareBackend(players);
        var port = FreePort();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Production" });
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // ReadPlayer writes the response itself and returns a plain Task, so it needs no cast.
        app.MapPost("read", s.ReadPlayer);
        // Cast so that the results are written: a method group of HttpContext alone binds as a plain request delegate.
        app.MapPost("open", (Func<HttpContext, Task<IResult>>)s.OpenMatch);
        app.MapPost("fee", (Func<HttpContext, Task<IResult>>)s.FeeCheck);
        app.MapPost("settle", (Func<HttpContext, Task<IResult>>)s.Settle);
        app.MapPost("seat", (Func<HttpContext, Task<IResult>>)s.Seat);
        app.MapPost("claim", (Func<HttpContext, Task<IResult>>)s.Claim);
        await app.StartAsync();
        s._app = app;
        // The same limits as the bench's own client, 128 being twice its 64 callers, so that
        // neither side gains from its connection settings.
        s.Client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 128, PooledConnectionLifetime = TimeSpan.FromMinutes(10), UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
        }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
        return s;
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// A missing or malformed number throws, so the request fails instead of running with a made-up
    /// id.
    /// </summary>
    private static long Id(IFormCollection f, string key) => long.Parse(f[key]!, CultureInfo.InvariantCulture);
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private async Task ReadPlayer(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        var id = Id(form, "playerid");
        // The row is copied into strings inside Read, because the connection goes back to the
        // queue as soon as the work returns.
        var row = Read(c =>
        {
            using var r = c.Command($"SELECT {Columns} FROM players WHERE id = @id", null, ("@id", id)).ExecuteReader();
            if (!r.Read()) return null;
            var values = new string?[r.FieldCount];
            for (var i = 0; i < values.Length; i++) values[i] = r.IsDBNull(i) ? null : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture);
            return values;
        });
        // The bench's PostAsync throws on this status, so an unknown player counts as a failed
        // call.
        if (row == null) { ctx.Response.StatusCode = 404; return; }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using var w = new Utf8JsonWriter(ctx.Response.BodyWriter);
        w.WriteStartObject();
        w.WriteString("message", "ok");
        w.WriteStartObject("playerdata");
        string[] keys = ["playerid", "username", "playcoin", "totalcoin", "wincoin", "refer_code", "refrelCoin", "GamePlayed", "twoPlayWin",
            "FourPlayWin", "photo", "accountHolder", "accountNumber", "ifsc"];
        // Runs in step with keys: entry i names the column in Columns that fills keys[i]. Column
        // 9, the balance, appears twice, for playcoin and totalcoin. A new key needs an entry at
        // the same place here.
        int[] columns = [0, 4, 9, 9, 10, 6, 11, 13, 14, 15, 16, 17, 18, 19];
        // A database null is sent as the text "null", not as a JSON null.
        for (var i = 0; i < keys.Length; i++) w.WriteString(keys[i], row[columns[i]] ?? "null");
        w.WriteEndObject();
        w.WritePropertyName("gameconfig");
        // These bytes come from the JSON serializer, so checking them again for each reply would
        // only add work.
        w.WriteRawValue(_config, skipInputValidation: true);
        w.WritePropertyName("shop_coin");
        w.WriteRawValue(_shop, skipInputValidation: true);
        w.WritePropertyName("bidvalues");
        w.WriteRawValue(_stakes, skipInputValidation: true);
        w.WriteEndObject();
        await w.FlushAsync();
    }

    /// <summary>
    /// Inside the writer's transaction it sees changes not yet committed; with null it reads on a
    /// reader connection. An unknown player gives 0, because a missing result converts to 0.
    /// </summary>
    private static long Balance(Conn c, SqliteTransaction? tx, long id) =>
        Convert.ToInt64(c.Command("SELECT balance FROM players WHERE id = @id", tx, ("@id", id)).ExecuteScalar(), CultureInfo.InvariantCulture);

    /// <summary>
    /// The update comes first, so the balance read for the ledger row already includes it:
    /// 100,000,000 and an amount of -10 record 99,999,990.
    /// </summary>
    private static void Move(Conn c, SqliteTransaction tx, long id, long amount, string kind, string reference)
    {
        c.Command("UPDATE players SET balance = balance + @a WHERE id = @id", tx, ("@a", amount), ("@id", id)).ExecuteNonQuery();
        c.Command("INSERT INTO ledger (player_id, amount, balance_after, kind, ref, created_at) VALUES (@p, @a, @b, @k, @r, @at)", tx,
            ("@p", id), ("@a", amount), ("@b", Balance(c, tx, id)), ("@k", kind), ("@r", reference), ("@at", Now)).ExecuteNonQuery();
    }

    private static IResult Ok(long? balance = null) =>
        Results.Json(balance == null ? new Dictionary<string, string> { ["message"] = "ok" }
            : new Dictionary<string, string> { ["message"] = "ok", ["totalcoin"] = balance.Value.ToString(CultureInfo.InvariantCulture) });

    private async Task<IResult> OpenMatch(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        var match = form["match"].ToString();
        // Parsed before the work is queued, so a bad form fails its own request and not the whole
        // batch.
        long[] players = [Id(form, "first"), Id(form, "second")];
        // Both fees, ledger rows and seats are one piece of work and are stored together or not at
        // all. Opening the same match twice breaks the unique (match_id, seat) rule and throws.
        await WriteAsync((c, tx) =>
        {
            for (var seat = 0; seat < players.Length; seat++)
            {
                Move(c, tx, players[seat], -Stake, "match_fee", match);
                c.Command("INSERT INTO seats (match_id, seat, player_id, stake, state) VALUES (@m, @s, @p, @st, 0)", tx,
                    ("@m", match), ("@s", seat), ("@p", players[seat]), ("@st", Stake)).ExecuteNonQuery();
            }
        });
        return Ok();
    }

    /// <summary>
    /// The highest seq is the player's newest seat, found through the seats_player index. State is
    /// 0 after the open and 1 after the settle. A player without seats gives null.
    /// </summary>
    private (string Match, long State, long Payout)? LatestSeat(Conn c, long id)
    {
        using var r = c.Command("SELECT match_id, state, payout FROM seats WHERE player_id = @p ORDER BY seq DESC LIMIT 1", null, ("@p", id))
            .ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1), r.GetInt64(2)) : null;
    }

    private async Task<IResult> FeeCheck(HttpContext ctx)
    {
        var id = Id(await ctx.Request.ReadFormAsync(), "playerid");
        // -1 stands for no open seat, and the balance is read only if there is one. The refusal is
        // an ordinary reply with another message, which BareStep tells apart from "ok".
        var balance = Read(c => LatestSeat(c, id) is { State: 0 } ? Balance(c, null, id) : -1);
        return balance < 0 ? Results.Json(new { message = "no live seat" }) : Ok(balance);
    }

    private async Task<IResult> Settle(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        var match = form["match"].ToString();
        var winner = Id(form, "winner");
        await WriteAsync((c, tx) =>
        {
            // Evaluated left to right in whole numbers: 10 * 2 = 20, * 9 = 180, / 10 = 18. The
            // winner gets place 1 and 18, the other seat place 2 and 0.
            c.Command("UPDATE seats SET state = 1, place = CASE WHEN player_id = @w THEN 1 ELSE 2 END, " +
                "payout = CASE WHEN player_id = @w THEN @pay ELSE 0 END WHERE match_id = @m", tx,
                ("@w", winner), ("@pay", Stake * 2 * 9 / 10), ("@m", match)).ExecuteNonQuery();
            // Done in the same transaction as the seats, so a seat is not marked as paid without
            // its ledger row.
            Move(c, tx, winner, Stake * 2 * 9 / 10, "match_prize", match);
        });
        return Ok();
    }

    private async Task<IResult> Seat(HttpContext ctx)
    {
        var id = Id(await ctx.Request.ReadFormAsync(), "playerid");
        var seat = Read(c => LatestSeat(c, id));
        // A seat that is missing or still open gives the refusal message, so this call has to come
        // after the settle.
        return seat is { State: 1 } s
            ? Results.Json(new Dictionary<string, string> { ["message"] = "ok", ["payout"] = s.Payout.ToString(CultureInfo.InvariantCulture) })
            : Results.Json(new { message = "no paid seat" });
    }

    private async Task<IResult> Claim(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        var id = Id(form, "playerid");
        var match = form["match"].ToString();
        // The claimed = 0 condition makes a repeated claim change nothing, and the reply is "ok"
        // either way.
        await WriteAsync((c, tx) =>
            c.Command("UPDATE seats SET claimed = 1 WHERE player_id = @p AND match_id = @m AND claimed = 0", tx, ("@p", id), ("@m", match))
                .ExecuteNonQuery());
        return Ok(Read(c => Balance(c, null, id)));
    }

    /// <summary>
    /// The order matters. Requests stop first so that no handler queues more work, and the timer is
    /// waited for so that no checkpoint is still running. Completing the channel lets the loop
    /// finish what is queued, and only then are its connection and the readers closed. The
    /// directory goes last, when its files are free; if that fails with an IOException, it is left
    /// behind.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _checkpoints.DisposeAsync();
        _writes.Writer.TryComplete();
        await _writerLoop;
        _writer.Dispose();
        while (_readers.TryDequeue(out var c)) c.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

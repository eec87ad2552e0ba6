/*
 * Handles the command-line verbs that finish without starting the server. Run looks at the
 * arguments first: a help switch prints SettingsHelp.Text, a leading "backup" goes to Backup, and
 * null tells Program.cs to start the host. Backup reads its settings through Configuration, checks
 * the request, copies the database into a ".partial" file with the helpers Open, Exec and Scalar,
 * and renames it last. Exit codes are 0 for done, 2 for arguments or settings it cannot work with,
 * and 1 for a file or database failure.
 */
using Microsoft.Data.Sqlite;
using Tavlora.Backend.Config;

namespace Tavlora.Server.Operations;

/// <summary>The server's command-line verbs besides running: "--help" and "backup".</summary>
public static class ServerCommands
{
    /// <summary>Runs a verb and returns its exit code, or null when the arguments ask for the server itself.</summary>
    public static int? Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        // Looked for at any position and before the verbs, so "backup --help" prints the help and
        // copies nothing.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            // Write, not WriteLine, because the text already ends with a line break.
            output.Write(SettingsHelp.Text());
            return 0;
        }
        // Only the first argument can be the verb, in exact lower case; it is cut off so that
        // Configuration sees just the switches.
        if (args.Length > 0 && args[0] == "backup") return Backup(args[1..], output, errors);
        return null;
    }

    /// <summary>The server's own configuration sources, in its order: appsettings.json, TAVLORA__ variables, the command line.</summary>
    public static IConfiguration Configuration(string[] args, IDictionary<string, string>? switches = null)
    {
        // Maps short switches to configuration keys; a caller's entry for the same switch replaces
        // the one here.
        var map = new Dictionary<string, string> { ["--data-dir"] = "DataDir" };
        foreach (var (k, v) in switches ?? new Dictionary<string, string>()) map[k] = v;
        return new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("TAVLORA__")
            .AddCommandLine(args, map)
            .Build();
    }

    /// <summary>
    /// A consistent copy of the SQLite database through SQLite's online backup: it reads one snapshot
    /// while the server keeps writing, so the copy holds every write committed before it began. The
    /// copy is checked and written under a temporary name, then moved into place.
    /// </summary>
    private static int Backup(string[] args, TextWriter output, TextWriter errors)
    {
        BackendSettings settings;
        string? to;
        try
        {
            // "--to" is known to this verb only and is read back below as the key BackupTo.
            var config = Configuration(args, new Dictionary<string, string> { ["--to"] = "BackupTo" });
            settings = BackendSettings.From(config);
            to = config["BackupTo"];
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            errors.WriteLine($"backup: {e.Message}");
            return 2;
        }
        if (settings.StorageProvider != "sqlite")
        {
            errors.WriteLine("backup: the database is PostgreSQL (Storage:Provider); back it up with pg_dump, e.g. pg_dump --format=custom --file=tavlora.dump DBNAME");
            return 2;
        }
        if (string.IsNullOrWhiteSpace(to))
        {
            errors.WriteLine("backup: usage: Tavlora.Server backup --data-dir DIR --to FILE");
            return 2;
        }
        // Made absolute first, so that a bare name such as "copy.db" still yields a folder to
        // check below.
        to = Path.GetFullPath(to);
        if (!File.Exists(settings.SqlitePath))
        {
            errors.WriteLine($"backup: no database at {settings.SqlitePath}");
            return 1;
        }
        if (File.Exists(to) || Directory.Exists(to))
        {
            errors.WriteLine($"backup: {to} already exists; choose a new file");
            return 1;
        }
        // Never null here: a root path, which has no parent, was already refused above as an
        // existing directory.
        var folder = Path.GetDirectoryName(to)!;
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"backup: no folder {folder}");
            return 1;
        }
        // Kept in the target's folder, so the final move is a rename and the chosen name never
        // holds a half-written copy.
        var partial = to + ".partial";
        try
        {
            // Clears what an interrupted run left behind; a missing file is no error.
            File.Delete(partial);
            long players, ledger, version;
            // Both connections must be closed before the move below, hence the inner block.
            using (var source = Open(settings.SqlitePath, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                // In milliseconds: wait up to ten seconds for a lock the running server holds
                // instead of failing at once.
                Exec(source, "PRAGMA busy_timeout=10000");
                source.BackupDatabase(copy);
                // One self-contained file: the live database's write-ahead mode stays behind.
                Exec(copy, "PRAGMA journal_mode=DELETE");
                // SQLite answers with the single row "ok" when it finds nothing wrong, otherwise
                // with the problems, of which Scalar reads the first.
                var check = Scalar(copy, "PRAGMA quick_check")?.ToString();
                if (check != "ok") throw new InvalidDataException($"the copy fails its check: {check}");
                // Version and counts are read from the copy, so the report describes what was
                // written, not the live database.
                version = Convert.ToInt64(Scalar(copy, "SELECT COALESCE(MAX(version), 0) FROM schema_version"));
                players = Convert.ToInt64(Scalar(copy, "SELECT COUNT(*) FROM players"));
                ledger = Convert.ToInt64(Scalar(copy, "SELECT COUNT(*) FROM ledger"));
            }
            // Without an overwrite flag this throws IOException if the target has appeared since
            // the check above.
            File.Move(partial, to);
            output.WriteLine($"backup: {settings.SqlitePath} copied to {to} ({new FileInfo(to).Length} bytes, schema version {version}, {players} players, {ledger} ledger rows)");
            return 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteLine($"backup: failed: {e.Message}");
            // A failed clean-up is swallowed so that the first error and exit code 1 still stand.
            try { File.Delete(partial); } catch (IOException) { }
            return 1;
        }
    }

    /// <summary>
    /// ReadWrite fails on a missing file instead of creating an empty one. Pooling is off so that
    /// Dispose really closes the file, which the move and the deletes need.
    /// </summary>
    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}

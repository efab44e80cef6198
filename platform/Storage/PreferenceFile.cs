using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Knockabout.Platform.Diagnostics;

namespace Knockabout.Platform.Storage;

/// <summary>
/// The preference file on disk: one SQLite table of (key, kind, value) in rollback-journal mode
/// with full sync, so a flush that dies half way is rolled back at the next open. Opened on the
/// game thread; after that only the store's background writer touches it, one batch at a time.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    public const string FileName = "preferences.db";

    // Primary result codes that say the file itself is unusable (as opposed to busy, full or
    // unwritable right now, where the file may be perfectly good and must be left alone).
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteCantOpen = 14, SqliteFormat = 24, SqliteNotADb = 26;

    // SQLite keeps these beside the database; a hot journal must travel with the file it belongs to,
    // or it would be played back into the fresh file.
    private static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    private string _path;
    private readonly DebugLog? _log;
    private readonly int _busySeconds;
    private SqliteConnection? _connection;
    private sqlite3_stmt? _begin, _commit, _rollback, _clear, _delete, _upsert;
    private bool _needsFullWrite; // the file was made anew while running: write everything, not only the changes
    private bool _failing;        // the last write failed and said so in the log
    private (long Length, DateTime Written) _lastSeen; // the file as our last write left it
    private readonly string _token = Guid.NewGuid().ToString("N"); // marks the file this run opened

    private PreferenceFile(string path, DebugLog? log, int busySeconds)
    {
        _path = path;
        _log = log;
        _busySeconds = busySeconds;
    }

    public string FullPath => _path;

    /// <summary>No file is at the path any more (removed while the game ran, with its folder perhaps).</summary>
    public bool IsMissing => !File.Exists(_path);

    /// <summary>
    /// Opens or creates the file in <paramref name="directory"/> and loads its entries into
    /// <paramref name="values"/>. Returns null when the game must carry on in memory only.
    /// Any outcome but a clean open leaves exactly one line in the log.
    /// </summary>
    public static PreferenceFile? Open(string directory, DebugLog? log, int busySeconds, Dictionary<string, PreferenceValue> values, out string? memoryOnly)
    {
        memoryOnly = null;
        string dir;
        try
        {
            dir = Path.GetFullPath(directory);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            memoryOnly = $"Preferences: the folder {directory} is not a usable path ({Describe(e)}); settings are kept in memory only this session.";
            log?.Warn(memoryOnly);
            return null;
        }

        string path = Path.Combine(dir, FileName);
        if (!CanWriteFolder(dir, out string why))
        {
            int read = TryLoadReadOnly(path, values);
            memoryOnly = $"Preferences: cannot write to the folder {dir} ({why}); {read} saved settings were read and changes are kept in memory only this session.";
            log?.Warn(memoryOnly);
            return null;
        }

        var file = new PreferenceFile(path, log, busySeconds);
        try
        {
            file.Connect(values);
            return file;
        }
        catch (ReadOnlyFileException)
        {
            file.Disconnect();
            memoryOnly = $"Preferences: {path} cannot be written; {values.Count} saved settings were read and changes are kept in memory only this session.";
            log?.Warn(memoryOnly);
            return null;
        }
        catch (Exception e) when (IsDamage(e))
        {
            values.Clear();
            file.Disconnect();
            if (!TryMoveAside(path, out string target, out string moveError))
            {
                memoryOnly = $"Preferences: {path} could not be read ({Describe(e)}) nor moved aside ({moveError}); it is left as it is and settings are kept in memory only this session.";
                log?.Warn(memoryOnly);
                return null;
            }
            try
            {
                file.Connect(values);
                log?.Warn($"Preferences: {path} could not be read ({Describe(e)}) and was moved aside to {target}; starting with default settings in a fresh file.");
                return file;
            }
            catch (Exception fresh)
            {
                values.Clear();
                file.Disconnect();
                memoryOnly = $"Preferences: {path} could not be read ({Describe(e)}) and was moved aside to {target}, but no fresh file could be made ({Describe(fresh)}); settings are kept in memory only this session.";
                log?.Warn(memoryOnly);
                return null;
            }
        }
        catch (Exception e)
        {
            // Busy (another program holds it), full disk, I/O trouble: the file may be fine, so it is not touched, and the
            // game runs on what can still be read from it rather than on an empty arena.
            values.Clear();
            file.Disconnect();
            int read = TryLoadReadOnly(path, values);
            memoryOnly = $"Preferences: cannot open {path} ({Describe(e)}); the file is left as it is, {read} saved settings were read and changes are kept in memory only this session.";
            log?.Warn(memoryOnly);
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="changes"/> in one transaction (or, after the file had to be made
    /// anew, the whole of <paramref name="everything"/>). Never throws: a failure is logged once
    /// per run of failures and reported as false so the caller keeps the changes for next time.
    /// </summary>
    public bool TryWrite(IReadOnlyDictionary<string, PreferenceValue?> changes, Func<IReadOnlyDictionary<string, PreferenceValue?>> everything)
    {
        try
        {
            // The file (or its folder) was removed under the running game: make a new one.
            // Or replaced by another file, or written by someone else: our connection would write into what is no
            // longer the file at this path, or write only our changes into someone else's settings.
            if (_connection is not null && File.Exists(_path) && FileState() != _lastSeen && !StillOurs()) MoveBeside();
            else if (_connection is null || !File.Exists(_path)) Reconnect();
            WriteTransaction(_needsFullWrite ? everything() : changes, full: _needsFullWrite);
            _lastSeen = FileState();
            Succeeded();
            return true;
        }
        catch (Exception e) when (IsDamagedWhileRunning(e) && File.Exists(_path))
        {
            // Damaged while the game ran: keep the bad file for the player and rebuild from memory.
            try
            {
                Disconnect();
                if (!TryMoveAside(_path, out string target, out string moveError)) throw new IOException(moveError);
                _log?.Warn($"Preferences: {_path} was damaged while saving ({Describe(e)}) and was moved aside to {target}; all settings are written to a fresh file.");
                _failing = true; // the line above stands for this run; a later success is reported
                Reconnect();
                WriteTransaction(everything(), full: true);
                _lastSeen = FileState();
                Succeeded();
                return true;
            }
            catch (Exception again)
            {
                Failed(again);
                return false;
            }
        }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
    }

    public void Dispose() => Disconnect();

    private void Succeeded()
    {
        _needsFullWrite = false;
        if (_failing) _log?.Warn($"Preferences: saved to {_path} again.");
        _failing = false;
    }

    private void Failed(Exception e)
    {
        if (!_failing)
            _log?.Warn($"Preferences: could not save to {_path} ({Describe(e)}); the changes are kept and saving is tried again at the next flush.");
        _failing = true;
    }

    /// <summary>The file at the path is still the one this run opened (someone may have written to it meanwhile).</summary>
    private bool StillOurs()
    {
        try
        {
            using var look = new SqliteConnection(ConnectionString(_path, SqliteOpenMode.ReadOnly, 1));
            look.Open();
            return Convert.ToString(Scalar(look, "SELECT token FROM opened_by"), CultureInfo.InvariantCulture) == _token;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The size and last write time of the file at the path now.</summary>
    private (long, DateTime) FileState()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
    }

    /// <summary>
    /// The file at the path is another store now (put there from a backup, say): it is left as it is, and the game's
    /// own settings go whole into a new file beside it from now on, with one line saying where.
    /// </summary>
    private void MoveBeside()
    {
        string replaced = _path;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string Named(string suffix) => Path.Combine(Path.GetDirectoryName(replaced)!,
            Path.GetFileNameWithoutExtension(replaced) + "-" + stamp + suffix + Path.GetExtension(replaced));
        string beside = Named("");
        for (int n = 2; File.Exists(beside); n++) beside = Named("-" + n.ToString(CultureInfo.InvariantCulture));
        _path = beside;
        Reconnect();
        _log?.Warn($"Preferences: {replaced} was replaced while the game ran and is kept as it is; this game's settings and layout are saved to {beside}.");
    }

    private void Reconnect()
    {
        Disconnect();
        _needsFullWrite = true;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        Connect(null);
    }

    private void WriteTransaction(IReadOnlyDictionary<string, PreferenceValue?> changes, bool full)
    {
        var db = _connection!.Handle!;
        Step(db, _begin!);
        try
        {
            if (full) Step(db, _clear!);
            foreach (var (key, change) in changes)
            {
                if (change is { } value)
                {
                    Check(db, raw.sqlite3_bind_text(_upsert, 1, key));
                    Check(db, raw.sqlite3_bind_int64(_upsert, 2, (long)value.Kind));
                    Check(db, value.Kind == PreferenceKind.String
                        ? raw.sqlite3_bind_text(_upsert, 3, value.Text ?? "")
                        : raw.sqlite3_bind_int64(_upsert, 3, value.Bits));
                    Step(db, _upsert!);
                }
                else
                {
                    Check(db, raw.sqlite3_bind_text(_delete, 1, key));
                    Step(db, _delete!);
                }
            }
            Step(db, _commit!);
        }
        catch
        {
            // Undo this batch. Should even the rollback fail, the journal undoes it at the next open.
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                raw.sqlite3_step(_rollback);
                raw.sqlite3_reset(_rollback);
            }
            throw;
        }
    }

    private static void Step(sqlite3 db, sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(statement);
            return;
        }
        var error = Error(db, rc);
        raw.sqlite3_reset(statement);
        throw error;
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(db, rc);
    }

    private static SqliteException Error(sqlite3 db, int rc) =>
        new($"SQLite Error {rc}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.", rc, raw.sqlite3_extended_errcode(db));

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement));
        return statement;
    }

    /// <summary>Opens the connection, checks the file, makes the table, loads into <paramref name="values"/> if given.</summary>
    private void Connect(Dictionary<string, PreferenceValue>? values)
    {
        var connection = new SqliteConnection(ConnectionString(_path, SqliteOpenMode.ReadWriteCreate, _busySeconds));
        _connection = connection;
        connection.Open();

        // Reading the header and every page: garbage, truncation and broken pages all show here.
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") throw new DamagedFileException($"integrity check: {check}");

        if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
        {
            if (values is not null) Load(connection, values, _log, _path);
            throw new ReadOnlyFileException();
        }

        Scalar(connection, "PRAGMA journal_mode = DELETE");
        Scalar(connection, "PRAGMA synchronous = FULL");
        Scalar(connection,
            "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        if (values is not null) Load(connection, values, _log, _path);
        // A file moved over ours while the game runs is told apart from ours by this mark.
        Scalar(connection, "CREATE TABLE IF NOT EXISTS opened_by (token TEXT)");
        Scalar(connection, "DELETE FROM opened_by");
        using (var mark = connection.CreateCommand())
        {
            mark.CommandText = "INSERT INTO opened_by VALUES ($token)";
            mark.Parameters.AddWithValue("$token", _token);
            mark.ExecuteNonQuery();
        }

        // The flush loop talks to SQLite directly through statements prepared once here: the
        // data-provider layer costs about twice as much per row, which a whole layout feels.
        var db = connection.Handle!;
        raw.sqlite3_busy_timeout(db, Math.Max(1, _busySeconds) * 1000);
        _begin = Prepare(db, "BEGIN IMMEDIATE");
        _commit = Prepare(db, "COMMIT");
        _rollback = Prepare(db, "ROLLBACK");
        _clear = Prepare(db, "DELETE FROM preferences");
        _delete = Prepare(db, "DELETE FROM preferences WHERE key = ?1");
        _upsert = Prepare(db,
            "INSERT INTO preferences (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _lastSeen = FileState();
    }

    private void Disconnect()
    {
        foreach (var statement in new[] { _begin, _commit, _rollback, _clear, _delete, _upsert }) statement?.Dispose();
        _begin = _commit = _rollback = _clear = _delete = _upsert = null;
        try
        {
            _connection?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing a connection to a file that went bad: nothing more to save through it.
        }
        _connection = null;
    }

    /// <summary>Runs the data provider's and the native library's one-time set-up (see <see cref="PreferenceStore.PrepareLibrary"/>).</summary>
    internal static void PrepareLibrary()
    {
        using var connection = new SqliteConnection(ConnectionString(":memory:", SqliteOpenMode.Memory, 1));
        connection.Open();
    }

    private static string ConnectionString(string path, SqliteOpenMode mode, int busySeconds) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Pooled connections keep the file open after Close, which would block moving it aside.
            Pooling = false,
            DefaultTimeout = Math.Max(1, busySeconds),
        }.ToString();

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Load(SqliteConnection connection, Dictionary<string, PreferenceValue> values, DebugLog? log, string path)
    {
        if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'preferences'"),
                CultureInfo.InvariantCulture) == 0)
            return;

        int skipped = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM preferences";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            object stored = reader.GetValue(2);
            PreferenceValue? value = (kind, stored) switch
            {
                ((long)PreferenceKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => PreferenceValue.OfInt((int)n),
                ((long)PreferenceKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue =>
                    new PreferenceValue(PreferenceKind.Float, (int)n, null),
                ((long)PreferenceKind.String, string s) => PreferenceValue.OfString(s),
                _ => null,
            };
            if (value is { } v) values[key] = v;
            else skipped++;
        }
        // Such rows stay in the file untouched unless the game writes the same key again.
        if (skipped > 0) log?.Warn($"Preferences: {skipped} entries in {path} have an unknown type and were skipped.");
    }

    private static int TryLoadReadOnly(string path, Dictionary<string, PreferenceValue> values)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, 1));
            connection.Open();
            Load(connection, values, null, path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            values.Clear();
            // Locked by another program even for reading: a copy of the file (with its journal, which undoes a write
            // caught halfway) still says what was saved.
            if (e is SqliteException) TryLoadCopy(path, values);
        }
        return values.Count;
    }

    private static void TryLoadCopy(string path, Dictionary<string, PreferenceValue> values)
    {
        string dir = Path.Combine(Path.GetTempPath(), "knockabout-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string copy = Path.Combine(dir, FileName);
            using (var from = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var to = new FileStream(copy, FileMode.CreateNew))
                from.CopyTo(to);
            if (File.Exists(path + "-journal")) File.Copy(path + "-journal", copy + "-journal");
            using var connection = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite, 1));
            connection.Open();
            Load(connection, values, null, path);
            SqliteConnection.ClearPool(connection);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            values.Clear();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool CanWriteFolder(string dir, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(Path.Combine(dir, FileName + ".write-test"), FileMode.Create, FileAccess.Write, FileShare.None, 1,
                       FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = Describe(e);
            return false;
        }
    }

    private static bool TryMoveAside(string path, out string target, out string error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string first = path + ".damaged-" + stamp;
        target = first;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = first + "-" + n.ToString(CultureInfo.InvariantCulture);
        error = "";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            foreach (string suffix in Companions)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = Describe(e);
            return false;
        }
    }

    private static bool IsDamage(Exception e) => e switch
    {
        DamagedFileException => true,
        InvalidCastException => true, // a table of ours holding values of the wrong shape
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SqliteError or SqliteCorrupt or SqliteCantOpen or SqliteFormat or SqliteNotADb,
        _ => false,
    };

    // Narrower than at open: a journal that cannot be created (folder made read-only) is not damage.
    private static bool IsDamagedWhileRunning(Exception e) => e switch
    {
        DamagedFileException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb,
        _ => false,
    };

    private static string Describe(Exception e) => e.Message.ReplaceLineEndings(" ").Trim();

    private sealed class DamagedFileException(string message) : Exception(message);

    private sealed class ReadOnlyFileException() : Exception("the file is read-only");
}

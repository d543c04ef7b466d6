/*
 * Keeps posted request bodies in an SQLite table and reads them back in id order. The constructor
 * opens or creates the file and its table; after that, Add decodes the bytes, picks out two JSON
 * fields and inserts a row, while ReadAll and Count query the same table. They share one
 * connection, and each holds _lock from preparing its statement to finalizing it, as Dispose does
 * while closing.
 */
using System.Text;
using System.Text.Json;
using SQLitePCL;

namespace DevServer;

/// <summary>One posted event as stored.</summary>
public sealed record StoredEvent(long Id, string ReceivedAt, string Path, string Body, string Event, string Key)
{
    /// <summary>Set instead of <see cref="Body"/> when the posted bytes were not UTF-8.</summary>
    public byte[] RawBody { get; init; }
}

/// <summary>
/// Posted events in an SQLite file, in arrival order. Table "events": id (autoincrement), received_at
/// (UTC, ISO 8601), path, body (the raw text; a blob when the bytes are not UTF-8), event and key (the
/// "event" and "key" fields when the body is a JSON object holding them, else NULL).
/// </summary>
sealed class EventStore : IDisposable
{
    /// <summary>
    /// Sets up the SQLitePCL provider once per process, even when several threads construct stores
    /// together.
    /// </summary>
    static readonly Lazy<bool> Initialised = new Lazy<bool>(() => { Batteries_V2.Init(); return true; });
    /// <summary>
    /// FULLMUTEX protects single SQLite calls; this lock keeps a whole sequence of calls on _db
    /// together.
    /// </summary>
    readonly object _lock = new object();
    sqlite3 _db;

    public string FilePath { get; }

    public EventStore(string path)
    {
        // Reading Value forces the setup, which has to happen before the first raw call.
        _ = Initialised.Value;
        FilePath = Path.GetFullPath(path);
        // SQLite creates a missing file but not missing folders.
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        int rc = raw.sqlite3_open_v2(FilePath, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null);
        if (rc != raw.SQLITE_OK)
        {
            // A failed open can still hand back a handle, so its message is read before the handle
            // is disposed.
            string msg = _db == null ? "error " + rc : raw.sqlite3_errmsg(_db).utf8_to_string();
            _db?.Dispose();
            throw new IOException("cannot open events file " + FilePath + ": " + msg);
        }
        // Two gates may share one file by mistake: wait for the other writer instead of failing.
        raw.sqlite3_busy_timeout(_db, 5000);
        // Rows from earlier runs stay, and AUTOINCREMENT keeps the ids of deleted rows from being
        // reused.
        Exec("CREATE TABLE IF NOT EXISTS events (" +
             "id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, path TEXT NOT NULL, " +
             "body TEXT, event TEXT, key TEXT)");
    }

    void Exec(string sql)
    {
        if (raw.sqlite3_exec(_db, sql) != raw.SQLITE_OK)
            throw new IOException("events file " + FilePath + ": " + raw.sqlite3_errmsg(_db).utf8_to_string());
    }

    public StoredEvent Add(string path, byte[] body)
    {
        // Decoding and parsing need no connection, so they run before the lock is taken.
        string text = TryUtf8(body);
        string evt = null, key = null;
        if (text != null) (evt, key) = EventFields(text);
        string at = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
        lock (_lock)
        {
            Check(raw.sqlite3_prepare_v2(_db, "INSERT INTO events (received_at, path, body, event, key) VALUES (?, ?, ?, ?, ?)", out var stmt));
            try
            {
                // Bind positions start at 1, whereas the column positions in ReadAll start at 0.
                raw.sqlite3_bind_text(stmt, 1, at);
                raw.sqlite3_bind_text(stmt, 2, path);
                // The stored type records which case applied: ReadAll tests for a blob to choose
                // between Body and RawBody. An empty body decodes to "" and is stored as text.
                if (text != null) raw.sqlite3_bind_text(stmt, 3, text);
                else raw.sqlite3_bind_blob(stmt, 3, body);
                BindTextOrNull(stmt, 4, evt);
                BindTextOrNull(stmt, 5, key);
                // SQLITE_ERROR only makes Check throw; the message comes from the connection and
                // describes the real failure.
                if (raw.sqlite3_step(stmt) != raw.SQLITE_DONE) Check(raw.SQLITE_ERROR);
            }
            finally
            {
                raw.sqlite3_finalize(stmt);
            }
            // The last row id belongs to the connection, so reading it after releasing the lock
            // could return another Add's id.
            long id = raw.sqlite3_last_insert_rowid(_db);
            return new StoredEvent(id, at, path, text, evt, key) { RawBody = text == null ? body : null };
        }
    }

    public List<StoredEvent> ReadAll()
    {
        var list = new List<StoredEvent>();
        lock (_lock)
        {
            Check(raw.sqlite3_prepare_v2(_db, "SELECT id, received_at, path, body, event, key FROM events ORDER BY id", out var stmt));
            try
            {
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                    string body = null;
                    byte[] rawBody = null;
                    // The span points into SQLite's memory, valid only until the next step or
                    // finalize, hence the copy.
                    if (raw.sqlite3_column_type(stmt, 3) == raw.SQLITE_BLOB) rawBody = raw.sqlite3_column_blob(stmt, 3).ToArray();
                    else body = ColumnText(stmt, 3);
                    list.Add(new StoredEvent(raw.sqlite3_column_int64(stmt, 0), ColumnText(stmt, 1), ColumnText(stmt, 2),
                        body, ColumnText(stmt, 4), ColumnText(stmt, 5)) { RawBody = rawBody });
                }
                // The loop stops on any code but ROW; only DONE means that all rows were read, so
                // anything else throws instead of returning a partial list.
                if (rc != raw.SQLITE_DONE) Check(rc);
            }
            finally
            {
                raw.sqlite3_finalize(stmt);
            }
        }
        return list;
    }

    public long Count()
    {
        lock (_lock)
        {
            Check(raw.sqlite3_prepare_v2(_db, "SELECT count(*) FROM events", out var stmt));
            try
            {
                return raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(stmt, 0) : 0;
            }
            finally
            {
                raw.sqlite3_finalize(stmt);
            }
        }
    }

    static string ColumnText(sqlite3_stmt stmt, int i) =>
        raw.sqlite3_column_type(stmt, i) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(stmt, i).utf8_to_string();

    static void BindTextOrNull(sqlite3_stmt stmt, int i, string s)
    {
        if (s == null) raw.sqlite3_bind_null(stmt, i);
        else raw.sqlite3_bind_text(stmt, i, s);
    }

    /// <summary>
    /// Call it right after the failing call, under the lock, because the message is that of the
    /// connection's latest error.
    /// </summary>
    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            throw new IOException("events file " + FilePath + ": " + raw.sqlite3_errmsg(_db).utf8_to_string());
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; the default would replace them with U+FFFD
    /// and lose the posted data.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

    static string TryUtf8(byte[] bytes)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>The "event" and "key" texts of a JSON object body.</summary>
    internal static (string evt, string key) EventFields(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, null);
            // Values of other kinds count as absent: {"event":"start","key":7} gives ("start",
            // null).
            string Get(string name) =>
                doc.RootElement.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            return (Get("event"), Get("key"));
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            // A repeated Dispose ends here.
            if (_db == null) return;
            raw.sqlite3_close_v2(_db);
            _db = null;
        }
    }
}

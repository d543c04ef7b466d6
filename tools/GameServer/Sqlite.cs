using SQLitePCL;

namespace GameServer;

/// <summary>
/// A small SQLite connection: statements are prepared once and reused, values are always bound (never spliced into
/// the SQL). The journal is a WAL, so every committed change is in the file before the call returns and a killed
/// process loses at most the change it was making.
/// </summary>
public sealed class Sqlite : IDisposable
{
    private static readonly Lazy<bool> Initialised = new(() => { Batteries_V2.Init(); return true; });

    private readonly Dictionary<string, sqlite3_stmt> _statements = new();
    private sqlite3 _db;
    private int _depth;

    public Sqlite(string path)
    {
        _ = Initialised.Value;
        int rc = raw.sqlite3_open_v2(path, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null);
        if (rc != raw.SQLITE_OK)
        {
            _db?.Dispose();
            throw new IOException($"cannot open {path} (sqlite error {rc})");
        }
        raw.sqlite3_busy_timeout(_db, 5000);
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=NORMAL");
    }

    public void Exec(string sql)
    {
        if (raw.sqlite3_exec(_db, sql) != raw.SQLITE_OK) throw Error();
    }

    /// <summary>Runs one statement that returns no rows.</summary>
    public void Run(string sql, params object[] args)
    {
        var s = Prepared(sql, args);
        try
        {
            if (raw.sqlite3_step(s) != raw.SQLITE_DONE) throw Error();
        }
        finally { raw.sqlite3_reset(s); }
    }

    /// <summary>The rows of a query, each as its column values (long, double, string or null).</summary>
    public List<object[]> Rows(string sql, params object[] args)
    {
        var s = Prepared(sql, args);
        var rows = new List<object[]>();
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(s)) == raw.SQLITE_ROW)
            {
                var row = new object[raw.sqlite3_column_count(s)];
                for (int i = 0; i < row.Length; i++)
                    row[i] = raw.sqlite3_column_type(s, i) switch
                    {
                        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(s, i),
                        raw.SQLITE_FLOAT => raw.sqlite3_column_double(s, i),
                        raw.SQLITE_NULL => null,
                        _ => raw.sqlite3_column_text(s, i).utf8_to_string(),
                    };
                rows.Add(row);
            }
            if (rc != raw.SQLITE_DONE) throw Error();
        }
        finally { raw.sqlite3_reset(s); }
        return rows;
    }

    /// <summary>Runs <paramref name="change"/> as one transaction; nested calls join the outer one.</summary>
    public void Transaction(Action change)
    {
        if (_depth++ > 0)
        {
            try { change(); }
            finally { _depth--; }
            return;
        }
        Exec("BEGIN IMMEDIATE");
        try
        {
            change();
            Exec("COMMIT");
        }
        catch
        {
            raw.sqlite3_exec(_db, "ROLLBACK");
            throw;
        }
        finally { _depth--; }
    }

    private sqlite3_stmt Prepared(string sql, object[] args)
    {
        if (!_statements.TryGetValue(sql, out var s))
        {
            if (raw.sqlite3_prepare_v2(_db, sql, out s) != raw.SQLITE_OK) throw Error();
            _statements[sql] = s;
        }
        raw.sqlite3_clear_bindings(s);
        for (int i = 0; i < args.Length; i++)
        {
            int rc = args[i] switch
            {
                null => raw.sqlite3_bind_null(s, i + 1),
                string t => raw.sqlite3_bind_text(s, i + 1, t),
                double d => raw.sqlite3_bind_double(s, i + 1, d),
                int n => raw.sqlite3_bind_int64(s, i + 1, n),
                long n => raw.sqlite3_bind_int64(s, i + 1, n),
                bool b => raw.sqlite3_bind_int64(s, i + 1, b ? 1 : 0),
                var other => throw new ArgumentException($"cannot bind a {other.GetType().Name}"),
            };
            if (rc != raw.SQLITE_OK) throw Error();
        }
        return s;
    }

    private IOException Error() => new("game database: " + raw.sqlite3_errmsg(_db).utf8_to_string());

    public void Dispose()
    {
        if (_db == null) return;
        foreach (var s in _statements.Values) raw.sqlite3_finalize(s);
        _statements.Clear();
        raw.sqlite3_close_v2(_db);
        _db = null;
    }
}

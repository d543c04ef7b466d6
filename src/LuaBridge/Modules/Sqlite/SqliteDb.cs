/*
 * Wraps a native SQLite connection, tracks the statements prepared on it and holds the numeric
 * codes shared with them. Open makes sure the native provider is initialised and returns a
 * connection, Prepare compiles one statement at a time, and Exec loops over Prepare, Step and
 * Close until the text is used up. Statements register themselves in no way; Prepare adds them to
 * the connection's set and their own Close takes them out through Forget. Closing the connection
 * finalizes what remains in that set first. After that, access to the native handle throws
 * SqliteClosedException.
 */
using System.Text;
using SQLitePCL;

namespace Corvane.LuaBridge.Modules.Sqlite;

/// <summary>Result codes and open flags as SQLite defines them.</summary>
internal static class SqliteCodes
{
    public const int OK = 0, ERROR = 1, INTERNAL = 2, PERM = 3, ABORT = 4, BUSY = 5, LOCKED = 6, NOMEM = 7,
        READONLY = 8, INTERRUPT = 9, IOERR = 10, CORRUPT = 11, NOTFOUND = 12, FULL = 13, CANTOPEN = 14,
        PROTOCOL = 15, EMPTY = 16, SCHEMA = 17, TOOBIG = 18, CONSTRAINT = 19, MISMATCH = 20, MISUSE = 21,
        NOLFS = 22, AUTH = 23, FORMAT = 24, RANGE = 25, NOTADB = 26, NOTICE = 27, WARNING = 28,
        ROW = 100, DONE = 101;

    public const int OPEN_READONLY = 0x1, OPEN_READWRITE = 0x2, OPEN_CREATE = 0x4, OPEN_URI = 0x40,
        OPEN_MEMORY = 0x80, OPEN_NOMUTEX = 0x8000, OPEN_FULLMUTEX = 0x10000, OPEN_SHAREDCACHE = 0x20000,
        OPEN_PRIVATECACHE = 0x40000;

    /// <summary>
    /// Pairs names with values for lookup by name. The entries INTEGER to NULL are column type
    /// codes, not result codes, and use the same numbers 1 to 5 as SqliteValue.Type.
    /// </summary>
    public static readonly (string Name, int Value)[] All =
    {
        ("OK", OK), ("ERROR", ERROR), ("INTERNAL", INTERNAL), ("PERM", PERM), ("ABORT", ABORT), ("BUSY", BUSY),
        ("LOCKED", LOCKED), ("NOMEM", NOMEM), ("READONLY", READONLY), ("INTERRUPT", INTERRUPT), ("IOERR", IOERR),
        ("CORRUPT", CORRUPT), ("NOTFOUND", NOTFOUND), ("FULL", FULL), ("CANTOPEN", CANTOPEN), ("PROTOCOL", PROTOCOL),
        ("EMPTY", EMPTY), ("SCHEMA", SCHEMA), ("TOOBIG", TOOBIG), ("CONSTRAINT", CONSTRAINT), ("MISMATCH", MISMATCH),
        ("MISUSE", MISUSE), ("NOLFS", NOLFS), ("AUTH", AUTH), ("FORMAT", FORMAT), ("RANGE", RANGE), ("NOTADB", NOTADB),
        ("NOTICE", NOTICE), ("WARNING", WARNING), ("ROW", ROW), ("DONE", DONE),
        ("INTEGER", 1), ("FLOAT", 2), ("TEXT", 3), ("BLOB", 4), ("NULL", 5),
        ("OPEN_READONLY", OPEN_READONLY), ("OPEN_READWRITE", OPEN_READWRITE), ("OPEN_CREATE", OPEN_CREATE),
        ("OPEN_URI", OPEN_URI), ("OPEN_MEMORY", OPEN_MEMORY), ("OPEN_NOMUTEX", OPEN_NOMUTEX),
        ("OPEN_FULLMUTEX", OPEN_FULLMUTEX), ("OPEN_SHAREDCACHE", OPEN_SHAREDCACHE),
        ("OPEN_PRIVATECACHE", OPEN_PRIVATECACHE),
    };
}

/// <summary>Thrown when a closed database or statement is used.</summary>
internal sealed class SqliteClosedException : Corvane.LuaBridge.LuaBridgeException
{
    public SqliteClosedException(string what) : base("attempt to use closed " + what) { }
}

/// <summary>One open SQLite connection and the statements prepared on it.</summary>
internal sealed class SqliteDb
{
    private static readonly object InitLock = new();
    private static bool _initialized;

    /// <summary>
    /// Null once the connection is closed; IsOpen here and in the statements depends on it.
    /// </summary>
    private sqlite3 _db;
    private readonly HashSet<SqliteStmt> _stmts = new();
    // sqlite3_exec sets ABORT itself when a callback stops it; our exec loop keeps that outcome here.
    private int _abortCode;

    public string FileName { get; }
    public bool IsOpen => _db != null;

    private SqliteDb(sqlite3 db, string fileName)
    {
        _db = db;
        FileName = fileName;
    }

    public static void EnsureProvider()
    {
        lock (InitLock)
        {
            // The flag is tested under the lock, so concurrent first callers initialise once. It
            // is set only after Init returns, so a call that throws leaves the next caller free to
            // try again.
            if (_initialized) return;
            Batteries_V2.Init();
            _initialized = true;
        }
    }

    public static string LibVersion
    {
        get { EnsureProvider(); return raw.sqlite3_libversion().utf8_to_string(); }
    }

    public static bool IsComplete(string sql)
    {
        EnsureProvider();
        return raw.sqlite3_complete(sql) != 0;
    }

    /// <summary>Opens a database; on failure db is null and code/message say why.</summary>
    public static SqliteDb Open(string fileName, int flags, out int code, out string message)
    {
        EnsureProvider();
        code = raw.sqlite3_open_v2(fileName, out var db, flags, null);
        if (code != SqliteCodes.OK)
        {
            // SQLite can hand back a handle even when opening fails, and that handle carries the
            // more detailed message. It has to be read before Dispose; without a usable handle the
            // generic text for the code is used.
            message = db != null && !db.IsInvalid ? raw.sqlite3_errmsg(db).utf8_to_string() : raw.sqlite3_errstr(code).utf8_to_string();
            db?.Dispose();
            return null;
        }
        message = null;
        return new SqliteDb(db, fileName);
    }

    internal sqlite3 Handle => _db ?? throw new SqliteClosedException("sqlite database");

    /// <summary>
    /// Entry point for operations that start new work: it checks that the connection is open and
    /// forgets an earlier abort. BusyTimeout, Prepare and Exec go through it, while plain reads
    /// such as Changes use Handle and leave the abort in place.
    /// </summary>
    private sqlite3 Use()
    {
        var h = Handle;
        _abortCode = 0;
        return h;
    }

    /// <summary>
    /// A recorded abort takes precedence over the connection's own code, because SQLite never
    /// learns that Exec's callback stopped the run. ErrMsg follows the same rule, so the two agree.
    /// </summary>
    public int ErrCode => _abortCode != 0 ? _abortCode : raw.sqlite3_errcode(Handle);

    public string ErrMsg => _abortCode != 0 ? "query aborted" : raw.sqlite3_errmsg(Handle).utf8_to_string();

    public long LastInsertRowId => raw.sqlite3_last_insert_rowid(Handle);
    public int Changes => raw.sqlite3_changes(Handle);
    public int TotalChanges => raw.sqlite3_total_changes(Handle);
    public int BusyTimeout(int ms) => raw.sqlite3_busy_timeout(Use(), ms);
    public void Interrupt() => raw.sqlite3_interrupt(Handle);

    /// <summary>Compiles the first statement of sql; tail is what follows it.</summary>
    public SqliteStmt Prepare(byte[] sql, out int code, out byte[] tail)
    {
        var db = Use();
        code = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt, out ReadOnlySpan<byte> rest);
        // The rest is a span over the input, so it is copied into an array that can be returned
        // and fed to the next Prepare.
        tail = rest.ToArray();
        if (code != SqliteCodes.OK)
        {
            stmt?.Dispose();
            return null;
        }
        if (stmt == null || stmt.IsInvalid)
        {
            // Only whitespace or comments: nothing to run, a statement that is done at once.
            stmt?.Dispose();
            stmt = null;
        }
        // Null is returned only for a compile error. Text without a statement gives an object
        // whose IsEmpty is true, which lets callers tell the two apart and still move on to the
        // tail.
        var s = new SqliteStmt(this, stmt);
        _stmts.Add(s);
        return s;
    }

    internal void Forget(SqliteStmt s) => _stmts.Remove(s);

    /// <summary>
    /// Runs every statement of sql. For each result row the callback gets the column values as text
    /// (null for NULL) and the column names; returning true stops the run with ABORT.
    /// </summary>
    public int Exec(byte[] sql, Func<string[], string[], bool> onRow)
    {
        // Called here as well as in Prepare so that empty sql, which never enters the loop, still
        // fails on a closed connection and clears an old abort.
        Use();
        var rest = sql;
        while (rest.Length > 0)
        {
            var stmt = Prepare(rest, out int code, out var tail);
            if (stmt == null) return code;
            try
            {
                if (stmt.IsEmpty)
                {
                    rest = tail;
                    continue;
                }
                string[] names = null;
                while (true)
                {
                    int rc = stmt.Step();
                    if (rc == SqliteCodes.DONE) break;
                    // Finalizing repeats the error of the failed step, so Close supplies the code
                    // to return. The Close in the finally block then does nothing, since a
                    // statement closes only once.
                    if (rc != SqliteCodes.ROW) return stmt.Close();
                    // Without a callback the rows are still stepped through, so the statement runs
                    // to its end.
                    if (onRow == null) continue;
                    int n = stmt.ColumnCount;
                    // Names are read once per statement, on its first row, and the same array is
                    // passed for each later row. A callback that changes it would affect the
                    // following rows.
                    names ??= Enumerable.Range(0, n).Select(stmt.ColumnName).ToArray();
                    var values = new string[n];
                    for (int i = 0; i < n; i++) values[i] = stmt.ColumnText(i);
                    if (onRow(values, names))
                    {
                        stmt.Close();
                        // Kept for ErrCode and ErrMsg, which report code 4 and "query aborted"
                        // until the next call that goes through Use.
                        _abortCode = SqliteCodes.ABORT;
                        return SqliteCodes.ABORT;
                    }
                }
            }
            finally
            {
                stmt.Close();
            }
            rest = tail;
        }
        return SqliteCodes.OK;
    }

    /// <summary>Finalizes every statement still open on this connection, then closes it.</summary>
    public int Close()
    {
        var db = Handle;
        // Each statement's Close removes it from _stmts through Forget, so the loop walks a copy;
        // changing the set while enumerating it would throw. This must come before _db is set to
        // null, because a statement calls finalize only while its connection is open.
        foreach (var s in _stmts.ToArray()) s.Close();
        _stmts.Clear();
        int rc = raw.sqlite3_close_v2(db);
        // Cleared whatever rc says, so the object counts as closed even if SQLite reports an
        // error, and a second Close throws from Handle.
        _db = null;
        return rc;
    }

    public static string Utf8(byte[] b) => b == null ? null : Encoding.UTF8.GetString(b);
}

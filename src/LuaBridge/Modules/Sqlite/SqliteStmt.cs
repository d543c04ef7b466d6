using System.Text;
using SQLitePCL;

namespace Corvane.LuaBridge.Modules.Sqlite;

/// <summary>Column value as read from a row: null, long, double, text bytes or blob bytes.</summary>
internal readonly struct SqliteValue
{
    public readonly int Type; // 1 integer, 2 float, 3 text, 4 blob, 5 null
    public readonly long Integer;
    public readonly double Float;
    public readonly byte[] Bytes;

    public SqliteValue(int type, long i, double d, byte[] b)
    {
        Type = type;
        Integer = i;
        Float = d;
        Bytes = b;
    }
}

/// <summary>A prepared statement; finalized explicitly, by its connection's close, or by the Lua collector.</summary>
internal sealed class SqliteStmt
{
    private sqlite3_stmt _stmt;
    private bool _open = true;

    public SqliteDb Db { get; }

    /// <summary>Made by db:rows/nrows/urows: finalized when its iteration ends.</summary>
    public bool OwnedByIterator { get; set; }

    internal SqliteStmt(SqliteDb db, sqlite3_stmt stmt)
    {
        Db = db;
        _stmt = stmt;
    }

    public bool IsOpen => _open && Db.IsOpen;

    /// <summary>True for a text that held no statement (only blanks or comments).</summary>
    public bool IsEmpty => _stmt == null;

    private sqlite3_stmt H
    {
        get
        {
            if (!IsOpen) throw new SqliteClosedException("sqlite statement");
            return _stmt;
        }
    }

    public int ColumnCount => IsEmpty ? CheckOpen(0) : raw.sqlite3_column_count(H);

    private int CheckOpen(int v)
    {
        _ = IsOpen ? 0 : throw new SqliteClosedException("sqlite statement");
        return v;
    }

    public int ParameterCount => IsEmpty ? CheckOpen(0) : raw.sqlite3_bind_parameter_count(H);

    public string ParameterName(int n) => IsEmpty ? null : raw.sqlite3_bind_parameter_name(H, n).utf8_to_string();

    public string ColumnName(int i) => IsEmpty ? null : raw.sqlite3_column_name(H, i).utf8_to_string();

    public string ColumnDeclType(int i) => IsEmpty ? null : raw.sqlite3_column_decltype(H, i).utf8_to_string();

    public int ColumnType(int i) => IsEmpty ? 5 : raw.sqlite3_column_type(H, i);

    public int Step() => IsEmpty ? CheckOpen(SqliteCodes.DONE) : raw.sqlite3_step(H);

    public int Reset() => IsEmpty ? CheckOpen(SqliteCodes.OK) : raw.sqlite3_reset(H);

    public int ClearBindings() => IsEmpty ? CheckOpen(SqliteCodes.OK) : raw.sqlite3_clear_bindings(H);

    public int BindNull(int n) => IsEmpty ? CheckOpen(SqliteCodes.RANGE) : raw.sqlite3_bind_null(H, n);
    public int BindInteger(int n, long v) => IsEmpty ? CheckOpen(SqliteCodes.RANGE) : raw.sqlite3_bind_int64(H, n, v);
    public int BindFloat(int n, double v) => IsEmpty ? CheckOpen(SqliteCodes.RANGE) : raw.sqlite3_bind_double(H, n, v);

    public int BindText(int n, byte[] v) => IsEmpty ? CheckOpen(SqliteCodes.RANGE)
        // an empty span would bind NULL; an empty text must stay a text
        : v.Length == 0 ? raw.sqlite3_bind_text(H, n, "") : raw.sqlite3_bind_text(H, n, v);

    public int BindBlob(int n, byte[] v) => IsEmpty ? CheckOpen(SqliteCodes.RANGE)
        : v.Length == 0 ? raw.sqlite3_bind_zeroblob(H, n, 0) : raw.sqlite3_bind_blob(H, n, v);

    public int ParameterIndex(string name) => IsEmpty ? 0 : raw.sqlite3_bind_parameter_index(H, name);

    public SqliteValue Column(int i)
    {
        var h = H;
        if (IsEmpty) return new SqliteValue(5, 0, 0, null);
        int t = raw.sqlite3_column_type(h, i);
        switch (t)
        {
            case 1: return new SqliteValue(1, raw.sqlite3_column_int64(h, i), 0, null);
            case 2: return new SqliteValue(2, 0, raw.sqlite3_column_double(h, i), null);
            case 3:
            case 4: return new SqliteValue(t, 0, 0, raw.sqlite3_column_blob(h, i).ToArray());
            default: return new SqliteValue(5, 0, 0, null);
        }
    }

    /// <summary>The value as SQLite renders it in text, as sqlite3_exec hands it out; null for NULL.</summary>
    public string ColumnText(int i)
    {
        var h = H;
        if (raw.sqlite3_column_type(h, i) == 5) return null;
        raw.sqlite3_column_text(h, i); // converts the cell to text first, so the span below is the text form
        return Encoding.UTF8.GetString(raw.sqlite3_column_blob(h, i));
    }

    public long LastInsertRowId => raw.sqlite3_last_insert_rowid(Db.Handle);

    /// <summary>Finalizes and returns SQLite's code, which repeats the last step's error if any.</summary>
    public int Close()
    {
        if (!_open) return SqliteCodes.OK;
        _open = false;
        Db.Forget(this);
        if (_stmt == null) return SqliteCodes.OK;
        int rc = Db.IsOpen ? raw.sqlite3_finalize(_stmt) : SqliteCodes.OK;
        _stmt = null;
        return rc;
    }

}

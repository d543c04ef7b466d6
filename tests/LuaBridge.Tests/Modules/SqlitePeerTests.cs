/*
 * Checks the Lua "sqlite" module, partly by exchanging database files with the sqlite3
 * command-line tool, so that each side reads what the other wrote. xunit builds a new instance for
 * each test case, which gives each one its own directory and Lua state. Most checks are Lua
 * asserts, which ModuleLua.Run turns into test failures; C# compares the tool's output and the
 * error texts. Tests that need no file on disk use in-memory databases. The sqlite3 program must
 * be on the path.
 */
using System.Text;

namespace LuaBridge.Tests.Modules;

public sealed class SqlitePeerTests : IDisposable
{
    private readonly string _dir = Peers.TempDir("luamods-sqlite");
    private readonly ModuleLua _lua = new();

    /// <summary>
    /// Assigned without local, so the module stays visible to the later chunks of the test.
    /// </summary>
    public SqlitePeerTests() => _lua.Run("sqlite3 = require 'sqlite'");

    public void Dispose()
    {
        // The state goes first: closing it finalizes databases that a test left open, and an open
        // file can block the deletion of the directory on some systems.
        _lua.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds a path only; the file appears when Lua or the tool first writes to it.
    /// </summary>
    private string Db(string name = "t.db") => Path.Combine(_dir, name);

    /// <summary>
    /// Runs the SQL in a separate process, so it sees only what Lua has committed. Columns are
    /// joined with "|", NULL prints as nothing, and Trim drops the final line break.
    /// </summary>
    private string Cli(string db, string sql) =>
        Encoding.UTF8.GetString(Peers.Run("sqlite3", $"-batch -noheader -separator \"|\" {db}", Encoding.UTF8.GetBytes(sql))).Trim();

    [Fact]
    public void Database_written_from_lua_is_read_by_the_sqlite3_tool()
    {
        var path = Db();
        // The string is verbatim, so '\0\1\0\255' reaches Lua as its own escapes. The first row
        // binds four values and then replaces the fourth with a blob containing zero bytes. The
        // statement must be reset before it can be bound and run again.
        _lua.Run($@"
            local db = assert(sqlite3.open({ModuleLua.Quote(path)}))
            assert(db:exec('CREATE TABLE t(id INTEGER PRIMARY KEY, n INTEGER, r REAL, s TEXT, b BLOB)') == sqlite3.OK)
            local st = assert(db:prepare('INSERT INTO t(n, r, s, b) VALUES (?, ?, ?, ?)'))
            assert(st:bind_values(9007199254740993, 2.5, 'héllo', nil) == sqlite3.OK)
            assert(st:bind_blob(4, '\0\1\0\255') == sqlite3.OK)
            assert(st:step() == sqlite3.DONE)
            assert(db:last_insert_rowid() == 1 and db:changes() == 1)
            st:reset()
            assert(st:bind_values(math.mininteger, -0.125, '', nil) == sqlite3.OK)
            assert(st:step() == sqlite3.DONE)
            assert(st:finalize() == sqlite3.OK)
            assert(db:close() == sqlite3.OK)");
        // An empty string and NULL both print as nothing, so typeof is needed to tell them apart
        // in the second row. The hex form shows that the blob was not cut at its first zero byte.
        Assert.Equal(
            "1|9007199254740993|integer|2.5|real|héllo|text|000100FF|blob\n" +
            "2|-9223372036854775808|integer|-0.125|real||text||null",
            Cli(path, "SELECT id, n, typeof(n), r, typeof(r), s, typeof(s), hex(b), typeof(b) FROM t ORDER BY id;"));
    }

    [Fact]
    public void Database_written_by_the_sqlite3_tool_is_read_from_lua()
    {
        var path = Db();
        Cli(path, "CREATE TABLE t(id INTEGER PRIMARY KEY, n INTEGER, r REAL, s TEXT, b BLOB);" +
                  "INSERT INTO t VALUES (1, 4611686018427387904, 0.5, 'ünï', X'00FF0001');" +
                  "INSERT INTO t VALUES (2, -7, 3.0, NULL, NULL);");
        // Covers each way of reading rows: nrows gives tables keyed by column name, rows gives
        // tables indexed from 1, and urows gives separate values. On a statement, get_value and
        // get_name count columns from 0, while the table from get_values starts at 1. The
        // math.type checks matter because Lua treats 3 and 3.0 as equal. NULL columns read as nil.
        _lua.Run($@"
            local db = assert(sqlite3.open({ModuleLua.Quote(path)}))
            local rows = {{}}
            for r in db:nrows('SELECT * FROM t ORDER BY id') do rows[#rows + 1] = r end
            assert(#rows == 2)
            assert(rows[1].n == 4611686018427387904 and math.type(rows[1].n) == 'integer')
            assert(rows[1].r == 0.5 and math.type(rows[2].r) == 'float' and rows[2].r == 3.0)
            assert(rows[1].s == 'ünï')
            assert(rows[1].b == '\0\255\0\1' and #rows[1].b == 4)
            assert(rows[2].s == nil and rows[2].b == nil and rows[2].n == -7)

            local seen = 0
            for r in db:rows('SELECT id, s FROM t ORDER BY id') do seen = seen + 1; assert(r[1] == seen) end
            assert(seen == 2)
            local ids = {{}}
            for id, n in db:urows('SELECT id, n FROM t ORDER BY id') do ids[#ids + 1] = id .. ':' .. n end
            assert(table.concat(ids, ',') == '1:4611686018427387904,2:-7')

            local st = db:prepare('SELECT id, b FROM t WHERE id = :id')
            assert(st:bind_names({{ id = 1 }}) == sqlite3.OK)
            assert(st:step() == sqlite3.ROW)
            local v = st:get_values()
            assert(v[1] == 1 and v[2] == '\0\255\0\1')
            local nv = st:get_named_values()
            assert(nv.id == 1 and nv.b == v[2])
            assert(st:get_value(0) == 1 and st:get_name(1) == 'b' and st:columns() == 2)
            assert(st:step() == sqlite3.DONE)
            st:finalize()
            db:close()");
    }

    /// <summary>
    /// The callback receives the user value, the column count, the values and the names. Returning
    /// 0 continues; returning 1 stops after the first row, with ABORT both as the result and as
    /// errcode. An error raised inside the callback passes through exec to pcall, and the
    /// connection must still work afterwards.
    /// </summary>
    [Fact]
    public void Exec_calls_back_per_row_and_a_nonzero_return_aborts()
    {
        _lua.Run(@"
            local db = sqlite3.open_memory()
            assert(db:exec([[CREATE TABLE t(a, b); INSERT INTO t VALUES (1, 'x'); INSERT INTO t VALUES (2.5, NULL);
                              INSERT INTO t VALUES (3, 'z');]]) == sqlite3.OK)
            local got, udata = {}, {}
            local rc = db:exec('SELECT a, b FROM t ORDER BY rowid', function(ud, n, values, names)
                assert(ud == udata and n == 2 and names[1] == 'a' and names[2] == 'b')
                got[#got + 1] = tostring(values[1]) .. '/' .. tostring(values[2])
                return 0
            end, udata)
            assert(rc == sqlite3.OK)
            assert(table.concat(got, ' ') == '1/x 2.5/nil 3/z', table.concat(got, ' '))

            local calls = 0
            rc = db:exec('SELECT a FROM t', function() calls = calls + 1; return 1 end)
            assert(rc == sqlite3.ABORT and calls == 1 and db:errcode() == sqlite3.ABORT)

            local ok, err = pcall(db.exec, db, 'SELECT a FROM t', function() error('boom in callback') end)
            assert(not ok and err:find('boom in callback'), tostring(err))
            assert(db:exec('SELECT 1') == sqlite3.OK)
            db:close()");
    }

    /// <summary>
    /// Each snippet returns the text to match, after asserting the result code where it has one.
    /// The RANGE row binds parameter 5 of a statement that has one, and its fixed text is reached
    /// only if that assert holds.
    /// </summary>
    public static TheoryData<string, string> ErrorReturns => new()
    {
        // bad SQL is reported by codes and messages, as lsqlite3 does
        { "assert(db:exec('SELEKT 1') == sqlite3.ERROR); assert(db:errcode() == sqlite3.ERROR); return db:errmsg()", "syntax error" },
        { "local st, code = db:prepare('SELECT * FROM nowhere'); assert(st == nil and code == sqlite3.ERROR); return db:errmsg()", "no such table" },
        { "db:exec('CREATE TABLE u(k UNIQUE)'); db:exec('INSERT INTO u VALUES (1)'); local st = db:prepare('INSERT INTO u VALUES (1)');" +
          "assert(st:step() == sqlite3.CONSTRAINT); st:finalize(); return db:errmsg()", "UNIQUE constraint failed" },
        { "local st = db:prepare('SELECT ?'); assert(st:bind(5, 1) == sqlite3.RANGE); return 'range'", "range" },
        { "local bad, code, msg = sqlite3.open('/nonexistent-dir/x/y.db'); assert(bad == nil and code == sqlite3.CANTOPEN); return msg", "unable to open" },
    };

    [Theory]
    [MemberData(nameof(ErrorReturns))]
    public void Sql_errors_come_back_as_codes_and_messages(string code, string fragment)
    {
        // The variable db is global because Eval runs the snippet as a separate chunk, where a
        // local would be out of reach.
        _lua.Run("db = sqlite3.open_memory()");
        Assert.Contains(fragment, _lua.Eval(code));
    }

    /// <summary>
    /// Unlike bad SQL passed to exec or prepare, these cases raise. Closing a database also closes
    /// its statements, so st and the nrows iterator fail after db:close(). One row closes the
    /// database from inside its own exec callback while a second row is still waiting.
    /// </summary>
    public static TheoryData<string, string> LuaErrors => new()
    {
        { "local db = sqlite3.open_memory(); db:close(); db:exec('SELECT 1')", "closed sqlite database" },
        { "local db = sqlite3.open_memory(); db:close(); db:close()", "closed sqlite database" },
        { "local db = sqlite3.open_memory(); local st = db:prepare('SELECT 1'); st:finalize(); st:step()", "closed sqlite statement" },
        { "local db = sqlite3.open_memory(); local st = db:prepare('SELECT 1'); db:close(); st:get_values()", "closed sqlite statement" },
        { "local db = sqlite3.open_memory(); local it, st = db:nrows('SELECT 1'); db:close(); it(st)", "closed sqlite statement" },
        { "local db = sqlite3.open_memory(); for r in db:nrows('SELECT * FROM missing') do end", "no such table" },
        { "local db = sqlite3.open_memory(); db:exec('CREATE TABLE t(a); INSERT INTO t VALUES (1); INSERT INTO t VALUES (2)');" +
          "db:exec('SELECT a FROM t', function() db:close(); return 0 end)", "closed sqlite" },
        { "local db = sqlite3.open_memory(); db:prepare('SELECT ?'):bind_values(1, 2)", "incorrect number of parameters" },
        { "local db = sqlite3.open_memory(); db:prepare('SELECT ?'):bind(1, {})", "cannot bind a table" },
        { "local db = sqlite3.open_memory(); db.exec(42, 'SELECT 1')", "sqlite database expected, got number" },
    };

    [Theory]
    [MemberData(nameof(LuaErrors))]
    public void Misuse_raises_lua_errors_and_the_state_lives_on(string code, string fragment)
    {
        var err = _lua.TryRun(code);
        Assert.NotNull(err);
        Assert.Contains(fragment, err);
        // Uses the same state after the error, so a working query shows that it survived. The text
        // "3" also shows an integer result, since a float would read "3.0".
        Assert.Equal("3", _lua.Eval("local db = sqlite3.open_memory(); for v in db:urows('SELECT 1 + 2') do return v end"));
    }

    [Fact]
    public void Collected_databases_release_their_files()
    {
        var path = Db();
        // Nothing here calls close or finalize, so the collector has to do it. Lua runs an
        // object's finalizer in one collection and frees its memory in a later one, hence two
        // calls.
        _lua.Run($@"
            for i = 1, 20 do
              local db = sqlite3.open({ModuleLua.Quote(path)})
              db:exec('CREATE TABLE IF NOT EXISTS t(x)')
              local st = db:prepare('INSERT INTO t VALUES (?)')
              st:bind(1, i); st:step()
            end
            do -- left inside a write transaction: only closing the connection frees the file
              local db = sqlite3.open({ModuleLua.Quote(path)})
              db:exec('BEGIN EXCLUSIVE'); db:exec('INSERT INTO t VALUES (21)')
            end
            collectgarbage('collect'); collectgarbage('collect')");
        // BEGIN EXCLUSIVE fails while another connection holds a lock, so success shows that the
        // abandoned transaction is gone. Closing its connection rolled back row 21, which leaves
        // the 20 rows from the loop.
        Assert.Equal("20", Cli(path, "BEGIN EXCLUSIVE; SELECT count(*) FROM t; COMMIT;"));
    }
}

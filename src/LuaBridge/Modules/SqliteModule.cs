/*
 * Lets Lua scripts use SQLite through static callbacks: each reads its arguments from the Lua
 * stack, calls a SqliteDb or SqliteStmt, pushes the results and returns how many there are. Open
 * registers the two metatables and builds the module table; a script then opens a database,
 * prepares statements from it, and binds, steps and reads them. Callbacks that work on an object
 * fetch it from stack index 1 through Db or Stmt, which throw when it is closed or of the wrong
 * type. The nrows, rows and urows methods return an iterator with a statement, and IterStep
 * advances that statement for each round of the loop. SQLite failures mostly go back to the script
 * as result codes, while bad arguments, use after close and failing iterators are thrown.
 */
using System.Text;
using Corvane.LuaBridge;
using KeraLua;
using Corvane.LuaBridge.Modules.Sqlite;

namespace Corvane.LuaBridge.Modules;

/// <summary>
/// The Lua module "sqlite": SQLite databases with the Lua API of lsqlite3. Databases and statements
/// are userdata; their __gc closes/finalizes them, and using them after close is a Lua error.
/// </summary>
public static class SqliteModule
{
    private const string DbMeta = "Corvane.sqlite.db";
    private const string StmtMeta = "Corvane.sqlite.stmt";

    /// <summary>
    /// Delegates handed to native code must stay reachable, because the garbage collector does not
    /// see the pointer Lua keeps. Static fields hold them for the life of the process.
    /// </summary>
    private static readonly LuaCFunction s_open = Open;
    private static readonly LuaCFunction s_rowsIter = RowsIter;
    private static readonly LuaCFunction s_nrowsIter = NRowsIter;
    private static readonly LuaCFunction s_urowsIter = URowsIter;

    private static readonly (string, LuaCFunction)[] s_functions =
    {
        ("open", OpenDb),
        ("open_memory", OpenMemory),
        ("version", Version),
        ("lversion", LVersion),
        ("complete", Complete),
    };

    /// <summary>
    /// Some callbacks are listed under two names, such as exec and execute; their argument errors
    /// mention only the first one.
    /// </summary>
    private static readonly (string, LuaCFunction)[] s_dbMethods =
    {
        ("close", DbClose),
        ("isopen", DbIsOpen),
        ("exec", DbExec),
        ("execute", DbExec),
        ("prepare", DbPrepare),
        ("nrows", DbNRows),
        ("rows", DbRows),
        ("urows", DbURows),
        ("last_insert_rowid", DbLastInsertRowId),
        ("changes", DbChanges),
        ("total_changes", DbTotalChanges),
        ("errcode", DbErrCode),
        ("error_code", DbErrCode),
        ("errmsg", DbErrMsg),
        ("error_message", DbErrMsg),
        ("busy_timeout", DbBusyTimeout),
        ("interrupt", DbInterrupt),
    };

    /// <summary>
    /// The get_u... entries return one Lua value per column, while get_values, get_names and
    /// get_types return a single table.
    /// </summary>
    private static readonly (string, LuaCFunction)[] s_stmtMethods =
    {
        ("bind", StBind),
        ("bind_blob", StBindBlob),
        ("bind_values", StBindValues),
        ("bind_names", StBindNames),
        ("bind_parameter_count", StBindParameterCount),
        ("bind_parameter_name", StBindParameterName),
        ("clear_bindings", StClearBindings),
        ("step", StStep),
        ("reset", StReset),
        ("finalize", StFinalize),
        ("isopen", StIsOpen),
        ("columns", StColumns),
        ("get_value", StGetValue),
        ("get_values", StGetValues),
        ("get_uvalues", StGetUValues),
        ("get_named_values", StGetNamedValues),
        ("get_name", StGetName),
        ("get_names", StGetNames),
        ("get_unames", StGetUNames),
        ("get_type", StGetType),
        ("get_types", StGetTypes),
        ("get_utypes", StGetUTypes),
        ("get_named_types", StGetNamedTypes),
        ("nrows", StNRows),
        ("rows", StRows),
        ("urows", StURows),
        ("last_insert_rowid", StLastInsertRowId),
    };

    /// <summary>The opener of "sqlite" (what luaopen_lsqlite3 is for the C library).</summary>
    public static int Open(IntPtr L)
    {
        // Done before anything is registered, so no callback can reach SQLite ahead of it.
        SqliteDb.EnsureProvider();
        var lua = Lua.FromIntPtr(L);
        MakeMeta(lua, DbMeta, s_dbMethods, s_dbGc, s_dbToString);
        MakeMeta(lua, StmtMeta, s_stmtMethods, s_stGc, s_stToString);
        // Sized for functions and constants together, so that filling the table need not grow it.
        lua.CreateTable(0, s_functions.Length + SqliteCodes.All.Length);
        LuaArgs.PushFunctions(L, s_functions);
        foreach (var (name, value) in SqliteCodes.All)
        {
            lua.PushInteger(value);
            // SetField pops the value, so the module table is on top again for the next round.
            lua.SetField(-2, name);
        }
        return 1;
    }

    internal static LuaCFunction Opener => s_open;

    /// <summary>
    /// These go into the metatable itself and not into its __index table, so they are not found as
    /// methods of a database or statement.
    /// </summary>
    private static readonly LuaCFunction s_dbGc = DbGc, s_dbToString = DbToString, s_stGc = StGc, s_stToString = StToString;

    private static void MakeMeta(Lua L, string name, (string, LuaCFunction)[] methods, LuaCFunction gc, LuaCFunction tostring)
    {
        // NewMetaTable pushes the table in both cases but returns true only when the name is new
        // to this Lua state. Opening the module again therefore keeps the first metatable, and the
        // single Pop below balances the stack either way.
        if (L.NewMetaTable(name))
        {
            L.CreateTable(0, methods.Length);
            LuaArgs.PushFunctions(L.Handle, methods);
            L.SetField(-2, "__index");
            LuaNative.PushFunction(L.Handle, gc);
            L.SetField(-2, "__gc");
            LuaNative.PushFunction(L.Handle, tostring);
            L.SetField(-2, "__tostring");
        }
        L.Pop(1);
    }

    // ---------------------------------------------------------------- module functions

    private static int OpenResult(Lua L, string file, int flags)
    {
        // A failed open is not raised as a Lua error: the script gets nil, the code and the
        // message, and can test the first value.
        var db = SqliteDb.Open(file, flags, out int code, out string msg);
        if (db == null)
        {
            L.PushNil();
            L.PushInteger(code);
            L.PushUtf8(msg);
            return 3;
        }
        // From here the userdata stands for the database, and DbGc closes it if the script does
        // not.
        LuaHandles.Push(L, db, DbMeta);
        return 1;
    }

    private static int OpenDb(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var file = LuaArgs.String(L, 1, "open");
        // Without a second argument the file is opened for reading and writing and is created if
        // missing.
        int flags = (int)LuaArgs.OptInteger(L, 2, "open", SqliteCodes.OPEN_READWRITE | SqliteCodes.OPEN_CREATE);
        return OpenResult(L, file, flags);
    }

    /// <summary>
    /// SQLite gives each ":memory:" connection its own database, which is gone when that connection
    /// closes.
    /// </summary>
    private static int OpenMemory(IntPtr ptr) =>
        OpenResult(Lua.FromIntPtr(ptr), ":memory:", SqliteCodes.OPEN_READWRITE | SqliteCodes.OPEN_CREATE);

    private static int Version(IntPtr ptr)
    {
        Lua.FromIntPtr(ptr).PushUtf8(SqliteDb.LibVersion);
        return 1;
    }

    private static int LVersion(IntPtr ptr)
    {
        // A fixed text for the Lua API, unlike Version, which reports SqliteDb.LibVersion.
        Lua.FromIntPtr(ptr).PushUtf8("0.9.6");
        return 1;
    }

    private static int Complete(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        L.PushBoolean(SqliteDb.IsComplete(LuaArgs.String(L, 1, "complete")));
        return 1;
    }

    // ---------------------------------------------------------------- database

    private static SqliteDb Db(Lua L, string fn, bool mustBeOpen = true)
    {
        // Test yields the managed object behind the userdata. If there is none but the metatable
        // matches, the handle was already released and counts as closed; any other value is a
        // wrong argument.
        if (LuaHandles.Test(L, 1, DbMeta) is not SqliteDb db)
        {
            if (L.TestUserData(1, DbMeta) != IntPtr.Zero) throw new LuaBridgeException("attempt to use closed sqlite database");
            throw LuaArgs.Expected(L, 1, fn, "sqlite database");
        }
        // DbClose leaves the object attached to its userdata, so an object found here can still be
        // closed. Passing mustBeOpen as false skips only this check.
        if (mustBeOpen && !db.IsOpen) throw new LuaBridgeException("attempt to use closed sqlite database");
        return db;
    }

    /// <summary>
    /// Returns the number of pushed values, so a callback can end with "return Push(...)". It
    /// serves counts as well as result codes.
    /// </summary>
    private static int Push(Lua L, int code)
    {
        L.PushInteger(code);
        return 1;
    }

    private static int DbClose(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        // The handle is not released here, which lets isopen answer false afterwards. A second
        // close is stopped in Db with an error.
        return Push(L, Db(L, "close").Close());
    }

    private static int DbIsOpen(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        L.PushBoolean(Db(L, "isopen", false).IsOpen);
        return 1;
    }

    private static int DbGc(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        // The handle is released even when the script has closed the database already; only the
        // Close call is skipped then.
        if (LuaHandles.Release(L, 1, DbMeta) is SqliteDb db && db.IsOpen)
        {
            try { db.Close(); } catch (Exception) { /* nothing to report from a collector */ }
        }
        return 0;
    }

    private static int DbToString(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        // Uses Test and not Db, so printing a closed database gives text and no error.
        var db = LuaHandles.Test(L, 1, DbMeta) as SqliteDb;
        L.PushUtf8(db != null && db.IsOpen ? $"sqlite database ({db.FileName})" : "sqlite database (closed)");
        return 1;
    }

    private static int DbExec(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var db = Db(L, "exec");
        var sql = LuaArgs.Bytes(L, 2, "exec");
        var ft = L.Type(3);
        if (ft is not (LuaType.None or LuaType.Nil or LuaType.Function)) throw LuaArgs.Expected(L, 3, "exec", "function");
        Func<string[], string[], bool> onRow = null;
        if (ft == LuaType.Function)
        {
            // Fixes the layout for the callback: 3 is the function and 4 the script's own value. A
            // missing fourth argument becomes nil and extra ones are dropped, so index 4 is valid
            // in each row.
            L.SetTop(4);
            onRow = (values, names) =>
            {
                // A row needs at most six slots at once: the function, its first two arguments,
                // the two tables and one string being stored.
                if (!L.CheckStack(8)) throw new LuaBridgeException("Lua stack overflow in exec callback");
                L.PushCopy(3);
                L.PushCopy(4);
                L.PushInteger(values.Length);
                L.CreateTable(values.Length, 0);
                for (int i = 0; i < values.Length; i++)
                {
                    // A NULL column leaves a hole: the row 1, NULL, 3 fills keys 1 and 3 only. The
                    // count pushed before the table tells the script that there are three columns.
                    if (values[i] == null) continue;
                    L.PushUtf8(values[i]);
                    L.RawSetInteger(-2, i + 1);
                }
                L.CreateTable(names.Length, 0);
                for (int i = 0; i < names.Length; i++)
                {
                    L.PushUtf8(names[i]);
                    L.RawSetInteger(-2, i + 1);
                }
                CallLua(L, 4, 1);
                // Only a nonzero number stops the query. Returning nothing, 0 or even true lets it
                // go on to the next row.
                bool stop = L.Type(-1) == LuaType.Number && L.ToNumber(-1) != 0;
                // Drops the result, so the stack has the same height after each row however many
                // there are.
                L.Pop(1);
                return stop;
            };
        }
        return Push(L, db.Exec(sql, onRow));
    }

    /// <summary>Calls the function below the arguments in protected mode; a Lua error comes back as an exception.</summary>
    internal static void CallLua(Lua L, int nargs, int nresults)
    {
        // Protected mode catches the Lua error here, so it does not jump across the managed and
        // SQLite frames that lie between the script and its callback. On success the results stay
        // on the stack for the caller to pop.
        var status = L.PCall(nargs, nresults, 0);
        if (status == LuaStatus.OK) return;
        // An error object can be any Lua value. Strings and numbers become the message; for the
        // others only the type is named.
        string msg = L.Type(-1) switch
        {
            LuaType.String => L.ToUtf8(-1),
            LuaType.Number => LuaArgs.NumberText(L, -1),
            _ => "(error object is a " + LuaArgs.TypeName(L, -1) + " value)",
        };
        // PCall has already removed the function and its arguments, so popping the error object
        // restores the stack to its height before the call was set up.
        L.Pop(1);
        throw new LuaException(msg);
    }

    private static int DbPrepare(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var db = Db(L, "prepare");
        // The tail is the SQL left after the first statement, so a script can prepare a text with
        // several statements one by one.
        var stmt = db.Prepare(LuaArgs.Bytes(L, 2, "prepare"), out int code, out var tail);
        if (stmt == null)
        {
            L.PushNil();
            L.PushInteger(code);
            return 2;
        }
        LuaHandles.Push(L, stmt, StmtMeta);
        L.PushBuffer(tail);
        return 2;
    }

    private static int DbIter(IntPtr ptr, string fn, LuaCFunction iter)
    {
        var L = Lua.FromIntPtr(ptr);
        var db = Db(L, fn);
        var stmt = db.Prepare(LuaArgs.Bytes(L, 2, fn), out _, out _);
        // A loop header has no place to check a result code, so a failed prepare is thrown with
        // the database's message.
        if (stmt == null) throw new LuaBridgeException(db.ErrMsg);
        // The script normally has no variable for this statement, so IterStep closes it after the
        // last row. When a loop is left early, StGc closes it once Lua collects the userdata.
        stmt.OwnedByIterator = true;
        // The order is that of Lua's generic for: the function first, then the state. Lua passes
        // the state as first argument in each round, so the iterator finds its statement at index
        // 1.
        LuaNative.PushFunction(ptr, iter);
        LuaHandles.Push(L, stmt, StmtMeta);
        return 2;
    }

    private static int DbNRows(IntPtr ptr) => DbIter(ptr, "nrows", s_nrowsIter);
    private static int DbRows(IntPtr ptr) => DbIter(ptr, "rows", s_rowsIter);
    private static int DbURows(IntPtr ptr) => DbIter(ptr, "urows", s_urowsIter);

    private static int DbLastInsertRowId(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        // Pushed directly because SQLite row ids have 64 bits and Push takes an int.
        L.PushInteger(Db(L, "last_insert_rowid").LastInsertRowId);
        return 1;
    }

    private static int DbChanges(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Db(L, "changes").Changes);
    }

    private static int DbTotalChanges(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Db(L, "total_changes").TotalChanges);
    }

    private static int DbErrCode(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Db(L, "errcode").ErrCode);
    }

    private static int DbErrMsg(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        L.PushUtf8(Db(L, "errmsg").ErrMsg);
        return 1;
    }

    private static int DbBusyTimeout(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var db = Db(L, "busy_timeout");
        // A missing argument counts as 0, which in SQLite means not waiting for a lock.
        return Push(L, db.BusyTimeout((int)LuaArgs.OptInteger(L, 2, "busy_timeout", 0)));
    }

    private static int DbInterrupt(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        Db(L, "interrupt").Interrupt();
        return 0;
    }

    // ---------------------------------------------------------------- statement

    private static SqliteStmt Stmt(Lua L, string fn, bool mustBeOpen = true)
    {
        // Works like Db: a matching userdata without an object is a closed statement, anything
        // else a wrong argument.
        if (LuaHandles.Test(L, 1, StmtMeta) is not SqliteStmt st)
        {
            if (L.TestUserData(1, StmtMeta) != IntPtr.Zero) throw new LuaBridgeException("attempt to use closed sqlite statement");
            throw LuaArgs.Expected(L, 1, fn, "sqlite statement");
        }
        if (mustBeOpen && !st.IsOpen) throw new LuaBridgeException("attempt to use closed sqlite statement");
        return st;
    }

    private static int StGc(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        if (LuaHandles.Release(L, 1, StmtMeta) is SqliteStmt st)
        {
            // Close is called without asking IsOpen, so it also runs on statements that finalize
            // or the end of a loop has closed before. It must accept that.
            try { st.Close(); } catch (Exception) { /* nothing to report from a collector */ }
        }
        return 0;
    }

    private static int StToString(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = LuaHandles.Test(L, 1, StmtMeta) as SqliteStmt;
        L.PushUtf8(st != null && st.IsOpen ? "sqlite statement" : "sqlite statement (finalized)");
        return 1;
    }

    private static int BindAt(Lua L, SqliteStmt st, int n, int idx, string fn)
    {
        // Here n is SQLite's parameter number, counted from 1, and idx is the stack index of the
        // value. An absent value binds NULL just as nil does.
        switch (L.Type(idx))
        {
            case LuaType.None:
            case LuaType.Nil:
                return st.BindNull(n);
            case LuaType.Boolean:
                // SQLite has no boolean type, so true is stored as 1 and false as 0.
                return st.BindInteger(n, L.ToBoolean(idx) ? 1 : 0);
            case LuaType.Number:
                // Keeps Lua's two kinds of number apart: 2 is bound as an integer, 2.0 as a float.
                return L.IsInteger(idx) ? st.BindInteger(n, L.ToInteger(idx)) : st.BindFloat(n, L.ToNumber(idx));
            case LuaType.String:
                // The string's bytes are passed on undecoded and bound as text; StBindBlob is the
                // way to store them as a blob.
                return st.BindText(n, L.ToBuffer(idx, false) ?? Array.Empty<byte>());
            default:
                throw LuaArgs.Bad(idx, fn, $"cannot bind a {LuaArgs.TypeName(L, idx)} value");
        }
    }

    private static int StBind(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "bind");
        int n = (int)LuaArgs.Integer(L, 2, "bind");
        return Push(L, BindAt(L, st, n, 3, "bind"));
    }

    private static int StBindBlob(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "bind_blob");
        int n = (int)LuaArgs.Integer(L, 2, "bind_blob");
        if (L.Type(3) is LuaType.None or LuaType.Nil) return Push(L, st.BindNull(n));
        return Push(L, st.BindBlob(n, LuaArgs.Bytes(L, 3, "bind_blob")));
    }

    private static int StBindValues(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "bind_values");
        // The statement itself is on the stack, so it is subtracted: bind_values(10, 20) has a top
        // of 3 and gives 2. An explicit nil at the end counts as given.
        int given = L.GetTop() - 1, wanted = st.ParameterCount;
        if (given != wanted)
            throw new LuaBridgeException($"incorrect number of parameters to bind ({given} given, {wanted} to bind)");
        for (int i = 1; i <= given; i++)
        {
            // Parameter i is at stack index i + 1, behind the statement. The first failing code
            // ends the loop, and the parameters before it stay bound.
            int rc = BindAt(L, st, i, i + 1, "bind_values");
            if (rc != SqliteCodes.OK) return Push(L, rc);
        }
        return Push(L, SqliteCodes.OK);
    }

    private static int StBindNames(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "bind_names");
        if (L.Type(2) != LuaType.Table) throw LuaArgs.Expected(L, 2, "bind_names", "table");
        int count = st.ParameterCount;
        for (int i = 1; i <= count; i++)
        {
            var name = st.ParameterName(i);
            // A named parameter such as ":id" takes the table's field "id". One without a name
            // takes the entry at its number, so a nameless third parameter reads key 3.
            if (!string.IsNullOrEmpty(name) && name.Length > 1)
            {
                L.PushUtf8(name.Substring(1)); // without the ':', '@' or '$'
                // Replaces the key on the stack with its value, without calling metamethods. A
                // missing field gives nil and so binds NULL.
                L.RawGet(2);
            }
            else L.RawGetInteger(2, i);
            int rc = BindAt(L, st, i, L.GetTop(), "bind_names");
            // Popped before the code is checked, so that each round, and an early return too,
            // leaves the stack as it was.
            L.Pop(1);
            if (rc != SqliteCodes.OK) return Push(L, rc);
        }
        return Push(L, SqliteCodes.OK);
    }

    private static int StBindParameterCount(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Stmt(L, "bind_parameter_count").ParameterCount);
    }

    private static int StBindParameterName(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "bind_parameter_name");
        var name = st.ParameterName((int)LuaArgs.Integer(L, 2, "bind_parameter_name"));
        if (name == null) L.PushNil();
        else L.PushUtf8(name);
        return 1;
    }

    private static int StClearBindings(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Stmt(L, "clear_bindings").ClearBindings());
    }

    private static int StStep(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        // The code goes back as it is, errors included; only the iterators turn a failed step into
        // a Lua error.
        return Push(L, Stmt(L, "step").Step());
    }

    private static int StReset(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Stmt(L, "reset").Reset());
    }

    private static int StFinalize(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Stmt(L, "finalize").Close());
    }

    private static int StIsOpen(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        L.PushBoolean(Stmt(L, "isopen", false).IsOpen);
        return 1;
    }

    private static int StColumns(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return Push(L, Stmt(L, "columns").ColumnCount);
    }

    private static void PushValue(Lua L, SqliteValue v)
    {
        // The numbers are SQLite's column types: 1 integer, 2 float, 3 text, 4 blob and 5 null.
        // Text and blob both become Lua strings, so a script cannot tell them apart by the value.
        switch (v.Type)
        {
            case 1: L.PushInteger(v.Integer); break;
            case 2: L.PushNumber(v.Float); break;
            case 3:
            case 4: L.PushBuffer(v.Bytes); break;
            default: L.PushNil(); break;
        }
    }

    private static int ColumnArg(Lua L, SqliteStmt st, string fn)
    {
        long n = LuaArgs.Integer(L, 2, fn);
        // Columns count from 0 here, so three columns allow 0 to 2. The check is made on the long,
        // before the cast, because 4294967296 would become 0 as an int.
        if (n < 0 || n >= st.ColumnCount) throw LuaArgs.Bad(2, fn, "index out of range");
        return (int)n;
    }

    private static int StGetValue(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_value");
        PushValue(L, st.Column(ColumnArg(L, st, "get_value")));
        return 1;
    }

    private static void PushValuesTable(Lua L, SqliteStmt st)
    {
        int n = st.ColumnCount;
        L.CreateTable(n, 0);
        for (int i = 0; i < n; i++)
        {
            var v = st.Column(i);
            // NULL columns are left out, so the row 7, NULL, 'x' has keys 1 and 3 and the length
            // operator is not reliable. Keys start at 1, although get_value counts from 0.
            if (v.Type == 5) continue;
            PushValue(L, v);
            L.RawSetInteger(-2, i + 1);
        }
    }

    private static void PushNamedTable(Lua L, SqliteStmt st)
    {
        int n = st.ColumnCount;
        L.CreateTable(0, n);
        for (int i = 0; i < n; i++)
        {
            var v = st.Column(i);
            // NULL columns are missing from the table. When two columns share a name, the later
            // one that is not NULL wins.
            if (v.Type == 5) continue;
            L.PushUtf8(st.ColumnName(i));
            PushValue(L, v);
            L.RawSet(-3);
        }
    }

    private static int PushUnpacked(Lua L, SqliteStmt st)
    {
        int n = st.ColumnCount;
        // All values lie on the stack at once, so a wide row needs room reserved first. NULL is
        // pushed as nil here, which keeps each later column in its place.
        if (!L.CheckStack(n + 1)) throw new LuaBridgeException("too many columns");
        for (int i = 0; i < n; i++) PushValue(L, st.Column(i));
        return n;
    }

    private static int StGetValues(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        PushValuesTable(L, Stmt(L, "get_values"));
        return 1;
    }

    private static int StGetUValues(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        return PushUnpacked(L, Stmt(L, "get_uvalues"));
    }

    private static int StGetNamedValues(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        PushNamedTable(L, Stmt(L, "get_named_values"));
        return 1;
    }

    private static int StGetName(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_name");
        L.PushUtf8(st.ColumnName(ColumnArg(L, st, "get_name")));
        return 1;
    }

    private static int PushList(Lua L, SqliteStmt st, Func<int, string> item, bool unpacked)
    {
        // The result is the number of Lua return values: one per column when unpacked, otherwise 1
        // for the table.
        int n = st.ColumnCount;
        if (unpacked)
        {
            if (!L.CheckStack(n + 1)) throw new LuaBridgeException("too many columns");
            for (int i = 0; i < n; i++) PushText(L, item(i));
            return n;
        }
        L.CreateTable(n, 0);
        for (int i = 0; i < n; i++)
        {
            // A null text must still push nil, because RawSetInteger always pops one value; that
            // key then stays empty.
            PushText(L, item(i));
            L.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    private static void PushText(Lua L, string s)
    {
        if (s == null) L.PushNil();
        else L.PushUtf8(s);
    }

    private static int StGetNames(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_names");
        return PushList(L, st, st.ColumnName, false);
    }

    private static int StGetUNames(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_unames");
        return PushList(L, st, st.ColumnName, true);
    }

    private static int StGetType(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_type");
        // SQLite knows a declared type only for columns taken straight from a table; an expression
        // such as count(*) has none and gives nil.
        PushText(L, st.ColumnDeclType(ColumnArg(L, st, "get_type")));
        return 1;
    }

    private static int StGetTypes(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_types");
        return PushList(L, st, st.ColumnDeclType, false);
    }

    private static int StGetUTypes(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_utypes");
        return PushList(L, st, st.ColumnDeclType, true);
    }

    private static int StGetNamedTypes(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        var st = Stmt(L, "get_named_types");
        int n = st.ColumnCount;
        L.CreateTable(0, n);
        for (int i = 0; i < n; i++)
        {
            L.PushUtf8(st.ColumnName(i));
            PushText(L, st.ColumnDeclType(i));
            // Storing nil removes the key, so with two columns of the same name a later one
            // without a declared type clears the earlier entry.
            L.RawSet(-3);
        }
        return 1;
    }

    private static int StIter(IntPtr ptr, string fn, LuaCFunction iter)
    {
        var L = Lua.FromIntPtr(ptr);
        // Called only for its checks, so a closed statement fails when the loop is set up.
        Stmt(L, fn);
        LuaNative.PushFunction(ptr, iter);
        // The script's own userdata is the loop state, and OwnedByIterator is left alone. The
        // statement is not reset first, so the loop goes on from where it stands.
        L.PushCopy(1);
        return 2;
    }

    private static int StNRows(IntPtr ptr) => StIter(ptr, "nrows", s_nrowsIter);
    private static int StRows(IntPtr ptr) => StIter(ptr, "rows", s_rowsIter);
    private static int StURows(IntPtr ptr) => StIter(ptr, "urows", s_urowsIter);

    /// <summary>Steps the statement of an iterator; false at the end. Statements made by db:rows are finalized there.</summary>
    private static bool IterStep(Lua L, string fn)
    {
        var st = Stmt(L, fn);
        int rc = st.Step();
        if (rc == SqliteCodes.ROW) return true;
        if (rc == SqliteCodes.DONE)
        {
            // A statement made for the loop is finished now. One the script prepared is reset
            // instead, so it can be run again.
            if (st.OwnedByIterator) st.Close();
            else st.Reset();
            return false;
        }
        // Read before Close or Reset, since those calls can replace the connection's last error.
        string msg = st.Db.IsOpen ? st.Db.ErrMsg : "sqlite database closed";
        if (st.OwnedByIterator) st.Close();
        else st.Reset();
        throw new LuaBridgeException(msg);
    }

    private static int RowsIter(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        // Returning no values gives the loop nil, which ends it.
        if (!IterStep(L, "rows")) return 0;
        // The statement is still open here, as IterStep closes it only when it does not return
        // true. A table is never nil, so even a row with nothing but NULLs does not end the loop.
        PushValuesTable(L, Stmt(L, "rows"));
        return 1;
    }

    private static int NRowsIter(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        if (!IterStep(L, "nrows")) return 0;
        PushNamedTable(L, Stmt(L, "nrows"));
        return 1;
    }

    private static int URowsIter(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        if (!IterStep(L, "urows")) return 0;
        // Each column becomes its own loop variable, as in "for id, name in db:urows(sql)".
        return PushUnpacked(L, Stmt(L, "urows"));
    }

    private static int StLastInsertRowId(IntPtr ptr)
    {
        var L = Lua.FromIntPtr(ptr);
        L.PushInteger(Stmt(L, "last_insert_rowid").LastInsertRowId);
        return 1;
    }
}

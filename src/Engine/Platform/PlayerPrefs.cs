using SQLitePCL;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Persistent key-value preferences in an SQLite file. Every set is committed before it returns, so a killed
/// process loses nothing that was set. Reads come from an in-memory copy loaded once. When the file cannot be
/// written, the preferences of the run are kept in memory only (one warning says so).
/// </summary>
public static class PlayerPrefs
{
    /// <summary>
    /// These tags are stored in the type column, so renumbering them would make the getters miss
    /// values in existing files.
    /// </summary>
    private const int TString = 0, TInt = 1, TFloat = 2;
    private static readonly object Gate = new();
    private static sqlite3 s_db;
    private static string s_path;
    private static Dictionary<string, (int type, string value)> s_cache;

    /// <summary>The preferences file: SHELL_PREFS_FILE, else "preferences.db" in the persistent data directory.</summary>
    public static string FilePath
    {
        // The environment is consulted once and the result kept in s_path; Close leaves it alone,
        // so reopening uses the same path. Setting null makes the next read work it out again.
        get => s_path ??= Environment.GetEnvironmentVariable("SHELL_PREFS_FILE") is { Length: > 0 } p
            ? Path.GetFullPath(p)
            : Path.Combine(Application.persistentDataPath, "preferences.db");
        set
        {
            lock (Gate)
            {
                // The old connection goes before the path changes, so no cached value of one file
                // is served for another. Close takes Gate again, which works because a C# lock is
                // re-entrant.
                Close();
                s_path = value;
            }
        }
    }

    private static void Open()
    {
        if (s_cache != null) return;
        Batteries_V2.Init();
        var path = FilePath;
        s_cache = new Dictionary<string, (int, string)>(StringComparer.Ordinal);
        try
        {
            OpenWritable(path, s_cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or unwritable data directory must not stop the game: what the file holds is still read,
            // and this run's changes live in memory until Save finds the file writable.
            s_cache.Clear();
            if (File.Exists(path) && raw.sqlite3_open_v2(path, out sqlite3 ro, raw.SQLITE_OPEN_READONLY, null) == raw.SQLITE_OK)
            {
                using (ro)
                {
                    try { Load(ro, s_cache); } catch (IOException) { s_cache.Clear(); }
                }
            }
            Debug.LogWarning($"preferences: {path} cannot be written ({e.Message}); this run keeps its preferences in memory");
        }
    }

    /// <summary>Opens the file for writing and loads it into <paramref name="into"/>. A damaged file is moved aside
    /// (kept for a report) and a fresh one made; a file this call created but could not finish is removed again.</summary>
    private static void OpenWritable(string path, Dictionary<string, (int, string)> into)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bool existed = File.Exists(path);
        try
        {
            try
            {
                OpenAndLoad(path, into);
            }
            catch (DamagedFileException damaged)
            {
                CloseDb();
                into.Clear();
                var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(path, aside);
                foreach (var side in new[] { "-wal", "-shm", "-journal" })
                    if (File.Exists(path + side)) File.Move(path + side, aside + side);
                Debug.LogWarning($"preferences: {path} is damaged ({damaged.Message}); moved aside to {aside}, starting with fresh preferences");
                existed = false;
                OpenAndLoad(path, into);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseDb();
            if (!existed)
                foreach (var f in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
                    try { File.Delete(f); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void OpenAndLoad(string path, Dictionary<string, (int, string)> into)
    {
        Check(raw.sqlite3_open(path, out s_db), "open " + path);
        if (raw.sqlite3_db_readonly(s_db, "main") == 1) throw new IOException("the file is read-only");
        // A file that is no database, or one cut short, opens without complaint: it is checked before use.
        var check = QuickCheck(out int rc);
        if (rc is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT || (rc == raw.SQLITE_OK && check != "ok"))
            throw new DamagedFileException(check);
        if (rc != raw.SQLITE_OK) throw new IOException("preferences: check failed: " + check);
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=FULL");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT NOT NULL)");
        Load(s_db, into);
    }

    private static string QuickCheck(out int rc)
    {
        rc = raw.sqlite3_prepare_v2(s_db, "PRAGMA quick_check", out sqlite3_stmt st);
        using (st)
        {
            if (rc != raw.SQLITE_OK) return raw.sqlite3_errmsg(s_db).utf8_to_string();
            rc = raw.sqlite3_step(st);
            if (rc != raw.SQLITE_ROW) return raw.sqlite3_errmsg(s_db).utf8_to_string();
            rc = raw.SQLITE_OK;
            return raw.sqlite3_column_text(st, 0).utf8_to_string();
        }
    }

    private sealed class DamagedFileException : IOException
    {
        public DamagedFileException(string message) : base(message) { }
    }

    private static void CloseDb()
    {
        s_db?.Dispose();
        s_db = null;
    }

    private static void Load(sqlite3 db, Dictionary<string, (int, string)> into)
    {
        if (raw.sqlite3_prepare_v2(db, "SELECT key, type, value FROM prefs", out sqlite3_stmt st) != raw.SQLITE_OK)
        {
            st.Dispose();
            throw new IOException("preferences: read failed: " + raw.sqlite3_errmsg(db).utf8_to_string());
        }
        using (st)
        {
            while (raw.sqlite3_step(st) == raw.SQLITE_ROW)
                into[raw.sqlite3_column_text(st, 0).utf8_to_string()] =
                    (raw.sqlite3_column_int(st, 1), raw.sqlite3_column_text(st, 2).utf8_to_string());
        }
    }

    /// <summary>Closes the file; the next access opens it again (tests switch files with this).</summary>
    public static void Close()
    {
        lock (Gate)
        {
            s_db?.Dispose();
            s_db = null;
            s_cache = null;
        }
    }

    private static void Exec(string sql) => Check(raw.sqlite3_exec(s_db, sql), sql);

    private static void Check(int rc, string what)
    {
        if (rc != raw.SQLITE_OK && rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW)
            throw new IOException($"preferences: {what} failed: {(s_db == null ? rc.ToString() : raw.sqlite3_errmsg(s_db).utf8_to_string())}");
    }

    private static void Put(string key, int type, string value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        lock (Gate)
        {
            Open();
            if (s_db == null)
            {
                s_cache[key] = (type, value);
                return;
            }
            s_cache[key] = (type, value);
            Write(() => Insert(key, type, value));
        }
    }

    // A write that fails after the file opened (the disk filled, the file went away) must not reach the caller:
    // the run goes on with its preferences in memory, and Save writes them all once the file takes them again.
    private static void Write(Action write)
    {
        try
        {
            write();
        }
        catch (IOException e)
        {
            CloseDb();
            Debug.LogWarning($"preferences: writing {FilePath} failed ({e.Message}); this run keeps its preferences in memory until they can be saved");
        }
    }

    private static bool TryGet(string key, out (int type, string value) v)
    {
        lock (Gate)
        {
            Open();
            return s_cache.TryGetValue(key ?? "", out v);
        }
    }

    public static void SetString(string key, string value) => Put(key, TString, value ?? "");
    public static void SetInt(string key, int value) => Put(key, TInt, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point independent of locale.
    /// </summary>
    public static void SetFloat(string key, float value) => Put(key, TFloat, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.type == TString ? v.value : defaultValue;

    /// <summary>
    /// Types are not converted: after SetFloat("a", 5f), GetInt("a", 2) returns 2.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.type == TInt && int.TryParse(v.value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.type == TFloat && float.TryParse(v.value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            Open();
            if (s_db == null)
            {
                s_cache.Remove(key ?? "");
                return;
            }
            s_cache.Remove(key ?? "");
            Write(() =>
            {
                Check(raw.sqlite3_prepare_v2(s_db, "DELETE FROM prefs WHERE key = ?1", out sqlite3_stmt st), "delete");
                using (st)
                {
                    raw.sqlite3_bind_text(st, 1, key ?? "");
                    Check(raw.sqlite3_step(st), "delete " + key);
                }
            });
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Open();
            s_cache.Clear();
            if (s_db != null) Write(() => Exec("DELETE FROM prefs"));
        }
    }

    /// <summary>Every set is already durable. A run that had to keep its preferences in memory (a full or
    /// unwritable disk) writes them all to the file here once it can; otherwise they stay in memory.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (s_cache == null || s_db != null) return;
            try
            {
                OpenWritable(FilePath, new Dictionary<string, (int, string)>(StringComparer.Ordinal));
                // The memory copy is the file as the run found it plus the run's changes: it replaces the table.
                Exec("BEGIN IMMEDIATE");
                Exec("DELETE FROM prefs");
                foreach (var (key, (type, value)) in s_cache) Insert(key, type, value);
                Exec("COMMIT");
                Debug.Log($"preferences: {FilePath} is writable again; the run's preferences are saved");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseDb();
            }
        }
    }

    private static void Insert(string key, int type, string value)
    {
        Check(raw.sqlite3_prepare_v2(s_db, "INSERT OR REPLACE INTO prefs(key, type, value) VALUES(?1, ?2, ?3)", out sqlite3_stmt st), "write");
        using (st)
        {
            raw.sqlite3_bind_text(st, 1, key);
            raw.sqlite3_bind_int(st, 2, type);
            raw.sqlite3_bind_text(st, 3, value);
            Check(raw.sqlite3_step(st), "write " + key);
        }
    }
}

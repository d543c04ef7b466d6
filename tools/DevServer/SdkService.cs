/*
 * Answers the "/sdk/" requests of a desktop SDK. Handle serves the two GET lists itself; for a
 * POST it parses the body, picks a method by path and sends back the status and JSON that method
 * returns. Sign-in tokens live in memory, while users, orders and reports go to SQLite through
 * Insert, Update, Scalar and Query. Login issues the token that UidOf later turns back into a uid
 * for the calls that need a signed-in user. Rules are looked up afresh for each use, and one lock
 * guards the runtime rules, the tokens and the database handle.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using SQLitePCL;

namespace DevServer;

/// <summary>One recorded purchase.</summary>
public sealed record StoredOrder(long Id, string ReceivedAt, string Uid, string ProductId, string Info, string Outcome);

/// <summary>
/// The account and store service of the desktop SDK under "/sdk/": sign-in by device id or test account, logout,
/// bind/unbind, the product list and payments. The rules (test accounts, products and the outcome each product's
/// payment gets) come from the SDK rules file or POST /_dev/sdk; orders are recorded in the events file.
/// </summary>
sealed partial class SdkService : IDisposable
{
    /// <summary>
    /// Runs the SQLite provider setup once per process; it must happen before the first raw call,
    /// so the constructor reads Value first.
    /// </summary>
    static readonly Lazy<bool> Initialised = new(() => { Batteries_V2.Init(); return true; });

    /// <summary>
    /// Held for short steps only, not for a whole request. It is re-entrant, so code that already
    /// holds it may call Insert, Update or Query.
    /// </summary>
    readonly object _lock = new();
    readonly string _rulesPath;
    /// <summary>
    /// Not stored in the database, so a restart signs users out though their rows remain. Each
    /// login adds a token, so one uid can have several at once.
    /// </summary>
    readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal); // token → uid
    readonly Action<string> _log;
    /// <summary>
    /// Null means that the rules file or the defaults apply.
    /// </summary>
    JsonObject _runtimeRules;
    sqlite3 _db;

    /// <summary>Rules used when no file or runtime rules are given.</summary>
    public const string DefaultRules = """
        {
          "accounts": { "tester": "tester" },
          "products": [
            { "productId": "gold_100", "title": "100 gold", "price": "0.99", "outcome": "success" },
            { "productId": "gold_500", "title": "500 gold", "price": "4.99", "outcome": "failed" },
            { "productId": "gold_1000", "title": "1000 gold", "price": "9.99", "outcome": "cancel" }
          ]
        }
        """;

    public SdkService(string dbPath, string rulesPath, Action<string> log)
    {
        _ = Initialised.Value;
        _rulesPath = rulesPath == null ? null : Path.GetFullPath(rulesPath);
        _log = log;
        int rc = raw.sqlite3_open_v2(dbPath, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite can hand out a handle even when opening fails, and that handle must still be
            // released.
            _db?.Dispose();
            throw new IOException("cannot open " + dbPath + " for SDK orders (error " + rc + ")");
        }
        // Waits up to 5 seconds for a lock held by another connection to the same file before a
        // statement fails as busy.
        raw.sqlite3_busy_timeout(_db, 5000);
        // IF NOT EXISTS keeps the rows of earlier runs, and AUTOINCREMENT keeps SQLite from giving
        // a deleted order's id to a new one.
        Exec("CREATE TABLE IF NOT EXISTS orders (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, " +
             "uid TEXT NOT NULL, product_id TEXT NOT NULL, info TEXT, outcome TEXT NOT NULL)");
        Exec("CREATE TABLE IF NOT EXISTS sdk_users (uid TEXT PRIMARY KEY, device_id TEXT, account TEXT, created_at TEXT NOT NULL)");
        Exec("CREATE TABLE IF NOT EXISTS sdk_reports (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, " +
             "uid TEXT, kind TEXT NOT NULL, body TEXT)");
    }

    /// <summary>
    /// Runtime rules win over the file, and the file over the defaults. The file is read again on
    /// each call, so an edit takes effect without a restart. The runtime object is returned itself,
    /// not a copy, so callers must only read it.
    /// </summary>
    JsonObject Rules()
    {
        lock (_lock) if (_runtimeRules != null) return _runtimeRules;
        if (_rulesPath != null && File.Exists(_rulesPath))
        {
            // Valid JSON that is not an object, such as an array, is turned into a FormatException
            // so that it falls back to the defaults just like malformed text.
            try { return JsonNode.Parse(File.ReadAllText(_rulesPath)) as JsonObject ?? throw new FormatException("not an object"); }
            catch (Exception e) when (e is JsonException or FormatException or IOException)
            {
                _log?.Invoke("sdk rules file " + _rulesPath + " unreadable: " + e.Message + "; using the defaults");
            }
        }
        return (JsonObject)JsonNode.Parse(DefaultRules);
    }

    public async Task Handle(HttpContext ctx, string path, Func<HttpContext, Task<byte[]>> readBody)
    {
        bool post = HttpMethods.IsPost(ctx.Request.Method);
        if (path == "/sdk/skus" && HttpMethods.IsGet(ctx.Request.Method))
        {
            await Reply(ctx, 200, new JsonObject { ["skus"] = Products(Rules()) });
            return;
        }
        if (path == "/sdk/orders" && HttpMethods.IsGet(ctx.Request.Method))
        {
            var a = new JsonArray();
            foreach (var o in Orders())
                a.Add(new JsonObject { ["orderId"] = o.Id, ["receivedAt"] = o.ReceivedAt, ["uid"] = o.Uid, ["productId"] = o.ProductId, ["info"] = o.Info, ["outcome"] = o.Outcome });
            await Reply(ctx, 200, new JsonObject { ["orders"] = a });
            return;
        }
        // The remaining paths take POST only; another method gets 404, not 405.
        if (!post)
        {
            await Reply(ctx, 404, Error("404", "not found"));
            return;
        }
        var bytes = await readBody(ctx);
        // A null from readBody ends the request without a reply from this method.
        if (bytes == null) return;
        JsonObject body;
        // The cast gives null for an array or a bare number, so these get the same 400 as broken
        // JSON.
        try { body = JsonNode.Parse(Encoding.UTF8.GetString(bytes)) as JsonObject; }
        catch (JsonException) { body = null; }
        if (body == null)
        {
            await Reply(ctx, 400, Error("400", "body is not a JSON object"));
            return;
        }
        var (status, answer) = path switch
        {
            "/sdk/login" => Login(body),
            "/sdk/logout" => Logout(body),
            "/sdk/bind" => Bind(body, true),
            "/sdk/unbind" => Bind(body, false),
            "/sdk/delete" => Delete(body),
            "/sdk/pay" => Pay(body),
            "/sdk/role" => Store(body, "role"),
            "/sdk/extra" => Store(body, "extra"),
            "/sdk/verify" => Verify(body),
            "/sdk/order" => OrderOf(body),
            _ => (404, Error("404", "not found")),
        };
        _log?.Invoke("sdk " + path + " -> " + status + " " + answer.ToJsonString());
        await Reply(ctx, status, answer);
    }

    /// <summary>Replaces the rules until the server stops (POST /_dev/sdk); null goes back to the file or the defaults.</summary>
    public void SetRules(JsonObject rules)
    {
        lock (_lock) _runtimeRules = rules;
    }

    (int, JsonObject) Login(JsonObject body)
    {
        var device = Text(body, "deviceId");
        var account = Text(body, "account");
        if (device == "" && account == "") return (400, Error("400", "deviceId or account required"));
        string uid;
        if (account != "")
        {
            // When both fields are sent the account decides, and its password is checked before a
            // user is looked up or created.
            if (!PasswordMatches(account, Text(body, "password"))) return (401, Error("401", "wrong account or password"));
            // An account's first login creates its user with the device id alongside. UserOfDevice
            // skips rows that have an account, so a later guest login from that device gets a
            // different uid.
            uid = UserOfAccount(account) ?? NewUser(device, account);
        }
        else uid = UserOfDevice(device) ?? NewUser(device, null);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        lock (_lock) _tokens[token] = uid;
        return (200, new JsonObject { ["uid"] = uid, ["token"] = token, ["account"] = account == "" ? UserAccount(uid) ?? "" : account });
    }

    (int, JsonObject) Logout(JsonObject body)
    {
        var token = Text(body, "token");
        // Remove both tests and deletes the token, so a second logout with it gets 401.
        lock (_lock)
            if (!_tokens.Remove(token)) return (401, Error("401", "not signed in"));
        return (200, new JsonObject { ["result"] = "1" });
    }

    (int, JsonObject) Bind(JsonObject body, bool bind)
    {
        var uid = UidOf(body);
        if (uid == null) return (401, Error("401", "not signed in"));
        if (bind)
        {
            var account = Text(body, "account");
            if (!PasswordMatches(account, Text(body, "password"))) return (401, Error("401", "wrong account or password"));
            var owner = UserOfAccount(account);
            // Binding the account a user already owns passes and writes the same value again; only
            // another owner is a conflict.
            if (owner != null && owner != uid) return (409, Error("409", "account already bound to another user"));
            // From here on the row no longer counts as a guest, so signing in by device id alone
            // does not find it until it is unbound.
            Update("UPDATE sdk_users SET account = ? WHERE uid = ?", account, uid);
            return (200, new JsonObject { ["uid"] = uid, ["account"] = account });
        }
        if (UserAccount(uid) == null) return (409, Error("409", "no account bound"));
        Update("UPDATE sdk_users SET account = NULL WHERE uid = ?", uid);
        return (200, new JsonObject { ["uid"] = uid });
    }

    (int, JsonObject) Delete(JsonObject body)
    {
        var uid = UidOf(body);
        if (uid == null) return (401, Error("401", "not signed in"));
        Update("DELETE FROM sdk_users WHERE uid = ?", uid);
        // The matching keys are copied to a list first, so the dictionary is not changed while it
        // is being enumerated. This signs the user out on every device; recorded orders stay.
        lock (_lock)
            foreach (var t in _tokens.Where(kv => kv.Value == uid).Select(kv => kv.Key).ToList()) _tokens.Remove(t);
        return (200, new JsonObject { ["result"] = "1", ["msg"] = "deleted" });
    }

    (int, JsonObject) Pay(JsonObject body)
    {
        var uid = UidOf(body);
        if (uid == null) return (401, Error("401", "not signed in"));
        var productId = Text(body, "productId");
        // The first entry wins if the rules list a product id twice. An unknown product leaves no
        // order behind.
        var product = Products(Rules()).OfType<JsonObject>().FirstOrDefault(p => Text(p, "productId") == productId);
        if (product == null) return (404, Error("404", "unknown product " + productId));
        // A product without an outcome succeeds; any text other than these, such as "declined",
        // counts as failed, so only three values reach the orders table.
        var outcome = Text(product, "outcome") switch
        {
            "success" or "" => "success",
            "cancel" => "cancel",
            _ => "failed",
        };
        // Cancelled and failed payments are recorded too, which lets OrderOf report them later.
        // The HTTP status is 200 for all three; clients must look at the outcome.
        long id = Insert("INSERT INTO orders (received_at, uid, product_id, info, outcome) VALUES (?, ?, ?, ?, ?)",
            Now(), uid, productId, Text(body, "info"), outcome);
        // The id is a string here but a number in the "/sdk/orders" list. OrderOf accepts either
        // form, since Text turns 7 into "7".
        var answer = new JsonObject { ["orderId"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["outcome"] = outcome, ["productId"] = productId };
        if (outcome == "failed") { answer["code"] = "402"; answer["msg"] = "payment declined"; }
        return (200, answer);
    }

    (int, JsonObject) Store(JsonObject body, string kind)
    {
        // The kind serves twice: as the label of the row and as the name of the body field that is
        // stored.
        Insert("INSERT INTO sdk_reports (received_at, uid, kind, body) VALUES (?, ?, ?, ?)", Now(), Text(body, "uid"), kind, Text(body, kind));
        return (200, new JsonObject { ["result"] = "1" });
    }

    /// <summary>
    /// False for an empty or unknown account and for a rule whose password is not a JSON string.
    /// The comparison takes the same time wherever two passwords of equal length differ.
    /// </summary>
    bool PasswordMatches(string account, string password)
    {
        if (account == "" || Rules()["accounts"] is not JsonObject accounts || accounts[account] is not JsonValue v || !v.TryGetValue(out string expected))
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(password ?? ""));
    }

    /// <summary>
    /// Null when the token is missing, was not issued by this run or has been removed; callers turn
    /// that into a 401.
    /// </summary>
    string UidOf(JsonObject body)
    {
        lock (_lock) return _tokens.TryGetValue(Text(body, "token"), out var uid) ? uid : null;
    }

    /// <summary>
    /// Builds new nodes because a JsonNode can have only one parent, so the nodes of the rules
    /// cannot be attached to a reply. Entries that are not objects are skipped, and missing fields
    /// become empty strings.
    /// </summary>
    static JsonArray Products(JsonObject rules)
    {
        var list = new JsonArray();
        if (rules["products"] is JsonArray a)
            foreach (var p in a.OfType<JsonObject>())
                list.Add(new JsonObject { ["productId"] = Text(p, "productId"), ["title"] = Text(p, "title"), ["price"] = Text(p, "price"), ["outcome"] = Text(p, "outcome") });
        return list;
    }

    public List<StoredOrder> Orders()
    {
        var list = new List<StoredOrder>();
        Query("SELECT id, received_at, uid, product_id, info, outcome FROM orders ORDER BY id", Array.Empty<string>(), s =>
            list.Add(new StoredOrder(raw.sqlite3_column_int64(s, 0), Col(s, 1), Col(s, 2), Col(s, 3), Col(s, 4), Col(s, 5))));
        return list;
    }

    /// <summary>
    /// Only guests match. If unbinding has left several guest rows for one device, the oldest is
    /// taken.
    /// </summary>
    string UserOfDevice(string device) => Scalar("SELECT uid FROM sdk_users WHERE device_id = ? AND account IS NULL ORDER BY created_at LIMIT 1", device);
    string UserOfAccount(string account) => Scalar("SELECT uid FROM sdk_users WHERE account = ? LIMIT 1", account);
    string UserAccount(string uid) => Scalar("SELECT account FROM sdk_users WHERE uid = ?", uid);

    /// <summary>
    /// The uid is "u" and 12 hex digits from 6 random bytes. Should one repeat, the primary key
    /// makes the insert throw instead of merging two users.
    /// </summary>
    string NewUser(string device, string account)
    {
        var uid = "u" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        Insert("INSERT INTO sdk_users (uid, device_id, account, created_at) VALUES (?, ?, ?, ?)", uid, device, account, Now());
        return uid;
    }

    /// <summary>
    /// UTC at fixed width, so sorting as text is sorting by time; the ORDER BY in UserOfDevice
    /// relies on that.
    /// </summary>
    static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");

    static JsonObject Error(string code, string msg) => new() { ["code"] = code, ["msg"] = msg };

    /// <summary>
    /// Never returns null: a missing key, JSON null, an object or an array gives an empty string,
    /// and a number or boolean gives its JSON text.
    /// </summary>
    static string Text(JsonObject o, string key) =>
        o != null && o.TryGetPropertyValue(key, out var n) && n is JsonValue v ? (v.TryGetValue(out string s) ? s : v.ToJsonString()) : "";

    static async Task Reply(HttpContext ctx, int status, JsonObject o)
    {
        var bytes = Encoding.UTF8.GetBytes(o.ToJsonString());
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    // ---------------------------------------------------------------- SQLite (bound parameters only)

    void Exec(string sql)
    {
        if (raw.sqlite3_exec(_db, sql) != raw.SQLITE_OK) throw new IOException("sdk store: " + raw.sqlite3_errmsg(_db).utf8_to_string());
    }

    /// <summary>
    /// The row id belongs to the connection, not the statement, so it is read under the same lock;
    /// otherwise another thread's insert could replace it.
    /// </summary>
    long Insert(string sql, params string[] args)
    {
        lock (_lock)
        {
            Step(sql, args);
            return raw.sqlite3_last_insert_rowid(_db);
        }
    }

    void Update(string sql, params string[] args)
    {
        lock (_lock) Step(sql, args);
    }

    /// <summary>
    /// The caller must hold the lock. For statements without result rows: anything but DONE throws.
    /// </summary>
    void Step(string sql, string[] args)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out var stmt));
        try
        {
            Bind(stmt, args);
            if (raw.sqlite3_step(stmt) != raw.SQLITE_DONE) Check(raw.SQLITE_ERROR);
        }
        finally { raw.sqlite3_finalize(stmt); }
    }

    /// <summary>
    /// Null can mean no row or a NULL column, so UserAccount gives null both for a guest and for an
    /// unknown uid.
    /// </summary>
    string Scalar(string sql, params string[] args)
    {
        string result = null;
        Query(sql, args, s => result ??= Col(s, 0));
        return result;
    }

    /// <summary>
    /// The callback runs under the lock while the statement is open, so it must copy what it needs
    /// and not keep the statement.
    /// </summary>
    void Query(string sql, string[] args, Action<sqlite3_stmt> row)
    {
        lock (_lock)
        {
            Check(raw.sqlite3_prepare_v2(_db, sql, out var stmt));
            try
            {
                Bind(stmt, args);
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) row(stmt);
                if (rc != raw.SQLITE_DONE) Check(rc);
            }
            finally { raw.sqlite3_finalize(stmt); }
        }
    }

    /// <summary>
    /// SQLite numbers parameters from 1, hence the i + 1.
    /// </summary>
    static void Bind(sqlite3_stmt stmt, string[] args)
    {
        for (int i = 0; i < args.Length; i++)
            if (args[i] == null) raw.sqlite3_bind_null(stmt, i + 1);
            else raw.sqlite3_bind_text(stmt, i + 1, args[i]);
    }

    static string Col(sqlite3_stmt s, int i) => raw.sqlite3_column_type(s, i) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(s, i).utf8_to_string();

    /// <summary>
    /// The message is the connection's latest error, so call this before anything else uses the
    /// connection.
    /// </summary>
    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw new IOException("sdk store: " + raw.sqlite3_errmsg(_db).utf8_to_string());
    }

    /// <summary>
    /// Waits for a running statement to finish; clearing the handle makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_db == null) return;
            raw.sqlite3_close_v2(_db);
            _db = null;
        }
    }
}

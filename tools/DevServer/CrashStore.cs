/*
 * Receives crash envelopes, checks that they can be read, and keeps them in a SQLite table. Accept
 * undoes the compression, runs Parse as a check, and inserts the uncompressed bytes; ReadAll
 * fetches the rows and parses them again, and ListJson renders that result. One connection serves
 * all requests, so statements after construction run under _lock. Dispose takes the same lock and
 * so waits for a running insert or read.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using SQLitePCL;

namespace DevServer;

/// <summary>One stored crash-report envelope: its project and its items (type and payload, parsed when JSON).</summary>
public sealed record StoredEnvelope(long Id, string ReceivedAt, string Project, IReadOnlyList<(string Type, JsonNode Payload)> Items);

/// <summary>
/// Accepts crash reports in the Sentry envelope format at POST /api/PROJECT/envelope/ (plain or gzip/deflate/br) and
/// stores each envelope in the events file (table "crash_envelopes"); GET /api/envelopes lists them.
/// </summary>
sealed class CrashStore : IDisposable
{
    /// <summary>
    /// Lazy runs the SQLite provider setup once per process, however many stores are made, and it
    /// must happen before the first raw call.
    /// </summary>
    static readonly Lazy<bool> Initialised = new(() => { Batteries_V2.Init(); return true; });
    readonly object _lock = new();
    sqlite3 _db;

    public CrashStore(string dbPath)
    {
        _ = Initialised.Value;
        int rc = raw.sqlite3_open_v2(dbPath, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite usually hands out a handle even when opening fails, and that handle still has
            // to be closed.
            _db?.Dispose();
            throw new IOException("cannot open " + dbPath + " for crash reports (error " + rc + ")");
        }
        // DevServerHost gives this file to the event store and the SDK service as well. If another
        // connection holds a lock, SQLite retries for up to 5000 ms before reporting busy.
        raw.sqlite3_busy_timeout(_db, 5000);
        if (raw.sqlite3_exec(_db, "CREATE TABLE IF NOT EXISTS crash_envelopes (id INTEGER PRIMARY KEY AUTOINCREMENT, " +
                                  "received_at TEXT NOT NULL, project TEXT NOT NULL, body BLOB NOT NULL)") != raw.SQLITE_OK)
            throw new IOException("crash store: " + raw.sqlite3_errmsg(_db).utf8_to_string());
    }

    /// <summary>The project of an envelope path "/api/PROJECT/envelope/", or null.</summary>
    public static string ProjectOf(string path)
    {
        // Dropping empty parts makes the closing slash optional: "/api/42/envelope" and
        // "/api/42/envelope/" both give "42". "/api/envelopes" has two parts and gives null, so it
        // stays free for the listing.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 3 && parts[0] == "api" && parts[2] == "envelope" && parts[1].All(char.IsLetterOrDigit) ? parts[1] : null;
    }

    public async Task Accept(HttpContext ctx, string project, byte[] body)
    {
        byte[] envelope;
        try { envelope = Decode(body, ctx.Request.Headers.ContentEncoding.ToString()); }
        catch (InvalidDataException e)
        {
            await ContentFiles.Plain(ctx, 400, "body does not decompress: " + e.Message);
            return;
        }
        IReadOnlyList<(string, JsonNode)> items;
        // The items are not stored. Parsing here turns a malformed envelope into a 400 before it
        // reaches the table, where it would make a later ReadAll throw.
        try { items = Parse(envelope); }
        catch (FormatException e)
        {
            await ContentFiles.Plain(ctx, 400, "not an envelope: " + e.Message);
            return;
        }
        long id;
        lock (_lock)
        {
            raw.sqlite3_prepare_v2(_db, "INSERT INTO crash_envelopes (received_at, project, body) VALUES (?, ?, ?)", out var stmt);
            try
            {
                // The fixed-width UTC form sorts as text in time order.
                raw.sqlite3_bind_text(stmt, 1, DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
                raw.sqlite3_bind_text(stmt, 2, project);
                // The blob is the decompressed envelope, so ReadAll needs no record of the
                // encoding.
                raw.sqlite3_bind_blob(stmt, 3, envelope);
                if (raw.sqlite3_step(stmt) != raw.SQLITE_DONE) throw new IOException("crash store: " + raw.sqlite3_errmsg(_db).utf8_to_string());
            }
            finally { raw.sqlite3_finalize(stmt); }
            // The row id belongs to the connection's latest insert, so it has to be read before
            // the lock is released, or another request's id could come back.
            id = raw.sqlite3_last_insert_rowid(_db);
        }
        var answer = Encoding.UTF8.GetBytes(new JsonObject { ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) }.ToJsonString());
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = answer.Length;
        await ctx.Response.Body.WriteAsync(answer);
    }

    static byte[] Decode(byte[] body, string encoding)
    {
        // A missing or unknown encoding falls to null and the body is taken as it is. HTTP's
        // "deflate" means zlib-wrapped data, hence ZLibStream and not DeflateStream.
        Stream s = encoding.Trim().ToLowerInvariant() switch
        {
            "gzip" => new GZipStream(new MemoryStream(body), CompressionMode.Decompress),
            "deflate" => new ZLibStream(new MemoryStream(body), CompressionMode.Decompress),
            "br" => new BrotliStream(new MemoryStream(body), CompressionMode.Decompress),
            _ => null,
        };
        if (s == null) return body;
        using (s)
        {
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    /// <summary>Header line, then items: a header line (with "type" and maybe "length") and its payload.</summary>
    internal static IReadOnlyList<(string Type, JsonNode Payload)> Parse(byte[] envelope)
    {
        var items = new List<(string, JsonNode)>();
        int pos = 0;
        string Line()
        {
            // Without a newline the rest of the buffer is the line. pos then stops at the buffer's
            // length, which ends the item loop.
            int end = Array.IndexOf(envelope, (byte)'\n', pos);
            if (end < 0) end = envelope.Length;
            var line = Encoding.UTF8.GetString(envelope, pos, end - pos);
            pos = Math.Min(envelope.Length, end + 1);
            return line;
        }
        try
        {
            // An empty body fails here as well: parsing an empty line throws JsonException, which
            // is turned into FormatException below.
            if (JsonNode.Parse(Line()) is not JsonObject) throw new FormatException("header is not an object");
            while (pos < envelope.Length)
            {
                var headerLine = Line();
                // Blank lines between items are skipped, so trailing newlines do no harm.
                if (headerLine.Trim() == "") continue;
                if (JsonNode.Parse(headerLine) is not JsonObject h) throw new FormatException("item header is not an object");
                string payload;
                // A counted payload may contain newlines: with length 3, "a\nb" is one payload. If
                // the length is absent or not a whole number, the payload ends at the next
                // newline.
                if (h["length"] is JsonValue lv && lv.TryGetValue(out long len))
                {
                    if (len < 0 || pos + len > envelope.Length) throw new FormatException("item longer than the envelope");
                    payload = Encoding.UTF8.GetString(envelope, pos, (int)len);
                    pos += (int)len;
                    // The newline after a counted payload is a separator and not part of the
                    // count. It is optional.
                    if (pos < envelope.Length && envelope[pos] == '\n') pos++;
                }
                else payload = Line();
                JsonNode parsed;
                try { parsed = JsonNode.Parse(payload); }
                catch (JsonException) { parsed = JsonValue.Create(payload); }
                // A missing type becomes an empty string. A payload of the JSON literal null gives
                // a null node, which ListJson allows for.
                items.Add(((string)h["type"] ?? "", parsed));
            }
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message);
        }
        return items;
    }

    public List<StoredEnvelope> ReadAll()
    {
        var list = new List<StoredEnvelope>();
        lock (_lock)
        {
            // Ids grow with each insert, so this order is the order of arrival.
            raw.sqlite3_prepare_v2(_db, "SELECT id, received_at, project, body FROM crash_envelopes ORDER BY id", out var stmt);
            try
            {
                while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
                    list.Add(new StoredEnvelope(raw.sqlite3_column_int64(stmt, 0), raw.sqlite3_column_text(stmt, 1).utf8_to_string(),
                        raw.sqlite3_column_text(stmt, 2).utf8_to_string(), Parse(raw.sqlite3_column_blob(stmt, 3).ToArray())));
            }
            finally { raw.sqlite3_finalize(stmt); }
        }
        return list;
    }

    public string ListJson()
    {
        var a = new JsonArray();
        foreach (var e in ReadAll())
            a.Add(new JsonObject
            {
                ["id"] = e.Id, ["receivedAt"] = e.ReceivedAt, ["project"] = e.Project,
                ["items"] = new JsonArray(e.Items.Select(i => (JsonNode)new JsonObject { ["type"] = i.Type, ["payload"] = i.Payload?.DeepClone() }).ToArray()),
            });
        return a.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public void Dispose()
    {
        lock (_lock)
        {
            // A second Dispose finds null and does nothing.
            if (_db == null) return;
            raw.sqlite3_close_v2(_db);
            _db = null;
        }
    }
}

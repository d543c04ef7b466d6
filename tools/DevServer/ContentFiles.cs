/*
 * Answers GET and HEAD requests for files under a root folder and supplies the plain-text reply
 * used for errors and short answers. Serve turns the URL into a path with TryResolve, reads the
 * Range header with ParseRange, sets status and headers, and then streams the chosen bytes.
 * Headers must be complete before the first body write, because they go out with it. No state is
 * kept between requests.
 */
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Serves files of the content root: Content-Length, single byte ranges, no caching.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Maps a request path to a file below the root. Refuses anything that could leave the root:
    /// "." and ".." segments, empty segments, backslashes and control characters, whatever their encoding
    /// was on the wire (the path arrives decoded).
    /// </summary>
    public static bool TryResolve(string rootFull, string urlPath, out string full)
    {
        // Stays null on each refusal, so callers may use the path only after a true result.
        full = null;
        // A bare "/" is refused too, so the root folder itself does not resolve.
        if (string.IsNullOrEmpty(urlPath) || urlPath[0] != '/' || urlPath.Length == 1) return false;
        string rel = urlPath.Substring(1);
        foreach (char c in rel)
            if (c == '\\' || c < 0x20 || c == 0x7f) return false;
        foreach (var seg in rel.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        string candidate = Path.GetFullPath(Path.Combine(rootFull, rel));
        // The separator at the end matters: with root /srv/data, a plain prefix test would also
        // accept /srv/data2/x. The root must already be a full path, since it is compared as text
        // with the output of GetFullPath.
        string prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    internal static async Task Serve(HttpContext ctx, string rootFull)
    {
        var req = ctx.Request;
        var resp = ctx.Response;
        bool head = HttpMethods.IsHead(req.Method);
        if (!head && !HttpMethods.IsGet(req.Method))
        {
            await Plain(ctx, 404, "not found");
            return;
        }
        if (!TryResolve(rootFull, req.Path.Value, out var full))
        {
            await Plain(ctx, 400, "bad path");
            return;
        }
        var info = new FileInfo(full);
        // FileInfo.Exists is false for a folder, so a folder path gets 404 and no listing.
        if (!info.Exists)
        {
            await Plain(ctx, 404, "not found");
            return;
        }

        long length = info.Length;
        long start = 0, count = length;
        resp.Headers["Accept-Ranges"] = "bytes";
        resp.Headers.CacheControl = "no-store";
        resp.ContentType = ContentType(full);

        var range = ParseRange(req.Headers.Range.ToString(), length);
        if (range.unsatisfiable)
        {
            resp.StatusCode = 416;
            resp.Headers.ContentRange = "bytes */" + length;
            resp.ContentLength = 0;
            return;
        }
        if (range.ok)
        {
            start = range.start;
            // Both ends are inclusive: bytes=0-99 gives 100 bytes.
            count = range.end - range.start + 1;
            resp.StatusCode = 206;
            resp.Headers.ContentRange = "bytes " + range.start + "-" + range.end + "/" + length;
        }
        else
        {
            resp.StatusCode = 200;
        }
        resp.ContentLength = count;
        // HEAD leaves with the same status and headers a GET would get, including those for a
        // range. An empty file has nothing to send either.
        if (head || count == 0) return;

        // The sharing flags let other processes rewrite, rename or delete the file while it is
        // being sent.
        await using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        fs.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[64 * 1024];
        long left = count;
        while (left > 0)
        {
            // Capping each read at what is left keeps the body within Content-Length even if the
            // file grows meanwhile.
            int n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), ctx.RequestAborted);
            if (n == 0) break; // file shrank while being sent; the client sees a short body
            await resp.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted);
            left -= n;
        }
    }

    /// <summary>
    /// A single "bytes=a-b", "bytes=a-" or "bytes=-n" range. Anything else (several ranges, other units,
    /// bad syntax) is ignored and the whole file is served, which the standard allows.
    /// </summary>
    internal static (bool ok, bool unsatisfiable, long start, long end) ParseRange(string header, long length)
    {
        // The default result has both flags false, which Serve treats as "no range" and answers
        // with 200 and the whole file.
        if (string.IsNullOrWhiteSpace(header)) return default;
        header = header.Trim();
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return default;
        string range = header.Substring(6).Trim();
        if (range.Contains(',')) return default;
        int dash = range.IndexOf('-');
        if (dash < 0) return default;
        string a = range.Substring(0, dash).Trim(), b = range.Substring(dash + 1).Trim();
        if (a.Length == 0)
        {
            // NumberStyles.None takes digits only, so signs and inner blanks make the header
            // ignored. In "5--7" the second part is "-7" and fails here in the same way as below.
            if (!long.TryParse(b, System.Globalization.NumberStyles.None, null, out var suffix)) return default;
            if (suffix == 0 || length == 0) return (false, true, 0, 0);
            // With length 1000, "-200" gives 800 to 999, and "-5000" is clamped to 0 to 999.
            long s = Math.Max(0, length - suffix);
            return (true, false, s, length - 1);
        }
        if (!long.TryParse(a, System.Globalization.NumberStyles.None, null, out var start)) return default;
        long end = length - 1;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, System.Globalization.NumberStyles.None, null, out end)) return default;
            // This test comes before clamping. With length 1000, "2000-1500" is bad syntax and
            // ignored, while "2000-3000" passes and becomes unsatisfiable below.
            if (end < start) return default;
            // With length 1000, "900-2000" becomes 900 to 999. An open "900-" keeps the preset
            // last byte.
            end = Math.Min(end, length - 1);
        }
        // An empty file has no valid start, so even "0-" ends here. An accepted range therefore
        // holds at least one byte.
        if (start >= length) return (false, true, 0, 0);
        return (true, false, start, end);
    }

    static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".lua" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    internal static async Task Plain(HttpContext ctx, int status, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        // HEAD still announces the length of the text but must not carry it.
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(bytes);
    }
}

using System.Collections.Concurrent;
using System.Security.Cryptography;
using Corvane.Formats;
using Corvane.Net;
using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// Files fetched out of one pack with one range request: the files lie close together in the pack (small gaps
/// are read through), and each is written to its own staging file and checked by its MD5 as its bytes pass.
/// </summary>
internal sealed class PackRun
{
    public sealed class Member
    {
        public FileVersion File;
        public PackedEntry Entry;
        public string Target;
    }

    /// <summary>Gaps up to this size between two wanted files are fetched and dropped rather than split.</summary>
    public const long MaxGap = 64 << 10;

    public string Pack;
    public long Start;
    public long End; // exclusive
    public readonly List<Member> Members = new();

    public string RangeHeader => $"bytes={Start}-{End - 1}";

    /// <summary>
    /// Lays the wanted files out in runs: by pack and offset, joined while the gap is small. The bytes are shared
    /// out so that there are about as many runs as transfer slots: a run more than slots waits a round trip for a
    /// free one, a run fewer leaves a slot idle.
    /// </summary>
    public static List<PackRun> Plan(IEnumerable<Member> members, int slots)
    {
        var packs = members.GroupBy(m => m.Entry.Pack, StringComparer.Ordinal)
            .Select(g => (Pack: g.Key, Members: g.OrderBy(m => m.Entry.Offset).ToList(), Bytes: g.Sum(m => m.Entry.Size)))
            .ToList();
        var pieces = Pieces(packs.Select(p => p.Bytes).ToArray(), Math.Max(1, slots));
        var runs = new List<PackRun>();
        for (int i = 0; i < packs.Count; i++)
        {
            var (pack, wanted, bytes) = packs[i];
            long share = (bytes + pieces[i] - 1) / pieces[i];
            PackRun run = null;
            foreach (var m in wanted)
            {
                long end = m.Entry.Offset + m.Entry.Size;
                if (run != null && m.Entry.Offset >= run.End && m.Entry.Offset - run.End <= MaxGap && run.Bytes < share)
                {
                    run.End = end;
                    run.Bytes += m.Entry.Size;
                    run.Members.Add(m);
                    continue;
                }
                run = new PackRun { Pack = pack, Start = m.Entry.Offset, End = end, Bytes = m.Entry.Size };
                run.Members.Add(m);
                runs.Add(run);
            }
        }
        return runs;
    }

    /// <summary>A run is at least this big (smaller ones are not worth a request) and at most this big.</summary>
    public const long MinRun = 256 << 10, MaxRun = 16 << 20;

    // The wanted bytes of this run (its gaps not counted).
    private long Bytes;

    /// <summary>How many runs each pack's wanted bytes are cut into: every pack at least one, the slots shared out by size.</summary>
    internal static int[] Pieces(long[] bytes, int slots)
    {
        var k = bytes.Select(b => (int)Math.Max(1, (b + MaxRun - 1) / MaxRun)).ToArray();
        for (int left = slots - k.Sum(); left > 0; left--)
        {
            // The next slot goes to the pack whose runs are biggest, as long as they stay above the least.
            int best = -1;
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] / (k[i] + 1) >= MinRun && (best < 0 || bytes[i] * k[best] > bytes[best] * k[i])) best = i;
            if (best < 0) break;
            k[best]++;
        }
        return k;
    }

    /// <summary>The body of the run's range; verified files arrive in <see cref="Results"/> on the transfer's thread.</summary>
    public sealed class Sink : DownloadHandlerScript
    {
        private readonly PackRun _run;
        private readonly bool _holdBack;

        public readonly ConcurrentQueue<(Member Member, string Error)> Results = new();

        public Sink(PackRun run, bool holdBack)
        {
            _run = run;
            _holdBack = holdBack;
        }

        protected override Stream OpenBody(long? contentLength)
        {
            if (responseCode is < 200 or >= 300) return Stream.Null;
            // A server that ignores the range sends the whole pack: given up at once, the files come whole instead.
            var range = responseHeaders.TryGetValue("Content-Range", out var r) ? r : "";
            if (responseCode != 206 || !range.StartsWith($"bytes {_run.Start}-{_run.End - 1}/", StringComparison.Ordinal))
                throw new IOException($"the server did not answer the range {_run.RangeHeader} (status {responseCode}, \"{range}\")");
            return new Body(this);
        }

        private sealed class Body : Stream
        {
            private readonly Sink _sink;
            private long _pos;
            private int _next;
            private FileStream _file;
            // One digest for the run's files in turn: taking the hash resets it for the next.
            private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            private readonly HashSet<string> _dirs = new(StringComparer.Ordinal);

            public Body(Sink sink)
            {
                _sink = sink;
                _pos = sink._run.Start;
            }

            private Member Current => _next < _sink._run.Members.Count ? _sink._run.Members[_next] : null;

            public override void Write(ReadOnlySpan<byte> data)
            {
                while (data.Length > 0 && Current is { } m)
                {
                    long begin = m.Entry.Offset, end = begin + m.Entry.Size;
                    if (_pos < begin)
                    {
                        int skip = (int)Math.Min(begin - _pos, data.Length);
                        _pos += skip;
                        data = data[skip..];
                        continue;
                    }
                    if (_file == null)
                    {
                        var staging = m.Target + DownloadTask.StagingSuffix;
                        var dir = Path.GetDirectoryName(staging)!;
                        // Neighbours share their folder: it is made once per run, not once per file.
                        if (_dirs.Add(dir)) Directory.CreateDirectory(dir);
                        // Unbuffered: the body arrives in chunks already, and thousands of small files need no buffer each.
                        _file = new FileStream(staging, FileMode.Create, FileAccess.Write, FileShare.Read, 0);
                    }
                    int n = (int)Math.Min(end - _pos, data.Length);
                    _file.Write(data[..n]);
                    _md5.AppendData(data[..n]);
                    _pos += n;
                    data = data[n..];
                    if (_pos == end) FinishCurrent();
                }
            }

            private void FinishCurrent()
            {
                var m = Current;
                _next++;
                string error = null;
                var staging = m.Target + DownloadTask.StagingSuffix;
                var digest = Convert.ToHexStringLower(_md5.GetHashAndReset());
                try
                {
                    _file.Dispose();
                    if (!FileVersionList.SameDigest(digest, m.File.MD5)) error = "md5 not match";
                    else if (!_sink._holdBack) File.Move(staging, m.Target, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                }
                finally
                {
                    _file = null;
                }
                if (error != null) DownloadTask.TryDelete(staging);
                _sink.Results.Enqueue((m, error));
            }

            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
            {
                Write(buffer.Span);
                return ValueTask.CompletedTask;
            }

            public override void Flush() { }
            public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => _pos;
            public override long Position { get => _pos; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                // A file cut off by the end of the transfer is no result; its staging copy goes.
                if (disposing && _file != null)
                {
                    var staging = _file.Name;
                    _file.Dispose();
                    _file = null;
                    DownloadTask.TryDelete(staging);
                }
                if (disposing) _md5.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}

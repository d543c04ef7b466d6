using System.Security.Cryptography;
using ZstdSharp.Unsafe;
using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// Applies a zstd patch while it arrives: the compressed body is decoded against the earlier file (held pinned in
/// memory) straight into the staging file, and the digests of the patch and of the result are computed on the way.
/// A result longer than the list says ends the transfer at once.
/// </summary>
internal sealed unsafe class PatchSink : DownloadHandlerScript
{
    private const int WindowLogMax = 31;

    private readonly string _path;
    private readonly byte[] _base;
    private readonly long _expected;

    /// <summary>MD5 of the patch bytes, once the body is complete.</summary>
    public string PatchMD5 { get; private set; }

    /// <summary>MD5 of the written result, once the body is complete and its frame was whole.</summary>
    public string ResultMD5 { get; private set; }

    public long Written => _stream?.Written ?? 0;

    private Body _stream;

    /// <param name="baseBytes">the earlier file, allocated pinned</param>
    public PatchSink(string stagingPath, byte[] baseBytes, long expectedSize)
    {
        _path = stagingPath;
        _base = baseBytes;
        _expected = expectedSize;
    }

    protected override Stream OpenBody(long? contentLength)
    {
        if (responseCode != 200) return Stream.Null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return _stream = new Body(this);
    }

    protected override void Complete(Stream body)
    {
        if (body is Body b)
        {
            var (patch, result) = b.Finish();
            PatchMD5 = patch;
            ResultMD5 = result;
        }
        body.Dispose();
    }

    private sealed class Body : Stream
    {
        private readonly PatchSink _owner;
        private readonly FileStream _file;
        private readonly IncrementalHash _in = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly IncrementalHash _out = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly byte[] _buffer = GC.AllocateUninitializedArray<byte>(1 << 17, pinned: true);
        private ZSTD_DCtx_s* _dctx;
        private nuint _last = 1;
        public long Written;

        public Body(PatchSink owner)
        {
            _owner = owner;
            _file = new FileStream(owner._path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            _dctx = Methods.ZSTD_createDCtx();
            if (_dctx == null) throw new OutOfMemoryException("zstd: no decompression context");
            Check(Methods.ZSTD_DCtx_setParameter(_dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogMax));
            // The base array is pinned for its life, so the prefix pointer stays valid after this block.
            fixed (byte* b = owner._base)
                Check(Methods.ZSTD_DCtx_refPrefix(_dctx, b, (nuint)owner._base.Length));
        }

        public override void Write(ReadOnlySpan<byte> input)
        {
            _in.AppendData(input);
            fixed (byte* src = input)
            fixed (byte* dst = _buffer)
            {
                var inBuf = new ZSTD_inBuffer_s { src = src, size = (nuint)input.Length, pos = 0 };
                while (true)
                {
                    var outBuf = new ZSTD_outBuffer_s { dst = dst, size = (nuint)_buffer.Length, pos = 0 };
                    _last = Check(Methods.ZSTD_decompressStream(_dctx, &outBuf, &inBuf));
                    int n = (int)outBuf.pos;
                    if (n > 0)
                    {
                        Written += n;
                        if (Written > _owner._expected) throw new InvalidDataException("the patch gives more bytes than the file has");
                        _file.Write(_buffer, 0, n);
                        _out.AppendData(_buffer, 0, n);
                    }
                    // Done with this input once it is consumed and the output buffer was not filled up.
                    if (inBuf.pos == inBuf.size && outBuf.pos < outBuf.size) break;
                }
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public (string Patch, string Result) Finish()
        {
            _file.Flush();
            var patch = Convert.ToHexStringLower(_in.GetHashAndReset());
            // A frame cut short decodes without error as far as it goes: only a finished frame is a result.
            var result = _last == 0 ? Convert.ToHexStringLower(_out.GetHashAndReset()) : null;
            return (patch, result);
        }

        private static nuint Check(nuint code) =>
            Methods.ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + new string(Methods.ZSTD_getErrorName(code))) : code;

        public override void Flush() => _file.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => _file.FlushAsync(cancellationToken);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (_dctx != null)
            {
                Methods.ZSTD_freeDCtx(_dctx);
                _dctx = null;
            }
            if (disposing)
            {
                _file.Dispose();
                _in.Dispose();
                _out.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

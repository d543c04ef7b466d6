using ZstdSharp.Unsafe;

namespace Corvane.Tools;

/// <summary>
/// Binary patches in zstd's patch mode: the earlier file is the prefix the new one is compressed against, with a
/// window that covers both and long-distance matching, as `zstd --patch-from` does; `zstd -d --patch-from=OLD`
/// applies them.
/// </summary>
public static unsafe class PatchMaker
{
    /// <summary>zstd's own default level, which `zstd --patch-from` uses.</summary>
    public const int DefaultLevel = 3;

    private const int WindowLogMin = 10, WindowLogMax = 31;

    private const int Chunk = 128 << 10;

    /// <summary>The window log a patch between files of these sizes needs (the decompressor must allow it).</summary>
    public static int WindowLog(long baseSize, long size)
    {
        long max = Math.Max(Math.Max(baseSize, size), 1);
        int log = 64 - (int)ulong.LeadingZeroCount((ulong)max) + 1;
        return Math.Clamp(log, WindowLogMin, WindowLogMax);
    }

    public static byte[] Make(byte[] from, byte[] to, int level = DefaultLevel)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var cctx = Methods.ZSTD_createCCtx();
        if (cctx == null) throw new OutOfMemoryException("zstd: no compression context");
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            // The level's parameters for this size and prefix, set outright as the CLI does.
            var p = Methods.ZSTD_getCParams(level, (ulong)to.Length, (nuint)from.Length);
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_chainLog, (int)p.chainLog));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_hashLog, (int)p.hashLog));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_searchLog, (int)p.searchLog));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_minMatch, (int)p.minMatch));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_targetLength, (int)p.targetLength));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_strategy, (int)p.strategy));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(from.Length, to.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(cctx, (ulong)to.Length));
            var dst = new byte[(long)Methods.ZSTD_compressBound((nuint)to.Length)];
            fixed (byte* f = from)
            fixed (byte* t = to)
            fixed (byte* d = dst)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, f, (nuint)from.Length));
                // Fed a block at a time as the CLI does: in one call the library matches against the prefix less
                // well, and patches come out several times bigger.
                var output = new ZSTD_outBuffer_s { dst = d, size = (nuint)dst.Length };
                int offset = 0;
                do
                {
                    int n = Math.Min(Chunk, to.Length - offset);
                    var input = new ZSTD_inBuffer_s { src = t + offset, size = (nuint)n };
                    bool last = offset + n == to.Length;
                    var end = last ? ZSTD_EndDirective.ZSTD_e_end : ZSTD_EndDirective.ZSTD_e_continue;
                    nuint left;
                    do left = Check(Methods.ZSTD_compressStream2(cctx, &output, &input, end));
                    while (last ? left != 0 : input.pos < input.size);
                    offset += n;
                }
                while (offset < to.Length);
                Array.Resize(ref dst, (int)output.pos);
                return dst;
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>Applies a patch in memory (the client streams instead); for checks at publish time.</summary>
    public static byte[] Apply(byte[] from, byte[] patch, long size)
    {
        var dctx = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogMax));
            var dst = new byte[size];
            fixed (byte* f = from)
            fixed (byte* p = patch)
            fixed (byte* d = dst)
            {
                Check(Methods.ZSTD_DCtx_refPrefix(dctx, f, (nuint)from.Length));
                var n = Check(Methods.ZSTD_decompressDCtx(dctx, d, (nuint)dst.Length, p, (nuint)patch.Length));
                if ((long)n != size) throw new PackException($"patch gives {n} bytes, not {size}");
                return dst;
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    private static nuint Check(nuint code)
    {
        if (Methods.ZSTD_isError(code))
            throw new PackException("zstd: " + new string(Methods.ZSTD_getErrorName(code)));
        return code;
    }
}

using Corvane.Formats;

namespace Corvane.Utilities;

/// <summary>
/// Byte transformations shared by the client and the packer (the format lives in <see cref="BundleFile"/>): the
/// reversible archive dressing (escape/strip) and the name-derived filler that precedes every bundle's data.
/// </summary>
public static partial class Util
{
    /// <summary>The dressed form of <paramref name="data"/>; empty when there is nothing to dress.</summary>
    public static byte[] escape(byte[] data) => BundleFile.Dress(data);

    /// <summary>The plain bytes of dressed data; empty when <paramref name="data"/> is not dressed.</summary>
    public static byte[] strip(byte[] data) => BundleFile.Undress(data);

    /// <summary>Dresses the bytes; returns the input itself when the transformation yields nothing.</summary>
    public static byte[] Escape(byte[] data) => BundleFile.Escape(data);

    /// <summary>Undresses the bytes (a packed Lua archive back to its zip); returns the input itself when it is not dressed.</summary>
    public static byte[] Strip(byte[] data) => BundleFile.Strip(data);

    /// <summary>32-bit FNV-1a over the bytes followed by a final avalanche mix.</summary>
    public static int ComputeHash(byte[] bytes) => BundleFile.ComputeHash(bytes);

    /// <summary>The filler bytes that precede the data of the bundle file <paramref name="name"/>.</summary>
    public static byte[] NameBytes(string name) => BundleFile.NameBytes(name);

    /// <summary>Where the bundle data begins in the bundle file <paramref name="name"/>.</summary>
    public static ulong Offset(string name) => BundleFile.Offset(name);
}

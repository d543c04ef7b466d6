using System.Text;
using Engine.Core;

namespace Engine.Content;

/// <summary>Text or raw bytes from a bundle (configuration, scripts, tables).</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;
    private string _text;

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    public TextAsset(byte[] bytes) => _bytes = bytes ?? Array.Empty<byte>();

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeText(_bytes);

    /// <summary>A copy of the raw bytes, so callers cannot change the asset.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    public long dataSize => _bytes.LongLength;

    /// <summary>The raw bytes without copying; callers must not modify them.</summary>
    public ReadOnlySpan<byte> Span => _bytes;

    private static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        _destroyed = true;
        _bytes = Array.Empty<byte>();
        _text = "";
    }
}

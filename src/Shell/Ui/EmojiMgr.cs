using System.Globalization;
using Corvane.Session;
using Engine.UI;

namespace Corvane.Ui;

/// <summary>
/// The emoji of rich text and text inputs: code point → the package item that draws it. Lua hands
/// <see cref="GetEmoji"/> to its text fields. The restart empties it (<see cref="ClearAll"/>).
/// </summary>
public class EmojiMgr
{
    // One table for the process; its entries are the per-run part, cleared by every restart.
    public static EmojiMgr getInstance() => ClientSession.Kept.Get<EmojiMgr>();

    private readonly Dictionary<uint, Emoji> _emoji = new();

    public Dictionary<uint, Emoji> GetEmoji() => _emoji;

    /// <summary>
    /// Adds the emoji of <paramref name="codePoint"/>: the item named by the code point in lower-case hexadecimal in
    /// the package (<paramref name="resName"/> is not used). A missing item adds nothing; a code point already present
    /// is an error.
    /// </summary>
    public void AddEmoji(uint codePoint, string packageName, string resName)
    {
        var url = UIPackage.GetItemURL(packageName, codePoint.ToString("x", CultureInfo.InvariantCulture));
        if (url == null) return;
        if (_emoji.ContainsKey(codePoint)) throw new ArgumentException($"emoji {codePoint:x} is already added");
        _emoji.Add(codePoint, new Emoji(url));
    }

    /// <summary>Replaces the input's selection with the character of the hexadecimal code point.</summary>
    public void TextInputAddEmoji(GTextInput input, string hex)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.ReplaceSelection(GetEmojiByResName(hex));
    }

    /// <summary>The character whose code point is the hexadecimal text (a surrogate pair above U+FFFF).</summary>
    public string GetEmojiByResName(string hex)
    {
        if (!int.TryParse(hex?.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp) || !System.Text.Rune.IsValid(cp))
            throw new ArgumentException($"'{hex}' is not the hexadecimal code point of a character", nameof(hex));
        return char.ConvertFromUtf32(cp);
    }

    /// <summary>The code point of the text's first character in lower-case hexadecimal ("" for no text).</summary>
    public string EmojiTo16String(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var r = System.Text.Rune.GetRuneAt(text, 0);
        return r.Value.ToString("x", CultureInfo.InvariantCulture);
    }

    public void ClearAll() => _emoji.Clear();
}

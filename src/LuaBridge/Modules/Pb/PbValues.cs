/*
 * Converts 64-bit integers, floating-point numbers and escaped byte strings between their text
 * forms and raw values, and classifies protobuf field types by sign and width. FormatInt64 and
 * TryParseInteger mirror each other: the "#" text one writes is text the other reads, with the
 * sign after the "#" and before any "0x". The methods hold no state and need no order of calls.
 * The two parsers report bad text by returning false instead of throwing.
 */
using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corvane.LuaBridge.Modules.Pb;

/// <summary>Text forms of integers and descriptor defaults.</summary>
internal static class PbValues
{
    /// <summary>
    /// 64-bit values outside what a 32-bit field could hold are shown as "#digits" or "#0xHEX"
    /// in the string modes, so that Lua code never sees a rounded number.
    /// </summary>
    public static string FormatInt64(long v, bool unsigned, PbInt64Mode mode)
    {
        bool neg = !unsigned && v < 0;
        // Adding 1 before negating keeps long.MinValue in range: -(v + 1) is long.MaxValue, and
        // the final + 1 in ulong gives 9223372036854775808. For v = -5 the steps are -4, 4, 5, so
        // hex mode returns "#-0x5".
        ulong mag = neg ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        string digits = mode == PbInt64Mode.HexString ? "0x" + mag.ToString("X", CultureInfo.InvariantCulture)
                                                       : mag.ToString(CultureInfo.InvariantCulture);
        return "#" + (neg ? "-" : "") + digits;
    }

    /// <summary>
    /// The signed range runs from int.MinValue up to uint.MaxValue, not int.MaxValue, so a signed
    /// 4294967295 still counts as fitting and 4294967296 does not. An unsigned value whose top bit
    /// is set arrives as a negative long and needs the cast to compare as large.
    /// </summary>
    public static bool NeedsText(long v, bool unsigned) =>
        unsigned ? (ulong)v > uint.MaxValue : v < int.MinValue || v > uint.MaxValue;

    /// <summary>Parses "123", "-5", "#123", "0x1F", "#-0x1F"; the result carries the two's complement bits.</summary>
    public static bool TryParseInteger(string s, out long value)
    {
        value = 0;
        if (s == null) return false;
        s = s.Trim();
        // The prefixes come off in a fixed order, "#", then one sign, then "0x". "#-5" therefore
        // parses, while "-#5" fails because "#" is not a digit.
        if (s.StartsWith('#')) s = s.Substring(1);
        bool neg = false;
        if (s.StartsWith('-')) { neg = true; s = s.Substring(1); }
        else if (s.StartsWith('+')) s = s.Substring(1);
        ulong mag;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out mag)) return false;
        }
        else if (s.Length == 0 || !char.IsAsciiDigit(s[0]) ||
                 !ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out mag))
        {
            return false;
        }
        if (neg)
        {
            // A negative magnitude may reach 2^63, one more than long.MaxValue, so that
            // long.MinValue parses. The subtraction wraps in ulong: mag 5 becomes 2^64 - 5, whose
            // bits are -5 as a long.
            if (mag > (ulong)long.MaxValue + 1) return false;
            value = (long)(0 - mag);
        }
        else value = (long)mag;
        return true;
    }

    public static bool TryParseDouble(string s, out double d)
    {
        s = s?.Trim();
        // Short spellings such as "inf" are matched here because double.TryParse does not know
        // them. A null string matches no case and then fails in TryParse, giving false.
        switch (s)
        {
            case "inf": case "+inf": case "infinity": d = double.PositiveInfinity; return true;
            case "-inf": case "-infinity": d = double.NegativeInfinity; return true;
            case "nan": case "-nan": d = double.NaN; return true;
        }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>Undoes the C escaping in which descriptors carry bytes defaults.</summary>
    public static byte[] CUnescape(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A backslash at the very end has nothing to escape and is kept as a literal byte.
            if (c != '\\' || i + 1 >= s.Length)
            {
                if (c < 0x80) o.Add((byte)c);
                else o.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            char e = s[++i];
            switch (e)
            {
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                {
                    int v = 0, n = 0;
                    while (n < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); n++; }
                    o.Add((byte)v);
                    break;
                }
                default:
                    if (e >= '0' && e <= '7')
                    {
                        int v = e - '0', n = 1;
                        // Takes up to three octal digits in total, the first already being in v.
                        // For \303 v goes 3, 24, 195, which is the byte 0xC3; a following digit
                        // would be ordinary text.
                        while (n < 3 && i + 1 < s.Length && s[i + 1] >= '0' && s[i + 1] <= '7') { v = v * 8 + (s[++i] - '0'); n++; }
                        o.Add((byte)v);
                    }
                    else o.Add((byte)e);
                    break;
            }
        }
        return o.ToArray();
    }

    public static bool IsSigned(FieldType t) => t is FieldType.Int32 or FieldType.Int64 or FieldType.Sint32
        or FieldType.Sint64 or FieldType.Sfixed32 or FieldType.Sfixed64;

    public static bool Is64(FieldType t) => t is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64
        or FieldType.Fixed64 or FieldType.Sfixed64;
}

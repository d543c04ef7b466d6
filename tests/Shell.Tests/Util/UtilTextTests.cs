/*
 * Checks the text, number, random and clock helpers of Util by calling them directly with literal
 * inputs. The alias U is needed because inside the namespace Shell.Tests.Util the plain name Util
 * binds to that namespace, not to the class. The tests share no mutable state, so they can run in
 * any order.
 */
using U = Corvane.Utilities.Util;
using Corvane.Utilities;

namespace Shell.Tests.Util;

public sealed class UtilTextTests
{
    /// <summary>
    /// Chinese characters and full-width punctuation count two bytes, ASCII one: "a中b" is 1 + 2 + 1
    /// = 4. The euro sign counts one, as in Windows code page 936; GB18030 would give two.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 3)]
    [InlineData("中文", 4)]
    [InlineData("a中b", 4)]
    [InlineData("，。！", 6)]
    [InlineData("€", 1)]
    public void GetGBLength_counts_gbk_bytes(string text, int length) => Assert.Equal(length, U.GetGBLength(text));

    /// <summary>
    /// The limit is in GBK bytes, not characters: "a中文" at 3 keeps 1 + 2 bytes. A zero or negative
    /// limit gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("中文名字", 4, "中文")]
    [InlineData("a中文", 3, "a中")]
    [InlineData("中文", 10, "中文")]
    [InlineData("中文", 4, "中文")]
    [InlineData("中文", 0, "")]
    [InlineData("中文", -2, "")]
    [InlineData("", 5, "")]
    public void GetStringByLimit_keeps_the_longest_prefix_within_the_limit(string text, int limit, string expected) =>
        Assert.Equal(expected, U.GetStringByLimit(text, limit));

    [Theory]
    [InlineData("中文", 3, "中")]
    [InlineData("a中", 2, "a")]
    public void A_character_cut_in_half_becomes_one_replacement_character(string text, int limit, string kept)
    {
        // For "中文" at 3, the third byte is only the first half of 文, so the result is 中 plus one
        // replacement character, length 2.
        var result = U.GetStringByLimit(text, limit);
        Assert.Equal(kept.Length + 1, result.Length);
        Assert.StartsWith(kept, result);
        Assert.DoesNotContain(text[kept.Length], result);
    }

    /// <summary>
    /// Emoji are surrogate pairs, so both halves must go. Accented letters and tabs are dropped
    /// too, while CR, LF and plain spaces stay.
    /// </summary>
    [Theory]
    [InlineData("hello, world!", "hello, world!")]
    [InlineData("玩家名字，。：【】", "玩家名字，。：【】")]
    [InlineData("ａｂｃ１２３", "ａｂｃ１２３")]
    [InlineData("ひらがなカタカナ", "ひらがなカタカナ")]
    [InlineData("한국어", "")]
    [InlineData("a😀b🎉c", "abc")]
    [InlineData("café Ñandú", "caf and")]
    [InlineData("Привет مرحبا สวัสดี", "  ")]
    [InlineData("tab\there\r\nline", "tabhere\r\nline")]
    [InlineData("“quote” … • € ©½", "“quote” … • € ©½")]
    [InlineData("", "")]
    public void ClearEmoji_keeps_only_the_allowed_set(string text, string expected) => Assert.Equal(expected, U.ClearEmoji(text));

    [Theory]
    [InlineData("item_1001", "1001")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string text, string uid) => Assert.Equal(uid, U.Uid(text));

    /// <summary>
    /// 2.5 gives 2 and 3.5 gives 4: ties go to the even neighbour, where a cast would give 2 and 3.
    /// </summary>
    public static TheoryData<object, int, long> IntCases() => new()
    {
        { 42, 42, 42L },
        { 3.0, 3, 3L },
        { 2.5, 2, 2L },
        { 3.5, 4, 4L },
        { "17", 17, 17L },
        { -7L, -7, -7L },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_and_Long_convert(object value, int i, long l)
    {
        Assert.Equal(i, U.Int(value));
        Assert.Equal(l, U.Long(value));
    }

    [Fact]
    public void Long_holds_values_beyond_32_bits()
    {
        // The L matters: an int shift by 40 would shift by 8 and give 256.
        Assert.Equal(1L << 40, U.Long(1099511627776.0));
        Assert.Throws<OverflowException>(() => U.Int(1099511627776.0));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties.
    /// </summary>
    [Theory]
    [InlineData(1.234, 1.23f)]
    [InlineData(1.236, 1.24f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(-2.5, -2.5f)]
    [InlineData(7, 7f)]
    public void Float_rounds_to_two_decimals_ties_to_even(object value, float expected) => Assert.Equal(expected, U.Float(value));

    [Fact]
    public void Random_stays_in_its_range()
    {
        // The integer upper bound is exclusive; 2000 draws make missing one of three values
        // practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => U.Random(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        for (int i = 0; i < 2000; i++)
        {
            var f = U.Random(-1.5f, 2.5f);
            Assert.InRange(f, -1.5f, 2.5f);
        }
        Assert.Equal(4f, U.Random(4f, 4f));
    }

    [Fact]
    public void Clocks_count_from_the_unix_epoch()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var time = U.GetTime();
        var now = U.GetNowMS();
        var seconds = U.GetTimestamp();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(time, before, after);
        // The extra 1 leaves room for a clock that rounds up.
        Assert.InRange(now, before, after + 1);
        Assert.InRange(seconds, before / 1000, after / 1000 + 1);
    }
}

/*
 * Pins how Version reads, prints and orders version texts, and which file each of its two static
 * readers uses. Parsing keeps the trimmed text in String but stores the first three dot-separated
 * parts as numbers, and comparison looks at the numbers alone. VersionTests needs no engine.
 * VersionFileTests writes real version.txt files and sets a static switch, so it runs in the
 * Engine collection.
 */
using Shell.Tests.Diagnostics;
using Version = Corvane.Patch.Version;
using Corvane.Net;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Startup;

namespace Shell.Tests.Gate;

public sealed class VersionTests
{
    /// <summary>
    /// A missing or empty part counts as 0, so "1..3" gives 1, 0, 3, and a fourth part is ignored.
    /// Leading zeros, a plus sign and spaces around a part are accepted, while a leading byte order
    /// mark is removed from the text.
    /// </summary>
    [Theory]
    [InlineData(null, "0.0.0", 0, 0, 0)]
    [InlineData("", "0.0.0", 0, 0, 0)]
    [InlineData(" \n", "0.0.0", 0, 0, 0)]
    [InlineData("1.2.30", "1.2.30", 1, 2, 30)]
    [InlineData("2.0.0\n", "2.0.0", 2, 0, 0)]
    [InlineData(" 3.4.5\r\n", "3.4.5", 3, 4, 5)]
    [InlineData("\uFEFF1.0.7", "1.0.7", 1, 0, 7)]
    [InlineData("1..3", "1..3", 1, 0, 3)]
    [InlineData("1.2.3.4", "1.2.3.4", 1, 2, 3)]
    [InlineData("01.+2. 3 ", "01.+2. 3", 1, 2, 3)]
    [InlineData("1.2", "1.2", 1, 2, 0)]
    [InlineData("7", "7", 7, 0, 0)]
    [InlineData("-1.0.0", "-1.0.0", -1, 0, 0)]
    public void Parses_three_decimal_parts(string text, string str, int main, int sub, int fix)
    {
        var v = new Version(text);
        Assert.Equal(str, v.String);
        Assert.Equal((main, sub, fix), (v.Main, v.Sub, v.Fix));
        Assert.Equal(str, v.ToString());
    }

    /// <summary>
    /// The last row has only digits but exceeds the int limit of 2147483647; it too must surface as
    /// a FormatException, not as an overflow.
    /// </summary>
    [Theory]
    [InlineData("1.x.3", "\"x\"")]
    [InlineData("1.2.3a", "\"3a\"")]
    [InlineData("v1.2.3", "\"v1\"")]
    [InlineData("1.2.99999999999", "\"99999999999\"")]
    public void A_part_that_is_not_a_number_is_a_format_error_naming_it(string text, string part)
    {
        var e = Assert.Throws<FormatException>(() => new Version(text));
        Assert.Contains(part, e.Message);
        Assert.Contains(text, e.Message);
    }

    /// <summary>
    /// Parts compare as numbers: 1.2.4 is below 1.2.10, though as text it would sort above. The
    /// rows with sign 0 pair different texts that have equal numbers.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.99", 1)]
    [InlineData("2.0.0", "1.99.99", 1)]
    [InlineData("1.2.4", "1.2.10", -1)]
    [InlineData("1.2.3", "01.2.3", 0)]
    [InlineData("1.2.3.4", "1.2.3", 0)]
    [InlineData("", "0.0.0", 0)]
    [InlineData("0.0.1", "", 1)]
    public void Orders_by_main_sub_fix_as_numbers(string a, string b, int sign)
    {
        var x = new Version(a);
        var y = new Version(b);
        Assert.Equal(sign > 0, x > y);
        Assert.Equal(sign < 0, x < y);
        Assert.Equal(sign == 0, x == y);
        Assert.Equal(sign != 0, x != y);
        Assert.Equal(sign >= 0, x >= y);
        Assert.Equal(sign <= 0, x <= y);
        Assert.Equal(sign == 0, x.Equals(y));
        Assert.Equal(Math.Sign(sign), Math.Sign(x.CompareTo(y)));
        // Equal versions can differ in String, as "1.2.3" and "01.2.3" do, so the hash must not
        // use the text, or lookups in a dictionary would miss.
        if (sign == 0) Assert.Equal(x.GetHashCode(), y.GetHashCode());
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("0.0.0", true)]
    [InlineData("0.0.1", false)]
    public void IsZero(string text, bool zero) => Assert.Equal(zero, new Version(text).isZero());

    [Fact]
    public void Default_is_zero_and_null_orders_below()
    {
        var v = new Version();
        Assert.Equal("0.0.0", v.String);
        Assert.True(v.isZero());
        Assert.True(v > null);
        // This calls Version's own operator, which has to cope with null on either side without
        // reading its parts.
        Assert.False(v == null);
        Assert.True((Version)null == null);
    }
}

[Collection("Engine")]
public sealed class VersionFileTests : IDisposable
{
    private readonly LogWorld _w = new();

    public VersionFileTests() => ClientSession.EndProcess();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(true, "1.4.0")]
    [InlineData(false, "1.2.3")] // downloaded files not in use: the package's version is the one running
    public void Local_version_follows_the_search_strategy_and_in_app_reads_the_package(bool useDocFiles, string local)
    {
        // The two files hold different versions, so the result tells which one was read.
        _w.Package("version.txt", "1.2.3\n");
        File.WriteAllText(Path.Combine(_w.DataDir, "version.txt"), "1.4.0");
        KResourceModule.UseDocFiles = useDocFiles;

        Assert.Equal(local, Version.GetLocalVersion().String);
        Assert.Equal("1.2.3", Version.GetInAppVersion().String);
    }

    /// <summary>
    /// An absent version file is a normal state and gives 0.0.0, not an exception.
    /// </summary>
    [Fact]
    public void Missing_version_files_read_as_zero()
    {
        Assert.True(Version.GetLocalVersion().isZero());
        Assert.True(Version.GetInAppVersion().isZero());
    }
}

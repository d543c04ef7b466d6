/*
 * Checks the rules behind the loading screen's texts: size and percent formats, the progress
 * events, the lookup of translated tips and the turning of errors into messages for the player.
 * The tests call the static helpers of HULoading and LoadingTip without opening the screen. Tip
 * and error texts depend on the device language, which is English unless a test sets another;
 * progress events are read back from the shell world's funnel lines.
 */
using Corvane.Loading;

namespace Shell.Tests.Loading;

[Collection("Engine")]
public sealed class LoadingTextTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly Language _lang = new("English");

    public void Dispose()
    {
        _lang.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// The total picks the unit for both numbers, and a total equal to a unit still uses the
    /// smaller one: 1048576 shows as 1024.00K, one byte more as 1.00M. With a total of 1025, the
    /// 512 bytes done become 0.50K.
    /// </summary>
    [Theory]
    [InlineData(0, 1048576, "0.00K/1024.00K")]
    [InlineData(1048576, 1048576, "1024.00K/1024.00K")]
    [InlineData(0, 1048577, "0.00M/1.00M")]
    [InlineData(3670016, 126091264, "3.50M/120.25M")]
    [InlineData(1024, 1024, "1024.00B/1024.00B")]
    [InlineData(512, 1025, "0.50K/1.00K")]
    public void Sizes_switch_unit_only_above_the_unit(long done, long total, string expected) =>
        Assert.Equal(expected, HULoading.formatSize(done, total));

    /// <summary>
    /// Cutting down instead of rounding keeps 0.999 at 99%, so the player does not read 100% before
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(0.457f, "45%")]
    [InlineData(0f, "0%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Percent_is_the_floor(float p, string expected) => Assert.Equal(expected, HULoading.formatPercent(p));

    /// <summary>
    /// A funnel line reads like "custom_loss resource_update_0per 1"; its second word is the event
    /// name.
    /// </summary>
    private string[] ProgressEvents() =>
        _w.Funnel("custom_loss resource_update_").Select(e => e.Split(' ')[1]).ToArray();

    [Fact]
    public void Progress_reports_each_tenth_it_lands_on_once()
    {
        // The caller owns this record of sent tenths, keyed by percent. 0.05 lands on 0 and 0.95
        // on 90; 0.97 lands on 90 again and sends nothing. The tenths jumped over, 10 to 80, are
        // not sent later.
        var reported = new Dictionary<int, bool>();
        HULoading.reportProgress(reported, 0.05f);
        HULoading.reportProgress(reported, 0.95f);
        HULoading.reportProgress(reported, 0.97f);
        Assert.Equal(new[] { "resource_update_0per", "resource_update_90per" }, ProgressEvents());
        Assert.Equal(new[] { 0, 90 }, reported.Keys.OrderBy(k => k));
    }

    [Fact]
    public void Progress_past_the_end_reports_100_unless_it_was_reported()
    {
        var reported = new Dictionary<int, bool>();
        HULoading.reportProgress(reported, 1.2f);
        HULoading.reportProgress(reported, 1.3f);
        Assert.Equal(new[] { "resource_update_100per", "resource_update_100per" }, ProgressEvents());
        Assert.Empty(reported); // not marked: every call past the end sends it again

        _w.Lines.Clear();
        // Exactly 1 sends the 100 event and marks it, so 1.5 stays silent. A value above 1
        // respects the mark but does not set it.
        HULoading.reportProgress(reported, 1f);
        HULoading.reportProgress(reported, 1.5f);
        Assert.Equal(new[] { "resource_update_100per" }, ProgressEvents());
    }

    private const string Table = """
        [ { "id": "a", "cn": "甲", "en": "A", "jp": "エー" },
          { "id": "noen", "cn": "无" },
          { "id": "dup", "en": "first" },
          { "id": "dup", "en": "second" } ]
        """;

    [Theory]
    [InlineData("Japanese", "a", "エー")]
    [InlineData("ChineseSimplified", "a", "甲")]
    [InlineData("Spanish", "a", "A")]        // not a listed language: the "en" column
    [InlineData("Korean", "a", "A")]         // listed, but the row has no "kr" text: its "en" text
    [InlineData("Korean", "noen", "noen")]   // neither: the id
    [InlineData("English", "noen", "noen")]
    [InlineData("English", "dup", "second")] // a later row replaces an earlier one
    [InlineData("English", "进入游戏", "进入游戏")] // not in the table: shown as passed in
    public void Tips_follow_the_language_column_then_english_then_the_id(string language, string id, string expected)
    {
        _lang.Set(language);
        LoadingTip.tips = LoadingTip.Parse(Table);
        Assert.Equal(expected, LoadingTip.GetTip(id));
    }

    /// <summary>
    /// Ids that are looked up in the built-in table; many are the Chinese system text itself,
    /// placeholders such as {0} included, so changing that text in the shell changes the id. A tip
    /// missing from this list gets no translation check.
    /// </summary>
    public static readonly string[] ShellTipIds =
    {
        "login_failed", "Ui_button_confirm2", "disk_memory_not_enough_tip", "检测版本更新", "检测需要转移的文件", "开始文件预转移",
        "开始热更新", "保存版本信息", "下载版本信息文件", "解析版本信息文件", "下载资源文件",
        "重新检测版本信息", "更新应用", "进入游戏", "下载额外资源包", "开始下载资源", "下载中 {0}", "转移中 {0}/{1}", "检测中 {0}",
        "更新", "前往商店更新应用!", "联系客服", "重新登录", "确定", "错误码:{0}", "如有疑问，请联系客服!", "ICP备案查询",
        "storage_read_only_tip", "reminders_unavailable_tip",
    };

    [Fact]
    public void The_built_in_table_translates_every_tip_the_shell_asks_for_in_every_column()
    {
        // Languages can share a column, so the columns are counted without repeats.
        var columns = LoadingTip.languages.Values.Distinct().ToArray();
        Assert.Equal(11, columns.Length);
        foreach (var id in ShellTipIds)
        {
            var texts = new HashSet<string>();
            foreach (var (language, column) in LoadingTip.languages)
            {
                // Switching between lookups without reloading the table works because GetTip goes
                // by the device language at the time of the call.
                _lang.Set(language);
                var text = LoadingTip.GetTip(id);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{id} in {column}");
                texts.Add(text);
            }
            // A missing translation falls back to the English text or the id and so repeats a
            // text. Eight different texts out of eleven columns leave room for a few equal
            // wordings and still expose a row with many gaps.
            Assert.True(texts.Count >= 8, $"{id} has only {texts.Count} distinct translations");
        }
        _lang.Set("English");
        Assert.Equal("Login failed", LoadingTip.GetTip("login_failed"));
        Assert.Equal("init sdk", LoadingTip.GetTip("init sdk"));
    }

    private static readonly string DiskTip = "Not enough storage space on the device. Please free up some space and try again.";

    /// <summary>
    /// An error goes before the text: "ignored" loses to the sharing violation, and "Disk Full"
    /// counts only because its error has no message. The two "Write Failed" rows say nothing about
    /// the disk, so there the code alone must lead to the tip. A message that matches no tip comes
    /// back in lower case.
    /// </summary>
    public static TheoryData<string, Exception, string> ErrorCases() => new()
    {
        { "Disk full while writing", null, DiskTip },
        { "Failed to create file /data/x", null, DiskTip },
        { "Unable to write data", null, DiskTip },
        { "No space left on device : '/data/x'", null, DiskTip },
        { "HTTP/1.1 404 Not Found", null, "http/1.1 404 not found" },
        { null, null, "unknown error check" },
        { "", null, "unknown error check" },              // a failed digest leaves the task's text empty
        { "", new IOException(""), "unknown error check" },
        { null, new IOException("Write Failed", unchecked((int)0x80070070)), DiskTip },
        { null, new IOException("Write Failed", unchecked((int)0x80070027)), DiskTip },
        { "ignored", new IOException("Sharing Violation", unchecked((int)0x80070020)), "sharing violation" },
        { "Disk Full", new IOException(""), DiskTip }, // an error without a message: the text decides
        // a data directory that takes nothing: the player is told the game cannot save, not the path and errno
        { "Read-only file system : '/data/.wf-1.tmp'", null, ReadOnlyTip },
        { null, new IOException("Read-only file system : '/data/.wf-1.tmp'", 30), ReadOnlyTip },
        { null, new UnauthorizedAccessException("Access to the path '/data/.wf-1.tmp' is denied."), ReadOnlyTip },
    };

    private static readonly string ReadOnlyTip = "The game cannot save its data: the storage is read-only. The game runs from its installed files.";

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Error_texts_become_the_disk_tip_by_code_or_by_text(string message, Exception error, string expected) =>
        Assert.Equal(expected, HULoading.CheckErrorMsg(message, error));

    [Fact]
    public void A_real_full_device_is_recognised()
    {
        // Linux's /dev/full opens normally but fails each write for lack of space, so this covers
        // the exception the runtime really throws and not a hand-made one. ThrowsAny also accepts
        // subclasses of IOException.
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            using var fs = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            fs.Write(new byte[4096]);
            // Pushes out whatever the stream still buffers, so that the failure arises inside the
            // lambda.
            fs.Flush();
        });
        Assert.Equal(DiskTip, HULoading.CheckErrorMsg(null, e));
    }
}

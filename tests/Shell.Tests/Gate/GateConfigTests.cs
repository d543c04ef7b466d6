/*
 * Checks how the static GateConfig turns a stage name and a JSON document into gate, hot-update
 * and queue addresses, and how it rotates through backup gates. The constructor packs the shared
 * Config into a new ShellWorld; a test then packs a stage file, which picks the JSON section the
 * getters read. The chosen backup lives both in GateConfig's static fields and in PlayerPrefs, so
 * a test sets the stage first, then rotates or writes the preference, and only then reads
 * addresses. Because that state is shared by the process, the class joins the Engine collection,
 * whose classes xUnit runs one after another.
 */
using Corvane.Gate;
using Corvane.Sdk;
using Engine.Platform;
using Corvane.Update;

namespace Shell.Tests.Gate;

[Collection("Engine")]
public sealed class GateConfigTests : IDisposable
{
    /// <summary>
    /// The sections differ so that each can isolate one rule. production_vn has three gates but
    /// only two hot-update elements, and gaps in the other lists; production has entries of two and
    /// four fields; production_tw has no backups; release has a backup but is not a production
    /// stage. Changing a list length here shifts the results of the rotation tests.
    /// </summary>
    private const string Config = """
    {
      "WindowsHotupdateUrl": "https://win.example",
      "production_vn": {
        "Gate": "https://gate.vn:8443",
        "ExamineGate": "https://examine.vn",
        "Hotupdate": "https://cdn.vn",
        "QueueServer": "https://queue.vn",
        "GameID_Android": "ga", "GameID_iOS": "gi", "TW_GameID": "ta", "TW_GameID_IOS": "ti",
        "BackupGates": ["b0.vn:9000:x", "b1.vn:9001:y", "b2.vn:9002:z"],
        "BackupHotupdates": ["https://cdn-b0.vn", ""],
        "BackupQueueServer": ["https://q-b0.vn", "", "https://q-b2.vn"]
      },
      "production": {
        "Gate": "https://gate.main",
        "BackupGates": ["two.main:1", "four.main:1:x:y"]
      },
      "production_tw": { "Gate": "https://gate.tw" },
      "release": {
        "Gate": "https://gate.release",
        "Hotupdate": "https://cdn.release",
        "BackupGates": ["b0.vn:9000:x"]
      }
    }
    """;

    private readonly ShellWorld _w = new();

    public GateConfigTests() => _w.Package("config.json", Config);

    public void Dispose()
    {
        // The variable belongs to the whole process and would outlive the test that set it;
        // setting null removes it.
        Environment.SetEnvironmentVariable("SHELL_COUNTRY", null);
        _w.Dispose();
    }

    /// <summary>
    /// A null stage means that no stage file exists, which is how the null row below reaches the
    /// fallback name.
    /// </summary>
    private void StageFile(string stage) => _w.Package("stage", stage);

    /// <summary>
    /// Production is recognised inside a longer name, as in "china_production_ly_honor", and
    /// surrounding whitespace is trimmed first. Without a file the stage reads "Develop", which
    /// does not count as dev although "develop" does, so the capital letter matters.
    /// </summary>
    [Theory]
    [InlineData("production_vn", "production_vn", true, false)]
    [InlineData("china_production_ly_honor", "china_production_ly_honor", true, false)]
    [InlineData("china_release_white", "china_release_white", false, false)]
    [InlineData("develop", "develop", false, true)]
    [InlineData(" production\n", "production", true, false)]
    [InlineData(null, "Develop", false, false)]
    public void Stage_comes_from_the_package_and_names_production(string file, string stage, bool production, bool dev)
    {
        StageFile(file);
        Assert.Equal(stage, GateConfig.GetStage());
        Assert.Equal(production, GateConfig.IsProduction());
        Assert.Equal(dev, GateConfig.IsDev());
    }

    [Fact]
    public void Values_of_the_stage_and_of_the_root()
    {
        StageFile("production_vn");
        Assert.Equal("https://gate.vn:8443", GateConfig.GateUrl());
        Assert.Equal("https://cdn.vn", GateConfig.Hot_UpdateUr());
        Assert.Equal(new[] { "ga", "gi", "ta", "ti" },
            new[] { GateConfig.GameID_Android(), GateConfig.GameID_iOS(), GateConfig.TWGameID_Andorid(), GateConfig.TWGameID_IOS() });
        // RawGet reads the root of the document, outside the stage sections, while GetValue looks
        // inside the current one. A key missing there, like WhiteHotupdate, yields an empty string
        // and no exception.
        Assert.Equal("https://win.example", GateConfig.RawGet("WindowsHotupdateUrl"));
        Assert.Equal("", GateConfig.GetValue("WhiteHotupdate"));
        Assert.Equal(3, GateConfig.Hosts().Length);
    }

    /// <summary>
    /// The stage falls back to "Develop", for which Config has no section, so lookups come back
    /// empty and do not throw.
    /// </summary>
    [Fact]
    public void Without_a_stage_file_every_value_is_empty()
    {
        Assert.Equal("", GateConfig.GateUrl());
        Assert.Equal("", GateConfig.Hot_UpdateUr());
        Assert.Empty(GateConfig.Hosts());
    }

    [Fact]
    public void Missing_or_malformed_config_is_an_error()
    {
        StageFile("production_vn");
        // Packing null takes away the file that the constructor packed.
        _w.Package("config.json", null);
        Assert.Throws<FileNotFoundException>(() => GateConfig.LoadFromJson());
        _w.Package("config.json", "{ \"production_vn\": ");
        // ThrowsAny also accepts types derived from JsonException, whereas Throws demands the
        // exact type; a parser may raise a subclass.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => GateConfig.LoadFromJson());
    }

    [Fact]
    public void Rotation_visits_every_backup_then_the_default_gate()
    {
        StageFile("production_vn");
        var urls = new List<string>();
        // Five steps cover one full cycle and its restart: three backups, then the default gate on
        // the fourth call, then the first backup again.
        for (int i = 0; i < 5; i++)
        {
            GateConfig.UseNextHost();
            urls.Add(GateConfig.GateUrl());
        }
        Assert.Equal(new[] { "https://b0.vn:9000", "https://b1.vn:9001", "https://b2.vn:9002", "https://gate.vn:8443", "https://b0.vn:9000" }, urls);
        // The preference keeps the raw three-field entry, not the URL built from it, so it can be
        // matched against BackupGates later.
        Assert.Equal("b0.vn:9000:x", PlayerPrefs.GetString(GateConfig.backupKey));
        Assert.False(GateConfig.BackupExpired());
        // After five rotations each backup is recorded once: the default gate adds nothing and the
        // second visit to b0 adds no duplicate. Sorting keeps the assertion free of the
        // collection's order.
        Assert.Equal(new[] { "b0.vn:9000:x", "b1.vn:9001:y", "b2.vn:9002:z" }, NetPing.used.OrderBy(s => s));
    }

    [Fact]
    public void A_cached_backup_is_used_and_the_rotation_moves_on_from_it()
    {
        StageFile("production_vn");
        PlayerPrefs.SetString(GateConfig.backupKey, "b1.vn:9001:y");

        // No rotation has happened yet, so this address can come only from the stored preference.
        Assert.Equal("https://b1.vn:9001", GateConfig.GateUrl());
        Assert.True(GateConfig.IsUseBackup());
        GateConfig.UseNextHost();
        // The first rotation after a cached choice still yields b1; only the second moves to b2,
        // so a single call would not show any movement.
        Assert.Equal("https://b1.vn:9001", GateConfig.GateUrl());
        GateConfig.UseNextHost();
        Assert.Equal("https://b2.vn:9002", GateConfig.GateUrl());
    }

    /// <summary>
    /// Each row breaks one condition. The release section does list b0, so only its stage rules the
    /// entry out.
    /// </summary>
    [Theory]
    [InlineData("release", "b0.vn:9000:x")] // not a production stage
    [InlineData("production_vn", "gone.vn:1:x")] // no longer configured
    [InlineData("production_tw", "b0.vn:9000:x")] // stage without backups
    public void A_cached_backup_counts_only_in_production_and_while_configured(string stage, string cached)
    {
        StageFile(stage);
        PlayerPrefs.SetString(GateConfig.backupKey, cached);
        Assert.False(GateConfig.IsUseBackup());
        // Comparing with the section's own Gate value lets one assertion serve all three stages.
        Assert.Equal(GateConfig.GetValue("Gate"), GateConfig.GateUrl());
    }

    [Fact]
    public void Outside_production_the_rotation_does_nothing()
    {
        // This section has a usable backup entry, so it is the stage and not an empty list that
        // stops the rotation.
        StageFile("release");
        GateConfig.UseNextHost();
        Assert.False(GateConfig.useBackup);
        Assert.Equal("https://gate.release", GateConfig.GateUrl());
        Assert.Equal("", PlayerPrefs.GetString(GateConfig.backupKey));
    }

    [Fact]
    public void A_stage_without_backups_falls_back_to_the_default_gate()
    {
        StageFile("production_tw");
        // The fields are set directly to stand for a backup left selected earlier; with nothing to
        // rotate to, UseNextHost has to clear both the flag and the host.
        GateConfig.useBackup = true;
        GateConfig.backupGate = "b0.vn:9000:x";
        GateConfig.UseNextHost();
        Assert.False(GateConfig.useBackup);
        Assert.Equal("", GateConfig.GetBackupHost());
        Assert.Equal("https://gate.tw", GateConfig.GateUrl());
    }

    /// <summary>
    /// The URL is built from the first two fields, but the third must be present, even if empty:
    /// "h.example:443:" splits into three fields and passes, "h.example:443" into two and fails.
    /// </summary>
    [Theory]
    [InlineData("h.example:443:x", "https://h.example:443")]
    [InlineData("h.example:443:", "https://h.example:443")]
    [InlineData("h.example:443", "")]
    [InlineData("h.example:443:x:y", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Backup_entries_need_exactly_three_fields(string entry, string url)
    {
        Assert.Equal(url, GateConfig.ParseBackupGate(entry));
    }

    [Theory]
    [InlineData(1)] // "two.main:1"
    [InlineData(2)] // "four.main:1:x:y"
    public void A_backup_entry_of_other_than_three_fields_leaves_the_default_gate(int rotations)
    {
        StageFile("production");
        for (int i = 0; i < rotations; i++) GateConfig.UseNextHost();
        // The backup counts as in use although its entry cannot be parsed; GateUrl then gets an
        // empty string from the parse and falls back to the stage's Gate.
        Assert.True(GateConfig.IsUseBackup());
        Assert.Equal("https://gate.main", GateConfig.GateUrl());
    }

    [Theory]
    [InlineData(0, "https://cdn.vn", "https://queue.vn")]
    [InlineData(1, "https://cdn-b0.vn", "https://q-b0.vn")]
    [InlineData(2, "https://cdn.vn", "")] // empty hot-update element; an empty queue element is passed on
    [InlineData(3, "https://cdn.vn", "https://q-b2.vn")] // no hot-update element
    public void Backup_hot_update_and_queue_addresses_fall_back_to_the_stage(int rotations, string hotUpdate, string queue)
    {
        StageFile("production_vn");
        for (int i = 0; i < rotations; i++) GateConfig.UseNextHost();
        Assert.Equal(hotUpdate, GateConfig.Hot_UpdateUr());
        Assert.Equal(queue, GateConfig.QueueServerUrl());
    }

    [Theory]
    [InlineData(false, 1, "b0.vn", "gate.vn")]
    [InlineData(false, 0, "gate.vn", "gate.vn")]
    [InlineData(true, 1, "examine.vn", "examine.vn")]
    public void Gate_hosts_follow_the_backup_and_the_review_flag(bool examine, int rotations, string host, string defaultHost)
    {
        StageFile("production_vn");
        for (int i = 0; i < rotations; i++) GateConfig.UseNextHost();
        InitSdk.twExamineEnir = examine;
        Assert.Equal(host, GateConfig.GateHost());
        Assert.Equal(defaultHost, GateConfig.DefaultGateHost());
    }

    /// <summary>
    /// The times are worked out when the data is read, before the test runs; a margin of 600
    /// seconds keeps the last row in the future even on a slow run.
    /// </summary>
    public static TheoryData<string, bool> Expiries => new()
    {
        { null, true },
        { "0", true },
        { (DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5).ToString(), true },
        { (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600).ToString(), false },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void Backup_expiry(string stored, bool expired)
    {
        if (stored != null) PlayerPrefs.SetString(GateConfig.backupExpireKey, stored);
        Assert.Equal(expired, GateConfig.BackupExpired());
    }

    [Fact]
    public void Set_backup_stores_the_choice_for_an_hour()
    {
        StageFile("production_vn");
        // Taking the clock before and after the call brackets the stored expiry, so the hour of
        // 3600 seconds can be checked without freezing time.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        GateConfig.SetBackup("b2.vn:9002:z");
        Assert.Equal("https://b2.vn:9002", GateConfig.GateUrl());
        long expiry = long.Parse(PlayerPrefs.GetString(GateConfig.backupExpireKey));
        Assert.InRange(expiry, before + 3600, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600);
    }

    [Fact]
    public void A_malformed_expiry_is_an_error()
    {
        // A missing value means expired, but text that is not a number makes the parse throw
        // instead of being read the same way.
        PlayerPrefs.SetString(GateConfig.backupExpireKey, "soon");
        Assert.Throws<FormatException>(() => GateConfig.BackupExpired());
    }

    [Fact]
    public void Country_is_asked_of_the_device_once_and_then_read_from_the_preferences()
    {
        Environment.SetEnvironmentVariable("SHELL_COUNTRY", "TH");
        Assert.Equal("TH", GateConfig.GetCountry());
        // The device would now answer "AR"; getting "TH" again proves that the stored value is
        // used.
        Environment.SetEnvironmentVariable("SHELL_COUNTRY", "AR");
        Assert.Equal("TH", GateConfig.GetCountry());
        Assert.Equal("TH", PlayerPrefs.GetString(GateConfig.countryKey));
        Assert.Single(ShellWorld.Sdk.Calls, c => c.Method == "GetCountry");

        GateConfig.SetCountry("VN");
        Assert.Equal("VN", GateConfig.GetCountry());

        GameVersion.Country = "VN";
        // Only the country held in memory is cleared. The preference survives, so a later
        // GetCountry can still find "VN".
        GateConfig.CleanCountryInfo();
        Assert.Equal("", GameVersion.Country);
        Assert.Equal("VN", PlayerPrefs.GetString(GateConfig.countryKey));
    }
}

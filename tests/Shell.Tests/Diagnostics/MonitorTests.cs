/*
 * Checks the on-screen monitors: FpsWatcher's smoothing and refresh, the figures Power derives
 * from battery files, the PowerTest overlay built on them, and the stored Debugger switches. Time
 * comes from a ManualClock that tests step by hand, and battery figures come from small text files
 * written under a per-test folder that Power.Root is pointed at. Power, Runtime, PlayerPrefs and
 * Debugger hold static state, so the constructor, Dispose and one finally block put it back
 * between tests.
 */
using Corvane.Diagnostics;
using Engine.Core;
using Engine.Platform;

namespace Shell.Tests.Diagnostics;

[Collection("Engine")]
public sealed class MonitorTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: Battery and the preferences test create the folder when they need
    /// it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "power-" + Guid.NewGuid().ToString("N"));

    public MonitorTests() => Runtime.Reset(new ManualClock());

    /// <summary>
    /// Some tests never create the folder; deleting it then throws DirectoryNotFoundException,
    /// which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose()
    {
        Power.Root = null;
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Watch_smooths_with_the_sensitivity()
    {
        // The sensitivity is the weight of the old value: 60 * 0.95 + 30 * 0.05 = 58.5.
        var w = new FpsWatcher(0.95f) { Value = 60 };
        Assert.Equal("58.5", w.Watch("{0:0.0}", 30));
    }

    [Fact]
    public void The_overlay_refreshes_every_thirty_frames_and_ignores_frames_of_no_duration()
    {
        var w = new FpsWatcher(0.5f);
        var seen = new List<int>();
        string last = null;
        // A refresh is noticed only when the text changes. The step shrinks from 0.02 s to 0.01 s
        // at f = 45, so the rate goes from 50 to 100 between the refreshes at frames 30 and 60.
        for (int f = 0; f <= 61; f++)
        {
            w.OnUIUpdate();
            if (w.FpsText != last) { seen.Add(Time.frameCount); last = w.FpsText; }
            Runtime.Step(f < 45 ? 0.02 : 0.01);
        }
        Assert.Equal(new[] { 0, 30, 60 }, seen);
        Assert.StartsWith("Memory: ", w.MemoryText);
        Assert.Equal(w.MemoryText + "\n" + w.FpsText, w.CacheText.text);
        Assert.NotNull(GameObject.Find(FpsWatcher.CanvasName));

        // A standing clock: the frame took no time and the rate stays finite.
        Time.timeScale = 0;
        while (Time.frameCount % 30 != 0) Runtime.Tick();
        // The loop above ticks from frame 62 to 90, a multiple of 30, so this call really
        // recomputes the rate.
        w.OnUIUpdate();
        Assert.True(float.IsFinite(w.Value));
        Time.timeScale = 1;
    }

    private void Battery(string name, params (string file, string value)[] files)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        foreach (var (f, v) in files) File.WriteAllText(Path.Combine(dir, f), v + "\n");
    }

    /// <summary>
    /// Full capacity is charge / percent: 3000 / 50% = 6000. Rows two and three show that large
    /// values are divided by 1000, for charge and current separately, and that the current's sign
    /// survives. At 0 percent the capacity is 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3000, 50, 450, 6000, 450)]
    [InlineData(3_000_000, 50, 450_000, 6000, 450)]
    [InlineData(3000, 50, -450_000, 6000, -450)]
    [InlineData(3000, 0, 0, 0, 0)]
    public void Battery_figures_in_either_unit(long charge, int percent, long current, int capacity, float milliamps)
    {
        // A mains adapter without figures sits beside the battery, so the reader has to choose by
        // the "type" file.
        Battery("AC", ("type", "Mains"));
        Battery("BAT0", ("type", "Battery"), ("charge_now", charge.ToString()), ("capacity", percent.ToString()),
            ("current_now", current.ToString()), ("voltage_now", "3850000"));
        Power.Root = _root;
        Assert.Equal(capacity, Power.capacity);
        Assert.Equal(milliamps, Power.electricity);
        Assert.Equal(3.85f, Power.voltage, 3);
    }

    [Fact]
    public void A_battery_reporting_energy_and_power_is_read_through_its_voltage()
    {
        // 11.55 Wh at 3.85 V is 3000 mAh; 1.7325 W at 3.85 V is 450 mA.
        Battery("BAT1", ("type", "Battery"), ("energy_now", "11550000"), ("power_now", "1732500"), ("capacity", "50"), ("voltage_now", "3850000"));
        Power.Root = _root;
        Assert.Equal(6000, Power.capacity);
        Assert.Equal(450f, Power.electricity, 1);
    }

    [Fact]
    public void No_battery_reads_as_zeros_and_the_real_folder_reads_without_failing()
    {
        Power.Root = Path.Combine(_root, "missing");
        Assert.Equal((0, 0f, 0f), (Power.capacity, Power.voltage, Power.electricity));
        // Only ranges are checked because the result depends on the machine; the current may be
        // negative, so it need only be finite.
        Power.Root = null; // the machine's own folder, present or not
        Assert.True(Power.capacity >= 0 && float.IsFinite(Power.electricity) && Power.voltage >= 0);
    }

    [Fact]
    public void The_battery_overlay_shows_the_figures()
    {
        // 3000 at 50% gives 6000 mAh when full, and 6000 / 500 mA = 12.00 hours; 500 mA * 4 V =
        // 2000 mW.
        Battery("BAT0", ("type", "Battery"), ("charge_now", "3000"), ("capacity", "50"), ("current_now", "500"), ("voltage_now", "4000000"));
        Power.Root = _root;
        Application.targetFrameRate = 30;
        var overlay = new GameObject("power").AddComponent<PowerTest>();
        Runtime.Advance(1.2);
        Assert.Contains("实时电流<color=#ff0000>500</color>毫安", overlay.Text);
        Assert.Contains("实时功率<color=#ff0000>2000</color>", overlay.Text);
        Assert.Contains("满电量能玩<color=#ff0000>12.00</color>小时", overlay.Text);
        Assert.Contains("TargetFrameRate: <color=#ff0000>30</color>", overlay.Text);
    }

    [Fact]
    public void Debugger_switches_read_off_and_store_changes()
    {
        var prefs = Path.Combine(_root, "prefs.db");
        Directory.CreateDirectory(_root);
        PlayerPrefs.FilePath = prefs;
        try
        {
            Debugger.ResetState();
            Debugger.LuaDebugEnable = true;
            Debugger.ConnectType = false;
            Assert.False(Debugger.LuaDebugEnable);
            Assert.False(Debugger.ConnectType);
            Assert.False(Debugger.HotReloadUIEnable);
            // The setters store their value although the getters stay false. The default of -1
            // tells a stored 0 from a missing key.
            Assert.Equal(1, PlayerPrefs.GetInt(Debugger.Key, -1));
            Assert.Equal(0, PlayerPrefs.GetInt(Debugger.ConnectKey, -1));
        }
        finally
        {
            // The store is closed before its path is cleared and before Dispose deletes the folder
            // that holds it.
            PlayerPrefs.Close();
            PlayerPrefs.FilePath = null;
            Debugger.ResetState();
        }
    }
}

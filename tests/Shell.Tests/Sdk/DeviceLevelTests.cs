/*
 * Checks the device level picked from graphics vendor, processor count and memory, and the readers
 * that supply those facts. The level rule is called with plain numbers, while card facts come from
 * a made-up DRM folder or GL strings set through GraphicsDeviceInfo's statics, which Dispose puts
 * back. System facts are compared with awk and nproc, so that test needs a Linux host with both.
 */
using System.Diagnostics;
using Corvane.Sdk;
using Engine.Platform;

namespace Shell.Tests.Sdk;

[Collection("Engine")]
public sealed class DeviceLevelTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs apart. The folder exists only once Card has made it, so Dispose checks
    /// before deleting.
    /// </summary>
    private readonly string _drm = Path.Combine(Path.GetTempPath(), "drm-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GraphicsDeviceInfo.DrmRoot = "/sys/class/drm";
        GraphicsDeviceInfo.GlStrings = null;
        if (Directory.Exists(_drm)) Directory.Delete(_drm, true);
    }

    /// <summary>
    /// Several rows sit on an edge: 6000 MB of graphics memory with 7999 MB of system memory is
    /// still Mid, while 3999 system or 1999 graphics gives Low however large the other is. The
    /// 0x8086 row is Low despite 16 processors and plenty of memory.
    /// </summary>
    [Theory]
    [InlineData(0x10de, 6, 4096, 6144, DeviceLevel.Mid)]
    [InlineData(0x10de, 6, 1024, 6144, DeviceLevel.Low)]
    [InlineData(0x10de, 6, 6144, 12288, DeviceLevel.High)]
    [InlineData(0x8086, 16, 16384, 65536, DeviceLevel.Low)]
    [InlineData(0x1002, 4, 16384, 65536, DeviceLevel.Low)]
    [InlineData(0x1002, 8, 6000, 7999, DeviceLevel.Mid)]
    [InlineData(0x1002, 8, 6000, 3999, DeviceLevel.Low)]
    [InlineData(0x1002, 8, 5999, 4000, DeviceLevel.Mid)]
    [InlineData(0x1002, 8, 1999, 8000, DeviceLevel.Low)]
    public void Level_follows_vendor_processors_and_memory(int vendor, int cpus, int gpuMB, int sysMB, DeviceLevel expected) =>
        Assert.Equal(expected, CheckDeviceLevelUtil.Level(vendor, cpus, gpuMB, sysMB));

    /// <summary>
    /// Lays out a card as sysfs does: the vendor as hex text and the video memory in bytes, each
    /// ending in a line break. A null size leaves the memory file out.
    /// </summary>
    private void Card(string name, string vendor, long? vramBytes)
    {
        var dev = Path.Combine(_drm, name, "device");
        Directory.CreateDirectory(dev);
        File.WriteAllText(Path.Combine(dev, "vendor"), vendor + "\n");
        if (vramBytes != null) File.WriteAllText(Path.Combine(dev, "mem_info_vram_total"), vramBytes + "\n");
    }

    [Fact]
    public void Graphics_facts_come_from_the_drm_cards_and_the_gl_vendor_when_there_are_none()
    {
        // Its vendor and size differ from the real card's, so taking it for a card would change
        // both results.
        Card("card0-HDMI-A-1", "0x10de", 1L << 40); // a connector, not a card
        // 8L << 30 bytes divided by 1024 twice is the 8192 MB expected below.
        Card("card0", "0x1002", 8L << 30);
        GraphicsDeviceInfo.DrmRoot = _drm;
        Assert.Equal((0x1002, 8192), (GraphicsDeviceInfo.VendorId, GraphicsDeviceInfo.MemoryMB));

        // The folder does not exist, so the vendor id must come from the GL vendor text and the
        // memory is 0. Both properties are read again here, so they must not keep the first card's
        // values.
        GraphicsDeviceInfo.DrmRoot = Path.Combine(_drm, "none");
        GraphicsDeviceInfo.GlStrings = () => ("Intel", "Mesa Intel(R) UHD Graphics 620");
        Assert.Equal((0x8086, 0), (GraphicsDeviceInfo.VendorId, GraphicsDeviceInfo.MemoryMB));
        Assert.Equal(DeviceLevel.Low, CheckDeviceLevelUtil.GetDevicePerformanceLevel());
    }

    [Fact]
    public void System_facts_match_the_os_tools()
    {
        // MemTotal is in kB, and int() cuts the fraction off, so the property has to round down as
        // well.
        Assert.Equal(int.Parse(Run("awk", "/MemTotal/ { print int($2 / 1024) }", "/proc/meminfo")), GraphicsDeviceInfo.SystemMemoryMB);
        Assert.Equal(int.Parse(Run("nproc")), GraphicsDeviceInfo.ProcessorCount);
    }

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        // Arguments go in one by one without a shell, so the awk program needs no quoting for its
        // spaces, braces or $2.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting, since a tool blocked on a full pipe would
        // never exit.
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }
}

using System.Globalization;

namespace Engine.Platform;

/// <summary>
/// Facts about the graphics device and the machine: vendor and video memory from the kernel's DRM devices
/// (/sys/class/drm) or, failing that, from the GL driver's vendor string; processors and memory from the OS.
/// </summary>
public static class GraphicsDeviceInfo
{
    /// <summary>The GL driver's vendor and renderer strings; set by the window backend once its context exists.</summary>
    public static Func<(string vendor, string renderer)> GlStrings { get; set; }

    /// <summary>Where the DRM devices are listed (tests point it at a copy).</summary>
    public static string DrmRoot { get; set; } = "/sys/class/drm";

    /// <summary>PCI vendor id of the first graphics card (0x8086 Intel, 0x10de NVIDIA, 0x1002 AMD), 0 when unknown.</summary>
    public static int VendorId
    {
        get
        {
            foreach (var card in Cards())
                if (TryReadHex(Path.Combine(card, "device", "vendor"), out int id)) return id;
            var vendor = GlStrings?.Invoke().vendor ?? "";
            if (vendor.Contains("Intel", StringComparison.OrdinalIgnoreCase)) return 0x8086;
            if (vendor.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase)) return 0x10de;
            if (vendor.Contains("AMD", StringComparison.OrdinalIgnoreCase) || vendor.Contains("ATI", StringComparison.Ordinal)) return 0x1002;
            return 0;
        }
    }

    /// <summary>Dedicated video memory in MB as the kernel reports it (amdgpu, i915/xe with local memory); 0 when unknown.</summary>
    public static int MemoryMB
    {
        get
        {
            foreach (var card in Cards())
                foreach (var name in new[] { "mem_info_vram_total", "lmem_total_bytes" })
                {
                    var f = Path.Combine(card, "device", name);
                    if (File.Exists(f) && long.TryParse(ReadTrimmed(f), NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes) && bytes > 0)
                        return (int)(bytes / (1024 * 1024));
                }
            return 0;
        }
    }

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Physical memory in MB from /proc/meminfo ("MemTotal"), else what the runtime sees.</summary>
    public static int SystemMemoryMB
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var kb = line.Substring(9).Trim().Split(' ')[0];
                    if (long.TryParse(kb, NumberStyles.Integer, CultureInfo.InvariantCulture, out long k)) return (int)(k / 1024);
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
    }

    private static IEnumerable<string> Cards()
    {
        if (!Directory.Exists(DrmRoot)) return Array.Empty<string>();
        // "card0", "card1", ... but not the connectors ("card0-HDMI-A-1").
        return Directory.GetFileSystemEntries(DrmRoot, "card*")
            .Where(p => Path.GetFileName(p).Substring(4).All(char.IsDigit))
            .OrderBy(p => p, StringComparer.Ordinal);
    }

    private static bool TryReadHex(string file, out int value)
    {
        value = 0;
        if (!File.Exists(file)) return false;
        var t = ReadTrimmed(file);
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) t = t.Substring(2);
        return int.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
    }

    private static string ReadTrimmed(string file)
    {
        try { return File.ReadAllText(file).Trim(); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}

using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>Facts about the device, read from the operating system.</summary>
public static class SystemInfo
{
    private static string s_uid, s_uidDir;

    public static string deviceModel => Environment.GetEnvironmentVariable("SHELL_DEVICE_MODEL") is { Length: > 0 } m ? m : ReadModel();

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>MHz of the first processor, 0 when the OS does not say.</summary>
    public static int processorFrequency => ReadFrequency();

    /// <summary>Physical memory in MB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// Stable for an installation: SHELL_DEVICE_ID if set, else a random id created once and kept beside the
    /// preferences, so that two installations never share it and a restart keeps it.
    /// </summary>
    /// <summary>The file in the persistent data directory that keeps this installation's id.</summary>
    public const string DeviceIdFileName = ".device_id";

    public static string deviceUniqueIdentifier
    {
        get
        {
            if (Environment.GetEnvironmentVariable("SHELL_DEVICE_ID") is { Length: > 0 } fixedId) return fixedId;
            // The id belongs to the data directory: another directory is another installation.
            var dir = Application.persistentDataPath;
            if (s_uid != null && s_uidDir == dir) return s_uid;
            s_uidDir = dir;
            var file = Path.Combine(dir, DeviceIdFileName);
            try
            {
                if (File.Exists(file))
                {
                    var t = File.ReadAllText(file).Trim();
                    if (t.Length > 0) return s_uid = t;
                }
                var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(20)).ToLowerInvariant();
                var tmp = file + ".tmp";
                File.WriteAllText(tmp, id);
                File.Move(tmp, file, true);
                return s_uid = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk leaves no half-written id behind; the next start tries again.
                try { File.Delete(file + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return s_uid = Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName))).ToLowerInvariant();
            }
        }
    }

    internal static void ResetCachedId() => s_uid = null;

    /// <summary>The system language from SHELL_LANGUAGE, else the current UI culture.</summary>
    public static SystemLanguage Language
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("SHELL_LANGUAGE");
            if (!string.IsNullOrEmpty(env) && Enum.TryParse<SystemLanguage>(env, true, out var l)) return l;
            return FromCulture(OsCulture());
        }
    }

    public static SystemLanguage FromCulture(CultureInfo c)
    {
        if (c == null || c.Name.Length == 0) return SystemLanguage.English; // invariant culture: the C locale
        var name = c.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hans") ? SystemLanguage.ChineseSimplified
                : name.Contains("Hant") || name.EndsWith("TW") || name.EndsWith("HK") || name.EndsWith("MO")
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return c.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Two-letter country from SHELL_COUNTRY, else the current culture's region ("" when unknown).</summary>
    public static string Country
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("SHELL_COUNTRY");
            if (!string.IsNullOrEmpty(env)) return env.ToUpperInvariant();
            try
            {
                var c = OsCulture();
                return c.Name.Length == 0 ? "" : new RegionInfo(c.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                return "";
            }
        }
    }

    /// <summary>
    /// The user's locale as the OS gives it. Not the thread culture: the shell switches that to the
    /// invariant culture for formatting, which must not change the language or country it reports.
    /// </summary>
    public static CultureInfo OsCulture()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var raw = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(raw)) continue;
            var name = raw.Split('.', '@')[0].Replace('_', '-');
            if (name is "C" or "POSIX") break;
            try { return CultureInfo.GetCultureInfo(name); }
            catch (CultureNotFoundException) { break; }
        }
        return CultureInfo.InstalledUICulture;
    }

    private static string ReadModel()
    {
        foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(f))
                {
                    var t = File.ReadAllText(f).Trim('\0', ' ', '\n');
                    if (t.Length > 0) return t;
                }
            }
            catch (Exception) { /* unreadable: fall through */ }
        }
        return "Desktop PC";
    }

    private static int ReadFrequency()
    {
        try
        {
            const string max = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(max) && int.TryParse(File.ReadAllText(max).Trim(), out int khz)) return khz / 1000;
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("cpu MHz") && double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz))
                        return (int)mhz;
        }
        catch (Exception) { /* not available */ }
        return 0;
    }

    /// <summary>Local IPv4 addresses of the up interfaces, loopback excluded.</summary>
    public static IEnumerable<string> LocalIPv4()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
                if (a.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                    yield return a.Address.ToString();
        }
    }
}

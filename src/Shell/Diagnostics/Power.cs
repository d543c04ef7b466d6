using System.Globalization;
using Corvane.Net;
using Engine.Core;

namespace Corvane.Diagnostics;

/// <summary>
/// The battery: current, voltage and an estimate of the full charge. On Linux it reads the kernel's power-supply
/// folder; readings in micro-units are told apart from milli-units by their size. No battery reads as zeros.
/// </summary>
public static class Power
{
    public const string DefaultRoot = "/sys/class/power_supply";

    // The battery property the current is read from (current now), as the device layer names it.
    public static readonly object[] PARAM_BATTERY = { 2 };

    private static string s_root = DefaultRoot;
    private static string s_battery;
    private static bool s_ready;
    private static float s_voltage;
    private static int s_capacity;

    /// <summary>The power-supply folder (tests point it at a folder of their own); setting it reads again.</summary>
    public static string Root
    {
        get => s_root;
        set
        {
            s_root = string.IsNullOrEmpty(value) ? DefaultRoot : value;
            s_ready = false;
        }
    }

    public static float voltage { get { Init(); return s_voltage; } }

    /// <summary>Milliampere-hours the battery holds when full (estimated from the charge and the percent).</summary>
    public static int capacity { get { Init(); return s_capacity; } }

    /// <summary>The battery current now in milliamperes (negative while discharging on some machines).</summary>
    public static float electricity
    {
        get
        {
            Init();
            if (s_battery == null) return 0;
            long current = Read(s_battery, "current_now");
            // Batteries that report power instead of current: I = P / U.
            if (current == 0 && s_voltage > 0) current = (long)(Read(s_battery, "power_now") / s_voltage);
            return ToMA(current);
        }
    }

    /// <summary>Readings below 10000 are milli-units; larger ones are micro-units. The sign does not matter.</summary>
    public static float ToMA(long reading) => Math.Abs(reading) < 10000 ? reading : reading / 1000f;

    private static void Init()
    {
        if (s_ready) return;
        s_ready = true;
        s_voltage = 0;
        s_capacity = 0;
        s_battery = null;
        Debug.LogError("Power   Init");
        try
        {
            s_battery = FindBattery();
            if (s_battery == null)
            {
                Debug.LogError("Power: no battery in " + s_root);
                return;
            }
            long microVolts = Read(s_battery, "voltage_now");
            s_voltage = Math.Abs(microVolts) >= 100000 ? microVolts / 1_000_000f : microVolts / 1000f;
            long charge = Read(s_battery, "charge_now");
            if (charge == 0) charge = Read(s_battery, "charge_counter");
            // Batteries that report energy instead of charge: Q = E / U.
            if (charge == 0 && s_voltage > 0) charge = (long)(Read(s_battery, "energy_now") / s_voltage);
            long percent = Read(s_battery, "capacity");
            Debug.LogError($"Power: charge {charge}, percent {percent}");
            // A battery reporting 0 % gives no estimate instead of a division by zero.
            if (percent > 0) s_capacity = (int)(ToMA(charge) / (percent / 100f));
            Debug.LogError($"Power: capacity {s_capacity} mAh, voltage {s_voltage} V");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError(e.Message);
        }
    }

    private static string FindBattery()
    {
        if (!Directory.Exists(s_root)) return null;
        foreach (var dir in Directory.GetDirectories(s_root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var type = Path.Combine(dir, "type");
            if (File.Exists(type) && File.ReadAllText(type).Trim() == "Battery") return dir;
        }
        return null;
    }

    private static long Read(string dir, string name)
    {
        var f = Path.Combine(dir, name);
        if (!File.Exists(f)) return 0;
        var text = File.ReadAllText(f).Trim();
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}

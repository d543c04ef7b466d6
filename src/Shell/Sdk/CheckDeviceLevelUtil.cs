/*
 * Sorts a device into three classes by a chain of early returns, so the first test that matches
 * decides. GetDevicePerformanceLevel reads the hardware figures and Level judges them.
 */
using Corvane.Diagnostics;
using Engine.Platform;

namespace Corvane.Sdk;

public enum DeviceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>The device's performance class, from its graphics vendor and memory, processors and system memory.</summary>
public static class CheckDeviceLevelUtil
{
    public static DeviceLevel GetDevicePerformanceLevel() =>
        Level(GraphicsDeviceInfo.VendorId, GraphicsDeviceInfo.ProcessorCount, GraphicsDeviceInfo.MemoryMB, GraphicsDeviceInfo.SystemMemoryMB);

    internal static DeviceLevel Level(int vendorId, int processors, int graphicsMB, int systemMB)
    {
        if (vendorId == 0x8086) return DeviceLevel.Low;
        Log.Info("CPU核心数:" + processors);
        if (processors <= 4) return DeviceLevel.Low;
        Log.Info("显存:" + graphicsMB);
        Log.Info("内存:" + systemMB);
        // Below 6000 graphics memory High is out of reach: 3000 with 16000 system memory gives
        // Mid, while 6000 with 8000 gives High.
        if (graphicsMB < 6000) return graphicsMB >= 2000 && systemMB >= 4000 ? DeviceLevel.Mid : DeviceLevel.Low;
        if (systemMB >= 8000) return DeviceLevel.High;
        return systemMB >= 4000 ? DeviceLevel.Mid : DeviceLevel.Low;
    }
}

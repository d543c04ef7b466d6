using System.Reflection;
using Corvane;

namespace EndToEnd.Tests;

/// <summary>
/// The shell's test hooks (the call trace and the resets of its process-wide state) are internal to it; this
/// assembly reaches them by name.
/// </summary>
internal static class ShellInternals
{
    private static readonly Assembly Shell = typeof(Main).Assembly;
    private static readonly Type Trace = Shell.GetType("Corvane.CallTrace", true);

    public static IReadOnlyList<string> Entries => (IReadOnlyList<string>)Trace.GetProperty("Entries")!.GetValue(null)!;

    public static void ClearTrace() => Call(Trace, "Clear");

    /// <summary>The shell's process-wide state back at its start values.</summary>
    public static void ResetShell()
    {
        ClearTrace();
        foreach (var type in new[] { typeof(GateConfig), typeof(InitSdk), typeof(GameVersion), typeof(HULoading), typeof(NetPing), typeof(LuaModule) })
            Call(type, "Reset");
        Call(Shell.GetType("Corvane.UiFramework", true), "Reset");
        Call(typeof(KResourceModule), "ResetState");
        ResMgr.DisposeAll();
        Main._isRestarted = false;
    }

    private static void Call(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(type.FullName, method);
        m.Invoke(null, null);
    }
}

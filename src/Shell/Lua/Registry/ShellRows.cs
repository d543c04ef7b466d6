using System.Runtime.CompilerServices;
using Corvane.LuaBridge;

namespace Corvane.Lua.Registry;

/// <summary>Hands the shell's registry rows to the Lua bridge's default registry as soon as the shell is loaded.</summary>
internal static class ShellRows
{
#pragma warning disable CA2255 // the bridge cannot know its host; the host must add itself before any Lua runs
    [ModuleInitializer]
    internal static void AddToDefault() => LuaClassRegistry.AddDefaultSource(typeof(ShellRows).Assembly);
#pragma warning restore CA2255
}

using LuaDefs;

// Writes a game folder's editor definitions and lint configuration from the Lua export registry:
//   .luals/corvane.lua   LuaLS / EmmyLua annotations of every exported class, member, event and enumeration
//   .luarc.json          the language server's settings (Lua 5.4, the definitions, where modules live)
//   .luacheckrc          luacheck's configuration (globals from the registry)
// With --check nothing is written; the exit status is 1 when a file is missing or differs.
var args_ = args.ToList();
bool check = args_.Remove("--check");
const string usage = "usage: LuaDefs [--check] [GAME_DIR]   (default: game)";
if (args_.Contains("--help") || args_.Contains("-h"))
{
    Console.WriteLine(usage);
    return 0;
}
if (args_.Count > 1 || args_.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
{
    Console.Error.WriteLine("error: " + (args_.Count > 1 ? "too many arguments" : $"unknown option '{args_[0]}'"));
    Console.Error.WriteLine(usage);
    return 2;
}
var game = args_.Count == 1 ? args_[0] : "game";
if (!Directory.Exists(game))
{
    Console.Error.WriteLine($"error: no game folder '{game}'");
    return 2;
}
int stale = 0;
foreach (var (rel, text) in GameFiles.All(GameFiles.ShellRegistry()))
{
    var path = Path.Combine(game, rel);
    bool same = File.Exists(path) && File.ReadAllText(path) == text;
    if (check)
    {
        if (!same) { Console.Error.WriteLine($"{(stale == 0 ? "error: " : "")}{path} is stale; run: dotnet run --project tools/LuaDefs"); stale++; }
        continue;
    }
    if (same) continue;
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote {path}");
}
return stale > 0 ? 1 : 0;

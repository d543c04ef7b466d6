using Corvane.LuaBridge;
using Engine.UI;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;
using Engine.Platform;
using Corvane.Hosting;

namespace Corvane.Ui;

/// <summary>
/// UI glue for Lua: component extensions written in Lua, font replacement, the in-game log console (the newest 50
/// plain messages and the newest 50 errors) and quitting the game.
/// </summary>
public static class UIUtils
{
    public const int logMaxCount = 50;

    // The console lists live for the process (a restart keeps them).
    public static readonly List<string> linkList = new();
    public static readonly List<string> errorLinkList = new();
    private static bool s_listening;
    private static bool s_inLuaFunc;

    /// <summary>Called with the number of recorded errors after each error.</summary>
    public static LuaFunction luaFunc
    {
        get => ClientSession.Current.Get<UiLuaState>().ErrorHandler;
        private set => ClientSession.Current.Get<UiLuaState>().SetErrorHandler(value);
    }

    // --- extensions ---------------------------------------------------------------------------

    /// <summary>
    /// Components of the package item <paramref name="url"/> are made of <paramref name="componentType"/>, then
    /// handed to the "Extend" function of <paramref name="luaTable"/>; a table it returns becomes the component's
    /// peer table (<see cref="GObject.data"/>).
    /// </summary>
    /// <remarks><paramref name="componentType"/> is the class: a <see cref="Type"/>, its name ("GButton",
    /// "Engine.UI.GButton") or, from Lua, its class table (CS.Engine.UI.GButton).</remarks>
    public static void SetExtension(string url, object componentType, LuaTable luaTable) =>
        SetExtensionOf(url, componentType switch
        {
            Type t => t,
            string name => FindComponentType(name),
            LuaTable cls => ClassOfTable(cls),
            _ => throw new ArgumentException($"{componentType ?? "nil"} does not name a component class", nameof(componentType)),
        }, luaTable);

    private static void SetExtensionOf(string url, Type componentType, LuaTable luaTable)
    {
        if (componentType == null || !typeof(GComponent).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"{componentType} is not a concrete GComponent class", nameof(componentType));
        ArgumentNullException.ThrowIfNull(luaTable);
        ClientSession.Current.Get<UiLuaState>().Keep(luaTable);
        UIObjectFactory.SetPackageItemExtension(url, () =>
        {
            var com = (GComponent)Activator.CreateInstance(componentType);
            if (luaTable.IsReleased) return com;
            var extend = luaTable.GetInPath<LuaFunction>("Extend");
            if (extend == null) return com;
            object[] results;
            try { results = extend.Call(new object[] { com }); }
            finally { extend.Dispose(); }
            (com.data as LuaRef)?.Dispose();
            com.data = results.Length > 0 && results[0] is LuaTable peer ? peer : null;
            for (int i = com.data == null ? 0 : 1; i < results.Length; i++)
                if (results[i] is LuaRef extra) extra.Dispose();
            return com;
        });
    }

    private static Type ClassOfTable(LuaTable componentClass)
    {
        var env = componentClass.Owner;
        Type found = null;
        foreach (var cls in env.Registry.Classes)
        {
            using var t = env.Global.GetInPath<LuaTable>(LuaClassBuilder.RootName + "." + cls.Path);
            if (t != null && t.SameValue(componentClass)) { found = cls.Type; break; }
        }
        componentClass.Dispose();
        return found ?? throw new ArgumentException("the table is not an exported class", nameof(componentClass));
    }

    private static Type FindComponentType(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("no component class named", nameof(name));
        foreach (var asm in new[] { typeof(GComponent).Assembly, typeof(UIUtils).Assembly })
            foreach (var t in asm.GetTypes())
                if ((t.Name == name || t.FullName == name) && typeof(GComponent).IsAssignableFrom(t)) return t;
        throw new ArgumentException($"there is no component class '{name}'", nameof(name));
    }

    // --- fonts ----------------------------------------------------------------------------------

    /// <summary>Text that names <paramref name="oldName"/> is drawn with the font found by <paramref name="newName"/> from now on.</summary>
    public static void ReplaceFont(string oldName, string newName)
    {
        if (string.IsNullOrEmpty(oldName)) throw new ArgumentException("no font name to replace", nameof(oldName));
        if (FontManager.HasFont(oldName)) FontManager.UnregisterFont(FontManager.GetFont(oldName));
        var font = new DynamicFont(newName);
        FontManager.RegisterFont(font, oldName);
    }

    // --- log console ----------------------------------------------------------------------------

    /// <summary>Starts recording engine log messages (once per process).</summary>
    public static void StartLogConsole()
    {
        if (s_listening) return;
        s_listening = true;
        Application.logMessageReceived += OnLog;
    }

    public static void SetHandleLuaFunc(LuaFunction fn) => luaFunc = fn;

    public static string[] GetConsole() => linkList.ToArray();
    public static string[] GetErrorConsole() => errorLinkList.ToArray();

    /// <summary>1 empties the plain list; any other value the error list.</summary>
    public static void ClearLog(int type)
    {
        if (type == 1) linkList.Clear();
        else errorLinkList.Clear();
    }

    private static void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Log)
        {
            Push(linkList, condition);
            return;
        }
        if (type != LogType.Error) return;
        Push(errorLinkList, condition);
        var fn = luaFunc;
        // An error raised inside the handler is recorded like any other, but must not call the handler again.
        if (fn == null || fn.IsReleased || s_inLuaFunc) return;
        s_inLuaFunc = true;
        try
        {
            foreach (var r in fn.Call(new object[] { errorLinkList.Count }))
                if (r is LuaRef extra) extra.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogError("UIUtils: the error console's Lua function failed: " + e.Message);
        }
        finally
        {
            s_inLuaFunc = false;
        }
    }

    private static void Push(List<string> list, string message)
    {
        list.Insert(0, message ?? "");
        if (list.Count > logMaxCount) list.RemoveRange(logMaxCount, list.Count - logMaxCount);
    }

    // --- quitting -------------------------------------------------------------------------------

    public static void QuitGame()
    {
        Debug.Log("退出游戏");
        QuitApplication();
    }

    /// <summary>Stops the game services, leaves the scene for an empty "quit" scene and ends the player once it is unloaded.</summary>
    public static void QuitApplication()
    {
        Debug.Log("Delayed Quit");
        try
        {
            GameHost.Flow?.StopGameService();
            var old = SceneManager.GetActiveScene();
            var quit = SceneManager.CreateScene("quit");
            SceneManager.SetActiveScene(quit);
            var op = old == null ? null : SceneManager.UnloadSceneAsync(old);
            if (op == null) Finish();
            else op.completed += _ => Finish();
        }
        catch (Exception e)
        {
            Log.Error("GameClientServices :: Quit has exception {0}", e);
            Application.Quit();
        }
    }

    private static void Finish()
    {
        try
        {
            PlayerPrefs.Save();
            // The desktop player ends its frame loop; the process exits with status 0.
            Application.Quit();
        }
        catch (Exception e)
        {
            Log.Error("GameClientServices :: Quit has exception {0}", e);
        }
    }

    /// <summary>Tests: back to a fresh process.</summary>
    internal static void Reset()
    {
        if (s_listening) Application.logMessageReceived -= OnLog;
        s_listening = false;
        s_inLuaFunc = false;
        linkList.Clear();
        errorLinkList.Clear();
    }
}

/// <summary>The UI helpers' Lua handles of one run: the console's function and the extension tables.</summary>
internal sealed class UiLuaState : ILuaHandleHolder, IDisposable
{
    private readonly List<LuaTable> _extensions = new();
    public LuaFunction ErrorHandler { get; private set; }
    private bool _registered;

    public void SetErrorHandler(LuaFunction fn)
    {
        if (ErrorHandler != null && !ReferenceEquals(ErrorHandler, fn)) ErrorHandler.Dispose();
        ErrorHandler = fn;
        Register(fn?.Owner);
    }

    public void Keep(LuaTable t)
    {
        _extensions.Add(t);
        Register(t.Owner);
    }

    private void Register(LuaEnv env)
    {
        if (_registered || env == null) return;
        _registered = true;
        LuaHandleHolders.Register(this, env);
    }

    public void ReleaseLuaHandles()
    {
        ErrorHandler?.Dispose();
        ErrorHandler = null;
        foreach (var t in _extensions) t.Dispose();
        _extensions.Clear();
        _registered = false;
    }

    public void Dispose()
    {
        ReleaseLuaHandles();
        LuaHandleHolders.Unregister(this);
    }
}

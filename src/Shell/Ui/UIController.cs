using Corvane.LuaBridge;
using Engine.UI;
using Corvane.Lua;

namespace Corvane.Ui;

/// <summary>
/// A window whose life is written in Lua: construction runs New(controller) of the Lua module
/// "UI/{package}/{name}"; the window's steps call "OnInit", "DoOpenAnim", "OnOpen", "DoCloseAnim" and "OnClose"
/// of that Lua object. Children of the content whose names start with "_" are set on the Lua object.
/// </summary>
public class UIController : Window, ILuaHandleHolder
{
    /// <summary>The Lua object of this window.</summary>
    public LuaTable _luaTable { get; set; }

    public LuaFunction luaOnInit, luaOnOpen, luaOnClose, luaDoOpenAnim, luaDoCloseAnim;
    public string _pkgName;
    public string _uiName;
    public bool _isFull;
    /// <summary>Arguments of "DoOpenAnim" and "OnOpen": the Lua object followed by the <see cref="SetArgs"/> values.</summary>
    public List<object> _lastOnOpenArgs;

    public string key { get; set; }
    public int uiType { get; set; }

    public UIController(string packageName, string uiName, bool isFull = false)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        ArgumentNullException.ThrowIfNull(uiName);
        _pkgName = packageName;
        _uiName = uiName.Split('/')[^1];
        _isFull = isFull;
        _luaTable = LuaModule.Instance.CreateByNew("UI/" + packageName + "/" + uiName, this);
        if (_luaTable != null)
        {
            luaOnInit = _luaTable.Get<LuaFunction>("OnInit");
            luaOnOpen = _luaTable.Get<LuaFunction>("OnOpen");
            luaOnClose = _luaTable.Get<LuaFunction>("OnClose");
            luaDoOpenAnim = _luaTable.Get<LuaFunction>("DoOpenAnim");
            luaDoCloseAnim = _luaTable.Get<LuaFunction>("DoCloseAnim");
        }
        LuaHandleHolders.Register(this, LuaModule.Instance._luaEnv);
    }

    /// <summary>The values "DoOpenAnim" and "OnOpen" receive after the Lua object.</summary>
    public void SetArgs(params object[] values)
    {
        _lastOnOpenArgs = new List<object> { _luaTable };
        if (values != null) _lastOnOpenArgs.AddRange(values);
    }

    protected override void OnInit()
    {
        var content = UIPackage.CreateObject(_pkgName, _uiName) as GComponent
                      ?? throw new InvalidOperationException($"UI package '{_pkgName}' has no component '{_uiName}'");
        contentPane = content;
        if (_luaTable != null)
            foreach (var child in content.GetChildren())
                if (child.name.StartsWith('_')) _luaTable.Set(child.name, child);
        Call(luaOnInit, _luaTable);
        if (_isFull) MakeFullScreen();
    }

    protected override void DoShowAnimation()
    {
        var args = _lastOnOpenArgs?.ToArray() ?? Array.Empty<object>();
        CallWith(luaDoOpenAnim, args);
        PlayShowAnimation(OnShown);
    }

    protected override void OnShown()
    {
        var args = _lastOnOpenArgs?.ToArray() ?? Array.Empty<object>();
        CallWith(luaOnOpen, args);
    }

    protected override void DoHideAnimation()
    {
        Call(luaDoCloseAnim, _luaTable);
        PlayHideAnimation(HideImmediately);
    }

    protected override void OnHide()
    {
        Call(luaOnClose, _luaTable);
        base.OnHide();
    }

    private static void Call(LuaFunction fn, LuaTable self)
    {
        if (fn == null || fn.IsReleased) return;
        CallWith(fn, self == null ? Array.Empty<object>() : new object[] { self });
    }

    private static void CallWith(LuaFunction fn, object[] args)
    {
        if (fn == null || fn.IsReleased) return;
        foreach (var r in fn.Call(args))
            if (r is LuaRef extra) extra.Dispose();
    }

    /// <summary>Lets go of the Lua object and its functions (the restart does this before the state goes).</summary>
    public void ReleaseLuaHandles()
    {
        foreach (var h in new LuaRef[] { luaOnInit, luaOnOpen, luaOnClose, luaDoOpenAnim, luaDoCloseAnim, _luaTable })
            h?.Dispose();
        luaOnInit = luaOnOpen = luaOnClose = luaDoOpenAnim = luaDoCloseAnim = null;
        _luaTable = null;
        _lastOnOpenArgs = null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ReleaseLuaHandles();
        LuaHandleHolders.Unregister(this);
        base.Dispose();
    }
}

/*
 * Turns native messages into C# events. CorvNativeBack parses a JSON message, looks its event_name
 * up in the Callbacks table and runs the matching method, which in most cases raises one event
 * through Raise. Initialisation takes another path: onInitCompletion sets a flag on InitSdk and
 * then calls InitSdk.OnInitSuccess. The handler and its scene object are recorded in
 * SdkEventState, which belongs to the current session, so Instance builds a new pair after a
 * restart and subscribers have to register on that one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Gate;
using Corvane.Net;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Sdk;

/// <summary>
/// Receives the native SDK's callbacks on its own scene object "CorvaneSDKEventHandler" and hands each to the
/// handlers the Lua game subscribed. Disposed on every restart; the restarted game subscribes again.
/// </summary>
public class CorvaneSDKEventHandler : CorvaneSDKListener
{
    public const string ObjectName = "CorvaneSDKEventHandler";

    /// <summary>
    /// Kept as text and never parsed here; it reads "0" until SetKeyboardHeight is called.
    /// </summary>
    public string keyboardHeight = "0";

    public event Action<string> OnSimpleHeadReceive;
    public event Action<string> OnRequestPermissionSuccess;
    public event Action<string> OnRequestPermissionFail;
    public event Action<string> OnCheckPermission;
    public event Action<string> OnCheckCameraPermission;
    public event Action<string> OnFireBaseMsgTokenReceive;
    public event Action<string> OnAccLoginSuc;
    public event Action<string> OnNameAddResult;
    public event Action OnBindPhoneSuc;
    public event Action<string> OnAccLogoutSuc;
    public event Action<string> OnPaySuccess;
    public event Action<string> OnPayError;

    // Only these may be named by a native message, each taking the one text it carries (the parameterless
    // bind-phone callbacks are not among them): reaching any public method by name let a message call
    // CorvNativeBack itself (or Dispose, SendMessage, ...) and recurse until the process died.
    private static readonly Dictionary<string, Action<CorvaneSDKEventHandler, string>> Callbacks = new(StringComparer.Ordinal)
    {
        [nameof(CheckPermission)] = static (h, s) => h.CheckPermission(s),
        [nameof(CheckCameraPermission)] = static (h, s) => h.CheckCameraPermission(s),
        [nameof(OnFireBaseTokenReceived)] = static (h, s) => h.OnFireBaseTokenReceived(s),
        [nameof(PermissionRequestSuccess)] = static (h, s) => h.PermissionRequestSuccess(s),
        [nameof(PermissionRequestFail)] = static (h, s) => h.PermissionRequestFail(s),
        [nameof(simpleHead)] = static (h, s) => h.simpleHead(s),
        [nameof(onInitCompletion)] = static (h, s) => h.onInitCompletion(s),
        [nameof(onAccLoginSuc)] = static (h, s) => h.onAccLoginSuc(s),
        [nameof(onNameAddResult)] = static (h, s) => h.onNameAddResult(s),
        [nameof(onAccLogoutSuc)] = static (h, s) => h.onAccLogoutSuc(s),
        [nameof(onPaySuccess)] = static (h, s) => h.onPaySuccess(s),
        [nameof(onPayError)] = static (h, s) => h.onPayError(s),
        [nameof(SetKeyboardHeight)] = static (h, s) => h.SetKeyboardHeight(s),
        [nameof(initCompletion)] = static (h, s) => h.initCompletion(s),
        [nameof(accLoginSuc)] = static (h, s) => h.accLoginSuc(s),
        [nameof(nameAddResult)] = static (h, s) => h.nameAddResult(s),
        [nameof(accLogoutSuc)] = static (h, s) => h.accLogoutSuc(s),
        [nameof(paySuccess)] = static (h, s) => h.paySuccess(s),
        [nameof(payError)] = static (h, s) => h.payError(s),
        [nameof(customHead)] = static (h, s) => h.customHead(s),
    };

    /// <summary>The handler of this run, created with its scene object on first use.</summary>
    public static CorvaneSDKEventHandler Instance
    {
        get
        {
            // Taken from the current session, not the kept scope, so a handler is not carried into
            // the next run. The IsDestroyed test also replaces a handler whose object was
            // destroyed without Dispose.
            var state = ClientSession.Current.Get<SdkEventState>();
            if (state.Handler == null || state.Handler.IsDestroyed)
            {
                state.Object = new GameObject(ObjectName);
                // Scene changes leave the object standing, so it has to be taken down explicitly,
                // by Dispose here or by SdkEventState.Dispose.
                DontDestroyOnLoad(state.Object);
                state.Handler = state.Object.AddComponent<CorvaneSDKEventHandler>();
                Log.Info("CorvaneSDKEventHandle 实例化");
            }
            return state.Handler;
        }
    }

    public override void CorvNativeBack(string result)
    {
        Log.Info("CorvNativeBack: {0}", result);
        string name;
        try
        {
            // A null message becomes empty text, which the parser rejects, so it ends in the catch
            // like any malformed one. Valid JSON that is not an object, or has no plain
            // event_name, gives a null name and is dropped after the log line.
            name = JsonNode.Parse(result ?? "") is JsonObject o && o["event_name"] is JsonValue v ? TextOf(v) : null;
        }
        catch (JsonException e)
        {
            Log.Error("CorvNativeBack: message is not JSON: {0}", e.Message);
            return;
        }
        Log.Info("=======CorvNativeBack=======SDK回调方法名：========>" + name);
        // The callback receives the whole message, not a field of it:
        // {"event_name":"onPaySuccess"} runs onPaySuccess with that full text, and OnPaySuccess
        // subscribers parse it themselves. The lookup is case-sensitive, and an unknown name does
        // nothing.
        if (name != null && Callbacks.TryGetValue(name, out var callback)) callback(this, result);
    }

    /// <summary>
    /// Inside the class an event's name stands for its current delegate, which is null without
    /// subscribers. Raise therefore gets the handlers by value, and the last text is what it logs
    /// when there are none.
    /// </summary>
    public void CheckPermission(string hasPermission) => Raise(OnCheckPermission, nameof(OnCheckPermission), hasPermission, "OnCheckPermission注册失败！");
    public void CheckCameraPermission(string hasPermission) => Raise(OnCheckCameraPermission, nameof(OnCheckCameraPermission), hasPermission, "OnCheckCameraPermission注册失败！");
    public void OnFireBaseTokenReceived(string token) => Raise(OnFireBaseMsgTokenReceive, nameof(OnFireBaseMsgTokenReceive), token, "OnFireBaseMsgTokenReceive注册失败！");
    public void PermissionRequestSuccess(string type) => Raise(OnRequestPermissionSuccess, nameof(OnRequestPermissionSuccess), type, "OnRequestPermissionSuccess注册失败！");
    public void PermissionRequestFail(string type) => Raise(OnRequestPermissionFail, nameof(OnRequestPermissionFail), type, "OnRequestPermissionFail注册失败！");
    public override void simpleHead(string msg) => Raise(OnSimpleHeadReceive, nameof(OnSimpleHeadReceive), msg, "onSimpleHeadReceive注册失败！");
    public override void onAccLoginSuc(string s) => Raise(OnAccLoginSuc, nameof(OnAccLoginSuc), s, "OnAccLoginSuc 注册失败！");
    public override void onNameAddResult(string s) => Raise(OnNameAddResult, nameof(OnNameAddResult), s, "OnNameAddResult 注册失败！");
    public override void onAccLogoutSuc(string s) => Raise(OnAccLogoutSuc, nameof(OnAccLogoutSuc), s, "OnAccLogoutSuc 注册失败！");
    public override void onPaySuccess(string msg) => Raise(OnPaySuccess, nameof(OnPaySuccess), msg, "OnPaySuccess 注册失败！");
    public override void onPayError(string msg) => Raise(OnPayError, nameof(OnPayError), msg, "OnPayError 注册失败！");

    /// <summary>
    /// This event carries no text, so it cannot go through Raise and repeats the same log, test and
    /// call.
    /// </summary>
    public override void onBindPhoneSuc()
    {
        Log.Info("SDK EventHandler: {0}", nameof(OnBindPhoneSuc));
        var handlers = OnBindPhoneSuc;
        if (handlers == null) Log.Info("OnBindPhoneSuc 注册失败！");
        else handlers();
    }

    public override void onInitCompletion(string s)
    {
        const string line = "=================SDK EventHandler:initCompletion Success!===================";
        Log.Info(line + s);
        Dictionary<string, string> values;
        try
        {
            // Parsing comes before any change to InitSdk: a malformed message returns from the
            // catch with the flag untouched and OnInitSuccess not called. A blank message parses
            // to an empty table, and initialisation goes on.
            values = StringValues(s);
        }
        catch (JsonException e)
        {
            Log.Error("onInitCompletion: message is not a JSON object: {0}", e.Message);
            return;
        }
        // Without an enpro value the flag keeps what it held before.
        if (values.TryGetValue("enpro", out var enpro))
        {
            // Both conditions are needed: "1" outside production still clears the flag. A JSON
            // number 1 arrives here as "1" and matches, whereas true arrives as "true" and does
            // not.
            if (enpro == "1" && GateConfig.IsProduction())
            {
                InitSdk.twExamineEnir = true;
                Log.Info(line + "审核服");
            }
            else
            {
                InitSdk.twExamineEnir = false;
                Log.Info(line + "正式服");
            }
        }
        // Called after the flag is set, so OnInitSuccess already sees the new value. It gets the
        // raw message, not the parsed table.
        InitSdk.OnInitSuccess(s);
    }

    public void SetKeyboardHeight(string data) => keyboardHeight = data;

    public string GetKeyboardHeight()
    {
        Log.Info("GetKeyboardHeight: {0}", keyboardHeight);
        return keyboardHeight;
    }

    /// <summary>
    /// An event can be cleared only from inside its class, so a newly added event needs its own
    /// line here, or its subscribers outlive Dispose.
    /// </summary>
    public void UnRegisterAllDelegate()
    {
        OnSimpleHeadReceive = null;
        OnRequestPermissionSuccess = null;
        OnRequestPermissionFail = null;
        OnCheckPermission = null;
        OnCheckCameraPermission = null;
        OnFireBaseMsgTokenReceive = null;
        OnAccLoginSuc = null;
        OnNameAddResult = null;
        OnBindPhoneSuc = null;
        OnAccLogoutSuc = null;
        OnPaySuccess = null;
        OnPayError = null;
    }

    /// <summary>Drops the handlers and the handler's object; the next <see cref="Instance"/> makes a fresh one.</summary>
    public void Dispose()
    {
        UnRegisterAllDelegate();
        var state = ClientSession.Current.Peek<SdkEventState>();
        // Only the handler on record clears the record; disposing an older one must not make
        // Instance lose a newer one.
        if (state != null && state.Handler == this) state.Forget();
        // Destroying the scene object takes this component with it. The test lets Dispose run a
        // second time without destroying again.
        if (!gameObject.IsDestroyed) DestroyImmediate(gameObject);
    }

    /// <summary>
    /// The handlers run one after another on the caller's stack: an exception from one stops those
    /// after it and travels back to the native callback.
    /// </summary>
    private static void Raise(Action<string> handlers, string eventName, string arg, string unregistered)
    {
        Log.Info("SDK EventHandler: {0} {1}", eventName, arg);
        if (handlers == null) Log.Info(unregistered);
        else handlers(arg);
    }

    /// <summary>
    /// The object's values as texts. Numbers and booleans are taken by their JSON text: an SDK that sends
    /// "enpro": 1 must not leave start-up waiting on a parse error.
    /// </summary>
    private static Dictionary<string, string> StringValues(string json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json)) return result;
        // Valid JSON of another kind, such as [1] or null, is raised as JsonException so that the
        // caller's one catch covers it too.
        if (JsonNode.Parse(json) is not JsonObject o) throw new JsonException("not an object");
        // Nested objects, arrays and nulls are left out: {"enpro":1,"a":{"b":2},"c":null} yields
        // only enpro = "1".
        foreach (var (key, value) in o)
            if (value is JsonValue v) result[key] = TextOf(v);
        return result;
    }

    /// <summary>
    /// A JSON string gives its bare content, since ToJsonString would keep the quotes and "1" would
    /// no longer equal a plain 1. Other values give their JSON text, such as 1 or true.
    /// </summary>
    private static string TextOf(JsonValue v) => v.TryGetValue(out string s) ? s : v.ToJsonString();
}

/// <summary>The SDK event handler of one run; a run that ends without disposing it still takes its object down.</summary>
internal sealed class SdkEventState : IDisposable
{
    public CorvaneSDKEventHandler Handler;
    public GameObject Object;

    /// <summary>
    /// Clears the references without destroying anything; that is left to the caller.
    /// </summary>
    public void Forget()
    {
        Handler = null;
        Object = null;
    }

    public void Dispose()
    {
        // The object is copied out first because Forget clears the field. If the handler was
        // disposed earlier, the field is already null and nothing is destroyed twice.
        var o = Object;
        Forget();
        if (o != null && !o.IsDestroyed) EngineObject.DestroyImmediate(o);
    }
}

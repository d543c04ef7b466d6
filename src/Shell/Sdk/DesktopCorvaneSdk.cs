/*
 * Plays the part of the phone SDK on a desktop: calls from the game become dialogs, local answers
 * or requests to the SDK server, and results go back as JSON messages. Attach must come first,
 * since its receiver both gets the JavaCallLua messages and runs the coroutines that carry the
 * requests. Account and store calls go through Request and Send, whose callback turns the answer
 * into a message. A successful sign-in stores the user id and token, which later requests send
 * along, and logout or account deletion clears them. Device queries and the logout notice use
 * NativeBack, which addresses a fixed object instead of the receiver.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Gate;
using Engine.Core;
using Engine.Networking;
using Engine.Platform;

namespace Corvane.Sdk;

/// <summary>
/// The native SDK of the desktop player. Like the international SDK it starts itself and reports readiness with an
/// "onInitSuccess" message; for China stages it answers "onInit" the same way. Account and store go to the SDK
/// server (the dev server's "/sdk/" endpoints), with the SDK's own dialog in the window where a phone shows one;
/// answers come back as the same JavaCallLua / CorvNativeBack messages a phone sends.
/// </summary>
public sealed class DesktopCorvaneSdk : ICorvaneSdk
{
    /// <summary>
    /// Holds the object's name, not the object, because native messages are addressed by name; null
    /// until Attach, and JavaCallLua then sends nothing.
    /// </summary>
    private string _receiver;
    private Behaviour _host;
    /// <summary>
    /// An empty id means nobody is signed in, and the account methods test just that. Id and token
    /// are set together in SignIn and cleared together, so neither outlives the other.
    /// </summary>
    private string _uid = "";
    private string _token = "";

    /// <summary>Readiness messages sent so far.</summary>
    public int InitReports { get; private set; }

    /// <summary>The signed-in user id, or "".</summary>
    public string Uid => _uid;

    public void Attach(Behaviour receiver)
    {
        _receiver = receiver.gameObject.name;
        _host = receiver;
        receiver.StartCoroutine(SelfInit());
    }

    /// <summary>
    /// The SDK server: the setting SHELL_SDK_URL, else "SdkServer" of the stage's configuration, else its gate.
    /// </summary>
    public static string ServerUrl()
    {
        // Read again for each request, so a changed setting applies from the next call. Trailing
        // slashes are cut because the request paths begin with one; "" tells Request that no
        // server is configured.
        var env = Environment.GetEnvironmentVariable("SHELL_SDK_URL");
        if (!string.IsNullOrEmpty(env)) return env.TrimEnd('/');
        var configured = GateConfig.GetValue("SdkServer");
        if (string.IsNullOrEmpty(configured)) configured = GateConfig.GetValue("Gate");
        return (configured ?? "").TrimEnd('/');
    }

    // Nothing to start on the desktop: readiness on the frame after the start-up reaches the SDK start, so the
    // splash still plays first and no time is added to it.
    private IEnumerator SelfInit()
    {
        // The yield stands before the test, so at least one frame passes even when InitCalled is
        // already true, and Attach has returned before readiness is reported.
        do yield return null;
        while (!InitSdk.InitCalled);
        // Other stages get no message here; they get theirs when the game calls onInit. Trim drops
        // a line break at the end of the stage file, which would otherwise be part of the stage
        // name.
        var stage = GateConfig.ReadPackageText(GateConfig.StageFileName)?.Trim();
        if (InitSdk.IsInternationalStage(stage)) ReportInitSuccess();
    }

    private void ReportInitSuccess()
    {
        if (_receiver == null)
        {
            Log.Warning("DesktopCorvaneSdk: not attached to a receiver, readiness not reported");
            return;
        }
        // Counted before sending, so a handler that looks at InitReports while it runs already
        // sees this report included.
        InitReports++;
        JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.INITSUCCESS });
    }

    /// <summary>
    /// Messages of this kind name their event in "luaFun", while those sent by NativeBack name it
    /// in "event_name"; the two keys are not interchangeable.
    /// </summary>
    private void JavaCallLua(JsonObject msg)
    {
        if (_receiver == null) return;
        Runtime.SendNativeMessage(_receiver, "JavaCallLua", msg.ToJsonString());
    }

    private static void NativeBack(JsonObject msg)
    {
        // The handler object exists once the game has touched the handler; a message before that is lost, as on a phone.
        Runtime.SendNativeMessage(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", msg.ToJsonString());
    }

    private static void NoDesktopMeaning(string call) => Log.Info("CorvaneSDK: {0} has no desktop counterpart; no answer follows", call);

    // ---------------------------------------------------------------- start

    public void onInit() => ReportInitSuccess();

    // ---------------------------------------------------------------- account

    /// <summary>
    /// Signs in by the device id; with a test account configured (SHELL_SDK_ACCOUNT, SHELL_SDK_PASSWORD) the SDK's
    /// dialog lets the player choose between the two, or cancel.
    /// </summary>
    public void onLogin()
    {
        // Without a test account there is nothing to choose, so the guest sign-in starts at once
        // and no dialog appears.
        var account = Environment.GetEnvironmentVariable("SHELL_SDK_ACCOUNT");
        if (string.IsNullOrEmpty(account))
        {
            SignIn(null);
            return;
        }
        var buttons = new[] { "Play as guest (this device)", "Sign in as " + account, "Cancel" };
        SdkDialog.Show("Corvane account", new[] { "Choose how to sign in." }, buttons, i =>
        {
            // The index follows the order of the buttons array: 0 guest, 1 test account, 2 cancel.
            // Reordering the buttons means changing these numbers too.
            if (i == 2) JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.CANCELLOGIN });
            else SignIn(i == 1 ? account : null);
        });
    }

    /// <summary>
    /// A null account means a guest: the body then carries the device id alone. With an account,
    /// the device id is still sent beside the name and password.
    /// </summary>
    private void SignIn(string account)
    {
        var body = new JsonObject { ["deviceId"] = SystemInfo.deviceUniqueIdentifier };
        if (account != null)
        {
            body["account"] = account;
            body["password"] = Environment.GetEnvironmentVariable("SHELL_SDK_PASSWORD") ?? "";
        }
        Request("/sdk/login", body, (ok, answer) =>
        {
            if (!ok)
            {
                JavaCallLua(Failure(CorvEvent.LOGINFAILED, answer));
                return;
            }
            // Stored before the success message goes out, so a handler that reacts by paying or
            // opening the account centre finds the user signed in. A failed sign-in returns
            // earlier and leaves any previous id and token in place.
            _uid = Text(answer, "uid");
            _token = Text(answer, "token");
            var msg = Copy(answer);
            // Set after the copy, so that a "luaFun" field in the server's answer cannot replace
            // the event name.
            msg["luaFun"] = CorvEvent.LOGINSUCCESS;
            JavaCallLua(msg);
            LoadSkus();
        });
    }

    private void LoadSkus()
    {
        Request("/sdk/skus", null, (ok, answer) =>
        {
            // The clone is needed because a JsonNode can have only one parent; putting the
            // answer's own "skus" node into a second object would throw.
            var msg = ok ? new JsonObject { ["skus"] = answer?["skus"]?.DeepClone() } : Failure(CorvEvent.SKUFAILED, answer);
            msg["luaFun"] = ok ? CorvEvent.SKUSUCCESS : CorvEvent.SKUFAILED;
            JavaCallLua(msg);
        });
    }

    public void onLogout()
    {
        if (_uid == "")
        {
            Log.Info("CorvaneSDK: logout without a signed-in user");
            return;
        }
        // Kept aside because the field is cleared before the message is built, and the message
        // must still name the user who left.
        var uid = _uid;
        Request("/sdk/logout", new JsonObject { ["uid"] = uid, ["token"] = _token }, (ok, answer) =>
        {
            // A refused logout leaves the id and token as they were, so the user stays signed in
            // and can try again; the game gets no message, just the log has it.
            if (!ok)
            {
                Log.Warning("CorvaneSDK: logout failed: {0}", Text(answer, "msg"));
                return;
            }
            _uid = _token = "";
            NativeBack(new JsonObject { ["event_name"] = "onAccLogoutSuc", ["uid"] = uid });
        });
    }

    public void openAccountCenter()
    {
        if (_uid == "")
        {
            Log.Info("CorvaneSDK: account centre needs a signed-in user");
            return;
        }
        var account = Environment.GetEnvironmentVariable("SHELL_SDK_ACCOUNT");
        var buttons = new List<string>();
        if (!string.IsNullOrEmpty(account)) buttons.Add("Bind " + account);
        buttons.Add("Unbind account");
        buttons.Add("Close");
        SdkDialog.Show("Account centre", new[] { "Signed in as " + _uid }, buttons, i =>
        {
            // Close is last whatever the list holds. With a test account the indexes are 0 bind, 1
            // unbind, 2 close; without one they are 0 unbind, 1 close, which is why bind also
            // checks the account.
            if (i == buttons.Count - 1) return;
            bool bind = !string.IsNullOrEmpty(account) && i == 0;
            var body = new JsonObject { ["uid"] = _uid, ["token"] = _token };
            if (bind)
            {
                body["account"] = account;
                body["password"] = Environment.GetEnvironmentVariable("SHELL_SDK_PASSWORD") ?? "";
            }
            Request(bind ? "/sdk/bind" : "/sdk/unbind", body, (ok, answer) =>
            {
                var msg = ok ? Copy(answer) : Failure("", answer);
                msg["luaFun"] = bind ? ok ? CorvEvent.BINDSUCCESS : CorvEvent.BINDFAILED
                    : ok ? CorvEvent.UNBINDSUCCESS : CorvEvent.UNBINDFAILED;
                JavaCallLua(msg);
            });
        });
    }

    /// <summary>
    /// Each outcome ends in DELETE_ACCOUNT_RESULT, with "1" for a deletion the server confirmed and
    /// "0" for not signed in, cancelled or failed. The sign-in is cleared only on "1".
    /// </summary>
    public void deleteAccount()
    {
        if (_uid == "")
        {
            JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.DELETE_ACCOUNT_RESULT, ["result"] = "0", ["msg"] = "not signed in" });
            return;
        }
        SdkDialog.Show("Delete account", new[] { "Delete " + _uid + " and all its data?" }, new[] { "Delete", "Keep" }, i =>
        {
            if (i != 0)
            {
                JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.DELETE_ACCOUNT_RESULT, ["result"] = "0", ["msg"] = "cancelled" });
                return;
            }
            Request("/sdk/delete", new JsonObject { ["uid"] = _uid, ["token"] = _token }, (ok, answer) =>
            {
                if (ok) _uid = _token = "";
                JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.DELETE_ACCOUNT_RESULT, ["result"] = ok ? "1" : "0", ["msg"] = Text(answer, "msg") });
            });
        });
    }

    // ---------------------------------------------------------------- store

    public void onPay(string rechargeInfo)
    {
        // Stays null for null, empty or malformed text, and also for valid JSON that is not an
        // object, such as a list; all of these are refused below as "no product".
        JsonObject info;
        try
        {
            info = JsonNode.Parse(rechargeInfo ?? "") as JsonObject;
        }
        catch (JsonException)
        {
            info = null;
        }
        var sku = info == null ? "" : FirstText(info, "productId", "sku", "product_id");
        if (info == null || sku == "")
        {
            Log.Error("CorvaneSDK: payment info names no product: {0}", rechargeInfo ?? "");
            JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.PAYFAILED, ["code"] = "400", ["msg"] = "no product" });
            JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.PAYFINISH });
            return;
        }
        // Used for the dialog text alone: product "gems" with price 4.99 shows "gems for 4.99",
        // and without a price just "gems". The server gets the untouched payment text in "info".
        var price = FirstText(info, "price", "amount");
        SdkDialog.Show("Confirm purchase", new[] { price == "" ? sku : sku + " for " + price }, new[] { "Buy", "Cancel" }, i =>
        {
            if (i != 0)
            {
                // PAYFINISH follows the outcome message on each path, so the game can end its
                // waiting state there whatever the result was.
                JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.PAYCANCEL, ["productId"] = sku });
                JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.PAYFINISH, ["productId"] = sku });
                return;
            }
            var body = new JsonObject { ["uid"] = _uid, ["token"] = _token, ["productId"] = sku, ["info"] = rechargeInfo };
            Request("/sdk/pay", body, (ok, answer) =>
            {
                // A request that succeeds is not yet a purchase: the server's "outcome" decides. A
                // missing or unknown outcome counts as PAYFAILED.
                var outcome = ok ? Text(answer, "outcome") : "failed";
                var msg = ok ? Copy(answer) : Failure("", answer);
                msg["productId"] = sku;
                msg["luaFun"] = outcome switch
                {
                    "success" => CorvEvent.PAYSUCCESS,
                    "cancel" => CorvEvent.PAYCANCEL,
                    _ => CorvEvent.PAYFAILED,
                };
                JavaCallLua(msg);
                JavaCallLua(new JsonObject { ["luaFun"] = CorvEvent.PAYFINISH, ["productId"] = sku, ["orderId"] = answer?["orderId"]?.DeepClone() });
            });
        });
    }

    // ---------------------------------------------------------------- data kept by the server

    public void submitExtendData(string roleInfo) => Report("/sdk/role", "role", roleInfo);
    public void extraChanged(string extraInfo) => Report("/sdk/extra", "extra", extraInfo);

    /// <summary>
    /// The text travels as one JSON string and is not parsed here; null becomes "". A failure is
    /// logged and the game is not told.
    /// </summary>
    private void Report(string path, string field, string text)
    {
        Request(path, new JsonObject { ["uid"] = _uid, [field] = text ?? "" }, (ok, answer) =>
        {
            if (!ok) Log.Warning("CorvaneSDK: {0} not stored: {1}", path, Text(answer, "msg"));
        });
    }

    // ---------------------------------------------------------------- pages and dialogs

    public void showAgreementDialog() =>
        SdkDialog.Show("User agreement", new[] { "By playing you accept the terms of service", "and the privacy policy." }, new[] { "OK" }, _ => { });

    public void contactCustomerService() => NoDesktopMeaning(nameof(contactCustomerService));
    public void OpenFaqByUrl(string url) => OpenPage(url);
    public void onJoinCommunity(string url) => OpenPage(url);

    private static void OpenPage(string url)
    {
        // An absolute address is not enough, since file paths and other schemes parse as absolute
        // too; just http and https reach the browser. Null fails the parse and ends in the
        // warning.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("CorvaneSDK: not a web address: {0}", url ?? "");
            return;
        }
        SystemBrowserView.Open(u.AbsoluteUri);
    }

    public void onClickReturnToExitGame() =>
        SdkDialog.Show("Exit game", new[] { "Do you want to leave the game?" }, new[] { "Exit", "Stay" }, i =>
        {
            if (i == 0) Application.Quit();
        });

    // ---------------------------------------------------------------- device

    public void selectImage(string source) => NoDesktopMeaning(nameof(selectImage) + "(" + source + ")");

    // A desktop process may always use its files; a camera is there when the system has a video device.
    public void canAccessStorage() => NativeBack(new JsonObject { ["event_name"] = "CheckPermission", ["hasPermission"] = "1" });
    public void requestStorage() => NativeBack(new JsonObject { ["event_name"] = "PermissionRequestSuccess", ["type"] = "storage" });

    /// <summary>
    /// Tests for the first Linux video device node; where that path does not exist the answer is
    /// "0".
    /// </summary>
    public void canAccessCamera() =>
        NativeBack(new JsonObject { ["event_name"] = "CheckCameraPermission", ["hasPermission"] = File.Exists("/dev/video0") ? "1" : "0" });

    /// <summary>A picture shipped under "drawable/NAME.png" (or .jpg) of the package, as Base64; "" when there is none.</summary>
    public string GetResByName(string drawableName)
    {
        // A separator or ".." in the name gives "" before any file is looked up. Otherwise "icon"
        // tries icon.png and then icon.jpg, so the .png wins when both exist.
        if (string.IsNullOrEmpty(drawableName) || drawableName.IndexOfAny(new[] { '/', '\\' }) >= 0 || drawableName.Contains("..", StringComparison.Ordinal))
            return "";
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            var path = Path.Combine(Application.streamingAssetsPath, "drawable", drawableName + ext);
            if (File.Exists(path)) return Convert.ToBase64String(File.ReadAllBytes(path));
        }
        return "";
    }

    /// <summary>Keeps the screenshot under "Screenshots/" of the data directory.</summary>
    public void SendScreenshotData(byte[] png)
    {
        if (png == null || png.Length == 0) return;
        var dir = Path.Combine(Application.persistentDataPath, "Screenshots");
        Directory.CreateDirectory(dir);
        // The time down to milliseconds keeps successive pictures apart, and the invariant culture
        // keeps the name in the same digits and calendar under any system locale.
        var path = Path.Combine(dir, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        File.WriteAllBytes(path, png);
        Log.Info("CorvaneSDK: screenshot saved to {0}", path);
    }

    public string GetCountry() => SystemInfo.Country;

    public void ScanFile(string[] paths) => NoDesktopMeaning(nameof(ScanFile) + " (" + (paths?.Length ?? 0) + " files)");

    // ---------------------------------------------------------------- server

    /// <summary>POSTs JSON (GET without a body) to the SDK server; the answer object, or an error object, on the main thread.</summary>
    private void Request(string path, JsonObject body, Action<bool, JsonObject> done)
    {
        // Calls done once. With no server or no live host it does so before returning, otherwise
        // from a later frame, so callers must not count on code after Request running first.
        var baseUrl = ServerUrl();
        if (baseUrl == "")
        {
            Log.Error("CorvaneSDK: no SDK server configured (SHELL_SDK_URL)");
            done(false, new JsonObject { ["code"] = "0", ["msg"] = "no SDK server" });
            return;
        }
        // A coroutine needs a living object to run on. Failing here still gives the caller its
        // answer, where starting none would leave the game waiting.
        if (_host == null || _host.IsDestroyed)
        {
            done(false, new JsonObject { ["code"] = "0", ["msg"] = "SDK not attached" });
            return;
        }
        _host.StartCoroutine(Send(baseUrl + path, body, done));
    }

    private static IEnumerator Send(string url, JsonObject body, Action<bool, JsonObject> done)
    {
        using var req = body == null ? WebRequest.Get(url) : WebRequest.Post(url, body.ToJsonString(), "application/json");
        req.timeout = 10;
        yield return req.SendWebRequest();
        JsonObject answer = null;
        try
        {
            answer = JsonNode.Parse(req.downloadHandler.text ?? "") as JsonObject;
        }
        catch (JsonException) { }
        // Needs both a successful transfer and a JSON object as the body; an empty body, a list or
        // an HTML page counts as failure even when the transfer succeeded.
        bool ok = req.result == WebRequestResult.Success && answer != null;
        if (!ok)
        {
            answer ??= new JsonObject();
            // Fills only what the server left out, so its own error details win. A 404 with the
            // body {"msg":"unknown user"} gives code "404" and msg "unknown user".
            answer["code"] ??= req.responseCode.ToString(CultureInfo.InvariantCulture);
            answer["msg"] ??= req.error ?? "bad answer";
            Log.Warning("CorvaneSDK: {0} failed: {1}", url, Text(answer, "msg"));
        }
        done(ok, answer);
    }

    /// <summary>
    /// Passes on just code and msg, both as text. An empty luaFun leaves the field out for callers
    /// that choose the event name afterwards.
    /// </summary>
    private static JsonObject Failure(string luaFun, JsonObject answer)
    {
        var msg = new JsonObject { ["code"] = Text(answer, "code"), ["msg"] = Text(answer, "msg") };
        if (luaFun != "") msg["luaFun"] = luaFun;
        return msg;
    }

    /// <summary>
    /// Callers add fields to the copy and leave the answer untouched; onPay still reads "orderId"
    /// from the answer after that.
    /// </summary>
    private static JsonObject Copy(JsonObject o) => o == null ? new JsonObject() : (JsonObject)o.DeepClone();

    /// <summary>
    /// Strings come back as they are, numbers and booleans as their JSON text (5 gives "5", true
    /// gives "true"). A missing key, null, an object or a list gives "".
    /// </summary>
    private static string Text(JsonObject o, string key) =>
        o != null && o.TryGetPropertyValue(key, out var n) && n is JsonValue v ? (v.TryGetValue(out string s) ? s : v.ToJsonString()) : "";

    /// <summary>
    /// An empty value counts as absent: {"productId":"","sku":"gems"} gives "gems". The order of
    /// the keys is their priority.
    /// </summary>
    private static string FirstText(JsonObject o, params string[] keys)
    {
        foreach (var k in keys)
        {
            var t = Text(o, k);
            if (t != "") return t;
        }
        return "";
    }
}

using System.Collections;
using Engine;

namespace Corvane;

/// <summary>
/// The native SDK of the desktop player. Like the international SDK it starts itself and reports readiness
/// with an "onInitSuccess" message; for China stages it answers "onInit" the same way. Every other call is
/// only recorded: there is no account, payment or device service behind it.
/// </summary>
public sealed class DesktopCorvaneSdk : ICorvaneSdk
{
    private readonly object _gate = new();
    private readonly List<SdkCall> _calls = new();
    private string _receiver;

    /// <summary>Every call that reached this SDK, in order.</summary>
    public IReadOnlyList<SdkCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Readiness messages sent so far.</summary>
    public int InitReports { get; private set; }

    public void Attach(Behaviour receiver)
    {
        _receiver = receiver.gameObject.name;
        receiver.StartCoroutine(SelfInit());
    }

    // Nothing to start on the desktop: readiness on the frame after the start-up reaches the SDK start, so the
    // splash still plays first and no time is added to it.
    private IEnumerator SelfInit()
    {
        do yield return null;
        while (!InitSdk.InitCalled);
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
        InitReports++;
        Runtime.SendNativeMessage(_receiver, "JavaCallLua", "{\"luaFun\":\"onInitSuccess\"}");
    }

    private void Record(string method, params string[] args)
    {
        lock (_gate) _calls.Add(new SdkCall(method, args));
        Log.Info("CorvaneSDK call: {0}", method);
    }

    public void onInit()
    {
        Record(nameof(onInit));
        ReportInitSuccess();
    }

    public void onLogin() => Record(nameof(onLogin));
    public void onLogout() => Record(nameof(onLogout));
    public void onPay(string rechargeInfo) => Record(nameof(onPay), rechargeInfo);
    public void submitExtendData(string roleInfo) => Record(nameof(submitExtendData), roleInfo);
    public void extraChanged(string extraInfo) => Record(nameof(extraChanged), extraInfo);
    public void showAgreementDialog() => Record(nameof(showAgreementDialog));
    public void openAccountCenter() => Record(nameof(openAccountCenter));
    public void contactCustomerService() => Record(nameof(contactCustomerService));
    public void OpenFaqByUrl(string url) => Record(nameof(OpenFaqByUrl), url);
    public void onJoinCommunity(string url) => Record(nameof(onJoinCommunity), url);
    public void selectImage(string source) => Record(nameof(selectImage), source);
    public void deleteAccount() => Record(nameof(deleteAccount));
    public void canAccessStorage() => Record(nameof(canAccessStorage));
    public void requestStorage() => Record(nameof(requestStorage));
    public void canAccessCamera() => Record(nameof(canAccessCamera));
    public void onClickReturnToExitGame() => Record(nameof(onClickReturnToExitGame));

    public string GetResByName(string drawableName)
    {
        Record(nameof(GetResByName), drawableName);
        return "";
    }

    public void SendScreenshotData(byte[] png) => Record(nameof(SendScreenshotData), (png?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string GetCountry()
    {
        Record(nameof(GetCountry));
        return SystemInfo.Country;
    }

    public void ScanFile(string[] paths) => Record(nameof(ScanFile), paths ?? Array.Empty<string>());
}

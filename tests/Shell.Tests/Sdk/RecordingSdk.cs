/*
 * Wraps the desktop SDK and records what the shell asks of it, so tests can assert the native
 * calls by name and arguments. A recorded method adds an SdkCall through Note and then, for most
 * methods, passes the call on to Inner, so desktop behaviour such as readiness messages still
 * happens. The list is guarded by a lock, and readers get a copy.
 */
using Corvane.Sdk;
using Engine.Core;

namespace Shell.Tests;

/// <summary>One call that reached the native SDK.</summary>
public sealed record SdkCall(string Method, params string[] Args)
{
    /// <summary>
    /// Tests compare this text: onPay with one argument gives "onPay(x)", and a call without
    /// arguments gives the bare name. Record equality would compare the Args arrays by reference,
    /// so equal contents would not match.
    /// </summary>
    public override string ToString() => Args.Length == 0 ? Method : Method + "(" + string.Join(", ", Args) + ")";
}

/// <summary>The desktop SDK with every call noted on the way in, for tests of what the shell asks of it.</summary>
public sealed class RecordingSdk : ICorvaneSdk
{
    private readonly object _gate = new();
    private readonly List<SdkCall> _calls = new();
    public readonly DesktopCorvaneSdk Inner = new();

    /// <summary>
    /// Copies the list under the lock, so a count or sequence taken by a test does not change when
    /// later calls arrive.
    /// </summary>
    public IReadOnlyList<SdkCall> Calls { get { lock (_gate) return _calls.ToArray(); } }
    public int InitReports => Inner.InitReports;

    /// <summary>
    /// Runs before the call is forwarded, so the entry exists even if Inner throws.
    /// </summary>
    private void Note(string method, params string[] args) { lock (_gate) _calls.Add(new SdkCall(method, args)); }

    /// <summary>
    /// Forwarded without a record, so attaching the receiver does not appear among the calls.
    /// </summary>
    public void Attach(Behaviour receiver) => Inner.Attach(receiver);
    public void onInit() { Note(nameof(onInit)); Inner.onInit(); }
    public void onLogin() { Note(nameof(onLogin)); Inner.onLogin(); }
    public void onLogout() { Note(nameof(onLogout)); Inner.onLogout(); }
    public void onPay(string rechargeInfo) { Note(nameof(onPay), rechargeInfo); Inner.onPay(rechargeInfo); }
    public void submitExtendData(string roleInfo) { Note(nameof(submitExtendData), roleInfo); Inner.submitExtendData(roleInfo); }
    public void extraChanged(string extraInfo) { Note(nameof(extraChanged), extraInfo); Inner.extraChanged(extraInfo); }
    public void showAgreementDialog() { Note(nameof(showAgreementDialog)); Inner.showAgreementDialog(); }
    public void openAccountCenter() { Note(nameof(openAccountCenter)); Inner.openAccountCenter(); }
    public void contactCustomerService() { Note(nameof(contactCustomerService)); Inner.contactCustomerService(); }
    /// <summary>
    /// Recorded but not forwarded, as are onJoinCommunity and onClickReturnToExitGame, so Inner
    /// does not act on them.
    /// </summary>
    public void OpenFaqByUrl(string url) { Note(nameof(OpenFaqByUrl), url); }
    public void onJoinCommunity(string url) { Note(nameof(onJoinCommunity), url); }
    public void selectImage(string source) { Note(nameof(selectImage), source); Inner.selectImage(source); }
    public void deleteAccount() { Note(nameof(deleteAccount)); Inner.deleteAccount(); }
    public void canAccessStorage() { Note(nameof(canAccessStorage)); Inner.canAccessStorage(); }
    public void requestStorage() { Note(nameof(requestStorage)); Inner.requestStorage(); }
    public void canAccessCamera() { Note(nameof(canAccessCamera)); Inner.canAccessCamera(); }
    public void onClickReturnToExitGame() { Note(nameof(onClickReturnToExitGame)); }
    public string GetResByName(string drawableName) { Note(nameof(GetResByName), drawableName); return Inner.GetResByName(drawableName); }
    /// <summary>
    /// Records the length of the image instead of its bytes, with "0" for null; Inner receives the
    /// array itself.
    /// </summary>
    public void SendScreenshotData(byte[] png) { Note(nameof(SendScreenshotData), (png?.Length ?? 0).ToString()); Inner.SendScreenshotData(png); }
    public string GetCountry() { Note(nameof(GetCountry)); return Inner.GetCountry(); }
    /// <summary>
    /// A null array is recorded as a call without arguments, while Inner still receives the null.
    /// </summary>
    public void ScanFile(string[] paths) { Note(nameof(ScanFile), paths ?? Array.Empty<string>()); Inner.ScanFile(paths); }
}

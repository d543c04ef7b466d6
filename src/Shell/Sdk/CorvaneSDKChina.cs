/*
 * Puts an object in front of a set of static entry points: each wrapper method passes its
 * arguments unchanged to the static method of the same name. The wrapper has no fields, so the
 * instance that getInstance takes from the kept session scope carries no state between calls. The
 * static bodies are empty, so a call returns at once and raises no callback; the two that must
 * return something give an empty string and false.
 */
using Corvane.Session;

namespace Corvane.Sdk;

/// <summary>The iOS SDK wrapper. It forwards to <see cref="CorvaneSDKImpChina"/>, which does nothing off iOS.</summary>
public class CorvaneSDKChina
{
    // One wrapper for the process.
    public static CorvaneSDKChina getInstance() => ClientSession.Kept.Get<CorvaneSDKChina>();

    public void activeWithGameID(string gameId) => CorvaneSDKImpChina.activeWithGameID(gameId);
    /// <summary>
    /// Returns nothing, so the caller cannot tell from the call itself whether a login began.
    /// </summary>
    public void login() => CorvaneSDKImpChina.login();
    public void Recharge(string rechargeInfo) => CorvaneSDKImpChina.Recharge(rechargeInfo);
    public void logout() => CorvaneSDKImpChina.logout();
    public string GetAppleSafeArea() => CorvaneSDKImpChina.GetAppleSafeArea();
    public void showCommon() => CorvaneSDKImpChina.showCommon();
    public void OpenLog(bool open) => CorvaneSDKImpChina.OpenLog(open);
    public void bindPhone() => CorvaneSDKImpChina.bindPhone();
    public void CustomImage(int type) => CorvaneSDKImpChina.CustomImage(type);
    public void ControllerUserAuthorization() => CorvaneSDKImpChina.ControllerUserAuthorization();
    public void SubmitExtendData(string roleInfo) => CorvaneSDKImpChina.SubmitExtendData(roleInfo);
    public void showInterim() => CorvaneSDKImpChina.showInterim();
    public void extraChanged_Ios(string extraInfo) => CorvaneSDKImpChina.extraChanged_Ios(extraInfo);
    public bool OpenApp(string url) => CorvaneSDKImpChina.OpenApp(url);
    public void OpenUserAccountView() => CorvaneSDKImpChina.OpenUserAccountView();
    public void openUserOnCumsView() => CorvaneSDKImpChina.openUserOnCumsView();
    public void OpenUrl(string url) => CorvaneSDKImpChina.OpenUrl(url);
}

/// <summary>The iOS SDK's native entry points; without the iOS SDK every one does nothing.</summary>
public static class CorvaneSDKImpChina
{
    /// <summary>
    /// The argument is never looked at, so any text, null included, is accepted here and in the
    /// other empty bodies.
    /// </summary>
    public static void activeWithGameID(string gameId) { }
    public static void login() { }
    public static void Recharge(string rechargeInfo) { }
    public static void logout() { }
    /// <summary>
    /// Empty rather than null: a caller may use the string directly but finds no figures in it to
    /// parse.
    /// </summary>
    public static string GetAppleSafeArea() => "";
    public static void showCommon() { }
    public static void OpenLog(bool open) { }
    public static void bindPhone() { }
    public static void CustomImage(int type) { }
    public static void ControllerUserAuthorization() { }
    public static void SubmitExtendData(string roleInfo) { }
    public static void showInterim() { }
    public static void extraChanged_Ios(string extraInfo) { }
    /// <summary>
    /// False tells the caller that nothing was opened, whatever the url.
    /// </summary>
    public static bool OpenApp(string url) => false;
    public static void OpenUserAccountView() { }
    public static void openUserOnCumsView() { }
    public static void OpenUrl(string url) { }
}

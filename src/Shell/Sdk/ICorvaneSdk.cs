using Engine.Core;

namespace Corvane.Sdk;

/// <summary>
/// The publisher's native SDK as the shell sees it: one call per native method (named as on the native side),
/// answers arriving later as messages to named scene objects. Only GetResByName and GetCountry answer at once.
/// </summary>
public interface ICorvaneSdk
{
    /// <summary>Binds the native layer to the scene object that receives its JavaCallLua messages.</summary>
    void Attach(Behaviour receiver);

    void onInit();
    void onLogin();
    void onLogout();
    void onPay(string rechargeInfo);
    void submitExtendData(string roleInfo);
    void extraChanged(string extraInfo);
    void showAgreementDialog();
    void openAccountCenter();
    void contactCustomerService();
    void OpenFaqByUrl(string url);
    void onJoinCommunity(string url);

    /// <summary>"1" camera, "2" album.</summary>
    void selectImage(string source);

    void deleteAccount();
    void canAccessStorage();
    void requestStorage();
    void canAccessCamera();
    void onClickReturnToExitGame();

    /// <summary>A packaged picture as Base64, or "".</summary>
    string GetResByName(string drawableName);

    void SendScreenshotData(byte[] png);

    /// <summary>The country of the device's current locale.</summary>
    string GetCountry();

    /// <summary>Asks the platform's media scanner to pick up new files.</summary>
    void ScanFile(string[] paths);
}

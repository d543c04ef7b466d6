using Corvane.Sdk;
using Engine.Core;
using Engine.Rendering;

namespace Shell.Tests.Loading;

/// <summary>A channel's native layer that packs drawables (the desktop substitute packs none); every other call is ignored.</summary>
internal sealed class ChannelSdk : ICorvaneSdk
{
    public readonly Dictionary<string, string> Drawables = new();
    public readonly List<string> Asked = new();

    public string GetResByName(string drawableName)
    {
        // Noted before the lookup, so a name without a drawable counts as asked too; such a name
        // gives an empty string, not null.
        Asked.Add(drawableName);
        return Drawables.TryGetValue(drawableName, out var b64) ? b64 : "";
    }

    public void Attach(Behaviour receiver) { }
    public void onInit() { }
    public void onLogin() { }
    public void onLogout() { }
    public void onPay(string rechargeInfo) { }
    public void submitExtendData(string roleInfo) { }
    public void extraChanged(string extraInfo) { }
    public void showAgreementDialog() { }
    public void openAccountCenter() { }
    public void contactCustomerService() { }
    public void OpenFaqByUrl(string url) { }
    public void onJoinCommunity(string url) { }
    public void selectImage(string source) { }
    public void deleteAccount() { }
    public void canAccessStorage() { }
    public void requestStorage() { }
    public void canAccessCamera() { }
    public void onClickReturnToExitGame() { }
    public void SendScreenshotData(byte[] png) { }
    public string GetCountry() => "VN";
    public void ScanFile(string[] paths) { }
}

internal static class Pictures
{
    /// <summary>An encoded picture of one colour.</summary>
    public static byte[] Solid(int w, int h, Color c, bool jpg = false)
    {
        var t = new Texture2D(w, h);
        // Four bytes a pixel in the order r, g, b, a: a 20x10 picture takes 800 bytes.
        var px = new byte[w * h * 4];
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        t.SetPixels32(px);
        // JPG is lossy and has no alpha, so only the size is sure to come back unchanged from it.
        return jpg ? t.EncodeToJPG(95) : t.EncodeToPNG();
    }
}

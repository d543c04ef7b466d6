/*
 * Lists the SDK, notification, video and web view classes in the Lua class registry, with the
 * members Lua may name on them. Rows carries the LuaExportRows mark, and ShellRows hands the whole
 * assembly to the default registry at load, so a further marked class needs no entry there. Each
 * row starts with a type and a name to group it under, then sorts member names by kind. The names
 * are plain strings that the compiler does not match against the class, so renaming a member means
 * changing its string here by hand.
 */
using Corvane.LuaBridge;
using Corvane.Sdk;

namespace Corvane.Lua.Registry;

internal static class SdkExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(InitSdk), "Corvane")
            .Static("SaveEmailToFirebase", "SaveScoreToGameCenter", "SaveAchievementToGameCenter", "DeleteAccount",
                "GetOpenAppUrl", "AFNetErrorEvent", "Init", "Login", "Logout", "OnJoinCommunity", "SelectPic", "Recharge",
                "SubmitExtendData", "ShowUA", "openAccountCenter", "contactCustomerService", "extraChanged", "CustomImage",
                "OpenBrowser", "OpenBrowserByUrl", "GetAppleSafeArea", "InitGameView", "OnInitSuccess", "CheckStoragePermission",
                "RequestStorage", "CheckCameraPermission", "Base64ToImg", "OpenSdkUrl", "GetImageInDrawable", "BindPhone", "GetCountry",
                "GetBuildOtherParamByKey", "TrackGameEvent", "ClickReturnToExitGame", "RequestStoreReview",
                "setNewScreenMarch", "ScanFile")
            .Methods("JavaCallLua", "CaputureImage", "setNewScreenResolution")
            .Props("Stage", "corvaneSDKInstance", "corvaneSDKChinaInstance", "LocalVersion", "PkgVersion", "topNotchHeight",
                "bottomNotchHeight", "firebaseToken", "storeChannel", "twExamineEnir", "VnRealNameGameId", "VnRealNameSecretKey");
        // Several names occur twice with only the first letter's case changed, such as
        // onPaySuccess under Methods and OnPaySuccess under Events. C# and Lua both treat these as
        // two different names, so the case has to stay exact.
        r.Class(typeof(CorvaneSDKEventHandler), "Corvane")
            .Methods("UnRegisterAllDelegate", "CorvNativeBack", "CheckPermission", "CheckCameraPermission",
                "OnFireBaseTokenReceived", "PermissionRequestSuccess", "PermissionRequestFail", "simpleHead",
                "onInitCompletion", "onAccLoginSuc", "onNameAddResult", "onBindPhoneSuc", "onAccLogoutSuc", "onPaySuccess",
                "onPayError", "SetKeyboardHeight", "GetKeyboardHeight", "Dispose")
            .ReadOnly("Instance")
            .Events("OnSimpleHeadReceive", "OnRequestPermissionSuccess", "OnRequestPermissionFail", "OnCheckPermission",
                "OnCheckCameraPermission", "OnFireBaseMsgTokenReceive", "OnAccLoginSuc", "OnNameAddResult", "OnBindPhoneSuc",
                "OnAccLogoutSuc", "OnPaySuccess", "OnPayError");
        // Instance is listed under Props here and in the web view row below, but under ReadOnly in
        // the event handler row above.
        r.Class(typeof(NotifyMgr), "Corvane")
            .Methods("OnAction", "SetToken", "StartCall", "SendNotify", "StopNotify", "GetImgId", "SendIOSNotify", "StopIOSNotify")
            .Props("Instance", "hexToken");
        r.Class(typeof(VideoPlayerController), "Corvane")
            .Methods("CreateTexture")
            .Props("videoPlayer", "currentClipIndex", "textureWidth", "textureHeight", "videoClips");
        r.Class(typeof(InGameWebView), "Corvane")
            .Methods("GoForward", "GoBack", "Reload", "Close", "OpenUrl", "SetUrl")
            .Props("Instance", "Url");
    }
}

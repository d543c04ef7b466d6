using Corvane.LuaBridge;

namespace Corvane.LuaBindings;

internal static class SdkExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(InitSdk), "Corvane")
            .Static("SaveEmailToFirebase", "SaveScoreToGameCenter", "SaveAchievementToGameCenter", "DeleteAccount",
                "GetOpenAppUrl", "AFNetErrorEvent", "Init", "Login", "Logout", "OnJoinCommunity", "SelectPic", "Recharge",
                "SubmitExtendData", "ShowUA", "openAccountCenter", "contactCustomerService", "extraChanged", "CustomImage",
                "OpenBrowser", "OpenBrowserByUrl", "GetAppleSafeArea", "OnInitSuccess", "CheckStoragePermission",
                "RequestStorage", "CheckCameraPermission", "OpenSdkUrl", "GetImageInDrawable", "BindPhone", "GetCountry",
                "GetBuildOtherParamByKey", "TrackGameEvent", "ClickReturnToExitGame", "RequestStoreReview")
            .Methods("JavaCallLua")
            .Props("Stage", "corvaneSDKInstance", "corvaneSDKChinaInstance", "LocalVersion", "PkgVersion", "topNotchHeight",
                "bottomNotchHeight", "firebaseToken", "storeChannel", "twExamineEnir", "VnRealNameGameId", "VnRealNameSecretKey");
        r.Class(typeof(CorvaneSDKEventHandler), "Corvane").Methods("Dispose").ReadOnly("Instance");
    }
}

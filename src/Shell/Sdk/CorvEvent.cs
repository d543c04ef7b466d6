/*
 * Holds event names as plain constants, without any logic. The texts follow no single pattern, so
 * a value cannot be worked out from its constant's name and has to be looked up here. Being const,
 * each value is copied into the code that uses it, so assemblies built against an older value keep
 * it until they are rebuilt.
 */
namespace Corvane.Sdk;

/// <summary>Names of the SDK events that travel as "luaFun" through <see cref="InitSdk.JavaCallLua"/>.</summary>
public static class CorvEvent
{
    public const string INITSUCCESS = "onInitSuccess";
    public const string INITFAILED = "onInitFailed";
    public const string LOGINSUCCESS = "onCorvLoginSuccess";
    public const string LOGINFAILED = "onCorvLoginFailed";
    public const string CANCELLOGIN = "onCorvCancelLogin";
    public const string BINDSUCCESS = "onCorvBindSuccess";
    public const string BINDFAILED = "onCorvBindFailed";
    public const string BINDCANCEL = "onCorvBindCancel";
    /// <summary>
    /// The prefix differs within this group: failure and success start with "unbindCorv", cancel
    /// with "onCorvUnBind".
    /// </summary>
    public const string UNBINDFAILED = "unbindCorvFailed";
    public const string UNBINDSUCCESS = "unbindCorvSuccess";
    public const string UNBINDCANCEL = "onCorvUnBindCancel";
    public const string PAYSUCCESS = "onCorvPaySuccess";
    public const string PAYFAILED = "onCorvPayFailed";
    public const string PAYFINISH = "onCorvPayFinish";
    public const string PAYCANCEL = "onCorvPayCancel";
    public const string SKUSUCCESS = "onCorvSkuSuccess";
    public const string SKUFAILED = "onCorvSkuFailed";
    public const string FIREBASETOKEN = "fireBaseToken";
    public const string REWARDADLOADSTATECHANGED = "onRewardLoadStateChanged";
    public const string REWARDADPLAYSTATECHANGED = "onRewardPlayStateChanged";
    public const string VERIFYRESULT = "verifyResult";
    /// <summary>
    /// Same text as the customHead key in CorvaneSDKEventHandler's callback table. That key comes
    /// from the method's name, so changing one does not change the other.
    /// </summary>
    public const string SIMPEHEAD = "customHead";
    public const string BINDINFO = "loadBindInfo";
    public const string QUESTIONINFO = "loadQuestionDataForResult";
    public const string FINISHQUESTION = "finishExamine";
    public const string DIAGNOSISNETWORKEND = "OnNetDiagnoFinished";
    public const string GET_EMAIL_CODE = "getEmailCode";
    public const string CHECK_BIND_STATUS = "checkBindStatus";
    public const string VERIFY_EMAIL_CODE = "verifyEmailCode";
    public const string UPDATE_PWD_RESULT = "updatePwdResult";
    public const string DELETE_ACCOUNT_RESULT = "deleteResult";
    public const string CHECK_BIND_ACCOUNT_STATUS = "checkBindAccountStatus";
}

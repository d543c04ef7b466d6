using Engine;

namespace Corvane;

/// <summary>
/// Receives the native SDK's callbacks on its own scene object "CorvaneSDKEventHandler". This version only
/// lives and dies with the game; the callbacks arrive with the SDK event bridge.
/// </summary>
public class CorvaneSDKEventHandler : Behaviour
{
    public const string ObjectName = "CorvaneSDKEventHandler";

    private static CorvaneSDKEventHandler mInstance;
    private static GameObject s_object;

    public static CorvaneSDKEventHandler Instance
    {
        get
        {
            if (mInstance == null || mInstance.IsDestroyed)
            {
                s_object = new GameObject(ObjectName);
                DontDestroyOnLoad(s_object);
                mInstance = s_object.AddComponent<CorvaneSDKEventHandler>();
                Log.Info("CorvaneSDKEventHandle 实例化");
            }
            return mInstance;
        }
    }

    /// <summary>Drops the handler and its object; the next <see cref="Instance"/> makes a fresh one.</summary>
    public void Dispose()
    {
        if (s_object != null) DestroyImmediate(s_object);
        s_object = null;
        mInstance = null;
    }
}

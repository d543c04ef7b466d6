namespace Corvane;

/// <summary>The process-wide gesture listener. Nothing to destroy until gestures are forwarded.</summary>
public class GestureListener
{
    public static void Destroy() => StandIn.Warn("GestureListener");
}

using System.Numerics;
using Engine.Content;

namespace Corvane.GameCamera;

/// <summary>Camera settings with their defaults, for the Lua game; the shell reads none of them.</summary>
public class CameraSetting
{
    /// <summary>Seconds over which the camera moves to a new position (0.1–1): lower is smoother, higher more rigid.</summary>
    public float TweenTime = 0.5f;
    public float TouchTweenTime = 0.5f;
    public float MoveSpeed = 2f;
    public float Threshold = 10f;
    public AnimationCurve TweenCurve = new();
    public float ZoomFactor = 100f;
    public float ZoomSpeed = 2f;
    public Vector3 MaxRotation;
    public Vector3 MinRotation;
    public AnimationCurve ZoomRotationCurve = new();
    public Vector3 MaxPosition;
    public Vector3 MinPosition;
    public AnimationCurve ZoomPositionCurve = new();
    public float MaxZoomSize = 10f;
    public float MinZoomSize = 3f;
    /// <summary>0.1–1.</summary>
    public float FocusHeight = 1f;
}

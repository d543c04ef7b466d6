using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Interaction;

/// <summary>The kinds of gesture the recognizer reports.</summary>
public enum GestureType
{
    None,
    TouchStart, TouchDown, TouchUp,
    SimpleTap, DoubleTap,
    LongTapStart, LongTap, LongTapEnd,
    DragStart, Drag, DragEnd,
    SwipeStart, Swipe, SwipeEnd,
    TouchStart2Fingers, TouchDown2Fingers, TouchUp2Fingers,
    Pinch, PinchIn, PinchOut, PinchEnd,
    Twist, TwistEnd,
    DragStart2Fingers, Drag2Fingers, DragEnd2Fingers,
    SwipeStart2Fingers, Swipe2Fingers, SwipeEnd2Fingers,
    Cancel, Cancel2Fingers,
    OverUIElement, UIElementTouchUp,
}

/// <summary>Whether a finger that moves a little before lifting still taps (Tap) or starts a drag at once (Slips).</summary>
public enum GesturePriority { Tap, Slips }

/// <summary>
/// One gesture as the recognizer reports it. Positions are screen pixels with the origin at the bottom left;
/// <see cref="deltaPosition"/> is the movement in the last frame. The recognizer reuses its records: a handler
/// that keeps one past the callback takes a <see cref="Clone"/>.
/// </summary>
public sealed class Gesture
{
    public GestureType type;
    public int fingerIndex;
    public int touchCount;
    public Vector2 position;
    public Vector2 startPosition;
    public Vector2 deltaPosition;
    /// <summary>Seconds since the last frame.</summary>
    public float deltaTime;
    /// <summary>Seconds since the gesture's finger(s) went down.</summary>
    public float actionTime;
    /// <summary>Change of the distance between two fingers in pixels: positive for pinch in and out alike,
    /// signed (positive while spreading) for <see cref="GestureType.Pinch"/>.</summary>
    public float deltaPinch;
    /// <summary>Degrees the two fingers turned in the last frame (counter-clockwise positive).</summary>
    public float twistAngle;
    public GameObject pickedObject;
    public Camera pickedCamera;
    public bool isGuiCamera;
    public bool isOverGui;
    public UI.GObject pickedUIElement;

    public Gesture Clone() => (Gesture)MemberwiseClone();

    public void CopyFrom(Gesture g)
    {
        type = g.type; fingerIndex = g.fingerIndex; touchCount = g.touchCount;
        position = g.position; startPosition = g.startPosition; deltaPosition = g.deltaPosition;
        deltaTime = g.deltaTime; actionTime = g.actionTime; deltaPinch = g.deltaPinch; twistAngle = g.twistAngle;
        pickedObject = g.pickedObject; pickedCamera = g.pickedCamera; isGuiCamera = g.isGuiCamera;
        isOverGui = g.isOverGui; pickedUIElement = g.pickedUIElement;
    }

    public override string ToString() => $"{type} x{touchCount} at {position} delta {deltaPosition}";
}

/*
 * Registers the gesture listener, then the engine's recognizer, gesture record and gesture enum.
 * The listener has no namespace and so is a Lua global, while the engine types are under Engine.
 * Scripts get the listener through its ReadOnly Instance, adjust it with the Set methods and hear
 * about touches through its events.
 */
using Corvane.LuaBridge;
using Corvane.Gestures;
using Engine.Interaction;

namespace Corvane.Lua.Registry;

internal static class InputExports
{
    /// <summary>
    /// The engine types below are written with their full namespace, which ties those rows to
    /// Engine.Interaction whatever Corvane.Gestures declares.
    /// </summary>
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // No namespace: Lua reaches it as the global GestureListener (and CS.GestureListener).
        r.Class(typeof(GestureListener), null)
            .Static("InitGestureRecognizer", "Destroy")
            .Methods("SetFollowOffset", "GetGestureRecognizer", "SetThisEnable", "AddCamera", "RemoveTouchCamera", "SetIsAutoSelete",
                "Set3DPickAbleLayers", "Set2DPickAbleLayers", "SetLongTapTime", "Set2FingersGestureSwitch", "SetPinchSwitch",
                "SetTwistSwitch", "Set2FingersSwipeSwitch", "Raycast", "SetVCameraOrtSize", "GetVCameraOrtSize", "SetBrainTime",
                "InitDelegate")
            .ReadOnly("Instance")
            .Events("OnAllEvent", "OnClickUIEvent", "OnUIElementTouchUp", "OnDragStartEvent", "OnDragEvent", "OnDragEndEvent",
                "OnPinchEvent", "OnPinchInEvent", "OnPinchOutEvent", "OnPinchEndEvent", "OnSimpleTapEvent", "OnLongTapStartEvent",
                "OnLongTapEvent", "OnLongTapEndEvent", "OnTouchUpEvent", "OnTouchStartEvent", "OnTouchDownEvent", "OnSwipeEvent",
                "OnSwipeEndEvent", "OnSwipeStartEvent", "OnSwipe2FingersEvent", "OnSwipe2FingersEndEvent", "OnSwipe2FingersStartEvent",
                "OnLateUpdate", "OnCancelEvent", "OnCancel2FingersEvent", "OnTouchStart2FingersEvent", "OnTouchEnd2FingersEvent");

        // The recognizer and its record as the listener hands them out.
        r.Class(typeof(Engine.Interaction.GestureRecognizer), "Engine")
            .Static("GetCurrentGesture")
            .Props("enablePinch", "enableTwist", "enable2FingersGesture", "enable2FingersSwipe", "autoSelect", "enable2DPick",
                "pickableLayers3D", "pickableLayers2D", "minPinchLength", "longTapTime", "doubleTapTime", "swipeTolerance", "enabled");
        // With no Constructors() call, the record is something Lua is handed and not something
        // this row lets it make. Its type is ReadOnly, while positions, times and the picked
        // object are under Props.
        r.Class(typeof(Engine.Interaction.Gesture), "Engine")
            .Props("touchCount", "position", "deltaPosition", "startPosition", "deltaTime", "actionTime", "deltaPinch", "twistAngle",
                "pickedObject", "isOverGui")
            .ReadOnly("type");
        // The generic form does the job of the typeof form used for the other enums: Lua finds the
        // values under CS.Engine.GestureType.
        r.Enum<Engine.Interaction.GestureType>("Engine");
    }
}

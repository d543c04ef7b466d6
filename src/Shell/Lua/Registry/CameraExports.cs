/*
 * Fills the registry with the camera classes Lua drives and then with the engine and vector types
 * those classes deal in. Rows returns nothing: its whole effect is the chain of calls on the
 * registry it is given. The second argument of each row sets the Lua path, and the paths differ:
 * CameraCtrl is under Corvane, the other controller with its copy and setting classes under
 * Game.GameCamera, the rig and ray types under Engine. Types go in through typeof and are checked
 * by the compiler, while member names are strings and are not.
 */
using System.Numerics;
using Corvane.LuaBridge;
using Corvane.GameCamera;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Corvane.Lua.Registry;

internal static class CameraExports
{
    /// <summary>
    /// Rows takes the registry as its only parameter and returns nothing, the same shape as the
    /// other methods that carry this attribute, so keep that signature when adding another class of
    /// rows.
    /// </summary>
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(CameraCtrl), "Corvane")
            .Methods("SetPassiveMoveSpeed", "SetPassiveMoveDir", "SetExpediteMultiple", "OnClickUI", "OnRayToMap", "ToCloseViewVCam",
                "ToMoveVCam", "SceneOffsetToMapOffset", "ToMapCamera", "ComputeBounds")
            .Props("mTouchMaskLayer", "mSingleMapLayer", "mMapLayer", "mRayLength", "CBrain", "MapVCamera", "StandbyMoveVCamera",
                "StandbyCloseVCamera", "MapCamera", "TouchMask", "MoveSpeed", "ZoomSpeed", "PhoneZoomSpeed", "MaxCameraSize",
                "MinCameraSize", "AttenuationTimeFactor", "mLastSpeedFactor", "mMaxLastDragSpeed", "mLoseDragCount", "mCloseViewOrtSize",
                "OffsetCloseViewZ", "mLongTopTime", "mTapTimeOffset", "mLastDragSpeed", "mIsMapVCamera", "mIsCutMoveCam",
                "mIsCutCloseCam", "mCloseViewV3", "mNextPosition", "mCameraToMaskDis", "mSceneWidth", "mSceneHeight",
                "mCameraMinX", "mCameraMaxX", "mCameraMinY", "mCameraMaxY", "mCameraMinZ", "mCameraMaxZ")
            .Events("mDragStartEvent", "mClickUIEvent", "mCutCloseEndEvent", "mDragEvent", "mDragEndEvent", "mSliderEndEvent",
                "mOnPinchEvent", "mOnSimpleTapEvent", "mOnLongTapEventStart", "mOnLongTapEventTimer", "mOnLongTapEvent",
                "mOnLongTapEndEvent", "mCutCamEndEvent");

        // The path is Game.GameCamera here, not Corvane, so Lua writes
        // CS.Game.GameCamera.CameraController, in the same way as a System.Numerics row gives
        // CS.System.Numerics.Vector3. Changing the string moves the class for scripts even though
        // the C# type stays where it is.
        r.Class(typeof(CameraController), "Game.GameCamera")
            .Methods("InitCameraSize", "OnEtTouchStart", "OnEtTouchDown", "OnEtTouchUp", "ResetPosition", "ResetVCamera",
                "ResetVCameraSize", "ResetVCameraPos", "OnETDragStart", "OnETDrag", "OnETDragEnd", "OnETPinch", "OnETPinchEnd",
                "OnETTouchStart2Fingers", "ZoomIn", "ZoomOut", "FocusIn", "FocusOut", "RayCastGround", "OnETTap")
            .ReadOnly("Transform")
            .Props("IsMoving", "Target", "DragCameraMoveVector", "ScreenRatio", "IsPinching", "IsSmoothingEnabled", "IsDragging",
                "mCamera", "vCamera", "ZoomSpeed", "MinZoomSize", "MaxZoomSize", "mCameraCollider")
            .Events("OnClickEvent", "OnTouchStartEvent", "OnTouchDownEvent", "OnTouchUpEvent", "OnDragStartEvent", "OnDragingEvent",
                "OnDragEndEvent", "OnPressMoveEvent", "OnReleaseEvent");
        // There is no Constructors() call in this row, unlike the next one, so it offers two
        // properties of an existing object and declares no way to make one.
        r.Class(typeof(CameraCopy), "Game.GameCamera").Props("Camera", "SyncTransform");
        // Constructors() lets a script build its own settings object and then fill it through the
        // properties below.
        r.Class(typeof(CameraSetting), "Game.GameCamera").Constructors()
            .Props("TweenTime", "TouchTweenTime", "MoveSpeed", "Threshold", "ZoomFactor", "ZoomSpeed", "MaxRotation", "MinRotation",
                "MaxPosition", "MinPosition", "MaxZoomSize", "MinZoomSize", "FocusHeight");

        // What the camera classes take and give: the rig, the hit record and vectors.
        r.Class(typeof(VirtualCamera), "Engine").Props("priority", "orthographicSize", "Follow", "enabled").ReadOnly("gameObject", "transform");
        // Only the default blend time is under Props; which camera is active and whether a blend
        // is running are state to read.
        r.Class(typeof(CameraBrain), "Engine").Props("defaultBlendTime").ReadOnly("activeVirtualCamera", "isBlending");
        // Lua may build a ray itself, so this row has Constructors(), while the hit record below
        // has none.
        r.Class(typeof(Ray), "Engine").Constructors().Props("origin", "direction").Methods("GetPoint");
        // The collider and transform are ReadOnly, whereas point, normal and distance are under
        // Props.
        r.Class(typeof(RaycastHit), "Engine").Props("point", "normal", "distance").ReadOnly("collider", "transform");
        // Built from Lua as CS.System.Numerics.Vector3(x, y, z); a table {x, y, z} works wherever one is taken.
        r.Class(typeof(Vector3), "System.Numerics").Constructors().Props("X", "Y", "Z");
        // System.Numerics spells its components in upper case and Lua keys are case-sensitive, so
        // a script must write v.X, not v.x.
        r.Class(typeof(Vector2), "System.Numerics").Constructors().Props("X", "Y");
        // GameObject also has a row in EngineExports, with Find, SetActive and others; look at
        // both before adding a name.
        r.Class(typeof(GameObject), "Engine").Methods("GetComponent");
    }
}

/*
 * Steers a virtual camera over a map and hands the view to one of two standby cameras for cuts.
 * Start poses the map camera and measures its offset to the touch mask and its allowed range; the
 * later steps rely on both. Each frame Update checks whether a cut has ended, then LateUpdate
 * applies inertia, drift and the current gesture, in that order. mIsMapVCamera selects the set of
 * gestures Dispatch handles, and mIsCutCloseCam suspends LateUpdate's movement and input. The cut
 * operations pick a standby, place it, start the blend clock and switch cameras; ToMapCamera goes
 * back.
 */
using System.Numerics;
using Corvane.Diagnostics;
using Corvane.Gestures;
using Engine.Core;
using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Corvane.GameCamera;

/// <summary>
/// Moves the world-map camera: one-finger drags pan with inertia, pinches zoom, taps and long taps become map
/// positions by ray casts, the view stays inside the touch-mask box, and cuts blend the real camera to a close view
/// or another map point through the standby virtual cameras. Lua finds it in the map scene, calls its operations and
/// subscribes to its events; it never calls Lua itself.
/// </summary>
public class CameraCtrl : Behaviour
{
    public int mTouchMaskLayer = 1024;
    public int mSingleMapLayer = 2048;
    public int mMapLayer = 18432;
    public Vector3 mCameraToMaskDis;
    public float mRayLength = 5000f;
    public CameraBrain CBrain;
    public VirtualCamera MapVCamera;
    public VirtualCamera StandbyMoveVCamera;
    public VirtualCamera StandbyCloseVCamera;
    public VirtualCamera mCurVCamera;
    public VirtualCamera mNextVCamera;
    public Camera MapCamera;
    public Transform mMapCameraTrans;
    public Transform mVCameraTrans;
    public BoxCollider TouchMask;
    public Transform mTouchMaskTrans;
    public Gesture mCurrentGesture;
    public Vector3 mNextPosition;
    public bool mIsLongTopStart;
    public float mLongTopTime = 0.3f;
    public float mCurLongTopTime;
    public float mSceneHeight;
    public float mSceneWidth;
    public float mCameraMaxX, mCameraMinX, mCameraMaxY, mCameraMinY, mCameraMaxZ, mCameraMinZ;
    /// <summary>
    /// True when the last tap was handled in map mode; only then does TapHandling drop further taps
    /// inside the window.
    /// </summary>
    public bool mPreSimpleTapType = true;

    public event Action<Vector3> mDragStartEvent;
    public event Action mClickUIEvent;
    public event Action mCutCloseEndEvent;
    public event Action<Vector3> mDragEvent;
    public event Action<Vector3> mDragEndEvent;
    public event Action mSliderEndEvent;
    public event Action<float> mOnPinchEvent;
    public event Action<Vector3, float, bool> mOnSimpleTapEvent;
    public event Action<Vector3> mOnLongTapEventStart;
    public event Action<Vector3> mOnLongTapEventTimer;
#pragma warning disable CS0067 // part of the Lua surface; never raised
    public event Action<Vector3> mOnLongTapEvent;
#pragma warning restore CS0067
    public event Action mOnLongTapEndEvent;
    public event Action mCutCamEndEvent;

    public bool mCurVCamIsMoveCam;
    public bool mIsCutMoveCam;
    public bool mIsCutCloseCam;
    public Vector3 mTargetCamPos;
    public float mTargetOrtSize;
    public VirtualCamera mCurCutCam;
    public bool mIsMapVCamera = true;
    public bool mIsDrag;
    public bool mIsZoom;
    public float MoveSpeed = 0.438f;
    public float ZoomSpeed = 50f;
    public float PhoneZoomSpeed = 1f;
    public float CurZoomValue;
    public float MaxCameraSize = 15f;
    public float MinCameraSize = 2f;
    /// <summary>
    /// Release divides the speed by this to get the slide's duration, which makes the braking
    /// constant: speed 3 lasts 0.5 s and loses 6 per second, speed 6 lasts 1 s and loses 6 as well.
    /// </summary>
    public float AttenuationTimeFactor = 6f;
    public float mLastSpeedFactor = 10f;
    public float AttenuationSpeed;
    public float mMaxLastDragSpeed = 10f;
    public Vector2 mLastDargDir;
    public float AttenuationTime = 3f;
    public float mLastDragSpeed;
    public int mLoseDragCount = 1;
    public int mOffsetTimes;
    public float mCloseViewOrtSize = 8f;
    public Vector3 CameraToMapDis;
    public bool mIsTap;
    public float mTapTime;
    public float mTapTimeOffset = 0.15f;
    public float mPassiveMoveSpeed;
    public Vector3 mPassiveMoveDir;
    public float mExpediteMultiple = 1f;
    public Vector3 mCloseViewV3;
    public float OffsetCloseViewZ = 3.8f;

    // A cut also ends when its blend time is over, even if the rig never lands exactly on the target.
    private double _cutStartedAt;
    private float _cutBlendTime;
    /// <summary>
    /// Set by a resize and consumed in LateUpdate, so several resizes in one frame cost one
    /// recomputation.
    /// </summary>
    private bool _boundsDirty;
    private bool _started;

    // --- operations for Lua ------------------------------------------------------------------------

    public void SetPassiveMoveSpeed(float speed) => mPassiveMoveSpeed = speed;
    public void SetPassiveMoveDir(Vector3 dir) => mPassiveMoveDir = dir;
    public void SetExpediteMultiple(float multiple) => mExpediteMultiple = multiple;
    public void OnClickUI() => mClickUIEvent?.Invoke();

    /// <summary>Ray from the map camera through (x, y measured from the top) against the map ground.</summary>
    public bool OnRayToMap(float x, float y, out RaycastHit hit)
    {
        hit = default;
        if (MapCamera == null) return false;
        return Physics.Raycast(MapCamera.ScreenPointToRay(new Vector2(x, mSceneHeight - y)), out hit, mRayLength, mSingleMapLayer);
    }

    /// <summary>
    /// Cuts to the position already stored in mCloseViewV3. ChooseStandby has to come first,
    /// because CloseViewSteps places and activates mNextVCamera.
    /// </summary>
    public void ToCloseViewVCam()
    {
        ChooseStandby();
        mLastDragSpeed = 0;
        CloseViewSteps();
    }

    public void ToCloseViewVCam(float x, float z)
    {
        ChooseStandby();
        mLastDragSpeed = 0;
        mCloseViewV3 = PositionForMapPoint(new Vector3(x, 0, z - OffsetCloseViewZ));
        CloseViewSteps();
    }

    public void ToMoveVCam(float x, float z)
    {
        ChooseStandby();
        mLastDragSpeed = 0;
        mCloseViewV3 = new Vector3(x, 0, z);
        mIsMapVCamera = false;
        var q = PositionForMapPoint(new Vector3(x, 0, z));
        mCloseViewV3 = q;
        mCurCutCam = mNextVCamera;
        mTargetCamPos = q;
        mTargetOrtSize = MapVCamera != null ? MapVCamera.lens.orthographicSize : 0;
        mIsCutMoveCam = true;
        float from = Vector3.Distance(q, mMapCameraTrans != null ? mMapCameraTrans.position : q);
        // Short moves blend faster: a distance of 1 takes 0.2 s, 2.5 or more takes the full 0.5 s.
        // Without a map camera transform the distance is 0 and so is the blend.
        SetBlend(MathF.Min(0.5f, from / 5f));
        if (mNextVCamera != null)
        {
            mNextVCamera.transform.position = q;
            mNextVCamera.lens.orthographicSize = mTargetOrtSize;
        }
        SwitchCameras();
    }

    /// <summary>
    /// x and y are pixels from the screen centre, so (0, 0) aims at the centre ray's ground point.
    /// If the ray misses, p stays zero and the cut goes to map point (0, 0).
    /// </summary>
    public void SceneOffsetToMapOffset(float x, float y)
    {
        var p = Vector3.Zero;
        if (MapCamera != null && Physics.Raycast(MapCamera.ScreenPointToRay(new Vector2(mSceneWidth * 0.5f + x, mSceneHeight * 0.5f + y)), out var hit, mRayLength, mSingleMapLayer))
            p = hit.point;
        ToMoveVCam(p.X, p.Z);
    }

    public void ToMapCamera(bool isFollow)
    {
        // Following puts the map camera where the last cut ended, before the standby cameras go
        // off; otherwise the view returns to where the map was left.
        if (isFollow && mVCameraTrans != null) mVCameraTrans.position = mCloseViewV3;
        mIsMapVCamera = true;
        mIsCutMoveCam = false;
        // Leaving a close view half way must not leave map input suspended.
        mIsCutCloseCam = false;
        // A pending mRenewEventListener would otherwise end the suspension of a later close cut
        // too early.
        CancelInvoke();
        SetStandbyActive(false);
    }

    // --- engine steps ------------------------------------------------------------------------------

    protected override void OnEnable() => Screen.Resized += OnResized;
    protected override void OnDisable() => Screen.Resized -= OnResized;
    private void OnResized(int w, int h) => _boundsDirty = true;

    protected override void Start()
    {
        var recognizer = GestureListener.Instance.GetGestureRecognizer();
        if (recognizer != null) recognizer.enableTwist = false;
        mSceneHeight = Screen.height;
        mSceneWidth = Screen.width;
        mMapCameraTrans = MapCamera != null ? MapCamera.transform : null;
        if (recognizer != null) recognizer.longTapTime = 0.2f;

        mIsMapVCamera = true;
        if (MapVCamera != null) MapVCamera.gameObject.SetActive(true);
        SetStandbyActive(false);

        if (MapVCamera != null)
        {
            mVCameraTrans = MapVCamera.transform;
            // This pose must be set before ComputeBounds and the mask ray, since both cast from
            // it.
            mVCameraTrans.localRotation = MathUtil.FromEuler(55, 0, 0);
            mVCameraTrans.localPosition = new Vector3(0, 10, -6.84f);
        }
        mTouchMaskTrans = TouchMask != null ? TouchMask.transform : null;

        ComputeBounds();

        // The extra half unit makes the stored offset longer than the measured distance: a mask 12
        // units ahead gives an offset of 12.5 units back along the view direction. On a miss the
        // offset keeps its value and an error is logged.
        if (mVCameraTrans != null && Physics.Raycast(new Ray(mVCameraTrans.position, mVCameraTrans.forward), out var hit, mRayLength, mTouchMaskLayer))
            mCameraToMaskDis = mVCameraTrans.position - (hit.point + 0.5f * mVCameraTrans.forward);
        else
            Log.Error("初始化失败，检查场景");
        _started = true;
    }

    protected override void Update()
    {
        CheckCutArrival();
        // Closes the tap window: at 0.02 s a frame, mTapTime passes 0.15 on the eighth frame and
        // taps are accepted again.
        if (mIsTap)
        {
            mTapTime += Time.deltaTime;
            if (mTapTime > mTapTimeOffset)
            {
                mTapTime = 0;
                mIsTap = false;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_boundsDirty && _started)
        {
            _boundsDirty = false;
            ComputeBounds();
            if (mVCameraTrans != null && !mIsCutCloseCam) Apply(mVCameraTrans.localPosition);
        }
        // During a close cut inertia, drift and gestures all pause; mRenewEventListener or
        // ToMapCamera lifts this.
        if (mIsCutCloseCam) return;
        InertiaStep();
        DriftStep();
        Dispatch();
    }

    // --- bounds and clamping -------------------------------------------------------------------------

    /// <summary>The area the virtual camera may stand in, from the view's footprint and the touch-mask box.</summary>
    public void ComputeBounds()
    {
        if (MapVCamera == null || mTouchMaskTrans == null || TouchMask == null) return;
        // A minimised window has no height: keep the bounds it had rather than dividing by zero.
        if (Screen.height <= 0 || Screen.width <= 0) return;
        float s = MapVCamera.lens.orthographicSize;
        float a = (float)Screen.width / Screen.height;
        float w = a * (2 * s) * 0.5f;
        var t = MapVCamera.transform;
        Vector3 c = t.position, f = t.forward, r = t.right, u = t.up;
        // p1 is where the ray through the view's centre lands and p2 where the one through its
        // lower left corner does, so p1 - p2 below is half the visible area as it lies on the
        // ground. A ray that misses counts as the world origin.
        var p1 = Physics.Raycast(new Ray(c, f), out var h1) ? h1.point : Vector3.Zero;
        var p2 = Physics.Raycast(new Ray(c - w * r - s * u, f), out var h2) ? h2.point : Vector3.Zero;
        var m = mTouchMaskTrans.position;
        var mu = mTouchMaskTrans.up;
        var mr = mTouchMaskTrans.right;
        float sx = TouchMask.size.X, sy = TouchMask.size.Y;
        var low = m - 0.5f * sy * mu - 0.5f * sx * mr;
        var high = m + 0.5f * sy * mu + 0.5f * sx * mr;
        var d = c - p1;
        var hv = p1 - p2;
        // Shrinks the mask by half a view, then shifts by the camera's offset from the point it
        // looks at: a mask from -50 to 50 with hv.X = 9 and d.X = 2 lets the camera stand from -39
        // to 43.
        mCameraMinX = d.X + hv.X + low.X; mCameraMaxX = d.X + high.X - hv.X;
        mCameraMinY = d.Y + hv.Y + low.Y; mCameraMaxY = d.Y + high.Y - hv.Y;
        mCameraMinZ = d.Z + hv.Z + low.Z; mCameraMaxZ = d.Z + high.Z - hv.Z;
    }

    /// <summary>
    /// ComputeBounds must have run. Max is applied last, so the minimum wins if the bounds cross,
    /// as when the view outgrows the mask: min 2 and max -2 give 2 for any input.
    /// </summary>
    public Vector3 Clamp(Vector3 v)
    {
        v.X = MathF.Max(mCameraMinX, MathF.Min(mCameraMaxX, v.X));
        v.Y = MathF.Max(mCameraMinY, MathF.Min(mCameraMaxY, v.Y));
        v.Z = MathF.Max(mCameraMinZ, MathF.Min(mCameraMaxZ, v.Z));
        return v;
    }

    private void Apply(Vector3 wanted)
    {
        mNextPosition = Clamp(wanted);
        if (mVCameraTrans != null) mVCameraTrans.position = mNextPosition;
    }

    private Vector3 PanRight => mTouchMaskTrans != null ? mTouchMaskTrans.right : Vector3.UnitX;
    private Vector3 PanUp => mTouchMaskTrans != null ? mTouchMaskTrans.up : Vector3.UnitY;

    // --- inertia, drift, gestures ----------------------------------------------------------------------

    private void InertiaStep()
    {
        if (mLastDragSpeed == 0 || mVCameraTrans == null) return;
        float dt = Time.deltaTime;
        // Slows first, then moves. Max stops the speed at exactly 0, which raises mSliderEndEvent
        // once, because the next frame returns above. From 3 at 6 per second and 0.02 s a frame,
        // the first step leaves 2.88.
        mLastDragSpeed = MathF.Max(0, mLastDragSpeed - dt * AttenuationSpeed);
        if (mLastDragSpeed == 0) mSliderEndEvent?.Invoke();
        float speed = mLastDragSpeed;
        Apply(mVCameraTrans.localPosition + PanRight * (mLastDargDir.X * speed * dt) + PanUp * (mLastDargDir.Y * speed * dt));
    }

    private void DriftStep()
    {
        if (mPassiveMoveSpeed == 0 || mVCameraTrans == null) return;
        // mPassiveMoveDir is not normalised, so its length scales the speed: length 2, speed 3 and
        // multiple 1 drift 6 units per second.
        Apply(mVCameraTrans.localPosition + mPassiveMoveDir * (mPassiveMoveSpeed * mExpediteMultiple * Time.deltaTime));
    }

    private void Dispatch()
    {
        var current = GestureRecognizer.GetCurrentGesture();
        if (current == null) return;
        mCurrentGesture ??= new Gesture();
        mCurrentGesture.CopyFrom(current);
        var g = mCurrentGesture;
        if (mIsMapVCamera)
        {
            if (g.touchCount == 1)
            {
                switch (g.type)
                {
                    // TapHandling must see the previous mPreSimpleTapType, so the flag is updated
                    // after the call.
                    case GestureType.SimpleTap: TapHandling(g, true); mPreSimpleTapType = true; break;
                    case GestureType.LongTapStart: LongTapStart(g); break;
                    case GestureType.LongTap: LongTapHold(g); break;
                    case GestureType.LongTapEnd: mOnLongTapEndEvent?.Invoke(); break;
                    case GestureType.DragStart: DragStart(g); break;
                    case GestureType.Drag: DragStep(g); break;
                    case GestureType.DragEnd: Release(g); break;
                    // Zoom changes the visible area but leaves the bounds alone; they are brought
                    // up to date when the pinch ends.
                    case GestureType.PinchEnd: ComputeBounds(); break;
                }
            }
            else if (g.touchCount == 2)
            {
                switch (g.type)
                {
                    case GestureType.TouchStart2Fingers: GestureRecognizer.SetEnablePinch(true); break;
                    case GestureType.PinchIn: Zoom(g.deltaPinch); break;
                    case GestureType.PinchOut: Zoom(-g.deltaPinch); break;
                    case GestureType.DragEnd2Fingers: GestureRecognizer.SetEnablePinch(false); break;
                }
            }
            return;
        }
        switch (g.type)
        {
            case GestureType.TouchDown: TapHandling(g, false); mPreSimpleTapType = false; break;
            case GestureType.LongTapStart: LongTapStart(g); break;
            case GestureType.LongTap: LongTapHold(g); break;
            case GestureType.LongTapEnd: mOnLongTapEndEvent?.Invoke(); break;
            case GestureType.OverUIElement: mClickUIEvent?.Invoke(); break;
        }
    }

    private void DragStart(Gesture g)
    {
        mIsDrag = true;
        mOffsetTimes = 0;
        // A finger dragging on a sliding map stops the slide, and listeners learn of its end
        // before the new drag is announced.
        if (mLastDragSpeed != 0)
        {
            mLastDragSpeed = 0;
            mSliderEndEvent?.Invoke();
        }
        mDragStartEvent?.Invoke(new Vector3(g.deltaPosition, 0));
    }

    private void DragStep(Gesture g)
    {
        var d = g.deltaPosition;
        if (d.LengthSquared() < 1e-10f) return;
        if (mOffsetTimes < mLoseDragCount)
        {
            mOffsetTimes++;
            return;
        }
        if (mVCameraTrans == null) return;
        float dt = Time.deltaTime;
        // The camera goes against the finger so the map goes with it: a delta of 10 at MoveSpeed
        // 0.438 and 0.02 s moves it by -0.0876 along PanRight.
        Apply(mVCameraTrans.localPosition - PanRight * (d.X * MoveSpeed * dt) - PanUp * (d.Y * MoveSpeed * dt));
        mDragEvent?.Invoke(new Vector3(d, 0));
    }

    private void Release(Gesture g)
    {
        mIsDrag = false;
        var d = g.deltaPosition;
        // Lifting a resting finger starts no slide, so its end is reported at once and
        // mDragEndEvent is not raised.
        if (d.LengthSquared() < 1e-10f)
        {
            mLastDragSpeed = 0;
            mSliderEndEvent?.Invoke();
            return;
        }
        // A last move of 50 gives speed 5; 100 or more reaches the cap of 10.
        float speed = MathF.Min(mMaxLastDragSpeed, d.Length() / mLastSpeedFactor);
        mLastDragSpeed = speed;
        mLastDargDir = -Vector2.Normalize(d);
        AttenuationTime = speed / AttenuationTimeFactor;
        AttenuationSpeed = AttenuationTime > 0 ? speed / AttenuationTime : 0;
        mDragEndEvent?.Invoke(new Vector3(d, 0));
    }

    private void Zoom(float d)
    {
        CurZoomValue = d;
        if (d == 0 || MapVCamera == null) return;
        float size = MapVCamera.lens.orthographicSize + Time.deltaTime * (PhoneZoomSpeed * d * 0.1f);
        size = MathF.Max(MinCameraSize, MathF.Min(MaxCameraSize, size));
        CurZoomValue = size;
        MapVCamera.lens.orthographicSize = size;
        mOnPinchEvent?.Invoke(MapVCamera.lens.orthographicSize);
    }

    private void TapHandling(Gesture g, bool mapMode)
    {
        if (mIsTap && mPreSimpleTapType) return;
        mIsTap = true;
        if (MapCamera == null) return;
        if (!Physics.Raycast(MapCamera.ScreenPointToRay(g.position), out var hit, mRayLength, mMapLayer)) return;
        // Listeners get the slide speed from before the tap, so it is cleared only after the
        // event.
        mOnSimpleTapEvent?.Invoke(hit.point, mLastDragSpeed, mapMode);
        mLastDragSpeed = 0;
    }

    private void LongTapStart(Gesture g)
    {
        mIsLongTopStart = true;
        mCurLongTopTime = 0;
        if (MapCamera != null && Physics.Raycast(MapCamera.ScreenPointToRay(g.position), out var hit, mRayLength, mSingleMapLayer))
            mOnLongTapEventStart?.Invoke(hit.point);
    }

    private void LongTapHold(Gesture g)
    {
        float y = mSceneHeight - g.position.Y;
        if (!mIsLongTopStart) return;
        mCurLongTopTime += Time.deltaTime;
        if (mCurLongTopTime > mLongTopTime)
        {
            // Disarmed so the timer event comes once per long tap. It carries a screen position
            // with Y flipped against the scene height, not a map point as the start event does.
            mIsLongTopStart = false;
            mOnLongTapEventTimer?.Invoke(new Vector3(g.position.X, y, 0));
        }
    }

    // --- cuts --------------------------------------------------------------------------------------------

    private void ChooseStandby()
    {
        // Alternates between the two standbys whatever kind of cut is wanted, so the camera being
        // left and the one being entered differ. With the flag false at first, the first cut takes
        // StandbyCloseVCamera.
        if (mCurVCamIsMoveCam)
        {
            mCurVCamIsMoveCam = false;
            mNextVCamera = StandbyMoveVCamera;
        }
        else
        {
            mCurVCamIsMoveCam = true;
            mNextVCamera = StandbyCloseVCamera;
        }
    }

    private void SwitchCameras()
    {
        // Off before on, so the camera ends up active even if both fields hold the same one.
        // MapVCamera is not touched here.
        if (mCurVCamera != null) mCurVCamera.gameObject.SetActive(false);
        if (mNextVCamera != null) mNextVCamera.gameObject.SetActive(true);
        mCurVCamera = mNextVCamera;
    }

    private void SetStandbyActive(bool on)
    {
        if (StandbyMoveVCamera != null) StandbyMoveVCamera.gameObject.SetActive(on);
        if (StandbyCloseVCamera != null) StandbyCloseVCamera.gameObject.SetActive(on);
    }

    /// <summary>
    /// Call it before SwitchCameras, so the brain has the new duration when the active camera
    /// changes; the same call starts the clock that Arrived reads.
    /// </summary>
    private void SetBlend(float seconds)
    {
        if (CBrain != null) CBrain.defaultBlendTime = seconds;
        _cutBlendTime = seconds;
        _cutStartedAt = Time.timeAsDouble;
    }

    /// <summary>Where the virtual camera stands to look at map point p (through the touch-mask surface).</summary>
    public Vector3 PositionForMapPoint(Vector3 p)
    {
        var f = mMapCameraTrans != null ? mMapCameraTrans.forward : Vector3.UnitZ;
        // Starts 500 units beyond the point and looks back along the view, meeting a mask on
        // either side of p; the second ray covers a mask farther away than that.
        var origin = p + 500f * f;
        if (Physics.Raycast(new Ray(origin, -f), out var hit, mRayLength, mTouchMaskLayer) ||
            Physics.Raycast(new Ray(origin, f), out hit, mRayLength, mTouchMaskLayer))
            return hit.point + mCameraToMaskDis;
        Log.Error("Map的某一个点向Mask碰撞层发射线必有交点，场景错误。");
        return p + mCameraToMaskDis;
    }

    private void CloseViewSteps()
    {
        if (mNextVCamera != null)
        {
            mNextVCamera.transform.position = mCloseViewV3;
            mNextVCamera.lens.orthographicSize = mCloseViewOrtSize;
        }
        mIsCutCloseCam = true;
        mIsMapVCamera = false;
        SetBlend(0.5f);
        SwitchCameras();
        mTargetCamPos = mCloseViewV3;
        mTargetOrtSize = mCloseViewOrtSize;
    }

    private bool Arrived()
    {
        if (MapCamera == null) return Time.timeAsDouble - _cutStartedAt >= _cutBlendTime;
        // 1e-10 is a squared distance, so the camera must be within 0.00001 units; the size must
        // match exactly.
        bool landed = Vector3.DistanceSquared(MapCamera.transform.position, mTargetCamPos) < 1e-10f && MapCamera.orthographicSize == mTargetOrtSize;
        // The rig lands in the frame its blend time is over, after this step has looked: give it that frame.
        return landed || Time.timeAsDouble - _cutStartedAt >= _cutBlendTime + Time.deltaTime + 1e-6;
    }

    private void CheckCutArrival()
    {
        if (mIsCutMoveCam && Arrived())
        {
            // Cleared before the event, so a listener that starts another move cut keeps its new
            // flag.
            mIsCutMoveCam = false;
            mCutCamEndEvent?.Invoke();
        }
        if (mIsCutCloseCam && Arrived())
        {
            mCutCloseEndEvent?.Invoke();
            Invoke(mRenewEventListener, 0.3f);
        }
    }

    /// <summary>
    /// Gestures resume here, but in the non-map branch of Dispatch, because mIsMapVCamera stays
    /// false until ToMapCamera.
    /// </summary>
    private void mRenewEventListener() => mIsCutCloseCam = false;
}

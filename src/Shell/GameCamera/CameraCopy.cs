/*
 * Mirrors a source camera's lens settings, viewport rectangle, enabled state and, on request, its
 * pose onto the camera of the same object. Assigning Camera stores the source and its transform;
 * LateUpdate then compares the properties and writes those that differ. Without a living source
 * LateUpdate returns early and this camera keeps its last settings.
 */
using Engine.Core;
using Engine.Rendering;

namespace Corvane.GameCamera;

/// <summary>Keeps this object's camera identical to another camera, every frame.</summary>
public class CameraCopy : Behaviour
{
    public const double E = 9.99999943962493e-11;

    private Camera _copyCamera;
    public bool SyncTransform;
    private Camera _camera;
    private Transform _cameraTransform;

    /// <summary>The camera to copy; with <see cref="SyncTransform"/> its pose is copied at once.</summary>
    public Camera Camera
    {
        get => _copyCamera;
        set
        {
            _copyCamera = value;
            _cameraTransform = value != null ? value.transform : null;
            if (SyncTransform && _cameraTransform != null) CopyPose();
        }
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_copyCamera == null || !IsAlive(_copyCamera)) return;
        _cameraTransform ??= _copyCamera.transform;
        if (SyncTransform) CopyPose();
        // Covers the case where Awake found no camera because it was added later.
        _camera ??= GetComponent<Camera>();
        if (_camera == null) return;
        if (Differs(_camera.nearClipPlane, _copyCamera.nearClipPlane)) _camera.nearClipPlane = _copyCamera.nearClipPlane;
        if (Differs(_camera.farClipPlane, _copyCamera.farClipPlane)) _camera.farClipPlane = _copyCamera.farClipPlane;
        if (Differs(_camera.fieldOfView, _copyCamera.fieldOfView)) _camera.fieldOfView = _copyCamera.fieldOfView;
        // The engine camera's aspect follows its viewport rectangle, so the rectangle is what is copied.
        if (_camera.rect != _copyCamera.rect) _camera.rect = _copyCamera.rect;
        if (Differs(_camera.orthographicSize, _copyCamera.orthographicSize)) _camera.orthographicSize = _copyCamera.orthographicSize;
        if (_camera.enabled != _copyCamera.enabled) _camera.enabled = _copyCamera.enabled;
    }

    /// <summary>
    /// Needs _cameraTransform; both callers make sure it is set first.
    /// </summary>
    private void CopyPose()
    {
        transform.position = _cameraTransform.position;
        transform.rotation = _cameraTransform.rotation;
    }

    /// <summary>
    /// Compares in double. Above about 0.01 neighbouring floats lie further apart than E, so there
    /// any change counts as a difference.
    /// </summary>
    private static bool Differs(float a, float b) => Math.Abs((double)a - b) > E;
}

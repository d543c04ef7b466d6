/*
 * Moves, scales, shows, creates and destroys scene objects for script callers, and steers the main
 * camera. The methods keep no state of their own: each call acts directly on the object passed in
 * or on the camera that is main at that moment. A null object makes a setter do nothing and a
 * getter return null or false, so a script gets no error from it.
 */
using System.Numerics;
using Corvane.Diagnostics;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Corvane.Objects;

/// <summary>Static helpers on plain scene objects for Lua.</summary>
public static class ObjectUtil
{
    public static void SetActive(GameObject obj, bool active) => obj?.SetActive(active);

    public static Transform GetTransform(GameObject obj) => obj?.transform;

    /// <summary>
    /// Reads the state in the hierarchy, so an object switched on under an inactive parent still
    /// gives false.
    /// </summary>
    public static bool GetObjectActive(GameObject obj) => obj != null && obj.activeInHierarchy;

    /// <summary>
    /// The coordinates are relative to the parent, unlike those of SetCameraPos, which sets the
    /// position itself.
    /// </summary>
    public static void SetObjectTransform(GameObject obj, float x, float y, float z)
    {
        if (obj != null) obj.transform.localPosition = new Vector3(x, y, z);
    }

    public static void SetScale(GameObject obj, float x, float y, float z)
    {
        if (obj != null) obj.transform.localScale = new Vector3(x, y, z);
    }

    public static void SetObjectRotation(Transform t, float x, float y, float z)
    {
        if (t != null) t.eulerAngles = new Vector3(x, y, z);
    }

    public static void SetTexture(GameObject obj, Sprite sprite)
    {
        var sr = obj?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.sprite = sprite;
    }

    public static GameObject AttachChild(GameObject parent, GameObjectTemplate template)
    {
        if (parent == null || template == null) return null;
        return template.Instantiate(parent.transform);
    }

    public static void Destroy(GameObject obj)
    {
        if (obj != null) EngineObject.Destroy(obj);
    }

    public static void LogPos(GameObject obj)
    {
        if (obj != null) Engine.Core.Debug.Log($"{obj.name} position {obj.transform.position}");
    }

    public static Transform GetCameraTran() => Camera.main?.transform;

    public static void SetCameraPos(float x, float y, float z)
    {
        var cam = Camera.main;
        // Logged before the null check, so a call without a main camera still leaves a trace.
        Engine.Core.Debug.Log($"SetCameraPos: main camera {(cam != null ? cam.name : "none")} to ({x}, {y}, {z})");
        if (cam != null) cam.transform.position = new Vector3(x, y, z);
    }

    /// <summary>One step of the main camera towards (x, its height, z): a share of clamp01(frame time × 5) of the way.</summary>
    public static void LerpCameraPos(float x, float z)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var t = cam.transform;
        var cur = t.position;
        var target = new Vector3(x, cur.Y, z);
        // At 0.02 s per frame the share is 0.1: from x = 0 towards 10 the camera moves to 1, then
        // 1.9. From 0.2 s upwards the clamp holds it at 1, landing on the target instead of beyond
        // it.
        t.position = cur + (target - cur) * Math.Clamp(Time.deltaTime * 5f, 0f, 1f);
    }
}

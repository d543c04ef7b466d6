namespace Engine.Core;

/// <summary>
/// Steps a whole set of behaviours with one call per step, right after the world's own pass of that step
/// (fixed step, frame, late frame). Meant for members whose steps cost more to reach one by one than to
/// run, such as scripted behaviours stepped by one loop inside the script runtime. A group belongs to the
/// world it was added to: after <see cref="Runtime.Reset"/> it is no longer stepped until added again.
/// A step that throws is logged and does not stop the frame.
/// </summary>
public interface IStepGroup
{
    void FixedUpdate();
    void Update();
    void LateUpdate();
}

/*
 * Registers the object manager and its helper class under Corvane, followed by the engine
 * components that scripts animate, draw or look through, under Engine. The two groups are used
 * differently: ObjectManager works through its Instance, ObjectUtil through static names, and the
 * components through objects a script already holds, as no row here declares Constructors().
 */
using Corvane.LuaBridge;
using Corvane.Objects;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Corvane.Lua.Registry;

internal static class ObjectsExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // Instance is under Props and the rest are instance methods, so a call reads
        // CS.Corvane.ObjectManager.Instance:SetActive(...), with a colon to pass the object.
        r.Class(typeof(ObjectManager), "Corvane")
            .Methods("Init", "CreateOrGetObj", "RecycleObjWithOutParent", "RecycleObj", "GetComponentCache", "GetComponentByCache",
                "RemoveComponentCache", "GetComponent", "GetChild", "Find", "GetObjById", "SetParentById", "SetParent", "SetActive",
                "SetLocalPos", "GetLocalPos", "Rotate", "SetPos", "SetRota", "SetRotaX", "SetRotaY", "SetRotaZ", "SetScale",
                "SetDetailScale", "SetObjLayer", "NewObject", "SetObjName", "OnUpdate", "DestroyAll")
            .Props("IsUseCache", "Instance");
        // SetActive and SetScale exist here too, but as statics called with a dot on the class, so
        // moving a call between the two classes changes its form as well as its target.
        r.Class(typeof(ObjectUtil), "Corvane")
            .Static("SetActive", "GetTransform", "GetObjectActive", "SetCameraPos", "SetObjectRotation", "GetCameraTran",
                "SetObjectTransform", "LogPos", "LerpCameraPos", "SetTexture", "SetScale", "AttachChild", "Destroy");
        // The underscore in _count is part of the name scripts use.
        r.Class(typeof(ParticleNode), "Corvane").Methods("Play", "Stop").Props("_count").ReadOnly("duration", "isPlaying");

        // The world components the game drives by name.
        r.Class(typeof(GPUSkinningPlayer), "Engine").Methods("Play", "Stop", "Resume")
            .Props("speed", "loop", "ModelFade", "defaultClip", "sortingOrder").ReadOnly("currentClip", "isPlaying", "time");
        // IsPlaying is a method on Animator, while the skinning player above and ParticleSystem
        // below have a ReadOnly isPlaying in lower case; the two are not interchangeable in a
        // script.
        r.Class(typeof(Animator), "Engine").Methods("Play", "IsPlaying", "SetFloat", "GetFloat", "SetInteger", "GetInteger",
            "SetBool", "GetBool", "SetTrigger", "ResetTrigger").Props("speed").ReadOnly("currentStateName", "normalizedTime");
        // time and isComplete are ReadOnly, so playback is steered by SetAnimation, AnimationName,
        // loop and timeScale.
        r.Class(typeof(SkeletonAnimation), "Engine").Methods("SetAnimation", "FindBone")
            .Props("AnimationName", "loop", "timeScale").ReadOnly("isComplete", "time");
        // The emitter's settings are under Props, but whether it plays and how many particles live
        // are ReadOnly and change through the methods.
        r.Class(typeof(ParticleSystem), "Engine").Methods("Play", "Stop", "Clear", "Emit")
            .Props("duration", "looping", "rateOverTime", "burstCount", "startColor").ReadOnly("isPlaying", "particleCount");
        r.Class(typeof(SpriteRenderer), "Engine").Props("sprite", "color", "flipX", "flipY", "sortingOrder", "enabled");
        r.Class(typeof(MeshRenderer), "Engine").Props("mesh", "material", "sortingOrder", "enabled");
        // timeScale is ReadOnly along with the clock values, so this row gives Lua no way to slow
        // or stop time.
        r.Class(typeof(Time), "Engine").ReadOnly("deltaTime", "time", "timeScale", "frameCount");
        // main is under Static, so it is read from the class as CS.Engine.Camera.main, while the
        // conversions between screen and world are called on one camera.
        r.Class(typeof(Camera), "Engine").Static("main").Methods("WorldToScreenPoint", "ScreenToWorldPoint", "ScreenPointToRay")
            .Props("orthographic", "orthographicSize", "fieldOfView", "depth", "cullingMask", "nearClipPlane", "farClipPlane");
    }
}

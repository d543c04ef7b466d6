using System.Numerics;
using Corvane.GameCamera;
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace TestKit;

/// <summary>
/// The world map's camera rig as the game builds it: a camera with its brain, the touch mask (layer 10), the ground
/// (layer 11) and units with box colliders (layer 14) scattered by a fixed seed; the controller is added on demand.
/// </summary>
public sealed class MapCameraScene
{
    public Engine.Rendering.Camera Camera;
    public CameraBrain Brain;
    public BoxCollider TouchMask;

    public static MapCameraScene Build(float maskSize, int units)
    {
        var camGo = new GameObject("MapCamera");
        var scene = new MapCameraScene { Camera = camGo.AddComponent<Engine.Rendering.Camera>(), Brain = camGo.AddComponent<CameraBrain>() };
        scene.Camera.orthographic = true;
        var mask = new GameObject("TouchMask") { layer = 10 };
        mask.transform.eulerAngles = new Vector3(90, 0, 0);
        scene.TouchMask = mask.AddComponent<BoxCollider>();
        scene.TouchMask.size = new Vector3(maskSize, maskSize, 0.02f);
        new GameObject("Ground") { layer = 11 }.AddComponent<PlaneCollider>();
        var rng = new Random(7);
        for (int i = 0; i < units; i++)
        {
            var u = new GameObject("unit" + i) { layer = 14 };
            u.transform.position = new Vector3(rng.Next(-150, 150), 0.5f, rng.Next(-150, 150));
            u.AddComponent<BoxCollider>();
        }
        return scene;
    }

    /// <summary>The map's camera controller over this rig, with its map and two standby virtual cameras.</summary>
    public CameraCtrl AddController()
    {
        var ctrl = new GameObject("CameraCtrl").AddComponent<CameraCtrl>();
        ctrl.CBrain = Brain;
        ctrl.MapCamera = Camera;
        ctrl.MapVCamera = VirtualCam("MapVCamera", 10);
        ctrl.StandbyMoveVCamera = VirtualCam("StandbyMove", 20);
        ctrl.StandbyCloseVCamera = VirtualCam("StandbyClose", 20);
        ctrl.TouchMask = TouchMask;
        return ctrl;
    }

    private static VirtualCamera VirtualCam(string name, int priority)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.priority = priority;
        v.lens.orthographicSize = 8;
        v.transform.eulerAngles = new Vector3(55, 0, 0);
        return v;
    }
}

using System.Numerics;
using Corvane.GameCamera;
using Corvane.Session;
using Engine.Core;
using Engine.Rendering;
using Engine.World;
using TestKit;

namespace Shell.Tests.Cameras;

/// <summary>
/// A small world map on the manual clock: an orthographic map camera with a brain, the map and two standby
/// virtual cameras, a touch-mask box on layer 10 lying on the ground, the ground plane on layer 11, a unit on
/// layer 14, and the map camera controller. Screen 750 × 1334 at 60 frames per second.
/// </summary>
internal sealed class MapScene : IDisposable
{
    public readonly Engine.Rendering.Camera Camera;
    public readonly CameraBrain Brain;
    public readonly VirtualCamera Map, StandbyMove, StandbyClose;
    public readonly BoxCollider Mask;
    public readonly GameObject Unit;
    public readonly CameraCtrl Ctrl;
    private readonly LogTap _log = new(mainThreadOnly: true);

    /// <summary>Errors and exceptions the frame loop logged.</summary>
    public string[] Errors => _log.Errors;

    public MapScene(float maskSize = 60)
    {
        Screen.SetSize(750, 1334);
        Runtime.Reset(new ManualClock());
        Application.targetFrameRate = 60;
        ClientSession.End();

        var camGo = new GameObject("MapCamera");
        Camera = camGo.AddComponent<Engine.Rendering.Camera>();
        Camera.orthographic = true;
        Brain = camGo.AddComponent<CameraBrain>();
        Map = VCam("MapVCamera", 10);
        StandbyMove = VCam("StandbyMoveVCamera", 20);
        StandbyClose = VCam("StandbyCloseVCamera", 20);

        var mask = new GameObject("TouchMask") { layer = 10 };
        mask.transform.eulerAngles = new Vector3(90, 0, 0);   // local x/y lie on the ground
        Mask = mask.AddComponent<BoxCollider>();
        Mask.size = new Vector3(maskSize, maskSize, 0.02f);

        var ground = new GameObject("Ground") { layer = 11 };
        ground.transform.position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<PlaneCollider>();

        Unit = new GameObject("Unit") { layer = 14 };
        Unit.transform.position = new Vector3(3, 0.5f, 3);
        Unit.AddComponent<BoxCollider>();

        Ctrl = new GameObject("CameraCtrl").AddComponent<CameraCtrl>();
        Ctrl.CBrain = Brain;
        Ctrl.MapCamera = Camera;
        Ctrl.MapVCamera = Map;
        Ctrl.StandbyMoveVCamera = StandbyMove;
        Ctrl.StandbyCloseVCamera = StandbyClose;
        Ctrl.TouchMask = Mask;
        Runtime.Step();
    }

    private static VirtualCamera VCam(string name, int priority)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.priority = priority;
        v.lens.orthographicSize = 8;
        v.transform.eulerAngles = new Vector3(55, 0, 0);
        return v;
    }

    /// <summary>The ground point under a screen point of the real map camera.</summary>
    public Vector3 Ground(float x, float y)
    {
        Assert.True(Engine.World.Physics.Raycast(Camera.ScreenPointToRay(new Vector2(x, y)), out var hit, 5000, 1 << 11));
        return hit.point;
    }

    public Vector3 VPos => Map.transform.position;

    public void Dispose()
    {
        _log.Dispose();
        ClientSession.End();
        Screen.SetSize(750, 1334);
        Runtime.Reset(new ManualClock());
    }
}

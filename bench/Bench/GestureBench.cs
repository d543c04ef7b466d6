using System.Numerics;
using BenchmarkDotNet.Attributes;
using TestKit;
using Corvane.GameCamera;
using Corvane.Gestures;
using Corvane.Session;
using Engine.Core;
using Engine.Interaction;

namespace Bench;

/// <summary>
/// Frame cost of touch input on the world map: the recognizer, the gesture listener and the map camera controller
/// with 1000 colliders on the tappable layer. "NoFinger" has no finger down; "TenFingers"
/// moves 10 touch points every frame (the first two pinch and drag); "HeldFinger" holds one finger outside map
/// mode, so the controller casts a tap ray against the colliders every frame. The baseline is the same scene without
/// the recognizer, listener and controller. One frame = Runtime.Step at 60 fps.
/// </summary>
[MemoryDiagnoser]
public class GestureBench
{
    private const int Colliders = 1000;
    private readonly Touch[] _ten = new Touch[10];
    private readonly Touch[] _one = new Touch[1];
    private int _frame;
    private CameraCtrl _ctrl;

    private void Scene(bool touch = true)
    {
        Runtime.Reset(new ManualClock());
        Application.targetFrameRate = 60;
        Screen.SetSize(750, 1334);
        ClientSession.End();
        var scene = MapCameraScene.Build(maskSize: 400, units: Colliders);
        if (!touch) { Runtime.Step(); return; }
        _ctrl = scene.AddController();
        Runtime.Step();
        GestureListener.Instance.OnTouchDownEvent += (x, y) => { };
        GestureListener.Instance.GetGestureRecognizer().longTapTime = 1e9f;   // a held finger stays a touch-down
    }

    [GlobalSetup(Target = nameof(SceneOnly))]
    public void SetupScene() => Scene(touch: false);

    [GlobalSetup(Target = nameof(NoFinger))]
    public void SetupIdle() => Scene();

    [GlobalSetup(Target = nameof(TenFingers))]
    public void SetupTen()
    {
        Scene();
        for (int i = 0; i < 10; i++) _ten[i] = new Touch { fingerId = i, position = new Vector2(100 + 50 * i, 600), phase = TouchPhase.Moved };
        Input.SetTouches(_ten);
        Runtime.Step();
    }

    [GlobalSetup(Target = nameof(HeldFinger))]
    public void SetupHeld()
    {
        Scene();
        _ctrl.ToMoveVCam(0, 0);                 // outside map mode a held finger taps every frame
        Runtime.Advance(1);
        _one[0] = new Touch { fingerId = 1, position = new Vector2(375, 667), phase = TouchPhase.Moved };
        Input.SetTouches(_one);
        Runtime.Step();
    }

    [Benchmark(Baseline = true)]
    public void SceneOnly() => Runtime.Step();

    [Benchmark]
    public void NoFinger() => Runtime.Step();

    [Benchmark]
    public void TenFingers()
    {
        // Spread and close in turns, all ten moving, so the bounded zoom never settles.
        float d = (_frame++ / 30 % 2 == 0) ? 2f : -2f;
        for (int i = 0; i < 10; i++) _ten[i].position += new Vector2(i == 0 ? -d : d, 1);
        Input.SetTouches(_ten);
        Runtime.Step();
    }

    [Benchmark]
    public void HeldFinger()
    {
        Input.SetTouches(_one);
        Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ClientSession.End();
        Runtime.Reset(new ManualClock());
    }
}

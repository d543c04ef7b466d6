using Engine.Interaction;
using Engine.Rendering;
using Engine.World;

namespace Engine.Core;

/// <summary>
/// The frame loop. A host (the desktop window, the headless player, or a test) calls <see cref="Tick"/>
/// once per frame; with a <see cref="ManualClock"/> tests step frames without waiting.
/// </summary>
public static class Runtime
{
    private static World s_world;
    private static double s_lastFrame;
    private static bool s_firstFrame = true;
    private static int s_mainThreadId;

    public static IClock Clock { get; private set; } = new RealClock();
    internal static double StartedAt { get; private set; }

    internal static World World => s_world ??= new World();

    public static bool QuitRequested { get; internal set; }

    /// <summary>Raised after the last frame when the application quits.</summary>
    public static event Action Quitting;

    /// <summary>Starts a fresh runtime: no scene objects, time at zero, preferences and paths as configured.</summary>
    public static void Reset(IClock clock = null)
    {
        s_world?.DestroyAll();
        Clock = clock ?? new RealClock();
        StartedAt = Clock.Now;
        s_lastFrame = StartedAt;
        s_firstFrame = true;
        s_world = new World();
        s_mainThreadId = Environment.CurrentManagedThreadId;
        QuitRequested = false;
        Quitting = null;
        Time.Reset();
        Input.Reset();
        TextEntry.Reset();
        Gui.Reset();
        Application.ResetState();
        Camera.ResetAll();
        Collider.ResetAll(); Collider2D.ResetAll(); VirtualCamera.ResetAll(); CameraBrain.ResetAll();
        GestureRecognizer.ResetAll();
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Runs one frame. <paramref name="render"/> draws it, between the GUI pass and the end-of-frame waits.</summary>
    public static void Tick(Action render = null)
    {
        if (s_world == null) Reset(Clock);
        s_mainThreadId = Environment.CurrentManagedThreadId;
        double now = Clock.Now;
        // The first frame counts the time since the reset, but no more than one frame: setting up the
        // scene before it must not look like a long frame.
        double unscaled = Math.Max(0, Math.Min(now - s_lastFrame, s_firstFrame ? FrameInterval : Time.maximumDeltaTime));
        s_firstFrame = false;
        s_lastFrame = now;
        double scaled = unscaled * Time.timeScale;
        Time.unscaledDeltaTime = (float)unscaled;
        Time.deltaTime = (float)scaled;
        Time.timeAsDouble += scaled;
        Time.unscaledTimeAsDouble += unscaled;
        Time.frameCount++;
        Input.BeginFrame();
        World.Frame(render);
    }

    /// <summary>Seconds a frame lasts at the target frame rate (a non-positive rate means 60).</summary>
    public static double FrameInterval => 1.0 / (Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);

    /// <summary>Manual clock only: advances the clock one frame interval and runs the frame.</summary>
    public static void Step(double seconds = 0)
    {
        if (Clock is not ManualClock mc) throw new InvalidOperationException("Step needs a ManualClock; use Tick with a real clock");
        mc.Advance(seconds > 0 ? seconds : FrameInterval);
        Tick();
    }

    /// <summary>Manual clock only: runs frames at the target frame rate until <paramref name="seconds"/> have passed.</summary>
    public static void Advance(double seconds)
    {
        if (Clock is not ManualClock mc) throw new InvalidOperationException("Advance needs a ManualClock");
        double end = mc.Now + seconds - 1e-9;
        while (mc.Now < end) Step(Math.Min(FrameInterval, Math.Max(end - mc.Now, 1e-6)));
    }

    /// <summary>Manual clock only: steps frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of clock time pass.</summary>
    public static bool StepUntil(Func<bool> condition, double maxSeconds = 60)
    {
        if (Clock is not ManualClock mc) throw new InvalidOperationException("StepUntil needs a ManualClock");
        double end = mc.Now + maxSeconds;
        while (!condition())
        {
            if (mc.Now >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; after <paramref name="deadlineSeconds"/> (clock time on a
    /// manual clock, wall time on a real one) it throws a <see cref="TimeoutException"/> naming <paramref name="what"/>.
    /// </summary>
    public static void StepUntil(Func<bool> condition, double deadlineSeconds, string what) =>
        StepUntil(condition, deadlineSeconds, what, wallDeadline: false);

    /// <summary>
    /// As <see cref="StepUntil(Func{bool}, double, string)"/>; with <paramref name="wallDeadline"/> a manual clock is
    /// stepped frame by frame with a short pause between frames and the deadline is wall time, for waits on work that
    /// runs in real time (web requests, sockets, background threads).
    /// </summary>
    public static void StepUntil(Func<bool> condition, double deadlineSeconds, string what, bool wallDeadline)
    {
        if (Clock is ManualClock && wallDeadline)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds >= deadlineSeconds)
                    throw new TimeoutException($"waited {deadlineSeconds:0.###} s for {what}");
                Step();
                Thread.Sleep(1);
            }
            return;
        }
        if (Clock is ManualClock)
        {
            if (!StepUntil(condition, deadlineSeconds))
                throw new TimeoutException($"waited {deadlineSeconds:0.###} s (clock) for {what}");
            return;
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double next = Clock.Now;
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds >= deadlineSeconds)
                throw new TimeoutException($"waited {deadlineSeconds:0.###} s for {what}");
            Tick();
            next += FrameInterval;
            if (next < Clock.Now - FrameInterval) next = Clock.Now;
            Clock.SleepUntil(next);
        }
    }

    /// <summary>
    /// Runs frames paced by the clock at the target frame rate until quit is requested or <paramref name="keepRunning"/> says stop.
    /// </summary>
    public static void Run(Func<bool> keepRunning = null, Action beforeFrame = null, Action render = null)
    {
        double next = Clock.Now;
        while (!QuitRequested && (keepRunning == null || keepRunning()))
        {
            beforeFrame?.Invoke();
            Tick(render);
            next += FrameInterval;
            double now = Clock.Now;
            if (next < now - FrameInterval) next = now; // fell behind: don't try to catch up
            Clock.SleepUntil(next);
        }
        NotifyQuit();
    }

    public static void NotifyQuit()
    {
        World.Broadcast(static b => b.OnApplicationQuit());
        var q = Quitting;
        Quitting = null;
        q?.Invoke();
    }

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public static void Post(Action action) => World.MainThreadQueue.Enqueue(action);

    /// <summary>
    /// A message from native code to a method of a named scene object (any thread). Delivered on the main
    /// thread at the start of the next frame; an unknown object or method is logged, not thrown.
    /// </summary>
    public static void SendNativeMessage(string objectName, string methodName, string message)
    {
        Post(() =>
        {
            var go = GameObject.Find(objectName);
            if (go == null)
            {
                Debug.LogWarning($"SendMessage: object {objectName} not found");
                return;
            }
            if (!go.SendMessage(methodName, message ?? ""))
                Debug.LogWarning($"SendMessage: {objectName} has no method {methodName}");
        });
    }

    /// <summary>Focus changes from the host window; every behaviour hears about it.</summary>
    public static void SetFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        World.Broadcast(b => b.OnApplicationFocus(focused));
    }

    public static void SetPaused(bool paused)
    {
        World.Broadcast(b => b.OnApplicationPause(paused));
    }

    /// <summary>Every behaviour currently registered (awake and not destroyed), in creation order.</summary>
    public static IReadOnlyList<Behaviour> AllBehaviours => World.Behaviours;

    /// <summary>Adds a group stepped after each step's pass of the current world (once; again after a reset).</summary>
    public static void AddStepGroup(IStepGroup group) => World.AddGroup(group ?? throw new ArgumentNullException(nameof(group)));

    public static void RemoveStepGroup(IStepGroup group) => World.RemoveGroup(group);

    /// <summary>True while the current world steps the group.</summary>
    public static bool HasStepGroup(IStepGroup group) => World.HasGroup(group);

    /// <summary>Number of step sequences still running on a component.</summary>
    public static int RunningCoroutines(Behaviour owner) => World.RunningCoroutines(owner);
}

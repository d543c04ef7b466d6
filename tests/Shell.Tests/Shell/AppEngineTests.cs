/*
 * Exercises AppEngine as the host that runs a list of modules through their Init coroutines, with
 * optional entry hooks before and after them. Time is a manual clock, so frames pass when a test
 * steps the runtime, and frame numbers can be compared exactly. The fake modules and the fake
 * entry write to one shared log, whose order is what the sequence test checks. The runtime is
 * reset before and after each test.
 */
using System.Collections;
using Corvane.Startup;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Shell;

[Collection("Engine")]
public sealed class AppEngineTests : IDisposable
{
    public AppEngineTests() => Runtime.Reset(new ManualClock());

    public void Dispose() => Runtime.Reset(new ManualClock());

    /// <summary>
    /// A module that takes a chosen number of frames and notes the frame on which it starts and
    /// ends.
    /// </summary>
    private sealed class Module : IModuleInitable
    {
        private readonly List<string> _log;
        private readonly string _name;
        private readonly int _frames;

        public Module(List<string> log, string name, int frames) { _log = log; _name = name; _frames = frames; }

        public double InitProgress { get; private set; }

        public IEnumerator Init()
        {
            _log.Add(_name + " start " + Time.frameCount);
            // Each yield costs one frame: a module of 3 frames that starts on frame 3 ends on
            // frame 6, and one of 2 that starts on 6 ends on 8.
            for (int i = 0; i < _frames; i++) yield return null;
            InitProgress = 1;
            _log.Add(_name + " end " + Time.frameCount);
        }
    }

    private sealed class Entry : IAppEntry
    {
        private readonly List<string> _log;
        public Entry(List<string> log) => _log = log;
        /// <summary>
        /// Logs first and then gives up a frame, so the hook is still running when the next frame
        /// begins.
        /// </summary>
        public IEnumerator OnBeforeInit() { _log.Add("before"); yield return null; }
        public IEnumerator OnGameStart() { _log.Add("start"); yield break; }
    }

    [Fact]
    public void An_empty_list_finishes_after_one_frame()
    {
        var host = AppEngine.New(new GameObject("app"), null, new List<IModuleInitable>());
        Assert.False(host.IsInited);
        Runtime.Step();
        Assert.True(host.IsInited);
        Assert.Same(host, AppEngine.EngineInstance);
    }

    [Fact]
    public void Modules_start_in_order_each_after_the_previous_one_ended()
    {
        var log = new List<string>();
        var host = AppEngine.New(new GameObject("app"), new Entry(log),
            new List<IModuleInitable> { new Module(log, "a", 3), new Module(log, "b", 2) });
        Runtime.StepUntil(() => host.IsInited, 5, "the modules");
        // b starts on the frame a ended, never earlier.
        Assert.Equal(new[] { "before", "a start 3", "a end 6", "b start 6", "b end 8", "start" }, log);
    }

    [Fact]
    public void New_needs_an_object_and_a_list_and_a_second_host_is_reported()
    {
        // The object and the list are each left out in turn; the entry is null in both calls and
        // may be, as the other tests show.
        Assert.Throws<ArgumentNullException>(() => AppEngine.New(null, null, new List<IModuleInitable>()));
        Assert.Throws<ArgumentNullException>(() => AppEngine.New(new GameObject("x"), null, null));
        AppEngine.New(new GameObject("one"), null, new List<IModuleInitable>());
        // A second host is not refused with an exception, so the log is the place to see the
        // report.
        var lines = LogTap.During(() => AppEngine.New(new GameObject("two"), null, new List<IModuleInitable>()));
        Assert.Contains(lines, l => l.Contains("Duplicated Instance Engine!!!"));
    }

    [Fact]
    public void A_debug_build_shows_the_frame_rate()
    {
        // A static switch, put back in the finally block together with the watcher, so that a
        // failed assertion does not leave them to later tests.
        Debug.isDebugBuild = true;
        try
        {
            var host = AppEngine.New(new GameObject("app"), null, new List<IModuleInitable>());
            Runtime.Step();
            Assert.True(host.ShowFps);
            Assert.NotNull(AppEngine.RenderWatcher);
            Assert.StartsWith("FPS: ", AppEngine.RenderWatcher.FpsText);
        }
        finally
        {
            Debug.isDebugBuild = false;
            AppEngine.RenderWatcher = null;
        }
    }
}

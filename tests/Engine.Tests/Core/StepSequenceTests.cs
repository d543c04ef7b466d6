/*
 * Checks when deferred work runs: coroutines and their wait instructions, Invoke timers, and calls
 * posted from other threads. A typical test starts work on the shared _host, steps the manual
 * clock and compares _log, where Mark stamps its entries with the frame number. Frame 0 means
 * before the first Step, so a@0 ran inside the starting call itself. Host.OnUpdate lets a test act
 * from within a frame's Update. The runtime is reset before the host is created and again in
 * Dispose, so that endless sequences do not reach the next test.
 */
using System.Collections;
using Engine.Core;
using TestKit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class StepSequenceTests : IDisposable
{
    private readonly Host _host;
    private readonly List<string> _log = new();

    public StepSequenceTests()
    {
        Runtime.Reset(new ManualClock());
        Application.targetFrameRate = 35;
        _host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => Runtime.Reset(new ManualClock());

    private sealed class Host : Behaviour
    {
        public Action OnUpdate;
        public int Called;
        protected override void Update() => OnUpdate?.Invoke();
        /// <summary>
        /// Reached by its name in a string, so renaming it also means changing the Invoke and
        /// IsInvoking calls that say "Ping".
        /// </summary>
        private void Ping() => Called++;
    }

    private void Mark(string what) => _log.Add($"{what}@{Time.frameCount}");

    [Fact]
    public void The_first_step_runs_before_StartCoroutine_returns_and_null_waits_one_frame()
    {
        IEnumerator Seq()
        {
            Mark("a");
            yield return null;
            Mark("b");
            yield return null;
            Mark("c");
        }
        var co = _host.StartCoroutine(Seq());
        Assert.Equal(new[] { "a@0" }, _log);
        Runtime.Step();
        Runtime.Step();
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, _log);
        Assert.True(co.IsDone);
        Assert.Equal(0, Runtime.RunningCoroutines(_host));
    }

    [Fact]
    public void A_sequence_started_during_Update_resumes_on_the_next_frame_not_the_same_one()
    {
        IEnumerator Seq()
        {
            Mark("first");
            yield return null;
            Mark("second");
        }
        _host.OnUpdate = () => { if (Time.frameCount == 1) _host.StartCoroutine(Seq()); };
        Runtime.Step();
        Assert.Equal(new[] { "first@1" }, _log);
        Runtime.Step();
        Assert.Equal(new[] { "first@1", "second@2" }, _log);
    }

    [Fact]
    public void WaitForSeconds_counts_scaled_time_and_holds_while_the_scale_is_zero()
    {
        bool done = false;
        IEnumerator Seq()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        _host.StartCoroutine(Seq());
        Runtime.Advance(0.9);
        Assert.False(done);
        Time.timeScale = 0;
        Runtime.Advance(5);
        Assert.False(done);
        Time.timeScale = 1;
        // Scaled time reaches 0.9 + 0 + 0.1 = 1 s; the five seconds at scale zero count for
        // nothing.
        Runtime.Advance(0.1);
        Assert.True(done);
    }

    [Fact]
    public void WaitForSeconds_of_one_second_at_35_fps_ends_on_the_35th_frame()
    {
        int doneAt = -1;
        IEnumerator Seq()
        {
            yield return new WaitForSeconds(1f);
            doneAt = Time.frameCount;
        }
        _host.StartCoroutine(Seq());
        // Runs well past the wait, so a late resume shows up as a wrong frame number and not as
        // -1.
        Runtime.Advance(2);
        // 35 frames of 1/35 s make one second, so rounding in the summed time must not push the
        // resume to frame 36.
        Assert.Equal(35, doneAt);
    }

    [Fact]
    public void WaitForSecondsRealtime_ignores_the_time_scale()
    {
        bool done = false;
        IEnumerator Seq()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            done = true;
        }
        Time.timeScale = 0;
        _host.StartCoroutine(Seq());
        Runtime.Advance(0.6);
        Assert.True(done);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_and_rendering_of_the_same_frame()
    {
        var late = new GameObject("late").AddComponent<LateMark>();
        late.Log = _log;
        IEnumerator Seq()
        {
            yield return new WaitForEndOfFrame();
            Mark("eof");
            yield return null;
            Mark("next");
        }
        _host.OnUpdate = () => { if (Time.frameCount == 1) _host.StartCoroutine(Seq()); };
        // Tick takes a render callback, which puts a mark between LateUpdate and the end of the
        // frame.
        Runtime.Tick(() => Mark("render"));
        Assert.Equal(new[] { "late@1", "render@1", "eof@1" }, _log);
        Runtime.Step();
        Assert.Contains("next@2", _log);
    }

    private sealed class LateMark : Behaviour
    {
        public List<string> Log;
        protected override void LateUpdate() => Log.Add($"late@{Time.frameCount}");
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_a_sequence_can_wait_for_another()
    {
        IEnumerator Inner()
        {
            Mark("inner");
            yield return null;
            Mark("inner-end");
        }
        IEnumerator Other()
        {
            yield return new WaitForSeconds(0.1f);
            Mark("other-end");
        }
        IEnumerator Outer()
        {
            // Yielding the enumerator itself runs it as part of this sequence: its first step
            // happens inside StartCoroutine, and the outer one goes on in the frame where the
            // inner one ends.
            yield return Inner();
            Mark("after-inner");
            // Starts Other as a sequence of its own in frame 1. Its 0.1 s are 3.5 frames at 35 a
            // second, so it ends on the fourth frame after that, frame 5.
            yield return _host.StartCoroutine(Other());
            Mark("after-other");
        }
        _host.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner@0" }, _log);
        Runtime.Advance(0.5);
        Assert.Equal(new[] { "inner@0", "inner-end@1", "after-inner@1", "other-end@5" }, _log.Take(4));
        Assert.Contains(_log, l => l.StartsWith("after-other"));
        int otherEnd = int.Parse(_log[3].Split('@')[1]);
        int afterOther = int.Parse(_log[4].Split('@')[1]);
        // The waiter may resume in the frame where the other sequence ends or in the next; both
        // are accepted.
        Assert.InRange(afterOther, otherEnd, otherEnd + 1);
    }

    private sealed class Countdown : CustomYieldInstruction
    {
        public int Polls;
        private readonly int _n;
        public Countdown(int n) => _n = n;
        /// <summary>
        /// Reading this has a side effect, since every read counts as a poll. With _n = 3 the first
        /// two reads give true and the third, 3 &lt; 3, gives false and releases the wait.
        /// </summary>
        public override bool keepWaiting => ++Polls < _n;
    }

    [Fact]
    public void A_custom_wait_is_polled_once_per_frame_until_it_releases()
    {
        var wait = new Countdown(3);
        bool done = false;
        IEnumerator Seq()
        {
            yield return wait;
            done = true;
        }
        _host.StartCoroutine(Seq());
        // The first poll comes at the yield, inside StartCoroutine, so two more frames reach the
        // third.
        Assert.Equal(1, wait.Polls);
        Runtime.Step();
        Assert.Equal(2, wait.Polls);
        Assert.False(done);
        Runtime.Step();
        Assert.Equal(3, wait.Polls);
        Assert.True(done);
        Runtime.Step();
        Assert.Equal(3, wait.Polls);
    }

    [Fact]
    public void WaitUntil_resumes_once_the_condition_holds()
    {
        bool flag = false, done = false;
        IEnumerator Seq()
        {
            yield return new WaitUntil(() => flag);
            done = true;
        }
        _host.StartCoroutine(Seq());
        Runtime.Advance(0.2);
        Assert.False(done);
        flag = true;
        Runtime.Step();
        Assert.True(done);
    }

    /// <summary>
    /// Marks once per frame and never ends by itself, so it runs until it is stopped, its owner
    /// goes inactive or the runtime is reset.
    /// </summary>
    private IEnumerator Ticker(string name)
    {
        while (true)
        {
            Mark(name);
            yield return null;
        }
    }

    [Fact]
    public void StopCoroutine_by_handle_or_enumerator_and_StopAllCoroutines()
    {
        var a = _host.StartCoroutine(Ticker("a"));
        // Kept in a variable because StopCoroutine must be given the same enumerator object that
        // was started; a new Ticker("b") would be another sequence.
        var bRoutine = Ticker("b");
        _host.StartCoroutine(bRoutine);
        _host.StartCoroutine(Ticker("c"));
        Runtime.Step();
        _host.StopCoroutine(a);
        _host.StopCoroutine(bRoutine);
        _log.Clear();
        Runtime.Step();
        Assert.Equal(new[] { "c@2" }, _log);
        _host.StopAllCoroutines();
        Runtime.Step();
        Assert.Equal(new[] { "c@2" }, _log);
        Assert.Equal(0, Runtime.RunningCoroutines(_host));
    }

    [Fact]
    public void A_sequence_that_stops_itself_does_not_run_on()
    {
        IEnumerator Seq()
        {
            Mark("a");
            yield return null;
            // Stopping does not cut the running step short: the code goes on to the next yield, so
            // b is marked, and c is never reached.
            _host.StopAllCoroutines();
            Mark("b");
            yield return null;
            Mark("c");
        }
        _host.StartCoroutine(Seq());
        Runtime.Advance(0.2);
        Assert.Equal(new[] { "a@0", "b@1" }, _log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_sequences_and_an_inactive_owner_cannot_start_one()
    {
        _host.StartCoroutine(Ticker("t"));
        _host.gameObject.SetActive(false);
        Runtime.Step();
        Assert.Equal(new[] { "t@0" }, _log);
        // An inactive owner gives back null and the enumerator's first step does not run, which
        // the unchanged log confirms below.
        Assert.Null(_host.StartCoroutine(Ticker("never")));
        _host.gameObject.SetActive(true);
        Runtime.Step();
        Assert.Equal(new[] { "t@0" }, _log);

        var other = new GameObject("other").AddComponent<Host>();
        other.StartCoroutine(Ticker("o"));
        EngineObject.DestroyImmediate(other.gameObject);
        Runtime.Step();
        Assert.DoesNotContain(_log, l => l.StartsWith("o@1"));
    }

    [Fact]
    public void A_throwing_sequence_ends_and_releases_its_waiters()
    {
        IEnumerator Bad()
        {
            // The first yield moves the throw into a later frame, after the waiter has attached
            // itself.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        bool waiterDone = false;
        IEnumerator Waiter(Coroutine c)
        {
            yield return c;
            waiterDone = true;
        }
        var bad = _host.StartCoroutine(Bad());
        _host.StartCoroutine(Waiter(bad));
        Runtime.Advance(0.2);
        Assert.True(bad.IsDone);
        Assert.True(waiterDone);
    }

    [Fact]
    public void Invoke_with_zero_delay_runs_on_the_next_frame_not_the_current_one()
    {
        int ranAt = -1;
        _host.OnUpdate = () =>
        {
            if (Time.frameCount == 1) _host.Invoke(() => ranAt = Time.frameCount, 0);
        };
        Runtime.Step();
        Assert.Equal(-1, ranAt);
        Runtime.Step();
        Assert.Equal(2, ranAt);
    }

    [Fact]
    public void Invoke_by_name_after_a_delay_and_CancelInvoke()
    {
        _host.Invoke("Ping", 0.5f);
        Assert.True(_host.IsInvoking("Ping"));
        Runtime.Advance(0.45);
        Assert.Equal(0, _host.Called);
        Runtime.Advance(0.1);
        Assert.Equal(1, _host.Called);
        Assert.False(_host.IsInvoking());

        _host.Invoke("Ping", 0.1f);
        // Adds 100 where Ping adds 1, so the final count would tell which of the two calls had
        // escaped the cancel.
        _host.InvokeRepeating(() => _host.Called += 100, 0.1f, 0.1f);
        _host.CancelInvoke();
        Runtime.Advance(0.5);
        Assert.Equal(1, _host.Called);
    }

    [Fact]
    public void InvokeRepeating_repeats_at_its_rate_until_cancelled()
    {
        int n = 0;
        _host.InvokeRepeating(() => n++, 0.1f, 0.2f);
        Runtime.Advance(1.0); // at 0.1, 0.3, 0.5, 0.7, 0.9
        Assert.Equal(5, n);
        _host.CancelInvoke();
        Runtime.Advance(1.0);
        Assert.Equal(5, n);
    }

    [Fact]
    public void Invoke_of_a_missing_method_fails_at_once()
    {
        // The name is looked up when Invoke is called, so the error reaches the caller without a
        // frame being run.
        Assert.Throws<MissingMethodException>(() => _host.Invoke("NoSuchMethod", 0));
    }

    [Fact]
    public async Task Posted_work_and_native_messages_from_another_thread_run_on_the_main_thread_next_frame()
    {
        var receiver = new GameObject("SdkReceiver").AddComponent<Receiver>();
        int mainThread = -1;
        bool postedOnMain = false;
        await Task.Run(() =>
        {
            Runtime.SendNativeMessage("SdkReceiver", "OnSdkMessage", "{\"a\":1}");
            // The lambda reads mainThread when it runs, not when it is posted, so the value set
            // after the await is the one compared.
            Runtime.Post(() => postedOnMain = Runtime.IsMainThread && Environment.CurrentManagedThreadId == mainThread);
        });
        Assert.Empty(receiver.Got);
        // Taken after the await, because the test may continue on another thread than the one it
        // began on.
        mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frames
        Runtime.Step();
        Assert.Equal(new[] { "{\"a\":1}" }, receiver.Got);
        Assert.Equal(mainThread, receiver.Thread);
        Assert.True(postedOnMain);
    }

    [Fact]
    public void A_native_message_to_a_missing_object_is_logged_not_thrown()
    {
        using var log = new LogTap(mainThreadOnly: true);
        Runtime.SendNativeMessage("Nobody", "OnSdkMessage", "x");
        Runtime.Step();
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("Nobody"));
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public int Thread;
        /// <summary>
        /// Found by name: SendNativeMessage receives "OnSdkMessage" as a string, so both must
        /// change together.
        /// </summary>
        public void OnSdkMessage(string msg)
        {
            Got.Add(msg);
            Thread = Environment.CurrentManagedThreadId;
        }
    }
}

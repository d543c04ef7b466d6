/*
 * Checks that Runtime.StepUntil runs frames until a condition holds or a deadline passes, with the
 * deadline measured on the manual clock or in real time.
 */
using Engine.Core;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class StepUntilTests : IDisposable
{
    public StepUntilTests() => Runtime.Reset(new ManualClock());

    public void Dispose() => Runtime.Reset(new ManualClock());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_run_until_the_condition_holds(bool wallDeadline)
    {
        // The condition is met at frame 5 after the reset to 0, and no sixth frame may follow.
        Runtime.StepUntil(() => Time.frameCount >= 5, 10, "five frames", wallDeadline);
        Assert.Equal(5, Time.frameCount);
    }

    [Theory]
    [InlineData(false, "waited 0.5 s (clock) for the door to open")]
    [InlineData(true, "waited 0.2 s for the door to open")]
    public void A_missed_deadline_names_what_was_awaited(bool wallDeadline, string message)
    {
        var e = Assert.Throws<TimeoutException>(() =>
            Runtime.StepUntil(() => false, wallDeadline ? 0.2 : 0.5, "the door to open", wallDeadline));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_wall_deadline_lets_real_time_pass_between_frames()
    {
        // Work on another thread finishes in real time, however many frames the manual clock has run.
        var done = Task.Delay(100);
        Runtime.StepUntil(() => done.IsCompleted, 10, "the background work", wallDeadline: true);
        // More than one frame shows that frames kept running while the task was still pending.
        Assert.True(Time.frameCount > 1);
    }
}

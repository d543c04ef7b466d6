/*
 * Checks how long the parts of ClientSession's two scopes live: Current, which belongs to one run,
 * and Kept, which outlives a renewal. The tests ask a scope for small disposable parts with Get,
 * end scopes through Renew or EndProcess, then compare instances and the order in which the parts
 * noted their disposal. The constructor and Dispose both end the process scope, so that no test
 * meets the parts of another.
 */
using Corvane.Session;

namespace Shell.Tests.Session;

[Collection("Engine")]
public sealed class ClientSessionTests : IDisposable
{
    /// <summary>
    /// Static because Get makes the parts itself, which leaves a test no way to hand them a list of
    /// its own.
    /// </summary>
    private static readonly List<string> Disposed = new();

    private sealed class First : IDisposable
    {
        public void Dispose() => Disposed.Add("first");
    }

    private sealed class Second : IDisposable
    {
        public void Dispose() => Disposed.Add("second");
    }

    private sealed class Broken : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("broken part");
    }

    public ClientSessionTests()
    {
        // Ends the scopes before the list is cleared; the other way round, parts left from earlier
        // would add their names to this test's list.
        ClientSession.EndProcess();
        Disposed.Clear();
    }

    public void Dispose() => ClientSession.EndProcess();

    [Fact]
    public void A_restart_ends_the_run_in_reverse_order_and_keeps_what_outlives_it()
    {
        var run = ClientSession.Current;
        var first = run.Get<First>();
        run.Get<Broken>();
        run.Get<Second>();
        var kept = ClientSession.Kept.Get<First>();
        Assert.Same(first, run.Get<First>());

        var lines = new TestKit.LogTap();
        var next = ClientSession.Renew();

        Assert.Equal(new[] { "second", "first" }, Disposed); // a failing part is logged and the others still go
        Assert.Contains(lines.Lines, l => l.Contains("session teardown of Broken failed: broken part"));
        lines.Dispose();
        Assert.Same(next, ClientSession.Current);
        Assert.Equal(run.Generation + 1, next.Generation);
        Assert.NotSame(first, next.Get<First>());
        Assert.Null(run.Peek<Second>());
        Assert.Same(kept, ClientSession.Kept.Get<First>());
    }

    [Fact]
    public void The_end_of_the_process_drops_both_scopes()
    {
        ClientSession.Current.Get<Second>();
        var kept = ClientSession.Kept.Get<First>();

        ClientSession.EndProcess();

        // Second lives in the run and First in Kept, so this order shows that the run ends before
        // the kept scope.
        Assert.Equal(new[] { "second", "first" }, Disposed);
        Assert.NotSame(kept, ClientSession.Kept.Get<First>());
        Assert.Null(ClientSession.Current.Peek<Second>());
    }

    [Fact]
    public void Each_scope_answers_with_its_own_part_of_a_type()
    {
        var inRun = ClientSession.Current.Get<First>();
        var inKept = ClientSession.Kept.Get<First>();
        Assert.NotSame(inRun, inKept);
        // Asked in turn, each keeps answering with its own.
        Assert.Same(inRun, ClientSession.Current.Get<First>());
        Assert.Same(inKept, ClientSession.Kept.Get<First>());
        Assert.Same(inRun, ClientSession.Current.Get<First>());
    }

    [Fact]
    public void Parts_made_from_many_threads_are_one()
    {
        var parts = new Second[16];
        // Sixteen calls compete for a part that does not exist yet; a lookup and creation that
        // were not one step could hand out different instances.
        Parallel.For(0, parts.Length, i => parts[i] = ClientSession.Kept.Get<Second>());
        Assert.All(parts, p => Assert.Same(parts[0], p));
    }
}

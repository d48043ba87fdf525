/*
 * Tests that work handed to StartupWork is spread over frames. Each test takes the engine's one
 * StartupWork through Of, adds steps or tasks, then drives it with host.Frame or FinishNow and
 * reads what ran from a local list or counter. A step returns true once it has ended and is called
 * again while it returns false; tasks run by themselves and only hold back done.
 */
using System.Diagnostics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public sealed class StartupWorkTests : EngineTestBase
{
    [Fact]
    public void Steps_run_a_slice_at_the_start_of_each_frame_in_order_and_the_work_is_done_only_when_all_have_ended()
    {
        var work = StartupWork.Of(engine);
        var task = new TaskCompletionSource();
        var log = new List<string>();
        var firstLeft = 2;
        work.Add("task", task.Task);
        // Returns false on the first call (2 to 1) and true on the second (1 to 0), so this step
        // needs two frames and holds back the second step in the first of them.
        work.Add("first", (_, budget) => { log.Add($"first {budget == StartupWork.SliceBudget}"); return --firstLeft == 0; });
        work.Add("second", (_, _) => { log.Add("second"); return true; });

        host.Frame();
        // The first frame shows the screen and nothing more.
        Assert.Empty(log);
        host.Frame();
        Assert.Equal(["first True"], log);
        Assert.False(work.done);
        host.Frame();
        // The first step ended with time to spare in the slice, so the second one had its turn too.
        Assert.Equal(["first True", "first True", "second"], log);
        Assert.Equal(["task"], work.pending);
        Assert.False(work.done);

        task.SetResult();
        Assert.True(work.done);
        Assert.Same(work, StartupWork.Of(engine));
    }

    [Fact]
    public void A_step_that_spends_its_slice_leaves_the_next_step_for_the_next_frame()
    {
        var work = StartupWork.Of(engine);
        var ran = new List<string>();
        // Spins until the whole slice is gone, so no time is left for the next step although this
        // one ends in a single call.
        work.Add("slow", (clock, budget) =>
        {
            while (clock.Elapsed < budget) Thread.SpinWait(100);
            ran.Add("slow");
            return true;
        });
        work.Add("next", (_, _) => { ran.Add("next"); return true; });

        host.Frame();
        host.Frame();
        Assert.Equal(["slow"], ran);
        host.Frame();
        Assert.Equal(["slow", "next"], ran);
    }

    [Fact]
    public void Finishing_now_runs_every_step_to_its_end_and_waits_for_the_tasks_a_failed_one_included()
    {
        var work = StartupWork.Of(engine);
        var slices = 0;
        TimeSpan? asked = null;
        work.Add("steps", (Stopwatch _, TimeSpan budget) => { asked = budget; return ++slices == 5; });
        var failing = Task.Run(() => throw new IOException("disk gone"));
        var slow = Task.Delay(50);
        work.Add("failing", failing);
        work.Add("slow", slow);

        work.FinishNow();

        Assert.Equal(5, slices);
        // Nothing limits a step here, so it is passed the infinite value, which is -1 ms and not a
        // large number.
        Assert.Equal(Timeout.InfiniteTimeSpan, asked);
        Assert.True(slow.IsCompleted);
        Assert.True(work.done);
    }
}

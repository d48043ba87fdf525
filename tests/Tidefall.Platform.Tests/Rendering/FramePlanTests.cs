/*
 * Drives one FramePlan through whole frames and checks which parts of the screen it asks to have
 * redrawn. Frame runs the required order of calls: Begin with the view and screen size, Add for
 * each element in drawing order, then End for the outcome. The plan compares a frame with the one
 * before it, so a test first draws a frame to compare against and then a changed one. After a
 * partial outcome, Covered and DirtyArea read the plan's dirty rectangles to check that nothing is
 * missed and that not too much is redrawn.
 */
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Rendering;

/// <summary>
/// What the window draws again: nothing when nothing changed, the old and new rectangles of what changed, appeared or
/// vanished, and everything when that is not safe (the view moved, elements changed places) or not worth it.
/// </summary>
public sealed class FramePlanTests
{
    const int W = 540, H = 960;
    static readonly PixelRect A = new(10, 10, 60, 60), B = new(300, 500, 340, 540), Backdrop = new(0, 0, W, H);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with a plan
    /// that remembers no frame.
    /// </summary>
    readonly FramePlan _plan = new();

    FramePlan.Outcome Frame(int view, params (long id, int look, PixelRect rect)[] elements)
    {
        _plan.Begin(view, W, H);
        foreach (var (id, look, rect) in elements) _plan.Add(id, look, rect);
        return _plan.End();
    }

    // Every pixel of r lies in some dirty rectangle.
    bool Covered(PixelRect r)
    {
        var dirty = _plan.dirty.ToArray();
        // The far edges x1 and y1 are exclusive, so two rectangles that only touch share no pixel.
        for (var y = r.y0; y < r.y1; y++)
        for (var x = r.x0; x < r.x1; x++)
            if (!dirty.Any(d => x >= d.x0 && x < d.x1 && y >= d.y0 && y < d.y1)) return false;
        return true;
    }

    /// <summary>
    /// Pixels under two dirty rectangles count twice, so this is the cost of the redraw and at
    /// least the area really covered.
    /// </summary>
    long DirtyArea()
    {
        long a = 0;
        foreach (var d in _plan.dirty) a += d.area;
        return a;
    }

    [Fact]
    public void The_first_frame_is_full_and_an_unchanged_one_needs_nothing()
    {
        Assert.Equal(FramePlan.Outcome.Full, Frame(1, (1, 0, Backdrop), (2, 5, A)));
        Assert.Equal(FramePlan.Outcome.Unchanged, Frame(1, (1, 0, Backdrop), (2, 5, A)));
        // Dropping the remembered frame makes the same elements count as a first frame again.
        _plan.Forget();
        Assert.Equal(FramePlan.Outcome.Full, Frame(1, (1, 0, Backdrop), (2, 5, A)));
    }

    [Theory]
    [InlineData("moves")]
    [InlineData("changes look")]
    [InlineData("appears")]
    [InlineData("vanishes")]
    public void A_change_redraws_the_old_and_new_rectangles_only(string change)
    {
        // A shifted by (30, 200) spans (40, 210) to (90, 260), clear of both A and B, so old and
        // new places can be told apart.
        var moved = new PixelRect(A.x0 + 30, A.y0 + 200, A.x1 + 30, A.y1 + 200);
        Frame(1, (1, 0, Backdrop), (2, 5, A), (3, 7, B));
        // The elements that stay keep their relative order in each case, even with 4 put in before
        // 3; a changed order would force a full frame.
        var outcome = change switch
        {
            "moves" => Frame(1, (1, 0, Backdrop), (2, 5, moved), (3, 7, B)),
            "changes look" => Frame(1, (1, 0, Backdrop), (2, 6, A), (3, 7, B)),
            "appears" => Frame(1, (1, 0, Backdrop), (2, 5, A), (4, 1, moved), (3, 7, B)),
            _ => Frame(1, (1, 0, Backdrop), (3, 7, B)),
        };
        Assert.Equal(FramePlan.Outcome.Partial, outcome);
        // When something appears, A itself is unchanged and need not be redrawn.
        if (change != "appears") Assert.True(Covered(A));
        if (change is "moves" or "appears") Assert.True(Covered(moved));
        Assert.DoesNotContain(_plan.dirty.ToArray(), d => d.Overlaps(B));
        // At most 2500 + 2500 pixels: joining the two places into one bounding rectangle would
        // exceed that.
        Assert.True(DirtyArea() <= A.area + moved.area);
    }

    [Theory]
    [InlineData("the view moves")]
    [InlineData("two swap places")]
    [InlineData("most of the screen changes")]
    public void A_frame_that_cannot_be_patched_is_drawn_in_full(string change)
    {
        // 540 × 576 pixels, 60% of the screen; changing its look alone is enough to make patching
        // not worth it.
        var big = new PixelRect(0, 0, W, H * 3 / 5);
        Frame(1, (1, 0, Backdrop), (2, 5, A), (3, 7, B), (4, 0, big));
        var outcome = change switch
        {
            "the view moves" => Frame(2, (1, 0, Backdrop), (2, 5, A), (3, 7, B), (4, 0, big)),
            "two swap places" => Frame(1, (1, 0, Backdrop), (3, 7, B), (2, 5, A), (4, 0, big)),
            _ => Frame(1, (1, 0, Backdrop), (2, 5, A), (3, 7, B), (4, 1, big)),
        };
        Assert.Equal(FramePlan.Outcome.Full, outcome);
    }

    // Many small changes all over the screen: few rectangles, each change inside one, and no row of overlapping
    // ones grown into one that covers the screen.
    [Fact]
    public void Many_changes_merge_into_few_rectangles_that_cover_them_all()
    {
        var rects = new List<PixelRect>();
        // The remainders keep these 12-pixel squares on the screen: x ends at 511 at most and y at
        // 931.
        for (var i = 0; i < 30; i++) rects.Add(new PixelRect(i * 37 % 500, i * 53 % 920, i * 37 % 500 + 12, i * 53 % 920 + 12));
        // A diagonal row of overlapping glows.
        for (var i = 0; i < 10; i++) rects.Add(new PixelRect(80 + i * 35, 20 + i * 50, 200 + i * 35, 140 + i * 50));
        // Identities start at 10 to stay clear of the backdrop's 1.
        var before = rects.Select((r, i) => ((long)i + 10, 0, r)).Prepend((1L, 0, Backdrop)).ToArray();
        var after = rects.Select((r, i) => ((long)i + 10, 1, r)).Prepend((1L, 0, Backdrop)).ToArray();
        Frame(1, before);
        var outcome = Frame(1, after);
        Assert.True(outcome == FramePlan.Outcome.Partial, $"{outcome}: {DirtyArea()} in {_plan.dirty.Length}");
        Assert.InRange(_plan.dirty.Length, 1, FramePlan.MaxRects);
        Assert.All(rects, r => Assert.True(Covered(r), $"{r} is not redrawn"));
        // The glows cover 90,450 pixels and the squares at most 4,320 more, well under the limit
        // of 259,200.
        Assert.True(DirtyArea() < W * H / 2, $"{DirtyArea()} pixels redrawn");
    }

    [Fact]
    public void Rectangles_are_cut_to_the_screen_and_an_offscreen_change_needs_nothing()
    {
        var off = new PixelRect(-200, -200, -100, -100);
        var edge = new PixelRect(W - 20, H - 20, W + 40, H + 40);
        Frame(1, (1, 0, Backdrop), (2, 0, off), (3, 0, edge));
        Assert.Equal(FramePlan.Outcome.Unchanged, Frame(1, (1, 0, Backdrop), (2, 1, off), (3, 0, edge)));
        // The offscreen element already had look 1 in the previous frame, so the edge element is
        // the only change here.
        Assert.Equal(FramePlan.Outcome.Partial, Frame(1, (1, 0, Backdrop), (2, 1, off), (3, 1, edge)));
        Assert.All(_plan.dirty.ToArray(), d => Assert.True(d.x1 <= W && d.y1 <= H));
    }
}

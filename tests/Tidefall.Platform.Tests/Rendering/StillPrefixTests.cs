using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Rendering;

/// <summary>
/// The window keeps a picture of the settled renderers at the back and copies it instead of drawing them; what it
/// keeps must be exactly the renderers that have stopped changing, and a kept picture must never be used once
/// anything it holds looks different.
/// </summary>
public sealed class StillPrefixTests
{
    // A frame's draw list: (identity, look, coverage) back to front. Looks change by frame where a test says so.
    sealed class Scene
    {
        public readonly StillPrefix still = new();
        public int view = 1;
        public readonly List<(long id, int look, float coverage)> renderers = [];
        readonly Dictionary<long, (int look, int frames)> _seen = [];

        public (int count, bool remake) Frame()
        {
            still.Begin(view);
            foreach (var (id, look, coverage) in renderers)
            {
                var frames = _seen.TryGetValue(id, out var s) && s.look == look ? s.frames + 1 : 0;
                _seen[id] = (look, frames);
                still.Add(id, look, frames, coverage);
            }
            return still.Decide();
        }

        public void Change(int index) => renderers[index] = renderers[index] with { look = renderers[index].look + 1 };
    }

    static Scene Backdrops()
    {
        var s = new Scene();
        s.renderers.Add((1, 10, 1f));    // three full-view backdrops
        s.renderers.Add((2, 20, 1f));
        s.renderers.Add((3, 30, 1f));
        s.renderers.Add((4, 40, 0.05f)); // a small thing in front
        return s;
    }

    [Fact]
    public void The_settled_run_at_the_back_is_kept_once_and_then_copied_while_it_stays_the_same()
    {
        var s = Backdrops();
        for (var f = 0; f < StillPrefix.SettleFrames; f++) Assert.Equal((0, false), s.Frame());
        s.Change(3); // the small thing moves every frame from now on
        Assert.Equal((3, true), s.Frame());
        for (var f = 0; f < 5; f++)
        {
            s.Change(3);
            Assert.Equal((3, false), s.Frame());
        }
    }

    [Theory]
    [InlineData("a kept renderer changes", 1, true)]   // what is still settled in front of it is kept anew
    [InlineData("the view moves", 0, false)]
    [InlineData("a renderer joins behind", 0, false)]
    [InlineData("a kept renderer leaves", 2, true)]
    public void A_kept_picture_is_never_used_once_what_it_holds_changed(string change, int count, bool remake)
    {
        var s = Backdrops();
        for (var f = 0; f <= StillPrefix.SettleFrames; f++) { s.Change(3); s.Frame(); }
        Assert.Equal(3, s.still.keptCount);

        switch (change)
        {
            case "a kept renderer changes": s.Change(1); break;
            case "the view moves": s.view++; break;
            case "a renderer joins behind": s.renderers.Insert(0, (9, 90, 0.1f)); break;
            case "a kept renderer leaves": s.renderers.RemoveAt(2); break;
        }
        s.Change(s.renderers.Count - 1);
        Assert.Equal((count, remake), s.Frame());
    }

    [Fact]
    public void More_that_settles_behind_the_first_moving_renderer_makes_the_picture_again_larger()
    {
        var s = Backdrops();
        for (var f = 0; f <= StillPrefix.SettleFrames; f++) { s.Change(2); s.Change(3); s.Frame(); }
        Assert.Equal(2, s.still.keptCount);
        // The third backdrop comes to rest; once it has settled it joins the picture.
        for (var f = 1; f < StillPrefix.SettleFrames; f++) { s.Change(3); Assert.Equal((2, false), s.Frame()); }
        s.Change(3);
        Assert.Equal((3, true), s.Frame());
        s.Change(3);
        Assert.Equal((3, false), s.Frame());
    }

    [Fact]
    public void Settled_renderers_covering_less_than_a_view_are_drawn_as_they_are()
    {
        var s = new Scene();
        s.renderers.Add((1, 10, 0.4f));
        s.renderers.Add((2, 20, 0.3f));
        s.renderers.Add((3, 30, 0.1f));
        for (var f = 0; f < 6; f++) { s.Change(2); Assert.Equal((0, false), s.Frame()); }
    }
}

using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Rendering;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Hero;

/// <summary>The hero's tentacle strips, whose curve is worked out only when something reads it.</summary>
public sealed class TentacleTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Read at any frame, both strips of a tentacle run from the body's root to its last segment as they stand in
    // that frame: a curve laid late must not be the curve of an earlier frame.
    [Fact]
    public void The_strips_run_from_the_body_through_the_segments_of_the_frame_they_are_read_in()
    {
        _f.host.Press(_f.rightX, _f.midY);
        foreach (var frames in new[] { 3, 40, 1 })
        {
            _f.host.Frames(frames);
            var body = _f.hero.transform;
            var tentacles = _f.hero.GetComponent<TentacleRenderer>()!;
            for (var i = 0; i < tentacles.tentacles.Length; i++)
            {
                var parent = tentacles.tentacles[i].transform;
                var fill = _f.engine.Find($"{parent.name} fill")!.GetComponent<LineRenderer>()!;
                var outline = _f.engine.Find($"{parent.name} outline")!.GetComponent<LineRenderer>()!;
                var root = body.TransformPoint(new Vector3(tentacles.roots[i], 0));
                var tip = parent.GetChild(parent.childCount - 1).position;
                Assert.True(Vector3.Distance(root, fill.GetPosition(0)) < 1e-4f, $"{parent.name} after {frames}: starts at {fill.GetPosition(0)}, root {root}");
                Assert.True(Vector3.Distance(tip, fill.GetPosition(fill.positionCount - 1)) < 1e-4f, $"{parent.name} after {frames}: ends away from the tip");
                Assert.Equal(fill.positions.Take(fill.positionCount), outline.positions.Take(outline.positionCount));
            }
        }
        Assert.True(_f.hero.transform.position.Y > 1f, "the hero flew, so the segments moved between the reads");
    }
}

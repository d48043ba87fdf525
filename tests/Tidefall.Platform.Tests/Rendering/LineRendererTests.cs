using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Rendering;

public sealed class LineRendererTests : EngineTestBase
{
    sealed class Source(Vector3 at) : ILinePoints
    {
        public int lays;
        public void Lay(LineRenderer line)
        {
            lays++;
            line.SetPositions([at, at + Vector3.UnitX, at + Vector3.UnitY]);
        }
    }

    // Points asked for later are laid at the first read, once; points set directly afterwards win over the request.
    [Fact]
    public void Points_laid_when_read_come_at_the_first_read_and_give_way_to_points_set_later()
    {
        var line = new GameObject(engine, "line").AddComponent<LineRenderer>();
        var source = new Source(new Vector3(2, 3, 0));
        line.LayPointsWhenRead(source, 3);
        host.Frames(2);
        Assert.Equal(0, source.lays);
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(3, 3, 0), line.GetPosition(1));
        Assert.Equal(4.05f, line.bounds.max.Y, 4);   // the top point, padded by half the width
        Assert.Equal(1, source.lays);

        line.LayPointsWhenRead(source, 3);
        line.SetPositions([Vector3.Zero, Vector3.One]);
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(2, line.positionCount);
        Assert.Equal(1, source.lays);
    }
}

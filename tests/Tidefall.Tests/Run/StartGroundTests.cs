using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Tests.Run;

/// <summary>The ground the hero rests on before the climb, as the Ready screen shows it.</summary>
public sealed class StartGroundTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    GameObject Floor => _f.engine.objects.Single(o => o.name == "Floor" && o.activeInHierarchy);

    float GroundTop
    {
        get
        {
            var ground = Floor.GetComponent<BoxCollider2D>()!;
            return Floor.transform.position.Y + ground.offset.Y + ground.size.Y * 0.5f;
        }
    }

    [Fact]
    public void The_floor_fills_the_view_below_the_ground_from_edge_to_edge()
    {
        var cam = _f.engine.mainCamera!;
        var half = new Vector2(cam.orthographicSize * _f.engine.screenWidth / _f.engine.screenHeight, cam.orthographicSize);
        // The camera only climbs, so its start is the lowest view; a death shake dips it a little further.
        var viewBottom = cam.transform.position.Y - half.Y - 0.2f;
        var groundTop = GroundTop;
        var rock = Floor.GetComponentsInChildren<SpriteRenderer>().Select(r => r.bounds).ToList();

        for (var y = viewBottom; y < groundTop - 0.05f; y += 0.1f)
            for (var x = cam.transform.position.X - half.X - 0.2f; x <= cam.transform.position.X + half.X + 0.2f; x += 0.1f)
                Assert.True(rock.Any(b => b.Contains(new Vector3(x, y, 0))), $"water shows through the floor at ({x:0.0}, {y:0.0})");
    }

    [Fact]
    public void The_floor_is_one_rock_without_a_wall_face_in_it()
    {
        // A wall's face tile is lit along one side; inside a floor it reads as a lighter block with a seam.
        // The rim on top (reaching above the ground) is a picture of its own.
        var pictures = Floor.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.bounds.max.Y <= GroundTop + 0.01f).Select(r => r.sprite!.name).Distinct();
        Assert.Single(pictures);
    }
}

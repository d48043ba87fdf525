/*
 * Covers two components that work on a SpriteRenderer beside them: SublayerOrganizer, loaded
 * through a template written to a temporary content folder, and RepeatSpriteBoundary, added to an
 * object built in code. Both have done their work by the time Instantiate or AddComponent returns,
 * so the tests run no frames and everything the components read must be set beforehand. Each test
 * instance owns its temporary folder and removes it in Dispose.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>The two level-editing aids: orders by distance from the parent's origin, and boundaries shown as tiles.</summary>
public sealed class LevelEditingAidTests : GameTestBase
{
    readonly string _root = Directory.CreateTempSubdirectory("tidefall-aids-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing a test that has already passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_edited_picture_at_order_0_gets_its_whole_distance_from_the_origin_and_a_hand_set_order_stays()
    {
        var file = Path.Combine(_root, "templates", "Fan.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Distances from the parent's origin are cut to whole numbers: Far is 5, Near is √0.85 ≈
        // 0.92 and gives 0, Diagonal is √16.82 ≈ 4.1 and gives 4. Near would come out as 1 if the
        // distance were rounded. ByHand is also 5 away but keeps its 3, because only order 0
        // counts as not set.
        File.WriteAllText(file, """
            name: Fan
            children:
              - {name: Far, transform: {position: [3, -4]}, components: [{SpriteRenderer: {sprite: algae-1}}, SublayerOrganizer]}
              - {name: Near, transform: {position: [0.6, 0.7]}, components: [{SpriteRenderer: {sprite: algae-1}}, SublayerOrganizer]}
              - {name: Diagonal, transform: {position: [-2.9, 2.9]}, components: [{SpriteRenderer: {sprite: algae-1}}, SublayerOrganizer]}
              - {name: ByHand, transform: {position: [3, 4]}, components: [{SpriteRenderer: {sprite: algae-1, sortingOrder: 3}}, SublayerOrganizer]}
            """);
        Assert.True(ContentLoader.LoadAll(engine, _root).ok);

        var fan = engine.Instantiate(engine.Templates.Get("Fan")!).transform;
        int Order(string child) => fan.Find(child)!.gameObject.GetComponent<SpriteRenderer>()!.sortingOrder;

        Assert.Equal((5, 0, 4, 3), (Order("Far"), Order("Near"), Order("Diagonal"), Order("ByHand")));
    }

    [Theory]
    [InlineData(2.5f, 2)]   // halves go to the even neighbour
    [InlineData(3.5f, 4)]
    [InlineData(3f, 3)]
    [InlineData(1.4f, 1)]   // below 1.5: one tile and no copies
    [InlineData(0.5f, 1)]
    public void A_stretched_boundary_is_shown_as_unstretched_tiles_running_down_from_its_position(float height, int tiles)
    {
        // A picture one unit tall hanging from its top edge, stretched to the height asked for.
        var sprite = new Sprite("edge", 20, 40, new Vector2(0.5f, 1f), 40);
        var go = new GameObject(engine, "Boundary");
        go.transform.position = new Vector3(2, 10, 0);
        go.transform.localScale = new Vector3(1.5f, height, 1);
        var own = go.AddComponent<SpriteRenderer>();
        own.sprite = sprite;
        own.sortingLayerName = "Walls1";
        own.sortingOrder = 4;

        // Added last, because it reads the scale, sprite, layer and order as it is added.
        go.AddComponent<RepeatSpriteBoundary>();

        var made = go.transform.Children.Select(c => c.gameObject.GetComponent<SpriteRenderer>()!).ToArray();
        Assert.Equal(tiles, made.Length);
        Assert.False(own.enabled);
        var tops = made.Select(r => r.transform.position.Y).OrderByDescending(y => y).ToArray();
        // Tiles are one unit apart starting at the boundary's own y of 10. A height of 2.5 gives
        // tops at 10 and 9, so the tiles end at 8 and not at the stretched picture's 7.5.
        Assert.Equal(Enumerable.Range(0, tiles).Select(i => 10f - i), tops.Select(y => MathF.Round(y, 4)));
        Assert.All(made, r =>
        {
            Assert.Equal(2f, r.transform.position.X, 4);
            // The tiles are children of an object scaled by 1.5 and the height, so they must
            // cancel that scale to keep the sprite's own 0.5 by 1 units.
            Assert.Equal(new Vector2(0.5f, 1f), new Vector2(r.bounds.size.X, r.bounds.size.Y));
            Assert.Equal(("edge", "Walls1", 4), (r.sprite!.name, r.sortingLayerName, r.sortingOrder));
        });
    }
}

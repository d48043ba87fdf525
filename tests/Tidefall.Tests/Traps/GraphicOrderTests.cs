/*
 * Checks how GraphicOrder turns a LayerOrder into a sorting-layer name and writes it, with an
 * order number, to the two halves of a trap and to its beam, and how LayerOrderManager does the
 * same for a list filled by hand. The GraphicOrder helpers are static and act at the call. The
 * manager acts when the engine runs, so its tests fill in the fields first and then call
 * host.Frame(). Half supplies the bare renderers that are written to and read back.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>The drawing order of two-part traps and of hand-picked lists of pictures.</summary>
public sealed class GraphicOrderTests : GameTestBase
{
    /// <summary>
    /// The rows -1 and 12 sit just outside the two ends of the table, so an index check that is off
    /// by one fails here.
    /// </summary>
    [Theory]
    [InlineData(0, "Background2")]
    [InlineData(3, "Traps")]
    [InlineData(9, "Obstacles1")]
    [InlineData(11, "Foreground")]
    [InlineData(-1, "Default")]
    [InlineData(12, "Default")]
    [InlineData(99, "Default")]
    public void A_display_order_names_its_sorting_layer_and_one_outside_the_table_draws_on_Default(int value, string layer)
    {
        Assert.Equal(layer, GraphicOrder.LayerName((LayerOrder)value));
        Assert.True(SortingLayers.Exists(layer), $"{layer} is no sorting layer of the game");
    }

    SpriteRenderer Half(string name) => new GameObject(engine, name).AddComponent<SpriteRenderer>();

    [Fact]
    public void Both_halves_share_the_layer_and_order_and_a_filled_renderer_field_is_kept_when_the_halves_change()
    {
        var leftHalf = Half("LeftLaser");
        var rightHalf = Half("RightLaser");
        var kept = Half("kept");
        // This renderer belongs to neither half, so the asserts can tell a kept field from one
        // fetched anew. The right field starts null and has to be filled from rightHalf.
        SpriteRenderer? left = kept;
        SpriteRenderer? right = null;

        GraphicOrder.ApplyToHalves(leftHalf.gameObject, rightHalf.gameObject, ref left, ref right, LayerOrder.Enemies, 4);

        Assert.Same(kept, left);
        Assert.Same(rightHalf, right);
        Assert.Equal(("Enemies", 4), (kept.sortingLayerName, kept.sortingOrder));
        Assert.Equal(("Enemies", 4), (rightHalf.sortingLayerName, rightHalf.sortingOrder));
        Assert.Equal(("Default", 0), (leftHalf.sortingLayerName, leftHalf.sortingOrder));
    }

    [Fact]
    public void A_beam_is_drawn_on_the_left_halfs_layer_five_orders_behind_the_halves()
    {
        SpriteRenderer? left = Half("LeftLaser");
        SpriteRenderer? right = Half("RightLaser");
        var beam = new GameObject(engine, "beam").AddComponent<LineRenderer>();

        // With both fields filled, the halves themselves may be null. 42 lies outside the table,
        // so the layer becomes Default, and the beam gets 2 - 5 = -3.
        GraphicOrder.ApplyToHalves(null, null, ref left, ref right, (LayerOrder)42, 2);
        GraphicOrder.ApplyToBeam(beam, left, 2);

        Assert.Equal(("Default", -3), (beam.sortingLayerName, beam.sortingOrder));
        left!.sortingLayerName = "Traps";
        // The beam's order comes from the argument, 7 - 5 = 2, while its layer is read from the
        // left renderer at the time of the call.
        GraphicOrder.ApplyToBeam(beam, left, 7);
        Assert.Equal(("Traps", 2), (beam.sortingLayerName, beam.sortingOrder));
    }

    [Fact]
    public void A_layer_order_manager_sets_every_picture_of_its_list_at_start_and_skips_empty_entries()
    {
        var a = Half("a");
        var b = Half("b");
        var manager = new GameObject(engine, "group").AddComponent<LayerOrderManager>();
        // The null stands between two real entries, so a loop that stopped there would leave b
        // unset.
        manager.thisRenderers = [a, null, b];
        manager.DisplayOrder = LayerOrder.Coin;
        manager.sortLayer = -2;

        host.Frame();

        Assert.All(new[] { a, b }, r => Assert.Equal(("Coin", -2), (r.sortingLayerName, r.sortingOrder)));
        Assert.Empty(engine.Log.Warnings());
    }

    [Fact]
    public void A_layer_order_manager_with_an_empty_list_warns_once_and_changes_nothing()
    {
        var bystander = Half("bystander");
        bystander.sortingLayerName = "Props";
        var manager = new GameObject(engine, "group").AddComponent<LayerOrderManager>();
        manager.DisplayOrder = LayerOrder.Foreground;

        host.Frame();

        var warning = Assert.Single(engine.Log.Warnings());
        Assert.Equal("No Sprite Renderer has been added to the list.", warning.message);
        Assert.Equal(("Props", 0), (bystander.sortingLayerName, bystander.sortingOrder));
    }
}

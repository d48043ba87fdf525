using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Rendering;

public sealed class DrawOrderTests : EngineTestBase
{
    // Each row: renderers created in this order as (layer, order); expected draw order back to front by index.
    [Theory]
    [InlineData("Foreground:0,Default:0,Coin:0", "1,2,0")]
    [InlineData("Walls1:5,Walls1:-3,Walls1:0", "1,2,0")]
    [InlineData("Enemies:0,Enemies:0,Enemies:0", "0,1,2")]            // ties keep creation order
    [InlineData("Background2:100,Background1:-100", "0,1")]            // the layer wins over the order
    [InlineData("NoSuchLayer:1,Default:0,Background2:0", "1,0,2")]     // unknown layers draw as Default
    [InlineData("Obstacles1:0,Obstacles2:0,Obstacles3:0,Props:0,Traps:0,Walls2:0", "3,4,5,2,1,0")]
    public void Renderers_draw_by_layer_then_order_then_creation(string spec, string expected)
    {
        var made = new List<SpriteRenderer>();
        foreach (var part in spec.Split(','))
        {
            var (layer, order) = (part.Split(':')[0], int.Parse(part.Split(':')[1]));
            var r = new GameObject(engine, $"r{made.Count}").AddComponent<SpriteRenderer>();
            r.sprite = engine.Assets.Get<Sprite>("white-square");
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            made.Add(r);
        }
        var world = RenderWorld.Of(engine);
        world.Sort();
        var order2 = world.sorted.ToArray().Select(r => made.IndexOf((SpriteRenderer)r));
        Assert.Equal(expected, string.Join(",", order2));
    }

    [Fact]
    public void Layer_table_runs_back_to_front_as_listed()
    {
        Assert.Equal(13, SortingLayers.names.Count);
        Assert.Equal(0, SortingLayers.IndexOf("Default"));
        Assert.True(SortingLayers.IndexOf("Background2") < SortingLayers.IndexOf("Background1"));
        Assert.True(SortingLayers.IndexOf("Coin") < SortingLayers.IndexOf("Foreground"));
        Span<DrawKey> keys = [new(5, 0, 2), new(5, 0, 1), new(2, 9, 3)];
        SortingLayers.Sort(keys);
        Assert.Equal([3L, 1L, 2L], keys.ToArray().Select(k => k.sequence));
    }

    SpriteRenderer MakeRenderer(string name, string layer, int order)
    {
        var r = new GameObject(engine, name).AddComponent<SpriteRenderer>();
        r.sprite = engine.Assets.Get<Sprite>("white-square");
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    string DrawOrder() => string.Join(",", RenderWorld.Of(engine).sorted.ToArray().Where(r => r.worldSlot >= 0).Select(r => r.gameObject.name));

    [Fact]
    public void A_renderer_switched_off_is_never_drawn_again_and_leaves_the_list_by_the_next_frame()
    {
        var r = MakeRenderer("r", "Default", 0);
        host.Frame();
        Assert.Equal("r", DrawOrder());
        r.gameObject.SetActive(false);
        Assert.Equal("", DrawOrder());   // mid-frame: still in the span, but marked gone
        host.Frame();
        Assert.Equal(0, RenderWorld.Of(engine).sorted.Length);
    }

    [Fact]
    public void Leaving_and_rejoining_keeps_everyone_else_in_draw_order()
    {
        var made = new[] { MakeRenderer("a", "Props", 0), MakeRenderer("b", "Props", 1), MakeRenderer("c", "Traps", 0), MakeRenderer("d", "Props", 2), MakeRenderer("e", "Coin", 0) };
        host.Frame();
        Assert.Equal("a,b,d,c,e", DrawOrder());
        made[1].enabled = false;   // from the middle: the last renderer takes its slot in the store
        made[0].gameObject.SetActive(false);
        host.Frame();
        Assert.Equal("d,c,e", DrawOrder());
        made[1].enabled = true;
        made[0].gameObject.SetActive(true);
        host.Frame();
        Assert.Equal("a,b,d,c,e", DrawOrder());
    }

    // Layer and order are plain fields the game sets at any time; the next frame draws by the new values.
    [Theory]
    [InlineData("b", "Props", 5, "a,c,b")]
    [InlineData("c", "Default", 0, "c,a,b")]
    [InlineData("a", "Foreground", -9, "b,c,a")]
    [InlineData("b", "NoSuchLayer", 0, "b,a,c")]
    public void Changing_a_layer_or_order_redraws_in_the_new_order(string who, string layer, int order, string expected)
    {
        var made = new[] { MakeRenderer("a", "Props", 0), MakeRenderer("b", "Props", 1), MakeRenderer("c", "Props", 2) };
        host.Frame();
        var r = made.Single(m => m.gameObject.name == who);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        host.Frame();
        Assert.Equal(expected, DrawOrder());
    }

    // Frames of joins, leaves and layer or order edits, many at once and one at a time: after each frame the
    // draw order is exactly the live renderers ordered by (layer, order, creation). An engine that draws nothing
    // never sorts; the first read after many frames must still find the order.
    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(2, 40, true)]    // a chunk's worth of renderers joining in one frame
    [InlineData(3, 1, true)]
    [InlineData(4, 5, false)]    // read only after the last frame
    public void The_draw_order_after_any_mix_of_changes_is_layer_then_order_then_creation(int seed, int perFrame, bool readEachFrame)
    {
        var rng = new Random(seed);
        string[] layers = ["Default", "Props", "Traps", "Walls1", "Coin", "Foreground"];
        var all = new List<SpriteRenderer>();
        for (var frame = 0; frame < 40; frame++)
        {
            for (var k = 0; k < perFrame; k++)
            {
                switch (rng.Next(4))
                {
                    case 0 or 1:
                        all.Add(MakeRenderer($"r{all.Count}", layers[rng.Next(layers.Length)], rng.Next(-3, 4)));
                        break;
                    case 2 when all.Count > 0:
                        var r = all[rng.Next(all.Count)];
                        r.enabled = !r.enabled;
                        break;
                    case 3 when all.Count > 0:
                        var e = all[rng.Next(all.Count)];
                        if (rng.Next(2) == 0) e.sortingOrder = rng.Next(-3, 4);
                        else e.sortingLayerName = layers[rng.Next(layers.Length)];
                        break;
                }
            }
            host.Frame();
            if (!readEachFrame && frame < 39) continue;
            var expected = all.Where(r => r.enabled)
                .OrderBy(r => SortingLayers.IndexOf(r.sortingLayerName)).ThenBy(r => r.sortingOrder).ThenBy(r => all.IndexOf(r))
                .Select(r => r.gameObject.name);
            Assert.Equal(string.Join(",", expected), DrawOrder());
        }
    }
}

public sealed class VisibilityTests : EngineTestBase
{
    sealed class Watcher : Behaviour
    {
        public readonly List<string> events = new();
        protected internal override void OnBecameInvisible() => events.Add($"invisible@{Time.frameCount}");
        protected internal override void OnBecameVisible() => events.Add($"visible@{Time.frameCount}");
    }

    Camera MakeCamera()
    {
        var go = new GameObject(engine, "cam") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 5f;   // 540×960: the view is 5.625 wide, 10 high, centred on the origin
        return cam;
    }

    SpriteRenderer MakeSprite(Vector3 at)
    {
        var go = new GameObject(engine, "thing");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = engine.Assets.Get<Sprite>("white-square");   // 1 × 1 unit, pivot in the middle
        go.transform.position = at;
        return r;
    }

    [Fact]
    public void Leaving_the_view_sends_OnBecameInvisible_once_and_coming_back_OnBecameVisible()
    {
        MakeCamera();
        var r = MakeSprite(Vector3.Zero);
        var w = r.gameObject.AddComponent<Watcher>();
        host.Frame();
        Assert.True(r.isVisible);
        r.transform.position = new Vector3(0, 5.4f, 0);   // still overlapping the top edge (5)
        host.Frame();
        Assert.True(r.isVisible);
        r.transform.position = new Vector3(0, 5.6f, 0);   // its bottom edge is above the view
        host.Frames(3);
        Assert.False(r.isVisible);
        r.transform.position = Vector3.Zero;
        host.Frame();
        Assert.Equal(["visible@0", "invisible@2", "visible@5"], w.events);
    }

    [Fact]
    public void A_camera_that_culls_the_layer_does_not_see_it()
    {
        var cam = MakeCamera();
        cam.cullingMask = ~(1 << 8);
        var r = MakeSprite(Vector3.Zero);
        r.gameObject.layer = 8;
        var w = r.gameObject.AddComponent<Watcher>();
        host.Frame();
        Assert.False(r.isVisible);
        Assert.Empty(w.events);   // never seen, so never reported invisible
    }

    [Fact]
    public void Bounds_follow_pivot_scale_rotation_and_flip()
    {
        var r = MakeSprite(new Vector3(2, 3, 0));
        r.transform.localScale = new Vector3(2, 4, 1);
        Assert.Equal(new Vector3(2, 3, 0), r.bounds.center);
        Assert.Equal(new Vector3(2, 4, 0), r.bounds.size);
        r.transform.rotation = 90f;
        Assert.Equal(4f, r.bounds.size.X, 4);
        Assert.Equal(2f, r.bounds.size.Y, 4);
    }

    // Renderers nobody asks about are not judged each frame; a first read must still tell what the cameras saw.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(5.6f, false)]   // its bottom edge is above the view
    public void A_renderer_nobody_watched_tells_what_the_cameras_saw_when_first_asked(float y, bool seen)
    {
        MakeCamera();
        var r = MakeSprite(new Vector3(0, y, 0));
        host.Frames(2);
        Assert.Equal(seen, r.isVisible);
        // Asked once, it is judged every frame from then on.
        r.transform.position = new Vector3(0, 5.6f - y, 0);
        host.Frame();
        Assert.Equal(!seen, r.isVisible);
    }

    sealed class OrderWatcher : Behaviour
    {
        public List<string>? log;
        protected internal override void OnBecameInvisible() => log!.Add(gameObject.name);
    }

    // Callbacks of one frame come in draw order (layer, order, creation), also after a layer or order changed.
    [Fact]
    public void Renderers_leaving_together_are_reported_in_draw_order()
    {
        MakeCamera();
        var log = new List<string>();
        (string name, string layer, int order)[] made = [("a", "Coin", 0), ("b", "Props", 2), ("c", "Props", 1), ("d", "Default", 0)];
        var renderers = made.Select(m =>
        {
            var r = MakeSprite(Vector3.Zero);
            r.gameObject.name = m.name;
            r.sortingLayerName = m.layer;
            r.sortingOrder = m.order;
            r.gameObject.AddComponent<OrderWatcher>().log = log;
            return r;
        }).ToArray();
        host.Frame();
        foreach (var r in renderers) r.transform.position = new Vector3(0, 9f, 0);
        host.Frame();
        Assert.Equal("d,c,b,a", string.Join(",", log));

        foreach (var r in renderers) r.transform.position = Vector3.Zero;
        host.Frame();
        renderers[0].sortingLayerName = "Default";   // a: Default, made before d
        renderers[1].sortingOrder = 0;               // b: Props 0, before c
        log.Clear();
        foreach (var r in renderers) r.transform.position = new Vector3(0, 9f, 0);
        host.Frame();
        Assert.Equal("a,d,b,c", string.Join(",", log));
    }

    [Fact]
    public void A_visibility_callback_added_later_is_told_when_its_renderer_leaves_the_view()
    {
        MakeCamera();
        var r = MakeSprite(Vector3.Zero);
        host.Frame();
        var w = r.gameObject.AddComponent<Watcher>();
        host.Frame();
        r.transform.position = new Vector3(0, 5.6f, 0);
        host.Frame();
        Assert.Equal(["visible@1", "invisible@2"], w.events);
    }
}

public sealed class ParticleTests : EngineTestBase
{
    [Fact]
    public void A_burst_lives_its_lifetime_then_the_stop_action_destroys_the_object()
    {
        GameObject go;
        ParticleSystem ps;
        // Set up before it wakes, as a loaded template would be: it plays on enable.
        using (engine.Batch())
        {
            go = new GameObject(engine, "burst");
            ps = go.AddComponent<ParticleSystem>();
            Setup(ps);
        }
        Assert.Equal(12, ps.particleCount);
        host.RunFor(0.4);
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        host.RunFor(0.2);
        Assert.False(ps.isPlaying);
        Assert.True(go.destroyed);
    }

    static void Setup(ParticleSystem ps)
    {
        ps.looping = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0;
        ps.bursts = [new ParticleBurst { time = 0f, count = 12 }];
        ps.startLifetimeMin = ps.startLifetimeMax = 0.5f;
        ps.stopAction = ParticleStopAction.Destroy;
    }

    // Motion is worked out only when someone looks; looking every frame or once at the end must give the same
    // particles to the bit, across a full motion log and a change of gravity and drag mid-way.
    [Fact]
    public void Particles_looked_at_late_are_where_particles_looked_at_every_frame_are()
    {
        using var other = new HeadlessHost(seed: 1234);
        other.engine.Log.echo = false;
        Art.TestArt.art.Install(other.engine);
        ParticleSystem Make(Engine e)
        {
            var ps = new GameObject(e, "stream").AddComponent<ParticleSystem>();
            ps.rateOverTime = 20f;
            ps.startLifetimeMin = 0.5f;
            ps.startLifetimeMax = 4f;
            ps.startSpeedMin = 1f;
            ps.startSpeedMax = 3f;
            ps.rotationSpeedMin = -90f;
            ps.rotationSpeedMax = 90f;
            ps.gravityModifier = 0.3f;
            ps.drag = 0.5f;
            ps.simulationSpace = ParticleSimulationSpace.World;
            ps.Play();
            return ps;
        }
        var eager = Make(engine);
        var late = Make(other.engine);
        string Snapshot(ParticleSystem ps) =>
            string.Join(";", Enumerable.Range(0, ps.particleCount).Select(i => ps.Look(i)).Select(l => $"{l.position.X:R},{l.position.Y:R},{l.rotation:R},{l.size:R}"));
        for (var frame = 0; frame < 400; frame++)
        {
            if (frame == 250)
                foreach (var ps in new[] { eager, late }) { ps.gravityModifier = -0.2f; ps.drag = 0.1f; }
            host.Frame();
            other.Frame();
            _ = Snapshot(eager);
            if (frame == 300) Assert.Equal(Snapshot(eager), Snapshot(late));
        }
        Assert.True(eager.particleCount > 20);
        Assert.Equal(Snapshot(eager), Snapshot(late));
        Assert.Equal(eager.bounds, late.bounds);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_the_pool_caps_it()
    {
        var ps = new GameObject(engine, "stream").AddComponent<ParticleSystem>();
        ps.rateOverTime = 30f;
        ps.startLifetimeMin = ps.startLifetimeMax = 10f;
        ps.maxParticles = 100;
        ps.Play();
        host.RunFor(1.0);
        Assert.InRange(ps.particleCount, 28, 31);
        host.RunFor(5.0);
        Assert.Equal(100, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);   // live particles finish their lives
    }
}

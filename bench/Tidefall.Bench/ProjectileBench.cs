using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Traps;

namespace Tidefall.Bench;

/// <summary>
/// Shooters firing non-stop in one view, headless: twenty turning arrow hubs firing all muzzles at once and five
/// spiked stars bursting, so about 500 projectiles are alive at any moment, each fired from its template and
/// removed when it leaves the view. Frame cost and allocation per frame after warm-up, and how many were alive.
/// </summary>
public static class ProjectileBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(seed: 5);
        var engine = host.engine;
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        AudioSystem.Install(engine, AudioBackendKind.Null);
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        var cam = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5.5f;

        var field = new GameObject(engine, "Field");
        field.SetActive(false);
        var hub = engine.Templates.Get("hazards/ArrowShooter")!;
        for (var i = 0; i < 20; i++)
        {
            var at = new Vector3(-2.4f + i % 4 * 1.6f, -4.5f + i / 4 * 2.25f, 0);
            var s = engine.Instantiate(hub, at, i * 17f, field.transform).GetComponent<ArrowShooterManager>()!;
            s.fireMode = ArrowShooterManager.fireType.allAtTime;
            s.delay = 0.5f;
            s.bulletSpeed = 2.3f;
            s.speed = 36f; // with the half-second volleys, the whole field repeats every 10 s
            s.rotationDirection = i % 2 == 0 ? ArrowShooterManager.rotationType.RotateToLeft : ArrowShooterManager.rotationType.RotateToRight;
        }
        var star = engine.Templates.Get("hazards/SpikedStar")!;
        for (var i = 0; i < 5; i++)
        {
            var s = engine.Instantiate(star, new Vector3(-2f + i, -3.5f + i * 1.75f, 0), 0f, field.transform).GetComponent<SpikedStarManager>()!;
            s.fireMode = SpikedStarManager.fireType.repeat;
            s.delay = 0.5f;
            s.BulletSpeed = 2f;
        }
        host.Frame();
        var still = engine.objects.Count;
        field.SetActive(true);

        long alive = 0, frames = 0;
        void Step()
        {
            host.Frame();
            alive += engine.objects.Count - still;
            frames++;
        }
        var gc0 = GC.CollectionCount(0);
        (double mean, double p99, double max, double alloc) result;
        for (var i = 0; i < 7200; i++) Step(); // two minutes: the pool holds every clone the field ever needs at once
        alive = frames = 0;
        using (new AllocTrace()) result = Measure.Frames(Step, warmup: 0, count: 3600);
        var (mean, p99, max, alloc) = result;
        Measure.Print("frame-cost", mean, "ms");
        Measure.Print("frame-p99", p99, "ms");
        Measure.Print("frame-max", max, "ms");
        Measure.Print("alloc-per-frame", alloc, "B");
        Measure.Print("projectiles-alive", alive / (double)frames, "");
        Console.WriteLine($"gc0: {GC.CollectionCount(0) - gc0}");
    }
}

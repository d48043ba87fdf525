/*
 * Runs a headless engine in which a thousand actors play one shared looping clip, and prints the
 * cost of a frame. Run builds the clip and a one-state controller, spawns parent-and-child pairs
 * inside a batch, then hands the host's frame method to the frame timer. The curves find the child
 * by its object name and the event finds the parent's behaviour by method name, so those strings
 * must match the objects built below them.
 */
using Tidefall.Art;
using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;

namespace Tidefall.Bench;

/// <summary>1,000 looping animators (position, scale, colour, sprite curves and an event each turn) over 5,000 headless frames.</summary>
public static class AnimBench
{
    public sealed class Counter : Behaviour
    {
        public int turns;
        /// <summary>
        /// The clip's event takes this name through nameof, so a rename here carries over to the
        /// clip.
        /// </summary>
        public void Turned() => turns++;
    }

    public static void Run()
    {
        using var host = new HeadlessHost(seed: 1);
        var engine = host.engine;
        GameArt.shared.Install(engine);
        var clip = new AnimationClip
        {
            name = "bob", length = 0.5f, loop = true,
            curves =
            [
                new AnimationCurve { property = AnimatedProperty.localPosition, path = "Body", interpolation = CurveInterpolation.smooth,
                    keys = [new Keyframe(0, Vector4.Zero), new Keyframe(0.25f, new Vector4(0, 0.3f, 0, 0)), new Keyframe(0.5f, Vector4.Zero)] },
                new AnimationCurve { property = AnimatedProperty.localScale, path = "Body",
                    keys = [new Keyframe(0, Vector4.One), new Keyframe(0.5f, new Vector4(1.2f, 0.9f, 1, 0))] },
                new AnimationCurve { property = AnimatedProperty.color, path = "Body",
                    keys = [new Keyframe(0, Vector4.One), new Keyframe(0.5f, new Vector4(1, 0.8f, 0.2f, 1))] },
                new AnimationCurve { property = AnimatedProperty.sprite, path = "Body",
                    keys = [new Keyframe(0, "white-square"), new Keyframe(0.25f, "white-circle")] },
            ],
            events = [new AnimationEvent(0.4f, nameof(Counter.Turned))],
        };
        var controller = new AnimatorController { name = "bob", states = [new AnimatorState { name = "Bob", clip = clip }] };
        using (engine.Batch())
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject(engine, $"a{i}");
                // The name must equal the path in the four curves, since it ties them to this
                // child and its sprite renderer.
                var body = new GameObject(engine, "Body");
                body.transform.SetParent(go.transform, false);
                body.AddComponent<SpriteRenderer>();
                go.AddComponent<Counter>();
                // One controller and one clip serve all the actors, so memory for keys does not
                // grow with their number.
                go.AddComponent<Animator>().controller = controller;
            }
        }
        var (mean, p99, _, alloc) = Measure.Frames(host.Frame, warmup: 300, count: 5_000);
        Measure.Print("anim-frame-mean", mean, "ms");
        Measure.Print("anim-frame-p99", p99, "ms");
        Measure.Print("alloc-per-frame", alloc, "B");
    }
}

/*
 * Checks the animator frame by frame: which state it is in, what its curves write to objects, and
 * when its clip events fire. The tests build small object trees, give an Animator a controller
 * made in code, run a counted number of host frames and compare the outcome. The frame that enters
 * a state leaves its clip at time 0, so n frames, entry included, bring it to (n − 1)/64 s, and
 * many expected numbers follow from that count. A DoorEvents behaviour on the animated object
 * records event calls. Triggers are set between frames and taken up by the next one.
 */
using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Animation;

/// <summary>
/// Clip events find these methods by name, so the behaviour sits on the same object as the
/// Animator. The coin tests reuse it as a plain event counter.
/// </summary>
public sealed class DoorEvents : Behaviour
{
    /// <summary>
    /// Holding the frame number of each call lets a test check both how often the event fired and
    /// on which frame.
    /// </summary>
    public readonly List<int> openedAtFrame = new();
    public int shut;
    public void DoorOpened() => openedAtFrame.Add(Time.frameCount);
    public void DoorShut() => shut++;
}



public class AnimatorTests : EngineTestBase
{
    // A frame of 1/64 s adds up exactly in floats, so "the right frame" is exact.
    const double Frame = 1.0 / 64;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts with this step. The
    /// frame counts below depend on it: 64 frames make one second, the length of the main clips.
    /// </summary>
    public AnimatorTests()
    {
        host.frameTime = Frame;
    }

    static AnimationClip Clip(string name, float length, bool loop, params AnimationCurve[] curves) =>
        new() { name = name, length = length, loop = loop, curves = curves.ToList() };

    /// <summary>
    /// The path is relative to the animator's object: "Leaf" names a child, and an empty path means
    /// the object itself.
    /// </summary>
    static AnimationCurve Curve(AnimatedProperty p, string path, params Keyframe[] keys) =>
        new() { property = p, path = path, keys = keys.ToList() };

    /// <summary>A door: closed (looping idle), opening on "Open" with DoorOpened at 0.5 s, back to closed when the clip ends.</summary>
    static AnimatorController DoorController()
    {
        // The single key holds the leaf at 0 degrees, so coming back to Closed also swings the
        // door shut. No curve here touches Light, which the rebind test relies on.
        var closed = Clip("door-closed", 1f, loop: true, Curve(AnimatedProperty.localRotation, "Leaf", new Keyframe(0, 0f)));
        // The leaf turns 90 degrees over 64 frames, about 1.41 per frame. Light's switch does not
        // blend: it stays off until the 0.5 s key and comes on in the frame that reaches it.
        var opening = Clip("door-opening", 1f, loop: false,
            Curve(AnimatedProperty.localRotation, "Leaf", new Keyframe(0, 0f), new Keyframe(1, 90f)),
            Curve(AnimatedProperty.active, "Light", new Keyframe(0, 0f), new Keyframe(0.5f, 1f)));
        opening.events.Add(new AnimationEvent(0.5f, nameof(DoorEvents.DoorOpened)));
        // Open leads only out of Closed, so setting it during Opening leaves it pending. The "*"
        // source lets Shut be taken from whichever state is current, and the atEnd transition
        // needs no trigger.
        return new AnimatorController
        {
            name = "door",
            defaultState = "Closed",
            states =
            [
                new AnimatorState { name = "Closed", clip = closed },
                new AnimatorState { name = "Opening", clip = opening },
                new AnimatorState { name = "Shut", clip = Clip("door-shut", 0.25f, false) },
            ],
            transitions =
            [
                new AnimatorTransition { from = "Closed", to = "Opening", trigger = "Open" },
                new AnimatorTransition { from = "*", to = "Shut", trigger = "Shut" },
                new AnimatorTransition { from = "Opening", to = "Closed", atEnd = true },
            ],
        };
    }

    (Animator animator, DoorEvents events, GameObject leaf, GameObject light) Door(AnimatorController? controller = null)
    {
        var go = new GameObject(engine, "door");
        var leaf = new GameObject(engine, "Leaf");
        leaf.transform.SetParent(go.transform, false);
        var light = new GameObject(engine, "Light");
        light.transform.SetParent(go.transform, false);
        var events = go.AddComponent<DoorEvents>();
        var animator = go.AddComponent<Animator>();
        // The controller is set last, when the children and the event listener already exist for
        // its paths and event names to resolve to.
        animator.controller = controller ?? DoorController();
        return (animator, events, leaf, light);
    }

    [Fact]
    public void A_trigger_enters_its_state_next_update_and_the_clip_event_fires_on_the_frame_its_time_is_reached()
    {
        var (animator, events, leaf, light) = Door();
        host.Frames(5);
        Assert.Equal("Closed", animator.currentStateName);

        animator.SetTrigger("Open");
        // Read between frames, the count is the number the next frame will run under, which is the
        // frame that enters Opening.
        var entered = engine.Time.frameCount;
        host.Frame();
        Assert.Equal("Opening", animator.currentStateName);
        Assert.False(animator.GetTrigger("Open"));   // used up
        Assert.False(light.activeSelf);

        // One frame short of the event: the clip stands at 31/64 s, so the leaf is at about 43.6
        // degrees and nothing has fired.
        host.Frames(31);
        Assert.Empty(events.openedAtFrame);
        Assert.Equal(90f * 31 / 64, leaf.transform.localRotation, 3);
        host.Frame();
        Assert.Equal([entered + 32], events.openedAtFrame);   // 32 frames of 1/64 s after entering: 0.5 s
        Assert.True(light.activeSelf);

        // 72 frames after entry the 64-frame clip is over, so this covers both the return to
        // Closed and the event not firing a second time.
        host.Frames(40);
        Assert.Single(events.openedAtFrame);
        Assert.Equal("Closed", animator.currentStateName);   // the one-shot ended and handed back
    }

    [Fact]
    public void Rebind_restores_the_default_state_the_bound_values_and_clears_triggers()
    {
        var (animator, _, leaf, light) = Door();
        host.Frame();
        animator.SetTrigger("Open");
        // One frame enters Opening and 39 advance it to about 0.61 s, past the 0.5 s key that
        // turns the light on.
        host.Frames(40);
        Assert.True(light.activeSelf);
        Assert.NotEqual(0f, leaf.transform.localRotation);
        animator.SetTrigger("Shut");
        // Shut is withdrawn before a frame can use it; left set, it would be taken from any state.
        animator.ResetTrigger("Shut");
        animator.SetTrigger("Open");   // not used in Opening: would stay set

        animator.Rebind();

        Assert.Equal("Closed", animator.currentStateName);
        Assert.False(animator.GetTrigger("Open"));
        Assert.Equal(0f, leaf.transform.localRotation);
        Assert.True(light.activeSelf);   // it was on when bound
        // A surviving Open trigger would be used from Closed in these frames, so staying in Closed
        // proves it was really cleared.
        host.Frames(3);
        Assert.Equal("Closed", animator.currentStateName);
    }

    [Fact]
    public void Switching_the_object_off_resets_the_state_machine_but_keeps_the_pose()
    {
        var (animator, _, leaf, _) = Door();
        host.Frame();
        animator.SetTrigger("Open");
        // Opening stands at 19/64 s, which leaves the leaf part way, at about 26.7 degrees, a pose
        // distinct from both ends.
        host.Frames(20);
        var pose = leaf.transform.localRotation;
        animator.SetTrigger("Shut");
        animator.gameObject.SetActive(false);
        // No frame runs between this and the checks. One would let the Closed clip write 0 to the
        // leaf and hide whether the pose was kept.
        animator.gameObject.SetActive(true);

        Assert.Equal("Closed", animator.currentStateName);
        Assert.False(animator.GetTrigger("Shut"));
        Assert.Equal(pose, leaf.transform.localRotation);
    }

    [Theory]
    [InlineData(AnimatorCullingMode.CullCompletely, false)]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, true)]
    public void A_culled_coin_stands_still_while_off_screen(AnimatorCullingMode mode, bool animatesOffScreen)
    {
        // The face's x scale runs from 1 to −1, so it differs on each frame of the short run
        // before hiding.
        var spin = Clip("coin-spin", 1f, loop: true,
            Curve(AnimatedProperty.localScale, "Face", new Keyframe(0, new Vector4(1, 1, 1, 0)), new Keyframe(1, new Vector4(-1, 1, 1, 0))));
        spin.events.Add(new AnimationEvent(0.5f, nameof(DoorEvents.DoorOpened)));
        var coin = new GameObject(engine, "coin");
        var face = new GameObject(engine, "Face");
        face.transform.SetParent(coin.transform, false);
        var renderer = face.AddComponent<SpriteRenderer>();
        var events = coin.AddComponent<DoorEvents>();
        var animator = coin.AddComponent<Animator>();
        animator.cullingMode = mode;
        animator.controller = new AnimatorController { defaultState = "Spin", states = [new AnimatorState { name = "Spin", clip = spin }] };
        // Entry plus eight frames: the clip is at 0.125 s and the face's x scale at 0.75, well
        // before the event at 0.5 s.
        host.Frames(9);
        var time = animator.stateTime;
        var scale = face.transform.localScale;

        // The renderer belongs to the child, while the Animator that must react to it sits on the
        // parent.
        renderer.isVisible = false;
        // 64 frames are exactly one turn of the loop, so an animating coin comes back to the same
        // phase. The check below therefore also accepts a fired event as proof of movement.
        host.Frames(64);

        Assert.Equal(animatesOffScreen, animator.stateTime != time || events.openedAtFrame.Count > 0);
        if (!animatesOffScreen)
        {
            Assert.Equal(scale, face.transform.localScale);
            Assert.Empty(events.openedAtFrame);
            renderer.isVisible = true;
            host.Frame();
            // The clip resumes one frame on from where it stopped; the second spent off screen is
            // not caught up.
            Assert.Equal(time + (float)Frame, animator.stateTime, 5);
        }
    }

    // A resting clip on an ambient screen holds each pose for a whole step (eight frames here), so the picture changes
    // on one frame in eight; its events fire on their own frame all the same, and off an ambient screen it is smooth.
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 63)]
    public void A_resting_clip_on_an_ambient_screen_steps_its_poses_and_keeps_its_events_on_time(bool ambient, int poses)
    {
        // The scale grows from 1 to 2 over one second, so the shown x scale minus 1 is the clip
        // time of the pose.
        var breath = Clip("breath", 1f, loop: true,
            Curve(AnimatedProperty.localScale, "Face", new Keyframe(0, new Vector4(1, 1, 1, 0)), new Keyframe(1, new Vector4(2, 2, 1, 0))));
        breath.restingRate = 8f;
        breath.events.Add(new AnimationEvent(0.5f, nameof(DoorEvents.DoorOpened)));
        var coin = new GameObject(engine, "coin");
        var face = new GameObject(engine, "Face");
        face.transform.SetParent(coin.transform, false);
        var events = coin.AddComponent<DoorEvents>();
        var animator = coin.AddComponent<Animator>();
        animator.controller = new AnimatorController { defaultState = "Breath", states = [new AnimatorState { name = "Breath", clip = breath }] };
        engine.ambientScreen = ambient;
        // This frame enters the state at time 0, with scale 1, so the loop's first frame reads
        // 1/64 s.
        host.Frame();
        var changes = 0;
        var last = face.transform.localScale.X;
        // Up to the end of the first turn of the loop.
        for (var i = 0; i < 63; i++)
        {
            host.Frame();
            var t = animator.stateTime;
            // At t = 20/64 s, t × 8 is 2.5, which floors to 2 and gives 0.25: the stepped scale is
            // 1.25 where the smooth one is 1.3125.
            var shown = ambient ? MathF.Floor(t * 8f) / 8f : t;
            Assert.Equal(1f + shown, face.transform.localScale.X, 4);
            if (face.transform.localScale.X != last) changes++;
            last = face.transform.localScale.X;
            // Even when poses are stepped the event must arrive on the 32nd pass, the first with t
            // at 0.5.
            Assert.Equal(t >= 0.5f ? 1 : 0, events.openedAtFrame.Count);
        }
        // Stepped poses change at 8/64, 16/64 and so on up to 56/64, seven times in 63 frames;
        // smooth ones change on every frame.
        Assert.Equal(poses, changes);
        Assert.Single(events.openedAtFrame);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    public void Only_an_unscaled_animator_moves_while_the_game_is_paused(AnimatorUpdateMode mode, bool moves)
    {
        var (animator, _, leaf, _) = Door();
        animator.updateMode = mode;
        engine.Time.timeScale = 0f;
        animator.SetTrigger("Open");
        host.Frames(16);
        // The first of the 16 frames enters Opening at time 0 and 15 advance it, giving about 21.1
        // degrees. With scaled time stopped, the leaf stays at 0.
        Assert.Equal(moves ? 90f * 15 / 64 : 0f, leaf.transform.localRotation, 3);
    }

    [Fact]
    public void Curves_drive_position_scale_colour_sprite_child_and_collider_switches()
    {
        var clip = Clip("all", 1f, false,
            Curve(AnimatedProperty.localPosition, "", new Keyframe(0, Vector4.Zero), new Keyframe(1, new Vector4(2, 4, 0, 0))),
            Curve(AnimatedProperty.localScale, "Body", new Keyframe(0, Vector4.One), new Keyframe(1, new Vector4(3, 3, 3, 0))),
            new AnimationCurve
            {
                property = AnimatedProperty.color, path = "Body",
                keys = [new Keyframe(0, new Vector4(1, 1, 1, 1)), new Keyframe(1, new Vector4(1, 0, 0, 0))],
            },
            Curve(AnimatedProperty.sprite, "Body", new Keyframe(0, "white-square"), new Keyframe(0.5f, "white-circle")),
            Curve(AnimatedProperty.enabled, "Body", new Keyframe(0, 1f), new Keyframe(0.75f, 0f)));
        var go = new GameObject(engine, "thing");
        var body = new GameObject(engine, "Body");
        body.transform.SetParent(go.transform, false);
        var sr = body.AddComponent<SpriteRenderer>();
        var collider = body.AddComponent<BoxCollider2D>();
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController { states = [new AnimatorState { name = "All", clip = clip }] };

        // At half way the blended curves give the middle of their keys, while the sprite, which
        // cannot blend, has just switched at its 0.5 s key.
        host.Frames(1 + 32);   // entered, then 0.5 s

        Assert.Equal(new Vector3(1, 2, 0), go.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), body.transform.localScale);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), sr.color);
        Assert.Equal("white-circle", sr.sprite?.name);
        Assert.True(collider.enabled);
        // 48 frames after entry is 0.75 s, exactly the key that switches the collider off.
        host.Frames(16);
        Assert.False(collider.enabled);
        host.Frames(64);
        Assert.Equal(new Vector3(2, 4, 0), go.transform.localPosition);   // a one-shot holds its last pose
    }

    [Fact]
    public void A_clone_animates_its_own_children_not_the_templates()
    {
        var template = GameObject.CreateTemplate(engine, "door");
        var leaf = GameObject.CreateTemplate(engine, "Leaf");
        leaf.transform.SetParent(template.transform, false);
        GameObject.CreateTemplate(engine, "Light").transform.SetParent(template.transform, false);
        template.AddComponent<DoorEvents>();
        template.AddComponent<Animator>().controller = DoorController();

        // Two clones come from one template, and only the first gets the trigger. Movement in the
        // second clone or in the template's leaf would mean bindings are shared.
        var a = engine.Instantiate(template);
        var b = engine.Instantiate(template);
        host.Frame();
        a.GetComponent<Animator>()!.SetTrigger("Open");
        host.Frames(40);

        Assert.Single(a.GetComponent<DoorEvents>()!.openedAtFrame);
        Assert.Empty(b.GetComponent<DoorEvents>()!.openedAtFrame);
        // Child 0 is the leaf because it was parented before the light; swapping that order would
        // make these checks read the wrong object.
        Assert.NotEqual(0f, a.transform.GetChild(0).localRotation);
        Assert.Equal(0f, b.transform.GetChild(0).localRotation);
        Assert.Equal(0f, leaf.transform.localRotation);
    }

    [Fact]
    public void Broken_clip_data_is_reported_once_when_bound_and_the_rest_still_plays()
    {
        var clip = Clip("broken", 1f, true,
            Curve(AnimatedProperty.localRotation, "Missing/Child", new Keyframe(0, 0f), new Keyframe(1, 10f)),
            Curve(AnimatedProperty.localRotation, "", new Keyframe(0, 0f), new Keyframe(1, 64f)));
        // At 0.1 s the event falls within the 0.25 s played, so the run goes past a name without a
        // listener.
        clip.events.Add(new AnimationEvent(0.1f, "NobodyListens"));
        var go = new GameObject(engine, "thing");
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController { states = [new AnimatorState { name = "A", clip = clip }] };

        host.Frames(1 + 16);

        Assert.Single(engine.Log.Errors(), e => e.message.Contains("NobodyListens"));
        Assert.Single(engine.Log.Warnings(), e => e.message.Contains("Missing/Child"));
        // The valid curve turns 64 degrees per second, so 16 frames give 16 degrees, in spite of
        // the unresolved path and event beside it.
        Assert.Equal(16f, go.transform.localRotation, 3);
    }
}

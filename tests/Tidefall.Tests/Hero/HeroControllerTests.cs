/*
 * Flies the endless hero with simulated touches and checks steering, scoring, path flight and
 * death against the physics body. Each test gets its own fixture scene, where the hero hangs
 * kinematic until the first press starts the run. Tests place the hero or press, run frames, then
 * read the body, the score or the death state. Several set values such as god mode or path speed
 * settings on the hero directly, after the scene has started.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Hero;

public sealed class HeroControllerTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    Rigidbody2D Body => _f.hero.GetComponent<Rigidbody2D>()!;

    [Fact]
    public void A_held_press_sets_the_velocity_every_frame_and_sliding_across_switches_it()
    {
        var hero = _f.hero;
        _f.host.Press(_f.leftX, _f.midY);
        // Exact equality on twenty frames in a row shows the push is set anew each time; a single
        // push would be worn down by gravity.
        for (var i = 0; i < 20; i++)
        {
            _f.host.Frame();
            Assert.Equal(hero.leftForceDirection, Body.velocity);
        }
        _f.host.Move(_f.rightX, _f.midY); // slide without lifting
        _f.host.Frame();
        Assert.Equal(hero.rightForceDirection, Body.velocity);
        Assert.True(_f.game.tutorialPanel!.activeSelf == false);
    }

    /// <summary>
    /// The boundary between the two halves belongs to neither: the press counts as a start but
    /// picks no direction.
    /// </summary>
    [Fact]
    public void A_first_press_exactly_on_the_middle_column_starts_the_run_but_gives_no_velocity()
    {
        Assert.True(Body.isKinematic);
        var half = _f.engine.screenWidth / 2;
        _f.host.Press(half, _f.midY);
        _f.host.Frame();
        Assert.False(Body.isKinematic);
        Assert.False(_f.game.tutorialPanel!.activeSelf);
        Assert.Equal(Vector2.Zero, Body.velocity);
    }

    /// <summary>
    /// Half of 3.9 is 1.95, cut to 1; half of 4 is 2; for -5 the sign is dropped and 2.5 is cut to
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 1)]
    [InlineData(4.0f, 2)]
    [InlineData(-5.0f, 2)] // a descent scores the same way
    public void The_score_is_half_the_height_truncated(float height, int expected)
    {
        // The score only ever rises, so it is cleared to let the small heights show. Nothing has
        // been pressed, so the hero stays where it is put.
        _f.game.score = 0;
        _f.hero.transform.position = new Vector3(0, height, 0);
        _f.host.Frame();
        Assert.Equal(expected, _f.game.score);
        Assert.Equal(expected.ToString(), _f.game.scoreText!.text);
    }

    [Fact]
    public void The_score_never_falls_with_the_hero()
    {
        // Height 10 gives 5 points; height 3 alone would give 1, so a score that followed the hero
        // down would be caught.
        _f.hero.transform.position = new Vector3(0, 10, 0);
        _f.host.Frame();
        _f.hero.transform.position = new Vector3(0, 3, 0);
        _f.host.Frames(3);
        Assert.Equal(5, _f.game.score);
    }

    [Fact]
    public void A_path_is_flown_without_presses_and_ends_upright_with_an_upward_push()
    {
        var hero = _f.hero;
        var start = hero.transform.position;
        var nodes = new[] { Node(start + new Vector3(1, 2, 0)), Node(start + new Vector3(-1, 6, 0)) };
        hero.prepareHeroToFollowAPath(nodes);
        Assert.True(hero.MovingOnPath);
        Assert.True(Body.isKinematic);
        _f.host.Press(_f.leftX, _f.midY); // ignored while on the path
        var steps = 0;
        // The cap of 600 frames turns a hero that never arrives into a failed assertion and not an
        // endless loop.
        while (hero.MovingOnPath && steps++ < 600)
        {
            _f.host.Frame();
            if (hero.MovingOnPath) Assert.NotEqual(hero.leftForceDirection, Body.velocity);
        }
        _f.host.Release();
        Assert.False(hero.MovingOnPath);
        Assert.Equal(0f, hero.transform.rotation);
        // Read on the very frame the path ended, before later frames can alter it. Only the upward
        // part of the push is given, with nothing sideways.
        Assert.Equal(new Vector2(0, hero.leftForceDirection.Y), Body.velocity);
        Assert.False(Body.isKinematic);
        Assert.True(_f.game.score >= 3, $"score {_f.game.score}"); // it kept scoring on the way
    }

    [Theory]
    [InlineData(0f, 4f)]   // straight up
    [InlineData(3f, 0f)]   // sideways, against the way the last press pushed
    [InlineData(-2f, 3f)]
    public void A_path_is_flown_at_the_path_speed_straight_to_its_node(float dx, float dy)
    {
        var hero = _f.hero;
        // With no turning and a tiny reach distance, the flight has to follow the straight line
        // and can't count as finished well before the node.
        hero.rotationSpeed = 0f;
        hero.reachDistance = 0.01f;
        _f.host.Press(_f.rightX, _f.midY);
        _f.host.Frames(20); // a flying hero with a velocity of its own
        _f.host.Release();
        Assert.NotEqual(Vector2.Zero, Body.velocity);

        var start = new Vector3(Body.position, 0f); // the body's own pose, not the drawn one between steps
        var goal = start + new Vector3(dx, dy, 0);
        var direction = Vector3.Normalize(goal - start);
        hero.prepareHeroToFollowAPath([Node(goal)]);
        var dt = (float)_f.host.frameTime;
        // Checks only whole frames short of the node. At 0.25 units a frame, for instance, 4 units
        // take 16 frames and 15 are checked, leaving arrival to the extra frames below.
        var frames = (int)(Vector3.Distance(start, goal) / (hero.speed * dt)) - 1;
        for (var i = 1; i <= frames; i++)
        {
            _f.host.Frame();
            var flown = hero.transform.position - start;
            // The dot product is the progress along the line, which must grow by speed times frame
            // time; the next check takes what remains at right angles to it as drift.
            Assert.Equal(hero.speed * dt * i, Vector3.Dot(flown, direction), 2);
            Assert.True((flown - Vector3.Dot(flown, direction) * direction).Length() < 0.01f, $"drifted {flown} off the line");
        }
        _f.host.Frames(10);
        Assert.False(hero.MovingOnPath);
    }

    Transform Node(Vector3 at)
    {
        var go = new GameObject(_f.engine, "node");
        go.transform.position = at;
        return go.transform;
    }

    [Fact]
    public void Two_hazards_touched_in_one_step_make_one_death_and_presses_move_the_dead_hero_no_more()
    {
        var hero = _f.hero;
        _f.host.Press(_f.rightX, _f.midY);
        _f.host.Frames(3);
        // Skips destroyed objects, so the count covers explosions that still exist.
        int Explosions() => _f.engine.objects.Count(o => o.name.StartsWith("HeroExplosion") && !o.destroyed);
        var rock = _f.engine.Templates.Get("hazards/Rock")!;
        var at = new Vector3(Body.position, 0f);
        // Both rocks are put 0.2 to either side of the body, close enough to touch it together, so
        // a death handled once per contact would leave two explosions.
        _f.engine.Instantiate(rock, at + new Vector3(0.2f, 0.1f, 0), 0f);
        _f.engine.Instantiate(rock, at + new Vector3(-0.2f, 0.1f, 0), 0f);
        _f.host.Frames(12); // the finger stays down

        Assert.True(hero.IsDead);
        Assert.Equal(1, Explosions());
        // The held press would give 2.3 sideways; what is left is the rocks' push and the tentacles' tug.
        Assert.InRange(Body.velocity.X, -0.5f, 0.5f);
    }

    /// <summary>Counts the hero's solid contacts with the object it sits on.</summary>
    sealed class ContactProbe : Behaviour
    {
        /// <summary>
        /// Counted on the hazard's side, so a touch is recorded even when god mode lets the hero
        /// survive it.
        /// </summary>
        public int heroContacts;
        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.CompareTag("Player")) heroContacts++;
        }
    }

    [Theory]
    [InlineData("RightWall", false)] // the initial chunk's wall
    [InlineData("RightWall", true)]
    [InlineData("hazards/Rock", false)] // a loose rock of the chunks, in the flight line
    [InlineData("hazards/Rock", true)]
    public void Flying_into_a_hazard_kills_the_hero_unless_god_mode_is_on(string hazard, bool godMode)
    {
        var hero = _f.hero;
        hero.godMode = godMode; // after the hero's start, which clears it in a player's build
        GameObject target;
        // A slash marks a template to instantiate; a plain name is looked up among the scene's
        // active objects, where exactly one must match.
        if (hazard.Contains('/'))
        {
            // Places the rock 1.6 units along the right push, so the press below flies the hero
            // into it.
            var line = Vector2.Normalize(hero.rightForceDirection) * 1.6f;
            target = _f.engine.Instantiate(_f.engine.Templates.Get(hazard)!, new Vector3(Body.position + line, 0f), 0f);
        }
        else target = _f.engine.objects.Single(o => o.name == hazard && o.activeInHierarchy);
        var probe = target.AddComponent<ContactProbe>();

        _f.host.Press(_f.rightX, _f.midY);
        // Stops at the first contact, or after 240 frames if there is none.
        for (var i = 0; i < 240 && probe.heroContacts == 0; i++) _f.host.Frame();
        _f.host.Release();
        _f.host.Frames(10);

        Assert.Equal(!godMode, hero.IsDead);
        // Survival alone would also pass if the hero had missed, so god mode must prove the
        // contact.
        if (godMode) Assert.True(probe.heroContacts > 0, $"the hero never reached {hazard}");
        else
        {
            // It died touching the hazard: its body's edge (radius 0.4) at the hazard's bounds.
            var b = target.GetComponent<Collider2D>()!.bounds;
            var p = hero.RevivePosition;
            // Distance from the point of death to the box, zero on an axis where the point lies
            // within it. With a left edge at 2 and p.X at 1.6 the X part is 0.4. The limit of 0.5
            // is the body's radius plus 0.1 of slack.
            var gap = new Vector2(MathF.Max(0f, MathF.Max(b.min.X - p.X, p.X - b.max.X)), MathF.Max(0f, MathF.Max(b.min.Y - p.Y, p.Y - b.max.Y)));
            Assert.InRange(gap.Length(), 0f, 0.5f);
        }
        // Death switches the hero's collider off; with god mode it must still be on.
        Assert.Equal(!godMode, !_f.hero.GetComponent<CircleCollider2D>()!.enabled);
    }
}

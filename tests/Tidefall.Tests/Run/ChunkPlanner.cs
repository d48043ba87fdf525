using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Tests.Run;

/// <summary>
/// What the player does for one decision block: hold the left half, hold the right half, or let go; or, for the
/// HotDog hero, tap once at the block's start.
/// </summary>
public enum PlanMove : byte { Release, Left, Right, Tap }

/// <summary>
/// Finds a scripted input that climbs a chunk (or, when <see cref="descends"/>, dives down through one), over a point model of the hero that follows the engine's frame loop:
/// frames of 1/60 s; in each, the due 0.02 s physics steps (speed clamp, gravity, motion) and then the input, which
/// sets the velocity to a force direction while a half is held. Decisions are made every <see cref="FramesPerMove"/>
/// frames. The obstacles are the chunk's colliders, grown by a safety margin so the script survives the small
/// differences of the real body (its tentacles pull on it). The search is a best-first search (highest first) over
/// a grid of states, each grid cell entered once, so it is deterministic and ends. A climb is searched highest first
/// and fails where the hero sinks too far below the highest point it reached; a dive lowest first, failing where the
/// hero rises too far above the lowest point it reached (the diving camera's deadly edge trails above the hero).
/// With a <see cref="HazardTimeline"/> the world moves: each state knows its frame since the chunk was switched on,
/// a physics step in frame f is checked against the movers as they stood at the end of frames f-1 and f (the step
/// sees them somewhere between the two), the steps per frame are the engine's own, and the grid has a cell per
/// fifth of a second as well, so waiting for a gap to open is a way forward rather than a state already seen.
/// </summary>
public sealed class ChunkPlanner
{
    public const int FramesPerMove = 6;
    public const float FrameTime = 1f / 60f;
    public const float Step = Time.FixedStep;

    /// <summary>How far below its highest point the hero may sink before the camera's trailing edge takes it.</summary>
    public const float MaxSink = 4f;
    /// <summary>
    /// How far above its lowest point a diving hero may rise before the diving camera's top edge takes it: the camera
    /// holds the hero 1.3 above its centre and the edge begins 6 above it, less the hero's radius and a safety margin.
    /// </summary>
    public const float MaxRise = 3.6f;

    /// <summary>Whether the way goes down: the goal is below, and the trailing edge above the hero.</summary>
    public bool descends { get; init; }
    /// <summary>
    /// The HotDog drive: the hero stays on its line (x does not change), a tap adds <see cref="kick"/> to its upward
    /// speed at once, and nothing drags on it; set <see cref="gravity"/>, <see cref="maxSpeed"/>, <see cref="radius"/>
    /// and <see cref="maxBack"/> to that hero's.
    /// </summary>
    public bool hotdog { get; init; }
    /// <summary>The change of upward speed of one HotDog jump (its impulse over the body's mass).</summary>
    public float kick = 4f;
    /// <summary>How far back against its way the hero may go from the furthest point it reached.</summary>
    public float maxBack { get; init; } = float.NaN;
    float back => float.IsNaN(maxBack) ? descends ? MaxRise : MaxSink : maxBack;

    public Vector2 left = new(-2.3f, 3.55f), right = new(2.3f, 3.55f);
    public float maxSpeed = 4.25f;
    public float gravity = 9.81f * 0.85f;
    public float radius = 0.4f;
    public float margin = 0.14f;
    /// <summary>Measured drag and downward pull of the tentacles on the body while a press is held (per second).</summary>
    public float tentacleDrag = 0.11f, tentaclePull = 0.86f;
    public int maxExpansions = 400_000;

    /// <summary>The tag of pickups: triggers the hero takes on its way, never obstacles.</summary>
    public const string CoinTag = "Coin";
    /// <summary>The tag of gate keys, pickups like coins.</summary>
    public const string KeyTag = "Key";

    /// <summary>Frames per cell of the grid's time axis when the world moves.</summary>
    public int timeCellFrames = 12;

    readonly List<Shape> _shapes = new();
    readonly List<Collider2D> _sources = new();
    readonly HazardTimeline? _timeline;
    bool _tracing;

    /// <summary>A planner over a frozen world: add its obstacles with <see cref="AddColliders"/>.</summary>
    public ChunkPlanner() { }

    /// <summary>A planner over a world that moves as <paramref name="timeline"/> recorded it.</summary>
    public ChunkPlanner(HazardTimeline timeline)
    {
        _timeline = timeline;
        _shapes.AddRange(timeline.still);
        _sources.AddRange(timeline.stillSources);
    }

    /// <summary>An obstacle as the planner sees it: a turned box or a circle, in world units.</summary>
    public readonly record struct Shape(Vector2 centre, Vector2 half, float cos, float sin, float circle)
    {
        public float Distance(Vector2 p)
        {
            var d = p - centre;
            if (circle > 0f) return d.Length() - circle;
            // Into the box's own axes, then the distance to an axis-aligned box.
            var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            var q = Vector2.Abs(local) - half;
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        }
    }

    public IReadOnlyList<Shape> shapes => _shapes;
    /// <summary>The collider each of <see cref="shapes"/> was made from, at the same index.</summary>
    public IReadOnlyList<Collider2D> sources => _sources;

    /// <summary>Takes every switched-on collider under <paramref name="root"/> as an obstacle, except coins and keys.</summary>
    public void AddColliders(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider2D>())
        {
            if (!c.enabled || c.CompareTag(CoinTag) || c.CompareTag(KeyTag)) continue;
            _shapes.Add(ShapeOf(c));
            _sources.Add(c);
        }
    }

    /// <summary>
    /// The collider's shape in the world as the physics holds it: an interpolated body is taken at its true pose,
    /// not at the pose drawn between steps. A capsule is taken as the box around it.
    /// </summary>
    public static Shape ShapeOf(Collider2D c)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        var degrees = t.rotation;
        var rad = degrees * MathF.PI / 180f;
        var (cos, sin) = (MathF.Cos(rad), MathF.Sin(rad));
        var point = t.TransformPoint(new Vector3(c.offset, 0));
        var centre = new Vector2(point.X, point.Y);
        if (c.attachedRigidbody is { interpolation: RigidbodyInterpolation2D.Interpolate } rb && rb.gameObject == c.gameObject)
        {
            rad = rb.rotation * MathF.PI / 180f;
            (cos, sin) = (MathF.Cos(rad), MathF.Sin(rad));
            var offset = c.offset * new Vector2(scale.X, scale.Y);
            centre = rb.position + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        }
        var absScale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return c switch
        {
            BoxCollider2D box => new Shape(centre, box.size * absScale * 0.5f, cos, sin, 0f),
            CapsuleCollider2D capsule => new Shape(centre, capsule.size * absScale * 0.5f, cos, sin, 0f),
            CircleCollider2D circle => new Shape(centre, Vector2.Zero, 1f, 0f, circle.radius * MathF.Max(absScale.X, absScale.Y)),
            _ => throw new NotSupportedException($"The planner does not know {c.GetType().Name} on {c.gameObject.name}."),
        };
    }

    struct State
    {
        public float x, y, vx, vy;
        /// <summary>The furthest point reached along the way: the highest for a climb, the lowest for a dive.</summary>
        public float far;
        public double acc;
        /// <summary>Frames run since the chunk was switched on.</summary>
        public int frame;
        public bool started, held;
    }

    readonly record struct Node(State state, int parent, PlanMove move, int depth);

    /// <summary>
    /// A script that takes the hero from <paramref name="start"/> (resting, not yet started) to a height of at least
    /// <paramref name="goalY"/> (for a dive: at most) without touching an obstacle, or null when the search finds none.
    /// </summary>
    public PlanMove[]? Find(Vector2 start, float goalY, out int expansions) => Find(start, 0, goalY, out expansions);

    /// <summary>As <see cref="Find(Vector2, float, out int)"/>, for a hero that first touches the screen after <paramref name="frame"/> frames of the chunk.</summary>
    public PlanMove[]? Find(Vector2 start, int frame, float goalY, out int expansions) =>
        Find(new State { x = start.X, y = start.Y, far = start.Y, frame = frame }, goalY, out expansions);

    /// <summary>
    /// A script from a hero already under way: at <paramref name="position"/> with <paramref name="velocity"/>, the
    /// furthest point reached so far along the way <paramref name="far"/> (the highest for a climb, the lowest for a
    /// dive), and a press held or not. Used to correct a replay that has
    /// drifted from the model.
    /// </summary>
    public PlanMove[]? FindFrom(Vector2 position, Vector2 velocity, float far, bool held, float goalY, out int expansions) =>
        FindFrom(position, velocity, far, held, 0, goalY, out expansions);

    /// <summary>As <see cref="FindFrom(Vector2, Vector2, float, bool, float, out int)"/>, <paramref name="frame"/> frames after the chunk was switched on.</summary>
    public PlanMove[]? FindFrom(Vector2 position, Vector2 velocity, float far, bool held, int frame, float goalY, out int expansions) =>
        Find(new State { x = position.X, y = position.Y, vx = velocity.X, vy = velocity.Y, far = far, started = true, held = held, frame = frame }, goalY, out expansions);

    /// <summary>The model's hero position at the end of each block of <paramref name="script"/>, from a hero under way.</summary>
    public Vector2[] TraceFrom(Vector2 position, Vector2 velocity, bool held, PlanMove[] script) => TraceFrom(position, velocity, held, 0, script);

    /// <summary>As <see cref="TraceFrom(Vector2, Vector2, bool, PlanMove[])"/>, <paramref name="frame"/> frames after the chunk was switched on.</summary>
    public Vector2[] TraceFrom(Vector2 position, Vector2 velocity, bool held, int frame, PlanMove[] script) =>
        Trace(new State { x = position.X, y = position.Y, vx = velocity.X, vy = velocity.Y, far = position.Y, started = true, held = held, frame = frame }, script);

    PlanMove[]? Find(State start, float goalY, out int expansions)
    {
        var nodes = new List<Node>();
        var seen = new HashSet<(long, int)>();
        var open = new PriorityQueue<int, (float, int)>();
        nodes.Add(new Node(start, -1, PlanMove.Release, 0));
        open.Enqueue(0, (Onward(start.y), 0));
        expansions = 0;
        var best = 0;
        while (open.TryDequeue(out var index, out _) && expansions < maxExpansions)
        {
            expansions++;
            var node = nodes[index];
            foreach (var move in Moves(node.state.started))
            {
                var s = node.state;
                if (!Advance(ref s, move)) continue;
                if (!seen.Add(Key(s))) continue;
                nodes.Add(new Node(s, index, move, node.depth + 1));
                var at = nodes.Count - 1;
                if (descends ? s.y <= goalY : s.y >= goalY)
                {
                    bestPartial = null;
                    return Script(nodes, at);
                }
                if (Onward(s.y) < Onward(nodes[best].state.y)) best = at;
                open.Enqueue(at, (Onward(s.y), at));
            }
        }
        bestPartial = Script(nodes, best);
        bestHeight = nodes[best].state.y;
        return null;
    }

    /// <summary>The search's priority of a height: lower is further along the way.</summary>
    float Onward(float y) => descends ? y : -y;

    /// <summary>
    /// After a search that found no way to the goal: the script to the furthest point it reached along the way (the
    /// highest for a climb, the lowest for a dive), and that height. A
    /// climb whose way up opens only when the hero gets somewhere (a switch, a button) plays it to see what opens.
    /// </summary>
    public PlanMove[]? bestPartial { get; private set; }
    public float bestHeight { get; private set; }

    static readonly PlanMove[] StartMoves = [PlanMove.Left, PlanMove.Right];
    static readonly PlanMove[] AllMoves = [PlanMove.Right, PlanMove.Left, PlanMove.Release];
    static readonly PlanMove[] HotDogStart = [PlanMove.Tap];
    static readonly PlanMove[] HotDogMoves = [PlanMove.Tap, PlanMove.Release];
    PlanMove[] Moves(bool started) => hotdog ? started ? HotDogMoves : HotDogStart : started ? AllMoves : StartMoves;

    (long, int) Key(in State s)
    {
        long kx = (long)MathF.Floor(s.x / 0.1f) + 512;
        long ky = (long)MathF.Floor(s.y / 0.15f) + 4096;
        long kv = (long)MathF.Floor(s.vy / 0.5f) + 64;
        long ks = s.vx >= 0 ? 1 : 0;
        // A falling hero's sideways speed wears away as the speed limit trims it (a press sets it whole again): in a
        // dive the slow drift that threads a narrow throat is a state of its own, not one already seen at full drift.
        long kd = descends ? Math.Min((long)MathF.Floor(MathF.Abs(s.vx) / 0.4f), 7) : 0;
        var kt = _timeline is { moves: true } ? s.frame / timeCellFrames : 0;
        return (((((kx * 16384 + ky) * 256 + kv) * 2 + ks) * 8 + kd), kt);
    }

    static PlanMove[] Script(List<Node> nodes, int at)
    {
        var moves = new PlanMove[nodes[at].depth];
        for (var i = at; nodes[i].parent >= 0; i = nodes[i].parent) moves[nodes[i].depth - 1] = nodes[i].move;
        return moves;
    }

    /// <summary>Runs one decision block; false when the hero touches an obstacle or falls behind the view's trailing edge.</summary>
    bool Advance(ref State s, PlanMove move)
    {
        for (var f = 0; f < FramesPerMove; f++)
        {
            s.frame++;
            int steps;
            if (_timeline is { } timeline)
            {
                // Nothing is known of the world after the recording: no plan goes there.
                if (s.frame > timeline.lastFrame) return _tracing;
                steps = timeline.StepsIn(s.frame);
            }
            else
            {
                s.acc += FrameTime;
                steps = 0;
                for (; s.acc >= Step - 1e-7; s.acc -= Step) steps++;
            }
            for (var i = 0; i < steps; i++)
            {
                if (s.started)
                {
                    if (MathF.Abs(s.vx) > maxSpeed || MathF.Abs(s.vy) > maxSpeed)
                    {
                        var v = Vector2.Normalize(new Vector2(s.vx, s.vy)) * maxSpeed;
                        s.vx = v.X;
                        s.vy = v.Y;
                    }
                    s.vy -= gravity * Step;
                    if (s.held)
                    {
                        // The dangling tentacles drag on the body while a held press drives it.
                        s.vx -= s.vx * tentacleDrag * Step;
                        s.vy -= (s.vy * tentacleDrag + tentaclePull) * Step;
                    }
                    s.x += s.vx * Step;
                    s.y += s.vy * Step;
                    if (Onward(s.y) < Onward(s.far)) s.far = s.y;
                    if (!_tracing && Onward(s.far) + back < Onward(s.y)) return false;
                }
                // A resting hero is not safe either: a mover may sweep through the place where it waits.
                if (!_tracing && Hits(new Vector2(s.x, s.y), s.frame)) return false;
            }
            if (hotdog)
            {
                // A tap is one jump, in the block's first frame; the block's other frames fall freely.
                if (f == 0 && move == PlanMove.Tap)
                {
                    s.started = true;
                    s.vy += kick;
                }
                continue;
            }
            s.held = move != PlanMove.Release;
            if (move == PlanMove.Release) continue;
            s.started = true;
            var dir = move == PlanMove.Left ? left : right;
            s.vx = dir.X;
            s.vy = dir.Y;
        }
        return true;
    }

    /// <summary>The model's hero position at the end of each block of <paramref name="script"/>, obstacles ignored.</summary>
    public Vector2[] Trace(Vector2 start, PlanMove[] script) => Trace(start, 0, script);

    /// <summary>As <see cref="Trace(Vector2, PlanMove[])"/>, for a hero that first touches the screen after <paramref name="frame"/> frames of the chunk.</summary>
    public Vector2[] Trace(Vector2 start, int frame, PlanMove[] script) => Trace(new State { x = start.X, y = start.Y, frame = frame }, script);

    Vector2[] Trace(State s, PlanMove[] script)
    {
        _tracing = true;
        var saved = _shapes.ToArray();
        _shapes.Clear();
        var trace = new Vector2[script.Length];
        for (var i = 0; i < script.Length; i++)
        {
            Advance(ref s, script[i]);
            trace[i] = new Vector2(s.x, s.y);
        }
        _shapes.AddRange(saved);
        _tracing = false;
        return trace;
    }

    public bool Hits(Vector2 p) => Hits(p, 0);

    /// <summary>Whether a hero at <paramref name="p"/> touches an obstacle during a physics step of <paramref name="frame"/>.</summary>
    public bool Hits(Vector2 p, int frame)
    {
        var reach = radius + margin;
        foreach (var shape in _shapes)
            if (shape.Distance(p) < reach) return true;
        if (_timeline is { moves: true } timeline && !_tracing)
        {
            var at = Math.Clamp(frame, 1, timeline.lastFrame);
            foreach (var shape in timeline.MovingAt(at - 1))
                if (shape.Distance(p) < reach) return true;
            foreach (var shape in timeline.MovingAt(at))
                if (shape.Distance(p) < reach) return true;
        }
        return false;
    }
}

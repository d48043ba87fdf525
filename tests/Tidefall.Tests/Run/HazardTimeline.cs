using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Tests.Run;

/// <summary>
/// Where a chunk's obstacles are, frame by frame, as the real engine moves them: recorded at the end of every frame
/// of a twin engine that runs the same chunk from the moment it was switched on (same seed, same content, same
/// camera, no hero). Obstacles that never moved after the first frame are kept once as <see cref="still"/>; the
/// rest (sliding blocks, turning bars, projectiles made and destroyed on the way) are kept per frame.
/// Frame 0 is the chunk as it was created, before the first frame ran; a recording holds at least one frame. Each
/// frame also keeps a fingerprint of the whole set of obstacles, so a stage that runs the same chunk can tell the frame
/// at which its world stopped matching the recording (a trap woken by the hero, a shared draw the hero made first).
/// </summary>
public sealed class HazardTimeline
{
    readonly ChunkPlanner.Shape[][] _moving;
    readonly byte[] _steps;
    readonly Fingerprint[] _prints;

    /// <summary>An order-free summary of a set of obstacle shapes: equal sets give equal prints.</summary>
    public readonly record struct Fingerprint(int count, long sum)
    {
        public static Fingerprint Of(ChunkStage stage)
        {
            var count = 0;
            var sum = 0L;
            stage.Obstacles((_, s) => { count++; sum += Mix(s); });
            return new Fingerprint(count, sum);
        }

        public static Fingerprint Of(List<(Collider2D, ChunkPlanner.Shape shape)> shapes)
        {
            var sum = 0L;
            foreach (var (_, s) in shapes) sum += Mix(s);
            return new Fingerprint(shapes.Count, sum);
        }

        static long Mix(ChunkPlanner.Shape s)
        {
            var h = (ulong)(uint)s.GetHashCode() * 0x9E3779B97F4A7C15UL;
            return (long)(h ^ (h >> 29));
        }
    }

    HazardTimeline(List<ChunkPlanner.Shape> still, List<Collider2D> stillSources, ChunkPlanner.Shape[][] moving, byte[] steps, int movers,
        Fingerprint[] prints)
    {
        _prints = prints;
        this.still = still;
        this.stillSources = stillSources;
        _moving = moving;
        _steps = steps;
        moverCount = movers;
    }

    /// <summary>Obstacles that stood in one place from the first frame to the end of the recording.</summary>
    public IReadOnlyList<ChunkPlanner.Shape> still { get; }
    /// <summary>The collider each of <see cref="still"/> was made from, at the same index.</summary>
    public IReadOnlyList<Collider2D> stillSources { get; }
    /// <summary>How many colliders moved, appeared or vanished during the recording.</summary>
    public int moverCount { get; }
    public bool moves => moverCount > 0;
    /// <summary>The last recorded frame: nothing is known of the world after it.</summary>
    public int lastFrame => _moving.Length - 1;

    /// <summary>The obstacles that move, as they stood at the end of <paramref name="frame"/>.</summary>
    public ChunkPlanner.Shape[] MovingAt(int frame) => _moving[frame];

    /// <summary>Physics steps the engine ran in <paramref name="frame"/> (1 or more; frame 0 ran none).</summary>
    public int StepsIn(int frame) => _steps[frame];

    /// <summary>Whether <paramref name="print"/> of a stage's obstacles at the end of <paramref name="frame"/> is the recorded one.</summary>
    public bool Matches(int frame, Fingerprint print) => frame <= lastFrame && _prints[frame] == print;

    /// <summary>
    /// Records <paramref name="frames"/> frames of <paramref name="stage"/>'s chunk, which must not have run a frame yet.
    /// <paramref name="beforeFrame"/> is called before each frame is run, with its number (from 1), to drive the stage.
    /// </summary>
    public static HazardTimeline Record(ChunkStage stage, int frames, Action<int>? beforeFrame = null)
    {
        if (stage.framesRun != 0) throw new InvalidOperationException("The recording starts where the chunk was switched on.");
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var recorder = new Recorder(stage, frames);
        recorder.Snapshot();
        stage.atEndOfFrame = recorder.Snapshot;
        for (var f = 1; f <= frames; f++)
        {
            beforeFrame?.Invoke(f);
            stage.Frame();
            recorder.steps[f] = (byte)stage.stepsLastFrame;
        }
        stage.atEndOfFrame = null;
        return recorder.Build();
    }

    /// <summary>Takes a picture of every obstacle at the end of each frame, once all movers have moved.</summary>
    sealed class Recorder(ChunkStage stage, int frames)
    {
        public readonly byte[] steps = new byte[frames + 1];
        readonly List<(Collider2D source, ChunkPlanner.Shape shape)>[] _frames = new List<(Collider2D, ChunkPlanner.Shape)>[frames + 1];
        int _next;

        readonly Fingerprint[] _prints = new Fingerprint[frames + 1];

        public void Snapshot()
        {
            var list = new List<(Collider2D, ChunkPlanner.Shape)>();
            stage.Obstacles((c, s) => list.Add((c, s)));
            _prints[_next] = Fingerprint.Of(list);
            _frames[_next++] = list;
        }

        public HazardTimeline Build()
        {
            // A collider is still when it is in every picture from the first frame on with the same shape: what a
            // chunk sets up as it starts (a gate's bars switched on by its closed state) is no motion to plan around.
            var first = new Dictionary<Collider2D, ChunkPlanner.Shape>();
            foreach (var (c, s) in _frames[1]) first[c] = s;
            var still = new HashSet<Collider2D>(first.Keys);
            foreach (var frame in _frames.Skip(1))
            {
                var present = new HashSet<Collider2D>();
                foreach (var (c, s) in frame)
                {
                    present.Add(c);
                    if (!first.TryGetValue(c, out var s0) || s0 != s) still.Remove(c);
                }
                still.IntersectWith(present);
            }
            var movers = new HashSet<Collider2D>();
            var moving = new ChunkPlanner.Shape[_frames.Length][];
            for (var f = 0; f < _frames.Length; f++)
            {
                var shapes = new List<ChunkPlanner.Shape>();
                foreach (var (c, s) in _frames[f])
                {
                    if (still.Contains(c)) continue;
                    shapes.Add(s);
                    movers.Add(c);
                }
                moving[f] = shapes.ToArray();
            }
            var stillShapes = new List<ChunkPlanner.Shape>();
            var stillSources = new List<Collider2D>();
            foreach (var (c, s) in _frames[1])
            {
                if (!still.Contains(c)) continue;
                stillShapes.Add(s);
                stillSources.Add(c);
            }
            return new HazardTimeline(stillShapes, stillSources, moving, steps, movers.Count, _prints);
        }
    }
}

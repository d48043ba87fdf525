using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>One frame of travel towards a route node, shared by the movers and the path bullets.</summary>
internal static class RouteStep
{
    /// <summary>
    /// Moves <paramref name="mover"/> towards <paramref name="target"/> by at most speed × dt (never past it), turning
    /// its up side towards the target when <paramref name="rotationSpeed"/> is above 0. True when the mover was within
    /// <paramref name="reachDistance"/> of the target before this move: it then heads for the next node, which makes
    /// it cut the route's corners.
    /// </summary>
    public static bool Advance(Transform mover, Vector3 target, float speed, float reachDistance, float rotationSpeed, float dt)
    {
        var here = mover.position;
        var d = Vector3.Distance(target, here);
        var next = Mathf.MoveTowards(here, target, speed * dt);
        mover.position = next;
        if (rotationSpeed > 0f)
        {
            var dir = target - next;
            if (dir.LengthSquared() > 0f)
            {
                // The wanted turn puts the mover's up axis on the target.
                var wanted = MathF.Atan2(dir.Y, dir.X) * 57.29578f - 90f;
                mover.rotation = Mathf.LerpAngle(mover.rotation, wanted, rotationSpeed * dt);
            }
        }
        return d <= reachDistance;
    }

    /// <summary>Copies the usable nodes of <paramref name="source"/> into <paramref name="into"/> (cleared first), skipping empty slots.</summary>
    public static void CopyNodes(Transform[]? source, List<Transform> into)
    {
        into.Clear();
        if (source is null) return;
        foreach (var n in source)
            if (n is not null && !n.gameObject.destroyed) into.Add(n);
    }

    /// <summary>
    /// The length a mover travels in one round of a route once it has settled in: round a closed route, or there and
    /// back on an open one. It heads for the next node as soon as it is within <paramref name="reach"/> of its target,
    /// so it goes straight from those turning points, never through the nodes themselves. An open route's two ends
    /// are turned at <paramref name="endReach"/>: there the mover aims at the end node once more before it turns back.
    /// </summary>
    public static float RoundLength(IReadOnlyList<Vector3> nodes, float reach, bool closed, float endReach)
    {
        if (nodes.Count < 2) return 0f;
        // The target order of one round: 0..n-1 then 0 for a closed route; 0..n-1..0 for an open one.
        var order = new List<int>();
        for (var i = 0; i < nodes.Count; i++) order.Add(i);
        if (!closed) for (var i = nodes.Count - 2; i >= 0; i--) order.Add(i);
        // Two rounds from node 0; the second is the settled one.
        var at = nodes[0];
        var length = 0f;
        for (var lap = 0; lap < 2; lap++)
        {
            length = 0f;
            for (var k = lap == 0 ? 1 : (closed ? 0 : 1); k < order.Count; k++)
            {
                var target = nodes[order[k]];
                var r = !closed && (order[k] == 0 || order[k] == nodes.Count - 1) ? endReach : reach;
                var d = Vector3.Distance(at, target);
                if (d <= r) continue;
                length += d - r;
                at = target + (at - target) * (r / d);
            }
        }
        return length;
    }
}

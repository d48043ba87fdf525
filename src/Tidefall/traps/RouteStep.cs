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
}

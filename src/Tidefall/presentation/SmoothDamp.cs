using System.Numerics;

namespace Tidefall.Presentation;

/// <summary>
/// The critically damped smoothing step shared by the camera and background followers. The caller keeps the velocity
/// between frames. No speed cap; a step that would pass the goal lands on it and stops.
/// </summary>
public static class SmoothDamp
{
    public static Vector3 Step(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        var t = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / t;
        var x = omega * deltaTime;
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        var result = goal + (change + temp) * k;
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }
}

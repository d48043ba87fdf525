using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>The turn shared by every rotor: anticlockwise (positive) or clockwise, <c>speed</c> degrees per second.</summary>
static class Rotor
{
    public static void Turn(Transform t, bool clockwise, float speed, float deltaTime) =>
        t.Rotate((clockwise ? -speed : speed) * deltaTime);

    /// <summary>Seconds for one full turn at <paramref name="speed"/> degrees per second; 0 when it does not turn.</summary>
    public static float FullTurn(float speed) => speed == 0f ? 0f : 360f / MathF.Abs(speed);
}

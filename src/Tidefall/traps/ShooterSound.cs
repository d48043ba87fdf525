using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// Whether a shot is worth hearing: only one the player can see (near the camera's view). Shooters in the chunk
/// placed above the view, or in one below it still running, fire unheard, so the sound always matches a shot on screen.
/// </summary>
static class ShooterSound
{
    /// <summary>How far outside the view, in world units, a shot is still heard (a muzzle just off the edge).</summary>
    const float Margin = 0.5f;

    public static bool Heard(Engine engine, Vector3 at)
    {
        if (engine.mainCamera is not { isActiveAndEnabled: true } cam) return false;
        var (min, max) = cam.ViewRect();
        return at.X >= min.X - Margin && at.X <= max.X + Margin && at.Y >= min.Y - Margin && at.Y <= max.Y + Margin;
    }
}

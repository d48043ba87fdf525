using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// What the laser traps share: their clock, and the one place where a beam's drawn line and its deadly collider are
/// given the same extent, so the hero dies exactly where a beam is drawn and nowhere else.
/// </summary>
/// <remarks>
/// Beam speeds in content are lengths per frame of the 60 Hz display; the traps turn them into lengths per second
/// so a beam grows as fast on any frame rate. Each trap counts its own game time from the moment it was switched
/// on, in whole physics steps, and shapes its beams at the start of each step: the step's trigger pass tests the
/// shape that is then drawn, and a paused game (no steps) freezes every laser where it is.
/// </remarks>
public static class LaserBeam
{
    /// <summary>Frames a second that per-frame beam speeds are counted in.</summary>
    public const float FramesPerSecond = 60f;

    /// <summary>How long before an on/off laser fires its emitter glints, at most; never more than half its off time.</summary>
    public const float WarningTime = 0.6f;

    /// <summary>
    /// Gives a beam that starts at its object's origin and runs along local x to <paramref name="tipX"/> its line
    /// (point 0 at the root, point 1 at the tip) and a trigger box over exactly the same span.
    /// </summary>
    public static void Shape(LineRenderer? line, BoxCollider2D? box, float tipX, float thickness)
    {
        line?.SetPosition(1, new Vector3(tipX, 0, 0));
        if (box is null) return;
        box.size = new Vector2(MathF.Abs(tipX), thickness);
        box.offset = new Vector2(tipX * 0.5f, 0);
    }

    /// <summary>Shows or hides a beam object (its collider leaves the world with it).</summary>
    public static void Show(GameObject? beam, bool on)
    {
        if (beam is not null && beam.activeSelf != on) beam.SetActive(on);
    }

    /// <summary>The warning glint's brightness, 0 to 1, <paramref name="before"/> seconds before the laser fires.</summary>
    public static float Glint(double before, float warning)
    {
        if (warning <= 0f || before <= 0 || before > warning) return 0f;
        // Swells in as the firing nears, with a quick twinkle so it catches the eye.
        var rise = 1f - (float)(before / warning);
        var twinkle = 0.75f + 0.25f * MathF.Cos((float)before * 40f);
        return rise * twinkle;
    }

    /// <summary>Puts a glint picture at <paramref name="level"/> (0 hides it).</summary>
    public static void SetGlint(SpriteRenderer? glint, float level)
    {
        if (glint is null) return;
        var on = level > 0.001f;
        if (glint.enabled != on) glint.enabled = on;
        if (!on) return;
        var c = glint.color;
        c.a = Math.Clamp(level, 0f, 1f);
        glint.color = c;
        var size = 0.5f + 0.7f * level;
        glint.transform.localScale = new Vector3(size, size, 1f);
    }

    /// <summary>Puts a glint just in front of the emitter it sits on.</summary>
    public static void GlintOver(SpriteRenderer? glint, SpriteRenderer? emitter)
    {
        if (glint is null || emitter is null) return;
        glint.sortingLayerName = emitter.sortingLayerName;
        glint.sortingOrder = emitter.sortingOrder + 1;
    }

    /// <summary>The laser sound, when the laser is on screen (lasers above the view fire silently).</summary>
    public static void PlaySound(SpriteRenderer? left, SpriteRenderer? right)
    {
        if ((left is not null && left.isVisible) || (right is not null && right.isVisible))
            AudioController.controller?.PlayLaserFX();
    }

    /// <summary>
    /// The warning time of a laser off for <paramref name="delay"/> seconds: <see cref="WarningTime"/>, or half the
    /// off time when that is shorter.
    /// </summary>
    public static float WarningFor(float delay) => MathF.Min(WarningTime, MathF.Max(0f, delay) * 0.5f);
}

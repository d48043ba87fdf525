using System.Numerics;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// Paints every named picture of the game at start-up; the atlas is built from what <see cref="PaintAll"/> returns.
/// All pictures share one scale, <see cref="DefaultPixelsPerUnit"/> (100 px a world unit), so a sprite's world size is
/// its pixel size / 100; pivots are noted per group. The house style is in <see cref="ArtStyle"/>.
/// <para>The names, stable (content files refer to them):</para>
/// <list type="bullet">
/// <item>Tinted shapes: <c>white-square</c> (1 unit), <c>white-circle</c> (1 unit).</item>
/// <item>Heroes: <c>hero-00</c> … <c>hero-29</c> (store order; body 0.9 units across on a 1.3 × 1.45 canvas, pivot at the
/// body centre), <c>hero-locked</c> (the store's picture of a hero not owned).</item>
/// <item>Tentacles, pale for tinting: <c>tentacle-segment</c> (0.23 units, centred), <c>tentacle-tip</c> (pivot where it
/// joins the last segment).</item>
/// <item>Pickups and effects: <c>coin</c> (radius 0.25), <c>super-coin</c> (radius 0.36), <c>key</c>,
/// <c>coin-burst-particle</c>, <c>spark</c>, <c>bubble</c>, <c>glow</c> (white radial for the light material),
/// <c>explosion-puff</c>, <c>fire-ball</c>, <c>path-node</c>.</item>
/// <item>Hazards (two-part traps painted as the left part, facing right): <c>spiked-star</c>, <c>mine</c>, <c>fish</c>
/// (facing right), <c>smasher</c>, <c>rotor-blade</c> (red), <c>rotor-blade-orange</c>, <c>rotor-blade-pink</c>,
/// <c>laser-emitter</c>, <c>laser-beam</c> (1 unit long, tiles along x), <c>arrow</c>, <c>arrow-shooter-hub</c>,
/// <c>cannon</c>, <c>cannon-ball</c>, <c>trap-wall</c>, <c>gate</c>, <c>gate-door</c>, <c>switch</c>,
/// <c>switch-pressed</c>, <c>gate-bar</c> (one half of the bars, the left), <c>gate-lock</c>, <c>gate-entry</c>,
/// <c>laser-ray</c>, <c>triangle-laser-mount</c>, <c>triangle-laser-muzzle</c>, <c>light-arc-core</c>, <c>laser-glint</c> (a lens's
/// warning sparkle), <c>laser-wave</c> (the wave laser's ray, 1.2 units long), <c>laser-control</c> (a laser door's
/// push-button).</item>
/// <item>Walls (1 × 1, tiling): <c>wall-tile</c>, <c>wall-tile-edge-left</c> (face on its left side),
/// <c>wall-tile-edge-right</c>, <c>wall-cap</c> (top face; pivot at the middle of the 0.6-unit picture), each also as
/// <c>-2</c> and <c>-3</c> variants (<c>wall-tile-2</c>, <c>wall-cap-3</c>, …).</item>
/// <item>Scenery, pivot at the base where it stands: <c>spikes</c> (black; a 1-unit strip of three, tiling along x),
/// <c>spikes-dark</c>, <c>spikes-blue</c>, <c>spikes-chrome</c>, <c>spikes-red</c>, <c>spikes-round</c>,
/// <c>spikes-round-chrome</c>; <c>crystal-1</c> blue, <c>crystal-2</c> pink, <c>crystal-3</c> subtle pink,
/// <c>crystal-4</c> red; <c>algae-1</c> green, <c>algae-2</c> red, <c>algae-3</c> teal. Centred: <c>rock-1</c> black,
/// <c>rock-2</c> yellow, <c>rock-3</c> red; <c>boulder</c>, <c>boulder-dark</c>.</item>
/// <item>Backgrounds (6 × 10 units, tiling vertically, centred): <c>bg-kelp-far</c>, <c>bg-kelp-near</c>,
/// <c>bg-rocks</c> (endless), <c>bg-rocks-diving</c>, <c>bg-rocks-kids</c>; <c>bg-particle</c> (a soft mote).</item>
/// <item>Interface (see <see cref="UiPainter"/> for the 9-slice borders): <c>ui-panel</c>, <c>ui-button</c>,
/// <c>ui-button-pressed</c>, <c>ui-round-button</c>, <c>icon-pause</c>, <c>icon-play</c>, <c>icon-home</c>,
/// <c>icon-store</c>, <c>icon-trophy</c>, <c>icon-star</c>, <c>icon-share</c>, <c>icon-video</c>, <c>icon-sound-on</c>,
/// <c>icon-sound-off</c>, <c>icon-music-on</c>, <c>icon-music-off</c>, <c>icon-lock</c>, <c>icon-coin</c>,
/// <c>icon-back</c>, <c>icon-modes</c>, <c>icon-rate</c>, <c>ui-hand</c> (pivot at the fingertip), <c>ui-bar-fill</c>,
/// <c>ui-bar-back</c>, <c>ui-dot</c>, <c>logo</c>.</item>
/// <item>Route traps (see <see cref="TrapPainter"/>): <c>spike-block</c>, <c>wall-button</c>, <c>switch-area-box</c>,
/// <c>switch-area-circle</c>.</item>
/// <item>Projectiles and the turning hubs of the shooters: see <see cref="ShooterPainter"/>.</item>
/// <item>The fish's body and beating tail, the rotor's blur: see <see cref="CreaturePainter"/>.</item>
/// <item>The menu screens (title wave, mode cards and scenes, level tiles, tutorial pictures, keys): see
/// <see cref="MenuPainter"/>.</item>
/// <item>The HotDog hero, its jump's note and the column bars: see <see cref="HotDogPainter"/>.</item>
/// </list>
/// </summary>
public static class ArtPainter
{
    /// <summary>Pixels per world unit of the painted pictures unless a picture says otherwise.</summary>
    public const float DefaultPixelsPerUnit = PaintCanvas.DefaultPixelsPerUnit;

    /// <summary>
    /// Paints every picture, in a fixed order. Pictures are independent and painting is pure, so they are painted on
    /// several cores unless <paramref name="parallel"/> is false; the bytes are the same either way.
    /// </summary>
    public static IReadOnlyList<PaintedImage> PaintAll() => PaintAll(parallel: true);

    /// <inheritdoc cref="PaintAll()"/>
    public static IReadOnlyList<PaintedImage> PaintAll(bool parallel)
    {
        var jobs = Jobs().ToArray();
        var images = new PaintedImage[jobs.Length];
        // Two cores are left to the start's own thread and the loader, which are what the player waits on.
        if (parallel) Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) },
            i => images[i] = jobs[i]());
        else for (var i = 0; i < jobs.Length; i++) images[i] = jobs[i]();
        return images;
    }

    /// <summary>
    /// The pictures the splash draws, the first screen of a start: painted (or read from the cache) on their own
    /// before everything else, so that its first frame need not wait for the rest. They are in <see cref="PaintAll()"/> too.
    /// </summary>
    public static IReadOnlyList<PaintedImage> PaintSplash()
    {
        var jobs = WorldPainter.SplashJobs().Concat(UiPainter.SplashJobs()).ToArray();
        var images = new PaintedImage[jobs.Length];
        Parallel.For(0, jobs.Length, i => images[i] = jobs[i]());
        return images;
    }

    static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return () => Square("white-square", 32);
        yield return () => Circle("white-circle", 64);
        for (var i = 0; i < HeroPainter.HeroCount; i++)
        {
            var hero = i;
            yield return () => HeroPainter.PaintHero(hero);
        }
        yield return HeroPainter.PaintLocked;
        foreach (var job in PropPainter.Jobs()) yield return job;
        foreach (var job in HazardPainter.Jobs()) yield return job;
        foreach (var job in WorldPainter.Jobs()) yield return job;
        foreach (var job in UiPainter.Jobs()) yield return job;
        foreach (var job in TrapPainter.Jobs()) yield return job;
        foreach (var job in ShooterPainter.Jobs()) yield return job;
        foreach (var job in CreaturePainter.Jobs()) yield return job;
        foreach (var job in MenuPainter.Jobs()) yield return job;
        foreach (var job in HotDogPainter.Jobs()) yield return job;
        foreach (var job in FinishPainter.Jobs()) yield return job;
    }

    static PaintedImage Square(string name, int size)
    {
        var img = new PaintedImage(name, size, size, new Vector2(0.5f, 0.5f), size);
        Array.Fill(img.rgba, (byte)255);
        return img;
    }

    static PaintedImage Circle(string name, int size)
    {
        var img = new PaintedImage(name, size, size, new Vector2(0.5f, 0.5f), size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var a = Math.Clamp(r - d, 0f, 1f);
            var i = (y * size + x) * 4;
            img.rgba[i] = img.rgba[i + 1] = img.rgba[i + 2] = 255;
            img.rgba[i + 3] = (byte)(a * 255);
        }
        return img;
    }
}

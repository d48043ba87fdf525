using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Tests.Art;

/// <summary>
/// Small stand-ins for a game's pictures and sounds, under the names the engine tests use. Made once (the sets are
/// immutable); each test's engine gets its own sprites from them.
/// </summary>
public static class TestArt
{
    static readonly Lazy<ArtSet> Pictures = new(() => ArtSet.FromImages(Images(), defaultParticle: "white-circle"), isThreadSafe: true);
    static readonly Lazy<SoundSet> Clips = new(MakeSounds, isThreadSafe: true);

    public static ArtSet art => Pictures.Value;
    public static SoundSet sounds => Clips.Value;

    /// <summary>A white 1-unit square, a white 1-unit disc, and two 9-slice buttons with a 4-pixel border.</summary>
    public static IReadOnlyList<PaintedImage> Images()
    {
        var square = Solid("white-square", 8, 8, 8, (_, _) => (255, 255, 255, 255));
        var circle = Solid("white-circle", 16, 16, 16, (x, y) =>
        {
            var d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f));
            return (255, 255, 255, d < 8 ? (byte)255 : (byte)0);
        });
        var button = Solid("ui-button", 20, 12, 100, (x, y) => ((byte)(x * 12), (byte)(y * 20), 90, 255));
        button.border = new Vector4(4);
        var pressed = Solid("ui-button-pressed", 20, 12, 100, (x, y) => (40, (byte)(y * 20), (byte)(x * 12), 255));
        pressed.border = new Vector4(4);
        return [square, circle, button, pressed];
    }

    public static PaintedImage Solid(string name, int w, int h, float ppu, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var img = new PaintedImage(name, w, h, new Vector2(0.5f), ppu);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b, a) = at(x, y);
            var i = (y * w + x) * 4;
            img.rgba[i] = r; img.rgba[i + 1] = g; img.rgba[i + 2] = b; img.rgba[i + 3] = a;
        }
        return img;
    }

    /// <summary>Short sine clips; the loops (<c>rotor-hum</c>, <c>music</c>) are whole numbers of cycles.</summary>
    static SoundSet MakeSounds()
    {
        const int rate = 44100;
        static AudioClip Tone(string name, double seconds, double hz, bool loop)
        {
            var n = (int)(seconds * rate);
            var samples = new float[n];
            for (var i = 0; i < n; i++)
            {
                var fade = loop ? 1.0 : Math.Min(1.0, Math.Min(i, n - 1 - i) / 200.0);
                samples[i] = (float)(0.5 * fade * Math.Sin(2 * Math.PI * hz * i / rate));
            }
            return new AudioClip(name, samples, rate, loop);
        }
        return new SoundSet(
        [
            Tone("click", 0.05, 1000, false), Tone("coin-1", 0.3, 1320, false), Tone("coin-2", 0.35, 1480, false), Tone("explosion", 1.1, 90, false),
            Tone("rotor-hum", 1.0, 55, true), Tone("music", 2.0, 220, true),
        ]);
    }
}

using System.Numerics;

namespace Tidefall.Platform.UI;

/// <summary>One of the nine parts of a sliced image: where it goes and which part of the picture it shows.</summary>
/// <param name="destMin">Bottom left of the part on the canvas, in canvas units.</param>
/// <param name="destSize">Its size on the canvas.</param>
/// <param name="sourceMin">Bottom left of the part in the picture, in pixels from the picture's bottom left.</param>
/// <param name="sourceSize">Its size in pixels.</param>
public readonly record struct SlicePart(Vector2 destMin, Vector2 destSize, Vector2 sourceMin, Vector2 sourceSize);

/// <summary>
/// 9-slicing: the picture's border (left, bottom, right, top pixels) keeps its size and the middle stretches, so a
/// panel's rounded corners stay round at any size. A rectangle narrower or lower than its two borders shrinks both
/// corners by the same factor, so they meet without overlapping.
/// </summary>
public static class ImageSlice
{
    public const int MaxParts = 9;

    /// <summary>
    /// Writes the parts for a <paramref name="pictureWidth"/> × <paramref name="pictureHeight"/> picture with
    /// <paramref name="border"/> drawn over the rectangle at <paramref name="min"/> of <paramref name="size"/>, and returns
    /// how many it wrote (parts with no area are left out). On the canvas a border pixel measures
    /// <paramref name="unitsPerPixel"/> canvas units.
    /// </summary>
    public static int Nine(Vector2 min, Vector2 size, int pictureWidth, int pictureHeight, Vector4 border, float unitsPerPixel, Span<SlicePart> parts)
    {
        // Borders larger than the picture itself are cut back to it (a half each way at most).
        var l = Math.Clamp(border.X, 0f, pictureWidth);
        var r = Math.Clamp(border.Z, 0f, pictureWidth - l);
        var b = Math.Clamp(border.Y, 0f, pictureHeight);
        var t = Math.Clamp(border.W, 0f, pictureHeight - b);
        var k = float.IsFinite(unitsPerPixel) && unitsPerPixel > 0f ? unitsPerPixel : 1f;
        var w = Math.Max(0f, size.X);
        var h = Math.Max(0f, size.Y);

        var dl = l * k; var dr = r * k;
        if (dl + dr > w && dl + dr > 0f) { var f = w / (dl + dr); dl *= f; dr *= f; }
        var db = b * k; var dt = t * k;
        if (db + dt > h && db + dt > 0f) { var f = h / (db + dt); db *= f; dt *= f; }

        Span<float> dx = [min.X, min.X + dl, min.X + w - dr, min.X + w];
        Span<float> dy = [min.Y, min.Y + db, min.Y + h - dt, min.Y + h];
        Span<float> sx = [0f, l, pictureWidth - r, pictureWidth];
        Span<float> sy = [0f, b, pictureHeight - t, pictureHeight];
        var n = 0;
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var dw = dx[col + 1] - dx[col];
            var dh = dy[row + 1] - dy[row];
            var sw = sx[col + 1] - sx[col];
            var sh = sy[row + 1] - sy[row];
            if (dw <= 0f || dh <= 0f || sw <= 0f || sh <= 0f) continue;
            parts[n++] = new SlicePart(new Vector2(dx[col], dy[row]), new Vector2(dw, dh), new Vector2(sx[col], sy[row]), new Vector2(sw, sh));
        }
        return n;
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>Moving pictures between managed RGBA bytes and raylib images and textures.</summary>
internal static unsafe class RaylibImages
{
    public static Image ToImage(byte[] rgba, int width, int height)
    {
        var data = Raylib.MemAlloc((uint)rgba.Length);
        Marshal.Copy(rgba, 0, (nint)data, rgba.Length);
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Uploads a picture with its mipmap levels made beforehand (a <see cref="MipChain"/> of texels of
    /// <paramref name="format"/>, one byte a channel), drawn with trilinear filtering, without the driver making the levels.
    /// </summary>
    public static Texture2D UploadChain(byte[] chain, int width, int height, PixelFormat format = PixelFormat.UncompressedR8G8B8A8)
    {
        var levels = MipChain.Levels(width, height);
        var channels = Raylib.GetPixelDataSize(1, 1, format);
        if (chain.Length != MipChain.Size(width, height, channels))
            throw new ArgumentException($"A mipmap chain of a {width}×{height} picture has {MipChain.Size(width, height, channels)} bytes, not {chain.Length}.");
        fixed (byte* data = chain)
        {
            var img = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
            // The texture takes a copy; the chain stays managed.
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            return tex;
        }
    }

    /// <summary>Reads a rectangle of the window's frame being drawn (pixels from the top left) as a picture.</summary>
    public static CapturedImage ReadScreen(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageCrop(ref img, new Rectangle(x, y, width, height));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        // Opaque, as the window shows it (the frame buffer's alpha is a by-product of blending).
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        var result = new CapturedImage(img.Width, img.Height, bytes);
        Raylib.UnloadImage(img);
        return result;
    }

    public static bool SavePng(CapturedImage picture, string path, Log? log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                log?.Error($"Screenshot path {path} must end in .png; nothing saved.");
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = ToImage(picture.rgba, picture.width, picture.height);
            // ExportImage keeps the folder of its path (TakeScreenshot would drop it).
            var ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) log?.Error($"Could not write the screenshot {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}

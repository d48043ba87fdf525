using System.IO.Compression;
using Tidefall.Tests.Hosting;

namespace Tidefall.Tests;

/// <summary>
/// Starts the built game on the gallery scene in a real window (a virtual display when there is none), saves frame
/// 30 as a PNG and checks that the picture is really drawn: the play area at the window's size (540×960 as the window
/// opens) and many distinct colours.
/// Skipped when neither a display nor xvfb-run is present, unless TIDEFALL_REQUIRE_DISPLAY=1 (CI), where it fails.
/// </summary>
public sealed class WindowSmokeTest
{
    [SkippableFact]
    public void The_gallery_scene_draws_a_full_picture_at_frame_30()
    {
        var launcher = GameProcess.WindowLauncher();
        if (launcher is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("TIDEFALL_REQUIRE_DISPLAY") == "1",
                "TIDEFALL_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run.");
            Skip.If(true, "No display and no xvfb-run: the window cannot open here.");
        }

        var work = Directory.CreateTempSubdirectory("tidefall-smoke-");
        try
        {
            // A private home whose ALSA default is a null device, so no sound card is needed.
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home"));
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var shot = Path.Combine(work.FullName, "shots", "gallery.png");

            var (code, stdout, stderr) = GameProcess.Run(
                ["--scene", "99", "--screenshot-at", "30", shot, "--frames", "40", "--data-dir", Path.Combine(work.FullName, "data")],
                work.FullName, env => env["TIDEFALL_QUIET"] = "1", launcher);
            var log = stdout + stderr;
            Assert.True(code == 0, $"The game exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), $"No screenshot at {shot}:\n{log}");

            var (width, height, rgba) = Png.Read(File.ReadAllBytes(shot));
            Assert.Equal(540, width);
            Assert.Equal(960, height);
            var colours = new HashSet<int>();
            for (var i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 500, $"The picture has only {colours.Count} distinct colours: it looks blank.");
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Just enough PNG reading for 8-bit RGB and RGBA pictures, as raylib writes them.</summary>
    static class Png
    {
        public static (int width, int height, byte[] rgba) Read(byte[] file)
        {
            var pos = 8;
            int width = 0, height = 0, channels = 4;
            using var idat = new MemoryStream();
            while (pos < file.Length)
            {
                var len = file[pos] << 24 | file[pos + 1] << 16 | file[pos + 2] << 8 | file[pos + 3];
                var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                var data = pos + 8;
                if (type == "IHDR")
                {
                    width = file[data] << 24 | file[data + 1] << 16 | file[data + 2] << 8 | file[data + 3];
                    height = file[data + 4] << 24 | file[data + 5] << 16 | file[data + 6] << 8 | file[data + 7];
                    Assert.Equal(8, file[data + 8]);
                    channels = file[data + 9] switch { 2 => 3, 6 => 4, var c => throw new InvalidDataException($"PNG colour type {c}") };
                }
                else if (type == "IDAT") idat.Write(file, data, len);
                else if (type == "IEND") break;
                pos = data + len + 4;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var bytes = raw.ToArray();
            var stride = width * channels;
            var pixels = new byte[height * stride];
            for (var y = 0; y < height; y++)
            {
                var filter = bytes[y * (stride + 1)];
                var src = y * (stride + 1) + 1;
                for (var x = 0; x < stride; x++)
                {
                    var a = x >= channels ? pixels[y * stride + x - channels] : 0;
                    var b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                    var c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                    var v = bytes[src + x];
                    pixels[y * stride + x] = (byte)(filter switch
                    {
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        4 => v + Paeth(a, b, c),
                        _ => v,
                    });
                }
            }
            if (channels == 4) return (width, height, pixels);
            var rgba = new byte[width * height * 4];
            for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
            {
                rgba[j] = pixels[i]; rgba[j + 1] = pixels[i + 1]; rgba[j + 2] = pixels[i + 2]; rgba[j + 3] = 255;
            }
            return (width, height, rgba);
        }

        static int Paeth(int a, int b, int c)
        {
            var p = a + b - c;
            var pa = Math.Abs(p - a);
            var pb = Math.Abs(p - b);
            var pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}

using System.Diagnostics;
using System.IO.Compression;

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
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                         !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var xvfb = FindOnPath("xvfb-run");
        var required = Environment.GetEnvironmentVariable("TIDEFALL_REQUIRE_DISPLAY") == "1";
        if (!hasDisplay && xvfb is null)
        {
            Assert.False(required, "TIDEFALL_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run.");
            Skip.If(true, "No display and no xvfb-run: the window cannot open here.");
        }

        var game = GameDll();
        var work = Directory.CreateTempSubdirectory("tidefall-smoke-");
        try
        {
            // A private home whose ALSA default is a null device, so no sound card is needed.
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home"));
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var shot = Path.Combine(work.FullName, "shots", "gallery.png");

            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string[] gameArgs = [game, "--scene", "99", "--screenshot-at", "30", shot, "--frames", "40", "--data-dir", Path.Combine(work.FullName, "data")];
            if (hasDisplay) psi.FileName = "dotnet";
            else
            {
                psi.FileName = xvfb!;
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            foreach (var a in gameArgs) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home.FullName;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(work.FullName, "xdg");
            psi.Environment["TIDEFALL_QUIET"] = "1";

            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "The game did not finish 40 frames within two minutes.");
            var log = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"The game exited with {p.ExitCode}:\n{log}");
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

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The game built beside these tests (same configuration), found from the solution folder.</summary>
    static string GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent?.Name ?? "Debug";   // …/bin/<config>/net10.0/
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tidefall.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Tidefall", "bin", config, "net10.0", "Tidefall.dll");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}.");
        return dll;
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

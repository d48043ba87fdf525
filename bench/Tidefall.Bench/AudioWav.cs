/*
 * Makes the game's clips in one timed call, then writes each named one as a WAV file into the
 * folder given after the benchmark name.
 */
using System.Diagnostics;
using Tidefall.Platform.Audio;
using Tidefall.Sound;

namespace Tidefall.Bench;

/// <summary>Synthesises the game's sounds and writes each to DIR/NAME.wav for listening and measuring.</summary>
public static class AudioWav
{
    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.FindIndex(args, a => a.Equals("audio-wav", StringComparison.OrdinalIgnoreCase));
        var dir = at >= 0 && at + 1 < args.Length ? args[at + 1] : "audio-out";
        Directory.CreateDirectory(dir);
        var sw = Stopwatch.StartNew();
        var clips = SoundLibrary.Make();
        // Printed before the loop, so writing the files is not part of the time.
        Measure.Print("synthesis-time", sw.Elapsed.TotalMilliseconds, "ms");
        foreach (var name in SoundLibrary.Names)
        {
            var clip = clips.Get(name);
            var path = Path.Combine(dir, name + ".wav");
            WavFile.Write(clip, path);
            // Linear levels become decibels through 20·log10: 1.0 prints as 0.0 and 0.5 as -6.0.
            Console.WriteLine($"{name}: {clip.length:0.000} s, peak {20 * Math.Log10(clip.peak):0.0} dBFS, rms {20 * Math.Log10(clip.rms):0.0} dBFS -> {path}");
        }
    }
}

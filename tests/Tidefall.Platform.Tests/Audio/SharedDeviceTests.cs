using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Audio;

/// <summary>
/// The sound device is one per process. Two engines side by side (tests, tools) each open a backend on it; the first to
/// close must not close the device under the other's sounds, whose audio thread would then call into freed state.
/// Needs a sound device (a null ALSA device will do); skipped where there is none.
/// </summary>
public sealed class SharedDeviceTests
{
    [SkippableFact]
    public void Engines_side_by_side_share_the_device_and_only_the_last_to_close_closes_it()
    {
        using var a = new Engine(1);
        using var b = new Engine(2);
        var first = RaylibAudioBackend.TryOpen(a.Time, a.Log);
        Skip.If(first is null, "No sound device here.");
        var second = RaylibAudioBackend.TryOpen(b.Time, b.Log);
        Assert.NotNull(second);
        Assert.Equal(2, RaylibAudioBackend.deviceUsers);

        var tone = new AudioClip("tone", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.1f).ToArray(), 44100);
        second.Play(0, tone, 1f, loop: true);
        first.Dispose();
        Assert.Equal(1, RaylibAudioBackend.deviceUsers);
        // The other engine's sound plays on, fed for a while, on the device still open.
        for (var i = 0; i < 20; i++)
        {
            second.Update(0.01);
            Thread.Sleep(10);
        }
        second.Dispose();
        Assert.Equal(0, RaylibAudioBackend.deviceUsers);
    }
}

using System.Numerics;
using Tidefall.Platform.Hosting;
using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// The kids chunks are climbed like the endless ones, hazards in motion, from every entry phase, under the stricter
/// endless camera (its trailing edge kills, where the kids camera only blocks).
/// </summary>
public sealed class ModeChunkFairnessTests(ITestOutputHelper output)
{
    public const string KidsFolder = "chunks/kids";

    public static TheoryData<string> KidsChunks()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, KidsFolder), "*.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    static ChunkSource Kids(string chunk) =>
        new($"kids/{chunk}", e => e.Instantiate(e.Templates.Get($"{KidsFolder}/{chunk}")
                                                ?? throw new InvalidOperationException($"no template {KidsFolder}/{chunk}"), Vector3.Zero, 0f));

    [Theory]
    [MemberData(nameof(KidsChunks))]
    public void A_child_can_climb_the_kids_chunk_from_every_entry_phase(string chunk)
    {
        var outcomes = ClimbProof.Prove(Kids(chunk));
        foreach (var o in outcomes) output.WriteLine(o.detail);
        var failed = outcomes.Where(o => !o.passed).Select(o => o.detail).ToArray();
        Assert.True(failed.Length == 0, string.Join("\n", failed));
    }
}

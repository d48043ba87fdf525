using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// The kids chunks are climbed like the endless ones, hazards in motion, from every entry phase, under the stricter
/// endless camera (its trailing edge kills, where the kids camera only blocks). The HotDog chunks are climbed by the
/// HotDog hero, jumping up its line at taps, under the HotDog camera.
/// </summary>
public sealed class ModeChunkFairnessTests(ITestOutputHelper output)
{
    public static TheoryData<string> KidsChunks() => ChunkSource.FilesIn(ChunkSource.KidsFolder);

    [Theory]
    [MemberData(nameof(KidsChunks))]
    public void A_child_can_climb_the_kids_chunk_from_every_entry_phase(string chunk) =>
        ClimbProof.AssertPassable(ChunkSource.Kids(chunk), output);

    public static TheoryData<string> HotDogChunks() => ChunkSource.FilesIn(ChunkSource.HotDogFolder);

    [Theory]
    [MemberData(nameof(HotDogChunks))]
    public void The_HotDog_hero_can_climb_the_HotDog_chunk_from_every_entry_phase(string chunk) =>
        ClimbProof.AssertPassable(ChunkSource.HotDog(chunk), output);

    /// <summary>
    /// An endless chunk whose ledge reaches across the middle of the shaft is fair for the main hero, which steers
    /// round it, and shut for the HotDog hero, which can only go straight up: the HotDog drive finds no way.
    /// </summary>
    [Fact]
    public void A_ledge_across_the_HotDog_heros_line_is_refused_by_the_HotDog_drive()
    {
        var outcomes = ClimbProof.Prove(ChunkSource.Endless("c00") with { name = "endless c00 for the HotDog hero", hotdog = true });
        foreach (var o in outcomes) output.WriteLine(o.detail);
        Assert.All(outcomes, o => Assert.False(o.passed));
        Assert.Contains("endless c00 for the HotDog hero", outcomes[0].detail);
    }
}

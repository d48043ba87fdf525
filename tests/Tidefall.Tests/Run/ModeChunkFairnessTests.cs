using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// The kids chunks are climbed like the endless ones, hazards in motion, from every entry phase, under the stricter
/// endless camera (its trailing edge kills, where the kids camera only blocks).
/// </summary>
public sealed class ModeChunkFairnessTests(ITestOutputHelper output)
{
    public static TheoryData<string> KidsChunks() => ChunkSource.FilesIn(ChunkSource.KidsFolder);

    [Theory]
    [MemberData(nameof(KidsChunks))]
    public void A_child_can_climb_the_kids_chunk_from_every_entry_phase(string chunk) =>
        ClimbProof.AssertPassable(ChunkSource.Kids(chunk), output);
}

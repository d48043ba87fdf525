using Tidefall.Platform.Hosting;
using Tidefall.Run;
using Tidefall.Traps;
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

    /// <summary>
    /// The kids climb streams what this proof covers: every chunk of the kids folder is in the scene once, the gated
    /// ones (a gate with its keys) in the gate list and the others in the ordinary list, so no chunk is left unplayed,
    /// no gate turns up as an ordinary chunk and no gate slot is filled with a stretch that has no gate.
    /// </summary>
    [Fact]
    public void The_kids_scene_streams_every_proven_kids_chunk_once_with_gates_in_the_gate_list()
    {
        var data = Directory.CreateTempSubdirectory("tidefall-kids-").FullName;
        // The host goes before its data folder: its writer threads (settings, records, log) may still be creating
        // files there until it is disposed, and a folder deleted under them is "not empty".
        try
        {
            using (var host = new HeadlessHost(seed: 1))
            {
                host.engine.Log.echo = false;
                Boot.Configure(host.engine, HostOptions.Parse(["--headless", "--scene", "7", "--data-dir", data]));
                Assert.Empty(host.engine.Log.Errors());
                var stream = host.engine.objects.Select(o => o.GetComponent<KidsLevelManager>()).Single(m => m is not null)!;
                var files = Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, ChunkSource.KidsFolder), "*.yaml")
                    .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray();
                Assert.Equal(files, stream.levelList.Concat(stream.GateLevelList).Select(c => c.name).Order(StringComparer.Ordinal));

                static bool Gated(Platform.Core.GameObject chunk) =>
                    chunk.GetComponentsInChildren<GateManager>(true).Any(g => g.keys.Count > 0);
                Assert.Empty(stream.levelList.Where(Gated).Select(c => c.name));
                Assert.NotEmpty(stream.GateLevelList);
                Assert.Empty(stream.GateLevelList.Where(c => !Gated(c)).Select(c => c.name));
                Assert.True(stream.randomOrder, $"random order with {stream.levelList.Length} chunks");
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>The HotDog scene streams what this proof covers: every HotDog chunk but the initial one, once, and nothing else.</summary>
    [Fact]
    public void The_HotDog_scene_streams_every_proven_HotDog_chunk_once()
    {
        var data = Directory.CreateTempSubdirectory("tidefall-hotdog-").FullName;
        // The host goes before its data folder, as above.
        try
        {
            using (var host = new HeadlessHost(seed: 1))
            {
                host.engine.Log.echo = false;
                Boot.Configure(host.engine, HostOptions.Parse(["--headless", "--scene", "13", "--data-dir", data]));
                Assert.Empty(host.engine.Log.Errors());
                var stream = host.engine.objects.Select(o => o.GetComponent<HotDogLevelManager>()).Single(m => m is not null)!;
                var files = Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, ChunkSource.HotDogFolder), "*.yaml")
                    .Select(Path.GetFileNameWithoutExtension).Where(n => n != "initial").Order(StringComparer.Ordinal).ToArray();
                Assert.Equal(files, stream.levelList.Concat(stream.GateLevelList).Select(c => c.name).Order(StringComparer.Ordinal));
                Assert.Equal("Initial", stream.initialLevel!.name);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}

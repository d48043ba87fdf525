/*
 * Checks that content files parsed before a load lead to the same engine state as files the load
 * parses itself. A test writes yaml into its content folder, starts ContentParsing on it, hands
 * the result to ContentLoader.LoadAll with the same path, then reads the Door template's speed or
 * the error log. The tests differ in how far the parsing has come when the load begins: finished,
 * under way or held by a gate.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Tests.Data;

/// <summary>Files parsed ahead of the load give the same engine as files parsed by the load itself.</summary>
public sealed class ContentParsingTests : EngineTestBase
{
    readonly ContentFolder _content = new();

    public override void Dispose()
    {
        // The engine goes first, so it is gone before the folder it loaded from.
        base.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Doubled braces print as single ones: Door(2) ends in "DataDoor: {speed: 2}".
    /// </summary>
    static string Door(float speed) => $"name: Door\ncomponents:\n  - DataDoor: {{speed: {speed}}}\n";

    float DoorSpeed(Engine e) => e.Templates.Get("Door")!.GetComponent<DataDoor>()!.speed;

    [Fact]
    public async Task A_file_changed_after_it_was_parsed_ahead_is_read_again()
    {
        var path = _content.Write("templates/Door.yaml", Door(2));
        var parsing = ContentParsing.Start(_content.path);
        await parsing.done;
        // The first parse has finished by now, so speed 2 was read; without that wait the parse
        // itself might pick up 35 and prove nothing.
        File.WriteAllText(path, Door(35));
        // Two quick writes can get the same time stamp; a minute's shift makes the change visible.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        ContentLoader.LoadAll(engine, _content.path, parsing: parsing);

        Assert.Equal(35, DoorSpeed(engine));
    }

    [Fact]
    public void A_broken_file_parsed_ahead_is_reported_at_its_line_and_the_others_load()
    {
        _content.Write("templates/Door.yaml", Door(3));
        _content.Write("templates/Broken.yaml", "name: Broken\ncomponents: [DataDoor\n");
        var parsing = ContentParsing.Start(_content.path);

        var result = ContentLoader.LoadAll(engine, _content.path, parsing: parsing);

        Assert.Equal(3, DoorSpeed(engine));
        var error = Assert.Single(engine.Log.Errors()).message;
        Assert.StartsWith("content/templates/Broken.yaml:", error);
        Assert.Contains("content/templates/Broken.yaml", result.failedFiles);
    }

    [Fact]
    public async Task Parsing_held_back_by_a_gate_starts_when_it_opens_and_a_load_meanwhile_parses_what_it_needs()
    {
        _content.Write("templates/Door.yaml", Door(5));
        _content.Write("templates/Other.yaml", Door(6).Replace("Door", "Other"));
        var gate = new StartupGate();
        var parsing = ContentParsing.Start(_content.path, gate);
        // Gives a parse that ignored the gate time to finish and be caught.
        await Task.Delay(50);
        Assert.False(parsing.done.IsCompleted);

        // The gate opens only further down on this path, so a load that waited for the parsing
        // would hang here.
        ContentLoader.LoadAll(engine, _content.path, parsing: parsing);
        Assert.Equal(5, DoorSpeed(engine));
        Assert.False(parsing.done.IsCompleted);

        gate.Open();
        await parsing.done.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Parsed_files_serve_one_engine_and_a_second_engine_parses_its_own()
    {
        _content.Write("templates/Door.yaml", Door(4));
        var parsing = ContentParsing.Start(_content.path);
        using var other = new HeadlessHost(seed: 1);
        other.engine.Log.echo = false;
        Art.TestArt.art.Install(other.engine);

        ContentLoader.LoadAll(engine, _content.path, parsing: parsing);
        ContentLoader.LoadAll(other.engine, _content.path, parsing: parsing);

        Assert.Equal(4, DoorSpeed(engine));
        Assert.Equal(4, DoorSpeed(other.engine));
        // Equal speeds alone would also pass if both engines shared one template object.
        Assert.NotSame(engine.Templates.Get("Door"), other.engine.Templates.Get("Door"));
        Assert.Empty(other.engine.Log.Errors());
    }
}

/*
 * Loads small scenes from a temporary content folder, either watched as in the level editor or
 * unwatched as in a player's game, and checks what routes and switches do in each. The constructor
 * copies in the shipped templates, and Load writes the scene file, loads the folder and runs one
 * frame. Tests of saved edits then overwrite that same scene file, call Reload, run another frame
 * and look the objects up again. An editing operation is thus tested as a value saved in the file,
 * which must take effect only in the editor.
 */
using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>Routes and switch areas as the level editor (<c>--watch</c>) and a player's game see them.</summary>
public sealed class FollowPathTests : GameTestBase
{
    readonly string _content = Directory.CreateTempSubdirectory("tidefall-routes-").FullName;

    public FollowPathTests()
    {
        AudioSystem.Install(engine, AudioBackendKind.Null);
        // The scenes name traps/Route and traps/PathNode, which have to be found in the temporary
        // folder, so the shipped files are copied there.
        foreach (var t in new[] { "Route", "PathNode" })
            Write($"templates/traps/{t}.yaml", File.ReadAllText(Path.Combine(Boot.BuiltContentFolder, "templates/traps", t + ".yaml")));
    }

    public override void Dispose()
    {
        // The base goes first so that the folder outlasts what it shuts down. A folder that still
        // cannot be deleted is left behind and does not fail the test.
        base.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates missing folders, overwrites an existing file and returns the full path, which Reload
    /// needs.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Node positions are relative to the route at (1, 2), so A lies at (1, 2) and B at (3, 5) in
    /// the world.
    /// </summary>
    const string TwoNodes = """
        objects:
          - instance: traps/Route
            name: Way
            transform: {position: [1, 2]}
            components:
              - FollowPath: {pathNodes: [{ref: a}, {ref: b}]}
            children:
              - {instance: traps/PathNode, id: a, name: A, transform: {position: [0, 0]}}
              - {instance: traps/PathNode, id: b, name: B, transform: {position: [2, 3]}}
        """;

    /// <summary>
    /// The watch flag alone decides between editor and player's game. Logged load errors become the
    /// failure message, and the frame at the end lets the new objects start before a test reads
    /// them.
    /// </summary>
    FollowPath Load(string scene, bool editing)
    {
        Write("scenes/00-routes.yaml", scene);
        var result = ContentLoader.LoadAll(engine, _content, watch: editing);
        Assert.True(result.ok, string.Join("\n", engine.Log.Errors().Select(e => e.message)));
        engine.Scenes.LoadScene(0);
        host.Frame();
        return engine.FindObjectOfType<FollowPath>()!;
    }

    /// <summary>
    /// The line keeps its points relative to the route, so they are turned into world positions to
    /// compare with the nodes.
    /// </summary>
    static Vector3[] Line(FollowPath route)
    {
        var line = route.GetComponent<LineRenderer>()!;
        var t = route.transform;
        return Enumerable.Range(0, line.positionCount).Select(i => t.TransformPoint(line.GetPosition(i))).ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_route_line_and_node_markers_show_in_the_level_editor_only(bool editing)
    {
        var route = Load(TwoNodes, editing);
        Assert.Equal(editing, route.GetComponent<LineRenderer>()!.enabled);
        Assert.All(route.GetComponentsInChildren<PathNode>(), n => Assert.Equal(editing, n.GetComponent<SpriteRenderer>()!.enabled));
        if (editing) Assert.Equal([new Vector3(1, 2, 0), new Vector3(3, 5, 0)], Line(route));
    }

    [Fact]
    public void In_the_editor_a_saved_create_nodes_fills_the_slots_a_unit_apart_and_lists_them_and_an_edit_redraws_the_line()
    {
        // The three empty slots set how many nodes CreateNodes will make.
        const string Empty = """
            objects:
              - instance: traps/Route
                name: Way
                transform: {position: [1, 2]}
                components:
                  - FollowPath: {pathNodes: [~, ~, ~]}
            """;
        var route = Load(Empty, editing: true);
        Assert.All(route.pathNodes, Assert.Null);   // nothing happens until the operation is asked for

        var scene = Write("scenes/00-routes.yaml", Empty.Replace("[~, ~, ~]}", "[~, ~, ~], editingOperation: CreateNodes}"));
        Assert.True(ContentLoader.Of(engine)!.Reload(scene).ok);
        host.Frame();
        route = engine.FindObjectOfType<FollowPath>()!;
        // Slot i lands i units above the route: local (0, 0), (0, 1) and (0, 2) become heights 2,
        // 3 and 4.
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(1, 3, 0), new Vector3(1, 4, 0)], route.pathNodes.Select(n => n.position));
        Assert.All(route.pathNodes, n => Assert.Same(route.transform, n.parent));
        Assert.Equal(3, Line(route).Length);
        var listing = engine.Log.entries.Last(e => e.message.StartsWith("Route Way: CreateNodes", StringComparison.Ordinal)).message;
        // The log lists nodes in scene-file form with local positions, so the node at (1, 4)
        // appears as [0, 2].
        Assert.Contains("{instance: traps/PathNode, name: Node2, transform: {position: [0, 2]}}", listing);

        scene = Write("scenes/00-routes.yaml", TwoNodes.Replace("[2, 3]", "[-2, 1]"));
        Assert.True(ContentLoader.Of(engine)!.Reload(scene).ok);
        host.Frame();
        route = engine.FindObjectOfType<FollowPath>()!;
        // B moved to local (-2, 1), which is (-1, 3) in the world. The line must follow without
        // any operation being asked for.
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(-1, 3, 0)], Line(route));
    }

    [Fact]
    public void Clearing_nodes_keeps_or_empties_the_list_and_destroys_at_the_end_of_the_frame_in_play()
    {
        var route = Load(TwoNodes, editing: false);
        // Taken before clearing, because the slots are null afterwards and the destroyed objects
        // could not be reached through them.
        var nodes = route.pathNodes.Select(n => n.gameObject).ToArray();
        route.cleanChilds();
        // cleanChilds empties the slots but keeps their number, so CreateNodes could fill them
        // again; cleanAllNodes below drops the slots too.
        Assert.Equal(2, route.pathNodes.Length);
        Assert.All(route.pathNodes, Assert.Null);
        Assert.Equal(0, route.GetComponent<LineRenderer>()!.positionCount);
        host.Frame();
        Assert.All(nodes, n => Assert.True(n.destroyed));

        route.pathNodes = new Transform[4];
        route.CreateNodes();
        Assert.Equal([2f, 3f, 4f, 5f], route.pathNodes.Select(n => n.position.Y));
        route.cleanAllNodes();
        Assert.Empty(route.pathNodes);
    }

    [Fact]
    public void An_editing_operation_is_ignored_in_a_players_game()
    {
        Load(TwoNodes, editing: false);
        var scene = Write("scenes/00-routes.yaml", TwoNodes.Replace("[{ref: a}, {ref: b}]}", "[{ref: a}, {ref: b}], editingOperation: cleanAllNodes}"));
        Assert.True(ContentLoader.Of(engine)!.Reload(scene).ok);   // reloaded, as a tool might, but not in the editor
        host.Frame();
        var route = engine.FindObjectOfType<FollowPath>()!;
        // The value does arrive from the file, which proves that the operation was read and then
        // not carried out.
        Assert.Equal(FollowPath.EditingOperation.cleanAllNodes, route.editingOperation);
        Assert.Equal(2, route.pathNodes.Length);
        Assert.All(route.pathNodes, n => Assert.False(n.gameObject.destroyed));
    }

    [Fact]
    public void A_switch_saved_with_an_area_operation_in_the_editor_changes_its_shape_and_shows_it()
    {
        // Written before Load so that the template is already there when the folder is read.
        Write("templates/traps/Switch.yaml", File.ReadAllText(Path.Combine(Boot.BuiltContentFolder, "templates/traps/Switch.yaml")));
        Load(TwoNodes, editing: true);
        var scene = Write("scenes/00-routes.yaml", """
            objects:
              - instance: traps/Switch
                name: Trip
                components:
                  - SwitchController: {editingOperation: createCircularCollider}
            """);
        Assert.True(ContentLoader.Of(engine)!.Reload(scene).ok);
        host.Frame();
        var sw = engine.FindObjectOfType<SwitchController>()!;
        // The operation swaps the collider: the box has to go, or the switch would keep its old
        // area beside the new circle.
        Assert.Null(sw.GetComponent<Tidefall.Platform.Physics.BoxCollider2D>());
        Assert.True(sw.GetComponent<Tidefall.Platform.Physics.CircleCollider2D>()!.isTrigger);
        var picture = sw.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("switch-area-circle", true), (picture.sprite!.name, picture.enabled));
    }

    [Fact]
    public void Safe_destroy_is_immediate_in_the_editor()
    {
        Load(TwoNodes, editing: true);
        var go = new GameObject(engine, "scrap");
        // No frame is run before the check, unlike the play-mode test above. The null result lets
        // a caller clear its reference in the same statement.
        Assert.Null(FollowPath.SafeDestroy(engine, go));
        Assert.True(go.destroyed);
    }
}

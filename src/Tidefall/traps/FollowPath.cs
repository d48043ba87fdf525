using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A route: node objects in travel order, node 0 first, usually children of the route object. Movers read the nodes'
/// world positions every frame, so moving the route (its chunk) carries their targets along. The route's line and
/// its node markers are editing aids: drawn in the level editor, hidden in play. In the level editor,
/// <see cref="editingOperation"/> runs one of the editing operations when the file is saved.
/// </summary>
public sealed class FollowPath : Behaviour
{
    public enum EditingOperation { none, CreateNodes, cleanChilds, cleanAllNodes, updatePaths }

    public Transform[] pathNodes = [];
    public GameObject? nodePrefab;
    /// <summary>Runs once when the file is reloaded in the level editor; ignored in a player's game.</summary>
    public EditingOperation editingOperation = EditingOperation.none;

    LineRenderer? path;
    Transform thisTransform = null!;

    protected override void Awake()
    {
        Cache();
        var editing = LevelEditing.IsEditing(engine);
        if (path is not null) path.enabled = editing;
        if (editing) CreatePathRenderer();
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        Cache();
        var editing = LevelEditing.IsEditing(engine);
        if (path is not null) path.enabled = editing;
        if (pathNodes.Length > 0 && pathNodes[0] is not null) CreatePathRenderer();
        if (editingOperation == EditingOperation.none || !editing) return;
        switch (editingOperation)
        {
            case EditingOperation.CreateNodes: CreateNodes(); break;
            case EditingOperation.cleanChilds: cleanChilds(); break;
            case EditingOperation.cleanAllNodes: cleanAllNodes(); break;
            case EditingOperation.updatePaths: updatePaths(); break;
        }
        ReportNodes();
    }

    // The running game writes no content files: the nodes an operation left are logged as chunk entries to paste.
    void ReportNodes()
    {
        var lines = new System.Text.StringBuilder(
            $"Route {name}: {editingOperation} left {pathNodes.Length} node slot(s); as children of the route in the chunk file, listed in its pathNodes in this order:");
        foreach (var node in pathNodes)
        {
            if (node is null || node.gameObject.destroyed) { lines.Append("\n  (empty)"); continue; }
            var p = thisTransform.InverseTransformPoint(node.position);
            lines.Append($"\n  - {{instance: traps/PathNode, name: {node.name}, transform: {{position: [{p.X:0.##}, {p.Y:0.##}]}}}}");
        }
        Log.Info(lines.ToString());
    }

    void Cache()
    {
        path = GetComponent<LineRenderer>();
        thisTransform = transform;
    }

    /// <summary>
    /// Level editing: clears the route's nodes, then fills every slot of <see cref="pathNodes"/> (the list keeps its
    /// length) with a new node from <see cref="nodePrefab"/>, slot i placed i units above the route object, and draws
    /// the route.
    /// </summary>
    public void CreateNodes()
    {
        cleanChilds();
        if (nodePrefab is null)
        {
            Log.Error($"Route {name} has no node template to create its nodes from.");
            return;
        }
        var at = thisTransform.position;
        for (var i = 0; i < pathNodes.Length; i++)
        {
            var node = Instantiate(nodePrefab, new Vector3(at.X, at.Y + i, at.Z), 0f, thisTransform);
            node.name = $"Node{i}";
            pathNodes[i] = node.transform;
        }
        CreatePathRenderer();
    }

    /// <summary>Level editing: destroys every node of the list and empties its slots, keeping the list's length.</summary>
    public void cleanChilds()
    {
        for (var i = 0; i < pathNodes.Length; i++)
            pathNodes[i] = SafeDestroyGameObject(engine, pathNodes[i])!;
        if (path is not null) path.positionCount = 0;
    }

    /// <summary>Level editing: as <see cref="cleanChilds"/>, then the list is emptied.</summary>
    public void cleanAllNodes()
    {
        cleanChilds();
        pathNodes = [];
    }

    /// <summary>
    /// Draws the route through the nodes in list order. The points are kept relative to the route object, so the line
    /// stays on the route when its chunk is moved.
    /// </summary>
    public void CreatePathRenderer()
    {
        if (pathNodes.Length == 0 || path is null) return;
        path.useWorldSpace = false;
        path.positionCount = 0;
        var n = 0;
        foreach (var node in pathNodes)
        {
            if (node is null || node.gameObject.destroyed) continue;
            path.SetPosition(n++, thisTransform.InverseTransformPoint(node.position));
        }
    }

    public void updatePaths() => CreatePathRenderer();

    /// <summary>
    /// Destroys <paramref name="obj"/>: at once in the level editor, at the end of the frame in play. Returns an empty
    /// reference for the caller to store in the slot it cleared.
    /// </summary>
    public static GameObject? SafeDestroy(Engine engine, GameObject? obj)
    {
        if (obj is null || obj.destroyed) return null;
        if (LevelEditing.IsEditing(engine)) engine.DestroyImmediate(obj);
        else engine.Destroy(obj);
        return null;
    }

    /// <summary>As <see cref="SafeDestroy(Engine, GameObject?)"/>, for the object that <paramref name="component"/> belongs to.</summary>
    public static T? SafeDestroyGameObject<T>(Engine engine, T? component) where T : Component
    {
        if (component is not null && !component.destroyed) SafeDestroy(engine, component.gameObject);
        return null;
    }
}

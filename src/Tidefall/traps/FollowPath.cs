using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A route: node objects in travel order, node 0 first, usually children of the route object. Movers read the nodes'
/// world positions every frame, so moving the route (its chunk) carries their targets along. The route's line and
/// its node markers are editing aids: drawn in the level editor, hidden in play.
/// </summary>
public sealed class FollowPath : Behaviour
{
    public Transform[] pathNodes = [];
    public GameObject? nodePrefab;

    LineRenderer? path;
    Transform thisTransform = null!;

    protected override void Awake()
    {
        Cache();
        var editing = LevelEditing.IsEditing(engine);
        if (path is not null) path.enabled = editing;
        if (editing) Edited();
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        Cache();
        if (path is not null) path.enabled = LevelEditing.IsEditing(engine);
        if (LevelEditing.IsEditing(engine)) Edited();
        else if (pathNodes.Length > 0 && pathNodes[0] is not null) CreatePathRenderer();
    }

    // In the level editor a route saved with only empty slots (pathNodes: [~, ~, ~]) is given fresh nodes a unit
    // apart, to be moved and written into the file; a route with nodes has its line drawn through them.
    void Edited()
    {
        if (pathNodes.Length > 0 && nodePrefab is not null && Array.TrueForAll(pathNodes, n => n is null)) CreateNodes();
        else CreatePathRenderer();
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

using Tidefall.Platform.Core;

namespace Anim;

/// <summary>
/// Remembers which direct children of <see cref="target"/> were switched on (in the scene, counting their parents)
/// when this component was created, and puts them back that way whenever its object is switched off, undoing what an
/// animation switched on or off meanwhile. Children added later have no record and are left alone.
/// </summary>
public sealed class AnimatorRepair : Behaviour
{
    /// <summary>The object whose children are guarded; this component's own object when empty.</summary>
    [SerializeField] Transform? target;
    readonly Dictionary<GameObject, bool> transRecord = new();

    /// <summary>The recorded state of each guarded child (for tools and tests).</summary>
    public IReadOnlyDictionary<GameObject, bool> record => transRecord;

    protected override void Awake()
    {
        target ??= transform;
        transRecord.Clear();
        for (var i = 0; i < target.childCount; i++)
        {
            var child = target.GetChild(i).gameObject;
            transRecord[child] = child.activeInHierarchy;
        }
    }

    protected override void OnDisable()
    {
        if (target is null || target.gameObject.destroyed) return;
        for (var i = 0; i < target.childCount; i++)
        {
            var child = target.GetChild(i).gameObject;
            if (transRecord.TryGetValue(child, out var on) && child.activeSelf != on) child.SetActive(on);
        }
    }
}

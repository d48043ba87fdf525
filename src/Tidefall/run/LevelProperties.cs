using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;

namespace Tidefall.Run;

/// <summary>
/// The record on the root of every level chunk. The root sits at the chunk's bottom edge; the top marker's local y is
/// the chunk's height. Both markers are switched off when the chunk is created; their positions stay valid.
/// </summary>
public sealed class LevelProperties : Behaviour, IContentCheck
{
    public GameObject? topAnchorGO;
    public GameObject? botAnchorGO;
    Transform? topAnchorTransform;
    Transform? botAnchorTransform;
    public GameObject? thisInstance;

    protected override void Awake()
    {
        CacheAnchors();
        topAnchorGO?.SetActive(false);
        botAnchorGO?.SetActive(false);
        thisInstance ??= gameObject;
    }

    protected override void OnValidate() => CacheAnchors();

    /// <summary>A chunk is placed by its markers: one missing fails the chunk at load rather than the stream at play.</summary>
    void IContentCheck.CheckContent(ContentCheck check)
    {
        if (topAnchorGO is null) check.FieldError(nameof(topAnchorGO), "the chunk has no top marker (set it to the object at the chunk's top edge)");
        if (botAnchorGO is null) check.FieldError(nameof(botAnchorGO), "the chunk has no bottom marker (set it to the object at the chunk's bottom edge)");
    }

    void CacheAnchors()
    {
        topAnchorTransform = topAnchorGO?.transform;
        botAnchorTransform = botAnchorGO?.transform;
    }

    Transform Top()
    {
        if (topAnchorTransform is null) CacheAnchors();
        return topAnchorTransform ?? throw new InvalidOperationException($"Chunk {name} has no top marker (topAnchorGO).");
    }

    Transform Bottom()
    {
        if (botAnchorTransform is null) CacheAnchors();
        return botAnchorTransform ?? throw new InvalidOperationException($"Chunk {name} has no bottom marker (botAnchorGO).");
    }

    public Vector3 getTopAnchorPosition() => Top().position;
    public Vector3 getBotAnchorPosition() => Bottom().position;
    public float getLevelHeight() => Top().localPosition.Y;

    /// <summary>Destroys the chunk for good (for animation events and controls; streams never call it).</summary>
    public void destroyThisLevel() => Destroy(thisInstance ?? gameObject);
}

using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>The marker of one route node: its picture shows in the level editor only.</summary>
public sealed class PathNode : Behaviour
{
    SpriteRenderer? node;

    protected override void Awake() => Show();

    protected override void OnValidate()
    {
        if (!gameObject.isTemplate) Show();
    }

    void Show()
    {
        node = GetComponent<SpriteRenderer>();
        if (node is not null) node.enabled = LevelEditing.IsEditing(engine);
    }
}

using Tidefall.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

enum ContentKind { Template, Chunk, Scene, Animation }

/// <summary>One content file: where it is, what it registers, its parsed text and its last good build.</summary>
sealed class ContentFile(string fullPath, string display, ContentKind kind, string key)
{
    public string fullPath { get; } = fullPath;
    /// <summary>The path shown in messages, such as "content/chunks/endless/c07.yaml".</summary>
    public string display { get; } = display;
    public ContentKind kind { get; } = kind;
    /// <summary>The template path ("hero/Hero", "chunks/endless/c07"), the scene's name, or the animation's (its file name).</summary>
    public string key { get; } = key;
    public int sceneNumber { get; init; }

    /// <summary>The parsed document of the last successful parse; null while the file has never parsed.</summary>
    public YamlNode? document;
    /// <summary>The objects of the last successful build (a template has one root); null while it has never built.</summary>
    public IReadOnlyList<GameObject>? roots;
    /// <summary>Template paths that the last build attempt used, by instance or by reference.</summary>
    public HashSet<string> uses = new(StringComparer.Ordinal);

    /// <summary>Roots of a build in progress, readable by files that refer to this one once its objects exist.</summary>
    public IReadOnlyList<GameObject>? buildingRoots;

    public bool isTemplate => kind is ContentKind.Template or ContentKind.Chunk;

    public override string ToString() => display;
}

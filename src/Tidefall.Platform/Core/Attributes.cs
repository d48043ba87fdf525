namespace Tidefall.Platform.Core;

/// <summary>
/// Marks a private field as level data: it is bound from content files and copied when a template
/// is instantiated, like a public field. Fields without it (and public fields marked
/// <see cref="NonSerializedAttribute"/>) are runtime state and start from their defaults in each copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Lets a content file name a field by a key other than the field's own name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataKeyAttribute(string key) : Attribute
{
    public string key { get; } = key;
}

/// <summary>
/// The range a content file may give a number field (inclusive), tighter than the general rule every number read from
/// content obeys. A value outside it is a content error at its line; the file is left out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LimitsAttribute(double min, double max) : Attribute
{
    public double min { get; } = min;
    public double max { get; } = max;
}

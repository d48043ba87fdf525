using Tidefall.Platform.Core;

namespace Tidefall.Platform.Data;

/// <summary>
/// A component that can tell, once its file has loaded, whether its level data makes sense as a whole (a marker that
/// must be set, a handler name that must exist on its target). Problems found here fail the file at load, with its
/// line, instead of surfacing as an error every frame of play.
/// </summary>
public interface IContentCheck
{
    /// <summary>Called after every field of the file is bound, before anything of it runs. Report through <paramref name="check"/>.</summary>
    void CheckContent(ContentCheck check);
}

/// <summary>Collects the problems one component finds in its own level data, each placed at a line of the file.</summary>
public sealed class ContentCheck
{
    readonly Func<string?, int> _lineOf;
    readonly List<(int line, string message)> _problems;
    readonly string _owner;
    readonly Action<int, string>? _warn;

    internal ContentCheck(string owner, Func<string?, int> lineOf, List<(int line, string message)> problems, Action<int, string>? warn = null)
    {
        _owner = owner;
        _lineOf = lineOf;
        _problems = problems;
        _warn = warn;
    }

    /// <summary>A problem with the component as a whole, reported at the component's entry.</summary>
    public void Error(string message) => _problems.Add((_lineOf(null), $"{_owner}: {message}"));

    /// <summary>A problem with one field, reported where the file sets it (or at the component when it is not set here).</summary>
    public void FieldError(string field, string message) => _problems.Add((_lineOf(field), $"field \"{field}\" of {_owner}: {message}"));

    /// <summary>
    /// Data that loads and plays, but not as a designer would likely mean it: logged as a warning at the field's line;
    /// the file still loads.
    /// </summary>
    public void FieldWarning(string field, string message) => _warn?.Invoke(_lineOf(field), $"field \"{field}\" of {_owner}: {message}");

    /// <summary>Whether a message (a method name) sent to <paramref name="target"/> reaches at least one of its components.</summary>
    public static bool Receives(GameObject target, string message)
    {
        if (string.IsNullOrEmpty(message)) return false;
        foreach (var c in target.components)
            if (!c.destroyed && MessageTable.Has(c.GetType(), message)) return true;
        return false;
    }
}

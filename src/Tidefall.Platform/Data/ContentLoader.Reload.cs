using System.Diagnostics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Data;

public sealed partial class ContentLoader
{
    /// <summary>
    /// Reparses one changed file and rebuilds it and every file that uses it, in place of their old versions; when the
    /// active scene is among them it is loaded again and its objects hear OnValidate. A file that fails keeps its old
    /// version (and its error is logged); nothing that uses it is touched then. Call on the main thread, between
    /// frames or at the start of one.
    /// </summary>
    public ContentLoadResult Reload(string path)
    {
        var clock = Stopwatch.StartNew();
        var failed = new List<string>();
        var fullPath = Path.GetFullPath(path);
        if (!_byFullPath.TryGetValue(fullPath, out var file))
        {
            if (!File.Exists(fullPath)) return Summary(failed, clock.Elapsed);
            file = Classify(fullPath, out var error);
            if (file is null)
            {
                if (error is not null) { _engine.Log.Error(error); failed.Add(Display(fullPath)); }
                return Summary(failed, clock.Elapsed);
            }
            if (!Add(file, failed)) return Summary(failed, clock.Elapsed);
        }
        if (!File.Exists(fullPath))
        {
            _engine.Log.Warning($"{file.display} was removed; what it loaded stays until the game restarts.");
            return Summary(failed, clock.Elapsed);
        }
        if (!Parse(file))
        {
            failed.Add(file.display);
            _engine.Log.Warning($"{file.display}: the previous version stays in use.");
            return Summary(failed, clock.Elapsed);
        }

        if (file.kind == ContentKind.Animation)
        {
            if (!BuildAnimation(file))
            {
                failed.Add(file.display);
                _engine.Log.Warning($"{file.display}: the previous version stays in use.");
                return Summary(failed, clock.Elapsed);
            }
            // Animators bind their controller when they are made: the active scene is made again to show the change.
            _engine.Log.Info($"Reloaded {file.display}.");
            if (_engine.Scenes.activeSceneNumber is var current && _scenes.ContainsKey(current))
            {
                _validateAfterLoad = current;
                _engine.Scenes.LoadScene(current);
            }
            return Summary(failed, clock.Elapsed);
        }

        var first = new BuildSession(this, [file]);
        first.Run(failed);
        if (first.built.Count == 0)
        {
            _engine.Log.Warning($"{file.display}: the previous version stays in use.");
            return Summary(failed, clock.Elapsed);
        }
        var dependents = DependentsOf(file);
        var rest = new BuildSession(this, dependents);
        rest.Run(failed);

        var rebuilt = first.built.Concat(rest.built).ToList();
        _engine.Log.Info($"Reloaded {file.display}" + (rest.built.Count > 0 ? $" and {rest.built.Count} file(s) that use it." : "."));
        var active = _engine.Scenes.activeSceneNumber;
        if (rebuilt.Any(f => f.kind == ContentKind.Scene && f.sceneNumber == active))
        {
            _validateAfterLoad = active;
            _engine.Scenes.LoadScene(active);
        }
        return Summary(failed, clock.Elapsed);
    }

    /// <summary>Every file that uses <paramref name="file"/>, directly or through other templates.</summary>
    List<ContentFile> DependentsOf(ContentFile file)
    {
        var result = new List<ContentFile>();
        if (!file.isTemplate) return result;
        var seen = new HashSet<ContentFile> { file };
        var queue = new Queue<ContentFile>();
        queue.Enqueue(file);
        while (queue.Count > 0)
        {
            var changed = queue.Dequeue();
            foreach (var other in _byFullPath.Values)
            {
                if (other.document is null || !other.uses.Contains(changed.key) || !seen.Add(other)) continue;
                result.Add(other);
                if (other.isTemplate) queue.Enqueue(other);
            }
        }
        return result;
    }
}

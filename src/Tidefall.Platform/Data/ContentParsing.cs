namespace Tidefall.Platform.Data;

/// <summary>
/// A content folder's files read and parsed on the thread pool ahead of <see cref="ContentLoader.LoadAll"/>, so that
/// the parsing (most of the cost of loading) overlaps other start-up work such as opening the window. The loader takes
/// each file's outcome from here when the file is unchanged since it was read (same size and write time); any other
/// file it parses itself. The outcomes are handed out once: parsed documents then belong to the engine that took them.
/// </summary>
public sealed class ContentParsing
{
    internal readonly record struct Outcome(ContentLoader.Parsed parsed, long length, DateTime written);

    readonly Task<Dictionary<string, Outcome>> _work;
    int _taken;

    ContentParsing(string contentDir)
    {
        folder = Path.GetFullPath(contentDir);
        _work = Task.Run(() => ParseAll(folder));
    }

    /// <summary>Finishes when every file has been parsed.</summary>
    internal Task done => _work;

    /// <summary>The folder being parsed (full path).</summary>
    public string folder { get; }

    /// <summary>Starts parsing every YAML file under <paramref name="contentDir"/>; returns at once.</summary>
    public static ContentParsing Start(string contentDir) => new(contentDir);

    static Dictionary<string, Outcome> ParseAll(string folder)
    {
        var result = new Dictionary<string, Outcome>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return result;
        var paths = Directory.EnumerateFiles(folder, "*.yaml", SearchOption.AllDirectories).ToArray();
        var outcomes = new Outcome[paths.Length];
        Parallel.For(0, paths.Length, i =>
        {
            // Size and time are read before the text, so a file changed while it is read never looks unchanged.
            var info = new FileInfo(paths[i]);
            var (length, written) = info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1L, DateTime.MinValue);
            outcomes[i] = new Outcome(ContentLoader.ParseFile(paths[i]), length, written);
        });
        for (var i = 0; i < paths.Length; i++) result[paths[i]] = outcomes[i];
        return result;
    }

    /// <summary>
    /// Claims the outcomes for one load of <paramref name="contentDir"/>, waiting for the parsing to finish; null when
    /// they were claimed already or are of another folder.
    /// </summary>
    internal Claim? TryClaim(string contentDir)
    {
        if (!string.Equals(Path.GetFullPath(contentDir), folder, StringComparison.Ordinal)) return null;
        if (Interlocked.Exchange(ref _taken, 1) != 0) return null;
        return new Claim(_work.GetAwaiter().GetResult());
    }

    internal sealed class Claim
    {
        readonly Dictionary<string, Outcome> _outcomes;

        internal Claim(Dictionary<string, Outcome> outcomes) => _outcomes = outcomes;

        /// <summary>The outcome of <paramref name="fullPath"/> when it was parsed ahead and has not changed since.</summary>
        public bool TryGet(string fullPath, out ContentLoader.Parsed parsed)
        {
            parsed = default;
            if (!_outcomes.Remove(fullPath, out var o)) return false;
            var info = new FileInfo(fullPath);
            if (!info.Exists || info.Length != o.length || info.LastWriteTimeUtc != o.written) return false;
            parsed = o.parsed;
            return true;
        }
    }
}

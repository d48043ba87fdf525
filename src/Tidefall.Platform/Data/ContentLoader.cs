using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Tidefall.Platform.Core;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

/// <summary>
/// Loads the content folder into an engine: <c>templates/**.yaml</c> (one template per file, registered under its
/// path without extension, "hero/Hero"), <c>chunks/&lt;mode&gt;/*.yaml</c> (level chunks, registered as
/// "chunks/&lt;mode&gt;/&lt;name&gt;"), <c>scenes/NN-name.yaml</c> (registered as scene NN) and
/// <c>animations/&lt;name&gt;.yaml</c> (an animator controller, registered as an asset under its file name before any
/// template or scene is built, since those name controllers). Every file is parsed once here; play only clones what
/// was built. A file that fails logs one error with its line and is left out;
/// the others load. The loader stays in <c>engine.Services</c> so that changed files can be reloaded.
/// </summary>
public sealed partial class ContentLoader
{
    readonly Engine _engine;
    readonly Dictionary<string, ContentFile> _byFullPath = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentFile> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<int, ContentFile> _scenes = new();
    readonly Dictionary<string, ContentFile> _animations = new(StringComparer.Ordinal);
    /// <summary>Controllers whose file failed: a field naming one goes without it, as a reference to a failed template does.</summary>
    readonly HashSet<string> _failedAnimations = new(StringComparer.Ordinal);
    int? _validateAfterLoad;

    ContentLoader(Engine engine, string contentDir, ComponentTypes componentTypes)
    {
        _engine = engine;
        this.componentTypes = componentTypes;
        contentDirectory = Path.GetFullPath(contentDir);
        engine.Scenes.sceneLoaded += OnSceneLoaded;
    }

    public string contentDirectory { get; }

    internal Log engineLog => _engine.Log;

    /// <summary>The loader of <paramref name="engine"/>'s content, if it has loaded any.</summary>
    public static ContentLoader? Of(Engine engine) => engine.Services.Get<ContentLoader>();

    /// <summary>The component types that files may name.</summary>
    internal ComponentTypes componentTypes { get; }

    /// <summary>
    /// Builds, ahead of a load and on any thread, the table of the component types that the content of
    /// <paramref name="game"/> may name (the default set of <see cref="LoadAll"/>): reading every type of the game's
    /// assemblies is a good part of a first load's cost.
    /// </summary>
    public static void WarmUp(Assembly game) => ComponentTypes.For(ComponentTypes.AssembliesFor(game));

    /// <summary>
    /// Loads every content file under <paramref name="contentDir"/>; with <paramref name="watch"/>, reloads files as they
    /// change. Files may name the components of <paramref name="componentAssemblies"/>; by default those of the platform,
    /// the calling assembly (the game) and the assemblies it references that build on the platform. Files that
    /// <paramref name="parsing"/> has parsed ahead (and that have not changed since) are not parsed again.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ContentLoadResult LoadAll(Engine engine, string contentDir, bool watch = false, IReadOnlyList<Assembly>? componentAssemblies = null,
        ContentParsing? parsing = null)
    {
        var types = ComponentTypes.For(componentAssemblies ?? ComponentTypes.AssembliesFor(Assembly.GetCallingAssembly()));
        if (Of(engine) is { } previous) previous.Detach();
        var loader = new ContentLoader(engine, contentDir, types);
        engine.Services.Set(loader);
        var result = loader.LoadEverything(parsing?.TryClaim(contentDir));
        if (watch) loader.StartWatching();
        return result;
    }

    void Detach()
    {
        _engine.Scenes.sceneLoaded -= OnSceneLoaded;
        if (_engine.Services.Get<ContentWatcher>() is { } w)
        {
            _engine.RemoveSystem(w);
            _engine.Services.Remove<ContentWatcher>();
            w.Dispose();
        }
    }

    /// <summary>Watches the content folder: changed files are reloaded at the start of a frame.</summary>
    public ContentWatcher StartWatching()
    {
        if (_engine.Services.Get<ContentWatcher>() is { } existing) return existing;
        var watcher = new ContentWatcher(this);
        _engine.Services.Set(watcher);
        _engine.AddSystem(watcher);
        return watcher;
    }

    ContentLoadResult LoadEverything(ContentParsing.Claim? parsedAhead)
    {
        var clock = Stopwatch.StartNew();
        var failed = new List<string>();
        if (!Directory.Exists(contentDirectory))
        {
            _engine.Log.Error($"Content folder {contentDirectory} does not exist; no scenes or templates are loaded.");
            return new ContentLoadResult(0, 0, 0, failed, clock.Elapsed);
        }
        var files = ClassifyAll(failed);
        // Parsing is most of the cost of a cold start and each file stands alone, so files are parsed side by side
        // (here, or ahead while the game opened its window); the outcomes are taken in file order so that messages come out the same on every run.
        var parsed = new Parsed[files.Count];
        var toParse = new List<int>();
        for (var i = 0; i < files.Count; i++)
            if (parsedAhead is null || !parsedAhead.TryGet(files[i].fullPath, out parsed[i])) toParse.Add(i);
        Parallel.ForEach(toParse, i => parsed[i] = ParseFile(files[i].fullPath));
        for (var i = 0; i < files.Count; i++)
            if (!Accept(files[i], parsed[i])) failed.Add(files[i].display);
        // Controllers first: templates and scenes name them, resolved as their fields are bound.
        foreach (var file in files)
            if (file.kind == ContentKind.Animation && file.document is not null && !BuildAnimation(file)) failed.Add(file.display);
        foreach (var file in files)
            if (file.kind == ContentKind.Animation && file.document is null) _failedAnimations.Add(file.key);
        var session = new BuildSession(this, _byFullPath.Values.Where(f => f.document is not null && f.kind != ContentKind.Animation));
        session.Run(failed);
        return Summary(failed, clock.Elapsed);
    }

    /// <summary>Every file of the folder in path order, classified and registered by key; those that cannot be are logged and noted in <paramref name="failed"/>.</summary>
    List<ContentFile> ClassifyAll(List<string> failed)
    {
        var files = new List<ContentFile>();
        foreach (var path in Directory.EnumerateFiles(contentDirectory, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = Classify(path, out var error);
            if (file is null)
            {
                if (error is not null) { _engine.Log.Error(error); failed.Add(Display(path)); }
                continue;
            }
            if (Add(file, failed)) files.Add(file);
        }
        return files;
    }

    ContentLoadResult Summary(List<string> failed, TimeSpan elapsed) => new(
        _templates.Values.Count(f => f.kind == ContentKind.Template && f.roots is not null),
        _templates.Values.Count(f => f.kind == ContentKind.Chunk && f.roots is not null),
        _scenes.Values.Count(f => f.roots is not null),
        failed.Distinct().ToList(), elapsed,
        _animations.Values.Count(f => _engine.Assets.Get<Tidefall.Platform.Animation.AnimatorController>(f.key) is not null));

    bool Add(ContentFile file, List<string> failed)
    {
        if (file.isTemplate)
        {
            if (_templates.TryGetValue(file.key, out var other))
            {
                _engine.Log.Error($"{file.display}:0: template path \"{file.key}\" is already taken by {other.display}");
                failed.Add(file.display);
                return false;
            }
            _templates[file.key] = file;
        }
        else if (file.kind == ContentKind.Animation)
        {
            if (_animations.TryGetValue(file.key, out var other))
            {
                _engine.Log.Error($"{file.display}:0: animation \"{file.key}\" is already defined by {other.display}");
                failed.Add(file.display);
                return false;
            }
            _animations[file.key] = file;
        }
        else
        {
            if (_scenes.TryGetValue(file.sceneNumber, out var other))
            {
                _engine.Log.Error($"{file.display}:0: scene number {file.sceneNumber} is already taken by {other.display}");
                failed.Add(file.display);
                return false;
            }
            _scenes[file.sceneNumber] = file;
        }
        _byFullPath[file.fullPath] = file;
        return true;
    }

    static readonly Regex SceneName = new(@"^(\d+)-([^.]+)\.yaml$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The scenes a content folder holds, by number and name, read from the scene files' names alone (nothing is
    /// parsed): what a run may start in, known before anything loads.
    /// </summary>
    public static SortedDictionary<int, string> SceneFiles(string contentDirectory)
    {
        var scenes = new SortedDictionary<int, string>();
        var folder = Path.Combine(contentDirectory, "scenes");
        if (!Directory.Exists(folder)) return scenes;
        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml"))
        {
            var m = SceneName.Match(Path.GetFileName(file));
            if (m.Success && int.TryParse(m.Groups[1].Value, out var number)) scenes.TryAdd(number, m.Groups[2].Value);
        }
        return scenes;
    }

    string Display(string fullPath) =>
        $"{Path.GetFileName(contentDirectory)}/{Path.GetRelativePath(contentDirectory, fullPath).Replace('\\', '/')}";

    /// <summary>What kind of file <paramref name="fullPath"/> is; null with an error for a file in a wrong place.</summary>
    ContentFile? Classify(string fullPath, out string? error)
    {
        error = null;
        var rel = Path.GetRelativePath(contentDirectory, fullPath).Replace('\\', '/');
        var display = Display(fullPath);
        var parts = rel.Split('/');
        var noExt = rel[..^".yaml".Length];
        switch (parts[0])
        {
            case "templates" when parts.Length >= 2:
                return new ContentFile(fullPath, display, ContentKind.Template, noExt["templates/".Length..]);
            case "chunks" when parts.Length == 3:
                return new ContentFile(fullPath, display, ContentKind.Chunk, noExt);
            case "chunks":
                error = $"{display}:0: a chunk file belongs in chunks/<mode>/<name>.yaml; this one is not loaded";
                return null;
            case "animations" when parts.Length == 2:
                return new ContentFile(fullPath, display, ContentKind.Animation, noExt["animations/".Length..]);
            case "animations":
                error = $"{display}:0: an animation file belongs in animations/<name>.yaml; this one is not loaded";
                return null;
            case "scenes" when parts.Length == 2:
                var m = SceneName.Match(parts[1]);
                if (m.Success && int.TryParse(m.Groups[1].Value, out var number))
                    return new ContentFile(fullPath, display, ContentKind.Scene, m.Groups[2].Value) { sceneNumber = number };
                error = $"{display}:0: a scene file is named NN-name.yaml (such as 04-endless.yaml); this one is not loaded";
                return null;
            default:
                _engine.Log.Warning($"{display}: not in scenes/, templates/, chunks/<mode>/ or animations/, so it is not loaded.");
                return null;
        }
    }

    /// <summary>The outcome of reading and parsing one file: its document, or the error at a line.</summary>
    internal readonly record struct Parsed(YamlNode? document, int line, string? error, string? detail);

    /// <summary>Reads and parses a file. Touches no shared state, so files are parsed in parallel.</summary>
    internal static Parsed ParseFile(string fullPath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Parsed(null, 0, $"the file cannot be read ({e.Message})", null);
        }
        if (!DecodeUtf8(bytes, out var text, out var badLine))
            return new Parsed(null, badLine, "the file is not valid UTF-8 text here (save it as UTF-8)", null);
        var parser = new TrackingParser(new Parser(new StringReader(text)));
        try
        {
            var stream = new YamlStream();
            stream.Load(parser);
            if (stream.Documents.Count == 0) return new Parsed(null, 0, "the file is empty", null);
            if (stream.Documents.Count > 1)
                return new Parsed(null, ContentError.LineOf(stream.Documents[1].RootNode), "a content file holds one document; this one has more", null);
            return new Parsed(stream.Documents[0].RootNode, 0, null, null);
        }
        catch (TooDeepException e)
        {
            return new Parsed(null, e.line, $"mappings and lists nest more than {ContentLimits.MaxDepth} deep here; a content file nests far less", null);
        }
        catch (YamlException e) { return new Parsed(null, (int)e.Start.Line, YamlMessage(e), null); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The parser can fail without a position on some malformed text; the last good event is close to it.
            return new Parsed(null, parser.lastLine, "not valid YAML from here on (look for an unclosed bracket, brace or quote)", e.Message);
        }
    }

    /// <summary>Takes a parse outcome: on failure logs one error and keeps the previous document.</summary>
    bool Accept(ContentFile file, Parsed parsed)
    {
        if (parsed.document is not null)
        {
            file.document = parsed.document;
            return true;
        }
        LogError(file, parsed.line, parsed.error!);
        if (parsed.detail is not null) _engine.Log.Info($"{file.display}: the YAML parser said: {parsed.detail}");
        return false;
    }

    bool Parse(ContentFile file) => Accept(file, ParseFile(file.fullPath));

    /// <summary>
    /// Decodes strictly: an invalid byte sequence is an error at its line, never a silent replacement character.
    /// A UTF-8 byte order mark is skipped.
    /// </summary>
    static bool DecodeUtf8(byte[] bytes, out string text, out int badLine)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.Done)
        {
            text = new string(chars, 0, written);
            badLine = 0;
            return true;
        }
        text = "";
        badLine = span[..read].Count((byte)'\n') + 1;
        return false;
    }

    /// <summary>Thrown before a document nested deeper than <see cref="ContentLimits.MaxDepth"/> is built.</summary>
    sealed class TooDeepException(int line) : Exception
    {
        public int line { get; } = line;
    }

    /// <summary>
    /// Remembers where the last parsed event ended, for errors that come without a position, and counts how deep
    /// mappings and lists nest: the document builder recurses once per level, so depth is capped before it sees it.
    /// </summary>
    sealed class TrackingParser(IParser inner) : IParser
    {
        public int lastLine = 1;
        int _depth;
        public YamlDotNet.Core.Events.ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            var more = inner.MoveNext();
            switch (inner.Current)
            {
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    if (++_depth > ContentLimits.MaxDepth) throw new TooDeepException((int)inner.Current.Start.Line);
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    _depth--;
                    break;
            }
            if (inner.Current is { } e) lastLine = (int)e.End.Line;
            return more;
        }
    }

    static readonly Regex YamlPosition = new(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", RegexOptions.CultureInvariant);

    static string YamlMessage(YamlException e) => "not valid YAML: " + YamlPosition.Replace(e.Message, "");

    void LogError(ContentFile file, int line, string message) => _engine.Log.Error($"{file.display}:{line}: {message}");

    /// <summary>
    /// Reads an animation file into its controller and registers it under the file's name. A controller already
    /// registered under that name (a reload) takes the new states in place, so templates that hold it see them; animators
    /// that have bound the old version keep it until they are made again.
    /// </summary>
    bool BuildAnimation(ContentFile file)
    {
        Tidefall.Platform.Animation.AnimatorController read;
        try { read = FileReader.ReadAnimation(file.document!, file.key); }
        catch (ContentError e)
        {
            LogError(file, e.line, e.Message);
            if (_engine.Assets.Get<Tidefall.Platform.Animation.AnimatorController>(file.key) is null) _failedAnimations.Add(file.key);
            return false;
        }
        var controller = _engine.Assets.Get<Tidefall.Platform.Animation.AnimatorController>(file.key);
        if (controller is null) _engine.Assets.Register(file.key, controller = read);
        else
        {
            controller.defaultState = read.defaultState;
            controller.states = read.states;
            controller.transitions = read.transitions;
        }
        _failedAnimations.Remove(file.key);
        return true;
    }

    internal bool AnimationFailed(string name) => _failedAnimations.Contains(name);

    void Register(ContentFile file, IReadOnlyList<GameObject> roots)
    {
        file.roots = roots;
        if (file.isTemplate) _engine.Templates.Register(file.key, roots[0]);
        else _engine.Scenes.Register(file.sceneNumber, file.key, roots);
    }

    /// <summary>Every behaviour of a freshly built graph hears OnValidate: its data has just been set.</summary>
    void Validate(ContentFile? file, IEnumerable<GameObject> roots)
    {
        var behaviours = new List<Behaviour>();
        foreach (var r in roots) Gather(r, behaviours);
        foreach (var b in behaviours)
        {
            try { b.OnValidate(); }
            catch (Exception e)
            {
                var where = file is null ? "" : $"{file.display}: ";
                _engine.Log.Error($"{where}OnValidate of {b.GetType().Name} on {b.gameObject.name} failed: {e.Message}");
            }
        }
    }

    static void Gather(GameObject go, List<Behaviour> into)
    {
        go.GetComponents(into);
        foreach (var child in go.transform.children) Gather(child.gameObject, into);
    }

    void OnSceneLoaded(int number)
    {
        if (_validateAfterLoad != number) return;
        _validateAfterLoad = null;
        var roots = _engine.objects.Where(o => o.scene == number && o.transform.parent is null && !o.destroyed).ToList();
        Validate(_scenes.GetValueOrDefault(number), roots);
    }
}

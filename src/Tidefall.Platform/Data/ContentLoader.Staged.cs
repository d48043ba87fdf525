using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Data;

public sealed partial class ContentLoader
{
    /// <summary>A load begun by <see cref="LoadFirst"/>: the files not built yet, and what the whole load has met so far.</summary>
    sealed class StagedLoad(BuildSession session, List<string> failed, ContentParsing.Claim? claim, HashSet<ContentFile> unparsed,
        Action<ContentLoadResult>? whenComplete)
    {
        public readonly BuildSession session = session;
        public readonly List<string> failed = failed;
        public readonly ContentParsing.Claim? claim = claim;
        public readonly HashSet<ContentFile> unparsed = unparsed;
        public readonly Action<ContentLoadResult>? whenComplete = whenComplete;
        /// <summary>Time spent loading, summed over the slices (not the frames between them).</summary>
        public readonly Stopwatch working = new();
        public bool building;
    }

    StagedLoad? _staged;

    /// <summary>False while a load begun by <see cref="LoadFirst"/> still has files to build.</summary>
    public bool complete => _staged is null;

    /// <summary>
    /// Loads what scene <paramref name="scene"/> needs (its file, the templates it uses, every animation) and leaves the
    /// rest of <paramref name="contentDir"/> to be built a slice at a time at the start of later frames, through the
    /// engine's <see cref="StartupWork"/>: a first screen shows sooner, and waits for that work before it leads on.
    /// Anything that asks for a template or scene not built yet (by name, or for the whole list) has the rest built
    /// at once first, so nothing is ever seen half-loaded. Errors are those of <see cref="LoadAll"/>, each logged
    /// once with its file and line; <paramref name="whenComplete"/> hears the summary once every file is built.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ContentLoader LoadFirst(Engine engine, string contentDir, int scene, ContentParsing? parsing = null,
        Action<ContentLoadResult>? whenComplete = null, IReadOnlyList<Assembly>? componentAssemblies = null)
    {
        var types = ComponentTypes.For(componentAssemblies ?? ComponentTypes.AssembliesFor(Assembly.GetCallingAssembly()));
        if (Of(engine) is { } previous) previous.Detach();
        var loader = new ContentLoader(engine, contentDir, types);
        engine.Services.Set(loader);
        loader.BeginStaged(parsing?.TryClaim(contentDir), scene, whenComplete);
        return loader;
    }

    void BeginStaged(ContentParsing.Claim? claim, int scene, Action<ContentLoadResult>? whenComplete)
    {
        var failed = new List<string>();
        if (!Directory.Exists(contentDirectory))
        {
            _engine.Log.Error($"Content folder {contentDirectory} does not exist; no scenes or templates are loaded.");
            whenComplete?.Invoke(new ContentLoadResult(0, 0, 0, failed, TimeSpan.Zero));
            return;
        }
        var files = ClassifyAll(failed);
        var staged = new StagedLoad(new BuildSession(this, files.Where(f => f.kind != ContentKind.Animation)), failed, claim,
            files.ToHashSet(), whenComplete);
        _staged = staged;
        staged.working.Start();
        // Controllers first, all of them (there are few): templates and scenes name them, resolved as fields are bound.
        foreach (var file in files.Where(f => f.kind == ContentKind.Animation))
        {
            if (!EnsureParsed(file)) _failedAnimations.Add(file.key);
            else if (!BuildAnimation(file)) failed.Add(file.display);
        }
        if (_scenes.TryGetValue(scene, out var first)) Building(() => staged.session.Build(first, failed));
        staged.working.Stop();
        _engine.Templates.whenMissing = FinishStaged;
        _engine.Scenes.whenMissing = FinishStaged;
        StartupWork.Of(_engine).Add("content", BuildSome);
    }

    /// <summary>Builds the files still waiting until <paramref name="budget"/> has run on <paramref name="clock"/>; true once all are built.</summary>
    bool BuildSome(Stopwatch clock, TimeSpan budget)
    {
        if (_staged is not { } staged) return true;
        if (staged.building) return false;
        staged.working.Start();
        var all = Building(() => staged.session.RunSome(staged.failed, () => budget != Timeout.InfiniteTimeSpan && clock.Elapsed >= budget));
        staged.working.Stop();
        if (!all) return false;
        _staged = null;
        _engine.Templates.whenMissing = null;
        _engine.Scenes.whenMissing = null;
        staged.whenComplete?.Invoke(Summary(staged.failed, staged.working.Elapsed));
        return true;
    }

    /// <summary>
    /// Someone asked for what may not be built yet: the rest is built now (never from inside a build), with whatever
    /// start-up work comes before it (the pictures it names).
    /// </summary>
    void FinishStaged()
    {
        if (_staged is not { building: false }) return;
        StartupWork.Of(_engine).FinishNow(stepsOnly: true);
        // Reached from inside another step of the start-up work, which finishes nothing then: the content at least.
        if (_staged is not null) BuildSome(new Stopwatch(), Timeout.InfiniteTimeSpan);
    }

    bool Building(Func<bool> work)
    {
        var staged = _staged!;
        staged.building = true;
        try { return work(); }
        finally { staged.building = false; }
    }

    void Building(Action work) => Building(() => { work(); return true; });

    /// <summary>
    /// A file of a staged load is read (taken from the parsing done ahead, or parsed now) when first needed; a file
    /// that fails logs its error then. Outside a staged load every file was parsed before building began.
    /// </summary>
    internal bool EnsureParsed(ContentFile file)
    {
        if (_staged is not { } staged || !staged.unparsed.Remove(file)) return file.document is not null;
        var parsed = staged.claim is not null && staged.claim.TryGet(file.fullPath, out var ahead) ? ahead : ParseFile(file.fullPath);
        if (Accept(file, parsed)) return true;
        staged.failed.Add(file.display);
        return false;
    }
}

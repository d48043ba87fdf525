using System.Diagnostics;
using Tidefall.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

public sealed partial class ContentLoader
{
    /// <summary>
    /// One pass of building over a set of files. A file is built when first needed: an instance needs its template
    /// fully built, a reference needs only the referenced template's objects to exist. Meeting a file that is still
    /// creating its objects is a cycle, reported as an error of the file that closed it.
    /// </summary>
    internal sealed class BuildSession
    {
        enum Stage { Waiting, Structure, Fields, Done }

        readonly ContentLoader _loader;
        readonly Dictionary<ContentFile, Stage> _stages = new();
        readonly List<ContentFile> _order;
        readonly List<ContentFile> _stack = new();
        List<string> _failed = new();

        public BuildSession(ContentLoader loader, IEnumerable<ContentFile> files)
        {
            _loader = loader;
            _order = files.OrderBy(f => f.fullPath, StringComparer.Ordinal).ToList();
            foreach (var f in _order) _stages[f] = Stage.Waiting;
        }

        public ComponentTypes componentTypes => _loader.componentTypes;

        /// <summary>Files built successfully in this session.</summary>
        public readonly List<ContentFile> built = new();

        public void Run(List<string> failed)
        {
            _failed = failed;
            foreach (var f in _order) if (_stages[f] == Stage.Waiting) Build(f);
        }

        int _next;

        /// <summary>Builds the files still waiting, in order, until <paramref name="enough"/> says so; true once none is left.</summary>
        public bool RunSome(List<string> failed, Func<bool> enough)
        {
            _failed = failed;
            for (; _next < _order.Count; _next++)
            {
                if (_stages[_order[_next]] != Stage.Waiting) continue;
                if (enough()) return false;
                Build(_order[_next]);
            }
            return true;
        }

        /// <summary>Builds <paramref name="file"/> (and what it uses) unless it is built already.</summary>
        public void Build(ContentFile file, List<string> failed)
        {
            _failed = failed;
            if (_stages.TryGetValue(file, out var stage) && stage == Stage.Waiting) Build(file);
        }

        void Build(ContentFile file)
        {
            if (!_loader.EnsureParsed(file))
            {
                _stages[file] = Stage.Done;
                return;
            }
            _stages[file] = Stage.Structure;
            _stack.Add(file);
            file.uses.Clear();
            var reader = new FileReader(this, file, _loader._engine);
            try
            {
                var roots = reader.BuildStructure(file.document!);
                file.buildingRoots = roots;
                _stages[file] = Stage.Fields;
                reader.BindFields();
                var problems = reader.CheckContent(roots);
                if (problems.Count > 0)
                {
                    foreach (var (line, message) in problems) _loader.LogError(file, line, message);
                    _failed.Add(file.display);
                    return;
                }
                _loader.Register(file, roots);
                built.Add(file);
                _loader.Validate(file, roots);
            }
            catch (ContentError e)
            {
                _loader.LogError(file, e.line, e.Message);
                _failed.Add(file.display);
            }
            catch (Exception e)
            {
                // A component's own code (a constructor, a property) threw while its data was set.
                _loader.LogError(file, reader.lastLine, $"loading failed: {e.Message}");
                _failed.Add(file.display);
            }
            finally
            {
                file.buildingRoots = null;
                _stack.RemoveAt(_stack.Count - 1);
                _stages[file] = Stage.Done;
            }
        }

        ContentFile Lookup(ContentFile from, string path, YamlNode at)
        {
            var key = TemplateLibrary.Normalize(path);
            from.uses.Add(key);
            if (_loader._templates.TryGetValue(key, out var file)) return file;
            throw new ContentError(at, $"there is no template \"{path}\" (no file templates/{key}.yaml or {key}.yaml among the chunks)");
        }

        string Cycle(ContentFile closing)
        {
            var start = _stack.IndexOf(closing);
            var chain = _stack.Skip(start).Select(f => f.key).Append(closing.key);
            return string.Join(" → ", chain);
        }

        /// <summary>Whether <paramref name="name"/> is an animation whose file failed to load.</summary>
        public bool AnimationFailed(string name) => _loader.AnimationFailed(name);

        /// <summary>The fully built template for an instance; throws if it cannot be had.</summary>
        public GameObject InstanceTemplate(ContentFile from, string path, YamlNode at)
        {
            var file = Lookup(from, path, at);
            if (_stages.TryGetValue(file, out var stage))
            {
                if (stage is Stage.Structure or Stage.Fields)
                    throw new ContentError(at, $"template instances form a cycle: {Cycle(file)}");
                if (stage == Stage.Waiting) Build(file);
            }
            return file.roots?[0] ?? throw new ContentError(at, $"template \"{path}\" failed to load, so it cannot be instanced here");
        }

        /// <summary>The template a field refers to, or null when its file failed (the caller leaves it out).</summary>
        public GameObject? ReferencedTemplate(ContentFile from, string path, YamlNode at)
        {
            var file = Lookup(from, path, at);
            if (_stages.TryGetValue(file, out var stage))
            {
                switch (stage)
                {
                    case Stage.Structure:
                        throw new ContentError(at, $"template references form a cycle while objects are made: {Cycle(file)}");
                    case Stage.Fields:
                        return file.buildingRoots![0];
                    case Stage.Waiting:
                        Build(file);
                        break;
                }
            }
            return file.roots?[0];
        }
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Data;

/// <summary>
/// The level editor's live reload: a file watcher on the content folder queues changed YAML files from its own
/// thread, and at the start of each frame, on the main thread, files that have been quiet for
/// <see cref="settleTime"/> are reloaded (editors often write a file in several steps).
/// </summary>
public sealed class ContentWatcher : IEngineSystem, IDisposable
{
    readonly ContentLoader _loader;
    readonly FileSystemWatcher _watcher;
    readonly ConcurrentQueue<string> _events = new();
    readonly Dictionary<string, long> _lastEvent = new(StringComparer.Ordinal);
    readonly List<string> _ready = new();
    volatile bool _overflowed;

    internal ContentWatcher(ContentLoader loader)
    {
        _loader = loader;
        _watcher = new FileSystemWatcher(loader.contentDirectory)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
        };
        _watcher.Changed += (_, e) => Queue(e.FullPath);
        _watcher.Created += (_, e) => Queue(e.FullPath);
        _watcher.Deleted += (_, e) => Queue(e.FullPath);
        _watcher.Renamed += (_, e) => { Queue(e.OldFullPath); Queue(e.FullPath); };
        _watcher.Error += (_, _) => _overflowed = true;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>How long a file must go unchanged before it is reloaded.</summary>
    public TimeSpan settleTime { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Files reloaded so far.</summary>
    public int reloads { get; private set; }

    void Queue(string path)
    {
        if (path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase)) _events.Enqueue(path);
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        if (_overflowed)
        {
            _overflowed = false;
            _loader.engineLog.Warning("The content watcher missed some changes; save the file again to reload it.");
        }
        if (_events.IsEmpty && _lastEvent.Count == 0) return;
        var now = Stopwatch.GetTimestamp();
        while (_events.TryDequeue(out var path)) _lastEvent[path] = now;
        var settle = (long)(settleTime.TotalSeconds * Stopwatch.Frequency);
        foreach (var (path, at) in _lastEvent)
            if (now - at >= settle) _ready.Add(path);
        foreach (var path in _ready)
        {
            _lastEvent.Remove(path);
            reloads++;
            _loader.Reload(path);
        }
        _ready.Clear();
    }

    public void Dispose() => _watcher.Dispose();
}

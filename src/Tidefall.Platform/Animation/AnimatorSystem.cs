using Tidefall.Platform.Core;

namespace Tidefall.Platform.Animation;

/// <summary>
/// Runs every enabled animator once a frame, after Update and the routines (before LateUpdate, so late followers see
/// the animated pose). An animator switched off during the pass is skipped at once; one switched on waits for the
/// next frame. Installed on first use.
/// </summary>
public sealed class AnimatorSystem : IEngineSystem
{
    Animator?[] _items = new Animator?[64];
    readonly Dictionary<Animator, int> _slots = new(ReferenceEqualityComparer.Instance);
    int _count;
    bool _holes, _running;

    public static AnimatorSystem Of(Engine engine)
    {
        if (engine.Services.Get<AnimatorSystem>() is { } s) return s;
        s = new AnimatorSystem();
        engine.Services.Set(s);
        engine.AddSystem(s);
        return s;
    }

    public int count => _slots.Count;

    internal void Add(Animator a)
    {
        if (_slots.ContainsKey(a)) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _slots[a] = _count;
        _items[_count++] = a;
    }

    internal void Remove(Animator a)
    {
        if (!_slots.Remove(a, out var slot)) return;
        _items[slot] = null;
        _holes = true;
        if (!_running) Compact();
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        _running = true;
        var n = _count;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var a = _items[i];
                if (a is null) continue;
                try { a.Step(); }
                catch (Exception e) { a.engine.Log.Error($"Animator on {a.gameObject.name} failed: {e}"); }
            }
        }
        finally { _running = false; }
        if (_holes) Compact();
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var a = _items[r];
            if (a is null) continue;
            _items[w] = a;
            _slots[a] = w;
            w++;
        }
        for (var i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
    }
}

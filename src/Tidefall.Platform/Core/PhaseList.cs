using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>
/// A list of behaviours for one per-frame moment. Removal leaves a hole, so a behaviour switched off during the
/// loop is skipped at once; holes are closed after the loop. Behaviours added during the loop wait for the next frame.
/// </summary>
internal sealed class PhaseList(int which)
{
    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    bool _holes;
    bool _running;

    public void Add(Behaviour b)
    {
        if (b.phaseSlots[which] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.phaseSlots[which] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = b.phaseSlots[which];
        if (slot < 0) return;
        _items[slot] = null;
        b.phaseSlots[which] = -1;
        _holes = true;
        if (!_running) Compact();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(Action<Behaviour> moment, Engine engine)
    {
        _running = true;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var b = _items[i];
            if (b is null || !b.started) continue;
            engine.Call(b, moment);
        }
        _running = false;
        if (_holes) Compact();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            b.phaseSlots[which] = w;
            w++;
        }
        for (var i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
    }
}

using System.Runtime.CompilerServices;
using System.Collections;

namespace Tidefall.Platform.Core;

/// <summary>
/// The engine's live objects in creation order (the order look-ups such as <see cref="Engine.FindWithTag"/> promise).
/// Removing one is constant time: its slot is emptied, and the holes are closed in one ordered pass once they make up
/// half the list, or before the list is read as a whole. Slot loops skip the holes (<see cref="slotCount"/>,
/// <see cref="Slot"/>); code that may destroy while it walks works on a copy.
/// </summary>
internal sealed class ObjectList : IReadOnlyList<GameObject>
{
    const int MinHolesBeforeCompacting = 32;

    GameObject?[] _items = new GameObject?[64];
    int _count;
    int _holes;

    public void Add(GameObject go)
    {
        if (go.objectSlot >= 0) return;
        if (_count == _items.Length) Compact();
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        go.objectSlot = _count;
        _items[_count++] = go;
    }

    public void Remove(GameObject go)
    {
        var slot = go.objectSlot;
        if (slot < 0 || slot >= _count || _items[slot] != go) return;
        _items[slot] = null;
        go.objectSlot = -1;
        _holes++;
        if (_holes >= MinHolesBeforeCompacting && _holes * 2 >= _count) Compact();
    }

    /// <summary>Slots in use, holes included; slot loops run to here and skip nulls.</summary>
    public int slotCount => _count;

    public GameObject? Slot(int i) => _items[i];

    public GameObject[] ToArray()
    {
        Compact();
        return _items.AsSpan(0, _count).ToArray()!;
    }

    public int Count
    {
        get { Compact(); return _count; }
    }

    public GameObject this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    public IEnumerator<GameObject> GetEnumerator()
    {
        Compact();
        for (var i = 0; i < _count; i++) if (_items[i] is { } go) yield return go;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var go = _items[r];
            if (go is null) continue;
            go.objectSlot = w;
            _items[w++] = go;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

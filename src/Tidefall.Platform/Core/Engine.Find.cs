using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>
/// Looking objects up among the live ones, in creation order. The loops are compiled fully optimised at once (see
/// <see cref="Frame"/>): a look-up made again after hours of play must not be recompiled mid-loop.
/// </summary>
public sealed partial class Engine
{
    /// <summary>The first active object with the tag, in creation order, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject? FindWithTag(string tag)
    {
        for (var i = 0; i < _objects.slotCount; i++)
            if (_objects.Slot(i) is { activeInHierarchy: true } go && go.CompareTag(tag)) return go;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < _objects.slotCount; i++)
            if (_objects.Slot(i) is { activeInHierarchy: true } go && go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    /// <summary>The first active object with the name, in creation order, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject? Find(string name)
    {
        for (var i = 0; i < _objects.slotCount; i++)
            if (_objects.Slot(i) is { activeInHierarchy: true } go && go.name == name) return go;
        return null;
    }

    /// <summary>The first component of the type on an (active, unless asked) object, in creation order, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.slotCount; i++)
        {
            if (_objects.Slot(i) is not { } go || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}

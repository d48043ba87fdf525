using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>
/// A test chunk built in code: the shipped chunks' 4.8-wide corridor between two rock walls, <paramref name="height"/>
/// high, its top and bottom markers, and whatever pieces a fixture adds; <see cref="Done"/> gives it its record and
/// switches it on.
/// </summary>
public sealed class FixtureCorridor
{
    readonly Engine _engine;
    readonly GameObject _top, _bottom;

    public FixtureCorridor(Engine engine, string name, float height)
    {
        _engine = engine;
        root = new GameObject(engine, name);
        root.SetActive(false);
        _top = Piece("Top", new Vector2(0, height), Vector2.Zero, GameObject.Untagged);
        _bottom = Piece("Bottom", Vector2.Zero, Vector2.Zero, GameObject.Untagged);
        Piece("LeftWall", new Vector2(-4.1f, height / 2), new Vector2(3.4f, height));
        Piece("RightWall", new Vector2(4.1f, height / 2), new Vector2(3.4f, height));
    }

    public GameObject root { get; }

    /// <summary>A child at <paramref name="at"/> with a box of <paramref name="size"/> (none for a zero size).</summary>
    public GameObject Piece(string piece, Vector2 at, Vector2 size, string tag = "Wall", bool trigger = false)
    {
        var go = new GameObject(_engine, piece) { tag = tag };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = new Vector3(at, 0);
        if (size != Vector2.Zero)
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.size = size;
            box.isTrigger = trigger;
        }
        return go;
    }

    public GameObject Done()
    {
        var props = root.AddComponent<LevelProperties>();
        props.topAnchorGO = _top;
        props.botAnchorGO = _bottom;
        root.SetActive(true);
        return root;
    }
}

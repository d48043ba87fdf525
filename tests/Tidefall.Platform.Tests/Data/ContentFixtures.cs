using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Data;

/// <summary>A throw-away content folder ("…/content") written from small YAML strings.</summary>
public sealed class ContentFolder : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tidefall-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder() => Directory.CreateDirectory(path);

    public string path => Path.Combine(_root, "content");

    public string Write(string relativePath, string yaml)
    {
        var full = Path.Combine(path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, yaml.ReplaceLineEndings("\n"));
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

public enum DataMode { slow, fast, reverse }

[Serializable]
public class DataWaypoint
{
    public Vector2 at;
    public float wait = 1f;
}

/// <summary>A door-like trap whose fields the tests set and read.</summary>
public sealed class DataDoor : Behaviour
{
    public float speed = 1f;
    public DataMode mode = DataMode.slow;
}

/// <summary>A switch that points at things: objects and components inside its file, and templates.</summary>
public sealed class DataSwitch : Behaviour
{
    public GameObject? target;
    public DataDoor? targetDoor;
    public GameObject? prefab;
    public DataDoor? prefabDoor;
    public List<GameObject> levelList = new();
    public float speed;
}

/// <summary>One field of each kind a content file can set.</summary>
public sealed class DataKinds : Behaviour
{
    public int count;
    public float ratio;
    public bool flag;
    public string label = "";
    public DataMode mode;
    public Vector2 offset;
    public Vector3 point;
    public Color tint;
    public List<int> steps = new();
    public float[] weights = [];
    public DataWaypoint[] route = [];
    public DataWaypoint single = new();
    public Tidefall.Platform.Rendering.Sprite? picture;
    public GameObject? spawn;
    [Limits(1, 8)] public int lanes = 1;
    [NonSerialized] public int ticks;
    [SerializeField] int hidden = -1;
    int runtimeOnly = -1;

    public int hiddenValue => hidden;
    public int runtimeValue => runtimeOnly;
}

/// <summary>Writes each engine moment it hears, with its object's name, into the engine's recorder list.</summary>
public sealed class DataRecorder : Behaviour
{
    public int version;

    void Note(string moment) => engine.Services.Get<List<string>>()?.Add($"{moment}:{name}:{version}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnValidate() => Note("OnValidate");
}

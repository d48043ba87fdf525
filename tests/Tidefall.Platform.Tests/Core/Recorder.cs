using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

/// <summary>Records the engine's moments into a shared journal as "name.Moment".</summary>
public class Recorder : Behaviour
{
    /// <summary>Shared by reference between a template and its clones: a plain class is an asset-like reference.</summary>
    public Journal journal = new();
    public string label = "";
    [NonSerialized] public int updates, fixedUpdates, lateUpdates;

    void Note(string moment) => journal.Add($"{label}.{moment}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() { if (fixedUpdates++ == 0) Note("FixedUpdate"); }
    protected internal override void Update() { if (updates++ == 0) Note("Update"); }
    protected internal override void LateUpdate() { if (lateUpdates++ == 0) Note("LateUpdate"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class Journal : List<string>;

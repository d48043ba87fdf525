using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>
/// A gate that closes the way up until the hero has taken all of its keys. The last key sets the animator's "OpenGate"
/// trigger (the animation opens the bars and arms the entry trigger); the hero entering the gate's trigger is flown
/// along <see cref="path"/>. Keys count from zero each time the gate is enabled, so a chunk placed again starts closed
/// with every key back.
/// </summary>
public sealed class GateManager : Behaviour
{
    /// <summary>A level-editing operation to run when the chunk file is saved in the level editor (<c>--watch</c>).</summary>
    public enum EditingOperation { none, createKeys, cleanChilds, cleanKeys }

    public const string ClosedState = "GateClosed";
    public const string OpenTrigger = "OpenGate";

    /// <summary>The gate's keys; the list's length is the number of keys needed.</summary>
    public List<GameObject?> keys = new();
    public GameObject? keyPrefab;
    public Animator? anim;
    public FollowPath? path;
    /// <summary>Runs once when the file is reloaded in the level editor; ignored in a player's game.</summary>
    public EditingOperation editingOperation = EditingOperation.none;

    int keysCatched;
    int numKeys;
    Transform thisTransform = null!;

    /// <summary>Keys taken since the gate was last enabled.</summary>
    public int keysTaken => keysCatched;
    /// <summary>Keys needed to open the gate.</summary>
    public int keysNeeded => numKeys;

    protected override void Awake() => thisTransform = transform;

    protected override void Start() => CountKeys();

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        thisTransform = transform;
        CountKeys();
        if (editingOperation == EditingOperation.none || !LevelEditing.IsEditing(engine)) return;
        switch (editingOperation)
        {
            case EditingOperation.createKeys: createKeys(); break;
            case EditingOperation.cleanChilds: cleanChilds(); break;
            case EditingOperation.cleanKeys: cleanKeys(); break;
        }
        ReportKeys();
    }

    void CountKeys()
    {
        if (keys.Count == 0) return;
        keysCatched = 0;
        numKeys = keys.Count;
    }

    protected override void OnEnable()
    {
        anim?.Play(ClosedState);
        keysCatched = 0;
    }

    protected override void OnDisable()
    {
        if (anim is null) return;
        anim.Rebind();
        anim.ResetTrigger(OpenTrigger);
    }

    /// <summary>One key taken; the last one needed opens the gate. A gate that needs no keys is never opened by one.</summary>
    public void UserGotAKey()
    {
        keysCatched++;
        if (numKeys > 0 && keysCatched >= numKeys) anim?.SetTrigger(OpenTrigger);
    }

    /// <summary>Flies the hero along the gate's route; a route without nodes takes the hero nowhere.</summary>
    public void HeroEnteredGate(HeroBase theHero)
    {
        if (path is null || path.pathNodes.Length == 0) return;
        theHero.prepareHeroToFollowAPath(path.pathNodes);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        if (other.GetComponent<HeroBase>() is { } hero) HeroEnteredGate(hero);
    }

    // ---------------------------------------------------------------- level editing

    /// <summary>
    /// Level editing: clears the keys, then fills every slot of <see cref="keys"/> (the list keeps its length) with a
    /// new key from <see cref="keyPrefab"/>, slot i placed i + 2 units above the gate, linked to this gate.
    /// </summary>
    public void createKeys()
    {
        cleanChilds();
        if (keyPrefab is null)
        {
            Log.Error($"Gate {name} has no key template to create its keys from.");
            return;
        }
        var at = thisTransform.position;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = Instantiate(keyPrefab, new Vector3(at.X, at.Y + i + 2, at.Z), 0f, thisTransform);
            key.name = $"Key{i}";
            key.GetComponent<GateKey>()?.setGateManagerObject(this);
            keys[i] = key;
        }
        CountKeys();
    }

    /// <summary>Level editing: destroys every key of the list; the list keeps its length.</summary>
    public void cleanChilds()
    {
        for (var i = 0; i < keys.Count; i++)
        {
            FollowPath.SafeDestroy(engine, keys[i]);
            keys[i] = null;
        }
    }

    /// <summary>Level editing: as <see cref="cleanChilds"/>, then the list is emptied.</summary>
    public void cleanKeys()
    {
        cleanChilds();
        keys = new List<GameObject?>();
    }

    // The level editor shows what an operation made: the keys' places, ready to be written into the chunk file.
    void ReportKeys()
    {
        var local = thisTransform;
        var lines = new System.Text.StringBuilder(
            $"Gate {name}: {editingOperation} left {keys.Count} key slot(s); as children of the gate in the chunk file, each with GateKey's gateLink set to the gate and listed in its keys:");
        foreach (var key in keys)
        {
            if (key is null || key.destroyed) { lines.Append("\n  (empty)"); continue; }
            var p = local.InverseTransformPoint(key.transform.position);
            lines.Append($"\n  - {{instance: pickups/Key, name: {key.name}, transform: {{position: [{p.X:0.##}, {p.Y:0.##}]}}}}");
        }
        Log.Info(lines.ToString());
    }
}

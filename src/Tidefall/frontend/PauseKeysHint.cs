using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Frontend;

/// <summary>Says on the pause card which keys resume, as the player has bound them ("Esc / P resumes").</summary>
public sealed class PauseKeysHint : Behaviour
{
    Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (_text is null) return;
        var keys = GameSettings.Of(engine).KeysFor(KeyAction.Pause);
        _text.text = keys.Count == 0 ? "" : GameSettings.Of(engine).Describe(KeyAction.Pause) + " resumes";
    }
}

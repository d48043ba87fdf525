using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Run;

/// <summary>
/// Binds a button of the shared run panels to an operation of the scene's <see cref="GameManager"/>, which the panels'
/// template cannot name: once the scene has started, the button's click calls <see cref="methodName"/> on it.
/// </summary>
public sealed class RunPanelButton : Behaviour
{
    /// <summary>The run manager's button handler ("GoToMainMenuPressed").</summary>
    public string methodName = "";

    protected override void Start()
    {
        var button = GetComponent<Button>();
        var manager = engine.FindObjectOfType<GameManager>(includeInactive: true);
        if (button is null || manager is null || methodName.Length == 0)
        {
            Log.Error($"RunPanelButton on {name}: needs a Button, a GameManager in the scene and a method name; the button does nothing.");
            return;
        }
        if (button.onClick.Any(h => h.methodName == methodName)) return;
        button.AddHandler(manager.gameObject, methodName);
    }
}

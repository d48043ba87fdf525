using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;

namespace Tidefall.Frontend;

/// <summary>
/// The game's side of desktop notifications: the player's opt-in (<see cref="Register"/>, from the mode selection's
/// pop-up) and the start of the notification service at launch once the player has agreed (<see cref="StartIfAgreed"/>,
/// from the splash). Without the player's agreement the service is never contacted.
/// </summary>
public sealed class NotificationsController : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static NotificationsController? instance
    {
        get => Engine.current?.Singletons.Get<NotificationsController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    /// <summary>The title of every notification the game shows.</summary>
    public const string Title = "Tidefall";

    /// <summary>The one notification shown when the player turns notifications on.</summary>
    public const string ConfirmationText = "Notifications are on. We will tell you when new modes and levels surface.";

    INotificationService? _service;
    bool _reportedMissing;

    protected override void Awake()
    {
        // One instance lives for the whole app; a copy in a later scene removes itself.
        if (instance is not null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        _service = engine.Services.Get<INotificationService>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True once the player has agreed to notifications (stored with the progress).</summary>
    public bool agreed => GameController.controller?.hasRegisteredForPush == true;

    /// <summary>Starts the notification service when the player has agreed to it; otherwise contacts nothing.</summary>
    public void StartIfAgreed()
    {
        if (agreed) StartService();
    }

    /// <summary>
    /// The player agreed to notifications: the choice is stored and saved, the service starts, and one confirmation
    /// notification is shown. Agreeing again changes nothing and shows nothing.
    /// </summary>
    public void Register()
    {
        var progress = GameController.controller;
        if (progress is null)
        {
            Log.Error("NotificationsController: there is no progress to store the choice in; notifications stay off.");
            return;
        }
        if (progress.hasRegisteredForPush) return;
        if (engine.Services.Get<SettingsStore>() is { } store)
            SettingsEncodings.SetBool(store, Constants.hasRegisteredForPushKey, true);
        progress.hasRegisteredForPush = true;
        progress.SaveData();
        if (StartService()) _service!.Show(Title, ConfirmationText);
    }

    bool StartService()
    {
        if (_service is null)
        {
            if (!_reportedMissing) Log.Info("Notifications: this build has no notification service; the game goes on without notifications.");
            _reportedMissing = true;
            return false;
        }
        _service.Start();
        return true;
    }
}

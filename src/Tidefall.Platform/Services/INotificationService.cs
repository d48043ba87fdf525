namespace Tidefall.Platform.Services;

/// <summary>
/// The desktop's notifications. Nothing is contacted until <see cref="Start"/>, which a game calls only once the player
/// has agreed to notifications. Outcomes go to the log; no call blocks the game or throws.
/// </summary>
public interface INotificationService
{
    /// <summary>True once <see cref="Start"/> has been called.</summary>
    bool started { get; }

    /// <summary>Connects to the notification server; a second call does nothing.</summary>
    void Start();

    /// <summary>Shows one notification; ignored before <see cref="Start"/> or when no server answered.</summary>
    void Show(string title, string body);
}

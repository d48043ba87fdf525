namespace Tidefall.Platform.Services;

/// <summary>
/// A social network's app SDK as a game reaches it at start: initialised once, then told of each app activation
/// (the network counts launches). A build without one simply has none in its services.
/// </summary>
public interface ISocialNetworkService
{
    bool isInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="done"/> runs on the main thread once it is initialised.</summary>
    void Init(Action done);

    /// <summary>Reports that the app was launched or brought back.</summary>
    void ActivateApp();
}

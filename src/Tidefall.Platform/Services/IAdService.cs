namespace Tidefall.Platform.Services;

/// <summary>The kinds of ad an ad service shows.</summary>
public enum AdKind { Interstitial, RewardedVideo, Banner }

/// <summary>Where a banner sits: along the top or the bottom edge of the screen.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>
/// An ad service as the game's ads facade sees it: interstitials, rewarded videos and banners requested by tag, their
/// display events, the service's remote data text and its costly background work. All calls and all events happen on
/// the main thread. A service that has not been started has nothing to show and reports nothing.
/// </summary>
public interface IAdService
{
    /// <summary>True once <see cref="Start"/> has run with a key.</summary>
    bool started { get; }

    /// <summary>Starts the service with the publisher key and the start option flags (passed on unchanged).</summary>
    void Start(string publisherKey, int options);

    /// <summary>Receives the service's network callbacks (ad network events); the facade registers one that does nothing.</summary>
    Action<string>? networkListener { get; set; }

    /// <summary>
    /// Raised for every display event: the kind of ad, its state ("show", "hide", "incentivized_result_complete",
    /// "loaded", …) and the tag it was requested with (empty for an untagged request).
    /// </summary>
    event Action<AdKind, string, string>? displayEvent;

    /// <summary>Switches the service's own debug log and its networks' debug logs on or off.</summary>
    void SetDebugLogs(bool service, bool networks);

    /// <summary>Starts loading an ad of <paramref name="kind"/>; it becomes available when loaded.</summary>
    void Fetch(AdKind kind, string? tag = null);

    /// <summary>Whether an ad of <paramref name="kind"/> is loaded and can be shown (for <paramref name="tag"/> when given).</summary>
    bool IsAvailable(AdKind kind, string? tag = null);

    /// <summary>Shows an interstitial or a rewarded video; its events follow. With nothing loaded it reports a failure.</summary>
    void Show(AdKind kind, string? tag = null);

    /// <summary>Shows a banner at <paramref name="position"/>.</summary>
    void ShowBanner(BannerPosition position, string tag);

    void HideBanner();
    void DestroyBanner();

    /// <summary>Stops the service's costly background work (loading, caching) while the game needs the machine.</summary>
    void PauseExpensiveWork();
    void ResumeExpensiveWork();

    /// <summary>The service's remote data text, or null when there is none.</summary>
    string? GetRemoteData();

    /// <summary>Opens the service's test screen (a developer aid).</summary>
    void ShowTestSuite();
}

/// <summary>
/// One ad on screen, as the local ad service drives it: the presenter draws it from these values each frame and calls
/// <see cref="Close"/> or <see cref="Click"/> when the player does. Time runs on real (unscaled) time.
/// </summary>
public sealed class AdSession
{
    internal AdSession(AdKind kind, string tag, float duration, float closableAfter)
    {
        this.kind = kind;
        this.tag = tag;
        this.duration = duration;
        this.closableAfter = closableAfter;
    }

    public AdKind kind { get; }
    public string tag { get; }

    /// <summary>Seconds a rewarded video runs before it counts as watched; 0 for other kinds.</summary>
    public float duration { get; }

    /// <summary>Seconds before the close control of an interstitial works.</summary>
    public float closableAfter { get; }

    /// <summary>Seconds of real time the ad has been on screen.</summary>
    public float elapsed { get; internal set; }

    /// <summary>How far a rewarded video has played, 0 to 1 (1 for other kinds).</summary>
    public float progress => duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;

    /// <summary>Whether the close control works now (a rewarded video can always be closed, early or not).</summary>
    public bool canClose => kind == AdKind.RewardedVideo || elapsed >= closableAfter;

    /// <summary>True once the ad has finished and left the screen.</summary>
    public bool closed { get; internal set; }

    internal bool closeRequested, clickRequested;

    /// <summary>The player closes the ad; ignored while <see cref="canClose"/> is false.</summary>
    public void Close()
    {
        if (canClose) closeRequested = true;
    }

    /// <summary>The player taps the ad itself.</summary>
    public void Click() => clickRequested = true;
}

/// <summary>Draws the local ad service's ads: cards for interstitials and rewarded videos, a strip for banners.</summary>
public interface IAdPresenter
{
    /// <summary>Whether there is something to show for <paramref name="kind"/> (a fetch fails without it).</summary>
    bool CanPresent(AdKind kind);

    /// <summary>Puts the card of <paramref name="session"/> on screen; it stays until <see cref="Dismiss"/>.</summary>
    void Present(AdSession session);

    /// <summary>Takes the card of <paramref name="session"/> off the screen.</summary>
    void Dismiss(AdSession session);

    /// <summary>Shows the banner strip at <paramref name="position"/>, clicks reported to <paramref name="clicked"/>.</summary>
    void ShowBanner(BannerPosition position, Action clicked);

    /// <summary>Hides the banner strip; <paramref name="destroy"/> also frees what it holds.</summary>
    void HideBanner(bool destroy);
}

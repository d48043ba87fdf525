namespace Tidefall.Platform.Services;

/// <summary>
/// A game analytics service: design events (a colon-separated name), progression events (a status, up to three level
/// names, optionally a score), resource events (flow, currency, amount, item type and id) and error events.
/// </summary>
public interface IGameAnalyticsService
{
    void AddDesignEvent(string eventId);
    void AddProgressionEvent(int status, string progression01, string? progression02, string? progression03, int? score = null);
    void AddResourceEvent(int flow, string currency, float amount, string itemType, string itemId);
    void AddErrorEvent(int severity, string message);
}

/// <summary>The engine's own analytics: named custom events with optional named values, used only while enabled.</summary>
public interface IEngineAnalyticsService
{
    bool enabled { get; }
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? values = null);
}

/// <summary>A web analytics tracker: event hits, screen views and exception hits.</summary>
public interface IWebAnalyticsService
{
    void LogEvent(string category, string action, string label, long value);
    void LogScreen(string screenName);
    void LogException(string description, bool fatal);
}

/// <summary>A usage analytics service: tracking started once with a key, then plain named events.</summary>
public interface IUsageAnalyticsService
{
    void StartTracking(string key);
    void LogEvent(string name);
}

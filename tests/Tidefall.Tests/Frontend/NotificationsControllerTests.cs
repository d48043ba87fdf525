/*
 * Checks that a player's agreement to notifications is kept in memory and in the settings file,
 * and that the notification service starts only when there is one. The tests put a Recorder among
 * the engine's services through the install callback of FrontEndGame, then read its counts after
 * Register or after a start from stored values. The last test installs no service and reads the
 * engine's log instead.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.Core;

namespace Tidefall.Tests.Frontend;

public sealed class NotificationsControllerTests
{
    /// <summary>
    /// Counts starts instead of keeping a flag, so a repeated start shows as 2 and fails the
    /// exact-count asserts.
    /// </summary>
    sealed class Recorder : INotificationService
    {
        public int starts;
        public readonly List<(string title, string body)> shown = new();
        public bool started => starts > 0;
        public void Start() => starts++;
        public void Show(string title, string body) => shown.Add((title, body));
    }

    [Fact]
    public void Agreeing_stores_and_saves_the_choice_starts_the_service_and_confirms_once()
    {
        var service = new Recorder();
        using var g = new FrontEndGame(scene: 2, install: e => e.Services.Set<INotificationService>(service));
        Assert.Equal(0, service.starts);   // nothing before the player agrees

        NotificationsController.instance!.Register();
        // The repeat must add neither a second start nor a second confirmation.
        NotificationsController.instance!.Register();

        Assert.Equal(1, service.starts);
        Assert.Equal([(NotificationsController.Title, NotificationsController.ConfirmationText)], service.shown);
        Assert.True(GameController.controller!.hasRegisteredForPush);
        var settings = g.engine.Services.Get<SettingsStore>()!;
        // Saves reach the file behind the caller, so this wait has to come before a second store
        // reads the same folder.
        settings.WaitForDisk();
        using var disk = SettingsStore.Open(g.dataDir, new Log { echo = false });
        Assert.Equal(1, disk.GetInt(Constants.hasRegisteredForPushKey));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_start_past_the_splash_starts_the_service_only_when_the_player_had_agreed(bool agreed, int starts)
    {
        var service = new Recorder();
        using var g = new FrontEndGame(scene: 4, stored: s =>
        {
            s.SetInt(Constants.CoinsKey, 0);
            s.SetInt(Constants.hasRegisteredForPushKey, agreed ? 1 : 0);
        }, install: e => e.Services.Set<INotificationService>(service));
        Assert.Equal(starts, service.starts);
        // The confirmation belongs to the moment of agreeing; a start from a stored agreement
        // shows nothing.
        Assert.Empty(service.shown);
    }

    [Fact]
    public void Without_a_notification_service_agreeing_is_still_kept_and_the_log_says_so_once()
    {
        // Headless runs put in no desktop service.
        using var g = new FrontEndGame(scene: 2);
        NotificationsController.instance!.Register();
        // Both calls meet the missing service, yet the log may hold only one line about it.
        NotificationsController.instance!.StartIfAgreed();
        Assert.True(GameController.controller!.hasRegisteredForPush);
        Assert.Single(g.engine.Log.Snapshot(), e => e.message.StartsWith("Notifications: this build has no notification service"));
    }
}

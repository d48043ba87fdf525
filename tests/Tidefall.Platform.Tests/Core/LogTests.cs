/*
 * Checks how the log thins out repeated messages. A fake frame counter is fed to the log through a
 * delegate and each printed line is collected in a list, so thousands of frames pass without an
 * engine. Printing and remembering are tested apart: suppressed repeats still count in Errors().
 */
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public sealed class LogTests
{
    int _frame;
    readonly List<string> _printed = new();

    Log NewLog()
    {
        // The delegate reads the field at each call, so assigning _frame moves the log's clock.
        var log = new Log(() => _frame) { echo = false };
        log.printed += _printed.Add;
        return log;
    }

    [Fact]
    public void An_error_repeated_every_frame_is_printed_once_with_a_count_not_every_frame()
    {
        var log = NewLog();
        // The error prints at frame 0, then at 600 and 1200, each time with the 599 repeats held
        // back in between. Frames 1201 to 1299 leave 99 for ReportRepeats, and 1 + 600 + 600 + 99
        // gives 1300.
        for (_frame = 0; _frame < 1300; _frame++)
        {
            log.Error("Send: no receiver for DoorOpened.");
            // Another message in between neither hides the repeats nor restarts their count.
            if (_frame % 100 == 0) log.Warning("slow frame");
        }

        Assert.Equal(
        [
            "[error] Send: no receiver for DoorOpened.",
            "[warning] slow frame",
            "[error] Send: no receiver for DoorOpened. (repeated 599 more times)",
            "[warning] slow frame (repeated 5 more times)",
            "[error] Send: no receiver for DoorOpened. (repeated 599 more times)",
            "[warning] slow frame (repeated 5 more times)",
        ], _printed);

        _printed.Clear();
        log.ReportRepeats();
        Assert.Equal(["[error] Send: no receiver for DoorOpened. (repeated 99 more times)"], _printed);
        // Nothing is left to say, and the memory list still holds every message for tools and tests.
        _printed.Clear();
        log.ReportRepeats();
        Assert.Empty(_printed);
        Assert.Equal(1300, log.Errors().Count());
    }

    [Fact]
    public void The_same_text_at_another_level_and_a_message_after_a_quiet_while_print_at_once()
    {
        var log = NewLog();
        log.Warning("disk");
        log.Error("disk");
        // Nothing was held back in the gap, so the line prints without a repeat count.
        _frame = 5000;
        log.Error("disk");
        Assert.Equal(["[warning] disk", "[error] disk", "[error] disk"], _printed);
    }
}

using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>A full-screen colour drawn over everything, the user interface included (the screen fade).</summary>
public interface IScreenOverlay
{
    /// <summary>The colour to lay over the frame; alpha 0 draws nothing.</summary>
    Color overlayColor { get; }
}

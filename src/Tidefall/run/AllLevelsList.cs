using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>A catalogue of level chunks for the level designers; it does nothing in play.</summary>
public sealed class AllLevelsList : Behaviour
{
    public GameObject?[] allLevels = [];
}

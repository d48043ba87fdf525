using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>The level stream of a game scene, as the run manager sees it.</summary>
public abstract class LevelManager : Behaviour
{
    /// <summary>Puts the stream back to its state at the start of a run.</summary>
    public virtual void ResetLevels() { }

    /// <summary>Gives the stream a fresh random seed.</summary>
    public virtual void seedNewRandom() { }
}

namespace Tidefall.Traps;

/// <summary>
/// A trap whose motion or firing repeats with a fixed cycle, counted from the moment its chunk was switched on.
/// The chunk fairness check reads the longest cycle in a chunk and enters the chunk at several points spread over it,
/// so a chunk is proven passable whatever the phase its traps are in when the hero arrives. A trap whose state
/// depends on anything but the time since its chunk was enabled (and the seeded game-wide generator) cannot be planned.
/// </summary>
public interface ITimedTrap
{
    /// <summary>Seconds after which the trap is back in the same state; 0 or less when it never repeats.</summary>
    float cycleSeconds { get; }
}

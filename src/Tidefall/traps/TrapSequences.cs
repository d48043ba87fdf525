namespace Tidefall.Traps;

/// <summary>
/// The countdowns of a trap's firing sequences, run from its Update instead of timed routines: a trap that fires all
/// through the climb must not allocate a routine for every round. Each sequence waits its first delay, then calls the
/// trap's step, which returns the wait before the next step or a negative number when the sequence has ended. Several
/// sequences may run side by side (a trap started again while a round is still going); switching the trap off clears
/// them, as it would stop its routines. Time carries over from one step to the next, so a long frame keeps the
/// sequence in time.
/// </summary>
public sealed class TrapSequences
{
    float[] _timers = new float[4];
    int _count;

    /// <summary>Sequences running.</summary>
    public int count => _count;

    /// <summary>Starts a sequence whose first step comes after <paramref name="firstWait"/> seconds.</summary>
    public void Start(float firstWait)
    {
        if (_count == _timers.Length) Array.Resize(ref _timers, _count * 2);
        _timers[_count++] = firstWait;
    }

    public void Clear() => _count = 0;

    /// <summary>
    /// Advances every sequence by <paramref name="dt"/>, calling <paramref name="step"/> for each step that falls due.
    /// Sequences started during a step begin counting on the next advance. Pass a cached delegate: this runs every frame.
    /// </summary>
    public void Advance(float dt, Func<float> step)
    {
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            _timers[i] -= dt;
            // A step with no wait runs once a frame, so a zero setting cannot hang the frame.
            while (_timers[i] <= 0f)
            {
                var wait = step();
                if (wait < 0f) { _timers[i] = float.NaN; break; }
                if (wait == 0f) { _timers[i] = 0f; break; }
                _timers[i] += wait;
            }
        }
        // Ended sequences leave; the order of those left does not matter.
        var kept = 0;
        for (var i = 0; i < _count; i++)
            if (!float.IsNaN(_timers[i])) _timers[kept++] = _timers[i];
        _count = kept;
    }
}

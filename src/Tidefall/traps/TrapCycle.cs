namespace Tidefall.Traps;

/// <summary>Cycle arithmetic for traps made of several repeating parts.</summary>
public static class TrapCycle
{
    /// <summary>The longest common cycle searched for before giving up on one, in seconds.</summary>
    public const float Longest = 120f;

    /// <summary>
    /// The first time both cycles are back at their start together (0 stands for a part that does not repeat). Two
    /// cycles with no common multiple within <see cref="Longest"/> give the longer of them: that span still covers
    /// every state either part has on its own.
    /// </summary>
    public static float Common(float a, float b)
    {
        if (!(a > 0f)) return b > 0f ? b : 0f;
        if (!(b > 0f)) return a;
        var (small, large) = a < b ? (a, b) : (b, a);
        for (var k = 1; k * large <= Longest + 1e-3f; k++)
        {
            var t = k * large;
            var n = MathF.Round(t / small);
            if (MathF.Abs(n * small - t) < 1e-3f) return t;
        }
        return large;
    }
}

/*
 * Reads the references recorded in the game assembly's own metadata, which shows direct
 * dependencies only, so the platform assembly may still use those libraries.
 */
using System.Reflection;

namespace Tidefall.Tests;

public class AssemblyBoundaryTests
{
    [Fact]
    public void The_game_never_references_the_window_or_physics_libraries()
    {
        var game = typeof(Tidefall.Program).Assembly;
        var references = game.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        // A positive check first: an empty or wrong list would otherwise satisfy both exclusions
        // below.
        Assert.Contains("Tidefall.Platform", references);
        Assert.DoesNotContain(references, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, n => n.StartsWith("Aether", StringComparison.OrdinalIgnoreCase));
    }
}

using Tidefall.Hero;
using Tidefall.Run;
using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>The HotDog scene played headless by a simple player: the column stream can be passed, and passing scores.</summary>
public sealed class HotDogRunTests(ITestOutputHelper output)
{
    /// <summary>The shipped HotDog scene with a simple player at the controls.</summary>
    sealed class Run : IDisposable
    {
        public readonly EndlessSceneFixture f;
        public readonly HotDogPilot pilot;

        public Run(int seed)
        {
            f = new EndlessSceneFixture(seed: seed, scene: 13);
            pilot = new HotDogPilot(f.host, pool);
        }

        public GameManager game => f.game;
        public HotDogController hero => game.hero!.GetComponent<HotDogController>()!;
        public ColumnPool pool => f.engine.FindObjectOfType<ColumnPool>()!;

        /// <summary>Plays until <paramref name="done"/>, the hero's death or <paramref name="seconds"/> of play.</summary>
        public void PlayUntil(Func<bool> done, double seconds)
        {
            var frames = (int)(seconds / f.host.frameTime);
            for (var i = 0; i < frames && !done() && !hero.IsDead; i++)
            {
                pilot.Frame(hero);
                f.host.Frame();
            }
            f.host.Release();
        }

        public void Dispose() => f.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_simple_player_passes_fifty_columns_in_a_row(int seed)
    {
        using var run = new Run(seed);
        run.PlayUntil(() => run.game.score >= 50, seconds: 240);
        output.WriteLine($"seed {seed}: score {run.game.score}, hero at {run.hero.transform.position}, dead {run.hero.IsDead}");
        foreach (var c in run.pool.createdColumns.OrderBy(c => c.transform.position.Y)) output.WriteLine($"  {c.name} at {c.transform.position} r {c.GetComponent<Column>()!.maxX} speed {c.GetComponent<Column>()!.speed} cp {c.GetComponent<Column>()!.checkpoint!.enabled}");
        Assert.False(run.hero.IsDead, $"seed {seed}: the player died at {run.hero.RevivePosition} with {run.game.score} columns passed");
        Assert.True(run.game.score >= 50, $"seed {seed}: only {run.game.score} columns passed");
        // Ten columns cover the whole climb: each was reused on top of the stack several times.
        Assert.All(run.pool.createdColumns, c => Assert.True(c.GetComponent<Column>()!.reuses >= 3));
    }
}

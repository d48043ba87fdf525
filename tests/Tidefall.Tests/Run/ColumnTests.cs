/*
 * Checks the column pool and its columns: how the first stack is spaced, when a column is moved to
 * the top, how it swings, and how its coins and speed are drawn anew. Most tests build a pool with
 * Pool, take its columns with Columns in creation order, then move the camera or run frames. Two
 * use a single StillColumn, where the pool's stacking plays no part in the result. Tests that
 * depend on random draws over many columns or resets fix the pool's random stream before anything
 * is drawn from it.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Run;
using Tidefall.Tests.Hero;

namespace Tidefall.Tests.Run;

/// <summary>The column stream: the pool's first stack, the swing, reuse on top, and the coins a column carries.</summary>
public sealed class ColumnTests : HotDogStage
{
    static readonly string[] Templates = ["hotdog/ColumnCoral", "hotdog/ColumnKelp", "hotdog/ColumnSteel"];

    /// <summary>
    /// The prefabs and the size are set before the two frames run, and the columns are read only
    /// after them. Without template names the three shipped ones are used.
    /// </summary>
    ColumnPool Pool(int size = 10, params string[] templates)
    {
        var pool = new GameObject(engine, "Columns").AddComponent<ColumnPool>();
        pool.columnPrefabs = (templates.Length == 0 ? Templates : templates).Select(t => engine.Templates.Get(t)!).ToArray();
        pool.columnPoolSize = size;
        host.Frames(2);
        return pool;
    }

    static Column[] Columns(ColumnPool pool) => pool.createdColumns.Select(c => c.GetComponent<Column>()!).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_stack_starts_low_and_stands_closer_than_the_reused_columns_will(int seed)
    {
        engine.Random.FixSeed(ColumnPool.RandomStream, seed);
        var pool = Pool();
        var ys = pool.createdColumns.Select(c => c.transform.position.Y).ToArray();
        Assert.Equal(10, ys.Length);
        Assert.InRange(ys[0], 1.5f, 3f);
        // Pairs each column with the next one up, so ten columns give nine gaps.
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.InRange(p.Second - p.First, 4.5f, 6f));
        Assert.Equal(ys[^1], pool.objectPoolPosition.Y);
        // The gap range of the reused columns is put back once the first stack stands.
        Assert.Equal((4f, 8f), (pool.columnMin, pool.columnMax));
    }

    [Fact]
    public void A_column_that_drops_seven_below_the_camera_goes_on_top_with_its_checkpoint_on_again()
    {
        var pool = Pool();
        var columns = Columns(pool);
        foreach (var c in columns) c.checkpoint!.enabled = false; // all scored
        var top = pool.objectPoolPosition.Y;
        // The camera climbs past the first three columns by more than seven units.
        cameraTransform.position = new Vector3(0, columns[2].transform.position.Y + Column.ReuseDepth + 0.01f, -10);
        host.Frame();
        // Sorted by height, because the test does not depend on which of the three is moved first.
        // The old top is put in front, so the gap between the old stack and the first reused
        // column is checked too.
        var reused = columns.Take(3).OrderBy(c => c.transform.position.Y).ToArray();
        var tops = reused.Select(c => c.transform.position.Y).Prepend(top).ToArray();
        Assert.All(tops.Zip(tops.Skip(1)), p => Assert.InRange(p.Second - p.First, 4f, 8f));
        Assert.All(reused, c => Assert.True(c.checkpoint!.enabled));
        // The columns that were not moved keep their checkpoint off, which shows that reuse is
        // what switches it on.
        Assert.All(columns.Skip(3), c => Assert.False(c.checkpoint!.enabled));
        Assert.Equal(tops[^1], pool.objectPoolPosition.Y);
    }

    [Fact]
    public void The_swing_stays_within_its_ends_moves_equal_speeds_in_step_and_stands_still_on_a_stopped_clock()
    {
        var pool = Pool(size: 6);
        var columns = Columns(pool);
        foreach (var c in columns)
        {
            // The left end is the right end mirrored about x = 0, and its distance from the centre
            // lies within the column's own min and max.
            Assert.InRange(-c.minX, c.min, c.max);
            Assert.Equal(-c.minX, c.maxX);
        }
        // With equal speeds the two columns can differ only in the width of their swing, so they
        // should run in step until the narrower one has to turn.
        columns[1].speed = columns[0].speed;
        var shorter = MathF.Min(columns[0].maxX - columns[0].minX, columns[1].maxX - columns[1].minX);
        var rising = true;
        var (lo, hi) = (float.MaxValue, float.MinValue);
        for (var i = 0; i < 300; i++)
        {
            host.Frame();
            var x0 = columns[0].transform.position.X;
            (lo, hi) = (MathF.Min(lo, x0), MathF.Max(hi, x0));
            // Same speed, same phase: until the shorter swing turns, both have come as far from their left ends.
            var came = x0 - columns[0].minX;
            // Once false, this stays false, so the two are compared only on the first way across.
            // It stops 0.05 before the shorter swing's end, ahead of the frame in which that
            // column turns.
            rising &= came < shorter - 0.05f;
            if (rising) Assert.Equal(came, columns[1].transform.position.X - columns[1].minX, 3);
            foreach (var c in columns) Assert.InRange(c.transform.position.X, c.minX - 1e-4f, c.maxX + 1e-4f);
        }
        // Five seconds are enough to swing from end to end.
        Assert.Equal(columns[0].minX, lo, 1);
        Assert.Equal(columns[0].maxX, hi, 1);

        engine.Time.timeScale = 0f;
        var still = columns.Select(c => c.transform.position.X).ToArray();
        host.Frames(30);
        Assert.Equal(still, columns.Select(c => c.transform.position.X));
    }

    [Fact]
    public void Coins_come_one_in_ten_and_super_coins_one_in_twenty_at_first_and_twice_as_often_on_reuse()
    {
        // The fixed seed makes the counts the same on each run. The ranges reach about three
        // standard deviations either side: for 800 draws at one in ten that is roughly 80 plus or
        // minus 25.
        engine.Random.FixSeed(ColumnPool.RandomStream, 11);
        const int n = 800;
        var columns = Columns(Pool(size: n, "hotdog/ColumnCoral"));
        static (int coins, int supers) Count(IEnumerable<Column> cs)
        {
            var list = cs.ToList();
            // A column carries a coin, a super coin or neither, but not both.
            Assert.DoesNotContain(list, c => c.CoinPrefab!.activeSelf && c.SuperCoinPrefab!.activeSelf);
            return (list.Count(c => c.CoinPrefab!.activeSelf), list.Count(c => c.SuperCoinPrefab!.activeSelf));
        }
        var (coins, supers) = Count(columns);
        Assert.InRange(coins, 55, 105);   // 80 expected
        Assert.InRange(supers, 22, 60);   // 40 expected

        // Reset draws the coins again at the reuse rates: one in five for a coin and one in ten
        // for a super coin.
        foreach (var c in columns) c.Reset();
        (coins, supers) = Count(columns);
        Assert.InRange(coins, 125, 195);  // 160 expected
        Assert.InRange(supers, 55, 105);  // 80 expected
    }

    [Fact]
    public void A_coin_taken_in_a_gap_is_there_to_take_again_when_its_column_comes_back_with_one()
    {
        var column = StillColumn(new Vector3(0, 0, 0));
        // Switched on by hand, so the test does not depend on the column's own draw.
        column.CoinPrefab!.SetActive(true);
        var coin = column.CoinPrefab.GetComponent<CoinManager>()!;
        hero.transform.position = new Vector3(0, 0, 0);
        host.Frames(3);
        Assert.True(coin.isCollected);
        Assert.Equal(1, game.coins);

        // The hero leaves the gap first, so that the coin is not under it when it is switched on
        // again.
        hero.transform.position = new Vector3(0, -3, 0);
        host.Frames(3);
        column.CoinPrefab.SetActive(false); // as a reuse does before its draw
        column.CoinPrefab.SetActive(true);
        // No frame runs between the switch and this check, so being switched on must itself clear
        // the taken state.
        Assert.False(coin.isCollected);
    }

    [Fact]
    public void A_column_reused_many_times_keeps_its_speed_near_its_template_and_never_stops()
    {
        engine.Random.FixSeed(ColumnPool.RandomStream, 3);
        var column = StillColumn(new Vector3(0, 0, 0));
        var template = engine.Templates.Get("hotdog/ColumnCoral")!.GetComponent<Column>()!;
        // The band is centred on the template's speed, not on the column's last one. If each reset
        // varied the speed it found, 2000 of them could let it wander out of the band.
        var (lo, hi) = (template.speed - 2 * template.speedFactor, template.speed + 2 * template.speedFactor);
        for (var i = 0; i < 2000; i++)
        {
            column.Reset();
            Assert.InRange(column.speed, lo, hi);
        }
        Assert.True(column.speed > 0f);
    }
}

namespace Stairfall.Platform.Tests.Core;

public sealed class CoresTests
{
    // Each row of a picture is shaded once and only once, however the cores share them out.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 6)]
    [InlineData(-3, 4)]
    [InlineData(0, 10000)]
    public void Every_number_is_run_once(int from, int to)
    {
        var runs = new int[Math.Max(0, to - from)];
        Cores.For(from, to, i => Interlocked.Increment(ref runs[i - from]));
        Assert.All(runs, r => Assert.Equal(1, r));
    }

    // Pictures are painted on every core and each shades its rows on every core: loops inside loops,
    // more of them than the pool has threads, all come to their end.
    [Fact]
    public async Task Loops_inside_loops_all_finish()
    {
        int outer = Environment.ProcessorCount * 4, total = 0;
        var done = Task.Run(() => Cores.For(0, outer, _ => Cores.For(0, 200, _ => { Thread.SpinWait(50); Interlocked.Increment(ref total); })));
        await done.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(outer * 200, total);
    }

    [Fact]
    public void A_fault_on_any_core_comes_out_as_the_runtime_s_loops_give_it()
    {
        var e = Assert.Throws<AggregateException>(() => Cores.For(0, 1000, i =>
        {
            if (i is 500 or 999) throw new InvalidOperationException("bad row");
        }));
        Assert.All(e.InnerExceptions, x => Assert.Equal("bad row", x.Message));
    }
}

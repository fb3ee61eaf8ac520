using Stairfall.Platform;

namespace Stairfall.Tests.Music;

[Collection("Engine")]
public sealed class SoundtrackTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(13, true)]
    [InlineData(40, false)]
    public void TheDownbeatsFallOnTheLandingsThroughAWholeLevel(int level, bool takesSuper)
    {
        using var run = HeardRun.Level(level, takesSuper);
        Assert.True(run.Play.Ziplama.Finished);
        var low = Wav.Low(run.Samples);
        double worst = 0;
        var misses = new List<string>();
        foreach (double t in run.Landings)
        {
            double at = run.SampleAt(t), onset = Wav.Onset(low, at);
            double ms = (onset - at) / 48.0;
            if (!(Math.Abs(ms) <= 5)) misses.Add($"{t:0.00}: {ms:0.0} ms");
            else worst = Math.Max(worst, Math.Abs(ms));
        }
        output.WriteLine($"level {level}: {run.Landings.Count} landings, worst {worst:0.00} ms, top speed {run.Frames.Max(f => f.Scale):0.00}");
        Assert.True(run.Landings.Count > 25);
        Assert.Empty(misses);
    }
}

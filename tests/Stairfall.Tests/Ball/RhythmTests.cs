using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class RhythmTests
{
    [Fact]
    public void Trace()
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(1, Autoplay.Driver());
        var log = r.Ball.AddComponent<LandingLog>();
        BallKit.StepUntil(() => r.Ziplama.Finished || r.Ziplama.Failed, 4000);
        using var w = new StreamWriter("/tmp/trace.txt");
        long last = 0;
        foreach (var t in log.Touches) { w.WriteLine($"{t.Step} (+{t.Step - last}) {t.Tag} {t.Ball} ts={t.TimeScale} super={t.Super}"); last = t.Step; }
    }
}

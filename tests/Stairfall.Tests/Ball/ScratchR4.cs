/*
 * Plays levels 1 and 7 through the autoplay and dumps the result, the score against its maximum,
 * the logged touches and one tile's rotation to a text file for reading by eye; it asserts nothing
 * about them.
 */
using System.Numerics;
using Stairfall.Platform;
namespace Stairfall.Tests.Ball;
[Collection("Engine")]
public sealed class ScratchR4
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Dump(int level)
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(level, Autoplay.Driver());
        var log = r.Ball.AddComponent<LandingLog>();
        int frames = BallKit.StepUntil(() => r.Ziplama.Finished || r.Ziplama.Failed, 9000);
        // StreamWriter creates the file but not its folder, so /tmp/r4 has to exist beforehand.
        using var w = new StreamWriter($"/tmp/r4/dump{level}.txt");
        w.WriteLine($"finished {r.Ziplama.Finished} score {r.Ziplama.score} max {Ziplama.totalscoremax}");
        foreach (var t in log.Touches) w.WriteLine($"{t.Step} {t.Tag} {t.Ball} ts{t.TimeScale} super{t.Super}");
        var tile = r.RowContainer.Transform.Children.Select(c => c.Object).FirstOrDefault(o => o.Tag == "basamak");
        w.WriteLine($"tile rot {tile?.Transform.Rotation} level rot {r.Level.Transform.Rotation} dpi {Screen.Dpi} {Screen.Width}x{Screen.Height}");
    }
}

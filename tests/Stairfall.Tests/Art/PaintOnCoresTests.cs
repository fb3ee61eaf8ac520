namespace Stairfall.Tests;

// A background's large boxes are shaded row by row on every core: each pixel must come out as it does
// on one core, whatever the order the rows ran in.
[Collection("Engine")]
public sealed class PaintOnCoresTests
{
    [Fact]
    public void Every_background_and_skin_paints_the_same_on_every_core_as_on_one()
    {
        var names = Backgrounds.Names;
        int keep = PaintCanvas.ParallelPixels;
        byte[][] one;
        try
        {
            PaintCanvas.ParallelPixels = int.MaxValue;
            one = names.Select(n => Backgrounds.Paint(n, 375, 667)).Append(SkinArt.Texture(7, 256, 128)).ToArray();
        }
        finally { PaintCanvas.ParallelPixels = keep; }
        var all = names.Select(n => Backgrounds.Paint(n, 375, 667)).Append(SkinArt.Texture(7, 256, 128)).ToArray();
        for (int i = 0; i < one.Length; i++)
            Assert.True(one[i].AsSpan().SequenceEqual(all[i]), i < names.Length ? names[i] : "skin 7");
    }
}

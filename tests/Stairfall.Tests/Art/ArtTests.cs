/*
 * Checks the painted backgrounds, icon and ball skins and the synthesised sounds by measuring
 * their raw bytes and samples. Nothing is compared with stored pictures or recordings; the tests
 * set limits on size, contrast, difference, loudness and smoothness, and paint or synthesise twice
 * where the result must repeat. Pictures are read as rows of four bytes per pixel, red, green,
 * blue and alpha. The name lists and the skin count feed the theories, so a new entry is tested
 * without a change here.
 */
namespace Stairfall.Tests;

public class ArtTests
{
    public static TheoryData<string> BackgroundNames => new(Backgrounds.Names);
    public static TheoryData<string> SoundNames => new(SoundArt.Names);
    public static TheoryData<int> SkinItems => new(Enumerable.Range(0, SkinArt.Count));

    [Theory]
    [MemberData(nameof(BackgroundNames))]
    public void Background_is_an_opaque_picture_of_the_asked_size(string name)
    {
        const int w = 60, h = 107;
        var px = Backgrounds.Paint(name, w, h);

        Assert.Equal(w * h * 4, px.Length);
        // Alpha is the fourth byte of a pixel, so the walk starts at 3 and goes in steps of 4.
        for (int i = 3; i < px.Length; i += 4) Assert.Equal(255, px[i]);
        // A real picture, not one flat fill: brightness must vary across it.
        var luma = Enumerable.Range(0, w * h).Select(i => 0.3 * px[i * 4] + 0.59 * px[i * 4 + 1] + 0.11 * px[i * 4 + 2]).ToArray();
        double mean = luma.Average();
        // This is the standard deviation of the brightness on a scale of 0 to 255; a flat fill
        // gives 0.
        Assert.True(Math.Sqrt(luma.Average(l => (l - mean) * (l - mean))) > 4, $"{name} is nearly flat");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void Icon_is_a_rounded_square_with_the_red_ball_at_every_size(int size)
    {
        var px = IconArt.Paint(size);
        // Gives the index of a pixel's red byte; adding 3 reaches its alpha. At size 16, pixel
        // (15, 0) starts at byte 60 and (0, 1) at 64.
        int At(int x, int y) => (y * size + x) * 4;

        Assert.Equal(size * size * 4, px.Length);
        // Clear corners (the rounding), an opaque middle, and the ball red in the upper half.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, px[At(x, y) + 3]);
        Assert.Equal(255, px[At(size / 2, size / 2) + 3]);
        // Samples the middle column a third of the way down: pixel (8, 5) at size 16. Red must be
        // more than twice both green and blue.
        int ball = At(size / 2, size / 3);
        Assert.True(px[ball] > 2 * px[ball + 1] && px[ball] > 2 * px[ball + 2], "the ball is not red");
    }

    [Theory]
    [MemberData(nameof(BackgroundNames))]
    public void Background_is_the_same_every_time(string name) =>
        Assert.Equal(Backgrounds.Paint(name, 40, 71), Backgrounds.Paint(name, 40, 71));

    [Theory]
    [InlineData("")]
    [InlineData("Moon")]
    [InlineData("cloud_blue")]
    public void Unknown_names_are_refused(string name)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => Backgrounds.Paint(name, 8, 8));
        Assert.Throws<ArgumentException>(() => SoundArt.Synth(name, 22050));
    }

    [Fact]
    public void Every_skin_has_its_own_name_and_look()
    {
        var names = Enumerable.Range(0, SkinArt.Count).Select(SkinArt.Name).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // Names that differ only in upper and lower case count as the same.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());

        var looks = Enumerable.Range(0, SkinArt.Count).Select(i => (SkinArt.Name(i), SkinArt.Texture(i, 64, 32)))
            .Append(("super baseball", SkinArt.BaseballSuper(64, 32))).ToList();
        // Starting b after a compares each pair once and never a look with itself.
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
            {
                var (x, y) = (looks[a].Item2, looks[b].Item2);
                // The mean runs over alpha too. Where two skins have equal alpha, a mean of 6 over
                // four bytes needs a mean of 8 over the three colours.
                double diff = Enumerable.Range(0, x.Length).Average(i => Math.Abs(x[i] - y[i]));
                Assert.True(diff > 6, $"{looks[a].Item1} and {looks[b].Item1} look alike ({diff:F1})");
            }
    }

    [Theory]
    [MemberData(nameof(SkinItems))]
    [InlineData(-1)]
    public void Skin_wraps_around_the_ball_without_a_seam(int item)
    {
        // -1 stands for the super baseball.
        const int w = 128, h = 64;
        var px = item < 0 ? SkinArt.BaseballSuper(w, h) : SkinArt.Texture(item, w, h);
        Assert.Equal(w * h * 4, px.Length);

        // Mean colour difference between two columns. k counts rows and channels together: k = 100
        // is row 33, channel 1 (green). Alpha is left out.
        double Step(int x0, int x1) => Enumerable.Range(0, h * 3)
            .Average(k => Math.Abs(px[((k / 3) * w + x0) * 4 + k % 3] - px[((k / 3) * w + x1) * 4 + k % 3]));
        // On the ball the last column, 127, lies next to column 0, so this step should look like
        // any other between neighbours.
        double across = Step(w - 1, 0);
        double typical = Enumerable.Range(0, w - 1).Average(x => Step(x, x + 1));
        // The slack of 3 keeps very smooth skins from failing on tiny steps: a typical step of 5
        // allows 13 at the join.
        Assert.True(across <= typical * 2 + 3, $"seam at u=0: {across:F1} vs typical {typical:F1}");
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sound_is_audible_unclipped_silent_at_the_ends_and_repeatable(string name)
    {
        const int rate = 22050;
        var s = SoundArt.Synth(name, rate);

        // At this rate the limits are 441 and 44100 samples, or 20 ms and 2 s.
        Assert.InRange(s.Length, rate / 50, rate * 2);
        // The cast to int comes before Abs because Math.Abs throws on the short value -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        // The peak must lie between 3276 and 29490, loud enough to hear and with a tenth of the
        // range left free.
        Assert.InRange(peak, 32767 / 10, (int)(0.9 * 32767));
        // Both ends may be at most 655 from zero, since a sound that starts or stops at a higher
        // level clicks.
        Assert.InRange(Math.Abs((int)s[0]), 0, 32767 / 50);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 32767 / 50);
        Assert.Equal(s, SoundArt.Synth(name, rate));
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(44100)]
    public void Breaking_loop_joins_its_start_smoothly(int rate)
    {
        var s = SoundArt.Synth("kirma", rate);
        // The loop must last about a second: 19845 to 24255 samples at 22050 Hz.
        Assert.InRange(s.Length, rate * 9 / 10, rate * 11 / 10);

        // The jump from the last sample back to the first is no bigger than an ordinary step.
        double typical = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical * 2, $"jump {Math.Abs(s[0] - s[^1])} vs typical {typical:F0}");

        // It must not cheat by fading to silence around the join: that would pump on every repeat.
        int win = rate / 40;
        double Rms(IEnumerable<short> part) => Math.Sqrt(part.Average(v => (double)v * v));
        // The end is put before the start, the order in which they are heard when the loop
        // repeats.
        double join = Rms(s.Skip(s.Length - win).Concat(s.Take(win)));
        Assert.True(join > Rms(s) * 0.3, $"loop is quiet at the join: {join:F0} vs {Rms(s):F0}");
    }
}

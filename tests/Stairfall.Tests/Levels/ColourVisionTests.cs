/*
 * Checks the colour vision simulation by properties that must hold whatever its exact figures:
 * greys stay put, and colours that differ by a missing cone draw together. Distances are compared
 * with those of normal vision. The last test ties the matrices in the code to the copies in a
 * shell script, so a change to one has to be made in both.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

public class ColourVisionTests
{
    [Theory]
    [InlineData(Vision.Deutan)]
    [InlineData(Vision.Protan)]
    [InlineData(Vision.Tritan)]
    [InlineData(Vision.Grey)]
    public void Greys_look_the_same_in_every_vision(Vision view)
    {
        // Covers black, white and steps between, so a matrix whose rows don't each sum to about
        // one shows up.
        foreach (float g in new[] { 0f, 0.2f, 0.5f, 0.8f, 1f })
        {
            var seen = ColourVision.Simulate(new Color(g, g, g), view);
            Assert.Equal(g, seen.R, 0.01f);
            Assert.Equal(g, seen.G, 0.01f);
            Assert.Equal(g, seen.B, 0.01f);
        }
    }

    [Fact]
    public void Each_vision_loses_the_difference_its_cones_see()
    {
        Color red = new(0.85f, 0.2f, 0.15f), green = new(0.45f, 0.5f, 0.1f), blue = new(0.2f, 0.5f, 0.9f), teal = new(0.3f, 0.62f, 0.62f);
        // The distance in normal vision is the yardstick: a lost difference must fall below half
        // of it, a kept one stay above.
        float redGreen = ColourVision.Distance(red, green, Vision.Normal);
        // Red and olive green fall together without either red or green cones, not without blue ones.
        Assert.True(ColourVision.Distance(red, green, Vision.Deutan) < redGreen / 2);
        Assert.True(ColourVision.Distance(red, green, Vision.Protan) < redGreen / 2);
        Assert.True(ColourVision.Distance(red, green, Vision.Tritan) > redGreen / 2);
        // Blue and teal fall together without blue cones.
        Assert.True(ColourVision.Distance(blue, teal, Vision.Tritan) < ColourVision.Distance(blue, teal, Vision.Normal) / 2);
        // Grey keeps lightness only: the distance is the lightness difference.
        Assert.Equal(MathF.Abs(ColourVision.Lab(red).L - ColourVision.Lab(blue).L), ColourVision.Distance(red, blue, Vision.Grey), 0.5f);
    }

    [Fact]
    public void Lab_puts_white_at_a_hundred_and_black_at_nought()
    {
        var (l, a, b) = ColourVision.Lab(Color.White);
        Assert.Equal(100f, l, 0.1f);
        Assert.Equal(0f, a, 0.2f);
        Assert.Equal(0f, b, 0.2f);
        Assert.Equal(0f, ColourVision.Lab(Color.Black).L, 0.01f);
    }

    [Theory]
    [InlineData("deutan", Vision.Deutan)]
    [InlineData("protan", Vision.Protan)]
    [InlineData("tritan", Vision.Tritan)]
    public void The_contact_sheet_sees_through_the_same_matrices(string name, Vision view)
    {
        // The repository root, above the test build's own folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stairfall.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Single makes the test fail if the script has no such line or two of them. The figures
        // are then read from between the first and last quote on it.
        var line = File.ReadLines(Path.Combine(dir!.FullName, "tools", "theme-sheet.sh")).Single(l => l.TrimStart().StartsWith(name + ") matrix="));
        var figures = line[(line.IndexOf('"') + 1)..line.LastIndexOf('"')]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => float.Parse(f, System.Globalization.CultureInfo.InvariantCulture));
        // Order and values must match exactly, with no tolerance, so both places need the same
        // written figures.
        Assert.Equal(ColourVision.Matrix(view)!, figures);
    }
}

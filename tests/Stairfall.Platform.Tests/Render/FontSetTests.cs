namespace Stairfall.Platform.Tests.Render;

public sealed class FontSetTests
{
    // A size is loaded with the plain letters until a text of that size needs more: a text with a
    // letter past them must get the whole set, or the letter would be drawn as a stand-in.
    [Theory]
    [InlineData("STAIRFALL", false)]
    [InlineData("bounce down the beat", false)]
    [InlineData("YOU BEAT\nEVERY LEVEL!", false)]
    [InlineData("~ 0-9 {}", false)]
    [InlineData("", false)]
    [InlineData("Bölüm 5", true)]
    [InlineData("ŞEKER", true)]
    [InlineData("caf\u00e9", true)]
    [InlineData("\u00a0", true)]
    [InlineData("3 \u2605", true)]
    [InlineData("\u007f", true)]
    public void A_text_needs_the_whole_set_only_for_a_letter_past_the_plain_ones(string text, bool whole) =>
        Assert.Equal(whole, Fonts.NeedsWhole(text));
}

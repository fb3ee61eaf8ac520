namespace Stairfall.Platform.Tests.Render;

public sealed class FrameCapTests
{
    [Theory]
    [InlineData(null, 0, 60)]      // the screen tells no rate (a virtual display): today's 60
    [InlineData(null, 60, 66)]     // vsync paces; the cap only stands in where vsync is ignored
    [InlineData(null, 144, 158)]
    [InlineData(0, 144, 0)]        // asked for no cap
    [InlineData(30, 144, 30)]
    [InlineData(240, 0, 240)]
    public void The_cap_follows_the_screen_unless_a_rate_is_asked_for(int? fps, int screenHz, int cap) =>
        Assert.Equal(cap, Window.FrameCap(fps, screenHz));
}

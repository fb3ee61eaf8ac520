/*
 * Checks that scene lookup by name and by tag matches exactly and leaves out objects that are
 * inactive, sit under an inactive parent or have been destroyed.
 */
namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class FindTests : EngineTest
{
    [Fact]
    public void Find_by_name_and_tag_is_exact_and_skips_inactive_and_destroyed_objects()
    {
        SceneObject? ball = null, hiddenChild = null, gone = null;
        Load(() =>
        {
            ball = new SceneObject("Ball") { Tag = "Player" };
            var hidden = new SceneObject("Hidden") { Tag = "Gold" };
            hidden.SetActive(false);
            hiddenChild = new SceneObject("HiddenChild", hidden) { Tag = "Gold" };
            new SceneObject("Coin") { Tag = "Gold" };
            new SceneObject("Coin") { Tag = "Gold" };
            gone = new SceneObject("Gone") { Tag = "Gold" };
        });
        // No frame is stepped after this, so the lookups below show that destruction counts at
        // once.
        SceneObject.Destroy(gone);

        Assert.Same(ball, SceneObject.Find("Ball"));
        Assert.Same(ball, SceneObject.FindWithTag("Player"));
        foreach (var miss in new[] { "ball", "Ball ", "Hidden", "HiddenChild", "Gone" }) Assert.Null(SceneObject.Find(miss));
        Assert.Null(SceneObject.FindWithTag("player"));
        // Five objects carry the tag: the two coins count, while Hidden, its child and Gone do
        // not.
        Assert.Equal(2, SceneObject.FindAllWithTag("Gold").Count);

        hiddenChild!.Parent!.SetActive(true);
        Assert.Same(hiddenChild, SceneObject.Find("HiddenChild"));
        // Switching the parent on brings back Hidden and HiddenChild, 2 + 2 = 4; Gone stays out.
        Assert.Equal(4, SceneObject.FindAllWithTag("Gold").Count);
    }
}

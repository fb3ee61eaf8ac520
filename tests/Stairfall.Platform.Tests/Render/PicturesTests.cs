/*
 * Loads a scene with three one-pixel sprites and checks that Pictures.PaintShown paints just the
 * one whose object is active and whose sprite has no GPU handle.
 */
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Render;

[Collection("Engine")]
public sealed class PicturesTests : EngineTest
{
    [Fact]
    public void A_scene_load_paints_its_shown_pictures_but_not_one_the_gpu_already_holds()
    {
        int painted = 0;
        // Counted atomically, so the total holds even if paints run on several threads.
        byte[] Paint() { Interlocked.Increment(ref painted); return new byte[4]; }
        var shown = new Sprite("shown", 1, 1, Paint);
        // A plain object is enough: the check needs a handle that is set, not a real texture.
        var uploaded = new Sprite("uploaded", 1, 1, Paint) { GpuHandle = new object() };
        var hidden = new Sprite("hidden", 1, 1, Paint);
        Load(() =>
        {
            new SceneObject("a").AddComponent(new UiImage { Sprite = shown });
            new SceneObject("b").AddComponent(new UiImage { Sprite = uploaded });
            var off = new SceneObject("c");
            off.AddComponent(new UiImage { Sprite = hidden });
            off.SetActive(false);
        });
        Pictures.PaintShown(forUpload: false);
        Assert.True(shown.Painted);
        Assert.False(uploaded.Painted);
        Assert.False(hidden.Painted);
        Assert.Equal(1, painted);
    }
}

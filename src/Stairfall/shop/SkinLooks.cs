using Stairfall.Platform;

namespace Stairfall;

/// <summary>The ball's looks: one sphere per shop item, in item order, and skin 2's look after super mode.</summary>
internal static class SkinLooks
{
    public const int Count = SkinArt.Count;
    const int Width = 256, Height = 128;

    // One picture per look, painted on first use: the first draw of a look paints it, a window paints
    // the worn one while its scene is built and the rest on other cores once its shop is up, and a run
    // without a window, which draws none of them, paints none.
    static Sprite[] pictures = NewPictures();

    static Sprite[] NewPictures() => Enumerable.Range(0, Count + 1)
        .Select(i => i < Count
            ? new Sprite("skin" + i, Width, Height, () => SkinArt.Texture(i, Width, Height))
            : new Sprite(BaseballSuper, Width, Height, () => SkinArt.BaseballSuper(Width, Height)))
        .ToArray();

    /// <summary>The texture of a look: a skin's by item number, or skin 2's look after super mode at <see cref="Count"/>.</summary>
    public static Sprite Picture(int look) => pictures[look];

    /// <summary>Paints every look not painted yet, on every core.</summary>
    public static void PaintAll() => Cores.ForEach(pictures, p => p.Paint());

    /// <summary>Forgets the painted pictures (tests): the balls and screens built after it get unpainted ones.</summary>
    internal static void ForgetPictures()
    {
        pictures = NewPictures();
        SkinPictures.ForgetDiscs();
    }

    /// <summary>Name of skin 2's look after super mode, the child after the skins.</summary>
    public const string BaseballSuper = "baseballtopu";

    /// <summary>Adds the skin children in item order, then skin 2's look after super mode; all hidden.</summary>
    public static void AddSkinChildren(SceneObject ball)
    {
        var art = pictures;
        // The worn skin shows from the scene's first frame, yet it is switched on only then: a window
        // paints it now, while the scene is built.
        if (!Engine.Headless) art[SkinPictures.Clamp(Prefs.GetInt(Progress.Equipped))].Paint();
        for (int i = 0; i < Count; i++)
            Look(ball, SkinArt.Name(i), art[i]);
        Look(ball, BaseballSuper, art[Count]);
    }

    static SceneObject Look(SceneObject ball, string name, Sprite picture)
    {
        var o = new SceneObject(name, ball);
        o.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.Sphere,
            Material = new Material(name, Color.White) { Texture = picture, Gloss = 0.45f },
        });
        o.SetActive(false);
        return o;
    }
}

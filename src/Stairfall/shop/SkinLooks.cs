using Stairfall.Platform;

namespace Stairfall;

/// <summary>The ball's looks: one sphere per shop item, in item order, and skin 2's look after super mode.</summary>
internal static class SkinLooks
{
    public const int Count = SkinArt.Count;
    const int Width = 256, Height = 128;

    // Painted once per process (every core at once); each scene gets its own materials over them.
    static readonly Lazy<Sprite[]> pictures = new(() =>
    {
        var sprites = new Sprite[Count + 1];
        Parallel.For(0, Count + 1, i => sprites[i] = i < Count
            ? new Sprite("skin" + i, Width, Height, SkinArt.Texture(i, Width, Height))
            : new Sprite("baseballtopu", Width, Height, SkinArt.BaseballSuper(Width, Height)));
        return sprites;
    });

    /// <summary>Name of skin 2's look after super mode, the child after the skins.</summary>
    public const string BaseballSuper = "baseballtopu";

    /// <summary>Adds the skin children in item order, then skin 2's look after super mode; all hidden.</summary>
    public static void AddSkinChildren(SceneObject ball)
    {
        var art = pictures.Value;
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

using Stairfall.Platform;

namespace Stairfall;

/// <summary>One look of the play scene: the background picture, its tint and the tile colour.</summary>
public readonly record struct LevelTheme(string Background, Color Tint, Color Tile);

/// <summary>
/// The forty themes. Channels are kept exactly as the artists set them: some rows were authored on a
/// 0..255 scale, so 255 stays 255.0 (drawing clamps it) and 1 stays 1.0; a fraction n/255 is that float.
/// </summary>
public static class LevelThemes
{
    public const int Count = 40;

    static float F(int n) => n / 255f;

    static readonly LevelTheme[] table =
    [
        /*  1 */ new("morpine", new(1f, 1f, 1f, 1f), new(F(16), F(11), F(56), 1f)),
        /*  2 */ new("morpine", new(F(63), 1f, F(67), 1f), new(F(168), F(197), F(139), 1f)),
        /*  3 */ new("morpine", new(1f, F(78), F(80), 1f), new(0f, 0f, 0f, 1f)),
        /*  4 */ new("morpine", new(F(40), 1f, F(221), 1f), new(F(96), F(220), 1f, 1f)),
        /*  5 */ new("morpine", new(1f, F(251), F(64), 1f), new(F(26), F(34), F(10), 1f)),
        /*  6 */ new("morpine", new(F(238), F(35), 1f, 1f), new(F(172), F(141), F(224), 1f)),
        /*  7 */ new("moonlight", new(1f, 1f, 1f, 1f), new(F(18), F(26), F(85), 1f)),
        /*  8 */ new("moonlight", new(1f, F(23), F(23), 1f), new(F(115), F(121), F(114), 1f)),
        /*  9 */ new("moonlight", new(1f, F(36), F(25), 1f), new(F(176), F(176), F(176), 1f)),
        /* 10 */ new("moonlight", new(0f, F(242), 1f, 1f), new(F(10), F(15), F(87), 1f)),
        /* 11 */ new("moonlight", new(F(128), 1f, F(97), 1f), new(F(10), F(43), F(37), 1f)),
        /* 12 */ new("moonlight", new(F(250), F(55), 1f, 1f), new(F(181), F(138), F(233), 1f)),
        /* 13 */ new("moonlight", new(0f, 1f, F(166), 1f), new(F(1), F(40), F(63), 1f)),
        /* 14 */ new("koyu", new(1f, 1f, 1f, 1f), new(F(46), F(207), F(217), 1f)),
        /* 15 */ new("koyu", new(F(78), 1f, F(89), 1f), new(F(72), F(186), F(70), 1f)),
        /* 16 */ new("background_turkuaz", new(255f, 255f, 255f, 255f), new(F(12), F(20), F(63), 255f)),
        /* 17 */ new("background_turkuaz", new(255f, F(78), F(76), 255f), new(F(121), F(109), F(109), 255f)),
        /* 18 */ new("background_turkuaz", new(255f, F(57), F(163), 255f), new(F(159), F(99), F(159), 255f)),
        /* 19 */ new("background_turkuaz", new(F(121), F(130), 255f, 255f), new(F(58), F(196), F(215), 255f)),
        /* 20 */ new("background_turkuaz", new(F(113), F(253), F(185), 255f), new(F(131), F(212), F(181), 255f)),
        /* 21 */ new("volcano", new(1f, 1f, 1f, 255f), new(F(19), F(65), F(111), 255f)),
        /* 22 */ new("moon", new(255f, 255f, 255f, 255f), new(F(14), F(22), F(48), 255f)),
        /* 23 */ new("moon", new(255f, F(88), F(83), 255f), new(F(145), F(124), F(198), 255f)),
        /* 24 */ new("moon", new(255f, F(83), F(132), 255f), new(F(183), F(132), F(191), 255f)),
        /* 25 */ new("moon", new(F(253), F(74), 255f, 255f), new(F(183), F(136), F(219), 255f)),
        /* 26 */ new("moon", new(F(62), 255f, F(70), 255f), new(F(7), F(32), F(18), 255f)),
        /* 27 */ new("moon", new(F(126), F(253), F(130), 255f), new(F(6), F(26), F(31), 255f)),
        /* 28 */ new("moon", new(255f, F(52), F(112), 255f), new(F(227), F(164), F(198), 255f)),
        /* 29 */ new("sunset3", new(255f, 255f, 255f, 255f), new(F(251), F(186), F(134), 255f)),
        /* 30 */ new("cloud_pink", new(255f, 255f, 255f, 255f), new(F(65), F(14), F(60), 255f)),
        /* 31 */ new("cloud_pink", new(255f, 255f, 255f, 255f), new(F(60), F(18), F(130), 255f)),
        /* 32 */ new("cloud_pudra", new(255f, 255f, 255f, 255f), new(F(120), F(47), F(130), 255f)),
        /* 33 */ new("cloud_pudra", new(F(93), F(242), F(250), 255f), new(F(49), F(58), F(148), 255f)),
        /* 34 */ new("cloud_pudra", new(F(93), F(250), F(117), 255f), new(F(23), F(56), F(30), 255f)),
        /* 35 */ new("cloud_pudra", new(F(223), F(250), F(93), 255f), new(F(106), F(57), F(52), 255f)),
        /* 36 */ new("cloud_pudra", new(F(134), F(226), 1f, 255f), new(F(51), F(51), F(150), 255f)),
        /* 37 */ new("cloud_purple", new(255f, 255f, 255f, 255f), new(F(233), F(164), F(213), 255f)),
        /* 38 */ new("volcano", new(255f, 255f, 255f, 255f), new(F(26), F(33), F(85), 255f)),
        /* 39 */ new("volcano", new(F(245), 255f, F(129), 255f), new(F(15), F(49), F(16), 255f)),
        /* 40 */ new("koyu", new(1f, 1f, 1f, 1f), new(F(70), F(198), F(207), 255f)),
    ];

    /// <summary>The theme number level n wears: the first forty in order, then round again from the second.</summary>
    public static int ForLevel(int n) => n <= Count ? n : n % Count + 1;

    /// <summary>The theme with number k (1 to 40), or null for any other number.</summary>
    public static LevelTheme? Get(int k) => k >= 1 && k <= Count ? table[k - 1] : null;

    /// <summary>
    /// Dresses the scene in theme k: the panel's picture and tint, and the shared tile material's colour
    /// (so tiles placed later wear it too). Any other k leaves the look as the scene made it.
    /// </summary>
    public static void Apply(int k, SceneObject? backgroundPanel, Material? tileMaterial)
    {
        if (Get(k) is not { } theme) return;
        var image = backgroundPanel?.GetComponent<UiImage>();
        if (image is not null)
        {
            image.Sprite = Resources.Load<Sprite>(theme.Background);
            image.Color = theme.Tint;
        }
        if (tileMaterial is not null) tileMaterial.Color = theme.Tile;
    }
}

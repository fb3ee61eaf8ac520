using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The high-contrast look of the comfort settings: blue, red and gold tiles in strong colours of
/// their own, far apart in lightness too, over the theme's picture darkened to a third, with light
/// marks outside and dark inside. Put on and taken off as the setting changes, even mid-run (the card
/// over the pause menu); the theme's own colours come back as they were. Only the look changes.
/// </summary>
internal sealed class ContrastLook : Behaviour
{
    /// <summary>The strong colours: a clear mid blue, a deep red, a bright yellow gold.</summary>
    public static readonly Color Blue = new(0.1f, 0.42f, 1f), Red = new(0.86f, 0.04f, 0.08f), Gold = new(1f, 0.86f, 0.08f),
        GoldGlow = new(0.32f, 0.24f, 0.02f);
    /// <summary>How much of the picture's light is left behind the tiles.</summary>
    public const float PictureShare = 0.32f;

    public SceneObject? panel;
    public Camera? camera;
    public Material? tile, red, gold, edge, outline, inneredge, inneroutline;

    // The theme's own look, as the other theme parts left it.
    Color tile0, red0, gold0, goldGlow0, tint0, fog0, edge0, outline0, inneredge0, inneroutline0;
    bool? shown;

    /// <summary>Whether the strong colours are on.</summary>
    public bool Shown => shown == true;

    protected override void Start()
    {
        tile0 = tile?.Color ?? default;
        red0 = red?.Color ?? default;
        gold0 = gold?.Color ?? default;
        goldGlow0 = gold?.Emission ?? default;
        tint0 = panel?.GetComponent<UiImage>()?.Color ?? Color.White;
        fog0 = camera?.FogColor ?? default;
        edge0 = edge?.Color ?? default;
        outline0 = outline?.Color ?? default;
        inneredge0 = inneredge?.Color ?? default;
        inneroutline0 = inneroutline?.Color ?? default;
        Show(GameSettings.Current.HighContrast);
    }

    protected override void Update()
    {
        if (shown != GameSettings.Current.HighContrast) Show(GameSettings.Current.HighContrast);
    }

    void Show(bool on)
    {
        shown = on;
        if (tile is not null) tile.Color = on ? Blue : tile0;
        if (red is not null) red.Color = on ? Red : red0;
        if (gold is not null) { gold.Color = on ? Gold : gold0; gold.Emission = on ? GoldGlow : goldGlow0; }
        if (panel?.GetComponent<UiImage>() is { } image)
            image.Color = on ? new Color(tint0.R * PictureShare, tint0.G * PictureShare, tint0.B * PictureShare, tint0.A) : tint0;
        if (camera is not null) camera.FogColor = on ? new Color(fog0.R * PictureShare, fog0.G * PictureShare, fog0.B * PictureShare, fog0.A) : fog0;
        // Over a dark picture the light line goes outside.
        if (edge is not null) edge.Color = on ? ThemeContrast.Light : edge0;
        if (outline is not null) outline.Color = on ? ThemeContrast.Light : outline0;
        if (inneredge is not null) inneredge.Color = on ? ThemeContrast.Dark : inneredge0;
        if (inneroutline is not null) inneroutline.Color = on ? ThemeContrast.Dark : inneroutline0;
    }
}

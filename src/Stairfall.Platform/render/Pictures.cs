namespace Stairfall.Platform;

/// <summary>When the pictures of a scene are painted.</summary>
public static class Pictures
{
    /// <summary>
    /// Paints, on every core, the pictures not painted yet that the loaded scene's active images and
    /// meshes show: a window does it as each scene loads (the first one on another core while the window
    /// opens), so that a frame only uploads them; forUpload also makes their smaller levels, so that the
    /// upload is only the copy. The hidden ones wait for their first draw.
    /// </summary>
    public static void PaintShown(bool forUpload = false)
    {
        var shown = new HashSet<Sprite>();
        foreach (var o in Runtime.Current.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                var sprite = c switch
                {
                    UiImage i => i.Sprite,
                    MeshRenderer m => m.Material.Texture,
                    _ => null,
                };
                if (sprite is not null && Wanted(sprite)) shown.Add(sprite);
            }
        }
        if (RenderSettings.Sky?.Texture is { } sky && Wanted(sky)) shown.Add(sky);
        Cores.ForEach<Sprite>([.. shown], s =>
        {
            s.Paint();
            if (forUpload) GpuResources.PrepareUpload(s);
        });

        // One the GPU has already is never painted again (its pixels may have been let go).
        bool Wanted(Sprite s) => s.GpuHandle is null && (!s.Painted || forUpload);
    }
}

using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Keeps a 3D piece standing in a UI slot: on the camera's line through the slot's centre, at a fixed
/// distance, scaled so the piece fills the slot without leaving it. Canvases and the 3D view grow
/// differently with the window's shape (the canvas keeps its height, the view its width); this keeps
/// the menu's ball over its place between the labels and the shop's ball clear of the cards.
/// </summary>
internal sealed class SitInSlot : Behaviour
{
    public UiRect? slot;
    public Camera? camera;
    /// <summary>How far in front of the camera the piece stands.</summary>
    public float distance = 10f;
    /// <summary>The piece's size at scale 1, in world units (width, height).</summary>
    public Vector2 size = Vector2.One;
    /// <summary>The point of the piece, at scale 1 and from its origin, that goes to the slot's centre.</summary>
    public Vector3 centre;

    protected override void Start() => Fit();
    protected override void Update() => Fit();

    /// <summary>Places and scales the piece for the current window.</summary>
    public void Fit()
    {
        if (slot is null || camera is null) return;
        var r = slot.ScreenRect;
        float perPixel = camera.WorldPerPixel(distance);
        float s = MathF.Min(r.Width * perPixel / MathF.Max(size.X, 1e-3f), r.Height * perPixel / MathF.Max(size.Y, 1e-3f));
        if (!(s > 0)) return;
        var at = camera.ScreenToWorld(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), distance);
        Transform.LocalScale = new Vector3(s);
        Transform.Position = at - centre * s;
    }
}

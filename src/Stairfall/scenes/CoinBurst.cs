using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Adds the coin burst to the play scene: the manager, its pool of coin pictures and the point they fly
/// to. Coins move in a flat "coin plane" in world units (the burst starts at a world point); a small
/// component shows each flying coin where its plane position falls on the canvas.
/// </summary>
internal static class CoinBurst
{
    /// <summary>Coin-plane point of the level-end burst, and where it shows: this far above the canvas centre.</summary>
    static readonly Vector2 PlaneOrigin = new(-0.5f, 6.5f);
    static readonly Vector2 CentreOffset = new(0, 53);
    /// <summary>Canvas units per world unit of the coin plane.</summary>
    const float UnitsPerWorld = 60f;

    static Sprite? coinSprite;

    /// <summary>
    /// Builds the coin burst under the canvas; the coins fly to the centre of flyTo (by default
    /// goldLabel's own), and the credit refreshes goldLabel. coinLabel, if given, is the label the
    /// manager's coin count writes to.
    /// </summary>
    public static CoinsManager Build(SceneObject canvas, UiText goldLabel, UiText? coinLabel = null, int maxCoins = 20, UiRect? flyTo = null)
    {
        var root = new SceneObject("CoinsManager", canvas);
        var area = root.AddComponent(new UiRect().Stretch());

        // The counter's place relative to the canvas centre, as the window is laid out now. A scene may
        // be built before its window has its size, and the window may change: the plane keeps the
        // counter in view and brings the flights' end to wherever it is drawn.
        var counter = flyTo ?? goldLabel.GetComponent<UiRect>();
        var canvasRect = UiLayout.RectOf(area);
        var centre = new Vector2(canvasRect.X + canvasRect.Width / 2, canvasRect.Y + canvasRect.Height / 2);
        var counterAt = counter is null ? new Vector2(canvasRect.XMax - 120, canvasRect.YMax - 60) : Centre(UiLayout.RectOf(counter));
        var plane = new CoinPlane { PlaneOrigin = PlaneOrigin, CentreOffset = CentreOffset, UnitsPerWorld = UnitsPerWorld, area = area, counter = counter };
        var target = new SceneObject("coin target", root);
        target.Transform.Position = plane.ToPlane(counterAt - centre, -15.179996f);
        plane.TargetPlane = new Vector2(target.Transform.Position.X, target.Transform.Position.Y);

        var coin = SceneObject.Template("animated coin");
        coin.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58)));
        coin.AddComponent(new UiImage { Sprite = CoinSprite(), RaycastTarget = false });

        var manager = root.AddComponent(new CoinsManager
        {
            coinUIText = coinLabel,
            animatedCoinTemplate = coin,
            target = target,
            maxCoins = maxCoins,
            minAnimDuration = 0.6f,
            maxAnimDuration = 1.0f,
            easeType = Ease.InBack,
            spread = 1.6f,
            altintext = goldLabel,
        });
        // After the manager, so a coin launched this frame is placed before it is drawn.
        root.AddComponent(plane);
        return manager;
    }

    static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>A gold coin: rim, raised face, inner ring and a shine, on a clear background.</summary>
    internal static Sprite CoinSprite() => coinSprite ??= new Sprite("coin", CoinSize, CoinSize, CoinPixels);

    const int CoinSize = 96;

    // Painted on first draw: a run without a window never paints it.
    static byte[] CoinPixels()
    {
        const int size = CoinSize, ss = 3;
        var px = new byte[size * size * 4];
        var rimDark = PaintKit.Rgb(0xB8740E);
        var rim = PaintKit.Rgb(0xE9A21E);
        var face = PaintKit.Rgb(0xFFD34A);
        var faceLight = PaintKit.Rgb(0xFFF1A6);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero;
                float cover = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // -1..1 across the picture, y up.
                        float u = (x + (sx + 0.5f) / ss) / size * 2 - 1;
                        float v = 1 - (y + (sy + 0.5f) / ss) / size * 2;
                        float r = MathF.Sqrt(u * u + v * v);
                        if (r > 0.96f) continue;
                        cover++;
                        Vector3 c;
                        if (r > 0.8f) c = PaintKit.Mix(rim, rimDark, PaintKit.Smooth(0.8f, 0.96f, r) * 0.7f + 0.3f * (0.5f - v * 0.5f));
                        else
                        {
                            // Lit from the top left, so the face darkens toward the bottom right.
                            float light = PaintKit.Clamp01(0.55f + 0.45f * (v - u) * 0.7f);
                            c = PaintKit.Mix(rim, face, light);
                            if (r > 0.6f && r < 0.68f) c = PaintKit.Mix(c, rimDark, 0.35f);
                        }
                        // A soft glint on the upper left and a thin streak across it.
                        float du = u + 0.38f, dv = v - 0.42f;
                        float spot = MathF.Exp(-(du * du + dv * dv) / 0.045f);
                        float streak = (1 - PaintKit.Smooth(0.03f, 0.09f, MathF.Abs(u + v - 0.05f))) * PaintKit.Smooth(0.1f, 0.45f, v);
                        float shine = PaintKit.Clamp01(spot * 0.7f + streak * 0.3f) * (r < 0.8f ? 1f : 0.5f);
                        sum += PaintKit.Mix(c, faceLight, shine);
                    }
                int i = (y * size + x) * 4;
                if (cover == 0) continue;
                var col = sum / cover;
                px[i] = (byte)(PaintKit.Clamp01(col.X) * 255);
                px[i + 1] = (byte)(PaintKit.Clamp01(col.Y) * 255);
                px[i + 2] = (byte)(PaintKit.Clamp01(col.Z) * 255);
                px[i + 3] = (byte)(255 * cover / (ss * ss));
            }
        return px;
    }
}

/// <summary>
/// Shows the coins under its object at their coin-plane positions on the canvas, turning as they fly.
/// The plane is laid out with the window the scene was built in; when the counter is drawn somewhere
/// else from the burst's start now (another window size or shape), the plane is turned and scaled
/// about the start so that its target falls on the counter: a flight starts where it did and ends on
/// the counter as it is drawn.
/// </summary>
internal sealed class CoinPlane : Behaviour
{
    public Vector2 PlaneOrigin, CentreOffset;
    public float UnitsPerWorld = 60f;
    /// <summary>The coin-plane point the coins fly to (x, y), and the rectangles it stands for: the counter on the canvas.</summary>
    public Vector2 TargetPlane;
    public UiRect? area, counter;

    /// <summary>Where a coin-plane position shows, from the canvas centre in canvas units, as the window is now.</summary>
    public Vector2 ToCanvas(Vector3 world) => ToCanvas(world, Turn());

    Vector2 ToCanvas(Vector3 world, Vector2 turn)
    {
        var d = (new Vector2(world.X, world.Y) - PlaneOrigin) * UnitsPerWorld;
        // Multiplied as complex numbers: a turn by turn's angle and a scale by its length.
        return CentreOffset + new Vector2(d.X * turn.X - d.Y * turn.Y, d.X * turn.Y + d.Y * turn.X);
    }

    /// <summary>The coin-plane position that shows at a point given from the canvas centre, at a given depth, as the plane was laid out.</summary>
    public Vector3 ToPlane(Vector2 fromCentre, float z)
    {
        var p = PlaneOrigin + (fromCentre - CentreOffset) / UnitsPerWorld;
        return new Vector3(p.X, p.Y, z);
    }

    // The turn (as a complex number) that takes the target from where the layout put it to where the
    // counter is drawn now, both seen from the burst's start; 1 when nothing moved.
    Vector2 Turn()
    {
        if (area is null || counter is null) return Vector2.UnitX;
        var laid = (TargetPlane - PlaneOrigin) * UnitsPerWorld;
        float n = laid.LengthSquared();
        if (n < 1f) return Vector2.UnitX;
        var a = UiLayout.RectOf(area);
        var c = UiLayout.RectOf(counter);
        var now = new Vector2(c.X + c.Width / 2 - (a.X + a.Width / 2), c.Y + c.Height / 2 - (a.Y + a.Height / 2)) - CentreOffset;
        // now / laid
        return new Vector2(now.X * laid.X + now.Y * laid.Y, now.Y * laid.X - now.X * laid.Y) / n;
    }

    protected override void Update()
    {
        var children = Transform.Children;
        float t = (float)GameTime.RealTime;
        Vector2? turn = null;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } rect) continue;
            turn ??= Turn();
            rect.Nudge = ToCanvas(o.Transform.Position, turn.Value);
            // A flat picture spins by narrowing: the coin seems to turn about its upright axis.
            rect.Scale = new Vector2(0.3f + 0.7f * MathF.Abs(MathF.Cos(t * 7f + i * 0.9f)), 1f);
        }
    }
}

using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The shop's pictures of the ball skins: each skin's texture (the one the ball wears, for a 3D ball)
/// and a lit disc picture of the ball (for the item cards), each painted on first use.
/// </summary>
internal static class SkinPictures
{
    public const int DiscSize = 160;

    // The logo shows one disc, the shop all of them: a window's shop paints its first page as it loads
    // and the rest on other cores once it is up.
    static Sprite[] discs = NewDiscs();

    static Sprite[] NewDiscs() => Enumerable.Range(0, SkinArt.Count)
        .Select(i => new Sprite("skin_disc_" + i, DiscSize, DiscSize, () =>
        {
            var tex = SkinLooks.Picture(i);
            return Disc(tex.Pixels, tex.Width, tex.Height, DiscSize);
        }))
        .ToArray();

    /// <summary>The skin's texture, wrapped round a sphere as the ball wears it.</summary>
    public static Sprite Texture(int item) => SkinLooks.Picture(Clamp(item));

    /// <summary>A lit picture of the ball wearing the skin.</summary>
    public static Sprite Disc(int item) => discs[Clamp(item)];

    /// <summary>Paints every skin's pictures not painted yet on every core, so the shop's pages turn without a wait.</summary>
    public static void WarmUp()
    {
        SkinLooks.PaintAll();
        Cores.ForEach(discs, d => d.Paint());
    }

    static Task? paintingAhead;

    /// <summary>Starts <see cref="WarmUp"/> on other cores, once a session (a window's shop, once it is up).</summary>
    public static void PaintAhead() => paintingAhead ??= Task.Run(WarmUp);

    /// <summary>Forgets the painted discs (with the looks they are painted from).</summary>
    internal static void ForgetDiscs() => discs = NewDiscs();

    /// <summary>An item number the pictures know: an out-of-range "equipped" shows the classic ball.</summary>
    public static int Clamp(int item) => (uint)item < SkinArt.Count ? item : 0;

    /// <summary>
    /// Paints a ball seen from the front, lit from the upper left: every pixel of the disc is a point on
    /// the sphere, looked up in the texture the way the sphere mesh maps it.
    /// </summary>
    internal static byte[] Disc(byte[] tex, int tw, int th, int size)
    {
        var px = new byte[size * size * 4];
        float radius = size / 2f - 1.5f, centre = size / 2f;
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.65f, -0.6f));
        // A little turn and tilt, so a pattern's most telling side faces the viewer.
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, -0.35f, 0f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f - centre) / radius, ny = (centre - y - 0.5f) / radius;
                float r2 = nx * nx + ny * ny;
                float dist = MathF.Sqrt(r2) * radius;
                float cover = Math.Clamp(radius - dist + 0.5f, 0, 1);
                if (cover <= 0) continue;
                var n = new Vector3(nx, ny, -MathF.Sqrt(MathF.Max(0, 1 - r2)));
                var d = Vector3.Transform(n, turn);
                float theta = MathF.Acos(Math.Clamp(d.Y, -1, 1));
                float phi = MathF.Atan2(-d.X, d.Z);
                if (phi < 0) phi += MathF.Tau;
                int tx = Math.Clamp((int)(phi / MathF.Tau * tw), 0, tw - 1);
                int ty = Math.Clamp((int)(theta / MathF.PI * th), 0, th - 1);
                int ti = (ty * tw + tx) * 4;
                var albedo = new Vector3(tex[ti], tex[ti + 1], tex[ti + 2]) / 255f;
                float diffuse = MathF.Max(0, Vector3.Dot(n, light));
                var half = Vector3.Normalize(light + new Vector3(0, 0, -1));
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 40f) * 0.45f;
                // Darker toward the rim, so the disc reads as round.
                float rim = 1f - 0.25f * MathF.Pow(r2, 2f);
                var c = albedo * (0.42f + 0.68f * diffuse) * rim + new Vector3(shine);
                int i = (y * size + x) * 4;
                px[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255);
                px[i + 3] = (byte)(cover * 255);
            }
        return px;
    }
}

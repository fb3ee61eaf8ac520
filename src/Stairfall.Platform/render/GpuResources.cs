using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Stairfall.Platform;

/// <summary>
/// Meshes and pictures on the GPU, uploaded the first time they are drawn (so the first frame comes
/// quickly) and kept on the mesh's or sprite's own handle.
/// </summary>
internal static unsafe class GpuResources
{
    sealed class GpuMesh { public RlMesh Mesh; }
    sealed class GpuTexture { public Texture2D Texture; }

    static GpuMesh? skySphere;
    static Texture2D? white, softDot;

    /// <summary>The drawing library's mesh for a game mesh; built and uploaded on first use.</summary>
    public static RlMesh MeshOf(Mesh m)
    {
        if (m.GpuHandle is GpuMesh g) return g.Mesh;
        g = new GpuMesh { Mesh = Upload(MeshGeometry.ToDrawSpace(MeshGeometry.Build(m))) };
        m.GpuHandle = g;
        return g.Mesh;
    }

    /// <summary>A sphere seen from inside, for the sky.</summary>
    public static RlMesh SkySphere()
    {
        skySphere ??= new GpuMesh { Mesh = Upload(MeshGeometry.ToDrawSpace(MeshGeometry.Sphere(24, 48, inside: true))) };
        return skySphere.Mesh;
    }

    static RlMesh Upload(MeshData d)
    {
        int n = d.Positions.Length;
        var mesh = new RlMesh(n, d.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < n; i++)
        {
            pos[i] = d.Positions[i];
            nor[i] = i < d.Normals.Length ? d.Normals[i] : Vector3.UnitY;
            uv[i] = i < d.Uvs.Length ? d.Uvs[i] : Vector2.Zero;
        }
        d.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        if (d.Colors is { } colors)
        {
            mesh.AllocColors();
            var col = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++) col[i] = ToLibrary(colors[i]);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // A picture's levels made ahead of its upload, in the library's memory.
    sealed class MipChain { public Image Image; }

    /// <summary>The GPU copy of a picture; mipmapped and smoothly filtered.</summary>
    public static Texture2D TextureOf(Sprite s)
    {
        if (s.GpuHandle is GpuTexture g) return g.Texture;
        Texture2D tex;
        if (s.GpuHandle is MipChain chain)
        {
            tex = Raylib.LoadTextureFromImage(chain.Image);
            Raylib.UnloadImage(chain.Image);
            Finish(tex, mipped: true);
        }
        else tex = FromPixels(s.Pixels, s.Width, s.Height, mipmaps: true);
        s.GpuHandle = new GpuTexture { Texture = tex };
        // The GPU has its own copy now; a picture that can be painted again does not keep a second one.
        s.ReleasePixels();
        return tex;
    }

    /// <summary>
    /// Makes a picture's smaller levels ahead of its first draw, on any core (while a scene loads, never
    /// during a frame): its upload is then only the copy to the GPU.
    /// </summary>
    public static void PrepareUpload(Sprite s)
    {
        if (s.GpuHandle is not null || s.Width <= 1 || s.Height <= 1) return;
        fixed (byte* p = s.Pixels)
            s.GpuHandle = new MipChain { Image = Mipmapped(new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }) };
    }

    // The smaller levels are made on the CPU: the software GL's own mipmap pass costs about 90 ms the
    // first time it runs, which the first frame would wait for.
    static Image Mipmapped(Image img)
    {
        var copy = Raylib.ImageCopy(img);
        Raylib.ImageMipmaps(&copy);
        return copy;
    }

    static Texture2D FromPixels(byte[] rgba, int w, int h, bool mipmaps)
    {
        Texture2D tex;
        bool mipped = mipmaps && w > 1 && h > 1;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (mipped)
            {
                var copy = Mipmapped(img);
                tex = Raylib.LoadTextureFromImage(copy);
                Raylib.UnloadImage(copy);
            }
            else tex = Raylib.LoadTextureFromImage(img);
        }
        Finish(tex, mipped);
        return tex;
    }

    static void Finish(Texture2D tex, bool mipped)
    {
        if (mipped)
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>A 1 x 1 white picture, for untextured drawing through textured paths.</summary>
    public static Texture2D White => white ??= FromPixels(new byte[] { 255, 255, 255, 255 }, 1, 1, false);

    /// <summary>A soft round dot for particles: white, alpha falling off smoothly to the rim.</summary>
    public static Texture2D SoftDot => softDot ??= FromPixels(MakeSoftDot(64), 64, 64, true);

    static byte[] MakeSoftDot(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    /// <summary>A game colour as the drawing library's bytes, clamped.</summary>
    public static Raylib_cs.Color ToLibrary(Color c)
    {
        var k = c.Clamped();
        return new Raylib_cs.Color((byte)(k.R * 255 + 0.5f), (byte)(k.G * 255 + 0.5f), (byte)(k.B * 255 + 0.5f), (byte)(k.A * 255 + 0.5f));
    }
}

using System.Numerics;

namespace Stairfall.Platform;

/// <summary>A picture: RGBA8 pixels, row 0 at the top. Uploaded to the GPU when first drawn.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name; Width = width; Height = height;
        pixels = new Lazy<byte[]>(rgba);
    }

    /// <summary>
    /// A picture of a known size whose pixels are painted on first use (its first draw, or
    /// <see cref="Paint"/> ahead of it on another core): a run without a window never draws it.
    /// </summary>
    public Sprite(string name, int width, int height, Func<byte[]> paint)
    {
        Name = name; Width = width; Height = height;
        painter = paint;
        pixels = Painting();
    }

    Lazy<byte[]> Painting() => new(() =>
    {
        var made = painter!();
        if (made.Length != Width * Height * 4) throw new InvalidOperationException($"picture '{Name}' painted {made.Length} bytes, not {Width} x {Height} x 4");
        return made;
    });

    readonly Func<byte[]>? painter;
    Lazy<byte[]> pixels;
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels, painted now if they were not yet; a paint under way on another core is waited for.</summary>
    public byte[] Pixels => pixels.Value;
    /// <summary>Whether the pixels are there, without painting them.</summary>
    public bool Painted => pixels.IsValueCreated;
    /// <summary>Paints the pixels if they were not yet (safe from any thread, once).</summary>
    public void Paint() => _ = pixels.Value;

    /// <summary>
    /// Lets go of the painted pixels of a picture that has its painter, once the GPU holds its copy: a
    /// later read paints them again, the same. A picture given as pixels keeps them.
    /// </summary>
    internal void ReleasePixels()
    {
        if (painter is not null && pixels.IsValueCreated) pixels = Painting();
    }
    internal object? GpuHandle;
}

/// <summary>A surface look shared by every renderer that uses it: changing its colour shows on all of them.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    public Material(string name, Color color) { Name = name; Color = color; }
    public string Name { get; }
    /// <summary>Base colour, stored as authored; clamped when drawn.</summary>
    public Color Color { get; set; }
    /// <summary>Optional texture, multiplied with the colour.</summary>
    public Sprite? Texture { get; set; }
    /// <summary>Light the surface gives off itself (glow).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Specular strength, 0 for matte; gold and gems gleam.</summary>
    public float Gloss { get; set; } = 0.2f;
    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// Drawn from the inside only (its front faces culled): a slightly larger copy of a shape with this
    /// material shows as an outline around it.
    /// </summary>
    public bool Outline { get; set; }
    /// <summary>Drawn with alpha blending after opaque objects.</summary>
    public bool Transparent { get; set; }
    /// <summary>Named float properties (the sky's "_Rotation").</summary>
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
}

/// <summary>Kinds of built-in meshes.</summary>
public enum MeshShape { Cube, BevelledBox, Sphere, Quad, Cylinder, Gem, Custom }

/// <summary>Triangle geometry, built in code.</summary>
public sealed class Mesh
{
    public Mesh(string name, MeshShape shape) { Name = name; Shape = shape; }
    public string Name { get; }
    public MeshShape Shape { get; }
    public Vector3[] Vertices { get; init; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; init; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; init; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; init; }
    public ushort[] Indices { get; init; } = Array.Empty<ushort>();
    internal object? GpuHandle;

    public static readonly Mesh Cube = new("cube", MeshShape.Cube);
    public static readonly Mesh BevelledBox = new("bevelled box", MeshShape.BevelledBox);
    public static readonly Mesh Sphere = new("sphere", MeshShape.Sphere);
    public static readonly Mesh Quad = new("quad", MeshShape.Quad);
    public static readonly Mesh Cylinder = new("cylinder", MeshShape.Cylinder);
    public static readonly Mesh Gem = new("gem", MeshShape.Gem);
}

/// <summary>Draws a mesh with a material at its object's transform (unit mesh scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = new("default", Color.White);
    /// <summary>Casts and receives nothing special; off hides it without deactivating the object.</summary>
    public bool Visible { get; set; } = true;
}

/// <summary>The camera; the one on the object tagged "MainCamera" draws the world.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 500f;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.15f, 1);
    public Color FogColor { get; set; } = new(0.8f, 0.85f, 0.95f, 1);
    /// <summary>Fog distances from the camera; fog off when FogEnd is 0.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }

    /// <summary>
    /// The window shape (width over height) the view is framed for, the portrait phone's. In a narrower
    /// window the view widens so that it is never less wide than it is there: nothing at the sides is lost.
    /// </summary>
    public float ReferenceAspect { get; set; } = 750f / 1334f;
    /// <summary>
    /// How much closer a wider window may frame the view (1: never). Up to it, the view keeps the width
    /// it has at the reference shape, so what fills a portrait window grows in a landscape one.
    /// </summary>
    public float WideZoom { get; set; } = 1f;

    /// <summary>The vertical field of view, in degrees, drawn in a window of that shape (width over height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        float half = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f;
        float k = aspect > 0 ? ReferenceAspect / aspect : 1f;
        // Below 1 only down to the zoom allowed; above 1 as far as the width asks.
        k = MathF.Max(k, 1f / MathF.Max(1f, WideZoom));
        return MathF.Min(MathF.Atan(MathF.Tan(half) * k) * 360f / MathF.PI, 179f);
    }

    /// <summary>The vertical field of view drawn in the current window.</summary>
    public float DrawnFieldOfView => FieldOfViewFor(Screen.Width / (float)Math.Max(1, Screen.Height));

    /// <summary>
    /// Where a world point falls in the current window: pixels from the bottom-left, and its distance
    /// in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        float tan = MathF.Tan(DrawnFieldOfView * MathF.PI / 360f);
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float sz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = Vector3.Dot(d, t.Right) / (sz * tan * aspect);
        float ny = Vector3.Dot(d, t.Up) / (sz * tan);
        return new Vector3((nx + 1) / 2 * Screen.Width, (ny + 1) / 2 * Screen.Height, z);
    }

    /// <summary>The world point at a distance in front of the camera on the line through a window pixel (origin bottom-left).</summary>
    public Vector3 ScreenToWorld(Vector2 pixel, float distance)
    {
        var t = Transform;
        float tan = MathF.Tan(DrawnFieldOfView * MathF.PI / 360f);
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float nx = pixel.X / Math.Max(1, Screen.Width) * 2 - 1;
        float ny = pixel.Y / Math.Max(1, Screen.Height) * 2 - 1;
        return t.Position + t.Forward * distance + t.Right * (nx * tan * aspect * distance) + t.Up * (ny * tan * distance);
    }

    /// <summary>World units per window pixel at a distance in front of the camera.</summary>
    public float WorldPerPixel(float distance) =>
        2 * distance * MathF.Tan(DrawnFieldOfView * MathF.PI / 360f) / Math.Max(1, Screen.Height);
}

/// <summary>The one directional light: it shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f, 1);
}

/// <summary>World-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>The sky material; its "_Rotation" float turns the sky (degrees).</summary>
    public static Material? Sky { get; set; }
    /// <summary>Clears the settings of a scene (scene unload).</summary>
    public static void Reset() { Sky = null; }
}

/// <summary>Where particles are born.</summary>
public enum EmitShape { Point, Sphere, Cone, Box }

/// <summary>A particle effect: bursts and loops, simulated on game time (or real time when asked).</summary>
public sealed class ParticleSystem : Component
{
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Pick each particle's colour from this palette when set (confetti).</summary>
    public Color[]? Palette { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    public float StartSpeed { get; set; } = 5f;
    public float SpeedJitter { get; set; } = 0.5f;
    public float Lifetime { get; set; } = 1f;
    public float GravityScale { get; set; }
    public EmitShape Shape { get; set; } = EmitShape.Sphere;
    public float ShapeRadius { get; set; } = 0.2f;
    /// <summary>Particles per play for a burst.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second while playing, for a loop.</summary>
    public float EmissionRate { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Runs on real time, so it plays while the game is frozen.</summary>
    public bool RealTime { get; set; }
    /// <summary>Particles stay where they were born instead of following the object.</summary>
    public bool WorldSpace { get; set; } = true;
    public int MaxParticles { get; set; } = 400;

    public bool IsPlaying { get; internal set; }

    /// <summary>Starts it: one burst, and the loop if it loops.</summary>
    public void Play() => Particles.Play(this);
    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop() => Particles.Stop(this);
    /// <summary>Emits a number of particles now.</summary>
    public void Emit(int count) => Particles.Emit(this, Comfort.Particles(count));

    [KeptOnReuse] internal object? State;
    internal override void AfterCopy() { State = null; IsPlaying = false; }
    // A made-over copy keeps its particle buffers (emptied when it died).
    internal override void AfterReuse() => IsPlaying = false;
    internal override void Prewarm() => Particles.StateOf(this);
    internal override void OnLive() => Particles.Live(this);
    internal override void OnDead() => Particles.Dead(this);
}

/// <summary>Resources registered under names and loaded by name.</summary>
public static class Resources
{
    static readonly Dictionary<string, object> items = new();
    static readonly HashSet<string> reported = new();

    /// <summary>Registers a resource under a name, replacing an earlier one.</summary>
    public static void Register(string name, object resource) => items[name] = resource;

    /// <summary>
    /// Registers a resource made on first use (or earlier, by a warm-up on another thread), so start-up
    /// does not wait for pictures and sounds the first screen does not show.
    /// </summary>
    public static void Register<T>(string name, Lazy<T> make) where T : class => items[name] = make;

    /// <summary>The resource of that name and type; a missing one logs a line (once) and gives null.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (items.TryGetValue(name, out var r) && r is Lazy<T> lazy) r = lazy.Value;
        if (r is T t) return t;
        if (reported.Add(name)) Log.Warning($"resource \"{name}\" ({typeof(T).Name}) is missing");
        return null;
    }

    /// <summary>Whether a resource of that name exists.</summary>
    public static bool Has(string name) => items.ContainsKey(name);
}

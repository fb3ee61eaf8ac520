using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Stairfall.Platform;

/// <summary>
/// Draws the 3D world from the main camera: the sky, opaque meshes, transparent meshes back to front,
/// then particles. It reads the scene once a frame into reused lists, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class WorldRenderer
{
    struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Distance;
    }

    readonly List<Item> opaque = new(), transparent = new();
    static readonly Comparison<Item> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    readonly MeshBatches batches = new();

    LitShader? shader;
    RlMaterial material;
    bool materialReady;

    Camera? camera;
    DirectionalLight? light;

    /// <summary>The camera of the last frame in the library's terms (particles face it).</summary>
    public Camera3D View;

    /// <summary>The clear colour: the main camera's background.</summary>
    public Color Background => camera?.Background ?? new Color(0.1f, 0.1f, 0.15f, 1);

    /// <summary>Reads the scene: the main camera, the light and every visible mesh.</summary>
    public void Gather()
    {
        camera = null; light = null;
        opaque.Clear(); transparent.Clear();
        var objects = Runtime.Current.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer { Enabled: true, Visible: true } r:
                        var item = new Item { Renderer = r, World = DrawPoses.Ease(o, o.Transform.LocalToWorld) };
                        if (r.Material.Transparent) transparent.Add(item); else opaque.Add(item);
                        break;
                    case Camera { Enabled: true } c when camera is null && o.Tag == "MainCamera":
                        camera = c;
                        break;
                    case DirectionalLight { Enabled: true } l when light is null:
                        light = l;
                        break;
                }
            }
        }
    }

    void EnsureMaterial()
    {
        if (materialReady) return;
        materialReady = true;
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        if (shader.Valid) material.Shader = shader.Shader;
    }

    bool Instancing => shader is { Valid: true, Instancing: true };

    /// <summary>The sky, drawn first: canvases behind the world stand in front of it, as the far backdrop.</summary>
    public void DrawBackdrop()
    {
        if (camera is null || RenderSettings.Sky is null) return;
        var eye = BeginCamera(out _);
        DrawSky(eye);
        Raylib.EndMode3D();
    }

    Vector3 BeginCamera(out Vector2 fog)
    {
        EnsureMaterial();
        // The camera rides between fixed steps like everything it follows.
        var cm = DrawPoses.Ease(camera!.Object, camera.Transform.LocalToWorld);
        var eye = cm.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, cm));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cm));
        View = new Camera3D(DrawSpace.Point(eye), DrawSpace.Point(eye + forward), DrawSpace.Point(up),
                            camera.DrawnFieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        fog = camera.FogEnd > 0 ? new Vector2(camera.FogStart, camera.FogEnd) : Vector2.Zero;
        SetLight(eye, fog);
        Raylib.BeginMode3D(View);
        return eye;
    }

    public void Draw()
    {
        if (camera is null) return;
        var eye = BeginCamera(out var fog);
        shader!.SetFog(fog);
        if (Instancing) DrawOpaqueBatched();
        else for (int i = 0; i < opaque.Count; i++) DrawItem(opaque[i], opaqueOnly: true);
        if (transparent.Count > 0)
        {
            for (int i = 0; i < transparent.Count; i++)
            {
                var t = transparent[i];
                t.Distance = Vector3.DistanceSquared(eye, t.World.Translation);
                transparent[i] = t;
            }
            transparent.Sort(BackToFront);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawItem(transparent[i], opaqueOnly: false);
            Rlgl.EnableDepthMask();
        }
        DrawParticles();
        Raylib.EndMode3D();
    }

    void SetLight(Vector3 eye, Vector2 fog)
    {
        Vector3 dir, col, amb;
        if (light is not null)
        {
            dir = light.Transform.Forward;
            var c = light.Color.Clamped();
            col = new Vector3(c.R, c.G, c.B) * light.Intensity;
            var a = light.Ambient.Clamped();
            amb = new Vector3(a.R, a.G, a.B);
        }
        else
        {
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            col = Vector3.One * 0.7f;
            amb = new Vector3(0.5f, 0.5f, 0.55f);
        }
        var fc = camera!.FogColor.Clamped();
        shader!.SetFrame(DrawSpace.Point(dir), col, amb, DrawSpace.Point(eye), new Vector3(fc.R, fc.G, fc.B), fog);
    }

    // The opaque meshes, the copies of each mesh and material in one call; a pair with one copy is
    // drawn as the transparent ones are.
    void DrawOpaqueBatched()
    {
        for (int i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i].Renderer;
            batches.Add(r.Mesh, r.Material, DrawSpace.ToLibrary(DrawSpace.Model(opaque[i].World)));
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var m = b.Material;
            if (b.Count == 1)
            {
                DrawOne(m, b.Mesh, b.Worlds[0]);
                continue;
            }
            Ready(m, opaqueOnly: true, copies: true);
            Raylib.DrawMeshInstanced(GpuResources.MeshOf(b.Mesh), material, b.Worlds, b.Count);
            if (m.Outline) Rlgl.SetCullFace(1);
        }
        batches.Clear();
    }

    void DrawSky(Vector3 eye)
    {
        var sky = RenderSettings.Sky;
        if (sky is null) return;
        // Big enough to sit behind everything, small enough to stay inside the far plane.
        float size = camera!.Far * 1.6f;
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(sky.GetFloat("_Rotation") * MathF.PI / 180f) * Matrix4x4.CreateTranslation(eye);
        shader!.SetFog(Vector2.Zero);
        shader.SetMaterial(0, Vector3.Zero, isUnlit: true);
        SetSurface(ref material, sky, opaqueOnly: true);
        shader.DrawCopies(false);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(GpuResources.SkySphere(), material, DrawSpace.ToLibrary(DrawSpace.Model(world)));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawItem(in Item item, bool opaqueOnly) =>
        DrawOne(item.Renderer.Material, item.Renderer.Mesh, DrawSpace.ToLibrary(DrawSpace.Model(item.World)), opaqueOnly);

    void DrawOne(Material m, Mesh mesh, in Matrix4x4 world, bool opaqueOnly = true)
    {
        Ready(m, opaqueOnly, copies: false);
        Raylib.DrawMesh(GpuResources.MeshOf(mesh), material, world);
        if (m.Outline) Rlgl.SetCullFace(1);
    }

    // A material's values and surface, the shader's path for one mesh or many copies, and an outline's
    // faces turned (the caller turns them back after its draw).
    void Ready(Material m, bool opaqueOnly, bool copies)
    {
        var e = m.Emission.Clamped();
        shader!.SetMaterial(m.Gloss, new Vector3(e.R, e.G, e.B) * e.A, m.Unlit);
        SetSurface(ref material, m, opaqueOnly);
        shader.DrawCopies(copies);
        // The library's face modes: 0 culls front faces, 1 back faces (the default).
        if (m.Outline) Rlgl.SetCullFace(0);
    }

    static void SetSurface(ref RlMaterial target, Material m, bool opaqueOnly)
    {
        var c = m.Color.Clamped();
        if (opaqueOnly) c = c.WithAlpha(1);
        target.Maps[0].Color = GpuResources.ToLibrary(c);
        target.Maps[0].Texture = m.Texture is { } t ? GpuResources.TextureOf(t) : GpuResources.White;
    }

    void DrawParticles()
    {
        var systems = Particles.LiveSystems;
        if (systems.Count == 0) return;
        var dot = GpuResources.SoftDot;
        Rlgl.DisableDepthMask();
        for (int k = 0; k < systems.Count; k++)
        {
            var p = systems[k];
            if (p.State is not Particles.State s || s.Count == 0 || !p.IsActiveAndEnabled) continue;
            var offset = p.WorldSpace ? Vector3.Zero : DrawPoses.Position(p.Object);
            for (int i = 0; i < s.Count; i++)
            {
                var (color, size) = Particles.Look(p, s, i);
                if (size <= 0 || color.A <= 0) continue;
                Raylib.DrawBillboard(View, dot, DrawSpace.Point(s.Position[i] + offset), size, GpuResources.ToLibrary(color));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}

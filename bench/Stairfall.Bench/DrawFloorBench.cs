using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stairfall.Platform;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Stairfall.Bench;

/// <summary>
/// A whole frame of play in a window (level 50 by autoplay: steps, updates, the world, the UI, shown)
/// against its floor: the same frame's backdrop picture and meshes drawn straight through the drawing
/// library with the same shader, camera and matrices, and nothing else (no text, panels or particles). Needs a display (run under xvfb-run); without one both
/// figures are empty and a line says so.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 32)]
public unsafe class DrawFloorBench
{
    const int Level = 50;
    RaylibFrontend? frontend;
    PlayScene.Refs refs = null!;
    readonly List<(RlMesh Mesh, Matrix4x4 Model, RlColor Color, Texture2D Texture, float Gloss, Vector3 Glow, bool Unlit)> items = new();
    Camera3D view;
    LitShader shader = null!;
    RlMaterial material;
    RlColor background;
    Texture2D backdrop;
    Rectangle backdropPart;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// DrawFloorBench: no display; run the benchmarks under xvfb-run for the draw figures");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bench");
        // Uncapped: a frame is as long as its work.
        Raylib.SetTargetFPS(0);
        frontend = new RaylibFrontend();
        Engine.SetFrontend(frontend);
        BenchKit.PlaySceneOnly();
        // After the reset, which puts the poses back to still.
        DrawPoses.Enabled = true;
        Restart();
        for (int i = 0; i < 240; i++) Game();
        Capture();
        Console.WriteLine($"// the replayed frame: {items.Count} meshes");
    }

    void Restart()
    {
        BenchKit.StartLevel(Level);
        refs = PlayScene.Current!;
    }

    // The world of the frame just drawn, as the library's own meshes, matrices and colours.
    void Capture()
    {
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        if (shader.Valid) material.Shader = shader.Shader;
        Camera? camera = null;
        DirectionalLight? light = null;
        foreach (var o in Runtime.Current.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.components)
            {
                if (c is MeshRenderer { Enabled: true, Visible: true } r)
                {
                    var m = r.Material;
                    var e = m.Emission.Clamped();
                    items.Add((GpuResources.MeshOf(r.Mesh), DrawSpace.ToLibrary(DrawSpace.Model(DrawPoses.Ease(o, o.Transform.LocalToWorld))),
                        GpuResources.ToLibrary(m.Transparent ? m.Color : m.Color.WithAlpha(1)),
                        m.Texture is { } t ? GpuResources.TextureOf(t) : GpuResources.White, m.Gloss, new Vector3(e.R, e.G, e.B) * e.A, m.Unlit));
                }
                else if (c is Camera cam && o.Tag == "MainCamera") camera ??= cam;
                else if (c is DirectionalLight l) light ??= l;
            }
        }
        if (refs.BackgroundPanel.GetComponent<UiImage>()?.Sprite is { } picture)
        {
            backdrop = GpuResources.TextureOf(picture);
            backdropPart = new Rectangle(0, 0, picture.Width, picture.Height);
        }
        var ct = camera!.Transform;
        var eye = ct.Position;
        view = new Camera3D(DrawSpace.Point(eye), DrawSpace.Point(eye + ct.Forward), DrawSpace.Point(ct.Up), camera.DrawnFieldOfView, CameraProjection.Perspective);
        background = GpuResources.ToLibrary(camera.Background.WithAlpha(1));
        var lc = (light?.Color ?? Platform.Color.White).Clamped();
        var a = (light?.Ambient ?? new Platform.Color(0.5f, 0.5f, 0.55f, 1)).Clamped();
        var fc = camera.FogColor.Clamped();
        shader.SetFrame(DrawSpace.Point(light?.Transform.Forward ?? -Vector3.UnitY), new Vector3(lc.R, lc.G, lc.B) * (light?.Intensity ?? 1),
            new Vector3(a.R, a.G, a.B), DrawSpace.Point(eye), new Vector3(fc.R, fc.G, fc.B),
            camera.FogEnd > 0 ? new Vector2(camera.FogStart, camera.FogEnd) : Vector2.Zero);
    }

    /// <summary>The floor: the frame's meshes, drawn and shown with nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void Bare()
    {
        if (frontend is null) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        if (backdrop.Id != 0)
            Raylib.DrawTexturePro(backdrop, backdropPart, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RlColor.White);
        Raylib.BeginMode3D(view);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            shader.SetMaterial(it.Gloss, it.Glow, it.Unlit);
            material.Maps[0].Color = it.Color;
            material.Maps[0].Texture = it.Texture;
            Raylib.DrawMesh(it.Mesh, material, it.Model);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>A whole frame of play, drawn and shown.</summary>
    [Benchmark]
    public void Game()
    {
        if (frontend is null) return;
        if (!ReferenceEquals(PlayScene.Current, refs) || refs.Ziplama.Finished || refs.Ziplama.Failed) Restart();
        Engine.Frame(1.0 / 60.0);
        frontend.Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frontend is null) return;
        Engine.SetFrontend(null);
        DrawPoses.Enabled = false;
        frontend.Close();
    }
}

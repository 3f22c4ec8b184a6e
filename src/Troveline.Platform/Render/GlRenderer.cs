using System.Diagnostics;
using System.Numerics;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Scene;
using Texture = Troveline.Platform.Scene.Texture;

namespace Troveline.Platform.Render;

/// <summary>The scene's OpenGL renderer, a layer of the engine: in <see cref="Render3D"/> it draws every live camera
/// in depth order, each into its render target or into the framebuffer bound by the host, and leaves GL state as
/// the 2D pass expects (no depth test, no culling, no blending). Add it first so the UI draws above it:
/// <c>engine.AddLayer(new GlRenderer(engine.Scene))</c>. GPU copies of meshes, textures and targets are made on
/// first use on the frame thread and shared by every draw; a steady frame allocates nothing. With a null GL
/// (headless hosts) it only builds the draw lists.</summary>
public sealed unsafe class GlRenderer : IEngineLayer, IDisposable
{
    private readonly SceneWorld _world;
    private readonly Dictionary<Mesh, GlMesh> _meshes = [];
    private readonly Dictionary<Texture, GlTexture> _textures = [];
    private readonly Dictionary<RenderTarget, GlRenderTarget> _targets = [];
    private readonly List<object> _dead = [];
    private readonly Stopwatch _watch = new();
    private GL? _gl;
    private GlProgram? _lit, _unlit, _background;
    private uint _emptyVao;
    private int _bgDepth, _bgWriteDepth;
    private int _maxSamples = 1;
    private bool _software;
    private long _frame;

    public GlRenderer(SceneWorld world) => _world = world;

    /// <summary>The engine's scene renderer, created on first use and placed below every other layer (the 3D pass
    /// comes before the UI whatever the order of start-up).</summary>
    public static GlRenderer Of(Engine engine)
    {
        foreach (var l in engine.Layers)
            if (l is GlRenderer r) return r;
        var renderer = new GlRenderer(engine.Scene);
        var others = engine.Layers.ToArray();
        foreach (var l in others) engine.RemoveLayer(l);
        engine.AddLayer(renderer);
        foreach (var l in others) engine.AddLayer(l);
        return renderer;
    }

    /// <summary>The draw lists of the last frame (also filled without GL).</summary>
    public RenderPlan Plan { get; } = new();

    /// <summary>After each camera's pass, with its framebuffer still bound and depth intact: the camera and its
    /// view-projection matrix (row-vector, as <see cref="Camera.ViewMatrix"/> times the projection). For drawing
    /// world-space content (canvases in the 3D scene) with the same depth buffer. Handlers leave GL state as
    /// they found it.</summary>
    public event Action<Camera, Matrix4x4>? CameraRendered;

    /// <summary>Draw calls issued in the last frame, and the CPU time spent issuing them.</summary>
    public int LastDrawCalls { get; private set; }
    public double LastCpuMs { get; private set; }

    /// <summary>Distinct GPU meshes and textures held now: what sharing keeps small.</summary>
    public int GpuMeshCount => _meshes.Count;
    public int GpuTextureCount => _textures.Count;

    /// <summary>A live camera that sees any layer is a 3D view (a preview, the AR camera): its scene moves by
    /// itself, so every frame is drawn while it shows. A camera that only clears costs no frames; one more frame
    /// is drawn when the set of live cameras changes, so a closed view leaves the screen.</summary>
    public bool NeedsFrame
    {
        get
        {
            int live = LiveCameras(out bool seeing);
            bool changed = live != _drawnCameras;
            _drawnCameras = live;
            return seeing || changed;
        }
    }
    private int _drawnCameras = -1;

    // Cameras that only clear, the same ones as last frame, leave the window as it was: a frame built on the last one
    // may skip the 3D pass. One that sees anything moves by itself; a changed set shows differently.
    WindowChange? IEngineLayer.PlanFrame(GRRecordingContext? gpu)
    {
        int live = LiveCameras(out bool seeing);
        bool changed = live != _plannedCameras;
        _plannedCameras = live;
        return seeing || changed ? null : WindowChange.None;
    }
    private int _plannedCameras = -1;

    // How many cameras are live, and whether any of them sees a layer rather than only clearing.
    private int LiveCameras(out bool seeing)
    {
        int live = 0;
        seeing = false;
        var cams = _world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            if (!cams[i].IsLive) continue;
            live++;
            seeing |= cams[i].CullingMask != 0;
        }
        return live;
    }

    public void Resize(int pixelWidth, int pixelHeight, float displayScale) =>
        _world.ScreenSize = new Vector2(pixelWidth, pixelHeight);

    public void Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        _watch.Restart();
        if (pixelWidth > 0 && pixelHeight > 0) _world.ScreenSize = new Vector2(pixelWidth, pixelHeight);
        Plan.Sync(_world);
        if (gl == null)
        {
            LastDrawCalls = 0;
            return;
        }
        EnsureContext(gl);
        if (++_frame % 60 == 0) SweepDead(gl);
        SweepReleasedTargets(gl);

        gl.GetInteger((GetPName)0x8CA6 /* GL_FRAMEBUFFER_BINDING */, out int hostFbo);
        var light = _world.MainLight;
        Vector3 lightDir = light != null ? Vector3.Normalize(light.Object.Forward) : -Vector3.UnitY;
        // The lit shader works in linear light: sRGB colours are decoded here, the intensity scales the result.
        Vector3 lightColor = light != null ? Linear(light.Color) * light.Intensity : Vector3.Zero;
        var ambient = Linear(_world.AmbientColor);

        int draws = 0;
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.StencilTest);
        gl.ColorMask(true, true, true, true);
        var passes = Plan.Passes;
        for (int pi = 0; pi < passes.Count; pi++)
        {
            var pass = passes[pi];
            var cam = pass.Camera;
            GlRenderTarget? rt = null;
            int w = cam.Target?.Width ?? pixelWidth, h = cam.Target?.Height ?? pixelHeight;
            // The picture behind this camera is drawn first, into its own target, at this camera's size.
            var background = cam.Background?.Render(gl, w, h);
            if (cam.Target is { } target)
            {
                rt = TargetFor(gl, target);
                rt.Bind(gl);
                w = target.Width;
                h = target.Height;
            }
            else
            {
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)hostFbo);
                gl.Viewport(0, 0, (uint)w, (uint)h);
            }
            Clear(gl, cam);
            if (background is { ColorTextureId: not 0 }) DrawBackground(gl, background, cam.BackgroundDepth);
            var view = cam.ViewMatrix;
            var viewProj = view * cam.ProjectionMatrix(w / (float)Math.Max(1, h));
            var camPos = cam.Object.WorldPosition;

            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(DepthFunction.Lequal);
            gl.DepthMask(true);
            gl.Enable(EnableCap.CullFace);
            gl.CullFace(TriangleFace.Back);
            // Left-handed scene: a face whose corners run clockwise on screen faces the viewer.
            gl.FrontFace(FrontFaceDirection.CW);
            gl.Disable(EnableCap.Blend);
            draws += DrawList(gl, pass.Opaque, viewProj, camPos, lightDir, lightColor, ambient);
            if (pass.Transparent.Count > 0)
            {
                gl.Enable(EnableCap.Blend);
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                gl.DepthMask(false);
                draws += DrawList(gl, pass.Transparent, viewProj, camPos, lightDir, lightColor, ambient);
                gl.DepthMask(true);
                gl.Disable(EnableCap.Blend);
            }
            CameraRendered?.Invoke(cam, viewProj);
            if (rt != null)
            {
                rt.Resolve(gl);
                cam.Target!.FramesRendered++;
            }
        }

        // Hand the context back as the 2D pass expects it.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)hostFbo);
        gl.Viewport(0, 0, (uint)pixelWidth, (uint)pixelHeight);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(true);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        LastDrawCalls = draws;
        LastCpuMs = _watch.Elapsed.TotalMilliseconds;
    }

    private void DrawBackground(GL gl, RenderTarget image, bool writeDepth)
    {
        bool depth = writeDepth && image.DepthTextureId != 0;
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        if (depth)
        {
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(DepthFunction.Always);
            gl.DepthMask(true);
        }
        else
        {
            gl.Disable(EnableCap.DepthTest);
            gl.DepthMask(false);
        }
        gl.UseProgram(_background!.Handle);
        gl.Uniform1(_background.Tex, 0);
        gl.Uniform1(_bgDepth, 1);
        gl.Uniform1(_bgWriteDepth, depth ? 1 : 0);
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, depth ? image.DepthTextureId : 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, image.ColorTextureId);
        gl.BindVertexArray(_emptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
    }

    private int DrawList(GL gl, IReadOnlyList<DrawCall> calls, Matrix4x4 viewProj, Vector3 camPos, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        GlProgram? program = null;
        Material? material = null;
        Mesh? mesh = null;
        GlMesh? gpuMesh = null;
        int n = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            var p = call.Material.Shader.IsLit ? _lit! : _unlit!;
            if (p != program)
            {
                program = p;
                material = null;
                gl.UseProgram(p.Handle);
                gl.Uniform1(p.Tex, 0);
                if (p == _lit)
                {
                    gl.Uniform3(p.LightDir, lightDir.X, lightDir.Y, lightDir.Z);
                    gl.Uniform3(p.LightColor, lightColor.X, lightColor.Y, lightColor.Z);
                    gl.Uniform3(p.Ambient, ambient.X, ambient.Y, ambient.Z);
                    gl.Uniform3(p.CamPos, camPos.X, camPos.Y, camPos.Z);
                }
            }
            if (call.Material != material)
            {
                material = call.Material;
                ApplyMaterial(gl, p, material);
            }
            if (call.Mesh != mesh)
            {
                mesh = call.Mesh;
                gpuMesh = MeshFor(gl, mesh);
                gl.BindVertexArray(gpuMesh.Vao);
            }
            var model = call.World;
            var mvp = model * viewProj;
            Matrix4x4.Invert(model, out var inv);
            var normalMat = Matrix4x4.Transpose(inv);
            gl.UniformMatrix4(p.Mvp, 1, false, (float*)&mvp);
            gl.UniformMatrix4(p.Model, 1, false, (float*)&model);
            gl.UniformMatrix4(p.NormalMat, 1, false, (float*)&normalMat);
            gpuMesh!.Draw(gl, call.SubMesh);
            n++;
        }
        return n;
    }

    private void ApplyMaterial(GL gl, GlProgram p, Material m)
    {
        var c = m.Color;
        if (p == _lit)
        {
            var lin = Linear(c);
            gl.Uniform4(p.Color, lin.X, lin.Y, lin.Z, 1f);
        }
        else gl.Uniform4(p.Color, c.R, c.G, c.B, m.AlphaBlend ? c.A : 1f);
        gl.Uniform2(p.Tiling, m.Tiling.X, m.Tiling.Y);
        var tex = m.BaseTexture is { Destroyed: false } t ? t : Texture.White;
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, TextureFor(gl, tex).Handle);
        if (p == _lit)
        {
            gl.Uniform1(p.SpecOn, m.SpecularHighlights ? 1 : 0);
            gl.Uniform3(p.SpecColor, m.SpecularColor.R, m.SpecularColor.G, m.SpecularColor.B);
            gl.Uniform1(p.Smoothness, Math.Clamp(m.Smoothness, 0f, 1f));
        }
    }

    private static Vector3 Linear(Rgba c) => new(Linear(c.R), Linear(c.G), Linear(c.B));

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static void Clear(GL gl, Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                var c = cam.ClearColor;
                gl.ClearColor(c.R, c.G, c.B, c.A);
                gl.DepthMask(true);
                gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
                break;
            case CameraClear.DepthOnly:
                gl.DepthMask(true);
                gl.Clear(ClearBufferMask.DepthBufferBit);
                break;
        }
    }

    private void EnsureContext(GL gl)
    {
        if (_gl == gl) return;
        // A new context: every GPU copy made in the old one is meaningless here.
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _gl = gl;
        _lit = new GlProgram(gl, GlShaders.Vertex, GlShaders.LitFragment, "lit");
        _unlit = new GlProgram(gl, GlShaders.Vertex, GlShaders.UnlitFragment, "unlit");
        _background = new GlProgram(gl, GlShaders.BackgroundVertex, GlShaders.BackgroundFragment, "camera background");
        _bgDepth = gl.GetUniformLocation(_background.Handle, "uDepth");
        _bgWriteDepth = gl.GetUniformLocation(_background.Handle, "uWriteDepth");
        _emptyVao = gl.GenVertexArray();
        gl.GetInteger((GetPName)0x8D57 /* GL_MAX_SAMPLES */, out _maxSamples);
        var name = gl.GetStringS(StringName.Renderer) ?? "";
        _software = name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    private GlMesh MeshFor(GL gl, Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m))
        {
            if (m.Version == mesh.Version) return m;
            m.Delete(gl);
        }
        m = new GlMesh(gl, mesh);
        _meshes[mesh] = m;
        return m;
    }

    private GlTexture TextureFor(GL gl, Texture texture)
    {
        if (_textures.TryGetValue(texture, out var t))
        {
            if (t.Version == texture.Version) return t;
            t.Delete(gl);
        }
        t = new GlTexture(gl, texture, !_software);
        _textures[texture] = t;
        return t;
    }

    private GlRenderTarget TargetFor(GL gl, RenderTarget target)
    {
        if (_targets.TryGetValue(target, out var t)) return t;
        t = new GlRenderTarget(gl, target, _maxSamples);
        _targets[target] = t;
        target.ColorTextureId = t.Texture;
        target.DepthTextureId = t.DepthTexture;
        target.ReadPixels = into => _gl == gl && _targets.ContainsKey(target) && t.Read(gl, into);
        return t;
    }

    private void SweepReleasedTargets(GL gl)
    {
        if (_targets.Count == 0) return;
        _dead.Clear();
        foreach (var (k, v) in _targets)
            if (k.Released) { v.Delete(gl); _dead.Add(k); }
        foreach (var k in _dead)
        {
            var t = (RenderTarget)k;
            _targets.Remove(t);
            t.ColorTextureId = 0;
        }
    }

    private void SweepDead(GL gl)
    {
        _dead.Clear();
        foreach (var (k, v) in _meshes)
            if (k.Destroyed) { v.Delete(gl); _dead.Add(k); }
        foreach (var k in _dead) _meshes.Remove((Mesh)k);
        _dead.Clear();
        foreach (var (k, v) in _textures)
            if (k.Destroyed) { v.Delete(gl); _dead.Add(k); }
        foreach (var k in _dead) _textures.Remove((Texture)k);
    }

    /// <summary>Frees every GPU copy; call with the context current before it is destroyed.</summary>
    public void Dispose()
    {
        if (_gl == null) return;
        foreach (var m in _meshes.Values) m.Delete(_gl);
        foreach (var t in _textures.Values) t.Delete(_gl);
        foreach (var t in _targets.Values) t.Delete(_gl);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        if (_lit != null) _gl.DeleteProgram(_lit.Handle);
        if (_unlit != null) _gl.DeleteProgram(_unlit.Handle);
        if (_background != null) _gl.DeleteProgram(_background.Handle);
        if (_emptyVao != 0) _gl.DeleteVertexArray(_emptyVao);
        _gl = null;
    }
}

using System.Numerics;
using Qel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using QelMaterial = Qel.Engine.Resources.Material;

namespace Qel.Engine.Raylib;

/// <summary>
/// Draws a frame's draw list in the window: the canvas letterboxed into it (black bars), each command in
/// order, then the post effects. Sprites and glyphs go straight into raylib's batch as textured quads, so
/// rotation, flips, fills and scrolling all use one path.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private const float DefaultFontSize = 14f;
    private const float ItalicShear = 0.2f;
    /// <summary>Blur tap spacing in canvas units.</summary>
    private const float BlurSpread = 2f;

    private readonly RaylibWindow window;
    private readonly TextureCache textures = new();
    private readonly FontCache fonts;
    private readonly TextLayoutCache layouts = new();
    private readonly TextRun[] looseRuns = new TextRun[1];
    private readonly List<string> pendingScreenshots = new();
    // Compiled on first use: most screens use none of them, and each would cost the first frame a compile.
    private readonly EffectShader reveal = new(Shaders.Reveal, "progress", "softness", "range");
    private readonly EffectShader blur = new(Shaders.Blur, "direction");
    private readonly EffectShader sphere = new(Shaders.Sphere, "rect", "spin");
    private RenderTexture2D sceneTarget, passTarget;
    private bool hasTargets;
    private Letterbox box;
    private PixelBox canvasClip, scissor;
    private BlendMode blend = BlendMode.Alpha;

    internal RaylibRenderer(RaylibWindow window, Task<List<FontAhead>>? fontsAhead = null)
    {
        this.window = window;
        fonts = new FontCache(fontsAhead);
    }

    /// <summary>One of the effect shaders, over raylib's default vertex shader, with the places of its uniforms.</summary>
    private sealed class EffectShader(string fragment, params string[] uniforms)
    {
        private bool tried, ok;
        private readonly int[] locations = new int[uniforms.Length];

        public Shader Shader { get; private set; }

        /// <summary>Whether it compiled (compiling it now the first time); without it drawing goes on without the effect.</summary>
        public bool Ready
        {
            get
            {
                if (tried) return ok;
                tried = true;
                Shader = LoadShaderFromMemory(null, fragment);
                // A shader that does not compile comes back as raylib's default one.
                ok = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
                if (ok) for (var i = 0; i < uniforms.Length; i++) locations[i] = GetShaderLocation(Shader, uniforms[i]);
                return ok;
            }
        }

        public void Set<T>(int uniform, T value, ShaderUniformDataType type) where T : unmanaged =>
            SetShaderValue(Shader, locations[uniform], value, type);

        public void Unload()
        {
            if (ok) UnloadShader(Shader);
            tried = ok = false;
        }
    }

    /// <summary>Where the last frame's canvas sat in the window.</summary>
    public Letterbox Letterbox => box;

    /// <summary>Pictures made so far (files and placeholders), each once.</summary>
    internal int TextureCount => textures.Count;
    internal int AtlasPages => textures.PageCount;
    internal int TextLayouts => layouts.Count;

    public void Render(DrawList frame) => Draw(frame, capture: false);

    /// <summary>Draws the frame and returns its pixels, read just before it is shown.</summary>
    public FrameCapture RenderAndCapture(DrawList frame) => Draw(frame, capture: true)!;

    /// <summary>Saves the next frame drawn to an image file, read before it is shown (raylib's own screenshot drops folders).</summary>
    public void SaveScreenshot(string path)
    {
        window.CheckThread();
        pendingScreenshots.Add(path);
    }

    private string[]? notice;
    private double noticeUntil;

    /// <summary>Shows a short message over the bottom of the window for <paramref name="seconds"/>, above whatever the game draws.</summary>
    internal void ShowNotice(IEnumerable<string> lines, double seconds)
    {
        notice = lines.ToArray();
        noticeUntil = GetTime() + seconds;
    }

    private void DrawNotice(int width, int height)
    {
        if (notice == null) return;
        if (GetTime() > noticeUntil) { notice = null; return; }
        const int size = 18, pad = 10;
        var top = height - pad * 2 - notice.Length * (size + 4);
        DrawRectangle(0, top, width, height - top, new Raylib_cs.Color(0, 0, 0, 220));
        for (var i = 0; i < notice.Length; i++)
            Raylib_cs.Raylib.DrawText(notice[i], pad, top + pad + i * (size + 4), size, Raylib_cs.Color.White);
    }

    private readonly RestPacing rest = new();
    private (int Width, int Height) drawnSize;

    /// <summary>Draws a resting game at its lower rate (on unless a benchmark measures the window awake).</summary>
    internal bool Rests { get; set; } = true;

    /// <summary>Frames drawn so far (a resting game's skipped frames not counted).</summary>
    internal long FramesDrawn { get; private set; }

    private FrameCapture? Draw(DrawList frame, bool capture)
    {
        window.CheckThread();
        var size = (GetScreenWidth(), GetScreenHeight());
        var mustShow = capture || pendingScreenshots.Count > 0 || size != drawnSize || !Rests;
        if (!rest.ShouldDraw(frame.RestFrameRate, GetTime(), mustShow))
        {
            window.Pacer.SkipFrame();
            return null;
        }
        drawnSize = size;
        FramesDrawn++;
        // The last frame goes on screen only now: its pixels were being filled while this one was worked out.
        window.Pacer.Present();
        window.CanvasSize = frame.CanvasSize;
        var (width, height) = size;
        box = Letterbox.Fit(frame.CanvasSize, new Vector2(width, height));
        FrameCapture? pixels = null;

        BeginDrawing();
        // A minimised window has no area; the frame still ends so the clock keeps its pace.
        if (box.Scale > 0)
        {
            var blurring = frame.PostEffects.Contains("Blur") && blur.Ready;
            if (blurring)
            {
                PrepareTargets(width, height);
                BeginTextureMode(sceneTarget);
            }
            ClearBackground(Raylib_cs.Color.Black);
            // Flipped sprites wind the other way; raylib would cull them.
            Rlgl.DisableBackfaceCulling();
            var (x, y, w, h) = box.PixelRect;
            canvasClip = new PixelBox(x, y, w, h);
            // Scissor first: setting it sends the batch on, and the canvas colour then goes with the sprites.
            ApplyScissor(canvasClip, force: true);
            // By reference: a command is large enough that copying each one shows.
            var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Commands);
            // A blurred frame is drawn into a target of its own already; its layers are not kept. The plan then
            // skips the frame: it compares the next with the last it saw, which the pictures show.
            if (Layers && !blurring) DrawInLayers(commands, frame, width, height);
            else
            {
                DrawCanvas(frame.ClearColor);
                for (var i = 0; i < commands.Length; i++) DrawCommand(commands[i]);
            }
            SetBlend(BlendMode.Alpha);
            EndScissorMode();
            layouts.EndFrame();
            if (blurring)
            {
                EndTextureMode();
                BlurToScreen(width, height);
            }
            DrawNotice(width, height);
            if (capture || pendingScreenshots.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                pixels = FrameCapture.FromScreen();
                foreach (var path in pendingScreenshots) pixels.Save(path);
                pendingScreenshots.Clear();
            }
        }
        window.Pacer.EndFrame();
        return pixels;
    }

    private void DrawCommand(in DrawCommand cmd)
    {
        var wanted = canvasClip;
        if (cmd.ClipRect is { } r)
        {
            // Canvas rectangles have their origin lower-left, y up.
            var a = box.CanvasToWindow(new Vector2(r.X, r.Y + r.Height));
            var b = box.CanvasToWindow(new Vector2(r.X + r.Width, r.Y));
            wanted = Intersect(canvasClip, PixelRect(a, b));
            if (wanted.Width <= 0 || wanted.Height <= 0) return;
        }
        ApplyScissor(wanted, force: false);

        var material = cmd.Material;
        var shader = material?.Shader;
        var tint = cmd.Color;
        if (material != null) tint *= material.color;
        if (tint.a <= 0f) return;
        SetBlend(LayerPlan.Additive(cmd) ? BlendMode.Additive : BlendMode.Alpha);
        var revealing = shader != null && shader.Contains("Reveal", StringComparison.OrdinalIgnoreCase);
        var sphering = shader != null && shader.Contains("Sphere", StringComparison.OrdinalIgnoreCase);
        if (cmd.Kind == DrawKind.Text) DrawText(cmd, material, revealing);
        else DrawSprite(cmd, material, tint, revealing, sphering);
    }

    private void ApplyScissor(in PixelBox rect, bool force)
    {
        if (!force && rect == scissor) return;
        BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
        scissor = rect;
    }

    private static PixelBox PixelRect(Vector2 topLeft, Vector2 bottomRight)
    {
        var x = (int)MathF.Round(topLeft.X);
        var y = (int)MathF.Round(topLeft.Y);
        return new PixelBox(x, y, (int)MathF.Round(bottomRight.X) - x, (int)MathF.Round(bottomRight.Y) - y);
    }

    private static PixelBox Intersect(in PixelBox a, in PixelBox b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelBox(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private readonly record struct PixelBox(int X, int Y, int Width, int Height);

    private void SetBlend(BlendMode mode)
    {
        if (mode == blend) return;
        if (intoLayer) LayerBlend();
        else BeginBlendMode(mode);
        blend = mode;
    }

    // ---- layers: runs of commands that stay as they were, drawn once and then copied ----

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    /// <summary>Set when the blend mode must be sent again (after drawing moved between the window and a layer).</summary>
    private const BlendMode UnknownBlend = (BlendMode)(-1);

    private readonly LayerPlan plan = new();
    private readonly List<Layer> layers = new();
    private bool intoLayer;

    /// <summary>Keeps the runs of commands that stay as they were as pictures (on unless a test compares without).</summary>
    internal bool Layers { get; set; } = true;

    /// <summary>Layer pictures held now.</summary>
    internal int LayerCount => layers.Count;

    /// <summary>Layer pictures drawn again so far (a run that settled, or changed).</summary>
    internal int LayerRedraws { get; private set; }

    /// <summary>A picture of the window's size holding a run of commands as they were drawn in frame <see cref="DrawnAt"/>.</summary>
    private sealed class Layer
    {
        public RenderTexture2D Target;
        public int Start, Count;
        public long DrawnAt = -1, UsedAt;
        public PixelBox Clip;
        public Color Canvas;
    }

    private void DrawCanvas(Color color)
    {
        SetBlend(BlendMode.Alpha);
        DrawRectangle(canvasClip.X, canvasClip.Y, canvasClip.Width, canvasClip.Height, color.ToRaylib());
    }

    private void DrawInLayers(ReadOnlySpan<DrawCommand> commands, DrawList frame, int width, int height)
    {
        var segments = plan.Update(commands, frame.CanvasSize);
        if (segments.Count == 0 || !segments[0].Layer) DrawCanvas(frame.ClearColor);
        foreach (var segment in segments)
        {
            if (!segment.Layer)
            {
                for (var i = segment.Start; i < segment.Start + segment.Count; i++) DrawCommand(commands[i]);
                continue;
            }
            var layer = LayerFor(segment, width, height);
            // The first run holds the canvas's own colour too.
            var canvas = segment.Start == 0 ? frame.ClearColor : default;
            if (layer.DrawnAt < segment.ChangedAt || layer.Clip != canvasClip || layer.Canvas != canvas)
                DrawLayer(layer, commands.Slice(segment.Start, segment.Count), segment.Start == 0, canvas);
            ApplyScissor(canvasClip, force: false);
            SetBlend(BlendMode.AlphaPremultiply);
            // The first layer covers the canvas whole (its colour is in it): a plain copy, nothing below to read.
            var opaque = segment.Start == 0 && frame.ClearColor.a >= 1f;
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            // Render textures are stored upside down; a negative source height puts them right.
            DrawTextureRec(layer.Target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
            if (!opaque) continue;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>The picture kept for this run, or one no run of this frame holds (made while there are fewer than the most).</summary>
    private Layer LayerFor(in LayerPlan.Segment segment, int width, int height)
    {
        if (layers.Count > 0 && (layers[0].Target.Texture.Width != width || layers[0].Target.Texture.Height != height)) UnloadLayers();
        Layer? free = null;
        foreach (var l in layers)
        {
            if (l.Start == segment.Start && l.Count == segment.Count) { free = l; break; }
            if (l.UsedAt < plan.Frame && (free == null || l.UsedAt < free.UsedAt)) free = l;
        }
        if (free == null)
        {
            free = new Layer { Target = LayerTarget(width, height) };
            layers.Add(free);
        }
        if (free.Start != segment.Start || free.Count != segment.Count)
        {
            free.Start = segment.Start;
            free.Count = segment.Count;
            free.DrawnAt = -1;
        }
        free.UsedAt = plan.Frame;
        return free;
    }

    /// <summary>
    /// Draws the run into its picture, premultiplied: blending then adds each command's share of colour and of
    /// cover, so the picture copied over what lies below (one minus its cover) gives the pixels drawing the run there would.
    /// </summary>
    private void DrawLayer(Layer layer, ReadOnlySpan<DrawCommand> run, bool withCanvas, Color canvas)
    {
        BeginTextureMode(layer.Target);
        intoLayer = true;
        blend = UnknownBlend;
        ApplyScissor(canvasClip, force: true);
        ClearBackground(Raylib_cs.Color.Blank);
        if (withCanvas) DrawCanvas(canvas);
        foreach (ref readonly var c in run) DrawCommand(c);
        EndTextureMode();
        intoLayer = false;
        blend = UnknownBlend;
        ApplyScissor(canvasClip, force: true);
        layer.DrawnAt = plan.Frame;
        layer.Clip = canvasClip;
        layer.Canvas = canvas;
        LayerRedraws++;
    }

    /// <summary>A colour-only target: raylib's own comes with a depth buffer, as large again, that 2D drawing never reads.</summary>
    private static RenderTexture2D LayerTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private static void LayerBlend()
    {
        // A layer holds no added light (see LayerPlan.Additive): what comes is blended, its cover added up too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void UnloadLayers()
    {
        foreach (var l in layers) UnloadRenderTexture(l.Target);
        layers.Clear();
    }

    // ---- sprites ----

    private void DrawSprite(in DrawCommand cmd, QelMaterial? material, Color tint, bool revealing, bool sphering = false)
    {
        var sprite = cmd.Sprite ?? material?.MainTexture;
        var whole = cmd.Fill == FillMethod.None || cmd.FillAmount >= 1f;
        uint texture;
        TextureEntry? entry;
        Vector2 size;
        // Most sprites are a whole picture without a material (so nothing scrolled and no effect): straight to the
        // quad, without working out fill corners.
        if (material == null && whole && cmd.Slice > 0f && cmd.Rotation == 0f && sprite != null)
        {
            texture = Picture(sprite, cmd, out entry, out size);
            if (entry != null)
            {
                DrawSliced(entry, cmd.Center, size, cmd.Slice, tint.ToRaylib());
                return;
            }
        }
        if (material == null && whole)
        {
            texture = Picture(sprite, cmd, out entry, out size);
            DrawPlainQuad(texture, entry, cmd.Center, size, cmd.Rotation, tint.ToRaylib());
            return;
        }
        Span<Vector2> fan = stackalloc Vector2[SpriteGeometry.MaxFanPoints];
        var n = SpriteGeometry.FillFan(cmd.Fill, cmd.FillAmount, cmd.FillOrigin, cmd.FillClockwise, fan);
        if (n == 0) return;

        texture = Picture(sprite, cmd, out entry, out size);
        var picture = new UvMap(Vector2.Zero, Vector2.One, Vector2.Zero);
        if (entry != null)
        {
            var scroll = material?.mainTextureOffset ?? Vector2.Zero;
            if (scroll != Vector2.Zero)
            {
                entry = textures.Repeating(sprite!, entry);
                texture = entry.Texture.Id;
            }
            picture = new UvMap(entry.UvMin, entry.UvMax, scroll);
        }

        // Nothing of it shows yet: no shader, no batch of its own (and a software driver compiles nothing for it).
        if (revealing && material!.GetFloat("_Progress") <= 0f) return;
        var plain = whole && picture.Scroll == Vector2.Zero
            && !(revealing && reveal.Ready) && !(sphering && sphere.Ready);
        if (plain)
        {
            DrawPlainQuad(texture, entry, cmd.Center, size, cmd.Rotation, tint.ToRaylib());
            return;
        }
        var frame = SpriteGeometry.QuadFrame(box, cmd.Center, size, cmd.Rotation);
        if (revealing && reveal.Ready)
        {
            // Uniforms apply to the whole batch at the flush, so each revealed sprite is its own batch.
            BeginShaderMode(reveal.Shader);
            reveal.Set(0, Math.Clamp(material!.GetFloat("_Progress"), 0f, 1f), ShaderUniformDataType.Float);
            reveal.Set(1, Shaders.RevealSoftness, ShaderUniformDataType.Float);
            reveal.Set(2, new Vector2(picture.Min.X, picture.Max.X), ShaderUniformDataType.Vec2);
            EmitFan(texture, frame, fan[..n], picture, tint.ToRaylib());
            EndShaderMode();
        }
        else if (sphering && sphere.Ready)
        {
            // Its own batch too: the picture's span and the spin are per sprite ("_SpinX"/"_SpinY" in degrees).
            BeginShaderMode(sphere.Shader);
            sphere.Set(0, new Vector4(picture.Min.X, picture.Min.Y, picture.Max.X, picture.Max.Y), ShaderUniformDataType.Vec4);
            var spin = new Vector2(material!.GetFloat("_SpinX"), material.GetFloat("_SpinY")) * (MathF.PI / 180f);
            sphere.Set(1, spin, ShaderUniformDataType.Vec2);
            EmitFan(texture, frame, fan[..n], picture, tint.ToRaylib());
            EndShaderMode();
        }
        else EmitFan(texture, frame, fan[..n], picture, tint.ToRaylib());
    }

    /// <summary>The sprite's texture (raylib's blank one without a sprite), its cache entry and the size it is drawn at.</summary>
    private uint Picture(Qel.Engine.Resources.Sprite? sprite, in DrawCommand cmd, out TextureEntry? entry, out Vector2 size)
    {
        size = cmd.Size;
        if (sprite == null)
        {
            entry = null;
            return Rlgl.GetTextureIdDefault();
        }
        entry = textures.Get(sprite);
        if (cmd.PreserveAspect) size = SpriteGeometry.FitAspect(size, sprite.Width, sprite.Height);
        return entry.Texture.Id;
    }

    /// <summary>
    /// A whole picture (or a solid rectangle) as one native call, turned about its centre: the same quad the
    /// general path builds vertex by vertex. Flips are negative source sizes.
    /// </summary>
    private void DrawPlainQuad(uint textureId, TextureEntry? entry, Vector2 center, Vector2 size, float rotation, Raylib_cs.Color tint)
    {
        Texture2D texture;
        Rectangle source;
        if (entry == null)
        {
            texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            source = new Rectangle(0, 0, size.X < 0 ? -1 : 1, size.Y < 0 ? -1 : 1);
        }
        else
        {
            texture = entry.Texture;
            float w = texture.Width, h = texture.Height;
            var span = (entry.UvMax - entry.UvMin) * new Vector2(w, h);
            source = new Rectangle(entry.UvMin.X * w, entry.UvMin.Y * h, size.X < 0 ? -span.X : span.X, size.Y < 0 ? -span.Y : span.Y);
        }
        var pixels = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * box.Scale;
        var at = box.CanvasToWindow(center);
        if (rotation == 0f)
            DrawTexturePro(texture, source, new Rectangle(at.X - pixels.X / 2, at.Y - pixels.Y / 2, pixels.X, pixels.Y), Vector2.Zero, 0f, tint);
        else
            // Window y runs down, so a turn counter-clockwise on screen is a negative angle here.
            DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, pixels.X, pixels.Y), pixels / 2, -rotation, tint);
    }

    /// <summary>
    /// A nine-sliced picture: the picture's outer quarter on each side is its border, drawn at <paramref name="corner"/>
    /// canvas units (less when the quad is small), so a large panel keeps the corners and edges of a small one.
    /// </summary>
    private void DrawSliced(TextureEntry entry, Vector2 center, Vector2 size, float corner, Raylib_cs.Color tint)
    {
        var texture = entry.Texture;
        float w = texture.Width, h = texture.Height;
        var min = entry.UvMin * new Vector2(w, h);
        var span = (entry.UvMax - entry.UvMin) * new Vector2(w, h);
        var pixels = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * box.Scale;
        var at = box.CanvasToWindow(center) - pixels / 2;
        var cut = MathF.Min(corner * box.Scale, MathF.Min(pixels.X, pixels.Y) / 2);
        Span<float> sx = stackalloc float[] { 0, span.X / 4, span.X * 3 / 4, span.X };
        Span<float> sy = stackalloc float[] { 0, span.Y / 4, span.Y * 3 / 4, span.Y };
        Span<float> dx = stackalloc float[] { 0, cut, pixels.X - cut, pixels.X };
        Span<float> dy = stackalloc float[] { 0, cut, pixels.Y - cut, pixels.Y };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (dx[i + 1] <= dx[i] || dy[j + 1] <= dy[j]) continue;
                var source = new Rectangle(min.X + sx[i], min.Y + sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                DrawTexturePro(texture, source, new Rectangle(at.X + dx[i], at.Y + dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0f, tint);
            }
    }

    /// <summary>Where the unit square's corners fall in the texture (an atlas cell or all of it), scrolled by the material.</summary>
    private readonly record struct UvMap(Vector2 Min, Vector2 Max, Vector2 Scroll)
    {
        // Texture rows run top to bottom; the unit square runs bottom to top.
        public Vector2 Of(Vector2 p) => new(Min.X + (p.X + Scroll.X) * (Max.X - Min.X), Min.Y + (1f - p.Y - Scroll.Y) * (Max.Y - Min.Y));
    }

    /// <summary>A fan in the unit square (y up) as quads; single triangles repeat their last corner.</summary>
    private static void EmitFan(uint texture, in Affine frame, ReadOnlySpan<Vector2> fan, in UvMap uv, Raylib_cs.Color color)
    {
        if (fan.Length == 4)
        {
            BeginQuad(texture, color);
            for (var i = 0; i < 4; i++) Vertex(frame, fan[i], uv);
            Rlgl.End();
            return;
        }
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            BeginQuad(texture, color);
            Vertex(frame, fan[0], uv);
            Vertex(frame, fan[i], uv);
            Vertex(frame, fan[i + 1], uv);
            Vertex(frame, fan[i + 1], uv);
            Rlgl.End();
        }
    }

    private static void BeginQuad(uint texture, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    private static void Vertex(in Affine frame, Vector2 p, in UvMap uv)
    {
        var w = frame.Map(p);
        var t = uv.Of(p);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    // ---- text ----

    private void DrawText(in DrawCommand cmd, QelMaterial? material, bool revealing)
    {
        TextRun[] runs;
        if (cmd.Runs is { Length: > 0 } given) runs = given;
        else if (!string.IsNullOrEmpty(cmd.Text))
        {
            looseRuns[0] = new TextRun(cmd.Text, cmd.Color, false, false, 0);
            runs = looseRuns;
        }
        else return;

        var size = new Vector2(MathF.Abs(cmd.Size.X), MathF.Abs(cmd.Size.Y));
        var textBox = new TextBox(size, cmd.FontSize > 0 ? cmd.FontSize : DefaultFontSize, cmd.Alignment, cmd.Wrap,
            cmd.BestFit, cmd.MinFontSize, cmd.MaxFontSize);
        var entry = layouts.Find(runs, cmd.Font, textBox, out var hash);
        if (entry == null)
        {
            var faces = new FontFace[runs.Length];
            for (var i = 0; i < runs.Length; i++) faces[i] = fonts.Get(runs[i].Font ?? cmd.Font);
            entry = layouts.Add(hash, runs, cmd.Font, textBox, faces);
            entry.Layout.Build(entry.Runs, faces, fonts.Get(cmd.Font), textBox);
        }

        var frame = SpriteGeometry.BoxFrame(box, cmd.Center, size, cmd.Rotation);
        var tint = material?.color ?? Color.White;
        var outer = scissor;
        if (revealing && !ClipReveal(frame, size, material!.GetFloat("_Progress"))) return;

        var segments = entry.Layout.Segments;
        for (var p = 0; p < segments.Count; p++)
        {
            var segment = segments[p];
            // Positions come from the layout; colours and styles from this frame's runs.
            var run = runs[segment.Run];
            var face = entry.Faces[segment.Run];
            var fill = new GlyphColors(run, segment, tint);
            if (fill.Invisible) continue;
            var glyphBox = segment.Size * face.EmBox;
            var font = face.ForPixelSize(glyphBox * box.Scale);
            if (run.Outline)
            {
                // A dark rim: the glyphs again around each one, under the fill.
                var radius = segment.Size * 0.1f;
                var rim = new GlyphColors(new Color(0, 0, 0, run.Color.a * tint.a));
                var rings = radius * box.Scale > 2f ? 2 : 1;
                for (var ring = 1; ring <= rings; ring++)
                    for (var k = 0; k < 8; k++)
                    {
                        var (sin, cos) = MathF.SinCos(k * MathF.PI / 4 + ring * MathF.PI / 8);
                        var d = radius * ring / rings;
                        DrawSegment(face, font, frame, run, segment, rim, new Vector2(cos * d, sin * d));
                    }
            }
            DrawSegment(face, font, frame, run, segment, fill, Vector2.Zero);
            // Bold without a bold face: the same glyphs again, shifted a little.
            if (run.Bold && run.Font == null)
                DrawSegment(face, font, frame, run, segment, fill, new Vector2(MathF.Max(1f / box.Scale, segment.Size * 0.035f), 0));
        }
        if (revealing) ApplyScissor(outer, force: false);
    }

    /// <summary>A glyph's colours: flat, or a gradient from the top of its line to the bottom.</summary>
    private readonly struct GlyphColors
    {
        private readonly Color top, bottom;
        private readonly float lineTop, lineHeight;
        private readonly bool gradient;

        public GlyphColors(Color flat)
        {
            top = bottom = flat;
            lineTop = 0;
            lineHeight = 1;
            gradient = false;
        }

        public GlyphColors(in TextRun run, in TextSegment segment, Color tint)
        {
            gradient = run.GradientTop.HasValue && run.GradientBottom.HasValue;
            top = (gradient ? run.GradientTop!.Value : run.Color) * tint;
            bottom = (gradient ? run.GradientBottom!.Value : run.Color) * tint;
            lineTop = segment.LineTop;
            lineHeight = MathF.Max(segment.LineHeight, 1e-3f);
        }

        public bool Invisible => top.a <= 0f && bottom.a <= 0f;

        public Raylib_cs.Color At(float y) =>
            gradient ? Color.Lerp(top, bottom, (y - lineTop) / lineHeight).ToRaylib() : top.ToRaylib();
    }

    private static void DrawSegment(FontFace face, LoadedFont font, in Affine frame, in TextRun run, in TextSegment segment, in GlyphColors colors, Vector2 nudge)
    {
        var text = run.Text;
        var f = font.Font;
        var glyphBox = segment.Size * face.EmBox;
        var scale = glyphBox / font.BaseSize;
        var pad = f.GlyphPadding;
        var texW = (float)f.Texture.Width;
        var texH = (float)f.Texture.Height;
        var shear = run.Italic ? ItalicShear : 0f;
        var boxTop = segment.Top + (segment.Height - glyphBox) / 2 + nudge.Y;
        var baseline = boxTop + glyphBox * TextLayout.Baseline;
        var widen = run.Bold && run.Font == null ? TextLayout.BoldWidening : 1f;
        var x = segment.X + nudge.X;
        var end = segment.Start + segment.Length;
        for (var i = segment.Start; i < end; i++)
        {
            var c = text[i];
            if (!char.IsWhiteSpace(c) && !char.IsControl(c))
            {
                var g = font.IndexOf(c);
                var rec = f.Recs[g];
                var glyph = f.Glyphs[g];
                var gx = x + (glyph.OffsetX - pad) * scale;
                var gy = boxTop + (glyph.OffsetY - pad) * scale;
                var gw = (rec.Width + 2 * pad) * scale;
                var gh = (rec.Height + 2 * pad) * scale;
                var slantTop = shear * (baseline - gy);
                var slantBottom = shear * (baseline - gy - gh);
                float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                var colorTop = colors.At(gy - nudge.Y);
                var colorBottom = colors.At(gy + gh - nudge.Y);

                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(f.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                GlyphVertex(frame, gx + slantTop, gy, u0, v0, colorTop);
                GlyphVertex(frame, gx + slantBottom, gy + gh, u0, v1, colorBottom);
                GlyphVertex(frame, gx + gw + slantBottom, gy + gh, u1, v1, colorBottom);
                GlyphVertex(frame, gx + gw + slantTop, gy, u1, v0, colorTop);
                Rlgl.End();
            }
            x += face.Advance(c, segment.Size) * widen;
        }
    }

    private static void GlyphVertex(in Affine frame, float x, float y, float u, float v, Raylib_cs.Color color)
    {
        var w = frame.Map(x, y);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>
    /// Text has no picture coordinates to reveal by, so it is clipped to the revealed part of its box
    /// (the part's bounds on screen when turned). False when nothing of it shows.
    /// </summary>
    private bool ClipReveal(in Affine frame, Vector2 size, float progress)
    {
        var shown = size.X * Math.Clamp(progress, 0f, 1f);
        if (shown <= 0) return false;
        Span<Vector2> corners = stackalloc Vector2[] { frame.Map(0, 0), frame.Map(shown, 0), frame.Map(0, size.Y), frame.Map(shown, size.Y) };
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        var part = Intersect(scissor, PixelRect(min, max));
        if (part.Width <= 0 || part.Height <= 0) return false;
        ApplyScissor(part, force: false);
        return true;
    }

    // ---- post effects ----

    private void PrepareTargets(int width, int height)
    {
        if (hasTargets && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return;
        UnloadTargets();
        sceneTarget = LoadRenderTexture(width, height);
        passTarget = LoadRenderTexture(width, height);
        SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        SetTextureFilter(passTarget.Texture, TextureFilter.Bilinear);
        hasTargets = true;
    }

    private void BlurToScreen(int width, int height)
    {
        var spread = BlurSpread * box.Scale;
        // Render textures are stored upside down; a negative source height puts them right.
        var whole = new Rectangle(0, 0, width, -height);
        BeginTextureMode(passTarget);
        BeginShaderMode(blur.Shader);
        blur.Set(0, new Vector2(spread / width, 0f), ShaderUniformDataType.Vec2);
        DrawTextureRec(sceneTarget.Texture, whole, Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
        BeginShaderMode(blur.Shader);
        blur.Set(0, new Vector2(0f, spread / height), ShaderUniformDataType.Vec2);
        DrawTextureRec(passTarget.Texture, whole, Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
    }

    private void UnloadTargets()
    {
        if (!hasTargets) return;
        UnloadRenderTexture(sceneTarget);
        UnloadRenderTexture(passTarget);
        hasTargets = false;
    }

    /// <summary>Frees every GPU resource; the window calls it before it closes.</summary>
    internal void Unload()
    {
        textures.Unload();
        fonts.Unload();
        UnloadTargets();
        UnloadLayers();
        reveal.Unload();
        blur.Unload();
        sphere.Unload();
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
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
    private readonly FontCache fonts = new();
    private readonly ConditionalWeakTable<TextRun[], TextLayout> layouts = new();
    private readonly TextLayout looseLayout = new();
    private readonly TextRun[] looseRuns = new TextRun[1];
    private readonly List<string> pendingScreenshots = new();
    private readonly Shader reveal, blur;
    private readonly int revealProgress, revealSoftness, blurDirection;
    private readonly bool hasReveal, hasBlur;
    private RenderTexture2D sceneTarget, passTarget;
    private bool hasTargets;
    private Letterbox box;
    private (int X, int Y, int Width, int Height) clip;
    private BlendMode blend = BlendMode.Alpha;

    internal RaylibRenderer(RaylibWindow window)
    {
        this.window = window;
        (reveal, hasReveal) = Compile(Shaders.Reveal);
        (blur, hasBlur) = Compile(Shaders.Blur);
        if (hasReveal)
        {
            revealProgress = GetShaderLocation(reveal, "progress");
            revealSoftness = GetShaderLocation(reveal, "softness");
        }
        if (hasBlur) blurDirection = GetShaderLocation(blur, "direction");
    }

    private static (Shader, bool) Compile(string fragment)
    {
        var shader = LoadShaderFromMemory(null, fragment);
        // A shader that does not compile comes back as raylib's default one; drawing then goes on without the effect.
        var ok = IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        return (shader, ok);
    }

    /// <summary>Where the last frame's canvas sat in the window.</summary>
    public Letterbox Letterbox => box;

    /// <summary>Textures made so far (files and placeholders), each once.</summary>
    internal int TextureCount => textures.Count;

    public void Render(DrawList frame) => Draw(frame, capture: false);

    /// <summary>Draws the frame and returns its pixels, read just before it is shown.</summary>
    public FrameCapture RenderAndCapture(DrawList frame) => Draw(frame, capture: true)!;

    /// <summary>Saves the next frame drawn to an image file, read before it is shown (raylib's own screenshot drops folders).</summary>
    public void SaveScreenshot(string path)
    {
        window.CheckThread();
        pendingScreenshots.Add(path);
    }

    private FrameCapture? Draw(DrawList frame, bool capture)
    {
        window.CheckThread();
        window.CanvasSize = frame.CanvasSize;
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        box = Letterbox.Fit(frame.CanvasSize, new Vector2(width, height));
        FrameCapture? pixels = null;

        BeginDrawing();
        // A minimised window has no area; the frame still ends so the clock keeps its pace.
        if (box.Scale > 0)
        {
            var blurring = hasBlur && frame.PostEffects.Contains("Blur");
            if (blurring)
            {
                PrepareTargets(width, height);
                BeginTextureMode(sceneTarget);
            }
            ClearBackground(Raylib_cs.Color.Black);
            // Flipped sprites wind the other way; raylib would cull them.
            Rlgl.DisableBackfaceCulling();
            clip = box.PixelRect;
            DrawRectangle(clip.X, clip.Y, clip.Width, clip.Height, frame.ClearColor.ToRaylib());
            BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
            var commands = frame.Commands;
            for (var i = 0; i < commands.Count; i++) DrawCommand(commands[i]);
            SetBlend(BlendMode.Alpha);
            EndScissorMode();
            if (blurring)
            {
                EndTextureMode();
                BlurToScreen(width, height);
            }
            if (capture || pendingScreenshots.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                pixels = FrameCapture.FromScreen();
                foreach (var path in pendingScreenshots) pixels.Save(path);
                pendingScreenshots.Clear();
            }
        }
        EndDrawing();
        return pixels;
    }

    private void DrawCommand(in DrawCommand cmd)
    {
        var material = cmd.Material;
        var shader = material?.Shader;
        var tint = cmd.Color;
        if (material != null) tint *= material.color;
        if (tint.a <= 0f) return;
        SetBlend(shader != null && shader.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? BlendMode.Additive : BlendMode.Alpha);
        var revealing = shader != null && shader.Contains("Reveal", StringComparison.OrdinalIgnoreCase);
        if (cmd.Kind == DrawKind.Text) DrawText(cmd, material, revealing);
        else DrawSprite(cmd, material, tint, revealing);
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode == blend) return;
        BeginBlendMode(mode);
        blend = mode;
    }

    // ---- sprites ----

    private void DrawSprite(in DrawCommand cmd, QelMaterial? material, Color tint, bool revealing)
    {
        Span<Vector2> fan = stackalloc Vector2[SpriteGeometry.MaxFanPoints];
        var n = SpriteGeometry.FillFan(cmd.Fill, cmd.FillAmount, cmd.FillOrigin, cmd.FillClockwise, fan);
        if (n == 0) return;

        var sprite = cmd.Sprite ?? material?.MainTexture;
        uint texture;
        var size = cmd.Size;
        var scroll = Vector2.Zero;
        if (sprite == null) texture = Rlgl.GetTextureIdDefault();
        else
        {
            var entry = textures.Get(sprite);
            texture = entry.Texture.Id;
            if (cmd.PreserveAspect) size = SpriteGeometry.FitAspect(size, sprite.Width, sprite.Height);
            if (material != null)
            {
                scroll = material.mainTextureOffset;
                if (scroll != Vector2.Zero) TextureCache.MakeRepeat(entry);
            }
        }

        var frame = SpriteGeometry.QuadFrame(box, cmd.Center, size, cmd.Rotation);
        if (revealing && hasReveal)
        {
            // Uniforms apply to the whole batch at the flush, so each revealed sprite is its own batch.
            BeginShaderMode(reveal);
            SetShaderValue(reveal, revealProgress, Math.Clamp(material!.GetFloat("_Progress"), 0f, 1f), ShaderUniformDataType.Float);
            SetShaderValue(reveal, revealSoftness, Shaders.RevealSoftness, ShaderUniformDataType.Float);
            EmitFan(texture, frame, fan[..n], scroll, tint.ToRaylib());
            EndShaderMode();
        }
        else EmitFan(texture, frame, fan[..n], scroll, tint.ToRaylib());
    }

    /// <summary>A fan in the unit square (y up) as quads; single triangles repeat their last corner.</summary>
    private static void EmitFan(uint texture, in Affine frame, ReadOnlySpan<Vector2> fan, Vector2 scroll, Raylib_cs.Color color)
    {
        if (fan.Length == 4)
        {
            BeginQuad(texture, color);
            for (var i = 0; i < 4; i++) Vertex(frame, fan[i], scroll);
            Rlgl.End();
            return;
        }
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            BeginQuad(texture, color);
            Vertex(frame, fan[0], scroll);
            Vertex(frame, fan[i], scroll);
            Vertex(frame, fan[i + 1], scroll);
            Vertex(frame, fan[i + 1], scroll);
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

    private static void Vertex(in Affine frame, Vector2 p, Vector2 scroll)
    {
        var w = frame.Map(p);
        // Texture rows run top to bottom; the unit square runs bottom to top.
        Rlgl.TexCoord2f(p.X + scroll.X, 1f - p.Y - scroll.Y);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    // ---- text ----

    private void DrawText(in DrawCommand cmd, QelMaterial? material, bool revealing)
    {
        TextRun[] runs;
        TextLayout layout;
        if (cmd.Runs is { Length: > 0 } r)
        {
            runs = r;
            layout = layouts.GetValue(r, static _ => new TextLayout());
        }
        else if (!string.IsNullOrEmpty(cmd.Text))
        {
            looseRuns[0] = new TextRun(cmd.Text, cmd.Color, false, false, 0);
            runs = looseRuns;
            layout = looseLayout;
        }
        else return;

        var face = fonts.Get(cmd.Font?.FilePath);
        var size = new Vector2(MathF.Abs(cmd.Size.X), MathF.Abs(cmd.Size.Y));
        var textBox = new TextBox(size, cmd.FontSize > 0 ? cmd.FontSize : DefaultFontSize, cmd.Alignment, cmd.Wrap,
            cmd.BestFit, cmd.MinFontSize, cmd.MaxFontSize);
        if (ReferenceEquals(runs, looseRuns)) layout.Build(runs, textBox, face);
        else layout.Update(runs, textBox, face);

        var frame = SpriteGeometry.BoxFrame(box, cmd.Center, size, cmd.Rotation);
        var matColor = material?.color ?? Color.White;
        var fade = GroupAlpha(cmd.Color, runs);
        var clipped = revealing && ClipReveal(frame, size, material!.GetFloat("_Progress"));

        var pieces = layout.Pieces;
        for (var p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            var run = runs[piece.Run];
            var color = run.Color * matColor;
            color = color with { a = color.a * fade };
            if (color.a <= 0f) continue;
            var font = face.ForPixelSize(piece.Size * box.Scale);
            DrawPiece(face, font, frame, run, piece, color.ToRaylib(), 0f);
            // Bold: the same glyphs again, one pixel to the right.
            if (run.Bold) DrawPiece(face, font, frame, run, piece, color.ToRaylib(), 1f / box.Scale);
        }
        if (clipped)
        {
            EndScissorMode();
            BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
        }
    }

    /// <summary>
    /// Runs hold the text's colour but not the fading of enclosing groups, which only the command's colour
    /// carries: recover that factor from a run that has the command's colour.
    /// </summary>
    internal static float GroupAlpha(Color command, TextRun[] runs)
    {
        foreach (var run in runs)
        {
            var c = run.Color;
            if (c.r == command.r && c.g == command.g && c.b == command.b && c.a > 0f) return Math.Clamp(command.a / c.a, 0f, 1f);
        }
        return Math.Clamp(command.a, 0f, 1f);
    }

    private static void DrawPiece(FontFace face, LoadedFont font, in Affine frame, in TextRun run, in TextPiece piece, Raylib_cs.Color color, float nudge)
    {
        var text = run.Text;
        var f = font.Font;
        var scale = piece.Size / font.BaseSize;
        var pad = f.GlyphPadding;
        var texW = (float)f.Texture.Width;
        var texH = (float)f.Texture.Height;
        var shear = run.Italic ? ItalicShear : 0f;
        var baseline = piece.Y + piece.Size * TextLayout.Baseline;
        var x = piece.X + nudge;
        var end = piece.Start + piece.Length;
        for (var i = piece.Start; i < end;)
        {
            var cp = TextLayout.CodepointAt(text, i, out var units);
            i += units;
            var g = font.IndexOf(cp);
            var rec = f.Recs[g];
            if (cp != ' ' && rec.Width > 0 && rec.Height > 0)
            {
                var glyph = f.Glyphs[g];
                var gx = x + (glyph.OffsetX - pad) * scale;
                var gy = piece.Y + (glyph.OffsetY - pad) * scale;
                var gw = (rec.Width + 2 * pad) * scale;
                var gh = (rec.Height + 2 * pad) * scale;
                var top = shear * (baseline - gy);
                var bottom = shear * (baseline - gy - gh);
                float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;

                BeginQuad(f.Texture.Id, color);
                GlyphVertex(frame, gx + top, gy, u0, v0);
                GlyphVertex(frame, gx + bottom, gy + gh, u0, v1);
                GlyphVertex(frame, gx + gw + bottom, gy + gh, u1, v1);
                GlyphVertex(frame, gx + gw + top, gy, u1, v0);
                Rlgl.End();
            }
            x += face.Advance(cp, piece.Size);
        }
    }

    private static void GlyphVertex(in Affine frame, float x, float y, float u, float v)
    {
        var w = frame.Map(x, y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>Text has no picture coordinates to reveal by, so it is clipped to the revealed part of its box.</summary>
    private bool ClipReveal(in Affine frame, Vector2 size, float progress)
    {
        var shown = size.X * Math.Clamp(progress, 0f, 1f);
        Span<Vector2> corners = stackalloc Vector2[] { frame.Map(0, 0), frame.Map(shown, 0), frame.Map(0, size.Y), frame.Map(shown, size.Y) };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
        }
        var left = Math.Max(clip.X, (int)MathF.Floor(x0));
        var topEdge = Math.Max(clip.Y, (int)MathF.Floor(y0));
        var right = Math.Min(clip.X + clip.Width, (int)MathF.Ceiling(x1));
        var bottom = Math.Min(clip.Y + clip.Height, (int)MathF.Ceiling(y1));
        BeginScissorMode(left, topEdge, Math.Max(0, right - left), Math.Max(0, bottom - topEdge));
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
        BeginShaderMode(blur);
        SetShaderValue(blur, blurDirection, new Vector2(spread / width, 0f), ShaderUniformDataType.Vec2);
        DrawTextureRec(sceneTarget.Texture, whole, Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
        BeginShaderMode(blur);
        SetShaderValue(blur, blurDirection, new Vector2(0f, spread / height), ShaderUniformDataType.Vec2);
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
        if (hasReveal) UnloadShader(reveal);
        if (hasBlur) UnloadShader(blur);
    }
}

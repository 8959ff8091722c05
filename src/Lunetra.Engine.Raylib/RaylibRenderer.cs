/*
 * Draws a DrawList through raylib, one command after another, so later commands cover earlier
 * ones. Render sets the optional limit, clears the background, then sends each command to the
 * drawing method for its kind, while clip commands move a stack that decides the current scissor.
 * Pictures come from the texture cache, which is told when the frame ends, and text goes through
 * the shared RaylibFonts. The constructor, Render and Dispose all need raylib's window to be open,
 * because they use its graphics context.
 */
using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lunetra.Engine.Raylib;

/// <summary>Renders the player's draw list as it stands, back to front, in window pixels.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    // Rounds a picture's corners by coverage in the fragment shader; raylib has no rounded texture call.
    private const string RoundedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform float radius;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 halfSize = rect.zw * 0.5;
            vec2 q = abs(p - (rect.xy + halfSize)) - (halfSize - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            finalColor = vec4(texel.rgb, texel.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly RaylibFonts _fonts;
    private readonly TextureCache _textures = new();
    /// <summary>
    /// The open clips, innermost on top. The top one, cut to _limit, sets the scissor; those below
    /// wait to be restored by PopClip.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private readonly Shader _rounded;
    private readonly int _rectLoc;
    private readonly int _radiusLoc;
    private readonly int _heightLoc;

    // The window pixels a limited render may touch; every scissor is cut to them.
    private (int X, int Y, int W, int H)? _limit;

    public RaylibRenderer(RaylibFonts fonts)
    {
        _fonts = fonts;
        // Null for the vertex code keeps raylib's default vertex shader, which supplies the
        // fragTexCoord and fragColor that the fragment code reads.
        _rounded = Rl.LoadShaderFromMemory(null, RoundedFragment);
        if (Rl.IsShaderValid(_rounded))
        {
            _rectLoc = Rl.GetShaderLocation(_rounded, "rect");
            _radiusLoc = Rl.GetShaderLocation(_rounded, "radius");
            _heightLoc = Rl.GetShaderLocation(_rounded, "screenHeight");
        }
    }

    public int UploadedTextures => _textures.Count;

    public long UploadedTextureBytes => _textures.GpuBytes;

    public long TexturePixelsInMemory => _textures.SourceBytes;

    public void Render(DrawList list, int screenHeight) => Render(list, screenHeight, null);

    /// <summary>
    /// Renders the list; with a limit (whole window pixels) only the pixels inside it change, and commands that
    /// cannot reach it are passed over. Inside the limit the pixels are those of a whole render.
    /// </summary>
    public void Render(DrawList list, int screenHeight, (int X, int Y, int W, int H)? limit)
    {
        // Set before the loop because Scissor and PopClip read it, and reset at the end so that it
        // does not outlive this render.
        _limit = limit;
        var reachable = default(RectF);
        if (limit is { } l)
        {
            reachable = new RectF(l.X, l.Y, l.W, l.H);
            // The scissor must be on before ClearBackground, which obeys it; otherwise the clear
            // would wipe the pixels outside the limit too.
            BeginScissor(l);
        }
        Rl.ClearBackground(ToRl(list.Background));
        _clips.Clear();
        foreach (var c in list.Commands)
        {
            // Clip commands run even when they lie outside the limit: skipping a push but not its
            // pop would take the wrong clip off the stack.
            if (limit is not null && c.Kind is not (DrawKind.PushClip or DrawKind.PopClip) && !DrawList.Reach(c).Overlaps(reachable))
            {
                if (c.Texture is { } unseen)
                {
                    // Still on the screen, so still in use.
                    _textures.Touch(unseen);
                }
                continue;
            }
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    DrawRect(c);
                    break;
                case DrawKind.Ellipse:
                    DrawEllipse(c);
                    break;
                case DrawKind.Texture:
                    DrawTexture(c, screenHeight);
                    break;
                case DrawKind.Text:
                    DrawText(c);
                    break;
                case DrawKind.PushClip:
                    _clips.Push(c.Bounds);
                    Scissor(c.Bounds);
                    break;
                case DrawKind.PopClip:
                    // A pop without a matching push leaves the stack empty and falls through to
                    // the limit, or to no scissor at all.
                    if (_clips.Count > 0)
                    {
                        _clips.Pop();
                    }
                    // Raylib keeps a single scissor and does not nest them, so the outer clip has
                    // to be begun again rather than uncovered by ending the inner one.
                    if (_clips.TryPeek(out var outer))
                    {
                        Scissor(outer);
                    }
                    else if (_limit is { } back)
                    {
                        BeginScissor(back);
                    }
                    else
                    {
                        Rl.EndScissorMode();
                    }
                    break;
            }
        }
        // Covers a list that ends with a clip still open as well as a limited render; a scissor
        // left on would cut whatever is drawn next.
        if (_clips.Count > 0 || _limit is not null)
        {
            Rl.EndScissorMode();
            _clips.Clear();
        }
        _limit = null;
        // Comes after the loop, when the frame's Get and Touch calls have told the cache which
        // textures are in use.
        _textures.EndFrame();
    }

    /// <summary>
    /// The fonts are not disposed here, as they were handed in by the caller.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        if (Rl.IsShaderValid(_rounded))
        {
            Rl.UnloadShader(_rounded);
        }
    }

    internal static RlColor ToRl(Graphics.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    internal static float Roundness(float radius, float width, float height)
    {
        // A radius of 8 on a 100 by 40 box gives 2 * 8 / 40 = 0.4; from a radius of 20 up it stays
        // at 1. A side of zero returns 0 before the division.
        var shorter = MathF.Min(width, height);
        return shorter <= 0 || radius <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    /// <summary>Whole pixels covering the clip; an empty clip stays empty rather than turning into "no clip".</summary>
    internal static (int X, int Y, int W, int H) ScissorPixels(RectF r)
    {
        // Edges round outward so that partly covered pixels stay visible: X 10.6 with width 5
        // spans 10 to 16, so W is 6. Floor is needed for negative positions, where a bare cast
        // would round toward zero. A negative size counts as zero.
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.X + Math.Max(0, r.Width));
        var y1 = (int)MathF.Ceiling(r.Y + Math.Max(0, r.Height));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Turns away NaN, infinite, zero and negative sizes, so the shape and picture methods can
    /// halve and divide by the sides without further checks.
    /// </summary>
    internal static bool Drawable(RectF r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;

    private void Scissor(RectF r)
    {
        var (x, y, w, h) = ScissorPixels(r);
        if (_limit is { } l)
        {
            (x, y, w, h) = Intersect((x, y, w, h), l);
        }
        BeginScissor((x, y, w, h));
    }

    private static void BeginScissor((int X, int Y, int W, int H) r) => Rl.BeginScissorMode(r.X, r.Y, r.W, r.H);

    /// <summary>
    /// Rectangles that do not meet give a zero size, not a negative one: spans 0 to 10 and 20 to 25
    /// give X 20 and W 0.
    /// </summary>
    internal static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.W, b.X + b.W);
        var y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawRect(in DrawCommand c)
    {
        if (!Drawable(c.Bounds))
        {
            return;
        }
        var rect = ToRect(c.Bounds);
        // Capped at half the shorter side, so a radius of 30 on a 100 by 20 box becomes 10 and the
        // ends are half circles. Radii up to half a pixel are drawn as square corners.
        var radius = MathF.Min(c.Radius, MathF.Min(rect.Width, rect.Height) / 2);
        if (c.Color.A > 0)
        {
            if (radius > 0.5f)
            {
                Rl.DrawRectangleRounded(rect, Roundness(radius, rect.Width, rect.Height), 0, ToRl(c.Color));
            }
            else
            {
                Rl.DrawRectangleRec(rect, ToRl(c.Color));
            }
        }
        if (c.BorderWidth > 0 && c.BorderColor.A > 0)
        {
            // The cap keeps the inset rectangle below from getting a negative size.
            var bw = MathF.Min(c.BorderWidth, MathF.Min(rect.Width, rect.Height) / 2);
            if (radius > 0.5f)
            {
                // Raylib draws rounded lines outward from the rectangle; inset it so the border stays inside the bounds.
                var inner = new Rectangle(rect.X + bw, rect.Y + bw, rect.Width - (2 * bw), rect.Height - (2 * bw));
                // The inset corner is smaller by the border's width, so the outer edge gets the
                // asked radius back: with radius 12 and border 2, the inner radius is 10 and the 2
                // pixels drawn outward make it 12 again.
                var innerRadius = MathF.Max(0, radius - bw);
                Rl.DrawRectangleRoundedLinesEx(inner, Roundness(innerRadius, inner.Width, inner.Height), 0, bw, ToRl(c.BorderColor));
            }
            else
            {
                // This call draws its lines inside the rectangle, so no inset is needed.
                Rl.DrawRectangleLinesEx(rect, bw, ToRl(c.BorderColor));
            }
        }
    }

    private static void DrawEllipse(in DrawCommand c)
    {
        if (!Drawable(c.Bounds))
        {
            return;
        }
        var rx = c.Bounds.Width / 2;
        var ry = c.Bounds.Height / 2;
        var centre = new Vector2(c.Bounds.X + rx, c.Bounds.Y + ry);
        // Radii less than half a pixel apart count as a circle, which keeps its fractional centre;
        // raylib's ellipse calls take a whole-pixel centre, hence the rounding below.
        var circle = MathF.Abs(rx - ry) < 0.5f;
        if (c.Color.A > 0)
        {
            if (circle)
            {
                Rl.DrawCircleSector(centre, rx, 0, 360, Segments(rx), ToRl(c.Color));
            }
            else
            {
                Rl.DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), rx, ry, ToRl(c.Color));
            }
        }
        if (c.BorderWidth > 0 && c.BorderColor.A > 0)
        {
            if (circle)
            {
                // A border wider than the radius gives an inner radius of 0, which fills the disc.
                Rl.DrawRing(centre, MathF.Max(0, rx - c.BorderWidth), rx, 0, 360, Segments(rx), ToRl(c.BorderColor));
            }
            else
            {
                Rl.DrawEllipseLines((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), rx, ry, ToRl(c.BorderColor));
            }
        }
    }

    private static RectF Scaled(RectF r, float by) => by == 1 ? r : new RectF(r.X * by, r.Y * by, r.Width * by, r.Height * by);

    /// <summary>
    /// Larger circles get more segments so their edge stays smooth: radius 10 gives the minimum of
    /// 16, radius 50 gives 40 and radius 200 stops at 96.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 16, 96);

    private void DrawTexture(in DrawCommand c, int screenHeight)
    {
        if (c.Texture is null || !Drawable(c.Bounds))
        {
            return;
        }
        // The source rectangle is in the texture's pixels as they were when the frame was built.
        var built = c.Texture.Width;
        // The cache is asked for the width the whole picture would have at this scale, not just
        // the part shown: a 250 pixel part of a 1000 pixel texture drawn 100 wide asks for 1000 *
        // 100 / 250 = 400.
        var shown = c.Source is { Width: > 0 } part ? part.Width : built;
        if (_textures.Get(c.Texture, built * c.Bounds.Width / shown) is not { } gpu)
        {
            return;
        }
        // The uploaded texture may differ in width from the one the source was measured in, so the
        // source is scaled along: with 500 uploaded for 1000, a source X of 200 becomes 100. An
        // empty source means the whole texture.
        var source = c.Source is { Width: > 0, Height: > 0 } s ? ToRect(Scaled(s, gpu.Width / (float)built)) : new Rectangle(0, 0, gpu.Width, gpu.Height);
        var dest = ToRect(c.Bounds);
        var tint = ToRl(c.Color);
        var radius = MathF.Min(c.Radius, MathF.Min(dest.Width, dest.Height) / 2);
        var rounded = radius > 0.5f && Rl.IsShaderValid(_rounded);
        if (rounded)
        {
            Rl.BeginShaderMode(_rounded);
            // The shader measures each pixel's distance to this rounded rectangle and fades alpha
            // over one pixel across its edge, with half coverage on the edge itself. It needs the
            // screen height because gl_FragCoord counts up from the bottom while the rectangle
            // counts down from the top.
            Rl.SetShaderValue(_rounded, _rectLoc, new Vector4(dest.X, dest.Y, dest.Width, dest.Height), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(_rounded, _radiusLoc, radius, ShaderUniformDataType.Float);
            Rl.SetShaderValue(_rounded, _heightLoc, (float)screenHeight, ShaderUniformDataType.Float);
        }
        Rl.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0, tint);
        if (rounded)
        {
            // Drawing goes back to the default shader here; otherwise the commands that follow
            // would be cut to this picture's rectangle.
            Rl.EndShaderMode();
        }
    }

    private void DrawText(in DrawCommand c)
    {
        // Only the position is checked, since the size of the bounds plays no part in drawing
        // text.
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || !float.IsFinite(c.Bounds.X) || !float.IsFinite(c.Bounds.Y))
        {
            return;
        }
        var color = ToRl(c.Color);
        _fonts.Draw(c.Text, c.Bounds.X, c.Bounds.Y, c.FontSize, c.Bold, color);
        if (c.Strikethrough)
        {
            // Measure adds up the same advances that move the pen in Draw, so the strike ends
            // where the text does.
            var width = _fonts.Measure(c.Text, c.FontSize, c.Bold);
            // LineGap leads from the line box to the glyph box and StrikeAt goes on from there: at
            // font size 20 the strike's middle is 13.2 below the top and it is 1.4 thick, so its
            // rectangle starts at 12.5.
            var y = c.Bounds.Y + (c.FontSize * (RaylibFonts.LineGap + RaylibFonts.StrikeAt));
            var thick = MathF.Max(1, c.FontSize * 0.07f);
            Rl.DrawRectangleRec(new Rectangle(c.Bounds.X, y - (thick / 2), width, thick), color);
        }
    }
}

/*
 * Walks the game's control tree once per frame and draws it through raylib on a fixed canvas that
 * is scaled and centred in the window. Fit sets the scale and offset that turn canvas units into
 * screen pixels, so it has to run before Draw whenever the window size changes. Draw then recurses
 * from the scene roots, handing each child its parent's combined origin, scale, rotation and
 * opacity. Parents are painted before their children, and the walk fills the hit list in that same
 * order. A stack of clip rectangles runs alongside the recursion and needs a pop for each push.
 */
using System.Numerics;
using Raylib_cs;
using Tavlora.Game.Platform;
using Color = Raylib_cs.Color;
using Image = Tavlora.Game.Platform.Image;

namespace Tavlora.Desktop.Rendering;

/// <summary>A drawn control that takes pointer input, with its screen rectangle and the clip it was drawn in.</summary>
public readonly record struct Hit(Control Control, Rectangle Rect, Rectangle Clip);

/// <summary>
/// Draws the control tree: the 720 x 1280 canvas scaled into the window and letterboxed, every shown
/// control by kind in child order, opacity, scale and rotation carried down the tree.
/// It also records where the input-taking controls were drawn, for the input router.
/// </summary>
public sealed unsafe class Renderer
{
    /// <summary>
    /// Control positions are in these units whatever the window size. Overlay writes the same
    /// canvas out as plain numbers (centre 360, 640), so a change here has to be made there too.
    /// </summary>
    public const float CanvasWidth = 720, CanvasHeight = 1280;
    private static readonly Color Backdrop = new(18, 20, 30, 255);

    private readonly TextureBook _textures;
    private readonly FontSet _fonts;
    private readonly Utf8Cache _utf8;
    private readonly TextLayouts _layouts;
    /// <summary>
    /// Screen-space rectangles, each already cut down to the one beneath it, so the top one is the
    /// scissor in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    /// <summary>
    /// Kept in drawing order, so where two controls overlap the later entry is the one on top. Hits
    /// exposes this same list, which the next Draw clears and refills.
    /// </summary>
    private readonly List<Hit> _hits = new();
    /// <summary>
    /// Scratch points for DrawRadial, reused so that a partly filled ring allocates nothing. A
    /// sweep of n steps needs n + 1 points, which limits it to 63 steps.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[64];
    private double _now;

    public Renderer(TextureBook textures, FontSet fonts, Utf8Cache utf8)
    {
        _textures = textures;
        _fonts = fonts;
        _utf8 = utf8;
        _layouts = new TextLayouts(fonts, utf8);
    }

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }
    public IReadOnlyList<Hit> Hits => _hits;
    public TextLayouts Layouts => _layouts;
    /// <summary>Pressed and hovered controls, shaded while drawn.</summary>
    public Control? Pressed { get; set; }
    public Control? Hovered { get; set; }
    /// <summary>The control the keyboard would press (a pawn picked with the arrow keys), ringed while drawn.</summary>
    public Control? Selected { get; set; }
    public TextInput? Focused { get; set; }
    /// <summary>The tag of the control that a vibration shakes.</summary>
    public const string BoardTag = "board";
    /// <summary>A canvas offset applied to the board while it shakes.</summary>
    public Vector2 Shake { get; set; }

    /// <summary>
    /// The smaller of the two ratios wins, so the whole canvas fits, and the spare room is split
    /// evenly. A 1280 x 720 window gives min(1.78, 0.5625) = 0.5625, a canvas 405 pixels wide and
    /// an offset of 437.5 on the left.
    /// </summary>
    public void Fit(int screenW, int screenH)
    {
        Scale = MathF.Min(screenW / CanvasWidth, screenH / CanvasHeight);
        Offset = new Vector2((screenW - CanvasWidth * Scale) / 2, (screenH - CanvasHeight * Scale) / 2);
    }

    /// <summary>
    /// The exact inverse of ToScreen; change the two together, or pointer positions stop matching
    /// what is drawn.
    /// </summary>
    public Vector2 ToCanvas(Vector2 screen) => (screen - Offset) / Scale;
    public Vector2 ToScreen(Vector2 canvas) => Offset + canvas * Scale;

    public void Draw(AppHost host, double now)
    {
        _now = now;
        _hits.Clear();
        _clips.Clear();
        Raylib.ClearBackground(Backdrop);
        // DrawRadial emits its triangles clockwise on screen, which culling would drop as back
        // faces.
        Rlgl.DisableBackfaceCulling();
        var full = new Rectangle(Offset.X, Offset.Y, CanvasWidth * Scale, CanvasHeight * Scale);
        _clips.Push(full);
        // Keeps controls that reach past the canvas out of the letterbox bands. The scissor takes
        // whole pixels, so the size is rounded up.
        Raylib.BeginScissorMode((int)full.X, (int)full.Y, (int)MathF.Ceiling(full.Width), (int)MathF.Ceiling(full.Height));
        Raylib.DrawRectangleRec(full, new Color(28, 32, 52, 255));
        var root = new Xf(Vector2.Zero, Vector2.One, 0, 1);
        var roots = host.Scenes.Roots;
        for (var i = 0; i < roots.Count; i++) DrawControl(roots[i], root);
        // One call is enough however many clips were set, because raylib keeps a single scissor
        // and not a stack of them.
        Raylib.EndScissorMode();
        _clips.Clear();
    }

    /// <summary>Where a control's local points land on the canvas.</summary>
    private readonly record struct Xf(Vector2 Origin, Vector2 Scale, float Rot, float Alpha)
    {
        /// <summary>
        /// The order matters: the point is scaled in the parent's own axes, then turned, then moved
        /// to the parent's top-left corner.
        /// </summary>
        public Vector2 Apply(Vector2 p) => Origin + Rotate(p * Scale, Rot);
    }

    /// <summary>
    /// Takes degrees. As y grows downwards, a positive angle turns clockwise on screen: (1, 0)
    /// turned by 90 becomes (0, 1), which points down.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float deg)
    {
        if (deg == 0) return v;
        var r = deg * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private void DrawControl(Control c, in Xf parent)
    {
        // Leaving here drops the whole subtree, so hidden controls are neither drawn nor added to
        // the hits.
        if (!c.Active || c.IsDestroyed) return;
        var scale = parent.Scale * c.Scale;
        var alpha = parent.Alpha * c.Alpha;
        if (c is Animator { CurrentClip: not null } animator)
        {
            // Folded in before the child transform is built, so the children grow and fade along
            // with the animator.
            var (grow, fade) = ClipPainter.Effect(animator);
            scale *= grow;
            alpha *= fade;
        }
        var rot = parent.Rot + c.Rotation;
        // Position is the unscaled top-left corner in the parent's units, and a control scales and
        // turns about its centre. Under a plain parent, position (100, 100), size (200, 100) and
        // scale 0.5 give centre (200, 150), drawn size (100, 50) and a child origin of (150, 125).
        var centre = parent.Apply(c.Position + c.Size / 2);
        // A vibration shakes the board (and the pawns on it), not the whole screen.
        if (c.Tag == BoardTag) centre += Shake;
        var size = c.Size * scale;
        var childXf = new Xf(centre + Rotate(-size / 2, rot), scale, rot, alpha);

        // Runs before the children are walked below, so whatever it changes about them shows in
        // this same frame.
        if (c is ScrollList list) list.Layout();
        // Below about 0.004 even an opaque colour's alpha byte comes out as 0, so painting would
        // show nothing. Only the control's own painting is skipped: its hit and its children are
        // still handled.
        if (alpha > 0.004f && MathF.Abs(size.X) > 0.01f)
            DrawSelf(c, centre, size, rot, alpha, scale);
        if (ReferenceEquals(c, Selected))
        {
            // For a 100 x 100 control the radius is 62 against a half side of 50, so the ring
            // clears the sides. The dark band outside the white one keeps it visible on light
            // backgrounds.
            var radius = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.62f * Scale;
            Raylib.DrawRing(ToScreen(centre), radius - MathF.Max(2, 4 * Scale), radius, 0, 360, 48, new Color(255, 255, 255, 255));
            Raylib.DrawRing(ToScreen(centre), radius, radius + MathF.Max(1, 2 * Scale), 0, 360, 48, new Color(20, 22, 32, 255));
        }
        if (c.ReceivesInput)
        {
            // The hit area is the upright box of the unrotated size; Abs keeps it positive for
            // mirrored controls. A scroll list is recorded before its own clip is pushed, so it
            // carries the clip around it while its children carry the list's.
            var r = ScreenRect(centre, Vector2.Abs(size));
            _hits.Add(new Hit(c, r, _clips.Peek()));
        }

        var children = c.Children;
        if (children.Count == 0) return;
        var clipped = c is ScrollList;
        if (clipped) PushClip(ScreenRect(centre, Vector2.Abs(size)));
        for (var i = 0; i < children.Count; i++) DrawControl(children[i], childXf);
        if (clipped) PopClip();
    }

    private Rectangle ScreenRect(Vector2 centre, Vector2 size)
    {
        var tl = ToScreen(centre - size / 2);
        return new Rectangle(tl.X, tl.Y, size.X * Scale, size.Y * Scale);
    }

    /// <summary>
    /// Setting a scissor replaces the last one, so the new rectangle is first intersected with the
    /// current top; otherwise a nested list could paint outside its parent. Spans of 0 to 100 and
    /// 80 to 150 leave 80 to 100, and rectangles that don't meet give size 0, not a negative one.
    /// </summary>
    private void PushClip(Rectangle r)
    {
        var top = _clips.Peek();
        var x0 = MathF.Max(r.X, top.X);
        var y0 = MathF.Max(r.Y, top.Y);
        var x1 = MathF.Min(r.X + r.Width, top.X + top.Width);
        var y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
        var clip = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        _clips.Push(clip);
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    /// <summary>
    /// The enclosing clip has to be set again by hand after the pop. The canvas rectangle pushed by
    /// Draw must stay at the bottom, since Peek throws on an empty stack.
    /// </summary>
    private void PopClip()
    {
        _clips.Pop();
        var c = _clips.Peek();
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    /// <summary>
    /// Shade can exceed 1, so the clamp comes before the cast: 250 * 1.06 = 265 becomes 255 and
    /// does not wrap round. Shade leaves the alpha alone.
    /// </summary>
    public static Color ToColor(Rgba c, float alpha, float shade = 1f) => new(
        (byte)Math.Clamp(c.R * shade, 0, 255), (byte)Math.Clamp(c.G * shade, 0, 255), (byte)Math.Clamp(c.B * shade, 0, 255),
        (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>
    /// The order sets the priority: a disabled control shows no press or hover, and a pressed one
    /// stays dark while the pointer is over it.
    /// </summary>
    private float Shade(Control c)
    {
        if (!c.Interactable) return c is Button or Toggle ? 0.62f : 1f;
        if (ReferenceEquals(c, Pressed)) return 0.82f;
        if (ReferenceEquals(c, Hovered)) return 1.06f;
        return 1f;
    }

    private void DrawSelf(Control c, Vector2 centre, Vector2 size, float rot, float alpha, Vector2 scale)
    {
        switch (c)
        {
            case Button b:
                if (b.Picture != null) DrawPicture(b.Picture, centre, size, rot, ToColor(b.Color, alpha, Shade(b)));
                else if (b.Color.A > 0) FillRect(centre, size, rot, b.CornerRadius * scale.Y, ToColor(b.Color, alpha, Shade(b)));
                break;
            case Panel p:
                // A fully transparent panel colour counts as "no tint" here, so the picture shows
                // in its own colours. Without a picture the same colour means nothing is filled.
                if (p.Picture != null) DrawPicture(p.Picture, centre, size, rot, ToColor(p.Color.A == 0 ? Rgba.White : p.Color, alpha));
                else if (p.Color.A > 0) FillRect(centre, size, rot, p.CornerRadius * scale.Y, ToColor(p.Color, alpha));
                if (p.BorderWidth > 0 && p.BorderColor.A > 0) StrokeRect(centre, size, p.CornerRadius * scale.Y, p.BorderWidth * scale.Y, ToColor(p.BorderColor, alpha));
                break;
            case Label l:
                DrawLabel(l, centre, size, rot, alpha, scale);
                break;
            case Image img:
                DrawImage(img, centre, size, rot, alpha);
                break;
            case Toggle t:
                DrawToggle(t, centre, size, alpha, scale);
                break;
            case TextInput ti:
                DrawInput(ti, centre, size, alpha, scale);
                break;
            case ScrollList sl:
                if (sl.Color.A > 0) FillRect(centre, size, rot, 0, ToColor(sl.Color, alpha));
                break;
            case Animator a:
                ClipPainter.Draw(this, a, centre, size, rot, alpha, _now);
                break;
        }
    }

    /// <summary>
    /// A picture with no texture is drawn as a grey block at half the tint's opacity, so its place
    /// in the layout stays visible.
    /// </summary>
    internal void DrawPicture(Picture pic, Vector2 centre, Vector2 size, float rot, Color tint)
    {
        if (!_textures.TryGet(pic, out var tex))
        {
            FillRect(centre, size, rot, 8, new Color((byte)120, (byte)120, (byte)130, (byte)(tint.A / 2)));
            return;
        }
        DrawTexture(tex, new Rectangle(0, 0, tex.Width, tex.Height), centre, size, rot, tint);
    }

    internal void DrawTexture(Texture2D tex, Rectangle src, Vector2 centre, Vector2 size, float rot, Color tint)
    {
        var s = ToScreen(centre);
        var sz = size * Scale;
        // A negative size means mirrored. raylib flips when the source rectangle is negative, so
        // the sign moves there and the destination stays positive.
        if (sz.X < 0) { src.Width = -src.Width; sz.X = -sz.X; }
        if (sz.Y < 0) { src.Height = -src.Height; sz.Y = -sz.Y; }
        Raylib.DrawTexturePro(tex, src, new Rectangle(s.X, s.Y, sz.X, sz.Y), sz / 2, rot, tint);
    }

    internal void FillRect(Vector2 centre, Vector2 size, float rot, float radius, Color colour)
    {
        var sz = Vector2.Abs(size) * Scale;
        var s = ToScreen(centre);
        if (rot != 0)
        {
            // This raylib call has no rounded form, so the radius is not used once a rectangle is
            // turned.
            Raylib.DrawRectanglePro(new Rectangle(s.X, s.Y, sz.X, sz.Y), sz / 2, rot, colour);
            return;
        }
        var rect = new Rectangle(s.X - sz.X / 2, s.Y - sz.Y / 2, sz.X, sz.Y);
        // raylib wants roundness as a share of half the shorter side, not a radius: 20 on a side
        // of 84 gives 40 / 84, about 0.48. The cap at 1 turns an oversized radius into a full
        // pill.
        var r = radius * Scale;
        if (r <= 0.5f) Raylib.DrawRectangleRec(rect, colour);
        else Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * r / MathF.Max(1, MathF.Min(sz.X, sz.Y))), CornerSegments(r), colour);
    }

    /// <summary>Corner smoothness by the corner's size on screen: small corners need few triangles.</summary>
    private static int CornerSegments(float radiusPixels) => Math.Clamp((int)(radiusPixels / 3), 3, 12);

    internal void StrokeRect(Vector2 centre, Vector2 size, float radius, float width, Color colour)
    {
        var sz = Vector2.Abs(size) * Scale;
        var s = ToScreen(centre);
        var rect = new Rectangle(s.X - sz.X / 2, s.Y - sz.Y / 2, sz.X, sz.Y);
        var r = radius * Scale;
        Raylib.DrawRectangleRoundedLinesEx(rect, Math.Min(1f, 2 * r / MathF.Max(1, MathF.Min(sz.X, sz.Y))), CornerSegments(r), MathF.Max(1, width * Scale), colour);
    }

    private void DrawLabel(Label l, Vector2 centre, Vector2 size, float rot, float alpha, Vector2 scale)
    {
        if (string.IsNullOrEmpty(l.Text) || l.Color.A == 0) return;
        // Lines are broken at the label's unscaled width and the scale is applied when drawing. An
        // animated scale therefore reuses the cached layout, and the line breaks don't jump.
        var layout = _layouts.Get(l, l.Text, l.FontSize, l.Size.X, l.Bold);
        DrawTextBlock(layout, l.Align, centre, size, rot, ToColor(l.Color, alpha), scale.Y, l.Bold);
    }

    internal void DrawTextBlock(TextLayout layout, TextAlign align, Vector2 centre, Vector2 size, float rot, Color colour, float scaleY, bool bold)
    {
        var font = _fonts.Get(bold);
        var px = layout.FontSize * scaleY * Scale;
        if (px < 1) return;
        var lineH = layout.LineHeight * scaleY;
        var blockH = lineH * layout.Lines.Count;
        // Centres the block on the control, then each line's glyphs within its line height. Two
        // lines of font size 20 and line height 23.6 make a block of 47.2 that starts at -23.6 +
        // 1.8 = -21.8.
        var top = -blockH / 2 + (lineH - layout.FontSize * scaleY) / 2;
        var sCentre = ToScreen(centre);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var (line, w) = layout.Lines[i];
            // An empty line draws nothing but still takes up its height, because positions come
            // from the index.
            if (line.Length == 0) continue;
            var lw = w * scaleY;
            var x = align switch
            {
                TextAlign.Left => -size.X / 2,
                TextAlign.Right => size.X / 2 - lw,
                _ => -lw / 2,
            };
            var local = new Vector2(x, top + i * lineH);
            // DrawTextPro rotates around origin placed at the control's centre.
            Raylib.DrawTextPro(font, _utf8.Get(line), sCentre, -local * Scale, rot, px, 0, colour);
        }
    }

    private void DrawImage(Image img, Vector2 centre, Vector2 size, float rot, float alpha)
    {
        if (img.Picture == null || img.FillAmount <= 0) return;
        var tint = ToColor(img.Color, alpha);
        if (img.FillAmount >= 0.999f) { DrawPicture(img.Picture, centre, size, rot, tint); return; }
        if (!_textures.TryGet(img.Picture, out var tex)) return;
        var f = Math.Clamp(img.FillAmount, 0, 1);
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Source and destination shrink by the same share, so the picture is cropped, not
                // squeezed. At width 100 and fill 0.25 the strip is 25 wide and moves 37.5 left,
                // which keeps the left edge fixed.
                var src = new Rectangle(0, 0, tex.Width * f, tex.Height);
                var sz = new Vector2(size.X * f, size.Y);
                DrawTexture(tex, src, centre + Rotate(new Vector2(-(size.X - sz.X) / 2, 0), rot), sz, rot, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                // Keeps the bottom part: the source starts below the cut, and the centre moves
                // down so that the bottom edge stays put as the fill grows.
                var src = new Rectangle(0, tex.Height * (1 - f), tex.Width, tex.Height * f);
                var sz = new Vector2(size.X, size.Y * f);
                DrawTexture(tex, src, centre + Rotate(new Vector2(0, (size.Y - sz.Y) / 2), rot), sz, rot, tint);
                break;
            }
            default:
                DrawRadial(tex, centre, size, rot, f, tint);
                break;
        }
    }

    /// <summary>The part of a picture swept clockwise from twelve o'clock by the fill amount (turn-clock rings).</summary>
    private void DrawRadial(Texture2D tex, Vector2 centre, Vector2 size, float rot, float fill, Color tint)
    {
        var sweep = fill * MathF.PI * 2;
        // One step for each 7.5 degrees of sweep, so a full turn takes about 48. The upper limit
        // leaves room in the buffer for the closing point.
        var steps = Math.Clamp((int)MathF.Ceiling(sweep / (MathF.PI / 24)), 1, _fan.Length - 1);
        for (var i = 0; i <= steps; i++)
        {
            var a = sweep * i / steps;
            // Unit ray from the centre, clockwise from the top, scaled onto the square's edge.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Dividing by the larger component pushes the ray out to the square's edge. At 45
            // degrees (0.71, -0.71) becomes (0.5, -0.5), the top right corner.
            var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            _fan[i] = d / m * 0.5f;
        }
        // rlgl starts a new draw with its default texture when the mode changes, so the texture goes after Begin.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var sc = ToScreen(centre);
        for (var i = 0; i < steps; i++)
        {
            Vertex(sc, Vector2.Zero, size, rot);
            Vertex(sc, _fan[i], size, rot);
            Vertex(sc, _fan[i + 1], size, rot);
        }
        Rlgl.End();
        // Unbinds the picture so that later rlgl drawing does not pick it up.
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 screenCentre, Vector2 uvFromCentre, Vector2 size, float rot)
    {
        // One offset, from -0.5 to 0.5, gives both the texture coordinate and the position, so the
        // picture stays in register. The coordinate must be set first, because rlgl attaches the
        // current one to each vertex.
        Rlgl.TexCoord2f(uvFromCentre.X + 0.5f, uvFromCentre.Y + 0.5f);
        var p = screenCentre + Rotate(uvFromCentre * size * Scale, rot);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawToggle(Toggle t, Vector2 centre, Vector2 size, float alpha, Vector2 scale)
    {
        var shade = Shade(t);
        // Shape and content choose the look: 90 x 60 without children is a switch, while 80 x 60,
        // or any toggle with children, is a chip.
        if (t.Children.Count == 0 && size.X >= size.Y * 1.5f)
        {
            // A switch: a pill with a knob on the right when on.
            var h = size.Y;
            FillRect(centre, size, 0, h / 2, ToColor(t.IsOn ? new Rgba(52, 186, 98) : new Rgba(120, 124, 140), alpha, shade));
            // The knob's centre sits half the height in from the end, so it follows the pill's
            // round cap: on a 100 x 40 switch it is at 30 or -30.
            var knobX = t.IsOn ? size.X / 2 - h / 2 : -size.X / 2 + h / 2;
            var k = ToScreen(centre + new Vector2(knobX, 0));
            Raylib.DrawCircleV(k, h * 0.42f * Scale, ToColor(Rgba.White, alpha));
            return;
        }
        // A choice chip: filled when chosen, outlined when not.
        var radius = 14 * scale.Y;
        if (t.IsOn) FillRect(centre, size, 0, radius, ToColor(new Rgba(250, 190, 40), alpha, shade));
        else FillRect(centre, size, 0, radius, ToColor(new Rgba(255, 255, 255, 40), alpha, shade));
        StrokeRect(centre, size, radius, 3 * scale.Y, ToColor(t.IsOn ? new Rgba(255, 236, 160) : new Rgba(255, 255, 255, 120), alpha));
    }

    private void DrawInput(TextInput ti, Vector2 centre, Vector2 size, float alpha, Vector2 scale)
    {
        var focused = ReferenceEquals(ti, Focused);
        FillRect(centre, size, 0, 12 * scale.Y, ToColor(new Rgba(250, 250, 252), alpha, ti.Interactable ? 1f : 0.85f));
        StrokeRect(centre, size, 12 * scale.Y, (focused ? 4 : 2) * scale.Y, ToColor(focused ? new Rgba(250, 180, 30) : new Rgba(170, 174, 190), alpha));
        var padding = 16 * scale.X;
        var inner = new Rectangle(ToScreen(centre - size / 2 + new Vector2(padding, 0)), (size - new Vector2(padding * 2, 0)) * Scale);
        // Text that is scrolled or too long is cut at the padding. Any early return added below
        // must still reach PopClip.
        PushClip(inner);
        var font = _fonts.Regular;
        var text = ti.Text;
        var showPlaceholder = text.Length == 0;
        var shown = showPlaceholder ? ti.Placeholder : text;
        var fs = ti.FontSize;
        // This width includes the control's scale but Measure's results do not, hence the division
        // by scale.Y when shortening and the multiplication when measuring.
        var avail = size.X - padding * 2;
        // Not being typed in, a text too long for the field shows its start and end (a path: its file name).
        if (!focused && !showPlaceholder) shown = TextFit.Middle(shown, (avail - 4) / scale.Y, t => _layouts.Measure(t, fs, false));
        var w = _layouts.Measure(shown, fs, false) * scale.Y;
        // Keep the end of a long text (where the caret is) in view.
        var x = -size.X / 2 + padding - (showPlaceholder ? 0 : MathF.Max(0, w - avail + 4));
        var y = -fs * scale.Y / 2;
        if (shown.Length > 0)
        {
            var colour = showPlaceholder ? new Rgba(150, 152, 165) : new Rgba(30, 32, 44);
            var pos = ToScreen(centre + new Vector2(x, y));
            Raylib.DrawTextEx(font, _utf8.Get(shown), pos, fs * scale.Y * Scale, 0, ToColor(colour, alpha));
        }
        // The caret shows for the first half of each second: at 3.2 the doubled time is 6, even
        // and shown; at 3.7 it is 7, odd and hidden.
        if (focused && ((int)(_now * 2) & 1) == 0)
        {
            // In an empty field the caret stands at the start, over the placeholder, and not after
            // it.
            var cx = x + (showPlaceholder ? 0 : w) + 2;
            var a = ToScreen(centre + new Vector2(cx, y));
            var b = ToScreen(centre + new Vector2(cx, -y));
            Raylib.DrawLineEx(a, b, MathF.Max(1.5f, 2.5f * Scale), ToColor(new Rgba(30, 32, 44), alpha));
        }
        PopClip();
    }
}

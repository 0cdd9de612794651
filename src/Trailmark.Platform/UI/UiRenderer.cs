/*
 * Turns the nodes laid out by UiSystem and the queued GuiCommands into raylib draw calls. Install
 * hooks Draw to the window; Draw lays the scene out again, takes over its scale, walks the nodes
 * in order and then draws the immediate-mode commands on top. Canvas rectangles stay in canvas
 * units until _scale turns them into window pixels, while the immediate-mode pass is in pixels
 * already. Fonts and textures are made on first use and cached, and Dispose frees them while the
 * window is still open. The draw methods share _scale and _scissor, so the order in which these
 * are set matters.
 */
using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailmark.Platform.UI;

/// <summary>
/// Draws the canvases and the immediate-mode pass through raylib at the end of each frame: sprites uploaded once
/// as textures, nine-sliced panels, soft shadows, text in the bundled font at three atlas sizes, the focus ring,
/// and scissor clipping for scrolling lists. Needs an OpenGL context; headless runs never make one.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: FontFor takes the first size that is large enough, and
    /// DrawGlyphs treats the last one as the largest.
    /// </summary>
    private static readonly int[] AtlasSizes = { 20, 40, 80 };

    // Titles and splash lettering: one more atlas, made on first use, for the letters of the seven languages.
    private const int LargeSize = 160;
    /// <summary>
    /// Code points outside this list are still drawn at large sizes, but from the 80 px atlas
    /// stretched up (see DrawGlyphs).
    /// </summary>
    private static readonly int[] LargeCodepoints = Enumerable.Range(0x20, 0x7F - 0x20)
        .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0)).Concat(Enumerable.Range(0x400, 0x60)).Concat(new[] { 0x490, 0x491, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2605 })
        .ToArray();
    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below LargeCodepoints.
    /// </summary>
    private static readonly HashSet<int> LargeSet = new(LargeCodepoints);
    private Font? _largeRegular, _largeBold;
    private readonly Engine _engine;
    /// <summary>
    /// Keyed by object identity: a sprite's pixels are read once, at its first draw, and later
    /// changes to them do not reach the texture.
    /// </summary>
    private readonly Dictionary<Sprite, RlTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Slot i holds the atlas of AtlasSizes[i]; _bold runs parallel to it.
    /// </summary>
    private readonly Font[] _regular = new Font[AtlasSizes.Length];
    private readonly Font[] _bold = new Font[AtlasSizes.Length];
    private bool _fontsLoaded;
    /// <summary>
    /// The clip raylib is applying now, in canvas units; null while scissoring is off. Change it
    /// through SetScissor so that the two stay in step.
    /// </summary>
    private Rect? _scissor;
    /// <summary>
    /// Window pixels per canvas unit, taken from the UiSystem on each Draw. DrawSlicedPixels sets
    /// it to 1 for the length of one call.
    /// </summary>
    private float _scale = 1f;
    private int _width = 1, _height = 1;

    public UiRenderer(Engine engine) { _engine = engine; }

    /// <summary>A resolver tried before the built-in one for the rendering package's textures and render
    /// targets; FlipY for textures stored bottom row first.</summary>
    public Func<object, (RlTexture Texture, bool FlipY)?>? ResolveTexture { get; set; }

    /// <summary>Makes <paramref name="window"/> draw the interface at the end of every frame and keeps
    /// <see cref="UiScreen"/> in step with the window size.</summary>
    public static UiRenderer Install(Engine engine, RaylibWindow window)
    {
        // The screen gets its size here as well as in the callback, so a layout that runs before
        // the first drawn frame already sees the window's size.
        var r = new UiRenderer(engine);
        UiScreen screen = engine.Screen;
        screen.Width = window.Width;
        screen.Height = window.Height;
        window.DrawUi = (scene, w) =>
        {
            // Set before Draw, because the layout that Draw runs works out its scale and canvas
            // size from these two values.
            screen.Width = w.Width;
            screen.Height = w.Height;
            r.Draw(scene, w.Width, w.Height);
        };
        return r;
    }

    /// <summary>The atlas font for the given face and pixel size (for tests and glyph checks).</summary>
    public Font FontFor(bool bold, float pixelSize)
    {
        // Loads the atlases when called before the first frame, so the caller needs an open
        // window.
        EnsureFonts();
        Font[] set = bold ? _bold : _regular;
        // An atlas may be enlarged by about a tenth before the next one is taken: 22 px needs 19.8
        // and uses the 20 atlas, 23 px needs 20.7 and uses the 40 one. Sizes beyond the last atlas
        // fall through to it.
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize * 0.9f) return set[i];
        return set[^1];
    }

    /// <summary>True when every code point of <paramref name="text"/> has a glyph in the loaded atlases.</summary>
    public unsafe bool HasGlyphs(string text, bool bold = false)
    {
        // One size is enough to check, since the three atlases of a face are loaded with the same
        // code points. The large atlas is not consulted.
        Font f = FontFor(bold, 40);
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            // Control characters such as line breaks have no glyph to look for.
            if (r.Value < ' ') continue;
            // For a missing glyph raylib returns the index of a fallback glyph, so the code point
            // stored there is compared with the one asked for.
            int i = Raylib.GetGlyphIndex(f, r.Value);
            if (f.Glyphs[i].Value != r.Value) return false;
        }
        return true;
    }

    /// <summary>
    /// The flag is set before loading, so later calls return at once. A face that fails to load
    /// leaves raylib's default font in its slot.
    /// </summary>
    private void EnsureFonts()
    {
        if (_fontsLoaded) return;
        _fontsLoaded = true;
        int[] cps = FontSource.Codepoints();
        // raylib warns about every glyph taller than the atlas size (accented capitals); they draw fine
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        byte[] regular = FontSource.Load(FontSource.Regular), bold = FontSource.Load(FontSource.Bold);
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            _regular[i] = LoadFont(regular, AtlasSizes[i], cps);
            _bold[i] = LoadFont(bold, AtlasSizes[i], cps);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Returns raylib's own default font on failure, so a slot may hold a font this class does not
    /// own; Dispose checks for that. Bilinear filtering is set because glyphs are mostly drawn at
    /// sizes between those of the atlases.
    /// </summary>
    private static Font LoadFont(byte[] data, int size, int[] cps)
    {
        Font f = Raylib.LoadFontFromMemory(".ttf", data, size, cps, cps.Length);
        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            Log.Warn($"the bundled font could not be loaded at {size} px; using the built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private RlTexture TextureOf(Sprite s)
    {
        if (_textures.TryGetValue(s, out RlTexture t)) return t;
        unsafe
        {
            // The pixels are pinned just for the upload, which copies them to the GPU. The image
            // struct borrows the managed array, so it must not be passed to UnloadImage.
            fixed (byte* p = s.Pixels)
            {
                var img = new RlImage { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(img);
            }
        }
        // Mipmaps are made when both sides are at least 64 and powers of two. A power of two has a
        // single bit set, so 64 & 63 is 0, while 96 & 95 is 64 and fails the test.
        if (s.Width >= 64 && s.Height >= 64 && (s.Width & (s.Width - 1)) == 0 && (s.Height & (s.Height - 1)) == 0)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }

        // Clamping keeps the filter from blending in pixels of the opposite edge along a sprite's
        // border.
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _textures[s] = t;
        return t;
    }

    // ---- the frame ----

    /// <summary>Draws the scene's canvases and then this frame's immediate-mode calls.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        EnsureFonts();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        // A scene without an interface system skips the canvases but still gets the immediate-mode
        // pass.
        UiSystem? ui = scene.FindSystem<UiSystem>();
        if (ui != null)
        {
            // Laid out again because objects may have moved since UiSystem.Frame. It rebuilds
            // Nodes and Scale, so it must come before both are read.
            ui.Layout();
            _scale = ui.Scale;
            DrawCanvases(ui);
        }
        // Ends the clip left by the last canvas node, which would otherwise cut the immediate-mode
        // drawing.
        SetScissor(null);
        DrawGui(_engine.Gui.ForFrame());
        SetScissor(null);
    }

    /// <summary>
    /// Nodes come parent before child and canvas by canvas, so drawing them in list order paints
    /// later ones over earlier ones. The focus ring is held back until its canvas is finished: it
    /// then lies over that canvas's nodes but under the next canvas.
    /// </summary>
    private void DrawCanvases(UiSystem ui)
    {
        var nodes = ui.Nodes;
        Selectable? focus = ui.FocusVisible ? ui.Focused : null;
        int focusCanvas = -1;
        UiSystem.Node focusNode = default;
        for (int i = 0; i < nodes.Count; i++)
        {
            UiSystem.Node n = nodes[i];
            // The first node of another canvas shows that the ring's canvas is complete. If no
            // other canvas follows, the check after the loop draws the ring.
            if (focusCanvas >= 0 && n.Canvas != focusCanvas)
            {
                DrawFocusRing(focus!, focusNode);
                focusCanvas = -1;
            }
            SetScissor(n.Clipped ? n.Clip : null);
            // A node wholly outside its clip is skipped before its components are looked at, so a
            // focused control scrolled out of view gets no ring.
            if (n.Clipped && !n.Clip.Overlaps(n.Rect)) continue;
            foreach (Component c in n.Rt.GameObject.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Image img: DrawImage(img, n.Rect, n.Alpha); break;
                    case RawImage raw: DrawRaw(raw, n.Rect, n.Alpha); break;
                    case Text txt: DrawText(txt, n.Rect, n.Rt.WorldScale, n.Alpha); break;
                    case Selectable s when s == focus && s.ShowFocusRing: focusCanvas = n.Canvas; focusNode = n; break;
                }
            }
        }
        if (focusCanvas >= 0) DrawFocusRing(focus!, focusNode);
    }

    private void DrawFocusRing(Selectable s, UiSystem.Node n)
    {
        // The ring reaches 7 units beyond the control, so the clip is widened by 12 to keep it
        // whole at the edge of a scrolling list.
        SetScissor(n.Clipped ? n.Clip.Inflate(12) : null);
        // Swings between 0.6 and 1.0; a full beat takes 2π / 6, about 1.05 on the unscaled clock.
        float pulse = 0.8f + 0.2f * MathF.Sin((float)_engine.Clock.UnscaledTimeExact * 6f);
        Rect r = s.Rect.WorldRect.Inflate(7f);
        DrawSliced(TextureOf(Sprites.FocusRing), Sprites.FocusRing, r, 0.85f, UiTheme.WithAlpha(UiTheme.AccentBright, pulse * n.Alpha));
    }

    /// <summary>
    /// Does nothing when the clip is unchanged, so neighbouring nodes in one list share a scissor
    /// block. raylib's scissor blocks do not nest, so the old one is ended before the new one
    /// begins.
    /// </summary>
    private void SetScissor(Rect? canvasClip)
    {
        if (_scissor == canvasClip) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = canvasClip;
        if (canvasClip is { } c)
        {
            // Rounded outwards so partly covered pixels stay visible: at scale 1.5, X 10.4 gives
            // 15 and XMax 20.6 gives 31, so the width is 16. The intersection of two clips can be
            // empty, hence the floor of 0 on the sizes.
            int x = (int)MathF.Floor(c.X * _scale), y = (int)MathF.Floor(c.Y * _scale);
            int w = (int)MathF.Ceiling(c.XMax * _scale) - x, h = (int)MathF.Ceiling(c.YMax * _scale) - y;
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
    }

    private Rectangle Px(Rect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step (0.5 becomes 128), and clamping makes
    /// values above 1 stop at 255 instead of wrapping. The extra alpha multiplies W and leaves the
    /// colour channels alone.
    /// </summary>
    private static RlColor ToColor(Vector4 c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * alpha * 255f + 0.5f, 0, 255));

    private void DrawImage(Image img, Rect rect, float alpha)
    {
        Vector4 color = img.ShownColor;
        // Below about half a step of 255 nothing would show; returning here also saves the shadow
        // and the texture upload.
        if (color.W * alpha <= 0.002f) return;
        if (img.DropShadow)
        {
            Sprite sh = Sprites.Shadow;
            // For a circle the shadow's corners follow the shape: they come to 0.8 of its height,
            // 80 units for a circle 100 high, before DrawSliced caps them. Other sprites use the
            // image's own slice scale.
            float slice = img.Sprite == Sprites.Circle ? rect.Height / 2f / sh.Border.X * 1.6f : img.SliceScale;
            float grow = 20f * slice;
            // Grown equally on all sides and then moved 6 units down. It is drawn before the
            // image, which covers its middle.
            Rect sr = new(rect.X - grow, rect.Y - grow + 6f, rect.Width + 2 * grow, rect.Height + 2 * grow);
            DrawSliced(TextureOf(sh), sh, sr, slice, new Vector4(0, 0, 0, 0.42f * color.W * alpha));
        }
        if (img.Sprite == null)
        {
            Raylib.DrawRectanglePro(Px(rect), Vector2.Zero, 0, ToColor(color, alpha));
            return;
        }
        Sprite s = img.Sprite;
        RlTexture tex = TextureOf(s);
        switch (img.Type)
        {
            case ImageType.Sliced:
                // DrawSliced takes no separate alpha, so the group's alpha is multiplied into W
                // here.
                DrawSliced(tex, s, rect, img.SliceScale, color * new Vector4(1, 1, 1, alpha));
                break;
            case ImageType.Filled:
                {
                    // Source and destination are cut by the same fraction, so the picture is
                    // uncovered and not squeezed. Horizontal fills grow from the left. Others grow
                    // from the bottom: at 0.25 the lowest quarter of the sprite lands on the
                    // lowest quarter of the rectangle.
                    float f = Math.Clamp(img.FillAmount, 0f, 1f);
                    if (f <= 0) break;
                    Rectangle src, dst;
                    Rectangle full = Px(rect);
                    if (img.FillMethod == FillMethod.Horizontal)
                    {
                        src = new Rectangle(0, 0, s.Width * f, s.Height);
                        dst = new Rectangle(full.X, full.Y, full.Width * f, full.Height);
                    }
                    else
                    {
                        src = new Rectangle(0, s.Height * (1 - f), s.Width, s.Height * f);
                        dst = new Rectangle(full.X, full.Y + full.Height * (1 - f), full.Width, full.Height * f);
                    }
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToColor(color, alpha));
                    break;
                }
            default:
                {
                    Rect r = img.PreserveAspect ? Fit(rect, s.Aspect) : rect;
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, s.Width, s.Height), Px(r), Vector2.Zero, 0, ToColor(color, alpha));
                    break;
                }
        }
    }

    /// <summary>
    /// Largest rectangle of the given width-to-height ratio centred in r. For 200 × 100 and ratio 1
    /// the height limits it: 100 × 100, moved 50 right. For ratio 4 the width does: 200 × 50, moved
    /// 25 down. A ratio of zero or less returns r as it is.
    /// </summary>
    private static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>Nine quads: corners keep their size (border × slice scale, in canvas units), edges and middle stretch.</summary>
    private void DrawSliced(RlTexture tex, Sprite s, Rect rect, float sliceScale, Vector4 color)
    {
        if (color.W <= 0.002f || rect.Width <= 0 || rect.Height <= 0) return;
        Vector4 b = s.Border;
        // Border holds left, top, right and bottom in texels; the slice scale turns them into
        // canvas units.
        float l = b.X * sliceScale, t = b.Y * sliceScale, r = b.Z * sliceScale, bo = b.W * sliceScale;
        // corners never overlap: shrink them together on small rectangles
        float k = MathF.Min(1f, MathF.Min(rect.Width / MathF.Max(l + r, 1e-3f), rect.Height / MathF.Max(t + bo, 1e-3f)));
        // One factor for both axes keeps the corners' shape: two 24-unit corners on a rectangle 30
        // wide give k = 0.625 and 15 units each.
        l *= k; t *= k; r *= k; bo *= k;
        // Four cut lines per axis bound the nine cells: xs and ys in canvas units, us and vs in
        // texels. The source cuts use the unscaled border, so shrunken corners still show their
        // whole artwork.
        float[] xs = { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        float[] ys = { rect.Y, rect.Y + t, rect.YMax - bo, rect.YMax };
        float[] us = { 0, b.X, s.Width - b.Z, s.Width };
        float[] vs = { 0, b.Y, s.Height - b.W, s.Height };
        RlColor c = ToColor(color);
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                float w = xs[xi + 1] - xs[xi], h = ys[yi + 1] - ys[yi];
                // Cells without area are dropped, so a sprite with no border comes out as a single
                // quad.
                if (w <= 0.01f || h <= 0.01f) continue;
                var src = new Rectangle(us[xi], vs[yi], us[xi + 1] - us[xi], vs[yi + 1] - vs[yi]);
                var dst = new Rectangle(xs[xi] * _scale, ys[yi] * _scale, w * _scale, h * _scale);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
            }
        }
    }

    private void DrawRaw(RawImage raw, Rect rect, float alpha)
    {
        if (raw.Texture == null) return;
        var (t, flip) = Resolve(raw.Texture);
        // Id 0 means that Resolve found nothing to draw.
        if (t.Id == 0) return;
        Rect uv = raw.UvRect;
        // UvRect is in fractions of the texture, raylib's source rectangle in texels: 0.5 of a
        // 512-wide texture is 256.
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        if (flip) src = new Rectangle(src.X, t.Height - src.Y, src.Width, -src.Height);
        Raylib.DrawTexturePro(t, src, Px(rect), Vector2.Zero, 0, ToColor(raw.ShownColor, alpha));
    }

    private void DrawText(Text text, Rect rect, float worldScale, float alpha)
    {
        TextLayout? layout = text.GetLayout();
        if (layout == null) return;
        Vector4 color = text.ShownColor;
        if (color.W * alpha <= 0.002f) return;
        // The atlas is chosen by the final size on screen, not the nominal one: size 30 at world
        // scale 1 and canvas scale 1.5 is 45 px, which takes the 80 atlas. Glyph positions grow by
        // the same unit factor.
        float px = layout.FontSize * worldScale * _scale;
        Font font = FontFor(text.Bold, px);
        Vector2 origin = rect.Min * _scale;
        float unit = worldScale * _scale;
        // Drawn first so that it lies under the text. The drop is 6% of the size but at least 1.5
        // px: 3 px for 50 px text, 1.5 px for 20 px text.
        if (text.Shadow) DrawGlyphs(font, layout, origin + new Vector2(0, MathF.Max(1.5f, px * 0.06f)), unit, px, ToColor(new Vector4(0, 0, 0, 0.55f * color.W), alpha), text.Bold);
        DrawGlyphs(font, layout, origin, unit, px, ToColor(color, alpha), text.Bold);
    }

    private void DrawGlyphs(Font font, TextLayout layout, Vector2 origin, float unit, float px, RlColor color, bool bold = false)
    {
        // The 160 px atlas comes in above 96 px (80 × 1.2). The choice is made per glyph, so a
        // line can mix letters from it with others from the 80 atlas.
        bool large = px > AtlasSizes[^1] * 1.2f;
        Font big = large ? LargeFont(bold) : font;
        Font normal = large ? FontFor(bold, AtlasSizes[^1]) : font;
        foreach (PlacedGlyph g in layout.Glyphs)
        {
            Vector2 p = origin + g.Position * unit;
            Font f = large && LargeSet.Contains(g.Codepoint) ? big : normal;
            // Whole-pixel positions keep the filter from smearing glyphs across neighbouring
            // pixels.
            Raylib.DrawTextCodepoint(f, g.Codepoint, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), px, color);
        }
    }

    /// <summary>
    /// Loads a face's large atlas at its first use and keeps the result, including the default font
    /// when loading failed, so it is not tried again on each glyph run.
    /// </summary>
    private Font LargeFont(bool bold)
    {
        Font? f = bold ? _largeBold : _largeRegular;
        if (f is { } made) return made;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font loaded = LoadFont(FontSource.Load(bold ? FontSource.Bold : FontSource.Regular), LargeSize, LargeCodepoints);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (bold) _largeBold = loaded; else _largeRegular = loaded;
        return loaded;
    }

    // ---- immediate-mode pass (window pixels) ----

    private void DrawGui(IReadOnlyList<GuiCommand> commands)
    {
        // Commands are painted in list order, so a later one covers an earlier one where they
        // overlap.
        foreach (GuiCommand cmd in commands)
        {
            switch (cmd)
            {
                case GuiBox box:
                    if (box.Style.background.W > 0)
                        DrawSlicedPixels(Sprites.Panel, box.Rect, 8f / 24f, box.Style.background);
                    if (box.Layout != null) DrawGuiText(box.Layout, box.Rect, box.Style);
                    break;
                case GuiLabel label:
                    if (label.Style.background.W > 0) DrawSlicedPixels(Sprites.Panel, label.Rect, 8f / 24f, label.Style.background);
                    if (label.Layout != null) DrawGuiText(label.Layout, label.Rect, label.Style);
                    break;
                case GuiTexture tex:
                    DrawGuiTexture(tex);
                    break;
            }
        }
    }

    /// <summary>
    /// DrawSliced multiplies by _scale, but these rectangles are already in window pixels, so the
    /// scale is set to 1 for the call and then put back for the canvas code.
    /// </summary>
    private void DrawSlicedPixels(Sprite s, Rect rect, float sliceScale, Vector4 color)
    {
        float keep = _scale;
        _scale = 1f;
        DrawSliced(TextureOf(s), s, rect, sliceScale, color);
        _scale = keep;
    }

    private void DrawGuiText(TextLayout layout, Rect rect, GuiStyle style)
    {
        Font font = FontFor(style.bold, layout.FontSize);
        // The layout is in pixels too, so the unit is 1 and padding just moves the text in from
        // the top left corner.
        Vector2 origin = rect.Min + new Vector2(style.padding, style.padding);
        DrawGlyphs(font, layout, origin, 1f, layout.FontSize, ToColor(style.textColor), style.bold);
    }

    private void DrawGuiTexture(GuiTexture cmd)
    {
        var (t, flip) = Resolve(cmd.Texture);
        if (t.Id == 0) return;
        // An aspect given by the command wins over the texture's own. The cast avoids integer
        // division, and the Id check above comes first so that an empty texture is never divided
        // by.
        float aspect = cmd.ImageAspect > 0 ? cmd.ImageAspect : t.Width / (float)t.Height;
        Rect dst = cmd.Rect;
        var src = new Rectangle(0, 0, t.Width, t.Height);
        if (cmd.Mode == ScaleMode.ScaleToFit)
        {
            dst = Fit(cmd.Rect, aspect);
        }
        else if (cmd.Mode == ScaleMode.ScaleAndCrop)
        {
            // Fills the whole rectangle and trims the texture equally on two sides. A 100 × 100
            // texture in 200 × 100 has ra = 2, so h = 50 and rows 25 to 75 are shown; in 50 × 100
            // columns 25 to 75 are.
            float ra = cmd.Rect.Width / cmd.Rect.Height;
            if (ra > aspect) { float h = t.Width / ra; src = new Rectangle(0, (t.Height - h) / 2, t.Width, h); }
            else { float w = t.Height * ra; src = new Rectangle((t.Width - w) / 2, 0, w, t.Height); }
        }
        // Stored bottom row first: the same rows counted from the bottom, with a negative height to turn them over.
        // (Counting from t.Height read a texture's next repeat: right only for a whole, repeating texture, and the
        // clamped edge row for a render texture, which drew a splat map as one black square.)
        if (flip) src = new Rectangle(src.X, t.Height - src.Y - src.Height, src.Width, -src.Height);
        if (!cmd.AlphaBlend)
        {
            // raylib queues quads and draws them later with the blend state of that moment, so
            // what is queued must go out before blending is turned off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexturePro(t, src, new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0, RlColor.White);
        if (!cmd.AlphaBlend)
        {
            // Sends out the unblended quad while blending is still off; otherwise it would be
            // drawn with blending on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// Sprites are settled first and never reach the ResolveTexture hook; the hook goes before the
    /// built-in cases, which run when it returns null. An unknown object, or a render texture
    /// without a GPU target, gives the default with Id 0, which callers skip.
    /// </summary>
    private (RlTexture Texture, bool FlipY) Resolve(object texture)
    {
        if (texture is Sprite s) return (TextureOf(s), false);
        if (ResolveTexture?.Invoke(texture) is { } resolved) return resolved;
        switch (texture)
        {
            // a render target the 3D renderer has made: its colour, stored bottom row first
            case RenderTexture rt when rt.Gpu is GpuTarget target && target.Color != 0:
                return (target.ColorTexture, true);
            case Rendering.Texture2D tex:
                // The 3D renderer's copy is used while its version matches the texture's; once the
                // pixels have moved on, OwnUpload supplies a current one.
                if (tex.Gpu is GpuTexture g && g.Version == tex.Version && g.Texture.Id != 0) return (g.Texture, true);
                return (OwnUpload(tex), true);
            default:
                return default;
        }
    }

    /// <summary>
    /// The version stored with each texture tells OwnUpload whether its copy is still current.
    /// </summary>
    private readonly Dictionary<Rendering.Texture2D, (RlTexture Texture, int Version)> _uploads = new(ReferenceEqualityComparer.Instance);

    /// <summary>A texture the 3D renderer has not uploaded (only the interface shows it): uploaded here, again after Apply.</summary>
    private unsafe RlTexture OwnUpload(Rendering.Texture2D tex)
    {
        // When there is no entry, up is all defaults with Id 0, which leads to the fresh upload
        // below.
        if (_uploads.TryGetValue(tex, out var up) && up.Version == tex.Version) return up.Texture;
        fixed (byte* p = tex.Pixels)
        {
            // With an unchanged size the pixels are replaced in place. A new size needs a new
            // texture, and the old one is unloaded first so that it does not leak.
            if (up.Texture.Id != 0 && up.Texture.Width == tex.Width && up.Texture.Height == tex.Height)
            {
                Raylib.UpdateTexture(up.Texture, p);
            }
            else
            {
                if (up.Texture.Id != 0) Raylib.UnloadTexture(up.Texture);
                var img = new RlImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                up.Texture = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(up.Texture, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            }
        }
        // The tuple is a value copy, so the new texture and version have to be written back.
        _uploads[tex] = (up.Texture, tex.Version);
        return up.Texture;
    }

    public void Dispose()
    {
        // Once the window is closed its graphics context is gone, and raylib's unload calls must
        // not be made without one.
        if (!Raylib.IsWindowReady()) return;
        foreach (RlTexture t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        // Frees just the textures uploaded here; those from the ResolveTexture hook or the 3D
        // renderer are not in these tables and stay with their owners.
        foreach (var (t, _) in _uploads.Values) Raylib.UnloadTexture(t);
        _uploads.Clear();
        if (_fontsLoaded)
        {
            Font def = Raylib.GetFontDefault();
            // Slots where loading failed hold raylib's default font, which raylib frees itself;
            // comparing texture ids leaves it alone.
            foreach (Font f in _regular.Concat(_bold).Concat(new[] { _largeRegular, _largeBold }.Where(x => x.HasValue).Select(x => x!.Value)))
                if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
            _largeRegular = _largeBold = null;
            // Cleared so that a second Dispose does not unload the same fonts again.
            _fontsLoaded = false;
        }
    }
}

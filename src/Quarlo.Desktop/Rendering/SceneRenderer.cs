using System.Numerics;
using Quarlo.Desktop.Input;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using RlImage = Quarlo.Platform.Runtime.Image;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene tree: persistent roots first, then the screen's, each object before
/// its children and later siblings on top. Opacity and button tints multiply down the tree.
/// Needs the window's graphics context; one per window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Vector4 PressedFactor = new(0.78f, 0.78f, 0.78f, 1f);
    private const float HoverLighten = 0.22f;

    private readonly TextureCache textures = new();
    private readonly ImagePainter images;
    private readonly TextPainter texts;
    private readonly DrawList direct = new();
    private readonly Regions regions = new();
    private readonly AheadOfUse ahead;
    private readonly Regions unshown = new();
    private readonly Regions shown = new();
    private DrawList current = new();
    private DrawList previous = new();
    private RenderTexture2D kept;
    private PartialPresent? window;
    private int windowWidth;
    private int windowHeight;
    private bool repaintWindow = true;
    private (int Width, int Height) swappedAt;
    private Viewport keptViewport;
    private Color keptBackground;
    private Viewport viewport;
    private PointerInput? pointer;
    private DrawList collecting = null!;

    public SceneRenderer()
        : this(new TextPainter())
    {
    }

    /// <summary>A renderer with a text painter made beforehand (perhaps on a worker, while the window opened).</summary>
    internal SceneRenderer(TextPainter texts)
    {
        this.texts = texts;
        images = new ImagePainter(textures);
        ahead = new AheadOfUse(texts, textures);
        Rlgl.DisableBackfaceCulling();
        texts.MakeAtlas();
    }

    /// <summary>Pictures currently held as textures.</summary>
    public int TextureCount => textures.Count;

    /// <summary>Picture uploads so far.</summary>
    public int TextureUploads => textures.Uploads;

    /// <summary>Textures of pictures drawn small leave out the finer levels (tests turn it off to compare).</summary>
    public bool TrimTextureLevels
    {
        get => textures.TrimLevels;
        set => textures.TrimLevels = value;
    }

    /// <summary>The width of a picture's texture, 0 when it has none.</summary>
    public int TextureWidth(Picture picture) => textures.TextureWidth(picture);

    /// <summary>Done when the pictures uploaded so far have been packed (tests wait for it).</summary>
    public Task PicturesPacked => textures.Compactor.Idle;

    /// <summary>Glyph pictures made for the text atlas so far.</summary>
    public int FontBuilds => texts.GlyphsRasterised;

    /// <summary>True when the game's typeface could not be loaded and only the machine's fonts are used.</summary>
    public bool UsingFallbackFont => texts.Regular.IsFallback || texts.Bold.IsFallback;

    internal TextPainter Texts => texts;

    /// <summary>
    /// When set, the window's back buffer keeps the picture instead of a texture: regions are
    /// painted straight into it and a present shows only those (see <see cref="PartialPresent"/>).
    /// </summary>
    internal PartialPresent? PaintsIntoWindow
    {
        get => window;
        set
        {
            window = value;
            repaintWindow = true;
            if (value != null)
            {
                DropTarget();
            }
        }
    }

    /// <summary>The window's back buffer was drawn over or swapped: the next update paints it whole.</summary>
    internal void WindowLost() => repaintWindow = true;

    /// <summary>
    /// Draws the scene into the current target (window or render texture) inside the viewport,
    /// clipped to it. <paramref name="pointerInput"/> gives hover and press highlights.
    /// </summary>
    public void Draw(Engine engine, Viewport into, PointerInput? pointerInput = null, bool clip = true)
    {
        if (into.IsEmpty)
        {
            return;
        }

        Collect(engine, into, pointerInput, direct);
        if (clip)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(into.X), (int)MathF.Floor(into.Y), (int)MathF.Ceiling(into.Width), (int)MathF.Ceiling(into.Height));
        }

        viewport = into;
        for (var i = 0; i < direct.Count; i++)
        {
            DrawItem(direct.Items[i]);
        }

        if (clip)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Brings the kept picture of the window up to date with the scene: only the regions where
    /// something drawn changed, appeared, went or moved in the drawing order are painted again
    /// (each as a whole, so they come out exactly as a full redraw would). True when anything was
    /// painted. Call outside any drawing; <see cref="Present"/> then shows it.
    /// </summary>
    public bool Update(Engine engine, int width, int height, Viewport into, Color background, PointerInput? pointerInput = null)
    {
        var full = (window != null ? EnsureWindow(width, height) : EnsureTarget(width, height)) || into != keptViewport || !Same(background, keptBackground);
        keptViewport = into;
        keptBackground = background;
        (previous, current) = (current, previous);
        Collect(engine, into, pointerInput, current);
        foreach (ref readonly var item in current.Items.AsSpan(0, current.Count))
        {
            if (item.Sprite != null)
            {
                textures.Touch(item.Sprite.Picture);
            }
        }

        var screen = new PixelRect(0, 0, width, height);
        var inside = into.IsEmpty ? default : PixelRect.Around(into.X, into.Y, into.X + into.Width, into.Y + into.Height).Intersect(screen);
        regions.Clear();
        if (full)
        {
            regions.Add(screen);
        }
        else
        {
            Diff(inside);
        }

        if (regions.Count == 0)
        {
            return false;
        }

        viewport = into;
        if (window != null)
        {
            Raylib.BeginDrawing();
        }
        else
        {
            Raylib.BeginTextureMode(kept);
        }

        foreach (var region in regions.Rects)
        {
            // Each region is cleared and painted with everything that reaches into it, in order.
            Raylib.BeginScissorMode(region.Left, region.Top, region.Width, region.Height);
            Raylib.ClearBackground(background);
            var clip = region.Intersect(inside);
            if (!clip.IsEmpty)
            {
                if (clip != region)
                {
                    Raylib.BeginScissorMode(clip.Left, clip.Top, clip.Width, clip.Height);
                }

                for (var i = 0; i < current.Count; i++)
                {
                    ref readonly var item = ref current.Items[i];
                    if (item.Bounds.Overlaps(clip))
                    {
                        DrawItem(item);
                    }
                }
            }

            Raylib.EndScissorMode();
            unshown.Add(region);
        }

        if (window != null)
        {
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            Raylib.EndTextureMode();
        }

        RegionsPainted += regions.Count;
        PixelsPainted += regions.Area;
        return true;
    }

    /// <summary>
    /// Shows the kept picture in the window: what was painted since the last present, or all of
    /// it when <paramref name="whole"/>. Call outside any drawing; input is polled after it, as a
    /// swap does.
    /// </summary>
    public void Present(bool whole)
    {
        if (window == null)
        {
            Raylib.BeginDrawing();
            PresentKept();
            Raylib.EndDrawing();
            unshown.Clear();
            return;
        }

        // The first present at a size swaps: the driver then sizes the back buffer as the window is.
        if ((windowWidth, windowHeight) != swappedAt)
        {
            Raylib.EndDrawing();
            swappedAt = (windowWidth, windowHeight);
            repaintWindow = true;
            unshown.Clear();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var screen = new PixelRect(0, 0, windowWidth, windowHeight);
        shown.Clear();
        if (whole)
        {
            shown.Add(screen);
        }
        else
        {
            foreach (var region in unshown.Rects)
            {
                shown.Add(region.Intersect(screen));
            }
        }

        if (!window.Show(shown.Rects, windowHeight))
        {
            swappedAt = default;
            repaintWindow = true;
        }

        unshown.Clear();
        Raylib.PollInputEvents();
    }

    /// <summary>Copies the kept picture into the current target (the window, inside BeginDrawing).</summary>
    public void PresentKept()
    {
        if (window != null)
        {
            // The window's back buffer is the kept picture already.
            return;
        }

        if (kept.Id == 0)
        {
            return;
        }

        // As it is, alpha included: the kept picture already holds the background.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = kept.Texture;
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The kept picture read back, rows top to bottom, without alpha. The caller unloads it.</summary>
    public Raylib_cs.Image ReadKept()
    {
        if (window != null)
        {
            Rlgl.DrawRenderBatchActive();
            var screen = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref screen, PixelFormat.UncompressedR8G8B8);
            return screen;
        }

        var image = Raylib.LoadImageFromTexture(kept.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    /// <summary>Regions painted into the kept picture so far, and their pixels (tests and benchmarks read them).</summary>
    public long RegionsPainted { get; private set; }

    public long PixelsPainted { get; private set; }

    /// <summary>True while work asked for ahead of use is left.</summary>
    public bool HasWorkAhead => ahead.Pending;

    /// <summary>Rasterises the glyphs of a text in a style ahead of its first drawing (see <see cref="WorkAhead"/>).</summary>
    public void PrepareGlyphs(string text, bool bold) => ahead.Glyphs(text, bold);

    /// <summary>
    /// Uploads pictures ahead of their first drawing (see <see cref="WorkAhead"/>); they stay
    /// until drawn. <paramref name="source"/> is asked each time until it gives them (null: not painted yet).
    /// </summary>
    public void PreparePictures(Func<IReadOnlyList<Picture>?> source) => ahead.Pictures(source);

    /// <summary>
    /// Does about <paramref name="budget"/> of the work asked for ahead, in order. Uploads wait
    /// for <paramref name="settled"/>: a software driver makes an upload finish the frames still
    /// being rasterised first. Call outside any drawing.
    /// </summary>
    public void WorkAhead(TimeSpan budget, bool settled) => ahead.Run(budget, settled);

    /// <summary>Call once per presented frame, after its draw calls were sent.</summary>
    public void EndFrame() => textures.EndFrame();

    /// <summary>
    /// Renders the scene off screen at the given size (letterboxed when not 16:9) and returns the
    /// picture, rows top to bottom, without alpha. It is drawn at twice the size and scaled down,
    /// which smooths edges the way the window's multisampling does. The caller unloads it.
    /// </summary>
    public Raylib_cs.Image RenderToImage(Engine engine, int width, int height, Color background)
    {
        var factor = Math.Max(width, height) <= 4096 ? 2 : 1;
        var target = Raylib.LoadRenderTexture(width * factor, height * factor);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(background);
            Draw(engine, Viewport.Fit(width * factor, height * factor), clip: false);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);

            // Render textures come back bottom-up; blending also leaves partial alpha behind.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (factor > 1)
            {
                Raylib.ImageResize(ref image, width, height);
            }

            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Renders the scene off screen and writes it as a PNG file; false when it could not be written.</summary>
    public bool SavePng(Engine engine, string path, int width = 1920, int height = 1080)
    {
        var image = RenderToImage(engine, width, height, Color.Black);
        try
        {
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        DropTarget();
        texts.Dispose();
        textures.Dispose();
    }

    /// <summary>The kept picture at the window's size, without depth (2D needs none); true when it was made anew.</summary>
    private bool EnsureTarget(int width, int height)
    {
        if (kept.Id != 0 && kept.Texture.Width == width && kept.Texture.Height == height)
        {
            return false;
        }

        DropTarget();
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        kept = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return true;
    }

    /// <summary>True when the window's back buffer must be painted whole: first, after a resize, or after it was lost.</summary>
    private bool EnsureWindow(int width, int height)
    {
        var whole = repaintWindow || width != windowWidth || height != windowHeight;
        windowWidth = width;
        windowHeight = height;
        repaintWindow = false;
        return whole;
    }

    private void DropTarget()
    {
        if (kept.Id != 0)
        {
            Raylib.UnloadRenderTexture(kept);
            kept = default;
        }
    }

    /// <summary>
    /// The regions to paint again: where items at the same place in the drawing order changed,
    /// and, between the longest unchanged run at the start and at the end, every item before and after.
    /// </summary>
    private void Diff(PixelRect inside)
    {
        var before = previous.Items;
        var after = current.Items;
        int pc = previous.Count, cc = current.Count;
        var head = 0;
        while (head < pc && head < cc && before[head].Source == after[head].Source)
        {
            head++;
        }

        var tail = 0;
        while (tail < pc - head && tail < cc - head && before[pc - 1 - tail].Source == after[cc - 1 - tail].Source)
        {
            tail++;
        }

        for (var i = 0; i < head; i++)
        {
            Compare(before[i], after[i], inside);
        }

        for (var i = 0; i < tail; i++)
        {
            Compare(before[pc - 1 - i], after[cc - 1 - i], inside);
        }

        for (var i = head; i < pc - tail; i++)
        {
            regions.Add(before[i].Bounds.Intersect(inside));
        }

        for (var i = head; i < cc - tail; i++)
        {
            regions.Add(after[i].Bounds.Intersect(inside));
        }
    }

    private void Compare(in DrawItem was, in DrawItem now, PixelRect inside)
    {
        if (!was.Looks(now))
        {
            regions.Add(was.Bounds.Intersect(inside));
            regions.Add(now.Bounds.Intersect(inside));
        }
    }

    private void Collect(Engine engine, Viewport into, PointerInput? pointerInput, DrawList into2)
    {
        into2.Clear();
        if (into.IsEmpty)
        {
            return;
        }

        viewport = into;
        pointer = pointerInput;
        collecting = into2;
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && !root.IsDestroyed)
            {
                Visit(root, NodeTransform.Root(root), Vector4.One);
            }
        }

        pointer = null;
        collecting = null!;
    }

    private void DrawItem(in DrawItem item)
    {
        if (item.Image != null)
        {
            images.Draw(item.Image, item.Left, item.Top, item.Right, item.Bottom, item.PixelScale, item.Tint);
        }
        else if (item.Text != null)
        {
            texts.Draw(item.Text, item.Rect, item.NodeScale, viewport, item.Tint);
        }
    }

    private void Visit(SceneObject o, NodeTransform t, Vector4 inherited)
    {
        if (t.Opacity <= 0f)
        {
            return;
        }

        var look = Look.Normal;
        var button = o.GetComponent<Button>();
        if (button is { Enabled: true })
        {
            if (!button.Interactable)
            {
                inherited *= ToVector(button.DisabledTint);
            }
            else if (pointer != null && pointer.Hovered == button)
            {
                look = pointer.Pressed == button ? Look.Pressed : Look.Hovered;
            }
        }

        var image = o.GetComponent<RlImage>();
        if (image is { Enabled: true })
        {
            AddImage(o, image, t, Tint(image.Color, inherited, look, t.Opacity));
        }

        var text = o.GetComponent<Text>();
        if (text is { Enabled: true })
        {
            AddText(text, t.RectOf(o), t.Scale, Tint(text.Color, inherited, Look.Normal, t.Opacity));
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf)
            {
                Visit(c, t.Child(c), inherited);
            }
        }
    }

    private void AddImage(SceneObject o, RlImage image, NodeTransform t, Color tint)
    {
        var rect = t.RectOf(o);
        var topLeft = viewport.ToScreen(new Vector2(rect.Left, rect.Top));
        var bottomRight = viewport.ToScreen(new Vector2(rect.Right, rect.Bottom));
        if (tint.A == 0 || bottomRight.X <= topLeft.X || bottomRight.Y <= topLeft.Y)
        {
            return;
        }

        ref var item = ref collecting.Add();
        item = new DrawItem
        {
            Source = image,
            Image = image,
            Left = topLeft.X,
            Top = topLeft.Y,
            Right = bottomRight.X,
            Bottom = bottomRight.Y,
            PixelScale = viewport.Scale * t.Scale,
            Tint = tint,
            Sprite = image.Sprite,
            Shape = image.Shape,
            CornerRadius = image.CornerRadius,
            Outline = image.Outline,
            FillMethod = image.FillMethod,
            FillAmount = image.FillAmount,
            Bounds = PixelRect.Around(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y),
        };
    }

    private void AddText(Text text, WorldRect rect, float nodeScale, Color tint)
    {
        if (string.IsNullOrEmpty(text.Value) || tint.A == 0)
        {
            return;
        }

        ref var item = ref collecting.Add();
        item = new DrawItem
        {
            Source = text,
            Text = text,
            Rect = rect,
            NodeScale = nodeScale,
            Tint = tint,
            Value = text.Value,
            FontSize = text.FontSize,
            Align = text.Align,
            Bold = text.Bold,
            Wrap = text.Wrap,
            Scale = viewport.Scale,
        };

        // Laying out costs more than comparing: an unchanged text keeps the extent found before.
        var index = collecting.Count - 1;
        if (collecting == current && index < previous.Count && previous.Items[index].Source == text && previous.Items[index].Looks(item))
        {
            item.Bounds = previous.Items[index].Bounds;
        }
        else if (collecting != direct)
        {
            var extent = texts.Extent(text, rect, nodeScale);
            var tl = viewport.ToScreen(new Vector2(extent.Left, extent.Top));
            var br = viewport.ToScreen(new Vector2(extent.Right, extent.Bottom));
            item.Bounds = PixelRect.Around(tl.X, tl.Y, br.X, br.Y);
        }
    }

    /// <summary>Colour × inherited tint, lightened under the mouse or darkened while pressed, alpha × opacity.</summary>
    private static Color Tint(Color32 c, Vector4 inherited, Look look, float opacity)
    {
        var v = ToVector(c) * inherited;
        if (look == Look.Hovered)
        {
            var lit = Vector3.Lerp(new Vector3(v.X, v.Y, v.Z), Vector3.One, HoverLighten);
            v = new Vector4(lit, v.W);
        }
        else if (look == Look.Pressed)
        {
            v *= PressedFactor;
        }

        v.W *= opacity;
        v = Vector4.Clamp(v, Vector4.Zero, Vector4.One) * 255f;
        return new Color((byte)MathF.Round(v.X), (byte)MathF.Round(v.Y), (byte)MathF.Round(v.Z), (byte)MathF.Round(v.W));
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    /// <summary>How a button's own image shows the mouse.</summary>
    private enum Look
    {
        Normal,
        Hovered,
        Pressed,
    }
}

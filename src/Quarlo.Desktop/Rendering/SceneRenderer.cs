using System.Numerics;
using Quarlo.Desktop.Input;
using Quarlo.Platform.Engine;
using Raylib_cs;
using RlImage = Quarlo.Platform.Engine.Image;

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
    private readonly TextPainter texts = new();
    private Viewport viewport;
    private PointerInput? pointer;

    public SceneRenderer()
    {
        images = new ImagePainter(textures);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Pictures currently held as textures.</summary>
    public int TextureCount => textures.Count;

    /// <summary>Picture uploads so far.</summary>
    public int TextureUploads => textures.Uploads;

    /// <summary>Glyph pictures made for the text atlas so far.</summary>
    public int FontBuilds => texts.GlyphsRasterised;

    /// <summary>True when the game's typeface could not be loaded and only the machine's fonts are used.</summary>
    public bool UsingFallbackFont => texts.Regular.IsFallback || texts.Bold.IsFallback;

    internal TextPainter Texts => texts;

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

        viewport = into;
        pointer = pointerInput;
        if (clip)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(into.X), (int)MathF.Floor(into.Y), (int)MathF.Ceiling(into.Width), (int)MathF.Ceiling(into.Height));
        }

        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && !root.IsDestroyed)
            {
                Visit(root, NodeTransform.Root(root), Vector4.One);
            }
        }

        if (clip)
        {
            Raylib.EndScissorMode();
        }

        pointer = null;
    }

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
        texts.Dispose();
        textures.Dispose();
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
            DrawImage(o, image, t, Tint(image.Color, inherited, look, t.Opacity));
        }

        var text = o.GetComponent<Text>();
        if (text is { Enabled: true })
        {
            texts.Draw(text, t.RectOf(o), t.Scale, viewport, Tint(text.Color, inherited, Look.Normal, t.Opacity));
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

    private void DrawImage(SceneObject o, RlImage image, NodeTransform t, Color tint)
    {
        var rect = t.RectOf(o);
        var topLeft = viewport.ToScreen(new Vector2(rect.Left, rect.Top));
        var bottomRight = viewport.ToScreen(new Vector2(rect.Right, rect.Bottom));
        images.Draw(image, topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y, viewport.Scale * t.Scale, tint);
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

    private static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    /// <summary>How a button's own image shows the mouse.</summary>
    private enum Look
    {
        Normal,
        Hovered,
        Pressed,
    }
}

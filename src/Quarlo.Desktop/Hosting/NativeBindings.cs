using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Binds ahead the native calls a game may first make long after start. The runtime binds a
/// native function at its first call and allocates while doing so, so a texture released after
/// seconds unused, a framebuffer at a glyph atlas's growth or a sound's first voice would
/// allocate in a steady frame. Calls made in every frame are bound by the first ones.
/// </summary>
internal static class NativeBindings
{
    internal static readonly Delegate[] Late =
    [
        // Pictures and textures: uploaded, redrawn, read back and released as screens change.
        new Action<Texture2D>(Raylib.UnloadTexture),
        new Action<RenderTexture2D>(Raylib.UnloadRenderTexture),
        new Action<Image>(Raylib.UnloadImage),
        new Func<int, int, RenderTexture2D>(Raylib.LoadRenderTexture),
        new Func<Image, Texture2D>(Raylib.LoadTextureFromImage),
        new Func<Texture2D, Image>(Raylib.LoadImageFromTexture),
        new Action<Texture2D, TextureFilter>(Raylib.SetTextureFilter),
        new Action<Texture2D, TextureWrap>(Raylib.SetTextureWrap),
        new Action<RenderTexture2D>(Raylib.BeginTextureMode),
        new Action(Raylib.EndTextureMode),

        // A glyph atlas's growth copies its glyphs through a framebuffer.
        new Func<uint>(Rlgl.LoadFramebuffer),
        new Action<uint, uint, FramebufferAttachType, FramebufferAttachTextureType, int>(Rlgl.FramebufferAttach),
        new Func<uint, CBool>(Rlgl.FramebufferComplete),
        new Action<uint>(Rlgl.UnloadFramebuffer),
        new Action<uint>(Rlgl.EnableFramebuffer),
        new Action(Rlgl.DisableFramebuffer),
        new Func<uint>(Rlgl.GetActiveFramebuffer),

        // Sounds: a voice is made at a sound's first play and released when another takes its source.
        new Func<Sound, Sound>(Raylib.LoadSoundAlias),
        new Action<Sound>(Raylib.UnloadSoundAlias),
        new Action<Sound>(Raylib.PlaySound),
        new Action<Sound>(Raylib.StopSound),
        new Func<Sound, CBool>(Raylib.IsSoundPlaying),
        new Action<Sound, float>(Raylib.SetSoundVolume),
    ];

    /// <summary>Binds them all; safe on any thread, before or after the window opens.</summary>
    public static void BindAhead()
    {
        foreach (var call in Late)
        {
            Marshal.Prelink(call.Method);
        }
    }
}

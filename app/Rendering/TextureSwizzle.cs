using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// Sets which channels a texture's samples take their colour and alpha from, which Raylib's interface
/// does not offer. Raylib's library exports the OpenGL entry points its loader found, so the call goes
/// through the same function Raylib itself uses on its context. Where the entry point is not exported,
/// or the context is older than OpenGL 3.3 (no swizzle), <see cref="Available"/> is false.
/// </summary>
internal static unsafe class TextureSwizzle
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    // The loader's variable that holds glTexParameteriv's address once OpenGL is loaded; 0 where not exported.
    private static readonly nint slot = Find();

    private static delegate* unmanaged<int, int, int*, void> SetParameters => slot == 0 ? null : (delegate* unmanaged<int, int, int*, void>)*(nint*)slot;

    /// <summary>Whether a swizzle can be set (asked once the window's context is current).</summary>
    public static bool Available => SetParameters != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>The texture is drawn as white with its red channel as alpha (a one-channel coverage texture).</summary>
    public static void CoverageAsAlpha(Texture2D texture)
    {
        int* mask = stackalloc int[] { One, One, One, Red };
        Rlgl.EnableTexture(texture.Id);
        SetParameters(Texture2D, SwizzleRgba, mask);
        Rlgl.DisableTexture();
    }

    private static nint Find()
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(library, "glad_glTexParameteriv", out var address) ? address : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }
}

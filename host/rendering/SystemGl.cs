using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The one texture setting Raylib does not reach: depth comparison, so that sampling the sun's depth map compares in
/// the texture unit and filters the result (percentage-closer filtering of 2 × 2 texels in one lookup). It calls
/// glTexParameteri, an OpenGL 1.1 function that the system's own GL library exports on every desktop (libGL on Linux,
/// opengl32 on Windows, the OpenGL framework on macOS) and that acts on the drawing context current on this thread,
/// the window's.
/// </summary>
internal static unsafe class SystemGl
{
    const int Texture2D = 0x0DE1;
    const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    const int Linear = 0x2601, ClampToEdge = 0x812F;
    const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];

    static bool _looked;
    static delegate* unmanaged<int, int, int, void> _texParameteri;

    /// <summary>
    /// Makes <paramref name="depthTexture"/> compare on lookup (lit where the looked-up depth is at most the stored
    /// one), with linear filtering and clamped edges; false when the system's GL library has no glTexParameteri.
    /// </summary>
    public static bool CompareOnLookup(uint depthTexture)
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in Libraries)
                if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var function))
                {
                    _texParameteri = (delegate* unmanaged<int, int, int, void>)function;
                    break;
                }
        }
        if (_texParameteri == null) return false;
        Rlgl.EnableTexture(depthTexture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, Lequal);
        _texParameteri(Texture2D, TextureMinFilter, Linear);
        _texParameteri(Texture2D, TextureMagFilter, Linear);
        _texParameteri(Texture2D, TextureWrapS, ClampToEdge);
        _texParameteri(Texture2D, TextureWrapT, ClampToEdge);
        Rlgl.DisableTexture();
        return true;
    }
}

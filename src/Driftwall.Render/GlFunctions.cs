using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Driftwall.Render;

/// <summary>
/// The few OpenGL calls rlgl doesn't offer (multisampled renderbuffers, framebuffer blits, 24-bit
/// depth storage), loaded from the context Raylib made. Raylib-cs's own blit binding has the wrong
/// signature, so blits go through here.
/// </summary>
internal static partial class GlFunctions
{
    private static GL? _gl;

    public static GL Gl => _gl ??= GL.GetApi(Load);

    private static nint Load(string name)
    {
        var p = glXGetProcAddressARB(name);
        if (p == 0)
        {
            throw new InvalidOperationException($"OpenGL function {name} is not available");
        }
        return p;
    }

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);
}

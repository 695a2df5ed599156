using System.Runtime.InteropServices;

namespace RoomBoxer.App.Rendering;

/// <summary>The few GL calls the Raylib-cs bindings lack or bind with the wrong signature.</summary>
internal static partial class GlNative
{
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    /// <summary>Copies a rectangle from the bound read frame buffer to the bound draw frame buffer (nearest filtering).</summary>
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Waits until the GL has finished everything it was given.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();
}

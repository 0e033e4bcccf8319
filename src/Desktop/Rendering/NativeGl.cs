/*
 * Binds a handful of libGL functions through P/Invoke, with the constants callers pass to them.
 * Available is the gate: it probes the library once and remembers the answer, and
 * PictureLayerTarget asks it before it draws or reads anything back. The imports resolve only when
 * first called, so without that check a missing library surfaces as an exception at the call.
 * Pointer arguments reach the driver as they are, so the caller sizes the memory and keeps it
 * pinned during the call.
 */
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not offer: textures stored as BGRA (what decoders write, so an upload is a
/// plain copy), framebuffer blits and reading a framebuffer back. Calls go to the context current on the calling thread.
/// </summary>
internal static partial class NativeGl
{
    private const string Library = "libGL.so.1";

    public const int Texture2D = 0x0DE1;
    public const int Rgba = 0x1908;
    public const int Bgra = 0x80E1;
    public const int UnsignedByte = 0x1401;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int TextureSwizzleA = 0x8E45;
    public const int Linear = 0x2601;
    public const int Nearest = 0x2600;
    public const int ClampToEdge = 0x812F;
    public const int One = 1;
    /// <summary>
    /// Counted in pixels, not bytes: a BGRA stride of 7680 bytes is 1920, and 0 means rows as long
    /// as the upload is wide. Like the alignments it is context state, so it also applies to later
    /// uploads until set again.
    /// </summary>
    public const int UnpackRowLength = 0x0CF2;
    public const int UnpackAlignment = 0x0CF5;
    /// <summary>
    /// Rows read back are padded to a multiple of this many bytes. Four-byte pixels always meet 4,
    /// so rows lie exactly width * 4 apart, as PictureLayerTarget's row flip expects.
    /// </summary>
    public const int PackAlignment = 0x0D05;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0;
    public const int FramebufferComplete = 0x8CD5;
    public const int ColorBufferBit = 0x00004000;

    /// <summary>
    /// Null until first asked; a false answer is kept too, so the probe is not repeated.
    /// </summary>
    private static bool? _available;

    /// <summary>Whether the library loads and has every entry point used here.</summary>
    public static bool Available
    {
        get
        {
            if (_available is { } known) return known;
            try
            {
                // The && matters: a failed load leaves no handle to look names up in. Looking up
                // exports needs no current context.
                _available = NativeLibrary.TryLoad(Library, out var handle)
                    && new[] { "glTexImage2D", "glTexSubImage2D", "glReadPixels", "glBlitFramebuffer", "glGenFramebuffers", "glFramebufferTexture2D" }
                        .All(name => NativeLibrary.TryGetExport(handle, name, out _));
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                _available = false;
            }
            return _available.Value;
        }
    }

    [LibraryImport(Library, EntryPoint = "glGenTextures")] public static unsafe partial void GenTextures(int n, uint* textures);
    [LibraryImport(Library, EntryPoint = "glDeleteTextures")] public static unsafe partial void DeleteTextures(int n, uint* textures);
    [LibraryImport(Library, EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint texture);
    [LibraryImport(Library, EntryPoint = "glTexParameteri")] public static partial void TexParameteri(int target, int name, int value);
    [LibraryImport(Library, EntryPoint = "glPixelStorei")] public static partial void PixelStorei(int name, int value);
    /// <summary>
    /// Null pixels allocate the storage without filling it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    public static unsafe partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    public static unsafe partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);
    /// <summary>
    /// Reads from the framebuffer bound for reading, with y counted from the bottom. The driver
    /// cannot check the buffer's size: 100 by 50 BGRA pixels need 20000 bytes.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    public static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
    [LibraryImport(Library, EntryPoint = "glGenFramebuffers")] public static unsafe partial void GenFramebuffers(int n, uint* framebuffers);
    [LibraryImport(Library, EntryPoint = "glDeleteFramebuffers")] public static unsafe partial void DeleteFramebuffers(int n, uint* framebuffers);
    [LibraryImport(Library, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(int target, uint framebuffer);
    [LibraryImport(Library, EntryPoint = "glFramebufferTexture2D")]
    public static partial void FramebufferTexture2D(int target, int attachment, int textureTarget, uint texture, int level);
    [LibraryImport(Library, EntryPoint = "glCheckFramebufferStatus")] public static partial int CheckFramebufferStatus(int target);
    /// <summary>
    /// Takes corners, not sizes: giving dstY0 = 100 and dstY1 = 0 for source rows 0 to 100 turns
    /// the picture upside down.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}

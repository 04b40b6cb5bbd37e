/*
 * Calls OpenGL directly through source-generated P/Invoke stubs, alongside the enum values those
 * calls take. The class holds no state of its own: what a call sets stays in the GL context
 * current on the calling thread until another call changes it, so order matters. A texture is
 * bound before its parameters or storage are set, and masks and clear colour are in place before a
 * clear. The imports name libGL.so.1, so the first call fails where the loader cannot find that
 * library.
 */
using System.Runtime.InteropServices;

namespace Townfolk.Desktop.Rendering;

/// <summary>The few GL calls the drawing layer does not wrap, straight from the system's GL library (the context is current).</summary>
internal static unsafe partial class Gl
{
    public const int Texture2D = 0x0DE1;
    /// <summary>
    /// With this set to CompareRefToTexture, sampling a depth texture yields the result of the
    /// comparison instead of the stored depth.
    /// </summary>
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601, Nearest = 0x2600;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int ClampToEdge = 0x812F;
    public const int DepthComponent = 0x1902;
    public const int DepthComponent16 = 0x81A5;
    public const int UnsignedShort = 0x1403;

    public const int StencilTest = 0x0B90, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02;
    public const int DstColor = 0x0306, Zero = 0, FuncAdd = 0x8006;

    /// <summary>
    /// Bits to be OR-ed into one mask for Clear: depth with stencil is 0x500, and colour added
    /// makes 0x4500.
    /// </summary>
    public const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;

    public const int Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

    /// <summary>One of the GL's descriptions of itself (<see cref="Vendor"/>, <see cref="Renderer"/>, <see cref="Version"/>).</summary>
    public static string Describe(int name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "";

    /// <summary>
    /// Returned as a raw pointer because the GL owns the string: Describe copies it without freeing
    /// it, and turns null into an empty text.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    public static partial void Flush();

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    public static partial void Disable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    /// <summary>
    /// With Equal against 0 and Incr on pass, a pixel is drawn once: its stencil goes from 0 to 1,
    /// and the next fragment there fails.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int stencilFail, int depthFail, int depthPass);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenSamplers")]
    public static partial void GenSamplers(int n, uint* samplers);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteSamplers")]
    public static partial void DeleteSamplers(int n, uint* samplers);

    [LibraryImport("libGL.so.1", EntryPoint = "glSamplerParameteri")]
    public static partial void SamplerParameteri(uint sampler, int name, int value);

    /// <summary>
    /// The unit is a plain index from 0; a bound sampler overrides the texture's own parameters
    /// there until sampler 0 is bound.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glBindSampler")]
    public static partial void BindSampler(uint unit, uint sampler);

    /// <summary>
    /// Honours the write masks and the scissor: with depth writes off, the depth buffer keeps its
    /// values.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    public static partial void ClearColor(float r, float g, float b, float a);

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    public static partial void GenTextures(int n, uint* textures);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    /// <summary>
    /// Clears depth and stencil together even where only depth is wanted: with both, a software GL fills the
    /// combined buffer straight through instead of reading back every value to keep its stencil bits.
    /// </summary>
    public static void ClearDepth(bool color) => Clear(DepthBufferBit | StencilBufferBit | (color ? ColorBufferBit : 0u));
}

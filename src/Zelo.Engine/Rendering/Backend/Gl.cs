using System.Runtime.InteropServices;

namespace Zelo.Engine.Rendering.Backend;

/// <summary>The few OpenGL calls raylib's rlgl does not expose (stencil, read-back, 32-bit indices).</summary>
internal static unsafe class Gl
{
    private const string Lib = "libGL.so.1";

    public const uint DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400, COLOR_BUFFER_BIT = 0x4000;
    public const uint STENCIL_TEST = 0x0B90, SCISSOR_TEST = 0x0C11, CULL_FACE = 0x0B44, DEPTH_TEST = 0x0B71, BLEND = 0x0BE2;
    public const uint NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GREATER = 0x0204, NOTEQUAL = 0x0205, ALWAYS = 0x0207;
    public const uint KEEP = 0x1E00, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03;
    public const uint TRIANGLES = 0x0004, UNSIGNED_INT = 0x1405, UNSIGNED_SHORT = 0x1403, UNSIGNED_BYTE = 0x1401;
    public const uint RGB = 0x1907, RGBA = 0x1908;
    public const uint PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5;
    public const uint CW = 0x0900, CCW = 0x0901;
    public const uint FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9;
    public const uint SAMPLE_ALPHA_TO_COVERAGE = 0x809E, SAMPLE_BUFFERS = 0x80A8;
    public const uint RENDERBUFFER = 0x8D41, DEPTH24_STENCIL8 = 0x88F0, DEPTH_STENCIL_ATTACHMENT = 0x821A;

    [DllImport(Lib)] public static extern void glEnable(uint cap);
    [DllImport(Lib)] public static extern void glDisable(uint cap);
    [DllImport(Lib)] public static extern void glClear(uint mask);
    [DllImport(Lib)] public static extern void glClearColor(float r, float g, float b, float a);
    [DllImport(Lib)] public static extern void glClearStencil(int s);
    [DllImport(Lib)] public static extern void glClearDepth(double d);
    [DllImport(Lib)] public static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib)] public static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [DllImport(Lib)] public static extern void glStencilMask(uint mask);
    [DllImport(Lib)] public static extern void glColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib)] public static extern void glDepthMask(byte flag);
    [DllImport(Lib)] public static extern void glDepthFunc(uint func);
    [DllImport(Lib)] public static extern void glFrontFace(uint mode);
    [DllImport(Lib)] public static extern void glVertexAttrib4f(uint index, float x, float y, float z, float w);
    [DllImport(Lib)] public static extern void glScissor(int x, int y, int w, int h);
    [DllImport(Lib)] public static extern void glViewport(int x, int y, int w, int h);
    [DllImport(Lib)] public static extern void glPixelStorei(uint pname, int param);
    [DllImport(Lib)] public static extern void glReadPixels(int x, int y, int w, int h, uint format, uint type, void* data);
    [DllImport(Lib)] public static extern void glDrawElements(uint mode, int count, uint type, void* indicesOffset);
    [DllImport(Lib)] public static extern void glBindFramebuffer(uint target, uint fb);
    [DllImport(Lib)] public static extern void glGenRenderbuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport(Lib)] public static extern void glRenderbufferStorage(uint target, uint format, int w, int h);
    [DllImport(Lib)] public static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
    [DllImport(Lib)] public static extern void glDeleteRenderbuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glFinish();
    [DllImport(Lib)] public static extern void glGetIntegerv(uint pname, int* data);
    [DllImport(Lib)] public static extern void glRenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
    [DllImport(Lib)] public static extern void glGenFramebuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glDeleteFramebuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern uint glCheckFramebufferStatus(uint target);
    public const uint RGBA8 = 0x8058, COLOR_ATTACHMENT0 = 0x8CE0, FRAMEBUFFER_COMPLETE = 0x8CD5, NEAREST = 0x2600;
    [DllImport(Lib)] public static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
}

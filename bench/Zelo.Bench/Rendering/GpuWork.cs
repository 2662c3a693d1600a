using System.Runtime.InteropServices;

namespace Zelo.Bench.Rendering;

/// <summary>
/// What the GPU was asked to do between <see cref="Begin"/> and <see cref="End"/>, counted by the
/// driver's own queries (pipeline statistics, samples passed), so two programs that claim to draw
/// the same picture can be shown to do the same work.
/// </summary>
internal sealed unsafe class GpuWork : IDisposable
{
    private const string Lib = "libGL.so.1";
    [DllImport(Lib)] private static extern void glGenQueries(int n, uint* ids);
    [DllImport(Lib)] private static extern void glDeleteQueries(int n, uint* ids);
    [DllImport(Lib)] private static extern void glBeginQuery(uint target, uint id);
    [DllImport(Lib)] private static extern void glEndQuery(uint target);
    [DllImport(Lib)] private static extern void glGetQueryObjectui64v(uint id, uint pname, ulong* value);
    [DllImport(Lib)] private static extern uint glGetError();
    private const uint QUERY_RESULT = 0x8866;

    /// <summary>The counters and the query each reads.</summary>
    public static readonly (string name, uint target)[] Counters =
    {
        ("vertices submitted", 0x82EE),      // GL_VERTICES_SUBMITTED
        ("vertex shader runs", 0x82F0),      // GL_VERTEX_SHADER_INVOCATIONS
        ("primitives clipped in", 0x82F6),   // GL_CLIPPING_INPUT_PRIMITIVES
        ("primitives rasterised", 0x82F7),   // GL_CLIPPING_OUTPUT_PRIMITIVES
        ("fragment shader runs", 0x82F4),    // GL_FRAGMENT_SHADER_INVOCATIONS
        ("samples passed", 0x8914),          // GL_SAMPLES_PASSED
    };

    private readonly uint[] _ids = new uint[Counters.Length];
    private readonly bool[] _ok = new bool[Counters.Length];

    public GpuWork()
    {
        while (glGetError() != 0) { }
        fixed (uint* p = _ids) glGenQueries(_ids.Length, p);
        // A counter the driver does not have is left out rather than failing the bench.
        for (int i = 0; i < Counters.Length; i++)
        {
            glBeginQuery(Counters[i].target, _ids[i]);
            glEndQuery(Counters[i].target);
            _ok[i] = glGetError() == 0;
            if (_ok[i]) { ulong v; glGetQueryObjectui64v(_ids[i], QUERY_RESULT, &v); }
        }
    }

    public void Begin()
    {
        for (int i = 0; i < Counters.Length; i++) if (_ok[i]) glBeginQuery(Counters[i].target, _ids[i]);
    }

    /// <summary>Ends the queries and waits for their results (-1 for a counter the driver lacks).</summary>
    public long[] End()
    {
        for (int i = 0; i < Counters.Length; i++) if (_ok[i]) glEndQuery(Counters[i].target);
        var r = new long[Counters.Length];
        for (int i = 0; i < Counters.Length; i++)
        {
            if (!_ok[i]) { r[i] = -1; continue; }
            ulong v;
            glGetQueryObjectui64v(_ids[i], QUERY_RESULT, &v);
            r[i] = (long)v;
        }
        return r;
    }

    public void Dispose()
    {
        fixed (uint* p = _ids) glDeleteQueries(_ids.Length, p);
    }
}

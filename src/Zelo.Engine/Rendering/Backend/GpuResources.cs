using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Zelo.Engine.Rendering.Backend;

/// <summary>GPU copies of textures, render targets and meshes, made on first use and refreshed when their version changes.</summary>
internal static unsafe class GpuResources
{
    private sealed class TexHandle
    {
        public uint id;
        public int width, height, version = -1;
        public TextureFormat format;
        public FilterMode filter = (FilterMode)(-1);
        public TextureWrapMode wrap = (TextureWrapMode)(-1);
        public int gen = _generation;
    }

    internal sealed class TargetHandle
    {
        public uint fbo, color, depthStencil;
        /// <summary>Where cameras draw: the multisampled buffer when the target asks for anti-aliasing, else <see cref="fbo"/>.</summary>
        public uint drawFbo, msColor, msDepth;
        public int samples = 1;
        public int width, height;
        public FilterMode filter = (FilterMode)(-1);
        public int gen = _generation;
    }

    internal sealed class MeshHandle
    {
        public uint vao, vboPos, vboNormal, vboUv, vboColor, vboTangent, ebo;
        public int version = -1, vertexCount;
        /// <summary>Bytes per index in <see cref="ebo"/>: 2 (GL_UNSIGNED_SHORT) or 4 (GL_UNSIGNED_INT).</summary>
        public int indexSize = 4;
        public int[] subMeshStart = Array.Empty<int>(), subMeshCount = Array.Empty<int>();
        public object? vertices, normals, uv, colors, tangents;
        /// <summary>Attributes with a buffer of their own; the renderer gives the others their neutral value.</summary>
        public bool hasUv, hasColors, hasTangents;
        public int gen = _generation;
    }

    private const int TEXTURE_MAG_FILTER = 0x2800, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    private const int NEAREST = 0x2600, LINEAR = 0x2601, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;

    // Releases can come from any thread; GL work happens on the main thread at the next frame.
    private static readonly List<object> PendingRelease = new();
    private static bool _active;
    // Bumped when a GL context goes away: handles of an older generation are stale, not to be freed or used.
    private static int _generation;

    public static void ForgetAll()
    {
        lock (PendingRelease) PendingRelease.Clear();
        _generation++;
        liveTextures = 0;
    }

    /// <summary>Uploads so far, for tests and the benchmark (a re-upload of the same size must not re-create).</summary>
    internal static int textureCreates, textureUpdates;
    /// <summary>GPU textures of Texture2D objects now held.</summary>
    internal static int liveTextures;

    public static void Activate()
    {
        _active = true;
        Texture.releaseGpu = t => { var h = t.gpuHandle; if (h is not null) lock (PendingRelease) PendingRelease.Add(h); };
        Mesh.releaseGpu = m => { var h = m.gpuHandle; if (h is not null) lock (PendingRelease) PendingRelease.Add(h); };
    }

    public static void Deactivate()
    {
        ReleasePending();
        _active = false;
        Texture.releaseGpu = null;
        Mesh.releaseGpu = null;
    }

    public static void ReleasePending()
    {
        object[] items;
        lock (PendingRelease) { if (PendingRelease.Count == 0) return; items = PendingRelease.ToArray(); PendingRelease.Clear(); }
        foreach (var h in items) Free(h);
    }

    private static void Free(object h)
    {
        if (h is TexHandle { gen: var g1 } && g1 != _generation || h is TargetHandle { gen: var g2 } && g2 != _generation
            || h is MeshHandle { gen: var g3 } && g3 != _generation) return;
        switch (h)
        {
            case TexHandle t: Rlgl.UnloadTexture(t.id); liveTextures--; break;
            case TargetHandle r:
                Rlgl.UnloadTexture(r.color);
                uint rb = r.depthStencil;
                Gl.glDeleteRenderbuffers(1, &rb);
                if (r.drawFbo != r.fbo) FreeMultisampled(r, r.drawFbo);
                Rlgl.UnloadFramebuffer(r.fbo);
                break;
            case MeshHandle m:
                Rlgl.UnloadVertexBuffer(m.vboPos); Rlgl.UnloadVertexBuffer(m.vboNormal);
                Rlgl.UnloadVertexBuffer(m.vboUv); Rlgl.UnloadVertexBuffer(m.vboColor); Rlgl.UnloadVertexBuffer(m.vboTangent);
                Rlgl.UnloadVertexBuffer(m.ebo); Rlgl.UnloadVertexArray(m.vao);
                break;
        }
    }

    /// <summary>The GL texture id of t, uploaded when new or changed; 0 when it cannot be drawn.</summary>
    public static uint TextureId(Texture? t)
    {
        if (t is null || t.destroyed || !_active) return 0;
        return t switch
        {
            Texture2D t2 => Upload(t2),
            RenderTexture rt => Target(rt).color,
            _ => 0,
        };
    }

    private static uint Upload(Texture2D t)
    {
        var h = t.gpuHandle as TexHandle;
        if (h is not null && h.gen != _generation) h = null;
        var fmt = t.format == TextureFormat.RGBA32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        if (h is not null && (h.width != t.width || h.height != t.height || h.format != t.format))
        {
            Free(h);
            h = null;
        }
        Gl.glPixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        if (h is null)
        {
            h = new TexHandle { width = t.width, height = t.height, format = t.format };
            fixed (byte* p = t.rawBuffer) h.id = Rlgl.LoadTexture(p, t.width, t.height, fmt, 1);
            h.version = t.version;
            t.gpuHandle = h;
            textureCreates++;
            liveTextures++;
        }
        else if (h.version != t.version)
        {
            fixed (byte* p = t.rawBuffer) Rlgl.UpdateTexture(h.id, 0, 0, t.width, t.height, fmt, p);
            h.version = t.version;
            textureUpdates++;
        }
        if (h.filter != t.filterMode || h.wrap != t.wrapMode)
        {
            ApplySampler(h.id, t.filterMode, t.wrapMode);
            h.filter = t.filterMode; h.wrap = t.wrapMode;
        }
        return h.id;
    }

    private static void ApplySampler(uint id, FilterMode f, TextureWrapMode w)
    {
        int filter = f == FilterMode.Point ? NEAREST : LINEAR;
        int wrap = w switch { TextureWrapMode.Repeat => REPEAT, TextureWrapMode.Mirror => MIRRORED_REPEAT, _ => CLAMP_TO_EDGE };
        Rlgl.TextureParameters(id, TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, TEXTURE_WRAP_T, wrap);
    }

    /// <summary>The framebuffer of a render texture (colour + depth/stencil), created on first use.</summary>
    public static TargetHandle Target(RenderTexture rt)
    {
        if (rt.gpuHandle is TargetHandle { gen: var g } && g != _generation) rt.gpuHandle = null;
        int samples = Math.Clamp(rt.antiAliasing, 1, 4);
        if (rt.gpuHandle is TargetHandle h && h.width == rt.width && h.height == rt.height && h.samples == samples)
        {
            if (h.filter != rt.filterMode) { ApplySampler(h.color, rt.filterMode, TextureWrapMode.Clamp); h.filter = rt.filterMode; }
            return h;
        }
        if (rt.gpuHandle is TargetHandle old) Free(old);
        h = new TargetHandle { width = rt.width, height = rt.height };
        h.fbo = Rlgl.LoadFramebuffer();
        h.color = Rlgl.LoadTexture(null, rt.width, rt.height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(h.fbo, h.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint rb;
        Gl.glGenRenderbuffers(1, &rb);
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, rb);
        Gl.glRenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, rt.width, rt.height);
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, 0);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, h.fbo);
        Gl.glFramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, rb);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
        h.depthStencil = rb;
        if (!Rlgl.FramebufferComplete(h.fbo)) Log.Error($"render target {rt.width}x{rt.height} is incomplete");
        h.drawFbo = h.fbo;
        if (samples > 1) MakeMultisampled(h, samples);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
        ApplySampler(h.color, rt.filterMode, TextureWrapMode.Clamp);
        h.filter = rt.filterMode;
        rt.gpuHandle = h;
        return h;
    }

    private static void MakeMultisampled(TargetHandle h, int samples)
    {
        uint fb, rbs;
        Gl.glGenFramebuffers(1, &fb);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, fb);
        Gl.glGenRenderbuffers(1, &rbs);
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, rbs);
        Gl.glRenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.RGBA8, h.width, h.height);
        Gl.glFramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, rbs);
        h.msColor = rbs;
        Gl.glGenRenderbuffers(1, &rbs);
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, rbs);
        Gl.glRenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.DEPTH24_STENCIL8, h.width, h.height);
        Gl.glFramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, rbs);
        h.msDepth = rbs;
        Gl.glBindRenderbuffer(Gl.RENDERBUFFER, 0);
        if (Gl.glCheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE)
        {
            // Drawing straight into the texture still works, only without anti-aliasing.
            Log.Error($"multisampled target {h.width}x{h.height} ×{samples} is not supported; drawing without anti-aliasing");
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
            FreeMultisampled(h, fb);
            return;
        }
        h.drawFbo = fb;
        h.samples = samples;
    }

    private static void FreeMultisampled(TargetHandle h, uint fb)
    {
        uint a = h.msColor, b = h.msDepth;
        if (a != 0) Gl.glDeleteRenderbuffers(1, &a);
        if (b != 0) Gl.glDeleteRenderbuffers(1, &b);
        if (fb != 0) Gl.glDeleteFramebuffers(1, &fb);
        h.msColor = h.msDepth = 0;
    }

    /// <summary>After a camera drew into a multisampled target: resolve into its texture.</summary>
    public static void Resolve(TargetHandle h)
    {
        if (h.drawFbo == h.fbo) return;
        Gl.glBindFramebuffer(Gl.READ_FRAMEBUFFER, h.drawFbo);
        Gl.glBindFramebuffer(Gl.DRAW_FRAMEBUFFER, h.fbo);
        Gl.glBlitFramebuffer(0, 0, h.width, h.height, 0, 0, h.width, h.height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    /// <summary>The vertex arrays of a mesh, uploaded when new or changed; null for an empty mesh.</summary>
    public static MeshHandle? MeshOf(Mesh mesh)
    {
        if (mesh.destroyed || !_active || mesh.vertexCount == 0) return null;
        var h = mesh.gpuHandle as MeshHandle;
        if (h is not null && h.gen != _generation) h = null;
        // A replaced attribute array counts as a change too, bumped version or not.
        if (h is not null && h.version == mesh.version && h.vertexCount == mesh.vertexCount && ReferenceEquals(h.vertices, mesh.vertices)
            && ReferenceEquals(h.normals, mesh.normals) && ReferenceEquals(h.uv, mesh.uv) && ReferenceEquals(h.colors, mesh.colors) && ReferenceEquals(h.tangents, mesh.tangents)) return h;
        if (h is not null) Free(h);
        h = new MeshHandle { version = mesh.version, vertexCount = mesh.vertexCount, vertices = mesh.vertices, normals = mesh.normals, uv = mesh.uv, colors = mesh.colors, tangents = mesh.tangents };
        int n = mesh.vertexCount;
        var normals = mesh.normals.Length == n ? mesh.normals : FlatFallbackNormals(mesh);
        h.hasUv = mesh.uv.Length == n;
        h.hasColors = mesh.colors.Length == n;
        h.hasTangents = mesh.tangents.Length == n;
        // Triangles go up in the engine's winding (clockwise front faces); the renderer draws with
        // clockwise as the front, so no copy of the indices is turned over here.
        int total = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) total += mesh.GetTriangles(s).Length;
        h.subMeshStart = new int[mesh.subMeshCount];
        h.subMeshCount = new int[mesh.subMeshCount];
        h.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(h.vao);
        fixed (Vector3* p = mesh.vertices) h.vboPos = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0); Rlgl.EnableVertexAttribute(0);
        if (h.hasUv)
        {
            fixed (Vector2* p = mesh.uv) h.vboUv = Rlgl.LoadVertexBuffer(p, n * 8, false);
            Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 0, 0); Rlgl.EnableVertexAttribute(1);
        }
        fixed (Vector3* p = normals) h.vboNormal = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(2, 3, 0x1406, false, 0, 0); Rlgl.EnableVertexAttribute(2);
        if (h.hasColors)
        {
            var colors = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                Color32 c = mesh.colors[i];
                colors[i * 4] = c.r; colors[i * 4 + 1] = c.g; colors[i * 4 + 2] = c.b; colors[i * 4 + 3] = c.a;
            }
            fixed (byte* p = colors) h.vboColor = Rlgl.LoadVertexBuffer(p, n * 4, false);
            Rlgl.SetVertexAttribute(3, 4, (int)Gl.UNSIGNED_BYTE, true, 0, 0); Rlgl.EnableVertexAttribute(3);
        }
        if (h.hasTangents)
        {
            fixed (Vector4* p = mesh.tangents) h.vboTangent = Rlgl.LoadVertexBuffer(p, n * 16, false);
            Rlgl.SetVertexAttribute(4, 4, 0x1406, false, 0, 0); Rlgl.EnableVertexAttribute(4);
        }
        // Up to 65 536 vertices the indices go up in 16 bits, as raylib's own meshes do: half the bytes to copy.
        h.indexSize = n <= 65536 ? 2 : 4;
        if (h.indexSize == 2)
        {
            var narrow = System.Buffers.ArrayPool<ushort>.Shared.Rent(Math.Max(1, total));
            try
            {
                for (int s = 0, k = 0; s < mesh.subMeshCount; s++)
                {
                    var tri = mesh.GetTriangles(s);
                    h.subMeshStart[s] = k; h.subMeshCount[s] = tri.Length;
                    Narrow(tri, narrow.AsSpan(k, tri.Length));
                    k += tri.Length;
                }
                fixed (ushort* p = narrow) h.ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(1, total) * 2, false);
            }
            finally { System.Buffers.ArrayPool<ushort>.Shared.Return(narrow); }
        }
        else if (mesh.subMeshCount == 1)
        {
            var tri = mesh.GetTriangles(0);
            h.subMeshCount[0] = tri.Length;
            fixed (int* p = tri) h.ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(1, tri.Length) * 4, false);
        }
        else
        {
            h.ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(1, total) * 4, false);
            for (int s = 0, k = 0; s < mesh.subMeshCount; s++)
            {
                var tri = mesh.GetTriangles(s);
                h.subMeshStart[s] = k; h.subMeshCount[s] = tri.Length;
                if (tri.Length > 0) fixed (int* p = tri) Rlgl.UpdateVertexBufferElements(h.ebo, p, tri.Length * 4, k * 4);
                k += tri.Length;
            }
        }
        Rlgl.DisableVertexArray();
        mesh.gpuHandle = h;
        return h;
    }

    /// <summary>Indices known to be below 65 536 (the mesh checks them against its vertex count) in 16 bits.</summary>
    // Compiled optimised from the first call: it runs over whole index lists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void Narrow(ReadOnlySpan<int> from, Span<ushort> to)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int step = Vector<ushort>.Count;
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<int, uint>(from);
            for (; i + step <= from.Length; i += step)
                Vector.Narrow(new Vector<uint>(src.Slice(i, step / 2)), new Vector<uint>(src.Slice(i + step / 2, step / 2))).CopyTo(to.Slice(i));
        }
        for (; i < from.Length; i++) to[i] = (ushort)from[i];
    }

    private static Vector3[] FlatFallbackNormals(Mesh mesh)
    {
        // A mesh without normals still gets lit plausibly.
        var copy = new Mesh { vertices = mesh.vertices };
        copy.subMeshCount = mesh.subMeshCount;
        for (int s = 0; s < mesh.subMeshCount; s++) copy.SetTriangles(mesh.GetTriangles(s), s);
        copy.RecalculateNormals();
        return copy.normals;
    }

    /// <summary>Raylib's view of a GL texture id, for its own drawing calls.</summary>
    public static RL.Texture2D AsRaylib(uint id, int w, int h) => new() { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Zelo.Engine;
using Zelo.Gltf.Draco;
using EMesh = Zelo.Engine.Mesh;
using EMaterial = Zelo.Engine.Material;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;

namespace Zelo.Gltf;

/// <summary>One load: reads the container, the schema and the data into a <see cref="GltfDocument"/>.</summary>
internal sealed class GltfImport
{
    /// <summary>Required extensions this loader honours.</summary>
    private static readonly HashSet<string> Supported = new(StringComparer.Ordinal)
    {
        "KHR_draco_mesh_compression", "KHR_texture_transform", "KHR_materials_transmission",
        "KHR_mesh_quantization", "KHR_materials_ior", "KHR_materials_emissive_strength",
    };

    private readonly ArraySegment<byte> _data;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<(int mesh, int prim), DracoRef> _draco = new();
    private readonly Dictionary<int, EMesh> _meshes = new();
    private readonly Dictionary<int, EMaterial> _materials = new();
    private readonly Dictionary<int, Texture2D?> _images = new();
    private readonly Dictionary<int, byte[]?> _uriImages = new();
    private EMaterial? _defaultMaterial;
    private ArraySegment<byte>? _bin;
    private ModelRoot _model = null!;
    private BufferTable _views = null!;

    private sealed record DracoRef(int BufferView, Dictionary<string, int> Attributes);

    private readonly Action<string> _log;

    /// <param name="log">Where warnings go (the log, unless a load read off the main thread keeps them for later).</param>
    public GltfImport(ArraySegment<byte> data, Action<string>? log = null)
    {
        _data = data;
        _log = log ?? Log.Warning;
    }

    public GltfDocument Read()
    {
        var glb = GlbContainer.Parse(_data);
        _bin = glb.Bin;
        string json = ReadJson(glb.Json, out bool dataStripped);
        GltfLoader.phase?.Invoke("JSON");
        var settings = new ReadSettings
        {
            Validation = SharpGLTF.Validation.ValidationMode.Skip,
            JsonPreprocessor = _ => json,
        };
        StartImageDecoding();
        try
        {
            // With the data ours to read, the schema reader gets the JSON chunk alone and copies no bulk data.
            var forSchema = dataStripped ? JsonOnlyContainer(glb.Json) : _data;
            try { _model = ModelRoot.ParseGLB(forSchema, settings); }
            catch (GltfLoadException) { throw; }
            catch (Exception e) { throw new GltfLoadException($"the glTF document is invalid: {e.Message}", e); }
            GltfLoader.phase?.Invoke("schema reader");

            var doc = new GltfDocument();
            var scene = _model.DefaultScene ?? (_model.LogicalScenes.Count > 0 ? _model.LogicalScenes[0] : null);
            IEnumerable<Node> roots = scene is not null
                ? scene.VisualChildren
                : _model.LogicalNodes.Where(n => n.VisualParent is null);
            var seen = new HashSet<int>();
            var stack = new Stack<(Node node, List<GltfDocument.NodeData> into)>();
            foreach (var r in roots.Reverse()) stack.Push((r, doc.Roots));
            var pending = new List<(List<GltfDocument.NodeData> into, GltfDocument.NodeData data, int order)>();
            // Depth-first with an explicit stack: a hostile file cannot overflow the call stack or loop.
            while (stack.Count > 0)
            {
                var (node, into) = stack.Pop();
                if (!seen.Add(node.LogicalIndex))
                    throw new GltfLoadException($"node {node.LogicalIndex} appears twice in the scene's tree (a cycle or a second parent)");
                GltfDocument.NodeData data;
                List<Node> children;
                try
                {
                    data = ReadNode(node);
                    children = node.VisualChildren.ToList();
                }
                catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or NullReferenceException or KeyNotFoundException)
                {
                    throw new GltfLoadException($"node {node.LogicalIndex} '{node.Name}': a reference is out of range or broken ({e.Message})", e);
                }
                into.Add(data);
                for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i], data.Children));
            }
            return doc;
        }
        finally { FinishImageDecoding(); }
    }

    private static ArraySegment<byte> JsonOnlyContainer(ArraySegment<byte> json)
    {
        int padded = (json.Count + 3) & ~3;
        var c = new byte[20 + padded];
        BitConverter.TryWriteBytes(c.AsSpan(0), GlbContainer.Magic);
        BitConverter.TryWriteBytes(c.AsSpan(4), 2u);
        BitConverter.TryWriteBytes(c.AsSpan(8), (uint)c.Length);
        BitConverter.TryWriteBytes(c.AsSpan(12), (uint)padded);
        BitConverter.TryWriteBytes(c.AsSpan(16), GlbContainer.JsonChunk);
        json.AsSpan().CopyTo(c.AsSpan(20));
        c.AsSpan(20 + json.Count).Fill((byte)' ');
        return c;
    }

    private string ReadJson(ArraySegment<byte> chunk, out bool dataStripped)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(chunk.AsSpan(), documentOptions: new JsonDocumentOptions { MaxDepth = 256 }); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new GltfLoadException($"the JSON chunk does not parse: {e.Message}", e);
        }
        if (root is not JsonObject obj) throw new GltfLoadException("the JSON chunk is not an object");
        try
        {
            if (obj["extensionsRequired"] is JsonArray req)
            {
                foreach (var e in req)
                {
                    string ext = e?.GetValue<string>() ?? "";
                    if (!Supported.Contains(ext)) throw new GltfLoadException($"unsupported required extension '{ext}'");
                }
                // Checked here; the schema reader would refuse the ones it does not know itself.
                obj.Remove("extensionsRequired");
            }
            if (obj["extensionsUsed"] is JsonArray used)
                foreach (var e in used)
                {
                    string ext = e?.GetValue<string>() ?? "";
                    if (!Supported.Contains(ext)) Warn($"unsupported optional extension '{ext}' is ignored");
                }
            if (obj["images"] is JsonArray images)
                for (int i = 0; i < images.Count; i++)
                {
                    if (images[i] is not JsonObject im || im["uri"] is not JsonValue uv) continue;
                    // Images by URI are read here: data URIs decoded, files never opened (a .glb is self-contained,
                    // and a name from the file must not pick what we read from disk).
                    string uri = uv.GetValue<string>();
                    _uriImages[i] = DataUri(uri);
                    if (_uriImages[i] is null) Warn($"image {i}: '{(uri.Length > 64 ? uri[..64] + "..." : uri)}' is not embedded; drawn without it");
                    im.Remove("uri");
                }
            if (obj["meshes"] is JsonArray meshes)
                for (int m = 0; m < meshes.Count; m++)
                {
                    if (meshes[m]?["primitives"] is not JsonArray prims) continue;
                    for (int p = 0; p < prims.Count; p++)
                    {
                        if (prims[p]?["extensions"]?["KHR_draco_mesh_compression"] is not JsonObject d) continue;
                        int view = d["bufferView"]?.GetValue<int>() ?? throw new GltfLoadException($"mesh {m} primitive {p}: Draco extension without a bufferView");
                        var attrs = new Dictionary<string, int>(StringComparer.Ordinal);
                        if (d["attributes"] is JsonObject ao)
                            foreach (var kv in ao) attrs[kv.Key] = kv.Value?.GetValue<int>() ?? -1;
                        _draco[(m, p)] = new DracoRef(view, attrs);
                    }
                }
            _views = new BufferTable(obj, _bin);
            dataStripped = !_views.AnySparse;
            if (dataStripped) BufferTable.StripData(obj);
        }
        catch (GltfLoadException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new GltfLoadException($"the JSON chunk has a value of the wrong type: {e.Message}", e);
        }
        return obj.ToJsonString();
    }

    private static byte[]? DataUri(string uri)
    {
        if (!uri.StartsWith("data:", StringComparison.Ordinal)) return null;
        int comma = uri.IndexOf(',');
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal)) return null;
        try { return Convert.FromBase64String(uri[(comma + 1)..]); }
        catch (FormatException) { return Array.Empty<byte>(); }
    }

    private void Warn(string message)
    {
        if (_warned.Add(message)) _log("glTF: " + message);
    }

    // ---- nodes -----------------------------------------------------------------------------

    private GltfDocument.NodeData ReadNode(Node node)
    {
        var data = new GltfDocument.NodeData { Name = string.IsNullOrEmpty(node.Name) ? $"Node_{node.LogicalIndex}" : node.Name };
        var m = node.LocalMatrix;
        if (!m.IsIdentity)
        {
            if (!Matrix4x4.Decompose(m, out var s, out var r, out var t))
                throw new GltfLoadException($"node {node.LogicalIndex} '{data.Name}': its matrix is not a rotation, scale and translation");
            if (!float.IsFinite(s.X + s.Y + s.Z + r.X + r.Y + r.Z + r.W + t.X + t.Y + t.Z))
                throw new GltfLoadException($"node {node.LogicalIndex} '{data.Name}': its transform is not finite");
            data.Position = Handedness.Point(t);
            data.Rotation = Handedness.Rotation(Quaternion.Normalize(r));
            data.Scale = s;
        }
        if (node.Mesh is { } mesh)
        {
            var built = BuildMesh(mesh, out var mats);
            if (built is not null) { data.Mesh = built; data.Materials = mats; }
        }
        return data;
    }

    // ---- meshes ----------------------------------------------------------------------------

    private readonly Dictionary<int, EMaterial[]> _meshMaterials = new();

    private EMesh? BuildMesh(GMesh gm, out EMaterial[] materials)
    {
        if (_meshes.TryGetValue(gm.LogicalIndex, out var cached))
        {
            materials = _meshMaterials[gm.LogicalIndex];
            return cached;
        }
        string meshName = string.IsNullOrEmpty(gm.Name) ? $"Mesh_{gm.LogicalIndex}" : gm.Name;
        var prims = new List<PrimitiveData>();
        var mats = new List<EMaterial>();
        foreach (var p in gm.Primitives)
        {
            string where = $"mesh {gm.LogicalIndex} '{meshName}' primitive {p.LogicalIndex}";
            if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                Warn($"{where}: {p.DrawPrimitiveType} primitives are not drawn");
                continue;
            }
            try
            {
                var data = _draco.TryGetValue((gm.LogicalIndex, p.LogicalIndex), out var dr)
                    ? ReadDracoPrimitive(p, dr, where)
                    : ReadPrimitive(p, where);
                prims.Add(data);
                mats.Add(MaterialFor(p.Material));
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or NullReferenceException or KeyNotFoundException)
            {
                // The schema library resolves indices lazily; a dangling one surfaces here.
                throw new GltfLoadException($"{where}: a reference is out of range or broken ({e.Message})", e);
            }
        }
        materials = mats.ToArray();
        if (prims.Count == 0) { _meshMaterials[gm.LogicalIndex] = materials; return null; }
        var mesh = MeshAssembly.Build(meshName, prims);
        _meshes[gm.LogicalIndex] = mesh;
        _meshMaterials[gm.LogicalIndex] = materials;
        return mesh;
    }

    private PrimitiveData ReadPrimitive(MeshPrimitive p, string where)
    {
        var acc = p.VertexAccessors;
        if (!acc.TryGetValue("POSITION", out var pos)) throw new GltfLoadException($"{where}: no POSITION attribute");
        var d = new PrimitiveData { Positions = new AccessorFloats(pos, 3, where + " POSITION", _views), VertexCount = pos.Count };
        int n = pos.Count;
        FloatSource? Get(string sem, int dims)
        {
            if (!acc.TryGetValue(sem, out var a)) return null;
            if (a.Count != n) throw new GltfLoadException($"{where}: {sem} accessor {a.LogicalIndex} has {a.Count} elements, POSITION has {n}");
            return new AccessorFloats(a, dims, where + " " + sem, _views);
        }
        d.Normals = Get("NORMAL", 3);
        d.Tangents = Get("TANGENT", 4);
        d.Uv = Get("TEXCOORD_0", 2);
        if (acc.TryGetValue("COLOR_0", out var col))
        {
            d.ColorComponents = AccessorReader.Components(col.Dimensions) == 3 ? 3 : 4;
            d.Colors = Get("COLOR_0", d.ColorComponents);
        }
        if (p.IndexAccessor is { } ia)
        {
            d.IndicesTurned = p.DrawPrimitiveType == PrimitiveType.TRIANGLES && ia.Count % 3 == 0;
            d.Indices = AccessorReader.ReadIndices(ia, n, where, _views, d.IndicesTurned);
            d.IndexCount = ia.Count;
            GltfLoader.phase?.Invoke("indices read, checked");
        }
        d.Mode = p.DrawPrimitiveType;
        return d;
    }

    private PrimitiveData ReadDracoPrimitive(MeshPrimitive p, DracoRef dr, string where)
    {
        var bytes = _views.Get(dr.BufferView, where + " Draco stream").Bytes;
        DracoMesh dm;
        try { dm = DracoDecoder.Decode(bytes); }
        catch (DracoException e) { throw new GltfLoadException($"{where}: the Draco stream does not decode: {e.Message}", e); }

        if (!dr.Attributes.TryGetValue("POSITION", out int posId)) throw new GltfLoadException($"{where}: the Draco extension has no POSITION attribute");
        FloatSource Take(string sem, int id, int dims)
        {
            var a = dm.FindByUniqueId(id) ?? throw new GltfLoadException($"{where}: Draco stream has no attribute with id {id} for {sem}");
            if (a.Components < dims) throw new GltfLoadException($"{where}: Draco attribute {id} for {sem} has {a.Components} components, expected {dims}");
            var accessor = p.VertexAccessors.TryGetValue(sem, out var ac) ? ac : null;
            return new ArrayFloats(a.ToFloats(dims, accessor is { Normalized: true } ? AccessorReader.ComponentSize(accessor.Encoding) * 8 : 0,
                accessor is { Encoding: EncodingType.BYTE or EncodingType.SHORT }));
        }
        int n = dm.NumPoints;
        var d = new PrimitiveData { Positions = Take("POSITION", posId, 3), VertexCount = n };
        if (p.VertexAccessors.TryGetValue("POSITION", out var pa) && pa.Count != n)
            throw new GltfLoadException($"{where}: Draco stream has {n} points, POSITION accessor {pa.LogicalIndex} says {pa.Count}");
        if (dr.Attributes.TryGetValue("NORMAL", out int nid)) d.Normals = Take("NORMAL", nid, 3);
        if (dr.Attributes.TryGetValue("TANGENT", out int tid)) d.Tangents = Take("TANGENT", tid, 4);
        if (dr.Attributes.TryGetValue("TEXCOORD_0", out int uid)) d.Uv = Take("TEXCOORD_0", uid, 2);
        if (dr.Attributes.TryGetValue("COLOR_0", out int cid))
        {
            var a = dm.FindByUniqueId(cid);
            d.ColorComponents = a is { Components: 3 } ? 3 : 4;
            d.Colors = Take("COLOR_0", cid, d.ColorComponents);
        }
        foreach (var sem in p.VertexAccessors.Keys)
            if (!dr.Attributes.ContainsKey(sem) && sem is "NORMAL" or "TANGENT" or "TEXCOORD_0" or "COLOR_0")
            {
                // An attribute outside the Draco stream is read from its own accessor.
                var a = p.VertexAccessors[sem];
                if (a.Count != n) throw new GltfLoadException($"{where}: {sem} accessor {a.LogicalIndex} has {a.Count} elements, Draco stream has {n} points");
                int dims = sem switch { "NORMAL" => 3, "TANGENT" => 4, "TEXCOORD_0" => 2, _ => AccessorReader.Components(a.Dimensions) == 3 ? 3 : 4 };
                var f = new AccessorFloats(a, dims, where + " " + sem, _views);
                switch (sem)
                {
                    case "NORMAL": d.Normals = f; break;
                    case "TANGENT": d.Tangents = f; break;
                    case "TEXCOORD_0": d.Uv = f; break;
                    default: d.ColorComponents = dims; d.Colors = f; break;
                }
            }
        foreach (int i in dm.Faces)
            if ((uint)i >= (uint)n) throw new GltfLoadException($"{where}: Draco face index {i} is beyond the {n} points");
        d.Indices = dm.Faces;
        d.IndexCount = dm.Faces.Length;
        if (p.IndexAccessor is { } ia && ia.Count != dm.Faces.Length)
            throw new GltfLoadException($"{where}: Draco stream has {dm.Faces.Length} indices, accessor {ia.LogicalIndex} says {ia.Count}");
        d.Mode = PrimitiveType.TRIANGLES;
        return d;
    }

    // ---- materials -------------------------------------------------------------------------

    private EMaterial MaterialFor(GMaterial? gm)
    {
        if (gm is null)
        {
            if (_defaultMaterial is null)
            {
                _defaultMaterial = new EMaterial("Zelo/Opaque") { name = "Default" };
                _defaultMaterial.SetColor("_Color", Color.white);
                _defaultMaterial.SetFloat("_Metallic", 1f);
                _defaultMaterial.SetFloat("_Roughness", 1f);
                _defaultMaterial.SetFloat("_Alpha", 1f);
            }
            return _defaultMaterial;
        }
        if (_materials.TryGetValue(gm.LogicalIndex, out var cached)) return cached;
        var m = MaterialMapping.Build(gm, ImageFor, Warn);
        _materials[gm.LogicalIndex] = m;
        return m;
    }

    private readonly Dictionary<int, ImageDecode> _decoding = new();

    /// <summary>
    /// One embedded image's decode, started on a worker but taken over by whoever needs it first:
    /// when the pool is slow to get to it, the load decodes the picture itself instead of waiting.
    /// </summary>
    private sealed class ImageDecode
    {
        private readonly ArraySegment<byte> _bytes;
        private readonly ManualResetEventSlim _done = new(false);
        private int _claimed;
        private Texture2D? _texture;
        private string? _error;
        private Exception? _fault;

        public ImageDecode(ArraySegment<byte> bytes)
        {
            _bytes = bytes;
            ThreadPool.UnsafeQueueUserWorkItem(d => d.Run(), this, preferLocal: false);
        }

        /// <summary>Decodes here unless someone already started; false when someone had.</summary>
        private bool Run()
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
            try { _texture = Texture2D.Decode(_bytes.AsSpan(), out _error); }
            catch (Exception e) { _fault = e; }
            finally { _done.Set(); }
            return true;
        }

        public (Texture2D? tex, string? error) Result()
        {
            Run();
            _done.Wait();
            if (_fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_fault);
            return (_texture, _error);
        }

        /// <summary>No one needs the picture: a decode not begun never begins, one under way is waited for.</summary>
        public void Settle()
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) _done.Set();
            _done.Wait();
        }
    }

    /// <summary>
    /// Decodes the embedded images on worker threads while the meshes are read (pixels only, no engine
    /// state), straight from the file's bytes: <see cref="Read"/> does not return before every one is done.
    /// </summary>
    private void StartImageDecoding()
    {
        for (int i = 0; i < _views.ImageCount; i++)
        {
            ArraySegment<byte> bytes = default;
            if (_uriImages.TryGetValue(i, out var fromUri)) { if (fromUri is not null) bytes = fromUri; }
            else if (_views.ImageView(i) is int iv and >= 0)
            {
                try { bytes = _views.Get(iv, $"image {i}").Bytes; }
                catch (GltfLoadException) { bytes = default; }   // reported, with its material, when used
            }
            if (bytes.Count > 0 && Admit(i, bytes))
                _decoding[i] = new ImageDecode(bytes);
        }
    }

    /// <summary>Settles the decodes no material asked for (or all, after a fault): they read the file's bytes.</summary>
    private void FinishImageDecoding()
    {
        foreach (var d in _decoding.Values) d.Settle();
    }

    private readonly HashSet<int> _overBudget = new();
    private long _pixelsAdmitted;

    /// <summary>
    /// Each image is capped by the decoder; all of one file's together by <see cref="GltfLoader.maxImagePixels"/>,
    /// or a small file of many large pictures would still take any amount of memory.
    /// </summary>
    private bool Admit(int image, ReadOnlySpan<byte> bytes)
    {
        if (!ImageDecoder.TryReadHeader(bytes, out var h, out _) || h.pixels > ImageDecoder.maxPixels) return true; // refused by the decoder, with its reason
        if (_pixelsAdmitted + h.pixels > GltfLoader.maxImagePixels)
        {
            _overBudget.Add(image);
            return false;
        }
        _pixelsAdmitted += h.pixels;
        return true;
    }

    /// <summary>The texture of a glTF texture, one per image so primitives sharing an image share it; null (warned) when missing.</summary>
    private Texture2D? ImageFor(SharpGLTF.Schema2.Texture? tex, string where)
    {
        if (tex is null) return null;
        Image? img;
        try { img = tex.PrimaryImage; }
        catch (Exception) { img = null; }
        if (img is null) { Warn($"{where}: texture {tex.LogicalIndex} has no image; drawn without it"); return null; }
        if (_images.TryGetValue(img.LogicalIndex, out var t)) return t;
        byte[]? bytes = null;
        ImageDecode? decoding = _decoding.GetValueOrDefault(img.LogicalIndex);
        if (decoding is not null) bytes = Array.Empty<byte>();
        else if (_uriImages.TryGetValue(img.LogicalIndex, out var fromUri))
        {
            _images[img.LogicalIndex] = null;
            if (fromUri is null) return null;
            bytes = fromUri;
        }
        else if (_views.ImageView(img.LogicalIndex) is int iv and >= 0)
        {
            try { bytes = _views.Get(iv, where + $" image {img.LogicalIndex}").Bytes.ToArray(); }
            catch (GltfLoadException e) { Warn(e.Message + "; drawn without it"); bytes = Array.Empty<byte>(); }
        }
        else try
        {
            var content = img.Content;
            if (!content.IsEmpty) bytes = content.Content.ToArray();
        }
        catch (Exception) { bytes = null; }
        Texture2D? result = null;
        if (_overBudget.Contains(img.LogicalIndex) || decoding is null && bytes is { Length: > 0 } && !Admit(img.LogicalIndex, bytes))
            Warn($"{where}: image {img.LogicalIndex} is past the {GltfLoader.maxImagePixels} pixels the model's images may have in all; drawn without it");
        else if (decoding is null && (bytes is null || bytes.Length == 0)) Warn($"{where}: image {img.LogicalIndex} is missing; drawn without it");
        else
        {
            string? err;
            if (decoding is not null) (result, err) = decoding.Result();
            else result = Texture2D.Decode(bytes!, out err);
            if (result is null) Warn($"{where}: image {img.LogicalIndex} does not decode ({err}); drawn without it");
            else
            {
                result.name = string.IsNullOrEmpty(img.Name) ? $"Image_{img.LogicalIndex}" : img.Name;
                var s = tex.Sampler;
                if (s is not null)
                {
                    result.wrapMode = s.WrapS switch
                    {
                        SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => Zelo.Engine.TextureWrapMode.Clamp,
                        SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => Zelo.Engine.TextureWrapMode.Mirror,
                        _ => Zelo.Engine.TextureWrapMode.Repeat,
                    };
                    result.filterMode = s.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point
                        : s.MinFilter is TextureMipMapFilter.LINEAR_MIPMAP_LINEAR ? FilterMode.Trilinear : FilterMode.Bilinear;
                }
                else result.wrapMode = Zelo.Engine.TextureWrapMode.Repeat;
            }
        }
        _images[img.LogicalIndex] = result;
        return result;
    }
}

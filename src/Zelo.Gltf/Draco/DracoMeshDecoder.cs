namespace Zelo.Gltf.Draco;

/// <summary>
/// One decode of a Draco 2.2 mesh stream: header, metadata (skipped), sequential or Edgebreaker
/// (standard or valence) connectivity, then the attribute decoders with their prediction schemes.
/// Every count is checked against the stream size and every loop is bounded, so a hostile stream
/// ends in a <see cref="DracoException"/>.
/// </summary>
internal sealed partial class DracoMeshDecoder
{
    private const int MethodSequential = 0, MethodEdgebreaker = 1;
    private const int StandardEdgebreaker = 0, ValenceEdgebreaker = 2;
    private const int TopC = 0, TopS = 1, TopL = 3, TopR = 5, TopE = 7;
    private static readonly int[] SymbolToTopology = { TopC, TopS, TopL, TopR, TopE };
    private const int MaxElements = 1 << 26;

    private readonly DracoBuffer _b;
    private readonly long _limit;
    private int _method;
    private long _budget;

    // Position connectivity: corner -> vertex, opposite corners, a corner per vertex.
    private int _numFaces, _faceCount, _numVerts, _sequentialPoints;
    private int[] _ftv = Array.Empty<int>();
    private int[] _opp = Array.Empty<int>();
    private int[] _vertexCorners = Array.Empty<int>();
    private bool[] _isVertHole = Array.Empty<bool>();
    private int[] _parent = Array.Empty<int>();

    // Edgebreaker stream parts.
    private int _traversal, _numEncVerts, _numAttrData, _numSymbols, _numSplit;
    private int[] _sourceId = Array.Empty<int>(), _splitId = Array.Empty<int>(), _sourceEdge = Array.Empty<int>();
    private int _splitTop;
    private BitSpan _symbolBits;
    private int _startFaceProb;
    private (int off, int len) _startFaceData;
    private int[] _attrConnProb = Array.Empty<int>();
    private (int off, int len)[] _attrConnData = Array.Empty<(int, int)>();
    private int[] _valences = Array.Empty<int>();
    private uint[][] _contextSymbols = new uint[6][];
    private int[] _contextCounters = new int[6];
    private int _activeContext = -1, _lastSymbol = -1, _lastVertAdded = -1;
    private readonly List<int> _activeStack = new();
    private readonly Dictionary<int, List<int>> _splitCorners = new();

    /// <summary>Set to record the symbol sequence, its valence contexts and the section offsets (tests re-code streams with it).</summary>
    internal DracoTrace? Trace;
    private bool _trackValences;

    public DracoMeshDecoder(byte[] data)
    {
        _b = new DracoBuffer(data);
        // No real stream packs more than a few dozen elements per byte; a larger count is a lie.
        _limit = Math.Min(MaxElements, 64L * data.Length + 1024);
        _budget = 64L * _limit + 100000;
    }

    private void Step()
    {
        if (--_budget < 0) throw new DracoException("the connectivity does not terminate");
    }

    private int Count(string what) => _b.Count(what, _limit);

    public DracoMesh Decode()
    {
        ParseHeader();
        if (_method == MethodSequential) DecodeSequentialConnectivity();
        else DecodeEdgebreakerConnectivity();
        return DecodeAttributes();
    }

    private void ParseHeader()
    {
        if (_b.Remaining < 11) throw new DracoException("too short for a Draco header");
        var d = _b.Data;
        if (d[0] != 'D' || d[1] != 'R' || d[2] != 'A' || d[3] != 'C' || d[4] != 'O') throw new DracoException("no DRACO signature");
        _b.Take(5, "signature");
        int major = _b.U8(), minor = _b.U8();
        if (major != 2 || minor != 2) throw new DracoException($"bitstream version {major}.{minor} is not supported (2.2 is)");
        int type = _b.U8();
        if (type != 1) throw new DracoException(type == 0 ? "a point cloud, not a triangle mesh" : $"unknown geometry type {type}");
        _method = _b.U8();
        if (_method is not (MethodSequential or MethodEdgebreaker)) throw new DracoException($"unknown encoding method {_method}");
        ushort flags = _b.U16();
        if ((flags & 0x8000) != 0) SkipMetadata();
    }

    private void SkipMetadata()
    {
        int n = Count("attribute metadata count");
        for (int i = 0; i < n; i++) { _b.VarU32("metadata id"); SkipMetadataElement(0); }
        SkipMetadataElement(0);
    }

    private void SkipMetadataElement(int depth)
    {
        if (depth > 32) throw new DracoException("metadata nested too deep");
        int entries = Count("metadata entries");
        for (int i = 0; i < entries; i++)
        {
            _b.Take(_b.U8(), "metadata key");
            _b.Take(_b.U8(), "metadata value");
        }
        int subs = Count("sub-metadata count");
        for (int i = 0; i < subs; i++)
        {
            _b.Take(_b.U8(), "sub-metadata key");
            SkipMetadataElement(depth + 1);
        }
    }

    // ---- sequential connectivity -----------------------------------------------------------

    private void DecodeSequentialConnectivity()
    {
        _numFaces = Count("face count");
        _sequentialPoints = Count("point count");
        if ((long)_numFaces * 3 > _limit) throw new DracoException($"{_numFaces} faces are more than this stream can hold");
        int method = _b.U8("index coding");
        _ftv = new int[_numFaces * 3];
        if (method == 0)
        {
            var sym = Symbols.Decode(_b, _numFaces * 3, 1);
            long last = 0;
            for (int i = 0; i < sym.Length; i++)
            {
                uint e = sym[i];
                long diff = e >> 1;
                if ((e & 1) != 0) diff = -diff;
                last += diff;
                if (last < 0 || last >= _sequentialPoints) throw new DracoException($"face index {last} is beyond the {_sequentialPoints} points");
                _ftv[i] = (int)last;
            }
        }
        else if (method == 1)
        {
            for (int i = 0; i < _ftv.Length; i++)
            {
                long v = _sequentialPoints < 256 ? _b.U8("indices") : _sequentialPoints < (1 << 16) ? _b.U16("indices")
                    : _sequentialPoints < (1 << 21) ? _b.VarU32("indices") : _b.U32("indices");
                if (v >= _sequentialPoints) throw new DracoException($"face index {v} is beyond the {_sequentialPoints} points");
                _ftv[i] = (int)v;
            }
        }
        else throw new DracoException($"unknown index coding {method}");
        _faceCount = _numFaces;
    }

    // ---- Edgebreaker connectivity ----------------------------------------------------------

    private void DecodeEdgebreakerConnectivity()
    {
        _traversal = _b.U8("traversal type");
        if (_traversal is not (StandardEdgebreaker or ValenceEdgebreaker)) throw new DracoException($"unknown Edgebreaker traversal {_traversal}");
        _numEncVerts = Count("vertex count");
        _numFaces = Count("face count");
        _numAttrData = _b.U8("attribute data count");
        _numSymbols = Count("symbol count");
        _numSplit = Count("split symbol count");
        if ((long)_numFaces * 3 > _limit) throw new DracoException($"{_numFaces} faces are more than this stream can hold");
        if (_numSymbols > _numFaces) throw new DracoException($"{_numSymbols} symbols for {_numFaces} faces");
        long verts = (long)_numEncVerts + _numSplit;
        if (verts > _limit) throw new DracoException($"{verts} vertices are more than this stream can hold");
        _numVerts = (int)verts;

        int splits = Count("topology split count");
        _sourceId = new int[splits]; _splitId = new int[splits]; _sourceEdge = new int[splits];
        long lastId = 0;
        for (int i = 0; i < splits; i++)
        {
            long source = lastId + _b.VarU32("split source");
            long split = source - _b.VarU32("split delta");
            if (source > int.MaxValue || split < int.MinValue) throw new DracoException("topology split ids out of range");
            _sourceId[i] = (int)source; _splitId[i] = (int)split;
            lastId = source;
        }
        _b.StartBits();
        for (int i = 0; i < splits; i++) _sourceEdge[i] = (int)_b.Bits(1, "split edges");
        _b.EndBits();
        _splitTop = splits;

        _trackValences = _traversal == ValenceEdgebreaker || Trace is not null;
        if (_trackValences) _valences = new int[_numVerts];
        if (Trace is not null) Trace.SymbolBufferStart = _b.Position;
        if (_traversal == StandardEdgebreaker)
        {
            var (so, sl) = _b.Take((long)_b.VarU64("symbol buffer size"), "symbol buffer");
            _symbolBits = new BitSpan(_b.Data, so, sl);
            if (Trace is not null) Trace.SymbolBufferEnd = _b.Position;
            ParseFaceAndAttributeConnectivity();
        }
        else
        {
            ParseFaceAndAttributeConnectivity();
            for (int i = 0; i < 6; i++)
            {
                int n = Count("valence context size");
                _contextCounters[i] = n;
                _contextSymbols[i] = n > 0 ? Symbols.Decode(_b, n, 1) : Array.Empty<uint>();
            }
        }

        if (Trace is not null) Trace.TraversalEnd = _b.Position;
        int corners = _numFaces * 3;
        _ftv = new int[corners]; Array.Fill(_ftv, -1);
        _opp = new int[corners]; Array.Fill(_opp, -1);
        _vertexCorners = new int[_numVerts]; Array.Fill(_vertexCorners, -1);
        _isVertHole = new bool[_numVerts]; Array.Fill(_isVertHole, true);
        _parent = new int[_numVerts];
        for (int i = 0; i < _numVerts; i++) _parent[i] = i;

        for (int i = 0; i < _numSymbols; i++)
        {
            Trace?.Contexts.Add(_activeContext);
            DecodeSymbol();
            Trace?.Symbols.Add(_lastSymbol);
            NewActiveCornerReached(3 * i, i);
        }
        ProcessInteriorEdges();
        if (_faceCount != _numFaces) throw new DracoException($"connectivity made {_faceCount} faces, the header says {_numFaces}");
        for (int c = 0; c < corners; c++)
        {
            if (_ftv[c] < 0) throw new DracoException($"corner {c} has no vertex");
            _ftv[c] = Find(_ftv[c]);
        }
    }

    private void ParseFaceAndAttributeConnectivity()
    {
        _startFaceProb = _b.U8("start face probability");
        _startFaceData = _b.Take(_b.VarU32("start face buffer size"), "start face buffer");
        _attrConnProb = new int[_numAttrData];
        _attrConnData = new (int, int)[_numAttrData];
        for (int i = 0; i < _numAttrData; i++)
        {
            _attrConnProb[i] = _b.U8("seam probability");
            _attrConnData[i] = _b.Take(_b.VarU32("seam buffer size"), "seam buffer");
        }
    }

    private void DecodeSymbol()
    {
        if (_traversal == ValenceEdgebreaker)
        {
            if (_activeContext != -1)
            {
                int counter = --_contextCounters[_activeContext];
                if (counter < 0) throw new DracoException("a valence context runs out of symbols");
                uint id = _contextSymbols[_activeContext][counter];
                if (id >= SymbolToTopology.Length) throw new DracoException($"unknown Edgebreaker symbol {id}");
                _lastSymbol = SymbolToTopology[id];
            }
            else _lastSymbol = TopE;
        }
        else
        {
            int symbol = (int)_symbolBits.Bits(1);
            if (symbol != TopC) symbol |= (int)_symbolBits.Bits(2) << 1;
            _lastSymbol = symbol;
        }
    }

    private int Find(int v)
    {
        int r = v;
        while (_parent[r] != r) r = _parent[r];
        while (_parent[v] != r) { int n = _parent[v]; _parent[v] = r; v = n; }
        return r;
    }

    private static int Next(int c) => c < 0 ? c : (c % 3 == 2 ? c - 2 : c + 1);
    private static int Previous(int c) => c < 0 ? c : (c % 3 == 0 ? c + 2 : c - 1);
    private int PosOpposite(int c) => c < 0 || c >= _opp.Length ? -1 : _opp[c];

    private int Vert(int c)
    {
        if (c < 0 || c >= _faceCount * 3 + 3 || c >= _ftv.Length || _ftv[c] < 0) throw new DracoException($"corner {c} is not in the mesh yet");
        return Find(_ftv[c]);
    }

    private void CheckVertex(int v)
    {
        if ((uint)v >= (uint)_numVerts) throw new DracoException($"vertex {v} is beyond the {_numVerts} vertices");
    }

    private void MapCornerToVertex(int c, int v)
    {
        CheckVertex(v);
        _ftv[c] = v;
        _vertexCorners[v] = c;
    }

    private void SetOppositeCorners(int c, int o)
    {
        if (c < 0 || o < 0) throw new DracoException("an edge has no corner");
        _opp[c] = o; _opp[o] = c;
    }

    private int Back()
    {
        if (_activeStack.Count == 0) throw new DracoException("the Edgebreaker symbols need a boundary that is not there");
        return _activeStack[^1];
    }

    private int Pop()
    {
        int c = Back();
        _activeStack.RemoveAt(_activeStack.Count - 1);
        return c;
    }

    private void NewActiveCornerReached(int newCorner, int symbolId)
    {
        if (newCorner + 2 >= _ftv.Length) throw new DracoException("more faces than the header says");
        bool checkSplit = false;
        int vert, next, prev;
        switch (_lastSymbol)
        {
            case TopC:
            {
                int a = Back();
                int b = Previous(a);
                while (PosOpposite(b) >= 0) { Step(); b = Previous(PosOpposite(b)); }
                SetOppositeCorners(a, newCorner + 1);
                SetOppositeCorners(b, newCorner + 2);
                _activeStack[^1] = newCorner;
                vert = Vert(Next(a)); next = Vert(Next(b)); prev = Vert(Previous(a));
                if (_trackValences) { _valences[next]++; _valences[prev]++; }
                _isVertHole[vert] = false;
                MapCornerToVertex(newCorner, vert); MapCornerToVertex(newCorner + 1, next); MapCornerToVertex(newCorner + 2, prev);
                break;
            }
            case TopS:
            {
                int b = Pop();
                if (_splitCorners.TryGetValue(symbolId, out var extra))
                    foreach (var c in extra) _activeStack.Add(c);
                int a = Back();
                SetOppositeCorners(a, newCorner + 2);
                SetOppositeCorners(b, newCorner + 1);
                _activeStack[^1] = newCorner;
                vert = Vert(Previous(a)); next = Vert(Next(a)); prev = Vert(Previous(b));
                MapCornerToVertex(newCorner, vert); MapCornerToVertex(newCorner + 1, next); MapCornerToVertex(newCorner + 2, prev);
                int vn = Vert(Next(b));
                if (vn == vert) throw new DracoException("a split merges a vertex with itself");
                if (_trackValences) _valences[vert] += _valences[vn];
                _parent[vn] = vert;   // every corner of vn now reads vert
                if (_trackValences) { _valences[next]++; _valences[prev]++; }
                UpdateCornersAfterMerge(newCorner + 1, vert);
                _vertexCorners[vn] = -1;
                break;
            }
            case TopR:
            {
                int a = Back();
                SetOppositeCorners(newCorner + 2, a);
                _activeStack[^1] = newCorner;
                checkSplit = true;
                vert = Vert(Previous(a)); next = Vert(Next(a)); prev = ++_lastVertAdded;
                CheckVertex(prev);
                if (_trackValences) { _valences[vert]++; _valences[next]++; _valences[prev] += 2; }
                MapCornerToVertex(newCorner + 2, prev); MapCornerToVertex(newCorner, vert); MapCornerToVertex(newCorner + 1, next);
                break;
            }
            case TopL:
            {
                int a = Back();
                SetOppositeCorners(newCorner + 1, a);
                _activeStack[^1] = newCorner;
                checkSplit = true;
                vert = Vert(Next(a)); next = ++_lastVertAdded; prev = Vert(Previous(a));
                CheckVertex(next);
                if (_trackValences) { _valences[vert]++; _valences[next] += 2; _valences[prev]++; }
                MapCornerToVertex(newCorner + 2, prev); MapCornerToVertex(newCorner, vert); MapCornerToVertex(newCorner + 1, next);
                break;
            }
            case TopE:
            {
                _activeStack.Add(newCorner);
                checkSplit = true;
                vert = _lastVertAdded + 1; next = vert + 1; prev = next + 1;
                CheckVertex(prev);
                if (_trackValences) { _valences[vert] += 2; _valences[next] += 2; _valences[prev] += 2; }
                _lastVertAdded = prev;
                MapCornerToVertex(newCorner, vert); MapCornerToVertex(newCorner + 1, next); MapCornerToVertex(newCorner + 2, prev);
                break;
            }
            default:
                throw new DracoException($"unknown Edgebreaker symbol {_lastSymbol}");
        }
        _faceCount++;

        if (_trackValences)
            _activeContext = Math.Clamp(_valences[next], 2, 7) - 2;

        if (checkSplit)
        {
            int encoderSymbolId = _numSymbols - symbolId - 1;
            while (_splitTop > 0 && _sourceId[_splitTop - 1] == encoderSymbolId)
            {
                _splitTop--;
                int edge = _sourceEdge[_splitTop];
                int encSplit = _splitId[_splitTop];
                int top = Back();
                int corner = edge == 1 ? Next(top) : Previous(top);
                int decSplit = _numSymbols - encSplit - 1;
                if (!_splitCorners.TryGetValue(decSplit, out var list)) _splitCorners[decSplit] = list = new List<int>();
                list.Add(corner);
            }
        }
    }

    private void UpdateCornersAfterMerge(int c, int v)
    {
        int o = PosOpposite(c);
        if (o < 0) return;
        int n = Next(o);
        int start = n;
        while (n >= 0)
        {
            Step();
            MapCornerToVertex(n, v);
            n = SwingLeftPos(n);
            if (n == start) break;
        }
    }

    private int SwingLeftPos(int c) => Next(PosOpposite(Next(c)));
    private int SwingRightPos(int c) => Previous(PosOpposite(Previous(c)));

    private void ProcessInteriorEdges()
    {
        AnsDecoder ans = default;
        while (_activeStack.Count > 0)
        {
            int a = Pop();
            if (!ans.Initialized) ans = AnsDecoder.Init(_b.Data, _startFaceData.off, _startFaceData.len, AnsDecoder.LRansBase);
            if (!ans.RabsDescRead(_startFaceProb)) continue;
            int b = Previous(a);
            while (PosOpposite(b) >= 0) { Step(); b = Previous(PosOpposite(b)); }
            int c = Next(a);
            while (PosOpposite(c) >= 0) { Step(); c = Next(PosOpposite(c)); }
            int nc = _faceCount * 3;
            if (nc + 2 >= _ftv.Length) throw new DracoException("more faces than the header says");
            SetOppositeCorners(nc, a);
            SetOppositeCorners(nc + 1, b);
            SetOppositeCorners(nc + 2, c);
            int na = Vert(Next(a)), nb = Vert(Next(b)), ncv = Vert(Next(c));
            MapCornerToVertex(nc, nb); MapCornerToVertex(nc + 1, ncv); MapCornerToVertex(nc + 2, na);
            _faceCount++;
            _isVertHole[nb] = false; _isVertHole[ncv] = false; _isVertHole[na] = false;
        }
    }
}

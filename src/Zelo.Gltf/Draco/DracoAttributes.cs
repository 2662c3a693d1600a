namespace Zelo.Gltf.Draco;

internal sealed partial class DracoMeshDecoder
{
    private const int VertexAttribute = 0, CornerAttribute = 1;
    private const int TraversalDepthFirst = 0, TraversalPredictionDegree = 1;
    private const int SeqGeneric = 0, SeqInteger = 1, SeqQuantization = 2, SeqNormals = 3;
    private const int PredNone = -2, PredDifference = 0, PredParallelogram = 1, PredConstrainedMulti = 4, PredTexCoordsPortable = 5, PredGeometricNormal = 6;
    private const int TransformWrap = 1, TransformOctahedron = 3;

    private sealed class AttrInfo
    {
        public int Type, DataType, Components, UniqueId, SeqType;
        public bool Normalized;
        public int Prediction = PredNone, Transform = -1;
        public int WrapMin, WrapMax, OctMaxQ;
        public int QuantBits;
        public float[] Min = Array.Empty<float>();
        public float Range;
        public int[] Values = Array.Empty<int>();   // portable (integer) values, after prediction
        public bool[][] Creases = new bool[4][];
        public List<bool> Orientations = new();
        public bool[] Flips = Array.Empty<bool>();
        public int PortableComponents => SeqType == SeqNormals ? 2 : Components;
    }

    private int _numDecoders;
    private int[] _decType = Array.Empty<int>(), _decTraversal = Array.Empty<int>();
    private AttrInfo[][] _attrs = Array.Empty<AttrInfo[]>();
    private List<int>[] _encodedToCorner = Array.Empty<List<int>>();
    private int[][] _vertexToEncoded = Array.Empty<int[]>();
    private int[][] _attrFtv = Array.Empty<int[]>();        // per decoder (index ≥ 1): corner -> attribute vertex
    private List<int>[] _leftMost = Array.Empty<List<int>>();   // per seam set: attribute vertex -> left-most corner
    private bool[][] _edgeOnSeam = Array.Empty<bool[]>();
    private bool[][] _vertexOnSeam = Array.Empty<bool[]>();
    private int[] _cornerToPoint = Array.Empty<int>();
    private int _pointCount;
    private int[][] _indicesMap = Array.Empty<int[]>();

    private DracoMesh DecodeAttributes()
    {
        ParseAttributeDecodersData();
        bool eb = _method == MethodEdgebreaker;
        int corners = _faceCount * 3;
        if (eb)
        {
            if (_numAttrData < _numDecoders - 1) throw new DracoException($"{_numDecoders} attribute decoders but seams for {_numAttrData}");
            DecodeAttributeSeams();
            for (int v = 0; v < _numVerts; v++) if (_isVertHole[v]) UpdateVertexToCornerMap(v);
            _attrFtv = new int[_numDecoders][];
            _leftMost = new List<int>[Math.Max(0, _numDecoders - 1)];
            for (int d = 1; d < _numDecoders; d++) RecomputeVerticesInternal(d);
            AssignPointsToCorners();
        }
        else
        {
            _pointCount = _sequentialPoints;
        }

        _encodedToCorner = new List<int>[_numDecoders];
        _vertexToEncoded = new int[_numDecoders][];
        _indicesMap = new int[_numDecoders][];
        for (int d = 0; d < _numDecoders; d++)
        {
            _encodedToCorner[d] = new List<int>();
            if (eb)
            {
                GenerateSequence(d);
                var map = new int[_pointCount];
                Array.Fill(map, -1);
                for (int c = 0; c < corners; c++)
                {
                    int p = _cornerToPoint[c];
                    map[p] = _vertexToEncoded[d][CornerVert(d, c)];
                }
                _indicesMap[d] = map;
            }
            else
            {
                var map = new int[_pointCount];
                for (int i = 0; i < _pointCount; i++) { _encodedToCorner[d].Add(i); map[i] = i; }
                _indicesMap[d] = map;
            }
        }

        for (int d = 0; d < _numDecoders; d++)
        {
            int numValues = _encodedToCorner[d].Count;
            foreach (var a in _attrs[d]) DecodePortable(d, a, numValues);
            foreach (var a in _attrs[d])
            {
                if (a.SeqType == SeqNormals) a.QuantBits = _b.U8("normal quantization bits");
                else if (a.SeqType == SeqQuantization)
                {
                    a.Min = new float[a.Components];
                    for (int c = 0; c < a.Components; c++) a.Min[c] = _b.F32("quantization minimum");
                    a.Range = _b.F32("quantization range");
                    a.QuantBits = _b.U8("quantization bits");
                    if (a.QuantBits < 1 || a.QuantBits > 30) throw new DracoException($"{a.QuantBits} quantization bits");
                }
            }
        }

        var faces = new int[corners];
        if (eb) Array.Copy(_cornerToPoint, faces, corners);
        else Array.Copy(_ftv, faces, corners);
        var mesh = new DracoMesh { NumPoints = _pointCount, Faces = faces };
        mesh.Features.Add(_method == MethodSequential ? "sequential" : _traversal == ValenceEdgebreaker ? "valence" : "edgebreaker");
        for (int d = 0; d < _numDecoders; d++)
        {
            if (eb) mesh.Features.Add(_decTraversal[d] == TraversalPredictionDegree ? "prediction-degree" : "depth-first");
            if (d > 0) mesh.Features.Add(_decType[d] == CornerAttribute ? "corner-attribute" : "vertex-attribute");
            foreach (var a in _attrs[d])
                mesh.Features.Add(a.Prediction switch
                {
                    PredDifference => "difference", PredParallelogram => "parallelogram", PredConstrainedMulti => "multi-parallelogram",
                    PredTexCoordsPortable => "texcoords", PredGeometricNormal => "geometric-normal", _ => "no-prediction",
                });
        }
        for (int d = 0; d < _numDecoders; d++)
        {
            int numValues = _encodedToCorner[d].Count;
            foreach (var a in _attrs[d]) mesh.Attributes.Add(Finish(a, _indicesMap[d], numValues));
        }
        return mesh;
    }

    private void ParseAttributeDecodersData()
    {
        _numDecoders = _b.U8("attribute decoder count");
        if (_numDecoders < 1) throw new DracoException("no attributes");
        _decType = new int[_numDecoders];
        _decTraversal = new int[_numDecoders];
        if (_method == MethodEdgebreaker)
            for (int i = 0; i < _numDecoders; i++)
            {
                _b.U8("attribute data id");
                _decType[i] = _b.U8("attribute decoder type");
                _decTraversal[i] = _b.U8("attribute traversal");
                if (_decType[i] is not (VertexAttribute or CornerAttribute)) throw new DracoException($"unknown attribute decoder type {_decType[i]}");
                if (_decTraversal[i] is not (TraversalDepthFirst or TraversalPredictionDegree)) throw new DracoException($"unknown attribute traversal {_decTraversal[i]}");
            }
        _attrs = new AttrInfo[_numDecoders][];
        for (int i = 0; i < _numDecoders; i++)
        {
            int n = _b.Count("attribute count", 256);
            var list = new AttrInfo[n];
            for (int j = 0; j < n; j++)
            {
                var a = new AttrInfo
                {
                    Type = _b.U8("attribute type"),
                    DataType = _b.U8("attribute data type"),
                    Components = _b.U8("attribute components"),
                    Normalized = _b.U8("attribute normalized flag") != 0,
                    UniqueId = (int)_b.VarU32("attribute id"),
                };
                if (a.Components < 1 || a.Components > 16) throw new DracoException($"attribute {a.UniqueId} has {a.Components} components");
                list[j] = a;
            }
            foreach (var a in list)
            {
                a.SeqType = _b.U8("attribute coding");
                if (a.SeqType == SeqGeneric) throw new DracoException($"attribute {a.UniqueId}: uncompressed generic coding is not supported");
                if (a.SeqType > SeqNormals) throw new DracoException($"attribute {a.UniqueId}: unknown coding {a.SeqType}");
                if (a.SeqType == SeqNormals && a.Components != 3) throw new DracoException($"normal attribute {a.UniqueId} has {a.Components} components");
            }
            _attrs[i] = list;
        }
        if (_attrs[0].Length == 0 || _attrs[0][0].Type != 0)
        {
            // Position predictions of other attributes read decoder 0's first attribute.
            bool needsPos = _attrs.SelectMany(x => x).Any(x => x.SeqType != SeqInteger);
            if (needsPos && _attrs[0].Length == 0) throw new DracoException("the first attribute decoder is empty");
        }
    }

    // ---- seams and attribute connectivity ----------------------------------------------------

    private void DecodeAttributeSeams()
    {
        int sets = _numDecoders - 1;
        int corners = _faceCount * 3;
        var ans = new AnsDecoder[sets];
        _edgeOnSeam = new bool[sets][];
        _vertexOnSeam = new bool[sets][];
        for (int a = 0; a < sets; a++)
        {
            _edgeOnSeam[a] = new bool[corners];
            _vertexOnSeam[a] = new bool[_numVerts];
        }
        for (int c = 0; c < corners; c++)
        {
            int o = PosOpposite(c);
            if (o >= 0)
            {
                if (o < c) continue;
                for (int a = 0; a < sets; a++)
                {
                    if (!ans[a].Initialized) ans[a] = AnsDecoder.Init(_b.Data, _attrConnData[a].off, _attrConnData[a].len, AnsDecoder.LRansBase);
                    if (!ans[a].RabsDescRead(_attrConnProb[a])) continue;
                    MarkSeam(a, c);
                    MarkSeam(a, o);
                }
            }
            else
                for (int a = 0; a < sets; a++) MarkSeam(a, c);
        }
    }

    private void MarkSeam(int a, int c)
    {
        _edgeOnSeam[a][c] = true;
        _vertexOnSeam[a][_ftv[Next(c)]] = true;
        _vertexOnSeam[a][_ftv[Previous(c)]] = true;
    }

    private void UpdateVertexToCornerMap(int v)
    {
        int first = _vertexCorners[v];
        if (first < 0) return;
        int act = SwingLeft(0, first), c = first;
        while (act >= 0 && act != first) { Step(); c = act; act = SwingLeft(0, act); }
        if (act != first) _vertexCorners[v] = c;
    }

    private int Opposite(int d, int c)
    {
        if (d == 0 || _decType[d] == VertexAttribute) return PosOpposite(c);
        if (c < 0) return -1;
        return _edgeOnSeam[d - 1][c] ? -1 : PosOpposite(c);
    }

    private int SwingLeft(int d, int c) => Next(Opposite(d, Next(c)));
    private int SwingRight(int d, int c) => Previous(Opposite(d, Previous(c)));

    private int[] Ftv(int d) => d == 0 || _decType[d] == VertexAttribute ? _ftv : _attrFtv[d];
    private int CornerVert(int d, int c)
    {
        if (c < 0) throw new DracoException("a traversal left the mesh");
        return Ftv(d)[c];
    }

    private void RecomputeVerticesInternal(int d)
    {
        int attr = d - 1;
        int corners = _faceCount * 3;
        var map = new int[corners];
        Array.Fill(map, -1);
        var leftMost = new List<int>();
        int newVerts = 0;
        for (int v = 0; v < _numVerts; v++)
        {
            int c = _vertexCorners[v];
            if (c < 0) continue;
            int firstVert = newVerts++;
            int firstC = c;
            if (_vertexOnSeam[attr][v])
            {
                int act = SwingLeft(d, firstC);
                while (act >= 0) { Step(); firstC = act; act = SwingLeft(d, act); if (act == c) break; }
            }
            map[firstC] = firstVert;
            leftMost.Add(firstC);
            int actC = SwingRightPos(firstC);
            while (actC >= 0 && actC != firstC)
            {
                Step();
                if (_edgeOnSeam[attr][Next(actC)])
                {
                    firstVert = newVerts++;
                    leftMost.Add(actC);
                }
                map[actC] = firstVert;
                actC = SwingRightPos(actC);
            }
        }
        for (int c = 0; c < corners; c++) if (map[c] < 0) throw new DracoException($"attribute connectivity leaves corner {c} without a value");
        _attrFtv[d] = map;
        _leftMost[attr] = leftMost;
    }

    private void AssignPointsToCorners()
    {
        int corners = _faceCount * 3;
        _cornerToPoint = new int[corners];
        Array.Fill(_cornerToPoint, -1);
        int count = 0;
        for (int v = 0; v < _numVerts; v++)
        {
            int c = _vertexCorners[v];
            if (c < 0) continue;
            int first = c;
            if (!_isVertHole[v])
            {
                for (int i = 1; i < _numDecoders; i++)
                {
                    if (!_vertexOnSeam[i - 1][_ftv[c]]) continue;
                    int vertId = _attrFtv[i][c];
                    int act = SwingRightPos(c);
                    bool found = false;
                    while (act != c && act >= 0)
                    {
                        Step();
                        if (_attrFtv[i][act] != vertId) { first = act; found = true; break; }
                        act = SwingRightPos(act);
                    }
                    if (found) break;
                }
            }
            c = first;
            _cornerToPoint[c] = count++;
            int prevC = c;
            c = SwingRightPos(c);
            while (c >= 0 && c != first)
            {
                Step();
                bool seam = false;
                for (int i = 1; i < _numDecoders; i++)
                    if (_attrFtv[i][c] != _attrFtv[i][prevC]) { seam = true; break; }
                _cornerToPoint[c] = seam ? count++ : _cornerToPoint[prevC];
                prevC = c;
                c = SwingRightPos(c);
            }
        }
        for (int c = 0; c < corners; c++) if (_cornerToPoint[c] < 0) throw new DracoException($"corner {c} belongs to no point (non-manifold connectivity)");
        _pointCount = count;
    }

    // ---- traversal: the order in which attribute values were encoded ----------------------------

    private bool[] _faceVisited = Array.Empty<bool>();
    private bool[] _vertexVisited = Array.Empty<bool>();
    private int[] _predictionDegree = Array.Empty<int>();

    private void GenerateSequence(int d)
    {
        int corners = _faceCount * 3;
        _faceVisited = new bool[_faceCount];
        int vcount = Math.Max(corners, _numVerts);
        _vertexVisited = new bool[vcount];
        _vertexToEncoded[d] = new int[vcount];
        Array.Fill(_vertexToEncoded[d], -1);
        if (_decTraversal[d] == TraversalPredictionDegree) _predictionDegree = new int[vcount];
        for (int f = 0; f < _faceCount; f++)
        {
            if (_decTraversal[d] == TraversalDepthFirst) DepthFirst(d, 3 * f);
            else PredictionDegree(d, 3 * f);
        }
    }

    private void Visit(int d, int vertex, int corner)
    {
        _vertexToEncoded[d][vertex] = _encodedToCorner[d].Count;
        _encodedToCorner[d].Add(corner);
    }

    private bool FaceVisited(int f) => f < 0 || _faceVisited[f];
    private int RightCorner(int c) => c < 0 ? -1 : PosOpposite(Next(c));
    private int LeftCorner(int c) => c < 0 ? -1 : PosOpposite(Previous(c));

    private bool OnPositionBoundary(int d, int v)
    {
        int c = _vertexCorners[v];
        if (c < 0 || SwingLeftPos(c) < 0) return true;
        if (d > 0 && _decType[d] == VertexAttribute) return _vertexOnSeam[d - 1][_ftv[c]];
        return false;
    }

    private bool OnBoundary(int d, int v)
    {
        if (d == 0 || _decType[d] == VertexAttribute) return OnPositionBoundary(d, v);
        int c = v < _leftMost[d - 1].Count ? _leftMost[d - 1][v] : -1;
        if (c < 0) return true;
        return _vertexOnSeam[d - 1][_ftv[c]];
    }

    private readonly List<int> _stack = new();

    private void DepthFirst(int d, int corner)
    {
        if (FaceVisited(corner / 3)) return;
        bool attr = d > 0;
        _stack.Clear();
        _stack.Add(corner);
        int nv = CornerVert(d, Next(corner)), pv = CornerVert(d, Previous(corner));
        if (!_vertexVisited[nv]) { _vertexVisited[nv] = true; Visit(d, nv, Next(corner)); }
        if (!_vertexVisited[pv]) { _vertexVisited[pv] = true; Visit(d, pv, Previous(corner)); }
        while (_stack.Count > 0)
        {
            int c = _stack[^1];
            if (c < 0 || FaceVisited(c / 3)) { _stack.RemoveAt(_stack.Count - 1); continue; }
            while (true)
            {
                Step();
                _faceVisited[c / 3] = true;
                int v = CornerVert(d, c);
                if (!_vertexVisited[v])
                {
                    bool onBoundary = attr ? (OnBoundary(d, v) || OnPositionBoundary(d, _ftv[c])) : OnPositionBoundary(0, v);
                    _vertexVisited[v] = true;
                    Visit(d, v, c);
                    if (!onBoundary) { c = RightCorner(c); continue; }
                }
                int right, left;
                if (attr)
                {
                    right = _edgeOnSeam[d - 1][Next(c)] ? -1 : RightCorner(c);
                    left = _edgeOnSeam[d - 1][Previous(c)] ? -1 : LeftCorner(c);
                }
                else { right = RightCorner(c); left = LeftCorner(c); }
                int rf = right < 0 ? -1 : right / 3, lf = left < 0 ? -1 : left / 3;
                if (FaceVisited(rf))
                {
                    if (FaceVisited(lf)) { _stack.RemoveAt(_stack.Count - 1); break; }
                    c = left;
                }
                else
                {
                    if (FaceVisited(lf)) c = right;
                    else { _stack[^1] = left; _stack.Add(right); break; }
                }
            }
        }
    }

    private readonly List<int>[] _prioStacks = { new(), new(), new() };
    private int _bestPriority;

    private int ComputePriority(int d, int c)
    {
        int tip = CornerVert(d, c);
        int priority = 0;
        if (!_vertexVisited[tip]) priority = ++_predictionDegree[tip] > 1 ? 1 : 2;
        return Math.Min(priority, 2);
    }

    private void AddToStack(int c, int priority)
    {
        _prioStacks[priority].Add(c);
        if (priority < _bestPriority) _bestPriority = priority;
    }

    private int PopNext()
    {
        for (int i = _bestPriority; i < 3; i++)
            if (_prioStacks[i].Count > 0)
            {
                int r = _prioStacks[i][^1];
                _prioStacks[i].RemoveAt(_prioStacks[i].Count - 1);
                _bestPriority = i;
                return r;
            }
        return -1;
    }

    private void PredictionDegree(int d, int corner)
    {
        if (FaceVisited(corner / 3)) return;
        foreach (var s in _prioStacks) s.Clear();
        _prioStacks[0].Add(corner);
        _bestPriority = 0;
        int tip = CornerVert(d, corner), nv = CornerVert(d, Next(corner)), pv = CornerVert(d, Previous(corner));
        if (!_vertexVisited[nv]) { _vertexVisited[nv] = true; Visit(d, nv, Next(corner)); }
        if (!_vertexVisited[pv]) { _vertexVisited[pv] = true; Visit(d, pv, Previous(corner)); }
        if (!_vertexVisited[tip]) { _vertexVisited[tip] = true; Visit(d, tip, corner); }
        int c;
        while ((c = PopNext()) >= 0)
        {
            if (FaceVisited(c / 3)) continue;
            while (true)
            {
                Step();
                _faceVisited[c / 3] = true;
                int v = CornerVert(d, c);
                if (!_vertexVisited[v]) { _vertexVisited[v] = true; Visit(d, v, c); }
                int right = RightCorner(c), left = LeftCorner(c);
                bool rv = FaceVisited(right < 0 ? -1 : right / 3), lv = FaceVisited(left < 0 ? -1 : left / 3);
                if (!lv)
                {
                    int pr = ComputePriority(d, left);
                    if (rv && pr <= _bestPriority) { c = left; continue; }
                    AddToStack(left, pr);
                }
                if (!rv)
                {
                    int pr = ComputePriority(d, right);
                    if (pr <= _bestPriority) { c = right; continue; }
                    AddToStack(right, pr);
                }
                break;
            }
        }
    }
}

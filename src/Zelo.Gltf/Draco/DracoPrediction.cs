namespace Zelo.Gltf.Draco;

internal sealed partial class DracoMeshDecoder
{
    private void DecodePortable(int d, AttrInfo a, int numValues)
    {
        a.Prediction = _b.I8("prediction scheme");
        if (a.Prediction != PredNone) a.Transform = _b.I8("prediction transform");
        if (a.Prediction is not (PredNone or PredDifference or PredParallelogram or PredConstrainedMulti or PredTexCoordsPortable or PredGeometricNormal))
            throw new DracoException($"attribute {a.UniqueId}: unsupported prediction scheme {a.Prediction}");
        if (_method == MethodSequential && a.Prediction is not (PredNone or PredDifference))
            throw new DracoException($"attribute {a.UniqueId}: mesh prediction {a.Prediction} without Edgebreaker connectivity");
        bool compressed = _b.U8("compression flag") != 0;
        int comps = a.PortableComponents;
        long total = (long)numValues * comps;
        if (total > _limit) throw new DracoException($"attribute {a.UniqueId}: {total} values are more than this stream can hold");
        uint[] sym;
        if (compressed) sym = Symbols.Decode(_b, (int)total, comps);
        else
        {
            sym = new uint[total];
            int bytes = _b.U8("value size");
            if (bytes is < 1 or > 4) throw new DracoException($"attribute {a.UniqueId}: {bytes}-byte values");
            for (int i = 0; i < sym.Length; i++)
            {
                uint v = 0;
                for (int k = 0; k < bytes; k++) v |= (uint)_b.U8("attribute values") << (8 * k);
                sym[i] = v;
            }
        }
        var values = new int[total];
        if (a.Transform == TransformOctahedron) for (int i = 0; i < values.Length; i++) values[i] = (int)sym[i];
        else for (int i = 0; i < values.Length; i++) { uint v = sym[i]; values[i] = (v & 1) == 0 ? (int)(v >> 1) : -(int)(v >> 1) - 1; }
        a.Values = values;
        if (a.Prediction == PredNone) return;

        switch (a.Prediction)
        {
            case PredConstrainedMulti:
                for (int i = 0; i < 4; i++)
                {
                    int n = Count("crease flag count");
                    a.Creases[i] = new bool[n];
                    if (n == 0) continue;
                    var ans = ReadRansBlock(out int p0);
                    for (int j = 0; j < n; j++) a.Creases[i][j] = ans.RabsDescRead(p0);
                }
                break;
            case PredTexCoordsPortable:
            {
                uint n = _b.U32("orientation count");
                if (n > _limit) throw new DracoException("too many texture orientations");
                var ans = ReadRansBlock(out int p0);
                bool last = true;
                for (int i = 0; i < n; i++)
                {
                    if (!ans.RabsDescRead(p0)) last = !last;
                    a.Orientations.Add(last);
                }
                break;
            }
            case PredGeometricNormal:
            {
                ReadTransformData(a);
                var ans = ReadRansBlock(out int p0);
                a.Flips = new bool[numValues];
                for (int i = 0; i < numValues; i++) a.Flips[i] = ans.RabsDescRead(p0);
                break;
            }
        }
        if (a.Prediction != PredGeometricNormal) ReadTransformData(a);
        if (numValues == 0) return;

        switch (a.Prediction)
        {
            case PredDifference: Difference(a, numValues); break;
            case PredParallelogram: Parallelogram(d, a, numValues); break;
            case PredConstrainedMulti: MultiParallelogram(d, a, numValues); break;
            case PredTexCoordsPortable: TexCoords(d, a, numValues); break;
            case PredGeometricNormal: GeometricNormal(d, a, numValues); break;
        }
    }

    private AnsDecoder ReadRansBlock(out int probZero)
    {
        probZero = _b.U8("rANS probability");
        var (o, l) = _b.Take(_b.VarU32("rANS block size"), "rANS block");
        return AnsDecoder.Init(_b.Data, o, l, AnsDecoder.LRansBase);
    }

    private void ReadTransformData(AttrInfo a)
    {
        if (a.Transform == TransformWrap)
        {
            a.WrapMin = _b.I32("wrap minimum");
            a.WrapMax = _b.I32("wrap maximum");
            if (a.WrapMin > a.WrapMax) throw new DracoException("wrap transform minimum above its maximum");
        }
        else if (a.Transform == TransformOctahedron)
        {
            a.OctMaxQ = _b.I32("octahedron maximum");
            _b.I32("octahedron centre");
            if (a.OctMaxQ < 1 || a.OctMaxQ > (1 << 30)) throw new DracoException($"octahedron maximum {a.OctMaxQ}");
        }
        else throw new DracoException($"attribute {a.UniqueId}: unsupported prediction transform {a.Transform}");
    }

    // ---- transforms ----------------------------------------------------------------------

    private static void ApplyTransform(AttrInfo a, ReadOnlySpan<int> pred, int[] values, int offset, int comps)
    {
        if (a.Transform == TransformWrap)
        {
            long maxDif = 1L + a.WrapMax - a.WrapMin;
            for (int i = 0; i < comps; i++)
            {
                long p = Math.Clamp(pred[i], a.WrapMin, a.WrapMax);
                long o = p + values[offset + i];
                if (o > a.WrapMax) o -= maxDif;
                else if (o < a.WrapMin) o += maxDif;
                values[offset + i] = (int)o;
            }
        }
        else Octahedron(a, pred, values, offset);
    }

    private static int MsbPlusOne(int n)
    {
        int msb = -1;
        while (n != 0) { msb++; n >>= 1; }
        return msb + 1;
    }

    private static void Octahedron(AttrInfo a, ReadOnlySpan<int> predIn, int[] values, int offset)
    {
        int maxQ = (1 << MsbPlusOne(a.OctMaxQ)) - 1;
        int maxValue = maxQ - 1;
        int center = maxValue / 2;
        int ps = predIn[0] - center, pt = predIn[1] - center;
        bool inDiamond = Math.Abs(ps) + Math.Abs(pt) <= center;
        if (!inDiamond) InvertDiamond(ref ps, ref pt, center);
        bool bottomLeft = (ps == 0 && pt == 0) || (ps < 0 && pt <= 0);
        int rot = RotationCount(ps, pt);
        if (!bottomLeft) Rotate(ref ps, ref pt, rot);
        int os = ModMax(ps + values[offset], center, maxQ), ot = ModMax(pt + values[offset + 1], center, maxQ);
        if (!bottomLeft) Rotate(ref os, ref ot, (4 - rot) % 4);
        if (!inDiamond) InvertDiamond(ref os, ref ot, center);
        values[offset] = os + center;
        values[offset + 1] = ot + center;
    }

    private static int ModMax(int x, int center, int maxQ) => x > center ? x - maxQ : x < -center ? x + maxQ : x;

    private static void InvertDiamond(ref int s, ref int t, int center)
    {
        int signS, signT;
        if (s >= 0 && t >= 0) { signS = 1; signT = 1; }
        else if (s <= 0 && t <= 0) { signS = -1; signT = -1; }
        else { signS = s > 0 ? 1 : -1; signT = t > 0 ? 1 : -1; }
        int cs = signS * center, ct = signT * center;
        int us = 2 * s - cs, ut = 2 * t - ct;
        if (signS * signT >= 0) { int tmp = us; us = -ut; ut = -tmp; }
        else { (us, ut) = (ut, us); }
        s = (us + cs) / 2;
        t = (ut + ct) / 2;
    }

    private static int RotationCount(int x, int y)
    {
        if (x == 0) return y == 0 ? 0 : y > 0 ? 3 : 1;
        if (x > 0) return y >= 0 ? 2 : 1;
        return y <= 0 ? 0 : 3;
    }

    private static void Rotate(ref int s, ref int t, int count)
    {
        switch (count)
        {
            case 1: (s, t) = (t, -s); break;
            case 2: (s, t) = (-s, -t); break;
            case 3: (s, t) = (-t, s); break;
        }
    }

    // ---- prediction schemes --------------------------------------------------------------

    private static void Difference(AttrInfo a, int n)
    {
        int comps = a.PortableComponents;
        Span<int> zero = stackalloc int[comps];
        Span<int> pred = stackalloc int[comps];
        ApplyTransform(a, zero, a.Values, 0, comps);
        for (int i = 1; i < n; i++)
        {
            a.Values.AsSpan((i - 1) * comps, comps).CopyTo(pred);
            ApplyTransform(a, pred, a.Values, i * comps, comps);
        }
    }

    private bool ParallelogramPrediction(int d, int entry, int ci, int[] data, int comps, Span<int> pred)
    {
        int oci = Opposite(d, ci);
        if (oci < 0) return false;
        var ftv = Ftv(d);
        var map = _vertexToEncoded[d];
        int vo = map[ftv[oci]], vn = map[ftv[Next(oci)]], vp = map[ftv[Previous(oci)]];
        if (vo < 0 || vn < 0 || vp < 0 || vo >= entry || vn >= entry || vp >= entry) return false;
        for (int c = 0; c < comps; c++)
            pred[c] = unchecked(data[vn * comps + c] + data[vp * comps + c] - data[vo * comps + c]);
        return true;
    }

    private void Parallelogram(int d, AttrInfo a, int n)
    {
        int comps = a.PortableComponents;
        Span<int> pred = stackalloc int[comps];
        pred.Clear();
        ApplyTransform(a, pred, a.Values, 0, comps);
        var corners = _encodedToCorner[d];
        for (int p = 1; p < n; p++)
        {
            if (!ParallelogramPrediction(d, p, corners[p], a.Values, comps, pred))
                a.Values.AsSpan((p - 1) * comps, comps).CopyTo(pred);
            ApplyTransform(a, pred, a.Values, p * comps, comps);
        }
    }

    private void MultiParallelogram(int d, AttrInfo a, int n)
    {
        int comps = a.PortableComponents;
        var preds = new int[4 * comps];
        Span<int> multi = stackalloc int[comps];
        multi.Clear();
        ApplyTransform(a, multi, a.Values, 0, comps);
        var creasePos = new int[4];
        var corners = _encodedToCorner[d];
        for (int p = 1; p < n; p++)
        {
            int start = corners[p];
            int c = start;
            int num = 0;
            bool firstPass = true;
            int guard = 0;
            while (c >= 0)
            {
                if (++guard > 1024) throw new DracoException("a vertex ring does not close");
                if (ParallelogramPrediction(d, p, c, a.Values, comps, preds.AsSpan(num * comps, comps)))
                {
                    if (++num == 4) break;
                }
                c = firstPass ? SwingLeft(d, c) : SwingRight(d, c);
                if (c == start) break;
                if (c < 0 && firstPass) { firstPass = false; c = SwingRight(d, start); }
            }
            int used = 0;
            multi.Clear();
            if (num > 0)
            {
                int context = num - 1;
                for (int i = 0; i < num; i++)
                {
                    var flags = a.Creases[context];
                    if (flags is null || creasePos[context] >= flags.Length) throw new DracoException("crease flags run out");
                    if (flags[creasePos[context]++]) continue;
                    used++;
                    for (int j = 0; j < comps; j++) multi[j] += preds[i * comps + j];
                }
            }
            if (used == 0) a.Values.AsSpan((p - 1) * comps, comps).CopyTo(multi);
            else for (int j = 0; j < comps; j++) multi[j] /= used;
            ApplyTransform(a, multi, a.Values, p * comps, comps);
        }
    }

    private int[] PositionValues()
    {
        var pos = _attrs[0].Length > 0 ? _attrs[0][0] : null;
        if (pos is null || pos.Type != 0 || pos.PortableComponents != 3) throw new DracoException("a prediction needs quantized positions first");
        return pos.Values;
    }

    private (long x, long y, long z) PositionForEntry(int d, int entry, int[] pos)
    {
        int corner = _encodedToCorner[d][entry];
        int point = _cornerToPoint[corner];
        int idx = _indicesMap[0][point];
        if (idx < 0 || idx * 3 + 2 >= pos.Length) throw new DracoException("a prediction refers to a missing position");
        return (pos[idx * 3], pos[idx * 3 + 1], pos[idx * 3 + 2]);
    }

    private static ulong IntSqrt(ulong number)
    {
        if (number == 0) return 0;
        ulong act = number, root = 1;
        while (act >= 2) { root *= 2; act /= 4; }
        do { root = (root + number / root) / 2; } while (root * root > number);
        return root;
    }

    private void TexCoords(int d, AttrInfo a, int n)
    {
        if (a.PortableComponents != 2) throw new DracoException("texture coordinate prediction on a value that is not 2D");
        var pos = PositionValues();
        var data = a.Values;
        var corners = _encodedToCorner[d];
        var ftv = Ftv(d);
        var map = _vertexToEncoded[d];
        Span<int> pred = stackalloc int[2];
        for (int p = 0; p < n; p++)
        {
            int c = corners[p];
            int nextId = map[ftv[Next(c)]], prevId = map[ftv[Previous(c)]];
            bool done = false;
            if (prevId >= 0 && nextId >= 0 && prevId < p && nextId < p)
            {
                long nu = data[nextId * 2], nvv = data[nextId * 2 + 1], pu = data[prevId * 2], pvv = data[prevId * 2 + 1];
                if (pu == nu && pvv == nvv) { pred[0] = (int)pu; pred[1] = (int)pvv; done = true; }
                else
                {
                    var tip = PositionForEntry(d, p, pos);
                    var np = PositionForEntry(d, nextId, pos);
                    var pp = PositionForEntry(d, prevId, pos);
                    long pnx = pp.x - np.x, pny = pp.y - np.y, pnz = pp.z - np.z;
                    long pnNorm2 = unchecked(pnx * pnx + pny * pny + pnz * pnz);
                    if (pnNorm2 != 0)
                    {
                        long cnx = tip.x - np.x, cny = tip.y - np.y, cnz = tip.z - np.z;
                        long cnDotPn = unchecked(cnx * pnx + cny * pny + cnz * pnz);
                        long pnu = pu - nu, pnv = pvv - nvv;
                        long xu = unchecked(pnu * cnDotPn + nu * pnNorm2), xv = unchecked(pnv * cnDotPn + nvv * pnNorm2);
                        long xpx = np.x + unchecked(pnx * cnDotPn) / pnNorm2, xpy = np.y + unchecked(pny * cnDotPn) / pnNorm2, xpz = np.z + unchecked(pnz * cnDotPn) / pnNorm2;
                        long dx = tip.x - xpx, dy = tip.y - xpy, dz = tip.z - xpz;
                        long cxNorm2 = unchecked(dx * dx + dy * dy + dz * dz);
                        long norm = (long)IntSqrt(unchecked((ulong)(cxNorm2 * pnNorm2)));
                        long cxu = unchecked(pnv * norm), cxv = unchecked(-pnu * norm);
                        if (a.Orientations.Count == 0) throw new DracoException("texture orientations run out");
                        bool orientation = a.Orientations[^1];
                        a.Orientations.RemoveAt(a.Orientations.Count - 1);
                        long ru = orientation ? xu + cxu : xu - cxu, rv = orientation ? xv + cxv : xv - cxv;
                        pred[0] = (int)(ru / pnNorm2);
                        pred[1] = (int)(rv / pnNorm2);
                        done = true;
                    }
                }
            }
            if (!done)
            {
                // As the format defines it: the next corner's value, else the last decoded one
                // (a decoded previous corner alone does not count).
                int off;
                if (nextId >= 0 && nextId < p) off = nextId * 2;
                else if (p > 0) off = (p - 1) * 2;
                else off = -1;
                if (off < 0) { pred[0] = 0; pred[1] = 0; }
                else { pred[0] = data[off]; pred[1] = data[off + 1]; }
            }
            ApplyTransform(a, pred, data, p * 2, 2);
        }
    }

    private void GeometricNormal(int d, AttrInfo a, int n)
    {
        if (a.Transform != TransformOctahedron) throw new DracoException("normal prediction without the octahedron transform");
        var pos = PositionValues();
        int maxQ = (1 << MsbPlusOne(a.OctMaxQ)) - 1;
        int maxValue = maxQ - 1;
        int center = maxValue / 2;
        var corners = _encodedToCorner[d];
        var ftv = Ftv(d);
        var map = _vertexToEncoded[d];
        Span<int> oct = stackalloc int[2];
        for (int p = 0; p < n; p++)
        {
            int start = corners[p];
            (long x, long y, long z) At(int c)
            {
                int e = map[ftv[c]];
                if (e < 0) throw new DracoException("a normal prediction refers to an unvisited vertex");
                return PositionForEntry(d, e, pos);
            }
            var cent = At(start);
            long nx = 0, ny = 0, nz = 0;
            int corner = start;
            bool left = true;
            int guard = 0;
            while (corner >= 0)
            {
                if (++guard > 1024) throw new DracoException("a vertex ring does not close");
                var pn = At(Next(corner));
                var pp = At(Previous(corner));
                long ax = pn.x - cent.x, ay = pn.y - cent.y, az = pn.z - cent.z;
                long bx = pp.x - cent.x, by = pp.y - cent.y, bz = pp.z - cent.z;
                unchecked
                {
                    nx += ay * bz - az * by;
                    ny += az * bx - ax * bz;
                    nz += ax * by - ay * bx;
                }
                if (left)
                {
                    corner = SwingLeft(d, corner);
                    if (corner < 0) { corner = SwingRight(d, start); left = false; }
                    else if (corner == start) corner = -1;
                }
                else corner = SwingRight(d, corner);
            }
            long absSum = Math.Abs(nx) + Math.Abs(ny) + Math.Abs(nz);
            const long upper = 1L << 29;
            if (absSum > upper)
            {
                long q = absSum / upper;
                nx /= q; ny /= q; nz /= q;
            }
            // Canonicalize to the octahedron's L1 radius.
            long vx = nx, vy = ny, vz = nz;
            absSum = Math.Abs(vx) + Math.Abs(vy) + Math.Abs(vz);
            if (absSum == 0) { vx = center; vy = 0; vz = 0; }
            else
            {
                vx = vx * center / absSum;
                vy = vy * center / absSum;
                vz = vz >= 0 ? center - Math.Abs(vx) - Math.Abs(vy) : -(center - Math.Abs(vx) - Math.Abs(vy));
            }
            if (a.Flips[p]) { vx = -vx; vy = -vy; vz = -vz; }
            int s, t;
            if (vx >= 0) { s = (int)(vy + center); t = (int)(vz + center); }
            else
            {
                s = vy < 0 ? (int)Math.Abs(vz) : (int)(maxValue - Math.Abs(vz));
                t = vz < 0 ? (int)Math.Abs(vy) : (int)(maxValue - Math.Abs(vy));
            }
            if ((s == 0 && t == 0) || (s == 0 && t == maxValue) || (s == maxValue && t == 0)) { s = maxValue; t = maxValue; }
            else if (s == 0 && t > center) t = center - (t - center);
            else if (s == maxValue && t < center) t = center + (center - t);
            else if (t == maxValue && s < center) s = center + (center - s);
            else if (t == 0 && s > center) s = center - (s - center);
            oct[0] = s; oct[1] = t;
            Octahedron(a, oct, a.Values, p * 2);
        }
    }

    // ---- final values per point -----------------------------------------------------------

    private static DracoAttribute Finish(AttrInfo a, int[] indices, int numValues)
    {
        int points = indices.Length;
        int outComps = a.SeqType == SeqNormals ? 3 : a.Components;
        int pc = a.PortableComponents;
        if (a.Values.Length != (long)numValues * pc) throw new DracoException($"attribute {a.UniqueId} has {a.Values.Length} values for {numValues} entries");
        var result = new DracoAttribute
        {
            UniqueId = a.UniqueId, AttributeType = a.Type, Components = outComps, DataType = a.DataType, Normalized = a.Normalized,
        };
        int Index(int p)
        {
            int i = indices[p];
            if ((uint)i >= (uint)numValues) throw new DracoException($"point {p} has no value of attribute {a.UniqueId}");
            return i;
        }
        if (a.SeqType == SeqInteger)
        {
            var ints = new int[points * outComps];
            for (int p = 0; p < points; p++) Array.Copy(a.Values, Index(p) * pc, ints, p * outComps, outComps);
            result.Ints = ints;
            return result;
        }
        var entry = new float[(long)numValues * outComps];
        if (a.SeqType == SeqNormals)
        {
            int maxQ = a.Transform == TransformOctahedron ? (1 << MsbPlusOne(a.OctMaxQ)) - 1 : (1 << a.QuantBits) - 1;
            float scale = 1f / (maxQ - 1);
            for (int i = 0; i < numValues; i++)
                OctahedralToUnit(a.Values[2 * i] * scale, a.Values[2 * i + 1] * scale, entry, 3 * i);
        }
        else
        {
            int maxQ = (1 << a.QuantBits) - 1;
            float factor = 1f / maxQ;
            for (int i = 0; i < numValues; i++)
                for (int c = 0; c < outComps; c++)
                {
                    int v = a.Values[i * pc + c];
                    float norm = Math.Abs(v) * factor;
                    if (v < 0) norm = -norm;
                    entry[i * outComps + c] = norm * a.Range + a.Min[c];
                }
        }
        var floats = new float[(long)points * outComps];
        for (int p = 0; p < points; p++) Array.Copy(entry, Index(p) * outComps, floats, p * outComps, outComps);
        result.Floats = floats;
        return result;
    }

    private static void OctahedralToUnit(float inS, float inT, float[] o, int off)
    {
        float s = inS, t = inT, spt = s + t, smt = s - t, xSign = 1f;
        if (!(spt >= 0.5f && spt <= 1.5f && smt >= -0.5f && smt <= 0.5f))
        {
            xSign = -1f;
            if (spt <= 0.5f) { s = 0.5f - inT; t = 0.5f - inS; }
            else if (spt >= 1.5f) { s = 1.5f - inT; t = 1.5f - inS; }
            else if (smt <= -0.5f) { s = inT - 0.5f; t = inS + 0.5f; }
            else { s = inT + 0.5f; t = inS - 0.5f; }
            spt = s + t; smt = s - t;
        }
        float y = 2f * s - 1f, z = 2f * t - 1f;
        float x = MathF.Min(MathF.Min(2f * spt - 1f, 3f - 2f * spt), MathF.Min(2f * smt + 1f, 1f - 2f * smt)) * xSign;
        float n2 = x * x + y * y + z * z;
        if (n2 < 1e-6f) { o[off] = 0; o[off + 1] = 0; o[off + 2] = 0; return; }
        float dd = 1f / MathF.Sqrt(n2);
        o[off] = x * dd; o[off + 1] = y * dd; o[off + 2] = z * dd;
    }
}

using System.Numerics;
using OpenCvSharp;

namespace Zelo.FaceTracking;

/// <summary>
/// A head pose in the reported conventions: <see cref="Euler"/> in degrees applied Z, X, then Y in
/// the scene frame (identity = frontal, upright), <see cref="PositionCm"/> of the canonical face's
/// origin in OpenCV's camera frame (x right, y down, z forward), centimetres.
/// </summary>
public readonly record struct HeadPose(Vector3 Euler, Vector3 PositionCm)
{
    /// <summary>Row-major rotation taking the canonical face into the camera frame.</summary>
    public double[] CameraRotation() => PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(Euler.X, Euler.Y, Euler.Z));

    public Vector3 ToCamera(Vector3 model)
    {
        var r = CameraRotation();
        return new Vector3(
            (float)(r[0] * model.X + r[1] * model.Y + r[2] * model.Z) + PositionCm.X,
            (float)(r[3] * model.X + r[4] * model.Y + r[5] * model.Z) + PositionCm.Y,
            (float)(r[6] * model.X + r[7] * model.Y + r[8] * model.Z) + PositionCm.Z);
    }
}

/// <summary>
/// The synthetic head: the canonical face mesh textured from a real photo (the photo's 468
/// landmarks are the texture coordinates), with a simple head and neck behind it, rendered by
/// <see cref="SoftwareRasterizer"/> at an exactly known pose over a room-like background. Its eyes
/// have irises of 11.7 mm that look at the camera; <see cref="WithShape"/> gives it another face
/// shape, face width or pupillary distance (<see cref="HeadShape"/>). It is the built-in camera
/// sample and the ground truth of the tracker's and the measurement service's tests.
/// </summary>
public sealed class SyntheticHead
{
    /// <summary>Vertical field of view of the rendering camera, degrees (the module's default camera).</summary>
    public const double VerticalFovDegrees = 50;

    public CanonicalFaceGeometry Geometry { get; }
    /// <summary>The build of this head; its face is <see cref="Vertices"/>.</summary>
    public HeadShape Shape { get; }
    /// <summary>The face as rendered (cm, the canonical face's axes): the canonical vertices for the default shape, else its morph.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>The eyes' centres of rotation (cm): the right eye's (on the image's left, unmirrored) and the left eye's.</summary>
    public Vector3 RightEyeCentre { get; }
    public Vector3 LeftEyeCentre { get; }
    readonly RgbaTexture _texture;
    readonly Vector2[] _uv;
    readonly int[] _faceTriangles, _eyeTriangles;
    readonly Vector3[] _faceNormals;
    readonly Vector3[] _headPoints, _headNormals;
    readonly int[] _headTriangles;
    readonly (Vector3[] pts, int[] tris, Vector3[] normals)[] _ears;
    readonly Vector3 _hair = new(58, 40, 30), _cloth = new(52, 78, 118), _skin;
    readonly Dictionary<(int, int), byte[]> _backgrounds;

    static SyntheticHead? _shared;
    static readonly object SharedGate = new();

    SyntheticHead(CanonicalFaceGeometry g, RgbaTexture tex, Vector2[] uv, Vector3 skin, HeadShape shape, Dictionary<(int, int), byte[]>? backgrounds = null)
    {
        Geometry = g; _texture = tex; _uv = uv; _skin = skin; Shape = shape;
        _backgrounds = backgrounds ?? new();
        float widthScale = 1, below = 1, above = 1;
        if (shape.IsDefault)
        {
            Vertices = g.Vertices;
            RightEyeCentre = EyeCentre(g.Vertices, FaceLandmarks.RightEyeRing);
            LeftEyeCentre = EyeCentre(g.Vertices, FaceLandmarks.LeftEyeRing);
        }
        else
        {
            var (v, right, left, ws, b, a) = shape.Apply(g.Vertices, FaceLandmarks.RightEyeRing, FaceLandmarks.LeftEyeRing, TempleRight, TempleLeft);
            (Vertices, RightEyeCentre, LeftEyeCentre, widthScale, below, above) = (v, right, left, ws, b, a);
        }
        // The canonical mesh spans each eye's opening from lid to lid; those triangles give way to the eyeball.
        var rings = new[] { FaceLandmarks.RightEyeRing.ToHashSet(), FaceLandmarks.LeftEyeRing.ToHashSet() };
        var skinTris = new List<int>(g.Triangles.Length);
        for (int t = 0; t + 2 < g.Triangles.Length; t += 3)
        {
            int a = g.Triangles[t], b = g.Triangles[t + 1], c = g.Triangles[t + 2];
            if (rings.Any(r => r.Contains(a) && r.Contains(b) && r.Contains(c))) continue;
            skinTris.AddRange([a, b, c]);
        }
        _faceTriangles = skinTris.ToArray();
        var eyes = new List<int>();
        foreach (var ring in new[] { FaceLandmarks.RightEyeRing, FaceLandmarks.LeftEyeRing })
            for (int i = 1; i + 1 < ring.Length; i++) eyes.AddRange([ring[0], ring[i], ring[i + 1]]);
        _eyeTriangles = eyes.ToArray();
        _faceNormals = Normals(Vertices, g.Triangles, towardPlusZ: true);
        (_headPoints, _headTriangles) = BuildHead(widthScale, (below + above) / 2);
        _headNormals = Normals(_headPoints, _headTriangles, towardPlusZ: false);
        _ears = [Ear(+1, widthScale), Ear(-1, widthScale)];
    }

    internal const int TempleRight = 127, TempleLeft = 356;
    /// <summary>The neck of a shaped head lies in the jaw's shadow, as under a lamp above the camera: the jaw's outline shows against it.</summary>
    const float ShadowedNeck = 0.7f;

    static Vector3 EyeCentre(Vector3[] v, int[] ring)
    {
        var c = Vector3.Zero;
        foreach (var i in ring) c += v[i];
        c /= ring.Length;
        return c with { Z = c.Z - (float)(HeadShape.EyeCentreBehindIrisMm / 10 + 0.1) };
    }

    /// <summary>The same head (texture, skin) with another build.</summary>
    public SyntheticHead WithShape(HeadShape shape) =>
        shape == Shape ? this : new SyntheticHead(Geometry, _texture, _uv, _skin, shape, _backgrounds);

    /// <summary>The pupillary distance of this head, mm: between its eyes' centres of rotation.</summary>
    public double PupillaryDistanceMm => Vector3.Distance(RightEyeCentre, LeftEyeCentre) * 10;
    /// <summary>The face width at the temples (landmarks 127 to 356), mm.</summary>
    public double FaceWidthMm => Vector3.Distance(Vertices[TempleRight], Vertices[TempleLeft]) * 10;

    /// <summary>The head textured from the most frontal face of a photo.</summary>
    public static SyntheticHead Create(FaceLandmarker landmarker, string photoPath)
    {
        using var bgr = Cv2.ImRead(photoPath, ImreadModes.Color);
        if (bgr.Empty()) throw FaceModelException.For(photoPath, "missing or not an image");
        // Frontal: the nose tip about as far from one eye as from the other.
        static float Turn(FaceLandmarks f)
        {
            var nose = new Vector2(f.Points[FaceLandmarks.NoseTip].X, f.Points[FaceLandmarks.NoseTip].Y);
            return MathF.Abs(Vector2.Distance(nose, f.LeftEye) - Vector2.Distance(nose, f.RightEye)) / f.InterOcularDistance;
        }
        var face = landmarker.DetectBgr(bgr).OrderBy(Turn).FirstOrDefault()
            ?? throw FaceModelException.For(photoPath, "no face found in the sample photo");
        float m = Math.Max(face.BoxWidth, face.BoxHeight) * 0.15f;
        var rect = new Rect((int)(face.BoxX - m), (int)(face.BoxY - m), (int)(face.BoxWidth + 2 * m), (int)(face.BoxHeight + 2 * m))
            .Intersect(new Rect(0, 0, bgr.Width, bgr.Height));
        using var crop = new Mat(bgr, rect);
        using var rgba = new Mat();
        Cv2.CvtColor(crop, rgba, ColorConversionCodes.BGR2RGBA);
        var px = new byte[rect.Width * rect.Height * 4];
        using (var cont = rgba.Clone()) System.Runtime.InteropServices.Marshal.Copy(cont.Data, px, 0, px.Length);
        var photoTex = new RgbaTexture(px, rect.Width, rect.Height);
        var g = landmarker.Geometry;
        var photoUv = new Vector2[face.Points.Length];
        for (int i = 0; i < photoUv.Length; i++)
            photoUv[i] = new Vector2((face.Points[i].X + 0.5f - rect.X) / rect.Width, (face.Points[i].Y + 0.5f - rect.Y) / rect.Height);
        var atlas = SymmetricAtlas(g, photoTex, photoUv);
        // Skin tone for the neck from the cheeks.
        var skin = (photoTex.Sample(photoUv[205].X, photoUv[205].Y) + photoTex.Sample(photoUv[425].X, photoUv[425].Y)) / 2;
        return new SyntheticHead(g, atlas, g.TexCoords, skin, HeadShape.Default);
    }

    /// <summary>
    /// The photo's face laid out in the canonical texture layout, averaged with its mirror image, so
    /// the texture shows a symmetric face: a photo taken slightly from one side would otherwise
    /// make the rendered head look turned.
    /// </summary>
    static RgbaTexture SymmetricAtlas(CanonicalFaceGeometry g, RgbaTexture photo, Vector2[] photoUv)
    {
        const int A = 512;
        var v = g.Vertices;
        var mirror = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var m = new Vector3(-v[i].X, v[i].Y, v[i].Z);
            float best = float.MaxValue;
            for (int j = 0; j < v.Length; j++)
            {
                float d = Vector3.DistanceSquared(m, v[j]);
                if (d < best) { best = d; mirror[i] = j; }
            }
        }
        var flippedPx = new byte[photo.Pixels.Length];
        for (int y = 0; y < photo.Height; y++)
            for (int x = 0; x < photo.Width; x++)
                Buffer.BlockCopy(photo.Pixels, (y * photo.Width + x) * 4, flippedPx, (y * photo.Width + photo.Width - 1 - x) * 4, 4);
        var flipped = new RgbaTexture(flippedPx, photo.Width, photo.Height);
        var flat = new Vector3[v.Length];
        var mirroredUv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            flat[i] = new Vector3(g.TexCoords[i].X * A, g.TexCoords[i].Y * A, 1);
            mirroredUv[i] = new Vector2(1 - photoUv[mirror[i]].X, photoUv[mirror[i]].Y);
        }
        var identity = new CameraIntrinsics(1, 1, 0, 0);
        var a = new SoftwareRasterizer(A, A);
        var b = new SoftwareRasterizer(A, A);
        a.Clear(default); b.Clear(default);
        a.DrawMesh(flat, photoUv, g.Triangles, photo, identity);
        b.DrawMesh(flat, mirroredUv, g.Triangles, flipped, identity);
        var px = new byte[A * A * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            bool ha = a.Color[i + 3] != 0, hb = b.Color[i + 3] != 0;
            for (int c = 0; c < 4; c++)
                px[i + c] = ha && hb ? (byte)((a.Color[i + c] + b.Color[i + c] + 1) / 2) : ha ? a.Color[i + c] : b.Color[i + c];
        }
        return new RgbaTexture(px, A, A);
    }

    /// <summary>One head for the process, made from sample photo 3 of the models folder.</summary>
    public static SyntheticHead Shared(string? modelsDirectory = null)
    {
        lock (SharedGate)
        {
            if (_shared is not null) return _shared;
            var files = FaceModelFiles.Locate(modelsDirectory);
            // The landmarks the head's texture has always been laid out from.
            using var lm = new FaceLandmarker(files) { AveragedDetectorInput = true };
            return _shared = Create(lm, files.SamplePhoto(3));
        }
    }

    /// <summary>Horizontal field of view (radians) of the rendering camera for an image of this size.</summary>
    public static double FovX(int width, int height) => 2 * Math.Atan(Math.Tan(VerticalFovDegrees * Math.PI / 360) * width / height);

    /// <summary>
    /// The pose at time <paramref name="t"/> seconds: turning and nodding as a shopper in front of a
    /// mirror would (yaw ±35°, pitch ±15°, roll ±15°, distance 35–70 cm), deterministic.
    /// </summary>
    public static HeadPose PoseAt(double t)
    {
        double S(double period, double phase) => Math.Sin(2 * Math.PI * t / period + phase);
        var euler = new Vector3((float)(15 * S(6.1, 1.0)), (float)(35 * S(9.0, 0)), (float)(15 * S(7.7, 2.0)));
        double z = 52.5 + 17.5 * S(11.0, 0.5);
        var pos = new Vector3((float)(0.08 * z * S(13.0, 0.3)), (float)(0.05 * z * S(8.3, 1.7) + 1.0), (float)z);
        return new HeadPose(euler, pos);
    }

    /// <summary>A vertex of the canonical face projected at a pose, in pixel-centre coordinates (as the tracker reports).</summary>
    public static Vector2 Project(Vector3 model, HeadPose pose, int width, int height, double? fovx = null)
    {
        var k = CameraIntrinsics.FromHorizontalFov(width, height, fovx ?? FovX(width, height));
        return k.Project(pose.ToCamera(model)) - new Vector2(0.5f);
    }

    /// <summary>
    /// Renders the head at <paramref name="pose"/> into <paramref name="rgba"/> (width × height × 4, top row first).
    /// <paramref name="frameNoise"/> adds sensor-like noise (standard deviation in grey levels) from <paramref name="noiseSeed"/>.
    /// </summary>
    public void Render(byte[] rgba, int width, int height, HeadPose pose, float frameNoise = 0, int noiseSeed = 0, double? fovx = null)
    {
        var r = new SoftwareRasterizer(width, height);
        Render(r, pose, frameNoise, noiseSeed, fovx);
        Buffer.BlockCopy(r.Color, 0, rgba, 0, Math.Min(rgba.Length, r.Color.Length));
    }

    /// <summary>Renders into a rasterizer the caller keeps (a camera reuses one for every frame), with optional noise.</summary>
    public void Render(SoftwareRasterizer r, HeadPose pose, float frameNoise, int noiseSeed, double? fovx = null)
    {
        Render(r, pose, fovx);
        if (frameNoise > 0) AddNoise(r.Color, frameNoise, noiseSeed);
    }

    public void Render(SoftwareRasterizer r, HeadPose pose, double? fovx = null)
    {
        var k = CameraIntrinsics.FromHorizontalFov(r.Width, r.Height, fovx ?? FovX(r.Width, r.Height));
        r.Clear(Background(r.Width, r.Height));
        var rot = pose.CameraRotation();
        var light = Vector3.Normalize(new Vector3(0, -0.55f, -1f));


        // Neck and shoulders turn a little with the head but stay upright.
        var body = new HeadPose(new Vector3(0, pose.Euler.Y * 0.3f, 0), pose.PositionCm);
        var bodyRot = body.CameraRotation();
        var (tp, ts) = Posed(r, body, bodyRot, TorsoPoints, TorsoNormals, 0.5f, light);
        r.DrawMesh(tp.Span, default, TorsoTriangles, null, k, ts.Span, _cloth);
        var (np, ns) = Posed(r, body, bodyRot, NeckPoints, NeckNormals, 0.5f, light);
        r.DrawMesh(np.Span, default, NeckTriangles, null, k, ns.Span, _skin * (Shape.IsDefault ? 0.9f : ShadowedNeck));
        var (hp, hs) = Posed(r, pose, rot, _headPoints, _headNormals, 0.45f, light);
        r.DrawMesh(hp.Span, default, _headTriangles, null, k, hs.Span, _hair);
        foreach (var ear in _ears)
        {
            var (ep, es) = Posed(r, pose, rot, ear.pts, ear.normals, 0.55f, light);
            r.DrawMesh(ep.Span, default, ear.tris, null, k, es.Span, _skin * 0.93f);
        }
        // The face lies over the head behind it; only its own parts hide one another.
        r.ClearDepth();
        var (fp, fs) = Posed(r, pose, rot, Vertices, _faceNormals, 0.72f, light);
        r.DrawMesh(fp.Span, _uv, _faceTriangles, _texture, k, fs.Span);
        DrawEyes(r, pose, rot, fp.Span, fs.Span, k);
    }

    const byte EyeMark = 1;
    static readonly Vector3 Sclera = new(232, 226, 220);

    /// <summary>
    /// The eyeballs in the eye openings: white, each with its iris (11.7 mm, a dark limbal ring, the
    /// pupil) turned to look at the camera, drawn only where the opening is, so the lids cover the rest.
    /// </summary>
    void DrawEyes(SoftwareRasterizer r, HeadPose pose, double[] rot, ReadOnlySpan<Vector3> face, ReadOnlySpan<float> shade, in CameraIntrinsics k)
    {
        r.MaskWrite = EyeMark;
        r.DrawMesh(face, default, _eyeTriangles, null, k, shade, Sclera * 0.97f);
        r.MaskWrite = 0;
        r.MaskTest = EyeMark;
        r.DepthTest = false;
        try
        {
            foreach (var centre in new[] { RightEyeCentre, LeftEyeCentre })
            {
                // The gaze, in the head's frame: from the eye's centre toward the camera (the camera frame's origin).
                var c = pose.ToCamera(centre);
                var toCam = -c;
                var g = Vector3.Normalize(new Vector3(
                    (float)(rot[0] * toCam.X + rot[3] * toCam.Y + rot[6] * toCam.Z),
                    (float)(rot[1] * toCam.X + rot[4] * toCam.Y + rot[7] * toCam.Z),
                    (float)(rot[2] * toCam.X + rot[5] * toCam.Y + rot[8] * toCam.Z)));
                var u = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, g));
                var v = Vector3.Cross(g, u);
                var irisCentre = centre + g * (float)(HeadShape.EyeCentreBehindIrisMm / 10);
                float radius = (float)(HeadShape.IrisDiameterMm / 20);
                var pts = new Vector3[IrisSegments + 1];
                var uv = new Vector2[IrisSegments + 1];
                pts[0] = pose.ToCamera(irisCentre);
                uv[0] = new Vector2(0.5f, 0.5f);
                for (int i = 0; i < IrisSegments; i++)
                {
                    float a = 2 * MathF.PI * i / IrisSegments;
                    pts[i + 1] = pose.ToCamera(irisCentre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius);
                    uv[i + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a));
                }
                r.DrawMesh(pts, uv, IrisTriangles, IrisTexture, k);
            }
        }
        finally { r.MaskTest = 0; r.DepthTest = true; }
    }

    const int IrisSegments = 96;
    static readonly int[] IrisTriangles = Enumerable.Range(0, IrisSegments).SelectMany(i => new[] { 0, i + 1, (i + 1) % IrisSegments + 1 }).ToArray();

    /// <summary>A hazel iris: radial fibres, a darker limbal ring at the rim, a 4 mm pupil, a small highlight.</summary>
    static readonly RgbaTexture IrisTexture = MakeIris(128);

    static RgbaTexture MakeIris(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float rr = MathF.Sqrt(dx * dx + dy * dy), ang = MathF.Atan2(dy, dx);
                Vector3 c;
                if (rr < 0.34f) c = new Vector3(14, 11, 10);
                else
                {
                    float fibre = 0.85f + 0.15f * MathF.Sin(ang * 37) * MathF.Sin(ang * 11 + rr * 9);
                    c = Vector3.Lerp(new Vector3(120, 92, 52), new Vector3(78, 86, 60), Math.Clamp((rr - 0.34f) / 0.5f, 0, 1)) * fibre;
                    if (rr > 0.86f) c *= 0.55f;
                }
                if (MathF.Sqrt((dx + 0.25f) * (dx + 0.25f) + (dy + 0.3f) * (dy + 0.3f)) < 0.09f) c = new Vector3(235, 235, 235);
                int o = (y * n + x) * 4;
                px[o] = (byte)c.X; px[o + 1] = (byte)c.Y; px[o + 2] = (byte)c.Z; px[o + 3] = 255;
            }
        return new RgbaTexture(px, n, n);
    }

    static (ReadOnlyMemory<Vector3> pts, ReadOnlyMemory<float> shade) Posed(SoftwareRasterizer r, HeadPose pose, double[] rot, Vector3[] model, Vector3[] normals, float ambient, Vector3 light)
    {
        var (pts, shade) = r.Scratch(model.Length);
        for (int i = 0; i < model.Length; i++)
        {
            pts[i] = pose.ToCamera(model[i]);
            var n = normals[i];
            var nc = new Vector3(
                (float)(rot[0] * n.X + rot[1] * n.Y + rot[2] * n.Z),
                (float)(rot[3] * n.X + rot[4] * n.Y + rot[5] * n.Z),
                (float)(rot[6] * n.X + rot[7] * n.Y + rot[8] * n.Z));
            shade[i] = ambient + (1 - ambient) * MathF.Max(0, Vector3.Dot(nc, light));
        }
        return (pts.AsMemory(0, model.Length), shade.AsMemory(0, model.Length));
    }

    /// <summary>
    /// The head at a pose as a camera films it: rendered at twice the size and scaled down, so edges
    /// are smooth as a lens makes them (the truth of measurement tests). RGBA, top row first.
    /// </summary>
    public static OpenCvSharp.Mat RenderStill(SyntheticHead head, HeadPose pose, int width, int height)
    {
        var r = new SoftwareRasterizer(width * 2, height * 2);
        head.Render(r, pose);
        using var big = Mat.FromPixelData(height * 2, width * 2, MatType.CV_8UC4, r.Color);
        var small = new Mat();
        Cv2.Resize(big, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
        return small;
    }

    /// <summary>Sensor-like noise on a continuous 8-bit RGBA picture.</summary>
    public static unsafe void AddSensorNoise(Mat rgba, float sigma, int seed)
    {
        if (!rgba.IsContinuous() || rgba.Type() != MatType.CV_8UC4) throw new ArgumentException("a continuous RGBA picture", nameof(rgba));
        var span = new Span<byte>((void*)rgba.DataPointer, (int)(rgba.Total() * 4));
        AddNoise(span, sigma, seed);
    }

    static void AddNoise(Span<byte> px, float sigma, int seed)
    {
        uint s = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (s == 0) s = 1;
        for (int i = 0; i < px.Length; i++)
        {
            if ((i & 3) == 3) continue;
            // Sum of two uniforms: a cheap bell-shaped noise.
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float n = ((s & 0xffff) + (s >> 16)) / 65535f - 1f;
            px[i] = (byte)Math.Clamp(px[i] + n * sigma * 2.45f, 0, 255);
        }
    }

    /// <summary>A plain room: warm wall with a soft gradient, a bright window to the left, a shelf and a floor band.</summary>
    byte[] Background(int w, int h)
    {
        lock (_backgrounds)
        {
            if (_backgrounds.TryGetValue((w, h), out var bg)) return bg;
            bg = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                    var c = Vector3.Lerp(new Vector3(196, 186, 170), new Vector3(150, 140, 128), v) * (1 - 0.15f * MathF.Abs(u - 0.6f));
                    if (u > 0.05f && u < 0.27f && v > 0.08f && v < 0.62f)
                    {
                        bool frame = u < 0.065f || u > 0.255f || v < 0.095f || v > 0.605f || MathF.Abs(u - 0.16f) < 0.006f;
                        c = frame ? new Vector3(235, 232, 225) : Vector3.Lerp(new Vector3(200, 220, 240), new Vector3(170, 195, 215), v);
                    }
                    if (u > 0.70f && u < 0.97f && v > 0.40f && v < 0.425f) c = new Vector3(110, 78, 52);
                    if (u > 0.74f && u < 0.79f && v > 0.30f && v < 0.40f) c = new Vector3(70, 110, 150);
                    if (u > 0.82f && u < 0.86f && v > 0.33f && v < 0.40f) c = new Vector3(170, 60, 50);
                    if (v > 0.86f) c = new Vector3(120, 96, 74);
                    int o = (y * w + x) * 4;
                    bg[o] = (byte)c.X; bg[o + 1] = (byte)c.Y; bg[o + 2] = (byte)c.Z; bg[o + 3] = 255;
                }
            _backgrounds[(w, h)] = bg;
            return bg;
        }
    }

    // Head and neck behind the face mask, in canonical face coordinates (cm); as wide and long as the face.
    static (Vector3[], int[]) BuildHead(float width, float length) =>
        Ellipsoid(new Vector3(0, 2.2f, -4.6f), new Vector3(8.4f * width, 11.2f * length, 9.6f), 32, 20);

    // Average adult ears (cm): 6 cm tall, their tops level with the eyes, standing a little out from the head.
    static (Vector3[], int[], Vector3[]) Ear(float side, float width)
    {
        var (pts, tris) = Ellipsoid(new Vector3(side * 8.46f * width, 0f, -5.74f), new Vector3(0.7f, 2.9f, 1.6f), 16, 10);
        return (pts, tris, Normals(pts, tris, towardPlusZ: false));
    }

    static readonly (Vector3[] pts, int[] tris) Neck = Cylinder(new Vector3(0, -4, -4.5f), 5.4f, 4.8f, 16, 24);
    static readonly (Vector3[] pts, int[] tris) Torso = Ellipsoid(new Vector3(0, -30, -6f), new Vector3(21f, 13f, 11f), 32, 20);
    static Vector3[] TorsoPoints => Torso.pts;
    static int[] TorsoTriangles => Torso.tris;
    static readonly Vector3[] TorsoNormals = Normals(Torso.pts, Torso.tris, towardPlusZ: false);
    static Vector3[] NeckPoints => Neck.pts;
    static int[] NeckTriangles => Neck.tris;
    static readonly Vector3[] NeckNormals = Normals(Neck.pts, Neck.tris, towardPlusZ: false);

    static (Vector3[], int[]) Ellipsoid(Vector3 c, Vector3 r, int seg, int rings)
    {
        var pts = new List<Vector3>();
        var tris = new List<int>();
        for (int j = 0; j <= rings; j++)
        {
            double th = Math.PI * j / rings;
            for (int i = 0; i <= seg; i++)
            {
                double ph = 2 * Math.PI * i / seg;
                pts.Add(c + new Vector3((float)(r.X * Math.Sin(th) * Math.Cos(ph)), (float)(r.Y * Math.Cos(th)), (float)(r.Z * Math.Sin(th) * Math.Sin(ph))));
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                int a = j * (seg + 1) + i, b = a + seg + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return (pts.ToArray(), tris.ToArray());
    }

    static (Vector3[], int[]) Cylinder(Vector3 top, float radius, float depthRadius, float length, int seg)
    {
        var pts = new List<Vector3>();
        var tris = new List<int>();
        for (int j = 0; j <= 1; j++)
            for (int i = 0; i <= seg; i++)
            {
                double ph = 2 * Math.PI * i / seg;
                pts.Add(top + new Vector3((float)(radius * Math.Cos(ph)), -length * j, (float)(depthRadius * Math.Sin(ph))));
            }
        for (int i = 0; i < seg; i++) tris.AddRange([i, i + seg + 1, i + 1, i + 1, i + seg + 1, i + seg + 2]);
        return (pts.ToArray(), tris.ToArray());
    }

    // Vertex normals from the triangles; the face's point toward +z (the camera for a frontal face),
    // closed shapes' outward from their centre.
    static Vector3[] Normals(Vector3[] p, int[] tris, bool towardPlusZ)
    {
        var n = new Vector3[p.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var fnorm = Vector3.Cross(p[tris[t + 1]] - p[tris[t]], p[tris[t + 2]] - p[tris[t]]);
            n[tris[t]] += fnorm; n[tris[t + 1]] += fnorm; n[tris[t + 2]] += fnorm;
        }
        var centre = Vector3.Zero;
        foreach (var q in p) centre += q;
        centre /= p.Length;
        float sign = 0;
        for (int i = 0; i < p.Length; i++) sign += Vector3.Dot(n[i], towardPlusZ ? Vector3.UnitZ : p[i] - centre);
        for (int i = 0; i < n.Length; i++)
        {
            var v = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
            if (!towardPlusZ)
            {
                if (Vector3.Dot(v, p[i] - centre) < 0) v = -v;
            }
            else if (sign < 0) v = -v;
            n[i] = v;
        }
        return n;
    }
}

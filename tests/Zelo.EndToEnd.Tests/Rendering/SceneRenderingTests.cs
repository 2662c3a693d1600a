using System.Numerics;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class SceneRenderingTests(WindowFixture fx)
{
    private static readonly Color Backdrop = new(0.05f, 0.05f, 0.3f, 1);

    private static bool IsBackdrop(Color32 c) => Pixels.Near(c, 13, 13, 77, 6);

    [WindowFact]
    public void Lit_opaque_cube_with_a_transparent_cube_in_front_blends()
    {
        fx.NewWorld();
        Shapes.MainCamera(Backdrop);
        Shapes.KeyLight(new Vector3(40, -30, 0));
        var red = Shapes.Object("red", Shapes.Cube(), new Vector3(0.4f, 0, 5), Shapes.Lit("Zelo/Opaque", new Color(0.9f, 0.1f, 0.1f), 0, 0.4f));
        red.transform.rotation = Quat.Euler(25, 35, 0);
        var glass = Shapes.Lit("Zelo/Transparent", new Color(0.1f, 0.9f, 0.1f), 0, 0.4f);
        glass.SetFloat("_Alpha", 0.5f);
        Shapes.Object("green", Shapes.Cube(0.8f), new Vector3(-0.5f, -0.2f, 3.5f), glass);
        var f = fx.StepAndCapture();
        fx.Save(f, "scene-opaque-transparent");

        var cam = Camera.main!;
        var redCentre = cam.WorldToScreenPoint(new Vector3(0.7f, 0.2f, 5));
        var greenOnly = cam.WorldToScreenPoint(new Vector3(-0.75f, -0.35f, 3.5f));
        var overlap = cam.WorldToScreenPoint(new Vector3(-0.15f, -0.15f, 3.5f));

        Color32 r = Pixels.At(f, (int)redCentre.X, (int)redCentre.Y);
        Assert.True(r.r > 120 && r.g < 80 && r.b < 80, $"opaque cube {r.r},{r.g},{r.b}");
        Color32 g = Pixels.At(f, (int)greenOnly.X, (int)greenOnly.Y);
        Assert.True(g.g > 60 && g.b > 25 && g.r < 60, $"glass over the backdrop {g.r},{g.g},{g.b}"); // green with the blue behind
        Color32 o = Pixels.At(f, (int)overlap.X, (int)overlap.Y);
        Assert.True(o.r > 40 && o.g > 40, $"glass over the red cube {o.r},{o.g},{o.b}");      // both colours show

        // Lit: the visible faces of the red cube differ in brightness.
        var box = Pixels.Extent(f, c => c.r > 60 && c.g < 50 && c.b < 60)!.Value;
        var reds = new List<int>();
        for (int y = box.y0; y <= box.y1; y += 4)
            for (int x = box.x0; x <= box.x1; x += 4)
            {
                Color32 c = Pixels.At(f, x, y);
                if (c.r > 60 && c.g < 50) reds.Add(c.r);
            }
        Assert.True(reds.Max() - reds.Min() > 40, $"face shading range {reds.Min()}..{reds.Max()}");
        Assert.True(IsBackdrop(Pixels.At(f, 20, 20)));
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Transparent_surfaces_blend_back_to_front_whatever_their_creation_order(bool nearFirst)
    {
        fx.NewWorld();
        Shapes.MainCamera(Color.black);
        var light = Shapes.KeyLight(Vector3.Zero);
        light.intensity = 0; light.ambient = Color.white; // near-flat colours: the blend shows
        Material Glass(Color c) { var m = new Material("Zelo/Transparent") { color = c }; m.SetFloat("_Alpha", 0.5f); m.SetFloat("_Roughness", 1); return m; }
        void Near() => Shapes.Object("near", Shapes.Cube(), new Vector3(0, 0, 4), Glass(new Color(0, 1, 0))).transform.localScale = new Vector3(2, 2, 0.01f);
        void Far() => Shapes.Object("far", Shapes.Cube(), new Vector3(0, 0, 6), Glass(new Color(1, 0, 0))).transform.localScale = new Vector3(4, 4, 0.01f);
        if (nearFirst) { Near(); Far(); } else { Far(); Near(); }
        var f = fx.StepAndCapture();
        // Far red first, then near green over it: green keeps half, red a quarter.
        Color32 c = Pixels.At(f, 640, 360);
        Assert.True(c.g > c.r + 30, $"{c.r},{c.g},{c.b}");
    }

    [WindowTheory]
    [InlineData(0f, 1f, true)]
    [InlineData(2f, 1f, false)]
    public void Cameras_draw_in_increasing_depth(float fullDepth, float halfDepth, bool halfOnTop)
    {
        fx.NewWorld();
        var full = Shapes.MainCamera(Color.red);
        full.depth = fullDepth;
        var half = new SceneObject("half").AddComponent<Camera>();
        half.backgroundColor = Color.green;
        half.viewportRect = new Rect(0.5f, 0, 0.5f, 1);
        half.depth = halfDepth;
        var f = fx.StepAndCapture();
        Assert.True(Pixels.Near(Pixels.At(f, 200, 360), 255, 0, 0, 4));
        if (halfOnTop) Assert.True(Pixels.Near(Pixels.At(f, 1000, 360), 0, 255, 0, 4));
        else Assert.True(Pixels.Near(Pixels.At(f, 1000, 360), 255, 0, 0, 4));
    }

    [WindowTheory]
    [InlineData(-1, false)] // default: back faces culled
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void Back_faces_show_only_when_culling_is_off(int cull, bool seen)
    {
        fx.NewWorld();
        Shapes.MainCamera(Backdrop);
        var m = Shapes.Lit("Zelo/Opaque", new Color(1, 0.5f, 0));
        if (cull >= 0) m.SetInt("_Cull", cull);
        // A quad turned away from the camera: only its back is towards us.
        var quad = Shapes.Object("quad", Shapes.ScreenQuad(), new Vector3(0, 0, 5), m);
        quad.transform.rotation = Quat.Euler(0, 180, 0);
        var f = fx.StepAndCapture();
        Assert.Equal(seen, !IsBackdrop(Pixels.At(f, 640, 360)));
    }

    [WindowTheory]
    [InlineData(45f, true)]   // light from above: a map tilting normals up brightens
    [InlineData(-45f, false)] // light from below: it darkens
    public void Normal_map_green_tilts_the_surface_along_the_bitangent(float pitch, bool brighter)
    {
        float Centre(bool mapped)
        {
            fx.NewWorld();
            Shapes.MainCamera(Color.black);
            var light = Shapes.KeyLight(new Vector3(pitch, 0, 0));
            light.ambient = Color.black;
            var mesh = Shapes.ScreenQuad();
            // u along +x, v along +y; with w = -1 the bitangent cross(n, t) × w points up +y.
            mesh.tangents = Enumerable.Repeat(new Vector4(1, 0, 0, -1), 4).ToArray();
            var m = Shapes.Lit("Zelo/Opaque", Color.white, 0, 1);
            if (mapped)
            {
                var bump = new Texture2D(2, 2);
                bump.SetPixels32(Enumerable.Repeat(new Color32(128, 200, 220), 4).ToArray());
                bump.Apply();
                m.SetTexture("_BumpMap", bump);
            }
            Shapes.Object("quad", mesh, new Vector3(0, 0, 5), m);
            var f = fx.StepAndCapture();
            return Pixels.Mean(f, 600, 320, 80, 80).X;
        }
        float flat = Centre(false), bumped = Centre(true);
        if (brighter) Assert.True(bumped > flat + 20, $"{flat} → {bumped}");
        else Assert.True(bumped < flat - 20, $"{flat} → {bumped}");
    }

    [WindowFact]
    public void Alpha_clip_and_emission_maps_are_applied()
    {
        fx.NewWorld();
        Shapes.MainCamera(Backdrop);
        var light = Shapes.KeyLight(Vector3.Zero);
        light.intensity = 0; light.ambient = Color.black;
        // Left half opaque, right half nearly transparent: clipped away at a cutoff of 0.5.
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        tex.SetPixels32(new Color32[] { new(255, 255, 255, 255), new(255, 255, 255, 40) });
        tex.Apply();
        var m = Shapes.Lit("Zelo/Opaque", Color.white);
        m.mainTexture = tex;
        m.SetInt("_AlphaClip", 1);
        m.SetFloat("_Cutoff", 0.5f);
        m.SetColor("_EmissionColor", new Color(0, 0.8f, 0));
        var quad = Shapes.Object("quad", Shapes.ScreenQuad(), new Vector3(0, 0, 5), m);
        var f = fx.StepAndCapture();
        var cam = Camera.main!;
        var left = cam.WorldToScreenPoint(new Vector3(-0.5f, 0, 5));
        var right = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 5));
        Color32 l = Pixels.At(f, (int)left.X, (int)left.Y);
        Assert.True(l.g > 180 && l.r < 60, $"emissive green without light: {l.r},{l.g},{l.b}");
        Assert.True(IsBackdrop(Pixels.At(f, (int)right.X, (int)right.Y)), "clipped half");
        _ = quad;
    }

    [WindowFact]
    public void Metal_shows_highlights_a_rough_dielectric_does_not()
    {
        fx.NewWorld();
        Shapes.MainCamera(Backdrop);
        Shapes.KeyLight(new Vector3(30, -20, 0));
        Shapes.Object("metal", Shapes.Sphere(1f, 32, 64), new Vector3(-1.3f, 0, 5), Shapes.Lit("Zelo/Opaque", new Color(0.8f, 0.7f, 0.3f), 1, 0.2f));
        Shapes.Object("chalk", Shapes.Sphere(1f, 32, 64), new Vector3(1.3f, 0, 5), Shapes.Lit("Zelo/Opaque", new Color(0.8f, 0.7f, 0.3f), 0, 1f));
        var f = fx.StepAndCapture();
        fx.Save(f, "scene-metal");
        int Bright(int x0) => Pixels.Count(f, x0, 160, 400, 400, c => c.r > 235 && c.g > 225 && c.b > 190);
        Assert.True(Bright(200) > 30, $"metal highlight pixels {Bright(200)}");
        Assert.True(Bright(200) > Bright(680) * 3 + 10, $"metal {Bright(200)} vs rough {Bright(680)}");
    }

    /// <summary>A texture red at its bottom-left corner, grey elsewhere.</summary>
    private static Texture2D CornerTexture()
    {
        var t = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, x < 16 && y < 16 ? Color.red : Color.gray);
        t.Apply();
        return t;
    }

    private static Material VideoMaterial(Texture tex, int rotation, int mirror, int vmirror)
    {
        var m = new Material("Custom/VideoShader") { mainTexture = tex };
        m.SetInt("_Rotation", rotation);
        m.SetFloat("_ScaleX", 1);
        m.SetFloat("_ScaleY", 1);
        m.SetInt("_Mirror", mirror);
        m.SetInt("_VerticalMirror", vmirror);
        return m;
    }

    [WindowTheory]
    [InlineData(0, 0, 0, "bottom-left")]
    [InlineData(1, 0, 0, "bottom-right")]
    [InlineData(2, 0, 0, "top-right")]
    [InlineData(3, 0, 0, "top-left")]
    [InlineData(0, 1, 0, "bottom-right")]
    [InlineData(0, 0, 1, "top-left")]
    [InlineData(0, 1, 1, "top-right")]
    [InlineData(1, 1, 0, "bottom-left")]
    public void Video_background_turns_and_mirrors_the_picture(int rotation, int mirror, int vmirror, string redCorner)
    {
        fx.NewWorld();
        Shapes.MainCamera(Color.black);
        var video = Shapes.Object("video", Shapes.ScreenQuad(), new Vector3(0, 0, 1), VideoMaterial(CornerTexture(), rotation, mirror, vmirror));
        // 3D content is drawn over the video even though the quad is nearer.
        Shapes.Object("cube", Shapes.Cube(), new Vector3(0, 0, 4), Shapes.Lit("Zelo/Opaque", Color.white));
        var f = fx.StepAndCapture();
        if (rotation == 0 && mirror == 0 && vmirror == 0) fx.Save(f, "video-background");
        var corners = new Dictionary<string, (int x, int y)>
        {
            ["bottom-left"] = (30, 30), ["bottom-right"] = (1250, 30), ["top-left"] = (30, 690), ["top-right"] = (1250, 690),
        };
        foreach (var (name, (x, y)) in corners)
        {
            Color32 c = Pixels.At(f, x, y);
            if (name == redCorner) Assert.True(Pixels.Near(c, 255, 0, 0, 10), $"{name} should be red: {c.r},{c.g},{c.b}");
            else Assert.True(Pixels.Near(c, 128, 128, 128, 10), $"{name} should be grey: {c.r},{c.g},{c.b}");
        }
        Color32 centre = Pixels.At(f, 640, 360);
        Assert.True(centre.r > 140 && centre.g > 140 && !Pixels.Near(centre, 128, 128, 128, 8), "the cube is in front of the video");
        _ = video;
    }

    [WindowFact]
    public void Video_scale_sizes_the_picture_about_the_screen_centre()
    {
        fx.NewWorld();
        Shapes.MainCamera(Color.black);
        var m = VideoMaterial(CornerTexture(), 0, 0, 0);
        m.SetFloat("_ScaleX", 0.5f);
        m.SetFloat("_ScaleY", 0.5f);
        Shapes.Object("video", Shapes.ScreenQuad(), new Vector3(0, 0, 1), m);
        var f = fx.StepAndCapture();
        // Half size, centred: the picture spans 320..960 × 180..540, its red corner at the bottom-left of that.
        Assert.True(Pixels.Near(Pixels.At(f, 30, 30), 0, 0, 0, 4));
        Assert.True(Pixels.Near(Pixels.At(f, 330, 190), 255, 0, 0, 10));
        Assert.True(Pixels.Near(Pixels.At(f, 640, 360), 128, 128, 128, 10));
        Assert.True(Pixels.Near(Pixels.At(f, 970, 550), 0, 0, 0, 4));
    }

    /// <summary>Vertical stripes, 32 px wide, black and white.</summary>
    private static Texture2D Stripes()
    {
        var t = new Texture2D(1280, 720) { filterMode = FilterMode.Point };
        var px = t.GetRawTextureData();
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                byte v = (byte)((x / 32) % 2 == 0 ? 230 : 20);
                int o = (y * 1280 + x) * 4;
                px[o] = v; px[o + 1] = v; px[o + 2] = v; px[o + 3] = 255;
            }
        t.Apply();
        return t;
    }

    [WindowFact]
    public void Refractive_lens_shows_the_background_shifted_and_tinted()
    {
        fx.NewWorld();
        Shapes.MainCamera(Color.black);
        Shapes.Object("video", Shapes.ScreenQuad(), new Vector3(0, 0, 1), VideoMaterial(Stripes(), 0, 0, 0));
        var lensMat = new Material("Zelo/Refractive") { color = new Color(0.6f, 0.8f, 1f, 1f) };
        lensMat.SetFloat("_Refraction", 0.05f);
        var lens = Shapes.Object("lens", Shapes.Sphere(1.2f, 24, 48), new Vector3(0, 0, 5), lensMat);
        lens.transform.localScale = new Vector3(1, 1, 0.3f);
        lens.SetActive(false);
        var plain = fx.StepAndCapture();
        lens.SetActive(true);
        var f = fx.StepAndCapture();
        fx.Save(f, "scene-refractive");

        var cam = Camera.main!;
        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        int x0 = (int)c.X - 120, y0 = (int)c.Y - 120;
        int differ = 0, n = 0, dark = 0, bright = 0;
        for (int y = y0; y < y0 + 240; y += 2)
            for (int x = x0; x < x0 + 240; x += 2)
            {
                Color32 a = Pixels.At(f, x, y), b = Pixels.At(plain, x, y);
                n++;
                if (Math.Abs(a.b - b.b) > 60) differ++;
                if (a.b < 90) dark++;
                if (a.b > 150) bright++;
            }
        // Not a flat colour: stripes still show through ...
        Assert.True(dark > n / 8 && bright > n / 8, $"stripes through the lens: {dark} dark, {bright} bright of {n}");
        // ... but moved: many pixels differ from the unobstructed background.
        Assert.True(differ > n / 10, $"{differ} of {n} pixels shifted");
        // Tinted: blue above red in the bright stripes.
        var mean = Pixels.Mean(f, x0 + 60, y0 + 60, 120, 120);
        Assert.True(mean.Z > mean.X + 10, $"tint {mean}");
    }

    [WindowFact]
    public void Depth_mask_hides_what_is_behind_it_without_drawing_colour()
    {
        fx.NewWorld();
        Shapes.MainCamera(Backdrop);
        var bar = Shapes.Object("bar", Shapes.Cube(), new Vector3(0, 0, 6), Shapes.Lit("Zelo/Opaque", new Color(1f, 0.8f, 0.1f)));
        bar.transform.localScale = new Vector3(4, 1, 1);
        // An occluder covering the left half of the bar, in front of it.
        var mask = Shapes.Object("head", Shapes.Cube(), new Vector3(-1.5f, 0, 4.5f), new Material("Zelo/DepthMask"));
        mask.transform.localScale = new Vector3(2, 2, 0.5f);
        var f = fx.StepAndCapture();
        fx.Save(f, "scene-depthmask");
        var cam = Camera.main!;
        var left = cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 5.5f));
        var right = cam.WorldToScreenPoint(new Vector3(1.2f, 0, 5.5f));
        Assert.True(IsBackdrop(Pixels.At(f, (int)left.X, (int)left.Y)), "hidden part shows the backdrop");
        Color32 r = Pixels.At(f, (int)right.X, (int)right.Y);
        Assert.True(r.r > 120 && r.g > 90 && r.b < 60, $"visible part {r.r},{r.g},{r.b}");
    }

    [WindowFact]
    public void Sprite_shows_only_inside_its_mask()
    {
        fx.NewWorld();
        var cam = Shapes.MainCamera(Color.black);
        var disc = new Texture2D(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                disc.SetPixel(x, y, (x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f) < 60 * 60 ? Color.white : Color.clear);
        disc.Apply();
        var white = new Texture2D(4, 4);
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255), 16).ToArray());
        white.Apply();

        var maskObj = new SceneObject("lens shape");
        maskObj.AddComponent<SpriteMask>().sprite = Sprite.Create(disc, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 64);
        maskObj.transform.position = new Vector3(0, 0, 5);
        var sharp = new SceneObject("sharp");
        var sr = sharp.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1);
        sr.color = Color.red;
        sr.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        sharp.transform.position = new Vector3(0, 0, 5.5f);
        var f = fx.StepAndCapture();
        fx.Save(f, "scene-spritemask");

        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        var edge = cam.WorldToScreenPoint(new Vector3(1, 0, 5)); // the disc's radius is ~0.94 units
        float radius = (edge.X - c.X) * 60f / 64f;
        Assert.True(Pixels.Near(Pixels.At(f, (int)c.X, (int)c.Y), 255, 0, 0, 8), "inside the mask");
        Assert.True(Pixels.Near(Pixels.At(f, (int)(c.X + radius * 1.2f), (int)c.Y), 0, 0, 0, 8), "outside the disc");
        Assert.True(Pixels.Near(Pixels.At(f, (int)(c.X + radius * 0.8f), (int)(c.Y + radius * 0.8f)), 0, 0, 0, 8), "square corner of the mask sprite");
        var box = Pixels.Extent(f, p => p.r > 128)!.Value;
        Assert.InRange(box.x1 - box.x0, radius * 2 - 6, radius * 2 + 6);
    }

    [WindowFact]
    public void Camera_into_a_render_target_reads_back_what_was_drawn()
    {
        fx.NewWorld();
        var main = Shapes.MainCamera(Color.black);
        var rt = new RenderTexture(320, 240);
        var offObj = new SceneObject("offscreen");
        var off = offObj.AddComponent<Camera>();
        off.targetTexture = rt;
        off.depth = -1;
        off.backgroundColor = new Color(0.2f, 0.6f, 0.2f);
        offObj.transform.position = new Vector3(0, 0, 0);
        Shapes.Object("cube", Shapes.Cube(), new Vector3(0, 0, 4), Shapes.Lit("Zelo/Opaque", new Color(0.9f, 0.2f, 0.2f)));
        main.enabled = false;
        // Show the target on screen, so what was drawn can be compared with what is read back.
        var shown = new SceneObject("show").AddComponent<Show>();
        shown.texture = rt;
        var screen = fx.StepAndCapture();
        fx.Save(screen, "scene-render-target");
        var back = new Texture2D(320, 240, TextureFormat.RGB24);
        Assert.True(fx.OnWindowThread(() => rt.ReadPixels(back)));
        fx.Save(back, "scene-render-target-readback");
        Assert.Equal(TextureFormat.RGB24, back.format);
        double diff = 0;
        for (int y = 0; y < 240; y += 3)
            for (int x = 0; x < 320; x += 3)
            {
                Color32 a = Pixels.At(back, x, y), b = Pixels.At(screen, x, y);
                diff += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            }
        diff /= (240 / 3) * (320 / 3) * 3.0;
        Assert.True(diff < 3, $"mean difference {diff:0.00}");
        Assert.True(Pixels.Near(Pixels.At(back, 5, 5), 51, 153, 51, 3), "background colour");
        Color32 mid = Pixels.At(back, 160, 120);
        Assert.True(mid.r > 100 && mid.g < 80, $"cube in the middle {mid.r},{mid.g},{mid.b}");

        // The same through the active target, as engine code copies a region at an offset.
        var part = new Texture2D(200, 100, TextureFormat.RGB24);
        fx.OnWindowThread(() =>
        {
            RenderTexture.active = rt;
            try { part.ReadPixels(new Rect(60, 70, 200, 100), 0, 0); }
            finally { RenderTexture.active = null; }
        });
        for (int y = 0; y < 100; y += 7)
            for (int x = 0; x < 200; x += 7)
                Assert.Equal((Color32)back.GetPixel(60 + x, 70 + y), (Color32)part.GetPixel(x, y));
    }

    [WindowFact]
    public void Sub_meshes_draw_their_own_triangles_in_their_own_material()
    {
        fx.NewWorld();
        var cam = Shapes.MainCamera(Backdrop);
        // Three sub-meshes, the middle one empty: left quad red, nothing blue, right quad green.
        var m = new Mesh
        {
            vertices = new[]
            {
                new Vector3(-2, 1, 0), new Vector3(-1, 1, 0), new Vector3(-1, -1, 0), new Vector3(-2, -1, 0),
                new Vector3(1, 1, 0), new Vector3(2, 1, 0), new Vector3(2, -1, 0), new Vector3(1, -1, 0),
            },
        };
        m.subMeshCount = 3;
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        m.SetTriangles(new[] { 4, 5, 6, 4, 6, 7 }, 2);
        m.RecalculateNormals();
        m.RecalculateBounds();
        Shapes.Object("parts", m, new Vector3(0, 0, 5),
            Shapes.Lit("Zelo/Opaque", new Color(1, 0, 0)), Shapes.Lit("Zelo/Opaque", new Color(0, 0, 1)), Shapes.Lit("Zelo/Opaque", new Color(0, 1, 0)));
        var f = fx.StepAndCapture();
        Color32 left = Pixels.At(f, (int)cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 5)).X, 360);
        Color32 right = Pixels.At(f, (int)cam.WorldToScreenPoint(new Vector3(1.5f, 0, 5)).X, 360);
        Assert.True(left.r > 100 && left.g < 40 && left.b < 40, $"left {left.r},{left.g},{left.b}");
        Assert.True(right.g > 100 && right.r < 40 && right.b < 40, $"right {right.r},{right.g},{right.b}");
        Assert.True(IsBackdrop(Pixels.At(f, 640, 360)));
        Assert.Equal(0, Pixels.Count(f, 0, 0, 1280, 720, c => c.b > 120 && c.r < 60 && c.g < 60));
    }

    [WindowTheory]
    [InlineData(65536)]   // the largest mesh whose indices go up in 16 bits
    [InlineData(65537)]   // one more: 32 bits
    public void A_sub_mesh_on_the_last_vertices_draws_whatever_the_index_width(int vertexCount)
    {
        fx.NewWorld();
        var cam = Shapes.MainCamera(Backdrop);
        var v = new Vector3[vertexCount];
        int q = vertexCount - 4;
        v[q] = new Vector3(1, 1, 0); v[q + 1] = new Vector3(2, 1, 0); v[q + 2] = new Vector3(2, -1, 0); v[q + 3] = new Vector3(1, -1, 0);
        v[0] = new Vector3(-2, 1, 0); v[1] = new Vector3(-1, 1, 0); v[2] = new Vector3(-1, -1, 0); v[3] = new Vector3(-2, -1, 0);
        var m = new Mesh { vertices = v, subMeshCount = 2 };
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        m.SetTriangles(new[] { q, q + 1, q + 2, q, q + 2, q + 3 }, 1);
        m.RecalculateNormals();
        m.RecalculateBounds();
        Shapes.Object("parts", m, new Vector3(0, 0, 5), Shapes.Lit("Zelo/Opaque", new Color(1, 0, 0)), Shapes.Lit("Zelo/Opaque", new Color(0, 1, 0)));
        var f = fx.StepAndCapture();
        Color32 left = Pixels.At(f, (int)cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 5)).X, 360);
        Color32 right = Pixels.At(f, (int)cam.WorldToScreenPoint(new Vector3(1.5f, 0, 5)).X, 360);
        Assert.True(left.r > 100 && left.g < 40 && left.b < 40, $"left {left.r},{left.g},{left.b}");
        Assert.True(right.g > 100 && right.r < 40 && right.b < 40, $"right {right.r},{right.g},{right.b}");
        Assert.True(IsBackdrop(Pixels.At(f, 640, 360)));
    }

    [WindowFact]
    public void Vertex_colours_tint_a_mesh_and_a_mesh_without_them_draws_untinted()
    {
        fx.NewWorld();
        var cam = Shapes.MainCamera(Backdrop);
        Mesh Quad(Color[]? colours)
        {
            var q = Shapes.ScreenQuad();
            if (colours is not null) q.colors = colours;
            return q;
        }
        var white = Shapes.Lit("Zelo/Opaque", Color.white);
        // Drawn in this order: a mesh without colours right after one with them must not pick theirs up.
        var tinted = Shapes.Object("tinted", Quad(Enumerable.Repeat(new Color(1, 0, 0), 4).ToArray()), new Vector3(-3, 0, 5), white);
        var plain = Shapes.Object("plain", Quad(null), new Vector3(0, 0, 5), white);
        var whiteColours = Shapes.Object("white colours", Quad(Enumerable.Repeat(Color.white, 4).ToArray()), new Vector3(3, 0, 5), white);
        foreach (var o in new[] { tinted, plain, whiteColours }) o.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var f = fx.StepAndCapture();
        Color32 At(float x) => Pixels.At(f, (int)cam.WorldToScreenPoint(new Vector3(x, 0, 5)).X, 360);
        Color32 t = At(-3), p = At(0), w = At(3);
        Assert.True(t.r > 60 && t.g < 20 && t.b < 20, $"tinted {t.r},{t.g},{t.b}");
        Assert.True(p.g > 60 && p.b > 60, $"plain {p.r},{p.g},{p.b}");
        Assert.True(Pixels.Near(p, w.r, w.g, w.b, 3), $"plain {p.r},{p.g},{p.b} vs white colours {w.r},{w.g},{w.b}");
    }

    [WindowFact]
    public void Replacing_a_mesh_array_is_drawn_without_an_explicit_upload()
    {
        fx.NewWorld();
        var cam = Shapes.MainCamera(Backdrop);
        var mesh = Shapes.Cube(0.5f);
        Shapes.Object("cube", mesh, new Vector3(0, 0, 5), Shapes.Lit("Zelo/Opaque", Color.white));
        fx.Step();
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(1.5f, 0, 0)).ToArray();
        var f = fx.StepAndCapture();
        var moved = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 4.75f));
        Assert.True(IsBackdrop(Pixels.At(f, 640, 360)));
        Assert.False(IsBackdrop(Pixels.At(f, (int)moved.X, (int)moved.Y)));
    }

    [WindowFact]
    public void An_anti_aliased_target_smooths_edges_that_a_plain_one_leaves_hard()
    {
        int Blended(int aa)
        {
            fx.NewWorld();
            var rt = new RenderTexture(256, 256) { antiAliasing = aa };
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.targetTexture = rt;
            cam.backgroundColor = Color.black;
            var light = Shapes.KeyLight(Vector3.Zero);
            light.intensity = 0; light.ambient = Color.white;
            var cube = Shapes.Object("cube", Shapes.Cube(), new Vector3(0, 0, 4), Shapes.Lit("Zelo/Opaque", Color.white, 0, 1));
            cube.transform.rotation = Quat.Euler(0, 0, 20);
            fx.Step();
            var back = new Texture2D(256, 256, TextureFormat.RGB24);
            Assert.True(fx.OnWindowThread(() => rt.ReadPixels(back)));
            return Pixels.Count(back, 0, 0, 256, 256, c => c.r > 30 && c.r < 180);
        }
        int plain = Blended(1), smooth = Blended(4);
        Assert.True(smooth > plain * 2 + 50, $"edge pixels between black and white: {plain} plain, {smooth} anti-aliased");
    }

    private sealed class Show : Behaviour
    {
        public Texture? texture;
        protected override void OnGui() => Draw2D.Quad(new Rect(0, 0, 320, 240), texture, new Rect(0, 0, 1, 1), Color.white);
    }

    [WindowFact]
    public void Screen_capture_file_exists_only_when_complete()
    {
        fx.NewWorld();
        Shapes.MainCamera(new Color(0.8f, 0.4f, 0.1f));
        var dir = Path.Combine(fx.outputFolder, "capture-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "Screen_Shot.png");
        ScreenCapture.CaptureScreenshot(path);
        Texture2D? img = null;
        // Poll as the face scan page does: each frame, is the file there, and when it is, it must read whole.
        for (int i = 0; i < 300 && img is null; i++)
        {
            fx.Step();
            if (!File.Exists(path)) { Thread.Sleep(5); continue; }
            img = Texture2D.Decode(File.ReadAllBytes(path), out var error);
            Assert.True(img is not null, error);
        }
        Assert.NotNull(img);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (img!.width, img.height));
        Assert.True(Pixels.Near(Pixels.At(img, 640, 360), 204, 102, 26, 3));
        ScreenCapture.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }
}

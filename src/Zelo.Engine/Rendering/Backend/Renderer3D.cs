/*
 * Turns the world's behaviours into GL draw calls, one camera at a time. Render gathers the active
 * cameras by depth, picks a single light for the frame, then for each camera RenderCamera binds a
 * target, clears it, collects one DrawItem per renderer and material, sorts them and hands them to
 * Draw. Draw sets GL state through SetState, fills the shader's uniforms and samplers, and issues
 * the indexed draw, calling Grab first when glass needs a copy of the picture. GL state is left
 * changed afterwards, so RestoreState2D has to run before raylib's 2D batch draws again.
 * ReadPixels and ReadRegion copy finished pixels back into textures and work only on the window's
 * thread.
 */
using System.Numerics;
using Raylib_cs;

namespace Zelo.Engine.Rendering.Backend;

/// <summary>
/// Draws every camera, in increasing depth, into its target or the window: render queue order,
/// transparent queues back to front, depth and blend state as each built-in shader asks.
/// The scene is left-handed; the view transform negates Z into OpenGL's right-handed eye space.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    /// <summary>
    /// One sub-mesh to be drawn with one material. The sort keys are copied in when the list is
    /// built, except sortingOrder, which CompareItems reads from the renderer.
    /// </summary>
    private struct DrawItem
    {
        public Renderer renderer;
        public Material material;
        public Mesh mesh;
        public int subMesh;
        public int queue;
        /// <summary>
        /// Signed distance from the camera to the bounds' centre, measured along the camera's
        /// forward axis; negative when the centre is behind it.
        /// </summary>
        public float distance;
        /// <summary>
        /// Position in the collected list, unique within a camera, so two items never compare as
        /// equal.
        /// </summary>
        public int order;
    }

    private readonly ShaderLibrary _shaders;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _items = new();
    /// <summary>
    /// Held in a field so that sorting does not allocate a new delegate for each camera.
    /// </summary>
    private readonly Comparison<DrawItem> _compare = CompareItems;
    private static readonly Comparison<Camera> CompareCameras = (a, b) => a.depth.CompareTo(b.depth);
    /// <summary>
    /// Framebuffer and colour texture holding the copy that refractive materials sample. They are
    /// kept across cameras and frames and rebuilt only when the viewport size changes.
    /// </summary>
    private uint _grabFbo, _grabTex;
    private int _grabW, _grabH;
    /// <summary>
    /// Set once the current camera has taken its copy; RenderCamera clears it for the next one.
    /// </summary>
    private bool _grabbed;
    // Whether the camera's target keeps several samples a pixel: mask edges then become coverage.
    private bool _multisampled;
    /// <summary>
    /// Unit quad shared by all sprites, built on first use; Draw scales it to each sprite's size.
    /// </summary>
    private Mesh? _spriteQuad;

    /// <summary>
    /// Draws issued by the latest Render, summed over its cameras. Items that Draw skips are not
    /// counted.
    /// </summary>
    public int drawCalls { get; private set; }

    public Renderer3D(ShaderLibrary shaders) => _shaders = shaders;

    // Light of the frame
    private Vector3 _lightDir, _lightColor, _ambient;

    public void Render(World world)
    {
        // Flush queued 2D geometry first, or it would be drawn later under the 3D state and target
        // set below.
        Rlgl.DrawRenderBatchActive();
        drawCalls = 0;
        _cameras.Clear();
        var all = world.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Camera c && c.isActiveAndEnabled)
            {
                // Insertion keeps equal depths in creation order.
                int at = _cameras.Count;
                while (at > 0 && _cameras[at - 1].depth > c.depth) at--;
                // With depths 0 and 5 already listed, a new camera of depth 0 steps past the 5,
                // stops at the equal 0 and goes in at index 1.
                _cameras.Insert(at, c);
            }
        if (_cameras.Count == 0) return;
        FindLight(world);
        for (int i = 0; i < _cameras.Count; i++) RenderCamera(world, _cameras[i]);
    }

    /// <summary>
    /// The first active light in the world's order lights the whole frame; others are ignored. With
    /// none, a fixed direction, white light and a dim ambient keep the scene visible.
    /// </summary>
    private void FindLight(World world)
    {
        Light? key = null;
        var all = world.Behaviours;
        for (int i = 0; i < all.Count && key is null; i++)
            if (all[i] is Light l && l.isActiveAndEnabled) key = l;
        if (key is null)
        {
            _lightDir = Vector3.Normalize(new Vector3(0.35f, -0.55f, 0.75f));
            _lightColor = new Vector3(1f);
            _ambient = new Vector3(0.35f, 0.35f, 0.38f);
            return;
        }
        // Only a directional light gives its own direction. Other types use the same fixed
        // direction as the no-light case but keep their colour, intensity and ambient.
        _lightDir = key.type == LightType.Directional ? Vector3.Normalize(key.transform.forward) : Vector3.Normalize(new Vector3(0.35f, -0.55f, 0.75f));
        _lightColor = new Vector3(key.color.r, key.color.g, key.color.b) * key.intensity;
        _ambient = new Vector3(key.ambient.r, key.ambient.g, key.ambient.b);
    }

    /// <summary>Projection into GL clip space (z in [-1, 1]) for a right-handed eye looking down -Z.</summary>
    internal static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        if (cam.orthographic)
        {
            // orthographicSize is half the visible height: with size 5, eye-space y from -5 to 5
            // maps to -1 to 1, and x spans that times the aspect.
            float h = cam.orthographicSize, w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        // Cotangent of half the vertical field of view: 60 degrees gives 1 / tan(30°), about
        // 1.732.
        float t = 1f / MathF.Tan(cam.fieldOfView * Quat.Deg2Rad / 2f);
        // Laid out for row vectors, so the -1 in the third row puts -z into w. A point at z = -n
        // gets clip z -n and w n, which is -1 after the divide; at z = -f it gets f / f = 1.
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>World → GL eye space: the camera's inverse transform, then Z negated.</summary>
    internal static Matrix4x4 GlView(Camera cam) => cam.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Draws everything one camera sees. Clearing comes before collecting and drawing, and a
    /// texture target is resolved only after its last item.
    /// </summary>
    private void RenderCamera(World world, Camera cam)
    {
        int tw, th;
        GpuResources.TargetHandle? target = null;
        if (cam.targetTexture is { destroyed: false } rt)
        {
            // Drawing goes to drawFbo, while ReadPixels and ReadRegion read fbo; the Resolve call
            // at the end comes between the two.
            var t = target = GpuResources.Target(rt);
            Rlgl.EnableFramebuffer(t.drawFbo);
            tw = rt.width; th = rt.height;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            tw = Raylib.GetRenderWidth(); th = Raylib.GetRenderHeight();
        }
        var r = cam.viewportRect;
        // viewportRect is in fractions of the target: x 0.5 on a target 1280 wide starts at pixel
        // 640.
        int vx = (int)MathF.Round(r.x * tw), vy = (int)MathF.Round(r.y * th);
        // At least one pixel each way, so the aspect ratio below never divides by zero.
        int vw = Math.Max(1, (int)MathF.Round(r.width * tw)), vh = Math.Max(1, (int)MathF.Round(r.height * th));
        Gl.glViewport(vx, vy, vw, vh);

        // glClear ignores the viewport but obeys the scissor box, so without this a split-screen
        // camera would wipe the whole target.
        Gl.glEnable(Gl.SCISSOR_TEST);
        Gl.glScissor(vx, vy, vw, vh);
        // Clears also obey the write masks, and an earlier draw may have left depth, colour or
        // stencil writes off. With them off, the clear would silently do nothing to that buffer.
        Gl.glDepthMask(1);
        Gl.glColorMask(1, 1, 1, 1);
        Gl.glStencilMask(0xFF);
        // A flag not listed here clears nothing, so the camera draws over the existing colour,
        // depth and stencil.
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var bg = cam.backgroundColor;
                Gl.glClearColor(bg.r, bg.g, bg.b, bg.a);
                Gl.glClearStencil(0);
                Gl.glClear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                break;
            // Colour stays, so this camera's picture is layered over what is already in the
            // target.
            case CameraClearFlags.Depth:
                Gl.glClearStencil(0);
                Gl.glClear(Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                break;
        }
        Gl.glDisable(Gl.SCISSOR_TEST);

        var view = GlView(cam);
        // Row-vector order: the view is applied first, then the projection.
        var viewProj = view * GlProjection(cam, (float)vw / vh);
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;

        _items.Clear();
        int order = 0;
        var all = world.Behaviours;
        for (int bi = 0; bi < all.Count; bi++)
        {
            if (all[bi] is not Renderer rend || !rend.isActiveAndEnabled) continue;
            // Each layer is one bit of the mask: layer 3 is drawn only if the bit of value 8 is
            // set. The & 31 keeps the shift within the 32 bits.
            if ((cam.cullingMask & (1 << (rend.sceneObject.layer & 31))) == 0) continue;
            // Sprites share one quad and are skipped while they have no sprite. Other renderer
            // types give no mesh and are skipped.
            Mesh? mesh = rend switch
            {
                MeshRenderer => rend.GetComponent<MeshFilter>()?.sharedMesh,
                SpriteRendererBase sr => sr.sprite is null ? null : SpriteQuad(),
                _ => null,
            };
            if (mesh is null || mesh.destroyed) continue;
            var mats = rend.sharedMaterials;
            float dist = Vector3.Dot(rend.bounds.center - camPos, camFwd);
            int subs = mesh.subMeshCount;
            // Materials drive the loop: three materials on two sub-meshes draw sub-meshes 0, 1 and
            // 1, while one material on two draws only the first. A null material skips its slot.
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s];
                if (m is null) continue;
                // More materials than sub-meshes draw the last sub-mesh again, as engines do.
                int sub = Math.Min(s, subs - 1);
                _items.Add(new DrawItem { renderer = rend, material = m, mesh = mesh, subMesh = sub, queue = m.renderQueue, distance = dist, order = order++ });
            }
        }
        // List.Sort is not stable, so CompareItems ends on order to keep ties from swapping
        // between frames.
        _items.Sort(_compare);

        // Each camera needs its own copy, as the previous one shows another view.
        _grabbed = false;
        int sampleBuffers = 0;
        // Asks about the framebuffer bound above, so the answer can differ from camera to camera.
        Gl.glGetIntegerv(Gl.SAMPLE_BUFFERS, &sampleBuffers);
        _multisampled = sampleBuffers > 0;
        // Meshes keep the scene's winding on the GPU: seen through the Z-negating view, front faces are clockwise.
        Gl.glFrontFace(Gl.CW);
        for (int i = 0; i < _items.Count; i++) Draw(_items[i], view, viewProj, camPos, vx, vy, vw, vh, target);
        Gl.glFrontFace(Gl.CCW);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        if (target is not null) GpuResources.Resolve(target);
    }

    /// <summary>
    /// Queues up to 2500 draw in collected order and ignore sortingOrder. Above 2500, lower
    /// sortingOrder comes first, then the farther item: at equal order, distance 10 is drawn before
    /// distance 4, so the nearer one blends over it.
    /// </summary>
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        if (a.queue > 2500)
        {
            c = a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
            if (c != 0) return c;
            c = b.distance.CompareTo(a.distance); // far first
            if (c != 0) return c;
        }
        return a.order.CompareTo(b.order);
    }

    /// <summary>
    /// Centred on the origin, one unit wide and high, with normals along -Z, towards a camera that
    /// looks down +Z. The corners run clockwise from that side.
    /// </summary>
    private Mesh SpriteQuad()
    {
        if (_spriteQuad is not null) return _spriteQuad;
        var m = new Mesh { name = "sprite quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateBounds();
        return _spriteQuad = m;
    }

    /// <summary>
    /// Draws one item, or nothing if its shader has no program or its mesh has no such sub-mesh or
    /// no indices. The camera's target must already be bound.
    /// </summary>
    private void Draw(in DrawItem item, Matrix4x4 view, Matrix4x4 viewProj, Vector3 camPos, int vx, int vy, int vw, int vh, GpuResources.TargetHandle? target)
    {
        var mat = item.material;
        var name = mat.shader.name;
        var prog = _shaders.Get(name);
        if (prog is null) return;
        var gpuMesh = GpuResources.MeshOf(item.mesh);
        if (gpuMesh is null || item.subMesh >= gpuMesh.subMeshCount.Length) return;
        int count = gpuMesh.subMeshCount[item.subMesh];
        if (count == 0) return;

        // Taken just before the first refractive item, so the copy holds all that was sorted ahead
        // of it. Later glass reuses the copy and therefore does not show earlier glass through
        // itself.
        if (name == "Zelo/Refractive" && !_grabbed) Grab(vx, vy, vw, vh, target);

        // Must run before the _Cull handling, which lets a material override the culling its
        // shader chose, even turning it on for a sprite.
        SetState(name, item.renderer);
        if (mat.ints.TryGetValue("_Cull", out var cull) || mat.floats.ContainsKey("_Cull"))
        {
            // 0 off, 1 front, 2 back, as materials name it; front and back are seen in the left-handed scene.
            cull = mat.GetInt("_Cull");
            if (cull == 0) Gl.glDisable(Gl.CULL_FACE);
            else { Gl.glEnable(Gl.CULL_FACE); Rlgl.SetCullFace(cull == 1 ? 0 : 1); } // rlgl: 0 front, 1 back
        }
        else Rlgl.SetCullFace(1);
        Rlgl.EnableShader(prog.id);

        var model = item.renderer.transform.localToWorldMatrix;
        Vector2 spriteScale = Vector2.One;
        Texture? mainTex = mat.mainTexture;
        // Texture scale in xy and offset in zw.
        Vector4 st = new(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        if (item.renderer is SpriteRendererBase sr && sr.sprite is { } sp)
        {
            // The unit quad takes the sprite's size in world units and its texture rectangle.
            mainTex = sp.texture;
            var uv = sp.uv;
            st = new Vector4(uv.width, uv.height, uv.x, uv.y);
            // A 200 by 100 pixel sprite at 100 pixels per unit is 2 by 1 world units.
            var size = new Vector2(sp.rect.width, sp.rect.height) / sp.pixelsPerUnit;
            // Moves the pivot onto the object's origin: with pivot (0, 0) and size 2 by 1 the
            // shift is (1, 0.5), which puts the bottom-left corner there.
            var pivotShift = new Vector3((0.5f - sp.pivot.X) * size.X, (0.5f - sp.pivot.Y) * size.Y, 0);
            // Scale, then shift, then the object's transform. The shift is in already scaled
            // units, so it has to follow the scale.
            model = Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation(pivotShift) * model;
        }
        prog.Set("u_model", model);
        prog.Set("u_viewProj", viewProj);
        prog.Set("u_view", view);
        // Normals need the inverse transpose of the model matrix; under uneven scaling the model
        // matrix itself would tilt them off the surface.
        Matrix4x4.Invert(model, out var inv);
        prog.Set("u_normalMatrix", Matrix4x4.Transpose(inv));
        prog.Set("u_cameraPos", camPos);
        prog.Set("u_lightDir", _lightDir);
        prog.Set("u_lightColor", _lightColor);
        prog.Set("u_ambient", _ambient);
        prog.Set("u_viewportOrigin", new Vector2(vx, vy));
        prog.Set("u_viewportSize", new Vector2(vw, vh));

        var color = mat.GetColor("_Color");
        if (item.renderer is SpriteRenderer srt) color *= srt.color;
        prog.Set("_Color", color.ToVector4());
        prog.Set("_Metallic", Float(mat, "_Metallic", 0f));
        prog.Set("_Roughness", Float(mat, "_Roughness", 0.5f));
        prog.Set("_Alpha", Float(mat, "_Alpha", 1f));
        prog.Set("_Refraction", Float(mat, "_Refraction", 0.035f));
        prog.Set("_ScaleX", Float(mat, "_ScaleX", 1f));
        prog.Set("_ScaleY", Float(mat, "_ScaleY", 1f));
        prog.Set("_Rotation", mat.GetInt("_Rotation"));
        prog.Set("_Mirror", mat.GetInt("_Mirror"));
        prog.Set("_VerticalMirror", mat.GetInt("_VerticalMirror"));
        // Masks drop texels below half alpha by default, so soft edges do not widen the shape;
        // other shaders drop only nearly clear ones.
        prog.Set("_AlphaCutoff", name == "Zelo/SpriteMask" ? Float(mat, "_AlphaCutoff", 0.5f) : Float(mat, "_AlphaCutoff", 0.001f));
        prog.Set("_MainTex_ST", st);
        // Pairs with SetState, which turns on alpha-to-coverage under the same condition.
        prog.Set("_Coverage", name == "Zelo/SpriteMask" && _multisampled ? 1 : 0);

        prog.Set("_AlphaClip", mat.GetInt("_AlphaClip"));
        prog.Set("_Cutoff", Float(mat, "_Cutoff", 0.5f));
        prog.Set("_OcclusionStrength", Float(mat, "_OcclusionStrength", 1f));
        prog.Set("_EmissionColor", mat.vectors.TryGetValue("_EmissionColor", out var em) ? em : Vector4.Zero);

        uint white = Rlgl.GetTextureIdDefault();
        // An id of 0 means no usable texture; white then leaves _Color unchanged when multiplied
        // in.
        uint tex = GpuResources.TextureId(mainTex);
        prog.SetSampler("_MainTex", 0, tex != 0 ? tex : white);
        if (name == "Zelo/Refractive") prog.SetSampler("_GrabTex", 1, _grabTex);
        // The extra maps are bound for the two lit built-in shaders and for any shader that is not
        // built in.
        bool lit = name is "Zelo/Opaque" or "Zelo/Transparent" || !ShaderLibrary.IsBuiltIn(name);
        if (lit)
        {
            // Absent maps are white: neutral for every one of them.
            uint Map(string n) { uint id = GpuResources.TextureId(mat.GetTexture(n)); return id != 0 ? id : white; }
            prog.SetSampler("_MetallicGlossMap", 2, Map("_MetallicGlossMap"));
            prog.SetSampler("_OcclusionMap", 3, Map("_OcclusionMap"));
            prog.SetSampler("_EmissionMap", 4, Map("_EmissionMap"));
            uint bump = GpuResources.TextureId(mat.GetTexture("_BumpMap"));
            // White is not a flat normal, so unlike the other maps a missing bump map is reported
            // to the shader by a flag; white only fills the sampler.
            prog.Set("_HasBumpMap", bump != 0 ? 1 : 0);
            prog.Set("_BumpScale", Float(mat, "_BumpScale", 1f));
            prog.SetSampler("_BumpMap", 5, bump != 0 ? bump : white);
        }

        Rlgl.EnableVertexArray(gpuMesh.vao);
        // Attributes the mesh does not have read the same neutral values their zero-filled buffers once held.
        if (!gpuMesh.hasUv) Gl.glVertexAttrib4f(1, 0, 0, 0, 1);
        // A disabled attribute array reads this constant; white leaves the tint alone on meshes
        // without vertex colours.
        if (!gpuMesh.hasColors) Gl.glVertexAttrib4f(3, 1, 1, 1, 1);
        if (!gpuMesh.hasTangents) Gl.glVertexAttrib4f(4, 0, 0, 0, 0);
        // The last argument is a byte offset into the index buffer: start 300 with 2-byte indices
        // is 600. The multiplication is done in long, so large meshes do not overflow int.
        Gl.glDrawElements(Gl.TRIANGLES, count, gpuMesh.indexSize == 2 ? Gl.UNSIGNED_SHORT : Gl.UNSIGNED_INT, (void*)(gpuMesh.subMeshStart[item.subMesh] * (long)gpuMesh.indexSize));
        Rlgl.DisableVertexArray();
        drawCalls++;

        if (name == "Zelo/Refractive") { Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture(); }
        // Empties the units used above so the next draw does not inherit them, then unit 0 is left
        // active.
        if (lit) for (int u = 2; u <= 5; u++) { Rlgl.ActiveTextureSlot(u); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Uses the fallback only when the material stores the property neither as a float nor as an
    /// int; a stored 0 is kept.
    /// </summary>
    private static float Float(Material m, string n, float fallback) =>
        m.floats.ContainsKey(n) || m.ints.ContainsKey(n) ? m.GetFloat(n) : fallback;

    /// <summary>
    /// First undoes what masks and sprites may have changed, then sets depth, culling and blending
    /// for the shader. Each case sets all three, since the previous item may have left any value.
    /// </summary>
    private void SetState(string shader, Renderer r)
    {
        Gl.glColorMask(1, 1, 1, 1);
        Gl.glDisable(Gl.SAMPLE_ALPHA_TO_COVERAGE);
        Gl.glDisable(Gl.STENCIL_TEST);
        Gl.glDepthFunc(Gl.LEQUAL);
        switch (shader)
        {
            // Ignores depth and leaves none behind, so it covers what was drawn before and
            // anything drawn later can cover it.
            case "Custom/VideoShader":
                Gl.glDisable(Gl.DEPTH_TEST); Gl.glDepthMask(0);
                Gl.glDisable(Gl.CULL_FACE); Gl.glDisable(Gl.BLEND);
                break;
            // Tested against depth but not written, so overlapping transparent surfaces do not
            // hide one another; their look relies on the back-to-front sort.
            case "Zelo/Transparent":
                Gl.glEnable(Gl.DEPTH_TEST); Gl.glDepthMask(0);
                Gl.glEnable(Gl.CULL_FACE); Gl.glEnable(Gl.BLEND);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case "Zelo/Refractive":
                Gl.glEnable(Gl.DEPTH_TEST); Gl.glDepthMask(0);
                Gl.glEnable(Gl.CULL_FACE); Gl.glDisable(Gl.BLEND);
                break;
            // Writes depth and no colour: items drawn later behind it fail the depth test, and
            // what is already there shows through.
            case "Zelo/DepthMask":
                Gl.glEnable(Gl.DEPTH_TEST); Gl.glDepthMask(1);
                Gl.glEnable(Gl.CULL_FACE); Gl.glDisable(Gl.BLEND);
                Gl.glColorMask(0, 0, 0, 0);
                break;
            case "Zelo/Sprite":
                Gl.glEnable(Gl.DEPTH_TEST); Gl.glDepthMask(0);
                Gl.glDisable(Gl.CULL_FACE); Gl.glEnable(Gl.BLEND);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                if (r is SpriteRenderer { maskInteraction: not SpriteMaskInteraction.None } sr)
                {
                    Gl.glEnable(Gl.STENCIL_TEST);
                    // Sprites only read the stencil. A masked one shows where it holds 1, or where
                    // it does not, so its masks must be sorted ahead of it.
                    Gl.glStencilMask(0);
                    Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
                    Gl.glStencilFunc(sr.maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? Gl.EQUAL : Gl.NOTEQUAL, 1, 0xFF);
                }
                break;
            case "Zelo/SpriteMask":
                Gl.glEnable(Gl.DEPTH_TEST); Gl.glDepthMask(0);
                Gl.glDisable(Gl.CULL_FACE); Gl.glDisable(Gl.BLEND);
                Gl.glColorMask(0, 0, 0, 0);
                Gl.glEnable(Gl.STENCIL_TEST);
                Gl.glStencilMask(0xFF);
                Gl.glStencilFunc(Gl.ALWAYS, 1, 0xFF);
                // Writes 1 wherever the shape passes the depth test. Nothing resets it until a
                // camera clears the stencil, so several masks add up to one combined area.
                Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
                // The shape's edge marks only the samples it covers, so what shows through it is anti-aliased.
                if (_multisampled) Gl.glEnable(Gl.SAMPLE_ALPHA_TO_COVERAGE);
                break;
            default:
                Gl.glEnable(Gl.DEPTH_TEST); Gl.glDepthMask(1);
                Gl.glEnable(Gl.CULL_FACE); Gl.glDisable(Gl.BLEND);
                break;
        }
    }

    /// <summary>Copies what the camera has drawn so far, for glass to refract.</summary>
    private void Grab(int vx, int vy, int vw, int vh, GpuResources.TargetHandle? target)
    {
        // Also true on the first call, when nothing has been made yet. The old pair is freed
        // before its ids are overwritten.
        if (_grabFbo == 0 || _grabW != vw || _grabH != vh)
        {
            if (_grabFbo != 0) { Rlgl.UnloadTexture(_grabTex); Rlgl.UnloadFramebuffer(_grabFbo); }
            _grabFbo = Rlgl.LoadFramebuffer();
            _grabTex = Rlgl.LoadTexture(null, vw, vh, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(_grabFbo, _grabTex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.TextureParameters(_grabTex, 0x2801, 0x2601);
            Rlgl.TextureParameters(_grabTex, 0x2800, 0x2601);
            Rlgl.TextureParameters(_grabTex, 0x2802, 0x812F);
            Rlgl.TextureParameters(_grabTex, 0x2803, 0x812F);
            _grabW = vw; _grabH = vh;
        }
        // Framebuffer 0 is the window.
        uint src = target?.drawFbo ?? 0u;
        Gl.glBindFramebuffer(Gl.READ_FRAMEBUFFER, src);
        Gl.glBindFramebuffer(Gl.DRAW_FRAMEBUFFER, _grabFbo);
        // The viewport's region lands at the copy's origin at the same size, so no scaling takes
        // place.
        Gl.glBlitFramebuffer(vx, vy, vx + vw, vy + vh, 0, 0, vw, vh, Gl.COLOR_BUFFER_BIT, 0x2600);
        // Binds both reading and drawing back to the camera's target; otherwise the glass would be
        // drawn into its own copy.
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, src);
        _grabbed = true;
    }

    /// <summary>Back to what raylib's 2D batch expects: the window, full viewport, alpha blending, no depth.</summary>
    public void RestoreState2D()
    {
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        // The last camera may have covered only part of its target, which would squeeze the 2D
        // drawing into that area.
        Gl.glViewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Gl.glDisable(Gl.DEPTH_TEST);
        Gl.glDepthMask(1);
        Gl.glDisable(Gl.CULL_FACE);
        Gl.glFrontFace(Gl.CCW);
        Gl.glDisable(Gl.STENCIL_TEST);
        Gl.glDisable(Gl.SAMPLE_ALPHA_TO_COVERAGE);
        // Masked sprites leave stencil writes off; with them off, the UI's masks could neither be
        // written nor cleared.
        Gl.glStencilMask(0xFF);
        Gl.glColorMask(1, 1, 1, 1);
        Gl.glEnable(Gl.BLEND);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Reads a render target's pixels (bottom row first) into tex.</summary>
    public bool ReadPixels(RenderTexture rt, Texture2D tex)
    {
        if (rt.destroyed) return false;
        if (!EngineWindow.onWindowThread) { Log.Error("ReadPixels: only on the window's thread"); return false; }
        // Pending 2D drawing may belong to this target, so it has to land before the pixels are
        // read.
        Rlgl.DrawRenderBatchActive();
        var t = GpuResources.Target(rt);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, t.fbo);
        // Rows are packed without padding. At GL's default alignment of 4, an RGB row 3 pixels
        // wide would take 12 bytes instead of 9 and shift the rows after it.
        Gl.glPixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = tex.rawBuffer)
            Gl.glReadPixels(0, 0, rt.width, rt.height, tex.format == TextureFormat.RGBA32 ? Gl.RGBA : Gl.RGB, Gl.UNSIGNED_BYTE, p);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
        tex.Apply();
        return true;
    }

    /// <summary>
    /// Reused between reads and only ever grown, so it can be longer than the current region.
    /// </summary>
    private byte[] _readScratch = Array.Empty<byte>();

    /// <summary>Copies a region of a target (null: the window) into dst at (dx, dy), clipped to both.</summary>
    public bool ReadRegion(RenderTexture? rt, Rect source, Texture2D dst, int dx, int dy)
    {
        if (!EngineWindow.onWindowThread) { Log.Error("ReadPixels: only on the window's thread"); return false; }
        if (rt is { destroyed: true }) return false;
        int sw = rt?.width ?? Raylib.GetRenderWidth(), sh = rt?.height ?? Raylib.GetRenderHeight();
        int x = (int)MathF.Round(source.x), y = (int)MathF.Round(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
        // Clip to the source and to the destination.
        if (x < 0) { w += x; dx -= x; x = 0; }
        if (y < 0) { h += y; dy -= y; y = 0; }
        if (dx < 0) { w += dx; x -= dx; dx = 0; }
        if (dy < 0) { h += dy; y -= dy; dy = 0; }
        // With both starts no longer negative, this trims the far edges; a region wholly outside
        // ends at zero or less and returns false before GL is touched.
        w = Math.Min(w, Math.Min(sw - x, dst.width - dx));
        h = Math.Min(h, Math.Min(sh - y, dst.height - dy));
        if (w <= 0 || h <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        int bpp = dst.bytesPerPixel;
        if (_readScratch.Length < w * h * bpp) _readScratch = new byte[w * h * bpp];
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, rt is null ? 0u : GpuResources.Target(rt).fbo);
        Gl.glPixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = _readScratch) Gl.glReadPixels(x, y, w, h, bpp == 4 ? Gl.RGBA : Gl.RGB, Gl.UNSIGNED_BYTE, p);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, 0);
        var buf = dst.rawBuffer;
        // Rows are copied singly because the region and dst differ in width. In a 100-pixel-wide
        // RGBA texture with dx = 10 and dy = 2, the first row starts at byte (2 * 100 + 10) * 4 =
        // 840. Only rawBuffer changes here; unlike ReadPixels, Apply is not called.
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(_readScratch, row * w * bpp, buf, ((dy + row) * dst.width + dx) * bpp, w * bpp);
        return true;
    }

    public void Dispose()
    {
        // Zeroing the id makes a second call do nothing, and a later Grab would build a new pair.
        if (_grabFbo != 0) { Rlgl.UnloadTexture(_grabTex); Rlgl.UnloadFramebuffer(_grabFbo); _grabFbo = 0; }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Draws the battlefield world. World coordinates have y up with the battle plane on x and z, as the views
    /// compute them; the z mirror that turns this into the GL convention is part of the view transform, so every
    /// draw call takes plain world matrices. Vertex colours lit by a low sun and a sky/ground hemisphere, with a
    /// little distance haze, in three shaders: per pixel for single meshes and instanced copies, per corner for
    /// baked batches.
    /// </summary>
    public sealed class Renderer3D : IDisposable
    {
        // The lighting every shader shares: a low sun, a sky/ground hemisphere, unlit pieces keeping their own
        // colour, and a little distance haze.
        private const string LIGHTING = @"
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform float fogDensity;
uniform float emissive;
vec3 shade(vec3 colour, vec3 n, vec3 pos) {
    float d = max(dot(n, -sunDir), 0.0);
    vec3 amb = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 c = mix(colour * (amb + sunColor * d), colour, emissive);
    float f = clamp(1.0 - exp(-fogDensity * length(viewPos - pos)), 0.0, 0.65);
    return mix(c, fogColor, f);
}
";

        private const string VS = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
out vec3 fragPos;
out vec3 fragNormal;
out vec4 fragColor;
void main() {
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor * colDiffuse;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

        private const string VS_INSTANCED = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 colDiffuse;
out vec3 fragPos;
out vec3 fragNormal;
out vec4 fragColor;
void main() {
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
    fragColor = vertexColor * colDiffuse;
    gl_Position = mvp * world;
}";

        private const string FS = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;" + LIGHTING + @"
void main() {
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    finalColor = vec4(pow(shade(fragColor.rgb, n, fragPos), vec3(0.95)), fragColor.a);
}";

        // Baked batches are small flat-coloured faces: each face has one normal and one colour, so lighting it at
        // its corners gives the same colour as lighting every pixel, and the pixel stage only passes it on.
        private const string VS_BAKED = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;" + LIGHTING + @"
void main() {
    vec3 c = shade(vertexColor.rgb, normalize(vertexNormal), vertexPosition);
    // c * (1.1 - 0.1 c) stays within a level or two of pow(c, 0.95) over [0, 1] at a fraction of its cost.
    fragColor = vec4(c * (1.1 - 0.1 * c), vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

        private const string FS_BAKED = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}";

        /// <summary>One of the lit shaders with its material and the places of the lighting uniforms.</summary>
        private sealed class LitShader
        {
            private static readonly string[] NAMES = { "sunDir", "sunColor", "skyColor", "groundColor", "fogColor", "viewPos", "fogDensity", "emissive" };
            private const int VIEW = 5, EMISSIVE = 7;
            private readonly int[] _locs = new int[NAMES.Length];

            public LitShader(string vs, string fs)
            {
                Shader = Raylib.LoadShaderFromMemory(vs, fs);
                Material = Raylib.LoadMaterialDefault();
                Steelmarch.platform.GpuLedger.ShaderLoaded();
                for (int i = 0; i < NAMES.Length; i++)
                {
                    _locs[i] = Raylib.GetShaderLocation(Shader, NAMES[i]);
                }
            }

            public Shader Shader;

            public Material Material;

            public void Light(Lighting l)
            {
                Vec3(0, Vector3.Normalize(l.SunDirection));
                Vec3(1, l.Sun);
                Vec3(2, l.Sky);
                Vec3(3, l.Ground);
                Vec3(4, l.Fog);
                Raylib.SetShaderValue(Shader, _locs[6], l.FogDensity, ShaderUniformDataType.Float);
                Emissive(false);
            }

            public void Viewer(Vector3 p) => Vec3(VIEW, p);

            public void Emissive(bool on) => Raylib.SetShaderValue(Shader, _locs[EMISSIVE], on ? 1f : 0f, ShaderUniformDataType.Float);

            private void Vec3(int i, Vector3 v) => Raylib.SetShaderValue(Shader, _locs[i], v, ShaderUniformDataType.Vec3);

            public unsafe void Unload()
            {
                Raylib.UnloadShader(Shader);
                // The default material owns only its map array (its shader and texture are raylib's own).
                Raylib.MemFree(Material.Maps);
                Material = default;
                Steelmarch.platform.GpuLedger.ShaderUnloaded();
            }
        }

        private readonly LitShader _plain, _instanced, _baked;
        private Camera3D _glCamera;

        public Renderer3D()
        {
            _plain = new LitShader(VS, FS);
            _instanced = new LitShader(VS_INSTANCED, FS);
            unsafe
            {
                // raylib feeds the per-instance matrices through the model-matrix slot.
                _instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced.Shader, "instanceTransform");
            }
            _baked = new LitShader(VS_BAKED, FS_BAKED);
            foreach (LitShader l in new[] { _plain, _instanced, _baked })
            {
                l.Material.Shader = l.Shader;
            }
            SetLight(Lighting.Summer);
        }

        public Lighting Light { get; private set; } = Lighting.Summer;

        public int DrawCalls { get; private set; }

        /// <summary>Corners and triangles sent through this renderer in the last frame (a software renderer shades every corner on the calling thread).</summary>
        public int Vertices { get; private set; }

        public int Triangles { get; private set; }

        /// <summary>Where the camera of the latest 3D pass stood (batches choose near or far models by it).</summary>
        public static Vector3? Viewer { get; private set; }

        /// <summary>The camera's up and sideways directions in the latest 3D pass (sprites that face the camera are built on them).</summary>
        public static Vector3 ViewUp { get; private set; } = Vector3.UnitY;

        public static Vector3 ViewRight { get; private set; } = Vector3.UnitX;

        /// <summary>The camera's viewing direction in the latest 3D pass.</summary>
        public static Vector3 ViewForward { get; private set; } = -Vector3.UnitZ;

        public void SetLight(Lighting l)
        {
            Light = l;
            _plain.Light(l);
            _instanced.Light(l);
            _baked.Light(l);
        }

        /// <summary>
        /// Draws many copies of one mesh in one call. <paramref name="transposed"/> holds world matrices already
        /// transposed into raylib's layout.
        /// </summary>
        public unsafe void DrawInstanced(GpuMesh mesh, Matrix4x4[] transposed, int count, Color tint, bool emissive)
        {
            if (mesh.IsEmpty || count <= 0)
            {
                return;
            }
            if (emissive)
            {
                _instanced.Emissive(true);
            }
            _instanced.Material.Maps[0].Color = tint;
            Raylib.DrawMeshInstanced(mesh.Mesh, _instanced.Material, transposed, count);
            Vertices += mesh.VertexCount * count;
            Triangles += mesh.TriangleCount * count;
            if (emissive)
            {
                _instanced.Emissive(false);
            }
            DrawCalls++;
        }

        /// <summary>Draws what a baked batch gathered (already in world space, tints applied) in one call.</summary>
        public void DrawBaked(BakedMesh baked, bool emissive)
        {
            if (baked.Data.IsEmpty)
            {
                return;
            }
            Mesh m = baked.Upload();
            if (emissive)
            {
                _baked.Emissive(true);
            }
            Raylib.DrawMesh(m, _baked.Material, Matrix4x4.Identity);
            Vertices += m.VertexCount;
            Triangles += m.TriangleCount;
            if (emissive)
            {
                _baked.Emissive(false);
            }
            DrawCalls++;
        }

        /// <summary>Starts the 3D pass seen through the rig's camera.</summary>
        public void Begin(CameraRig rig)
        {
            Vector3 p = rig.CameraPosition, f = rig.CameraForward, u = rig.CameraUp;
            _glCamera = new Camera3D
            {
                Position = Mirror(p),
                Target = Mirror(p + f * 10f),
                Up = Mirror(u),
                FovY = CameraRig.FOV_Y,
                Projection = CameraProjection.Perspective,
            };
            Viewer = p;
            ViewUp = Vector3.Normalize(u);
            ViewForward = Vector3.Normalize(f);
            ViewRight = Vector3.Normalize(Vector3.Cross(f, u));
            _plain.Viewer(p);
            _instanced.Viewer(p);
            _baked.Viewer(p);
            DrawCalls = 0;
            Vertices = 0;
            Triangles = 0;
            Raylib.BeginMode3D(_glCamera);
            Rlgl.Scalef(1, 1, -1);
        }

        public void End()
        {
            Raylib.EndMode3D();
        }

        public void Draw(GpuMesh mesh, Matrix4x4 world)
        {
            if (mesh.IsEmpty)
            {
                return;
            }
            Raylib.DrawMesh(mesh.Mesh, _plain.Material, Matrix4x4.Transpose(world));
            Vertices += mesh.VertexCount;
            Triangles += mesh.TriangleCount;
            DrawCalls++;
        }

        /// <summary>Draws unlit (flashes, fire, tracers keep their own colour).</summary>
        public void DrawEmissive(GpuMesh mesh, Matrix4x4 world, Color tint)
        {
            _plain.Emissive(true);
            DrawTinted(mesh, world, tint);
            _plain.Emissive(false);
        }

        public unsafe void DrawTinted(GpuMesh mesh, Matrix4x4 world, Color tint)
        {
            if (mesh.IsEmpty)
            {
                return;
            }
            Color old = _plain.Material.Maps[0].Color;
            _plain.Material.Maps[0].Color = tint;
            Raylib.DrawMesh(mesh.Mesh, _plain.Material, Matrix4x4.Transpose(world));
            Vertices += mesh.VertexCount;
            Triangles += mesh.TriangleCount;
            _plain.Material.Maps[0].Color = old;
            DrawCalls++;
        }

        public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        private static IntPtr _glFlush = IntPtr.Zero;
        private static bool _glFlushLooked;

        /// <summary>
        /// Hands what was drawn so far to the GPU and goes on. A software renderer starts filling those pixels
        /// on its own threads at once, while this thread prepares the rest of the frame.
        /// </summary>
        public static unsafe void Flush()
        {
            Rlgl.DrawRenderBatchActive();
            if (!_glFlushLooked)
            {
                _glFlushLooked = true;
                // raylib's own GL loader keeps the entry point in an exported variable.
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib)
                    && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glFlush", out IntPtr slot))
                {
                    _glFlush = *(IntPtr*)slot;
                }
            }
            if (_glFlush != IntPtr.Zero)
            {
                ((delegate* unmanaged<void>)_glFlush)();
            }
        }

        public void Dispose()
        {
            _plain.Unload();
            _instanced.Unload();
            _baked.Unload();
        }
    }
}

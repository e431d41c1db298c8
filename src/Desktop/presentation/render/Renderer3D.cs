using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Draws the battlefield world. World coordinates have y up with the battle plane on x and z, as the views
    /// compute them; the z mirror that turns this into the GL convention is part of the view transform, so every
    /// draw call takes plain world matrices. One shader: vertex colours lit by a low sun and a sky/ground
    /// hemisphere, with a little distance haze.
    /// </summary>
    public sealed class Renderer3D : IDisposable
    {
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
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform float fogDensity;
uniform float emissive;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float d = max(dot(n, -sunDir), 0.0);
    vec3 amb = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = fragColor.rgb * (amb + sunColor * d);
    vec3 c = mix(lit, fragColor.rgb, emissive);
    float dist = length(viewPos - fragPos);
    float f = clamp(1.0 - exp(-fogDensity * dist), 0.0, 0.65);
    c = mix(c, fogColor, f);
    finalColor = vec4(pow(c, vec3(0.95)), fragColor.a);
}";

        // Baked batches are small flat-coloured faces: each face has one normal and one colour, so lighting it at
        // its corners gives the same colour as lighting every pixel, and the pixel stage only passes it on.
        private const string VS_BAKED = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform float fogDensity;
uniform float emissive;
out vec4 fragColor;
void main() {
    vec3 n = normalize(vertexNormal);
    float d = max(dot(n, -sunDir), 0.0);
    vec3 amb = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = vertexColor.rgb * (amb + sunColor * d);
    vec3 c = mix(lit, vertexColor.rgb, emissive);
    float f = clamp(1.0 - exp(-fogDensity * length(viewPos - vertexPosition)), 0.0, 0.65);
    c = mix(c, fogColor, f);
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

        private Shader _bakedShader;
        private Material _bakedMaterial;
        private readonly int[] _bakedLocs = new int[8];

        private Shader _shader;
        private Material _material;
        private Shader _instShader;
        private Material _instMaterial;
        private readonly int _locSun, _locSunColor, _locSky, _locGround, _locFog, _locView, _locFogDensity, _locEmissive;
        private readonly int[] _instLocs = new int[8];
        private Camera3D _glCamera;

        public Renderer3D()
        {
            _shader = Raylib.LoadShaderFromMemory(VS, FS);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _locSun = Raylib.GetShaderLocation(_shader, "sunDir");
            _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
            _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
            _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
            _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
            _locView = Raylib.GetShaderLocation(_shader, "viewPos");
            _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
            _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
            _instShader = Raylib.LoadShaderFromMemory(VS_INSTANCED, FS);
            unsafe
            {
                // raylib feeds the per-instance matrices through the model-matrix slot.
                _instShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instShader, "instanceTransform");
            }
            _instMaterial = Raylib.LoadMaterialDefault();
            _instMaterial.Shader = _instShader;
            string[] names = { "sunDir", "sunColor", "skyColor", "groundColor", "fogColor", "viewPos", "fogDensity", "emissive" };
            for (int i = 0; i < names.Length; i++)
            {
                _instLocs[i] = Raylib.GetShaderLocation(_instShader, names[i]);
            }
            _bakedShader = Raylib.LoadShaderFromMemory(VS_BAKED, FS_BAKED);
            _bakedMaterial = Raylib.LoadMaterialDefault();
            _bakedMaterial.Shader = _bakedShader;
            for (int i = 0; i < names.Length; i++)
            {
                _bakedLocs[i] = Raylib.GetShaderLocation(_bakedShader, names[i]);
            }
            SetLight(Lighting.Summer);
        }

        public Lighting Light { get; private set; } = Lighting.Summer;

        public int DrawCalls { get; private set; }

        /// <summary>Where the camera of the latest 3D pass stood (batches choose near or far models by it).</summary>
        public static Vector3? Viewer { get; private set; }

        public void SetLight(Lighting l)
        {
            Light = l;
            SetVec3(_locSun, Vector3.Normalize(l.SunDirection));
            SetVec3(_locSunColor, l.Sun);
            SetVec3(_locSky, l.Sky);
            SetVec3(_locGround, l.Ground);
            SetVec3(_locFog, l.Fog);
            Raylib.SetShaderValue(_shader, _locFogDensity, l.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locEmissive, 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_instShader, _instLocs[0], Vector3.Normalize(l.SunDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instShader, _instLocs[1], l.Sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instShader, _instLocs[2], l.Sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instShader, _instLocs[3], l.Ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instShader, _instLocs[4], l.Fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_instShader, _instLocs[6], l.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_instShader, _instLocs[7], 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[0], Vector3.Normalize(l.SunDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[1], l.Sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[2], l.Sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[3], l.Ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[4], l.Fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[6], l.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[7], 0f, ShaderUniformDataType.Float);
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
                Raylib.SetShaderValue(_instShader, _instLocs[7], 1f, ShaderUniformDataType.Float);
            }
            _instMaterial.Maps[0].Color = tint;
            Raylib.DrawMeshInstanced(mesh.Mesh, _instMaterial, transposed, count);
            if (emissive)
            {
                Raylib.SetShaderValue(_instShader, _instLocs[7], 0f, ShaderUniformDataType.Float);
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
                Raylib.SetShaderValue(_bakedShader, _bakedLocs[7], 1f, ShaderUniformDataType.Float);
            }
            Raylib.DrawMesh(m, _bakedMaterial, Matrix4x4.Identity);
            if (emissive)
            {
                Raylib.SetShaderValue(_bakedShader, _bakedLocs[7], 0f, ShaderUniformDataType.Float);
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
            SetVec3(_locView, p);
            Viewer = p;
            Raylib.SetShaderValue(_instShader, _instLocs[5], p, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bakedShader, _bakedLocs[5], p, ShaderUniformDataType.Vec3);
            DrawCalls = 0;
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
            Raylib.DrawMesh(mesh.Mesh, _material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }

        /// <summary>Draws unlit (flashes, fire, tracers keep their own colour).</summary>
        public void DrawEmissive(GpuMesh mesh, Matrix4x4 world, Color tint)
        {
            Raylib.SetShaderValue(_shader, _locEmissive, 1f, ShaderUniformDataType.Float);
            DrawTinted(mesh, world, tint);
            Raylib.SetShaderValue(_shader, _locEmissive, 0f, ShaderUniformDataType.Float);
        }

        public unsafe void DrawTinted(GpuMesh mesh, Matrix4x4 world, Color tint)
        {
            if (mesh.IsEmpty)
            {
                return;
            }
            Color old = _material.Maps[0].Color;
            _material.Maps[0].Color = tint;
            Raylib.DrawMesh(mesh.Mesh, _material, Matrix4x4.Transpose(world));
            _material.Maps[0].Color = old;
            DrawCalls++;
        }

        public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            Raylib.UnloadShader(_shader);
            Raylib.UnloadShader(_instShader);
            Raylib.UnloadShader(_bakedShader);
        }
    }
}

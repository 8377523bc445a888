using System.Numerics;
using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>
/// The one shader of the world: base colour × texture with scrolling texture coordinates, a sun and a sky/ground
/// ambient, emission added on top (so a hurt flash shows even in shadow), and distance fog that melts the
/// endless ground into the horizon. What changes from one mesh to the next (tint, emission, unlit) is a vertex-stage
/// uniform handed on unchanged (flat) to the fragment stage, whose own uniforms then change once a frame: a driver
/// keeps a copy of the fragment stage's state for every draw that changed it (see <see cref="MeshRun"/>).
/// </summary>
internal sealed class WorldShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform float unlit;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragTint;
        flat out vec4 fragEmission;
        flat out float fragUnlit;
        void main()
        {
            fragTint = colDiffuse;
            fragEmission = emission;
            fragUnlit = unlit;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragTint;
        flat in vec4 fragEmission;
        flat in float fragUnlit;
        uniform sampler2D texture0;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
            vec3 n = normalize(fragNormal);
            vec3 lit = base.rgb;
            if (fragUnlit < 0.5)
            {
                float sun = max(dot(n, -sunDirection), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                lit = base.rgb * (ambient + sunColor * sun);
            }
            lit += fragEmission.rgb;
            float d = distance(fragPosition, viewPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public readonly Shader Shader;
    readonly int uvTransform, emission, unlit, sunDirection, sunColor, skyAmbient, groundAmbient, viewPosition, fogColor, fogRange;

    public WorldShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        unlit = Raylib.GetShaderLocation(Shader, "unlit");
        sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public bool Ready => Shader.Id != 0;

    public void SetFrame(Vector3 sunDir, Vector3 sunCol, Vector3 sky, Vector3 ground, Vector3 view, Vector3 fog, Vector2 fogStartEnd)
    {
        Gfx.SetShaderValue(Shader, sunDirection, sunDir, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, sunColor, sunCol, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, skyAmbient, sky, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, groundAmbient, ground, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, viewPosition, view, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
    }

    public void SetDraw(Vector4 uv, Vector4 emissive, bool isUnlit)
    {
        Gfx.SetShaderValue(Shader, uvTransform, uv, ShaderUniformDataType.Vec4);
        Gfx.SetShaderValue(Shader, emission, emissive, ShaderUniformDataType.Vec4);
        Gfx.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// The one lighting shader: a directional light with ambient, soft specular from the gloss,
/// emission, and distance fog. When it does not compile the library's plain shading stands in.
/// </summary>
internal sealed class LitShader
{
    // One program for single meshes and for many copies of one mesh in one draw (the software GL
    // compiles and keeps its code for each program and each look it is drawn with, so one program costs
    // half of two). A single mesh has its model and normal matrices as uniforms and mvp is its own; a
    // copy's model matrix comes with it, its normal matrix is worked out here, and mvp is the camera's.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float copies;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            if (copies > 0.5)
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                fragPosition = vec3(world);
                fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
                gl_Position = mvp * world;
            }
            else
            {
                fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -lightDir;
                // Half-wrapped diffuse keeps the shaded sides from going flat and dark.
                float nl = dot(n, l);
                float diffuse = max(nl, 0.0) * 0.8 + (nl * 0.5 + 0.5) * 0.2;
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float g = clamp(gloss, 0.0, 1.0);
                float shininess = mix(10.0, 60.0, g);
                float highlight = pow(max(dot(n, h), 0.0), shininess) * g * step(0.0, nl);
                // A glossy surface also mirrors a bright sky above it, tinted by its own colour,
                // so gold gleams from any light direction.
                vec3 r = reflect(-v, n);
                float skyGlow = smoothstep(-0.2, 1.0, r.y) * pow(1.0 - max(dot(n, v), 0.0), 1.5);
                c = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight
                    + base.rgb * skyGlow * g * 0.45;
            }
            c += emission;
            // Soft shoulder above 0.8: bright surfaces keep their hue instead of clipping flat.
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            if (fogRange.y > 0.0)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    public Shader Shader;
    public readonly bool Valid;
    /// <summary>Whether many copies of a mesh can be drawn in one call.</summary>
    public readonly bool Instancing;
    readonly int lightDir, lightColor, ambient, viewPos, gloss, emission, unlit, fogColor, fogRange, copies;
    readonly int modelMatrix, copyMatrix;
    bool drawingCopies;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader);
        if (!Valid)
        {
            Log.Warning("lighting shader did not compile; drawing with plain shading");
            return;
        }
        lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        gloss = Raylib.GetShaderLocation(Shader, "gloss");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        unlit = Raylib.GetShaderLocation(Shader, "unlit");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        copies = Raylib.GetShaderLocation(Shader, "copies");
        modelMatrix = Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        copyMatrix = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Instancing = copyMatrix >= 0 && copies >= 0;
        if (!Instancing) Log.Warning("lighting shader takes no copies; drawing one copy at a time");
    }

    /// <summary>
    /// Readies the shader for a draw of one mesh or of many copies. The library feeds the copies'
    /// matrices to the attribute at the model matrix's place, and a single mesh's matrix to the
    /// uniform there, so the place is switched with the shader's path.
    /// </summary>
    public unsafe void DrawCopies(bool many)
    {
        if (!Instancing || many == drawingCopies) return;
        drawingCopies = many;
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = many ? copyMatrix : modelMatrix;
        Raylib.SetShaderValue(Shader, copies, many ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Values shared by every object of the frame (directions and positions in drawing space).</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 light, Vector3 ambientLight, Vector3 eye, Vector3 fog, Vector2 fogStartEnd)
    {
        if (!Valid) return;
        Set(lightDir, Vector3.Normalize(lightDirection));
        Set(lightColor, light);
        Set(ambient, ambientLight);
        Set(viewPos, eye);
        Set(fogColor, fog);
        Raylib.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
    }

    /// <summary>Values of one material.</summary>
    public void SetMaterial(float glossiness, Vector3 emitted, bool isUnlit)
    {
        if (!Valid) return;
        Raylib.SetShaderValue(Shader, gloss, glossiness, ShaderUniformDataType.Float);
        Set(emission, emitted);
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Turns fog off or back on (the sky is never fogged).</summary>
    public void SetFog(Vector2 fogStartEnd)
    {
        if (Valid) Raylib.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
    }

    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
}

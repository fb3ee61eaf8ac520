using System.Numerics;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>
/// The one lighting shader: a directional light with ambient, soft specular from the gloss,
/// emission, and distance fog. When it does not compile the library's plain shading stands in.
/// </summary>
internal sealed class LitShader
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same, for many copies of one mesh in one draw: each copy's model matrix comes with it, its
    // normal matrix is worked out here, and mvp is the camera's alone.
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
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
    readonly int lightDir, lightColor, ambient, viewPos, gloss, emission, unlit, fogColor, fogRange;

    /// <summary>The shader; instanced, for drawing many copies of a mesh with their matrices in one call.</summary>
    public unsafe LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertex : Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader);
        if (!Valid)
        {
            Log.Warning(instanced ? "instanced lighting shader did not compile; drawing one copy at a time" : "lighting shader did not compile; drawing with plain shading");
            return;
        }
        if (instanced)
        {
            // The library feeds each copy's matrix to the attribute at the model matrix's place.
            int at = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            if (at < 0)
            {
                Raylib.UnloadShader(Shader);
                Valid = false;
                return;
            }
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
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

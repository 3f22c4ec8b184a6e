namespace Troveline.Platform.Render;

/// <summary>GLSL 3.30 sources of the scene's two shaders. Colours and textures are sRGB; the lit shader decodes
/// them, lights in linear space and encodes the result, so surfaces facing the sun keep their colour instead of
/// saturating to white (light, ambient and the material colour arrive already linear). The unlit shader shows its
/// colour exactly.</summary>
internal static class GlShaders
{
    public const string Vertex = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNrm;
        layout(location = 2) in vec2 aUv;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        uniform vec2 uTiling;
        out vec3 vNormal;
        out vec3 vWorld;
        out vec2 vUv;
        void main() {
            vec4 w = uModel * vec4(aPos, 1.0);
            vWorld = w.xyz;
            vNormal = mat3(uNormalMat) * aNrm;
            vUv = aUv * uTiling;
            gl_Position = uMvp * vec4(aPos, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330 core
        in vec3 vNormal;
        in vec3 vWorld;
        in vec2 vUv;
        uniform sampler2D uTex;
        uniform vec4 uColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCamPos;
        uniform int uSpecOn;
        uniform vec3 uSpecColor;
        uniform float uSmoothness;
        out vec4 oColor;
        vec3 toLinear(vec3 c) {
            return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
        }
        vec3 toSrgb(vec3 c) {
            c = clamp(c, 0.0, 1.0);
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
        }
        void main() {
            vec4 tex = texture(uTex, vUv);
            // uColor arrives decoded: once per draw rather than once per pixel.
            vec3 base = uColor.rgb * toLinear(tex.rgb);
            float len = length(vNormal);
            vec3 col;
            if (len < 1e-5) {
                // Degenerate normals (a zero-radius rim): ambient plus half the light rather than NaN.
                col = base * (uAmbient + 0.5 * uLightColor);
            } else {
                vec3 n = vNormal / len;
                if (!gl_FrontFacing) n = -n;
                vec3 l = -uLightDir;
                float ndl = max(dot(n, l), 0.0);
                col = base * (uAmbient + uLightColor * ndl);
                if (uSpecOn == 1 && ndl > 0.0) {
                    vec3 v = normalize(uCamPos - vWorld);
                    vec3 h = normalize(l + v);
                    float shin = exp2(10.0 * uSmoothness + 1.0);
                    // Energy-normalised so tight highlights do not vanish.
                    float norm = (shin + 8.0) / 25.0;
                    col += toLinear(uSpecColor) * uLightColor * pow(max(dot(n, h), 0.0), shin) * norm * ndl;
                }
            }
            oColor = vec4(toSrgb(col), 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330 core
        in vec3 vNormal;
        in vec3 vWorld;
        in vec2 vUv;
        uniform sampler2D uTex;
        uniform vec4 uColor;
        out vec4 oColor;
        void main() {
            oColor = uColor * texture(uTex, vUv);
        }
        """;

    /// <summary>A camera's background picture over the whole viewport (a triangle from the vertex id, no buffers),
    /// optionally writing the picture's own depth so the scene drawn next is hidden behind it.</summary>
    public const string BackgroundVertex = """
        #version 330 core
        out vec2 vUv;
        void main() {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            vUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
        }
        """;

    public const string BackgroundFragment = """
        #version 330 core
        in vec2 vUv;
        uniform sampler2D uTex;
        uniform sampler2D uDepth;
        uniform int uWriteDepth;
        out vec4 oColor;
        void main() {
            oColor = vec4(texture(uTex, vUv).rgb, 1.0);
            gl_FragDepth = uWriteDepth != 0 ? texture(uDepth, vUv).r : 1.0;
        }
        """;
}

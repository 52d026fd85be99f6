namespace Lanefire.Desktop.Graphics;

/// <summary>
/// GLSL 330 for the one lit surface shader. Attribute names for the mesh are Raylib's, so its
/// upload binds them. Everything that changes per draw comes in as per-instance attributes, so
/// draws set no uniforms: on Mesa each uniform change flushes the vertex pipeline, which costs
/// several times a small draw. The two uniforms are set once per frame.
/// </summary>
public static class LitShaderSource
{
    /// <summary>vec4 count of uFrame; see <see cref="Fragment"/> for the layout.</summary>
    public const int FrameSlots = 6;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // Per instance: GL model matrix, colour, (flash, emission, uv offset), (uv scale, unlit, -).
        in mat4 instanceModel;
        in vec4 instanceColor;
        in vec4 instanceMaterial;
        in vec4 instanceExtra;

        uniform mat4 uViewProj;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vGlow;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // Cofactor matrix = det * inverse-transpose: right for any scale, and the det sign
            // keeps normals outward through the z mirror and negative scales.
            mat3 m = mat3(instanceModel);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cof[0]);
            vNormal = (det < 0.0 ? -1.0 : 1.0) * (cof * vertexNormal);
            vWorld = world.xyz;
            vUv = vertexTexCoord * instanceExtra.xy + instanceMaterial.zw;
            vColor = vertexColor * instanceColor;
            vGlow = vec3(instanceMaterial.xy, instanceExtra.z);
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// uFrame: [0] direction toward the light (GL space), [1] light colour + specular strength,
    /// [2] ambient colour + rim strength, [3] camera position + fog on (0/1), [4] fog colour,
    /// [5] fog start, 1 / (fog end − fog start).
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vGlow;

        uniform sampler2D texture0;
        uniform vec4 uFrame[6];

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, vUv) * vColor;
            vec3 toEye = uFrame[3].xyz - vWorld;
            float dist = length(toEye);
            // unlit surfaces (shadows, glows, sprites) show their base colour: no light to work out
            vec3 rgb = base.rgb;
            if (vGlow.z < 0.5)
            {
                vec3 n = normalize(vNormal);
                vec3 l = uFrame[0].xyz;
                vec3 v = toEye / max(dist, 1e-4);

                float nl = dot(n, l);
                float diffuse = max(nl, 0.0);
                // the powers by products (x^24 = x^16 x^8, y^3 = y y y): the same curves, far cheaper than pow
                float h = max(dot(n, normalize(l + v)), 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
                float highlight = h8 * h8 * h8 * uFrame[1].w * step(0.0, nl);
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * uFrame[2].w;

                rgb = base.rgb * (uFrame[2].rgb + uFrame[1].rgb * diffuse)
                    + uFrame[1].rgb * highlight
                    + (base.rgb * 0.5 + 0.5) * rim;
            }
            rgb += base.rgb * vGlow.y;          // emission: unlit glow of the base colour
            rgb = mix(rgb, vec3(1.0), vGlow.x); // flash toward white

            float fog = uFrame[3].w * clamp((dist - uFrame[5].x) * uFrame[5].y, 0.0, 1.0);
            rgb = mix(rgb, uFrame[4].rgb, fog);
            finalColor = vec4(rgb, base.a);
        }
        """;
}

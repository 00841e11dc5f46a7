/*
 * Two GLSL 3.30 stages that are linked into one program, so each `out` of the vertex stage must
 * keep the name and type of the matching `in` of the fragment stage. The fragment stage multiplies
 * texture, `colDiffuse` and vertex colour, and returns that at once when `shading` is not 0.
 * Otherwise it adds diffuse, specular and rim light, then `emission` blends the result towards the
 * plain colour. Diffuse reaches 0 only at `ndl` = -1/3: a surface edge-on to the light (`ndl` 0)
 * still gets 0.25.
 */
namespace Huehop.Desktop;

/// <summary>GLSL of the lit surface the scene's meshes are drawn with.</summary>
internal static class Shaders
{
    /// <summary>
    /// Positions take w = 1 so the matrices' translation moves them; normals take w = 0 so it
    /// cannot bend them. Interpolation between vertices shortens normals, so the fragment stage
    /// normalizes again.
    /// </summary>
    public const string LitVertex = """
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
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shading: 0 lit, 1 unlit (flat colour), 2 additive glow (flat, blended by the host).
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float emission;
        uniform int shading;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (shading != 0) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            // Half-wrapped diffuse keeps the side away from the light soft instead of black.
            float ndl = dot(n, l);
            float diffuse = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 80.0, gloss);
            float specular = pow(max(dot(n, h), 0.0), shininess) * gloss * 0.55 * step(0.0, ndl);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.22;
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse)
                     + lightColor * specular
                     + rim * mix(base.rgb, vec3(1.0), 0.5);
            vec3 color = mix(lit, base.rgb * 1.15, clamp(emission, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;
}

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs of the 3D view. They stay small and branch-light so they run well on a software
/// rasteriser: one sun, an ambient term and linear distance fog.
/// </summary>
internal static class ShaderSources
{
    // Attribute and uniform names are the ones the drawing library binds by itself (mvp, matModel,
    // matNormal, colDiffuse, texture0), so DrawMesh fills them without extra calls.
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
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            float diff = max(dot(n, sunDir), 0.0);
            vec3 h = normalize(sunDir + v);
            float specular = pow(max(dot(n, h), 0.0), 8.0 + gloss * 88.0) * gloss;
            vec3 lit = base.rgb * (ambient + sunColor * diff) + sunColor * specular;
            vec3 c = mix(lit, base.rgb, unlit);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;

    // Untextured surfaces lit at their corners: the low-poly models are faceted, so a face's normal is the
    // same at its corners and the sun's light comes out as it would per pixel, for a third of the work.
    // A face seen from behind is lit on the side toward the eye (on a plane that side is the same at every
    // corner).
    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = viewPos - wp;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            if (dot(n, v) < 0.0) n = -n;
            vec4 base = colDiffuse * vertexColor;
            float diff = max(dot(n, sunDir), 0.0);
            vec3 h = normalize(sunDir + v);
            float specular = pow(max(dot(n, h), 0.0), 8.0 + gloss * 88.0) * gloss;
            vec3 lit = base.rgb * (ambient + sunColor * diff) + sunColor * specular;
            vec3 c = mix(lit, base.rgb, unlit);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragColor = vec4(mix(c, fogColor, f), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The water: a few travelling sine waves lift the vertices (when the surface has them), and finer
    // ripples bend the normal per pixel, so even a single quad glitters.
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float time;
        uniform float waveHeight;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragCrest;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            float h = sin(dot(wp.xz, vec2(0.11, 0.05)) + time * 1.3) * 0.6
                    + sin(dot(wp.xz, vec2(-0.07, 0.13)) + time * 1.7) * 0.4
                    + sin(dot(wp.xz, vec2(0.21, -0.17)) + time * 2.3) * 0.2;
            wp.y += h * waveHeight;
            fragPosition = wp;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragCrest = h;
            gl_Position = matProjection * matView * vec4(wp, 1.0);
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragCrest;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragPosition.xz;
            // Slopes of the swell and of three ripple trains.
            vec2 g = vec2(0.11, 0.05) * cos(dot(p, vec2(0.11, 0.05)) + time * 1.3) * 0.6
                   + vec2(-0.07, 0.13) * cos(dot(p, vec2(-0.07, 0.13)) + time * 1.7) * 0.4;
            g += vec2(0.9, 0.4) * cos(dot(p, vec2(0.9, 0.4)) + time * 3.1) * 0.05
               + vec2(-0.5, 1.1) * cos(dot(p, vec2(-0.5, 1.1)) + time * 3.7) * 0.04
               + vec2(1.7, -1.3) * cos(dot(p, vec2(1.7, -1.3)) + time * 5.3) * 0.02;
            vec3 n = normalize(vec3(-g.x * 3.0, 1.0, -g.y * 3.0));
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float diff = max(dot(n, sunDir), 0.0);
            float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            vec3 h = normalize(sunDir + v);
            float specular = pow(max(dot(n, h), 0.0), 90.0) * 1.2;
            vec3 c = base.rgb * (ambient + sunColor * diff * 0.7);
            c = mix(c, skyColor, clamp(fres * 0.65, 0.0, 0.65));
            c += sunColor * specular;
            c += vec3(0.08) * clamp(fragCrest - 0.7, 0.0, 1.0);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;

}

/*
 * Holds the GLSL text for lit surfaces and for the sky as constants. The plain and the instanced
 * vertex stage write the same four outputs, so either can be linked with the one lit fragment
 * stage; the sky pair shares only a direction. Stages are joined by variable name, so an output
 * renamed in one must be renamed in its partner. Names such as vertexPosition, mvp and colDiffuse
 * are the ones raylib looks up by default when it loads a shader.
 */
namespace Rollway.Engine.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// Passes the position on in world space, because the fragment stage measures it against
    /// viewPos for highlights and fog. The normal goes in with w = 0, so a translation in matNormal
    /// cannot shift it. texScale multiplies the coordinates before sampling: at 4, a 0 to 1 range
    /// becomes 0 to 4, which shows a repeating texture four times.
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
        uniform vec2 texScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit surface for many copies of one small mesh in one draw: each copy's placement comes with it as a
    /// per-instance attribute, and its normals turn as the single-mesh shader's normal matrix turns them.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 viewProjection;
        uniform vec2 texScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texScale;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Back faces get their normal flipped, so both sides of a thin surface are lit. lightDir is
    /// the way the light travels, hence the minus sign. Ambient follows n.y: 1 takes ambientSky, -1
    /// ambientGround, 0 an even mix. Emission is added after the unlit mix and fog comes last, so
    /// fog covers glowing and unlit surfaces too, while alpha stays untouched. fogRange.x must lie
    /// below fogRange.y for smoothstep to be defined; with 10 and 50, a distance of 30 gives half
    /// fog.
    /// </summary>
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
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 viewPos;
        uniform vec2 spec;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float diff = max(dot(n, l), 0.0);
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float s = spec.x * pow(max(dot(n, h), 0.0), spec.y) * step(0.0, diff);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 lit = albedo.rgb * (amb + lightColor * diff) + lightColor * s + amb * rim;
            vec3 col = mix(lit, albedo.rgb, unlit) + emission;
            float d = length(viewPos - fragPosition);
            float f = fogOn * smoothstep(fogRange.x, fogRange.y, d);
            col = mix(col, fogColor, f);
            finalColor = vec4(col, albedo.a);
        }
        """;

    /// <summary>
    /// The untransformed vertex position serves as the view direction, so the sky mesh must be
    /// centred on its own origin. Since z is a fixed share of w, depth after the perspective divide
    /// is the same whatever the mesh's size.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main() {
            dir = vertexPosition;
            // Pinned just inside the far plane: drawn after the opaque scene, the depth test leaves the sky's
            // shader to the pixels nothing else covers.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    /// <summary>
    /// Both branches give horizonColor at h = 0, so no seam shows, provided skyParams.z is above
    /// zero; bottomColor is reached in full at h = -1/3. sunDir must be unit length and point
    /// towards the sun. skyParams.x sizes the sun, and 0 removes it: at 0.2 the disc fades in
    /// between dot products 0.99 and 0.992. skyParams.y is the hash share that yields stars,
    /// roughly one cell in a hundred at 0.01. Hashing the direction's cell keeps each star in place
    /// as the camera turns.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec3 sunColor;
        uniform vec3 sunDir;
        uniform vec3 skyParams;
        out vec4 finalColor;
        float hash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        void main() {
            vec3 d = normalize(dir);
            float h = d.y;
            // A thin warm band at the horizon, then a light sky deepening to the top colour.
            vec3 mid = mix(topColor, vec3(1.0), 0.45);
            vec3 col = h >= 0.0
                ? mix(mix(horizonColor, mid, smoothstep(0.0, 0.14, h)), topColor, pow(smoothstep(0.1, 0.85, h), skyParams.z))
                : mix(horizonColor, bottomColor, pow(clamp(-h * 3.0, 0.0, 1.0), 0.6));
            float sunDot = max(dot(d, sunDir), 0.0);
            if (skyParams.x > 0.0) {
                float glow = pow(sunDot, 1.0 / max(skyParams.x, 0.001) * 0.35);
                float disc = smoothstep(1.0 - skyParams.x * 0.05, 1.0 - skyParams.x * 0.04, sunDot);
                col += sunColor * (glow * 0.35 + disc);
            }
            if (skyParams.y > 0.0 && h > 0.05) {
                vec3 cell = floor(d * 180.0);
                float r = hash(cell);
                if (r > 1.0 - skyParams.y) {
                    vec3 c = (cell + 0.5) / 180.0;
                    float star = smoothstep(0.006, 0.0, length(d - normalize(c)));
                    col += vec3(star) * smoothstep(0.05, 0.3, h);
                }
            }
            finalColor = vec4(col, 1.0);
        }
        """;
}

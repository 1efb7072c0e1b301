namespace Larkspan.Platform.Rendering;

/// <summary>GLSL 330 sources of our shaders.</summary>
internal static class ShaderSources
{
    public const string SurfaceVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalMatrix * vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
        #ifdef INSTANCED
            gl_Position = mvp * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string SurfaceFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float litAmount;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightColorType[8];
        uniform vec4 lightDirCos[8];
        uniform int fogMode;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragTexCoord) * baseColor * fragColor;
            vec3 n = normalize(fragNormal);
            // Our outward faces reach GL as its back faces (see the cull setting), so gl_FrontFacing means "seen from behind".
            if (gl_FrontFacing) n = -n;
            // Hemisphere ambient: full from the sky above, a darker bounce from below.
            vec3 light = ambientColor * mix(0.6, 1.0, 0.5 + 0.5 * n.y);
            light += sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < lightCount; i++) {
                vec3 d = lightPosRange[i].xyz - fragPosition;
                float dist = length(d);
                vec3 ld = d / max(dist, 1e-4);
                float att = clamp(1.0 - dist / lightPosRange[i].w, 0.0, 1.0);
                att *= att;
                if (lightColorType[i].w > 0.5) {
                    float c = dot(-ld, lightDirCos[i].xyz);
                    att *= smoothstep(lightDirCos[i].w, lightDirCos[i].w + 0.08, c);
                }
                // A little wrap so lamp pools show on the ground as well as on walls facing them.
                light += lightColorType[i].rgb * (max(dot(n, ld), 0.0) * 0.8 + 0.2) * att;
            }
            light = mix(vec3(1.0), light, litAmount);
            vec3 color = albedo.rgb * light + emission;
            float dist = length(viewPos - fragPosition);
            float fog = 0.0;
            if (fogMode == 1) fog = clamp((dist - fogParams.y) / max(fogParams.z - fogParams.y, 1e-3), 0.0, 1.0);
            else if (fogMode == 2) fog = 1.0 - exp(-fogParams.x * dist);
            else if (fogMode == 3) { float f = fogParams.x * dist; fog = 1.0 - exp(-f * f); }
            color = mix(color, fogColor, fog);
            finalColor = vec4(color, albedo.a);
        }
        """;

    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 skyDir;
        void main() {
            skyDir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        in vec3 skyDir;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform float exposure;
        uniform float rotation;
        uniform float sunSize;
        uniform vec3 toSun;
        uniform vec3 viewForward;
        uniform vec3 sunTint;
        uniform vec4 fogBlend;
        uniform float stars;
        out vec4 finalColor;
        float hash3(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p) {
            vec2 i = floor(p); vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        float fbm(vec2 p) { float v = 0.0; float a = 0.5; for (int i = 0; i < 4; i++) { v += a * noise(p); p *= 2.03; a *= 0.5; } return v; }
        void main() {
            vec3 d = normalize(skyDir);
            float y = d.y;
            vec3 c = y > 0.0 ? mix(horizonColor, topColor, pow(y, 0.55)) : mix(horizonColor, groundColor, pow(min(-y * 4.0, 1.0), 0.6));
            float a = radians(rotation);
            vec2 xz = mat2(cos(a), -sin(a), sin(a), cos(a)) * d.xz;
            if (y > 0.0) {
                vec2 p = xz / (y + 0.2) * 1.2;
                float cloud = smoothstep(0.5, 0.85, fbm(p)) * smoothstep(0.0, 0.3, y);
                c = mix(c, mix(horizonColor, vec3(1.0), 0.7), cloud * 0.55);
            }
            float s = max(dot(d, toSun), 0.0);
            // The disc is measured on the view plane, not by angle: an angular disc comes out stretched toward the
            // screen's edges (an egg at the top of the view); on the plane it stays round and one size everywhere.
            float disc = 0.0;
            float df = dot(d, viewForward);
            float sf = dot(toSun, viewForward);
            if (df > 0.0 && sf > 0.0) {
                float off = length(d / df - toSun / sf);
                disc = 1.0 - smoothstep(sqrt(sunSize * 0.1), sqrt(sunSize * 0.12), off);
            }
            vec3 sun = sunTint * (disc * 1.5 + pow(s, 24.0) * 0.25);
            c *= max(exposure, 0.0);
            // Stars turn with the sky and fade in as it darkens; they sit above the exposure so night keeps them.
            if (stars > 0.0 && y > 0.02) {
                vec3 sd = vec3(xz.x, y, xz.y) * 420.0;
                float h = hash3(floor(sd));
                float star = step(0.9965, h) * smoothstep(0.02, 0.25, y) * (0.55 + 0.45 * fract(h * 91.7));
                c += vec3(0.9, 0.93, 1.0) * star * stars;
            }
            // Fog covers the horizon band so distant fogged buildings melt into the sky.
            c = mix(c, fogBlend.rgb, fogBlend.a * (1.0 - smoothstep(0.0, 0.22, abs(y))));
            // The sun goes on after the horizon fog, dimmed by the fog at its own height: fogged pixel by pixel, a
            // low sun lost its lower half to the band and looked like an egg.
            c += sun * max(exposure, 0.0) * (1.0 - 0.8 * fogBlend.a * (1.0 - smoothstep(0.0, 0.22, abs(toSun.y))));
            finalColor = vec4(c, 1.0);
        }
        """;
}

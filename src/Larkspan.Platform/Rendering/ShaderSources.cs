namespace Larkspan.Platform.Rendering;

/// <summary>GLSL 330 sources of our shaders.</summary>
internal static class ShaderSources
{
    // The surface shader's variants: POINT_LIGHTS (a fixed count), SPOT_LIGHTS, GROUND_MAP, INSTANCED, TEXTURED and
    // FOG_LINEAR. Sun and hemisphere ambient depend on the normal alone, and our meshes are faceted (one normal per
    // face), so they are lit per vertex exactly as per pixel; only lamps, whose light changes across a face, are
    // lit per pixel. Fog stays per pixel from the interpolated position (exact on the ground's long triangles).
    // ONE_SIDED serves draws with back faces culled: no light for the face's back, and with no lamps the vertex colour
    // rides in the light (each value passed to the pixels costs every pixel and every triangle on software GL).
    private const string SurfaceCommon = """
        #if defined(ONE_SIDED) && POINT_LIGHTS == 0 && !defined(GROUND_MAP)
        #define TINT_IN_LIGHT
        #endif

        """;

    public const string SurfaceVertex = SurfaceCommon + """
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
        uniform float litAmount;
        uniform float sunAmount;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec3 fragPosition;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if POINT_LIGHTS > 0 || defined(GROUND_MAP)
        out vec3 fragNormal;
        #endif
        #ifndef TINT_IN_LIGHT
        out vec4 fragColor;
        #endif
        // Light on the outward face and on its back (seen from behind where culling is off).
        out vec3 lightFront;
        #ifndef ONE_SIDED
        out vec3 lightBack;
        #endif
        vec3 skyAndSun(vec3 n) {
            // Hemisphere ambient: full from the sky above, a darker bounce from below.
            return ambientColor * mix(0.6, 1.0, 0.5 + 0.5 * n.y) + sunColor * (sunAmount * max(dot(n, -sunDirection), 0.0));
        }
        void main() {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // Rotation times scale, no shear: the inverse transpose is the matrix with each column divided by its squared length.
            vec3 scale2 = vec3(dot(model[0].xyz, model[0].xyz), dot(model[1].xyz, model[1].xyz), dot(model[2].xyz, model[2].xyz));
            vec3 normal = mat3(model) * (vertexNormal / max(scale2, vec3(1e-12)));
        #else
            mat4 model = matModel;
            vec3 normal = mat3(matNormal) * vertexNormal;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
        #if POINT_LIGHTS > 0 || defined(GROUND_MAP)
            fragNormal = normal;
        #endif
            vec3 n = normalize(normal);
            lightFront = mix(vec3(1.0), skyAndSun(n), litAmount);
        #ifndef ONE_SIDED
            lightBack = mix(vec3(1.0), skyAndSun(-n), litAmount);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
        #ifdef TINT_IN_LIGHT
            lightFront *= vertexColor.rgb;
        #else
            fragColor = vertexColor;
        #endif
        #ifdef INSTANCED
            gl_Position = mvp * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string SurfaceFragment = SurfaceCommon + """
        in vec3 fragPosition;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        #if POINT_LIGHTS > 0 || defined(GROUND_MAP)
        in vec3 fragNormal;
        #endif
        #ifndef TINT_IN_LIGHT
        in vec4 fragColor;
        #endif
        in vec3 lightFront;
        #ifndef ONE_SIDED
        in vec3 lightBack;
        #endif
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float litAmount;
        uniform vec3 viewPos;
        #if POINT_LIGHTS > 0
        uniform vec4 lightPosRange[POINT_LIGHTS];
        uniform vec4 lightColorType[POINT_LIGHTS];
        uniform vec4 lightDirCos[POINT_LIGHTS];
        #endif
        #ifdef GROUND_MAP
        uniform sampler2D groundLight;
        uniform vec4 groundRect;
        #endif
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
        #ifdef TINT_IN_LIGHT
            vec4 tint = baseColor;
        #else
            vec4 tint = baseColor * fragColor;
        #endif
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * tint;
        #else
            vec4 albedo = tint;
        #endif
            // Our outward faces reach GL as its back faces (see the cull setting), so gl_FrontFacing means "seen from behind".
        #ifdef ONE_SIDED
            vec3 light = lightFront;
        #else
            vec3 light = gl_FrontFacing ? lightBack : lightFront;
        #endif
        #if POINT_LIGHTS > 0 || defined(GROUND_MAP)
            vec3 n = normalize(fragNormal);
        #ifndef ONE_SIDED
            if (gl_FrontFacing) n = -n;
        #endif
            vec3 lamps = vec3(0.0);
        #endif
        #if POINT_LIGHTS > 0
            // A fixed count per compiled variant: a loop bounded by a uniform costs its full bound on software GL.
            for (int i = 0; i < POINT_LIGHTS; i++) {
                // Distance and cosines from the squared distance and its inverse root: no unit vector is made.
                vec3 d = lightPosRange[i].xyz - fragPosition;
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                // w holds one over the range. With spots among the lights, a point light's cone cosine of -2 leaves every direction lit.
                float att = clamp(1.0 - d2 * inv * lightPosRange[i].w, 0.0, 1.0);
                att *= att;
        #ifdef SPOT_LIGHTS
                att *= smoothstep(lightDirCos[i].w, lightDirCos[i].w + 0.08, -dot(d, lightDirCos[i].xyz) * inv);
        #endif
                // A little wrap so lamp pools show on the ground as well as on walls facing them.
                lamps += lightColorType[i].rgb * ((max(dot(n, d) * inv, 0.0) * 0.8 + 0.2) * att);
            }
        #endif
        #ifdef GROUND_MAP
            // Still lamps baked for an upward face (see GroundLightMap); sides of kerbs and slabs take a share.
            vec3 baked = texture(groundLight, (fragPosition.xz - groundRect.xy) * groundRect.zw).rgb * GROUND_RANGE;
            lamps += baked * mix(0.35, 1.0, max(n.y, 0.0));
        #endif
        #if POINT_LIGHTS > 0 || defined(GROUND_MAP)
            light += lamps * litAmount;
        #endif
            vec3 color = albedo.rgb * light + emission;
            float dist = length(viewPos - fragPosition);
        #ifdef FOG_LINEAR
            float fog = clamp(dist * fogParams.z + fogParams.w, 0.0, 1.0);
        #else
            // 1 - exp(-(a + b d) d) is exponential fog, squared exponential fog, or none.
            float fog = 1.0 - exp(-(fogParams.x + fogParams.y * dist) * dist);
        #endif
            color = mix(color, fogColor, fog);
        #ifdef ONE_SIDED
            // Opaque (drawn unblended): a solid alpha, so a map's picture shows it solid too.
            finalColor = vec4(color, 1.0);
        #else
            finalColor = vec4(color, albedo.a);
        #endif
        }
        """;

    // The sky's gradient, horizon fog, sun glow and cloud-plane coordinates change slowly over the dome, so they are
    // worked out per vertex of a finely divided dome (see the renderer); per pixel remain the cloud read, the sun's
    // disc (a sharp edge); the stars are small triangles of their own (see StarVertex). Few values pass from vertex to pixel (each costs every sky pixel
    // on software GL): the glow and the cloud share ride in the two colours, and the disc is measured in the turned
    // directions the dome turns by (the renderer turns the view and the sun the same way). Software GL runs both sides of
    // every branch, so the sun's disc (when it can show) and the clouds (unless the exposure leaves
    // them black, as at night) are variants, chosen per view.
    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform float exposure;
        uniform vec2 rotation;
        uniform vec3 toSun;
        uniform vec3 sunTint;
        uniform vec4 fogBlend;
        out vec3 turnedDir;
        #ifdef CLOUDS
        out vec2 cloudCoord;
        #endif
        // Clear sky with the horizon fog and the sun's glow laid over, what a full cloud adds to it, and what of the
        // pixel the fog leaves.
        out vec3 clearColor;
        #ifdef CLOUDS
        out vec3 cloudShift;
        #endif
        out float unfogged;
        void main() {
            vec3 d = normalize(vertexPosition);
            float y = d.y;
            vec3 c = y > 0.0 ? mix(horizonColor, topColor, pow(max(y, 0.0), 0.55)) : mix(horizonColor, groundColor, pow(min(-y * 4.0, 1.0), 0.6));
            vec2 xz = mat2(rotation.x, -rotation.y, rotation.y, rotation.x) * d.xz;
            turnedDir = vec3(xz.x, y, xz.y);
            float e = max(exposure, 0.0);
            // Fog covers the horizon band (FOG_BAND either side) so distant fogged buildings melt into the sky.
            float f = fogBlend.a * (1.0 - smoothstep(0.0, FOG_BAND, abs(y)));
            vec3 clear = mix(c * e, fogBlend.rgb, f);
            unfogged = 1.0 - f;
            float s = max(dot(d, toSun), 0.0);
            // The sun goes on after the horizon fog, dimmed by the fog at its own height: fogged pixel by pixel, a
            // low sun lost its lower half to the band and looked like an egg.
            float sunFog = 1.0 - 0.8 * fogBlend.a * (1.0 - smoothstep(0.0, FOG_BAND, abs(toSun.y)));
            float s2 = s * s;
            float s8 = s2 * s2 * s2 * s2;
            vec3 glow = sunTint * (s8 * s8 * s8) * 0.25 * e * sunFog;
            clearColor = clear + glow;
        #ifdef CLOUDS
            // The cloud cover is baked into a tiling texture over the cloud plane (see SkyClouds).
            cloudCoord = xz / (max(y, 0.0) + 0.2) * 1.2 * (1.0 / CLOUD_PERIOD);
            float cloudAmount = y > 0.0 ? smoothstep(0.0, 0.3, y) * 0.55 : 0.0;
            vec3 cloud = mix(mix(horizonColor, vec3(1.0), 0.7) * e, fogBlend.rgb, f);
            cloudShift = (cloud - clear) * cloudAmount;
        #endif
            // On the far plane: drawn after the opaque scene, only the pixels nothing covers are shaded.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>Sky cloud layer: the plane coordinates that one turn of the cloud texture covers.</summary>
    public const float CloudPeriod = 16f;

    public const string SkyFragment = """
        in vec3 turnedDir;
        #ifdef CLOUDS
        in vec2 cloudCoord;
        in vec3 cloudShift;
        #endif
        in vec3 clearColor;
        in float unfogged;
        uniform sampler2D texture0;
        // The sun's disc: its edge on the view plane (inner, outer); the view's forward and the sun turned as the
        // dome's directions are; its colour, fog and exposure applied.
        uniform vec2 discEdge;
        uniform vec3 viewForward;
        uniform vec3 toSunTurned;
        uniform vec3 discColor;
        out vec4 finalColor;
        void main() {
        #ifdef CLOUDS
            vec3 c = clearColor + cloudShift * texture(texture0, cloudCoord).r;
        #else
            vec3 c = clearColor;
        #endif
            // The disc is measured on the view plane, not by angle: an angular disc comes out stretched toward the
            // screen's edges (an egg at the top of the view); on the plane it stays round and one size everywhere.
            // Measured so, the direction need not be of unit length.
        #ifdef SUN_DISC
            // Every pixel of a view lies ahead of it; the floor only keeps the division finite.
            float df = max(dot(turnedDir, viewForward), 1e-4);
            float sf = dot(toSunTurned, viewForward);
            float off = length(turnedDir / df - toSunTurned / sf);
            c += discColor * (1.0 - smoothstep(discEdge.x, discEdge.y, off));
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    // The stars: a fixed set of small triangles on the far plane, one draw, added over the sky (by then the sky's colour or
    // the clear), so a night pays for their few thousand pixels and not for the whole dome. Each star's brightness rides
    // in its first texture coordinate; they fade in above the horizon and under its fog band, and with "stars".
    public const string StarVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float stars;
        uniform float fogAmount;
        out vec3 starColor;
        void main() {
            float y = normalize(vertexPosition).y;
            float unfogged = 1.0 - fogAmount * (1.0 - smoothstep(0.0, FOG_BAND, abs(y)));
            starColor = vec3(0.9, 0.93, 1.0) * (vertexTexCoord.x * smoothstep(0.02, 0.25, y) * stars * unfogged);
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string StarFragment = """
        in vec3 starColor;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(starColor, 1.0);
        }
        """;
}

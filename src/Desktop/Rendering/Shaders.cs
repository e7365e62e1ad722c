namespace Holdout.Desktop.Rendering;

/// <summary>GLSL 330 sources: one lit surface shader (per-object and batched variants) and the sky.</summary>
internal static class Shaders
{
    /// <summary>Per object (model matrix uniform), or batched: vertices already in world space, each carrying
    /// its object's texture space (position in the tangent's xyz, normal in tangent.w and the texture coordinate).
    /// Skinned: the model's vertices carry bone ids and weights and their colour; the bone matrices take them to
    /// world space (the model matrix is the identity).
    /// The light is worked out per vertex: on a software rasterizer every per-pixel operation is paid on each of
    /// a million pixels, and the flat faces of low-poly shapes light the same either way. What varies across a
    /// big face stays per pixel: the highlight, the distance for the fog, the shadow and the surface pattern. The shadow map's
    /// coordinate is affine in the position (orthographic light), so it is interpolated exactly.</summary>
    public static string SurfaceVertex(bool batched, bool skinned = false) => $$"""
        #version 330
        {{(batched ? "#define BATCHED 1" : "")}}
        {{(skinned ? "#define SKINNED 1" : "")}}
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef SKINNED
        #define MAX_BONE_NUM 64
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[MAX_BONE_NUM];
        #endif
        #ifndef BATCHED
        // Merged static meshes carry each object's colour; a mesh without colours reads white.
        in vec4 vertexColor;
        out vec4 fragColor;
        #endif
        #ifdef BATCHED
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform mat4 lightVP;
        uniform vec3 shadowParams; // texel size in uv, normal offset in metres, distance of the soft edge
        out vec3 fragWorld;
        out vec3 texPos;
        out vec3 texWeights;
        out vec3 fragNormal;
        // Sun side (n.L), up-ness of the normal (for the sky/ground ambient), rim.
        out vec3 lightTerms;
        out vec3 shadowPos;
        void main()
        {
        #ifndef BATCHED
            fragColor = vertexColor;
        #endif
            vec3 world;
            vec3 normal;
            vec3 texNormal;
        #ifdef SKINNED
            mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)] + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                      + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)] + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            vec4 w4 = skin * vec4(vertexPosition, 1.0);
            gl_Position = mvp * w4;
            world = w4.xyz;
            // Joints turn and move but do not stretch, so the skin matrix turns normals as it is.
            normal = mat3(skin) * vertexNormal;
            texPos = world;
            texNormal = normal;
        #elif defined(BATCHED)
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            world = vertexPosition;
            normal = vertexNormal;
            texPos = vertexTangent.xyz;
            texNormal = vec3(vertexTangent.w, vertexTexCoord);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            mat4 model = matModel;
            vec3 s = vec3(length(model[0].xyz), length(model[1].xyz), length(model[2].xyz));
            world = (model * vec4(vertexPosition, 1.0)).xyz;
            // Inverse transpose of rotation*scale without a matrix inverse.
            normal = mat3(model) * (vertexNormal / max(s * s, vec3(1e-8)));
            // Texture space in metres of the object itself, so patterns stick to moving objects
            // and do not stretch on scaled ones (merged static meshes are already in world metres).
            texPos = vertexPosition * s;
            texNormal = vertexNormal;
        #endif
            fragWorld = world;
            vec3 an = abs(normalize(texNormal + vec3(0.0, 1e-6, 0.0)));
            vec3 tw = an * an; tw = tw * tw;
            texWeights = tw / (tw.x + tw.y + tw.z);

            vec3 n = normalize(normal);
            fragNormal = n;
            vec3 V = normalize(viewPos - world);
            float nl = -dot(n, lightDir);
            // A touch of rim light keeps silhouettes readable on the shadowed side.
            float rim = pow(1.0 - abs(dot(n, V)), 3.0) * 0.12;
            lightTerms = vec3(nl, n.y, rim);

            vec4 lp = lightVP * vec4(world + n * shadowParams.y, 1.0);
            vec3 sp = lp.xyz / lp.w * 0.5 + 0.5;
            shadowPos = vec3(sp.xy, sp.z - (0.0008 + 0.0015 * (1.0 - clamp(nl, 0.0, 1.0))));
        }
        """;

    /// <summary>With vertex colours (every variant but the moving batches, whose vertices carry texture space instead).</summary>
    public static string SurfaceFragmentFor(bool vertexColour) =>
        vertexColour ? SurfaceFragment.Replace("#version 330\n", "#version 330\n#define VERTEX_COLOUR 1\n") : SurfaceFragment;

    /// <summary>Branches do not skip work on a software rasterizer (both sides run under a mask), loops do: the
    /// shadow taps are a loop whose count is 0 where the sun cannot reach or shadows are off, one hardware-filtered
    /// tap where a texel is small on screen, four near the eye; the pattern's projections are a loop too.</summary>
    public const string SurfaceFragment = """
        #version 330
        #ifdef VERTEX_COLOUR
        in vec4 fragColor;
        #endif
        in vec3 fragWorld;
        in vec3 texPos;
        in vec3 texWeights;
        in vec3 fragNormal;
        in vec3 lightTerms;
        in vec3 shadowPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform float usePattern;
        uniform float patternScale;
        uniform float specular;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform sampler2DShadow shadowMap;
        uniform float useShadows;
        uniform vec3 shadowParams;
        out vec4 finalColor;

        float sunVisibility(float ndl, float dist)
        {
            vec3 p = shadowPos;
            float edge = min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y));
            int taps = (useShadows < 0.5 || ndl <= 0.0 || edge <= 0.0 || p.z >= 1.0) ? 0 : dist < shadowParams.z ? 4 : 1;
            if (taps == 0) return 1.0;
            float t = taps == 1 ? 0.0 : shadowParams.x * 0.75;
            float v = 0.0;
            for (int i = 0; i < taps; i++)
            {
                vec2 o = vec2((i & 1) == 0 ? -t : t, i < 2 ? -t : t);
                v += textureLod(shadowMap, vec3(p.xy + o, p.z), 0.0);
            }
            return mix(1.0, v / float(taps), smoothstep(0.0, 0.06, edge));
        }

        void main()
        {
            vec3 albedo = colDiffuse.rgb;
        #ifdef VERTEX_COLOUR
            albedo *= fragColor.rgb;
        #endif
            {
                vec3 w = texWeights;
                float ps = patternScale;
        #ifdef VERTEX_COLOUR
                // Merged static meshes carry each object's pattern scale in the vertex alpha.
                if (ps < 0.0) ps = fragColor.a * (255.0 / 40.0);
        #endif
                vec3 p = texPos * ps;
                // Only the projections that weigh in are sampled (one on a box face, none without a pattern);
                // the gradients are taken outside the loop, where every pixel of a block still runs.
                vec3 gx = dFdx(p), gy = dFdy(p);
                bvec3 on = greaterThan(w, vec3(0.01));
                int taps = usePattern > 0.5 ? int(on.x) + int(on.y) + int(on.z) : 0;
                int first = on.x ? 0 : on.y ? 1 : 2;
                int second = on.x && on.y ? 1 : 2;
                vec3 t = vec3(0.0);
                float sum = 0.0;
                for (int k = 0; k < taps; k++)
                {
                    int a = k == 0 ? first : k == 1 ? second : 2;
                    vec2 uv = a == 0 ? vec2(p.z, -p.y) : a == 1 ? p.xz : vec2(p.x, -p.y);
                    vec2 dx = a == 0 ? vec2(gx.z, -gx.y) : a == 1 ? gx.xz : vec2(gx.x, -gx.y);
                    vec2 dy = a == 0 ? vec2(gy.z, -gy.y) : a == 1 ? gy.xz : vec2(gy.x, -gy.y);
                    float wa = a == 0 ? w.x : a == 1 ? w.y : w.z;
                    t += textureGrad(texture0, uv, dx, dy).rgb * wa;
                    sum += wa;
                }
                if (taps > 0) albedo *= t / max(sum, 1e-4);
            }
            if (unlit > 0.5)
            {
                finalColor = vec4(albedo + emission, colDiffuse.a);
                return;
            }
            // Faces seen from behind (drawn only where culling is off) take the other side's light.
            float side = gl_FrontFacing ? 1.0 : -1.0;
            float ndl = max(lightTerms.x * side, 0.0);
            float dist = length(viewPos - fragWorld);
            float vis = sunVisibility(ndl, dist);
            // The highlight moves across a big face (a floor's sheen), so it stays per pixel.
            vec3 H = normalize((viewPos - fragWorld) / max(dist, 1e-4) - lightDir);
            float highlight = pow(max(dot(normalize(fragNormal) * side, H), 0.0), 40.0) * specular * ndl * vis;
            vec3 amb = mix(groundAmbient, ambient, 0.5 + 0.5 * lightTerms.y * side);
            vec3 col = albedo * (amb + lightColor * (ndl * vis)) + lightColor * highlight + ambient * lightTerms.z + emission;
            // Soft shoulder instead of hard clipping of bright lit surfaces.
            col = col / (1.0 + max(col - 0.85, 0.0) * 0.6);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            f = f * (2.0 - f);
            col = mix(col, fogColor, f);
            finalColor = vec4(col, colDiffuse.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkinnedDepthVertex = """
        #version 330
        #define MAX_BONE_NUM 64
        in vec3 vertexPosition;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[MAX_BONE_NUM];
        void main()
        {
            mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)] + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                      + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)] + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            gl_Position = mvp * (skin * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            float up = d.y;
            vec3 col;
            if (up >= 0.0)
            {
                col = mix(skyHorizon, skyTop, pow(up, 0.55));
                col = mix(fogColor, col, smoothstep(0.0, 0.12, up));
            }
            else
            {
                col = mix(fogColor, fogColor * 0.82, smoothstep(0.0, 0.4, -up));
            }
            float s = max(dot(d, -lightDir), 0.0);
            col += lightColor * (pow(s, 900.0) * 1.6 + pow(s, 24.0) * 0.18 + pow(s, 4.0) * 0.05);
            finalColor = vec4(col, 1.0);
        }
        """;
}

/*
 * Builds the GLSL text for drawing a scene in passes: depth as the light sees it, then surfaces
 * lit and fogged with that depth as their shadow map, and a sky behind them. SurfaceVertex and
 * SurfaceFragmentFor must be asked for matching variants: the batched vertex stage has no
 * fragColor output, so its fragment stage must be built with vertexColour false, and the unbatched
 * and skinned ones with true. The depth pass has to be drawn before the surfaces that sample it.
 * Surfaces and sky share lightDir, a unit vector pointing away from the sun, and fogColor, which
 * lets distant ground melt into the horizon.
 */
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
        // The normal's size along each texture axis: the largest picks the pattern's projection.
        out vec3 texFacing;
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
            texFacing = abs(texNormal);

            vec3 n = normalize(normal);
            fragNormal = n;
            vec3 V = normalize(viewPos - world);
            float nl = -dot(n, lightDir);
            // A touch of rim light keeps silhouettes readable on the shadowed side.
            float r1 = 1.0 - abs(dot(n, V));
            float rim = r1 * r1 * r1 * 0.12;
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
    /// shadow taps are a loop whose count is 0 where the sun cannot reach, the fog hides all or shadows are off,
    /// one hardware-filtered tap where a texel is small on screen, four near the eye. A loop has a price of its
    /// own, though, so the pattern takes one projection without one.</summary>
    public const string SurfaceFragment = """
        #version 330
        #ifdef VERTEX_COLOUR
        in vec4 fragColor;
        #endif
        in vec3 fragWorld;
        in vec3 texPos;
        in vec3 texFacing;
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
            // None where the fog hides everything either.
            int taps = (useShadows < 0.5 || ndl <= 0.0 || edge <= 0.0 || p.z >= 1.0 || dist >= fogRange.y) ? 0 : dist < shadowParams.z ? 4 : 1;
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
                float ps = patternScale;
        #ifdef VERTEX_COLOUR
                // Merged static meshes carry each object's pattern scale in the vertex alpha.
                if (ps < 0.0) ps = fragColor.a * (255.0 / 40.0);
        #endif
                vec3 p = texPos * ps;
                vec3 gx = dFdx(p), gy = dFdy(p);
                // One projection, the one that weighs most: a box face has no other. Blending in the others on
                // round shapes would take a second sample everywhere or a loop, whose bookkeeping alone costs
                // about as much as the sample; with these low-contrast patterns the seam it leaves is hard to find.
                vec3 w = texFacing;
                bool onX = w.x >= w.y && w.x >= w.z, onY = !onX && w.y >= w.z;
                vec2 uv = onX ? vec2(p.z, -p.y) : onY ? p.xz : vec2(p.x, -p.y);
                vec2 dx = onX ? vec2(gx.z, -gx.y) : onY ? gx.xz : vec2(gx.x, -gx.y);
                vec2 dy = onX ? vec2(gy.z, -gy.y) : onY ? gy.xz : vec2(gy.x, -gy.y);
                if (usePattern > 0.5) albedo *= textureGrad(texture0, uv, dx, dy).rgb;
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
            // x^40 by squaring: the software rasterizer's pow is a log and an exp per pixel.
            float h1 = max(dot(normalize(fragNormal) * side, H), 0.0);
            float h2 = h1 * h1, h4 = h2 * h2, h8 = h4 * h4, h32 = h8 * h8; h32 *= h32;
            float highlight = h32 * h8 * specular * ndl * vis;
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

    /// <summary>
    /// Position is the sole input, so this serves unbatched meshes, with the model matrix inside
    /// mvp, and batched ones, whose vertices are already in world space and need mvp without it.
    /// When it fills the shadow map, the light part of mvp must equal the lightVP given to
    /// SurfaceVertex, or lookups land on the wrong texel. No bias is added here: SurfaceVertex
    /// pushes the lookup point along the normal and then takes 0.0008 off its depth for a face
    /// turned squarely to the sun, rising to 0.0023 for one edge-on. An offset added here would
    /// stack on those.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The blend must stay the same as the SKINNED branch of SurfaceVertex and get the same bone
    /// matrices, or a body and its shadow take different poses. Bones already lead to world space,
    /// so mvp holds just the light's view and projection; a model matrix in it would move the body
    /// twice. With weights 0.75 and 0.25, and a second bone raised 2 units while the first rests, a
    /// vertex rises 0.5. Weights should sum to 1. Ids arrive as floats, are cut to integers and
    /// must lie in 0 to 63, even in slots with zero weight, since those matrices are read too.
    /// </summary>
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

    /// <summary>
    /// Depth comes from the rasterizer itself, as the shader neither sets gl_FragDepth nor
    /// discards; the white it writes carries no information. It takes no inputs from the vertex
    /// stage, which is why it links with both DepthVertex and SkinnedDepthVertex. No texture or
    /// alpha is consulted, so a half-transparent object drawn with it leaves the same depth, and so
    /// the same full shadow, as a solid one. Cut-out shapes would need a texture coordinate passed
    /// through both vertex stages and a discard here.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The raw model-space position serves as the view direction, so the mesh must surround its own
    /// origin and must not be rotated by mvp's model part, or the sun drawn here would leave the
    /// direction that lights the surfaces. Normalizing is left to the fragment stage because
    /// interpolated positions stay exact across a flat triangle while unit vectors do not: halfway
    /// between (1,0,0) and (0,3,0) the true direction is about 72 degrees up, but normalized
    /// corners would give 45. Depth is not forced to the far plane, so the mesh has to fit inside
    /// the clip range.
    /// </summary>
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

    /// <summary>
    /// Both branches give plain fogColor at up = 0, so no line shows at the horizon. Above it the
    /// fog fades out by up = 0.12, being half gone at 0.06; below it the colour darkens to 82
    /// percent by up = -0.4. The branch also keeps negative values out of pow, where they are
    /// undefined. Clamping s at 0 matters because the powers are even: without it a second sun
    /// would appear opposite the first. The three terms, s^900, s^24 and s^4, fall to half at about
    /// 2, 14 and 33 degrees from the sun: disc, glow and wide haze.
    /// </summary>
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
            // Powers by squaring (s^900 = s^512 s^256 s^128 s^4): pow is a log and an exp per pixel on a software rasterizer.
            float s4 = s * s; s4 *= s4;
            float s8 = s4 * s4, s16 = s8 * s8, s128 = s16 * s16; s128 *= s128; s128 *= s128;
            float s256 = s128 * s128, s512 = s256 * s256;
            col += lightColor * (s512 * s256 * s128 * s4 * 1.6 + s16 * s8 * 0.18 + s4 * 0.05);
            finalColor = vec4(col, 1.0);
        }
        """;
}

namespace Holdout.Desktop.Rendering;

/// <summary>GLSL 330 sources: one lit surface shader (per-object and batched variants) and the sky.</summary>
internal static class Shaders
{
    /// <summary>Per object (model matrix uniform), or batched: vertices already in world space, each carrying
    /// its object's texture space (position in the tangent's xyz, normal in tangent.w and the texture coordinate).</summary>
    /// <summary>Skinned: the model's vertices carry bone ids and weights and their colour; the bone matrices
    /// take them to world space (the model matrix is the identity).</summary>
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
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec3 texPos;
        out vec3 texNormal;
        void main()
        {
        #ifndef BATCHED
            fragColor = vertexColor;
        #endif
        #ifdef SKINNED
            mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)] + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                      + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)] + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            vec4 world = skin * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            fragWorld = world.xyz;
            // Joints turn and move but do not stretch, so the skin matrix turns normals as it is.
            fragNormal = mat3(skin) * vertexNormal;
            texPos = world.xyz;
            texNormal = fragNormal;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef SKINNED
        #elif defined(BATCHED)
            fragWorld = vertexPosition;
            fragNormal = vertexNormal;
            texPos = vertexTangent.xyz;
            texNormal = vec3(vertexTangent.w, vertexTexCoord);
        #else
            mat4 model = matModel;
            vec3 s = vec3(length(model[0].xyz), length(model[1].xyz), length(model[2].xyz));
            fragWorld = (model * vec4(vertexPosition, 1.0)).xyz;
            // Inverse transpose of rotation*scale without a matrix inverse.
            fragNormal = mat3(model) * (vertexNormal / max(s * s, vec3(1e-8)));
            // Texture space in metres of the object itself, so patterns stick to moving objects
            // and do not stretch on scaled ones (merged static meshes are already in world metres).
            texPos = vertexPosition * s;
            texNormal = vertexNormal;
        #endif
        }
        """;

    /// <summary>With vertex colours (every variant but the moving batches, whose vertices carry texture space instead).</summary>
    public static string SurfaceFragmentFor(bool vertexColour) =>
        vertexColour ? SurfaceFragment.Replace("#version 330\n", "#version 330\n#define VERTEX_COLOUR 1\n") : SurfaceFragment;

    public const string SurfaceFragment = """
        #version 330
        #ifdef VERTEX_COLOUR
        in vec4 fragColor;
        #endif
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 texPos;
        in vec3 texNormal;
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
        uniform mat4 lightVP;
        uniform float useShadows;
        uniform vec2 shadowParams; // texel size in uv, normal offset in metres
        out vec4 finalColor;

        float sunVisibility(vec3 n, float ndl)
        {
            if (useShadows < 0.5 || ndl <= 0.0) return 1.0;
            vec4 lp = lightVP * vec4(fragWorld + n * shadowParams.y, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            float edge = min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y));
            if (edge <= 0.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.0015 * (1.0 - ndl);
            float t = shadowParams.x * 0.75;
            float v = texture(shadowMap, vec3(p.xy + vec2(-t, -t), p.z - bias))
                    + texture(shadowMap, vec3(p.xy + vec2( t, -t), p.z - bias))
                    + texture(shadowMap, vec3(p.xy + vec2(-t,  t), p.z - bias))
                    + texture(shadowMap, vec3(p.xy + vec2( t,  t), p.z - bias));
            return mix(1.0, v * 0.25, smoothstep(0.0, 0.06, edge));
        }

        void main()
        {
            vec3 albedo = colDiffuse.rgb;
        #ifdef VERTEX_COLOUR
            albedo *= fragColor.rgb;
        #endif
            if (usePattern > 0.5)
            {
                vec3 an = abs(normalize(texNormal));
                vec3 w = an * an; w = w * w;
                w /= (w.x + w.y + w.z);
                float ps = patternScale;
        #ifdef VERTEX_COLOUR
                // Merged static meshes carry each object's pattern scale in the vertex alpha.
                if (ps < 0.0) ps = fragColor.a * (255.0 / 40.0);
        #endif
                vec3 p = texPos * ps;
                vec3 t = vec3(0.0);
                if (w.x > 0.01) t += texture(texture0, vec2(p.z, -p.y)).rgb * w.x;
                if (w.y > 0.01) t += texture(texture0, p.xz).rgb * w.y;
                if (w.z > 0.01) t += texture(texture0, vec2(p.x, -p.y)).rgb * w.z;
                albedo *= t / max(w.x * step(0.01, w.x) + w.y * step(0.01, w.y) + w.z * step(0.01, w.z), 1e-4);
            }
            if (unlit > 0.5)
            {
                finalColor = vec4(albedo + emission, colDiffuse.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 L = -lightDir;
            float ndl = max(dot(n, L), 0.0);
            ndl *= sunVisibility(n, ndl);
            vec3 V = viewPos - fragWorld;
            float dist = length(V);
            V /= max(dist, 1e-4);
            vec3 H = normalize(L + V);
            float highlight = pow(max(dot(n, H), 0.0), 40.0) * specular * ndl;
            vec3 amb = mix(groundAmbient, ambient, 0.5 + 0.5 * n.y);
            // A touch of rim light keeps silhouettes readable on the shadowed side.
            float rim = pow(1.0 - max(dot(n, V), 0.0), 3.0) * 0.12;
            vec3 col = albedo * (amb + lightColor * ndl) + lightColor * highlight + ambient * rim + emission;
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

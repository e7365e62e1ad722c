/*
 * Renders the built model files to picture sheets, so that their shapes, clips and skinning can be
 * judged by eye. Run opens a window for the graphics context, loads each file listed by Models.All
 * into a dictionary keyed by file name, and then calls Sheet once per picture. Sheet calls back
 * for each tile; the callback poses a loaded model, draws it in 3D and returns the label. Posing
 * changes the loaded model itself, and tiles share those models, so each tile must pose before it
 * draws. Everything is released before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Holdout.ModelBuilder;

/// <summary>Loads the written files the way the game will (raylib's glTF loader, its skeletons and clips)
/// and draws sheets to look at: soldiers in each motion, their detail levels, each weapon in first person
/// and each weapon from the side. Needs a display (a virtual one is fine).</summary>
public static unsafe class Preview
{
    /// <summary>
    /// The attribute and uniform names are the ones raylib binds by default, so no locations are
    /// looked up in code; renaming one would leave it unset.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel;
        out vec3 fragNormal; out vec4 fragColor;
        void main() { fragNormal = mat3(matModel) * vertexNormal; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    /// <summary>
    /// Brightness is 0.3 base, up to 0.3 from the sky and up to 0.7 from the sun. A face pointing
    /// straight down gets 0.3; one pointing straight up gets 0.3 + 0.3 + 0.7 * 0.75, about 1.12,
    /// which the target clips to 1.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 fragNormal; in vec4 fragColor; uniform vec4 colDiffuse; out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, normalize(vec3(0.45, 0.8, 0.55))), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb * (0.3 + 0.3 * sky + 0.7 * sun), 1.0);
        }
        """;

    // The same lighting with the skinning done on the GPU from raylib's bone matrices.
    private const string SkinVs = """
        #version 330
        #define MAX_BONE_NUM 128
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor; in vec4 vertexBoneIds; in vec4 vertexBoneWeights;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 boneMatrices[MAX_BONE_NUM];
        out vec3 fragNormal; out vec4 fragColor;
        void main() {
            mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)] + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                      + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)] + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            fragNormal = mat3(matModel) * mat3(skin) * vertexNormal; fragColor = vertexColor;
            gl_Position = mvp * skin * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Keeps a model together with its native clip array. The pointer carries no length, so
    /// AnimCount has to travel with it, both to bound the search and to free the array.
    /// </summary>
    private sealed class Loaded
    {
        public Model Model;
        public ModelAnimation* Anims;
        public int AnimCount;
        /// <summary>
        /// Exact, case-sensitive match; the first hit wins and null means no such clip. The
        /// returned struct still points at the native frames, so it is usable only until the clips
        /// are unloaded.
        /// </summary>
        public ModelAnimation? Find(string name)
        {
            for (int i = 0; i < AnimCount; i++)
                if (NameOf(Anims[i]) == name) return Anims[i];
            return null;
        }
    }

    /// <summary>
    /// The name is a fixed native buffer, read up to its terminating zero.
    /// </summary>
    private static string NameOf(ModelAnimation a) => new string((sbyte*)a.Name);

    /// <summary>
    /// Takes the folder of built files and the path of the first sheet; the other sheets are named
    /// after that path. Returns 0 once all of them are written.
    /// </summary>
    public static int Run(string dir, string png)
    {
        // Set before the window opens, so that raylib's start-up messages are held back too and
        // the report below stays readable.
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Loading shaders, models and render textures needs the graphics context this creates. The
        // window's size doesn't limit the sheets, which are drawn off screen.
        InitWindow(320, 240, "ModelBuilder preview");
        var shader = LoadShaderFromMemory(Vs, Fs);
        var loaded = new Dictionary<string, Loaded>();
        foreach (var (file, _) in Models.All())
        {
            string path = Path.Combine(dir, file);
            var l = new Loaded { Model = LoadModel(path) };
            int count = 0;
            l.Anims = LoadModelAnimations(path, ref count);
            l.AnimCount = count;
            // Materials is a native array, so this writes into the model itself. All the models
            // share one shader, and UnloadModel leaves shaders alone, which is why it is unloaded
            // once at the end.
            for (int i = 0; i < l.Model.MaterialCount; i++) l.Model.Materials[i].Shader = shader;
            loaded[file] = l;
            var names = new List<string>();
            for (int i = 0; i < count; i++) names.Add($"{NameOf(l.Anims[i])}({l.Anims[i].FrameCount})");
            // Checks that the first clip's bones match the model's. The count test comes first so
            // that an empty array is not read.
            bool valid = count > 0 && IsModelAnimationValid(l.Model, l.Anims[0]);
            Console.WriteLine($"{file}: {l.Model.MeshCount} meshes ({string.Join(", ", Enumerable.Range(0, l.Model.MeshCount).Select(i => l.Model.Meshes[i].TriangleCount))} triangles), " +
                $"{l.Model.BoneCount} bones, animations: {string.Join(" ", names)}; valid {valid}");
        }

        // The full path is taken first so that a bare file name still yields a folder. For
        // example, out/look.png gives a stem ending in out/look, and the next sheet becomes
        // look-motion.png.
        string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(png))!, Path.GetFileNameWithoutExtension(png));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(png))!);

        // Sheet 1: every soldier in every motion, at a telling moment of each.
        (string clip, float at)[] moments = [("idle", 1.2f), ("walk", 0.27f), ("run", 0.15f), ("crouch", 1f), ("aim", 0.5f), ("fire", 0.04f), ("reload", 0.8f), ("hit", 0.08f), ("death", 1.4f)];
        var soldiers = Soldier.Variants.Select(v => v.File + ".glb").ToArray();
        Sheet(png, moments.Length, soldiers.Length, 240, 320, (col, row) =>
        {
            var l = loaded[soldiers[row]];
            var cam = new Camera3D(new Vector3(2.1f, 1.5f, 3.4f), new Vector3(0f, 0.75f, -0.35f), Vector3.UnitY, 38f, CameraProjection.Perspective);
            DrawSoldier(l, moments[col].clip, moments[col].at, 0, cam);
            return $"{Path.GetFileNameWithoutExtension(soldiers[row]).Replace("soldier_", "")} {moments[col].clip}";
        });

        // Sheet 1b: one soldier through each motion, six moments from start to end.
        string[] motions = Soldier.ClipNames;
        Sheet(stem + "-motion.png", 6, motions.Length, 200, 240, (col, row) =>
        {
            var l = loaded[soldiers[0]];
            var a = l.Find(motions[row])!.Value;
            // Spreads six columns evenly from the first frame to the last. With 61 frames the clip
            // spans 60 * 0.017 = 1.02 s, so column 0 is at 0 s, column 2 at 0.41 s and column 5 at
            // 1.02 s.
            float at = (a.FrameCount - 1) * 0.017f * col / 5f;
            var cam = new Camera3D(new Vector3(3.2f, 1.2f, 1.2f), new Vector3(0f, 0.8f, -0.3f), Vector3.UnitY, 42f, CameraProjection.Perspective);
            DrawSoldier(l, motions[row], at, 0, cam);
            return $"{motions[row]} {at:0.00}s";
        });

        // Sheet 1c: the same soldier skinned on the GPU (bone matrices only, no vertex upload), beside the CPU result.
        {
            // A second copy is needed because CPU skinning overwrites the vertices in the graphics
            // buffers. The bone shader must start from rest vertices, or the pose would be applied
            // twice.
            var gpu = new Loaded { Model = LoadModel(Path.Combine(dir, soldiers[0])) };
            int count = 0;
            gpu.Anims = LoadModelAnimations(Path.Combine(dir, soldiers[0]), ref count);
            gpu.AnimCount = count;
            var skinShader = LoadShaderFromMemory(SkinVs, Fs);
            for (int i = 0; i < gpu.Model.MaterialCount; i++) gpu.Model.Materials[i].Shader = skinShader;
            string[] shown = ["walk", "reload", "death"];
            Sheet(stem + "-gpu.png", shown.Length, 2, 240, 320, (col, row) =>
            {
                var l = row == 0 ? loaded[soldiers[0]] : gpu;
                var a = l.Find(shown[col])!.Value;
                int frame = (a.FrameCount - 1) / 2;
                // The first call moves the vertices and uploads them; the second only computes
                // bone matrices, which DrawMesh passes to the skinning shader. Both rows use the
                // same frame, so any difference comes from the skinning.
                if (row == 0) UpdateModelAnimation(l.Model, a, frame);
                else UpdateModelAnimationBones(l.Model, a, frame);
                var cam = new Camera3D(new Vector3(2.1f, 1.5f, 3.4f), new Vector3(0f, 0.75f, -0.35f), Vector3.UnitY, 38f, CameraProjection.Perspective);
                BeginMode3D(cam);
                DrawPlane(new Vector3(0f, 0f, -0.4f), new Vector2(3f, 3.4f), new Color(150, 140, 115, 255));
                DrawMesh(l.Model.Meshes[0], l.Model.Materials[l.Model.MeshMaterial[0]], Matrix4x4.Identity);
                EndMode3D();
                return $"{shown[col]} {(row == 0 ? "CPU" : "GPU")} skinning";
            });
            // This copy isn't in the dictionary, so the clean-up loop at the end would not reach
            // it.
            UnloadModelAnimations(gpu.Anims, gpu.AnimCount);
            UnloadModel(gpu.Model);
            UnloadShader(skinShader);
        }

        // Sheet 2: detail levels up close, front and back.
        Sheet(stem + "-lods.png", 5, soldiers.Length, 300, 400, (col, row) =>
        {
            var l = loaded[soldiers[row]];
            // Columns 0 and 1 both show level 0, front then back; columns 2, 3 and 4 show levels
            // 1, 2 and 3.
            int lod = col < 2 ? 0 : col - 1;
            // Negating both x and z puts the camera on the opposite side of the soldier at the
            // same distance.
            float side = col == 1 ? -1f : 1f;
            var cam = new Camera3D(new Vector3(0.9f * side, 1.45f, 2.3f * side), new Vector3(0f, 0.95f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);
            DrawSoldier(l, "idle", 0.5f, lod, cam);
            return $"LOD{lod} {l.Model.Meshes[lod].TriangleCount} tris{(col == 1 ? " (back)" : "")}";
        });

        // Sheet 3: each weapon in first person: from the eye at the hip hold, then from outside in its motions.
        (string clip, float at, bool eye)[] fp = [("idle", 0.5f, true), ("idle", 0.5f, false), ("fire", 0.03f, false), ("reload", 0.3f, false), ("reload", 0.6f, false), ("draw", 0.2f, false)];
        var weapons = FirstPerson.Weapons.Select(w => "weapon_" + w.Name + ".glb").ToArray();
        Sheet(stem + "-firstperson.png", weapons.Length, fp.Length, 400, 225, (col, row) =>
        {
            var l = loaded[weapons[col]];
            var (clip, at, fromEye) = fp[row];
            // For reload the table holds a fraction of the clip, for the other clips seconds. With
            // 101 frames, 0.3 becomes 0.3 * 100 * 0.017 = 0.51 s. Only the local copy changes, so
            // the label still shows the fraction.
            if (clip == "reload" && l.Find(clip) is { } c) at *= (c.FrameCount - 1) * 0.017f;
            Pose(l, clip, at);
            // The eye sits left of, above and behind the weapon (mirrored into the file's axes).
            var eye = new Vector3(0.14f, 0.155f, -0.41f);
            var cam = fromEye
                ? new Camera3D(eye, eye + new Vector3(0f, 0f, 1f), Vector3.UnitY, 50f, CameraProjection.Perspective)
                : new Camera3D(new Vector3(-0.75f, 0.35f, -0.35f), new Vector3(0.08f, -0.08f, 0.05f), Vector3.UnitY, 55f, CameraProjection.Perspective);
            BeginMode3D(cam);
            for (int m = 0; m < l.Model.MeshCount; m++) DrawMesh(l.Model.Meshes[m], l.Model.Materials[l.Model.MeshMaterial[m]], Matrix4x4.Identity);
            EndMode3D();
            return $"{weapons[col].Replace("weapon_", "").Replace(".glb", "")} {clip}{(clip == "reload" ? $" {fp[row].at:0.#}" : "")}{(fromEye ? " (eye)" : "")}";
        });

        // Sheet 3b: a few weapons large, over the left shoulder and from in front, to judge the hands.
        string[] close = ["weapon_Pistol.glb", "weapon_AssaultRifle.glb", "weapon_Shotgun.glb", "weapon_LMG.glb"];
        Sheet(stem + "-hands.png", 3, close.Length, 640, 400, (col, row) =>
        {
            var l = loaded[close[row]];
            // The last column uses the same 0.3 fraction of the reload as the first-person sheet,
            // turned into seconds here because Pose takes seconds.
            Pose(l, col == 2 ? "reload" : "idle", col == 2 ? 0.3f * (l.Find("reload")!.Value.FrameCount - 1) * 0.017f : 0.5f);
            var cam = col == 1
                ? new Camera3D(new Vector3(0.25f, 0.05f, 0.75f), new Vector3(0.05f, -0.07f, 0f), Vector3.UnitY, 50f, CameraProjection.Perspective)
                : new Camera3D(new Vector3(0.55f, 0.35f, -0.45f), new Vector3(0.02f, -0.07f, 0.05f), Vector3.UnitY, 50f, CameraProjection.Perspective);
            BeginMode3D(cam);
            for (int m = 0; m < l.Model.MeshCount; m++) DrawMesh(l.Model.Meshes[m], l.Model.Materials[l.Model.MeshMaterial[m]], Matrix4x4.Identity);
            EndMode3D();
            return $"{close[row]} {(col == 1 ? "front" : col == 2 ? "reload 0.3" : "over the shoulder")}";
        });

        // Sheet 4: the weapons alone from their left side (the lit one), at one scale (the grid is 10 cm).
        Sheet(stem + "-weapons.png", 4, 2, 480, 260, (col, row) =>
        {
            // Numbers the tiles across, then down: row 1, column 2 is weapon 6. Slots past the end
            // of the list keep the plain background and an empty label.
            int i = row * 4 + col;
            if (i >= weapons.Length) return "";
            var l = loaded[weapons[i]];
            Pose(l, "idle", 0f);
            // In an orthographic camera the 0.76 is the height of the view in metres, not an
            // angle. A 480 by 260 tile therefore shows about 1.4 m of length, from z = -0.5 to
            // 0.9, the same for each weapon so that sizes compare.
            var cam = new Camera3D(new Vector3(1.5f, 0.0f, 0.2f), new Vector3(0f, 0.0f, 0.2f), Vector3.UnitY, 0.76f, CameraProjection.Orthographic);
            BeginMode3D(cam);
            // The grid lies at x = -0.2, beyond the weapon as seen from the camera at x = 1.5, so
            // it doesn't cross in front of it.
            for (int g = -6; g <= 10; g++) DrawLine3D(new Vector3(-0.2f, -0.3f, g * 0.1f), new Vector3(-0.2f, 0.3f, g * 0.1f), new Color(200, 200, 200, 255));
            for (int g = -3; g <= 3; g++) DrawLine3D(new Vector3(-0.2f, g * 0.1f, -0.6f), new Vector3(-0.2f, g * 0.1f, 1.0f), new Color(200, 200, 200, 255));
            var weapon = l.Model.Meshes[1];
            DrawMesh(weapon, l.Model.Materials[l.Model.MeshMaterial[1]], Matrix4x4.Identity);
            EndMode3D();
            // The box comes from the mesh's stored vertices, not the posed ones, so the printed
            // length doesn't depend on the clip.
            var box = GetMeshBoundingBox(weapon);
            return $"{weapons[i].Replace("weapon_", "").Replace(".glb", "")}  {box.Max.Z - box.Min.Z:0.00} m long";
        });

        // Models, clips and the shader must go before CloseWindow, which destroys the context that
        // owns their buffers.
        foreach (var l in loaded.Values)
        {
            UnloadModelAnimations(l.Anims, l.AnimCount);
            UnloadModel(l.Model);
        }
        UnloadShader(shader);
        CloseWindow();
        return 0;
    }

    /// <summary>Pose the model at a time of a clip (raylib samples glTF clips every 17 ms).</summary>
    private static void Pose(Loaded l, string clip, float time)
    {
        // A missing clip is reported and the model keeps the pose of its last tile, so the sheet
        // is still completed.
        if (l.Find(clip) is not { } a) { Console.WriteLine($"missing clip {clip}"); return; }
        // Rounds down to a frame: 0.27 s / 0.017 is 15.9, so frame 15. Times past the end hold the
        // last frame instead of looping. The clip must have at least one frame, since Clamp throws
        // when its upper bound is below the lower.
        int frame = Math.Clamp((int)(time / 0.017f), 0, a.FrameCount - 1);
        UpdateModelAnimation(l.Model, a, frame);
    }

    private static void DrawSoldier(Loaded l, string clip, float time, int lod, Camera3D cam)
    {
        Pose(l, clip, time);
        BeginMode3D(cam);
        DrawPlane(new Vector3(0f, 0f, -0.4f), new Vector2(3f, 3.4f), new Color(150, 140, 115, 255));
        // Draws a single mesh because a soldier file holds its detail levels as separate meshes in
        // the same place; drawing the whole model would lay them over each other.
        DrawMesh(l.Model.Meshes[lod], l.Model.Materials[l.Model.MeshMaterial[lod]], Matrix4x4.Identity);
        EndMode3D();
    }

    /// <summary>Draw a grid of tiles, each into its own render target, and save the sheet.</summary>
    private static void Sheet(string png, int cols, int rows, int w, int h, Func<int, int, string> tile)
    {
        // Render targets don't nest: EndTextureMode returns to the window, not to the target
        // before it. So the sheet is closed while a tile is being drawn, then reopened to receive
        // it.
        var sheet = LoadRenderTexture(cols * w, rows * h);
        var rt = LoadRenderTexture(w, h);
        BeginTextureMode(sheet);
        ClearBackground(new Color(40, 44, 52, 255));
        EndTextureMode();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                BeginTextureMode(rt);
                ClearBackground(new Color(120, 150, 190, 255));
                // The callback must have ended its 3D mode by the time it returns, so that the
                // label is drawn flat over the picture.
                string label = tile(c, r);
                DrawText(label, 6, 6, 16, Color.White);
                EndTextureMode();
                BeginTextureMode(sheet);
                // Render textures are stored bottom row first, so the negative height turns the
                // tile upright as it is copied.
                DrawTextureRec(rt.Texture, new Rectangle(0, 0, w, -h), new Vector2(c * w, r * h), Color.White);
                DrawRectangleLines(c * w, r * h, w, h, new Color(30, 30, 30, 255));
                EndTextureMode();
            }
        var img = LoadImageFromTexture(sheet.Texture);
        // The sheet is a render texture as well, so its pixels read back upside down and need one
        // more flip before export.
        ImageFlipVertical(ref img);
        ExportImage(img, png);
        UnloadImage(img);
        UnloadRenderTexture(rt);
        UnloadRenderTexture(sheet);
        Console.WriteLine($"wrote {png}");
    }
}

using Holdout.ModelBuilder;

// Builds the game's models (soldiers, first-person arms and weapons) as glTF binary files, or renders a
// lineup of the built files through raylib to look at them.
string? outDir = null, preview = null, modelsDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--preview" when i + 1 < args.Length: preview = args[++i]; break;
        case "--models" when i + 1 < args.Length: modelsDir = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("ModelBuilder [--out DIR]            write the models (default src/Game/content/models)");
            Console.WriteLine("ModelBuilder --preview OUT.png [--models DIR]   render the built models to pictures");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)");
            return 2;
    }
}

if (preview != null)
    return Preview.Run(modelsDir ?? Models.DefaultFolder(), preview);

var dir = outDir ?? Models.DefaultFolder();
foreach (var (name, tris) in Models.BuildAll(dir))
    Console.WriteLine($"{name}: {tris}");
return 0;

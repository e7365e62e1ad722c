using System.Text.Json;

namespace Holdout.Tests.Content;

/// <summary>One converter for designer values: a value the command line's `--set` accepts, a level, weapon or actor
/// file accepts too (written as JSON), and a value one refuses the other refuses.</summary>
public sealed class DesignerValuesTests
{
    public static TheoryData<string, string, string, bool> Values => new()
    {
        // target, --set text, the same value in a file, accepted
        { "float", "0.5", "0.5", true },
        { "float", "fast", "\"fast\"", false },
        { "float", "NaN", "\"NaN\"", false },        // a number must be finite
        { "float", "1e40", "1e40", false },          // beyond a 32-bit float
        { "int", "7", "7", true },
        { "int", "1.5", "1.5", false },
        { "int", "3000000000", "3000000000", false },
        { "bool", "1", "1", true },
        { "bool", "true", "true", true },
        { "bool", "2", "2", false },
        { "Vector3", "1,2,3", "[1, 2, 3]", true },
        { "Vector3", "1,2", "[1, 2]", false },
        { "string", "interstitial", "\"interstitial\"", true },
        { "enum", "Stripes", "\"Stripes\"", true },
        { "enum", "stripes", "\"stripes\"", false },  // names are exact
    };

    private static Type Target(string name) => name switch
    {
        "float" => typeof(float), "int" => typeof(int), "bool" => typeof(bool), "Vector3" => typeof(Vector3),
        "string" => typeof(string), _ => typeof(SurfacePattern),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_command_line_and_the_files_accept_and_refuse_the_same_values(string target, string text, string json, bool accepted)
    {
        var type = Target(target);
        bool fromText = DesignerValues.TryReadText(text, type, "--set", out var a, out var problem);
        var reader = new ContentReader("file.json");
        using var doc = JsonDocument.Parse(json);
        bool fromFile = DesignerValues.TryRead(reader, doc.RootElement, type, "field", out var b);
        Assert.Equal(accepted, fromText);
        Assert.Equal(accepted, fromFile);
        if (accepted) Assert.Equal(b, a);
        else Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void Set_names_the_value_and_the_reason_when_it_refuses_one()
    {
        var e = Assert.Throws<ArgumentException>(() => FieldOverride.Parse("EnemySpawner.maxSpawnDelay=NaN", GameSetup.ComponentAssemblies));
        Assert.Contains("'NaN'", e.Message);
        Assert.Contains("must be a number", e.Message);
        FieldOverride.Parse("EnemySpawner.maxSpawnDelay=4.5", GameSetup.ComponentAssemblies);
    }
}

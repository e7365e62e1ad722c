/*
 * Checks that shipped data and registrations agree with the names and numbers used elsewhere. Rows
 * is the expected pairing of threshold fields and achievements: one test compares it with the
 * shipped table, another uses it to look up each achievement's description and compare the number
 * there with the threshold. The last test runs the game's set-up and looks up mission templates by
 * name.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ids = Holdout.Game.GameServiceIds;

namespace Holdout.Tests.Mission;

public class MissionLevelTests
{
    /// <summary>Threshold fields in table order with the achievement each one unlocks.</summary>
    private static readonly (string field, string id)[] Rows =
    [
        ("totalKillsAch1", Ids.achievement_novice_killer), ("totalKillsAch2", Ids.achievement_intermediate_killer), ("totalKillsAch3", Ids.achievement_expert_killer),
        ("bestKillsAch1", Ids.achievement_defender), ("bestKillsAch2", Ids.achievement_survivor), ("bestKillsAch3", Ids.achievement_absolute_monster),
        ("totalHeadshotsAch1", Ids.achievement_beginner_shooter), ("totalHeadshotsAch2", Ids.achievement_intermediate_shooter), ("totalHeadshotsAch3", Ids.achievement_expert_shooter),
        ("bestHeadshotsAch1", Ids.achievement_head_shooter), ("bestHeadshotsAch2", Ids.achievement_sharp_shooter), ("bestHeadshotsAch3", Ids.achievement_head_hunter),
        ("totalGamesAch1", Ids.achievement_major), ("totalGamesAch2", Ids.achievement_general),
    ];

    private static JsonElement Load(string relative)
    {
        // The content files may hold comments and trailing commas, which the parser rejects by
        // default.
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(File.ReadAllText(Resources.ContentPath(relative)), opts);
        // The clone outlives the document, which is disposed on return and would make its own
        // elements unusable.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void The_achievement_table_wires_each_threshold_to_its_achievement_in_table_order()
    {
        var table = AchievementTable.Shipped!;
        // Compares pairs in sequence, so a swapped row fails as well as a wrong id.
        Assert.Equal(Rows.Select(r => (r.field, r.id)), table.Rows.Select(r => (r.Threshold, r.AchievementId)));
    }

    [Fact]
    public void The_thresholds_are_the_numbers_the_achievement_descriptions_promise()
    {
        var table = AchievementTable.Shipped!;
        // Flattens the arrays at the top level of the catalogue and passes over other values and
        // entries without a description. A repeated id makes ToDictionary throw.
        var descriptions = Load("games-catalogue.json").EnumerateObject().SelectMany(p => p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray() : [])
            .Where(a => a.TryGetProperty("description", out _))
            .ToDictionary(a => a.GetProperty("id").GetString()!, a => a.GetProperty("description").GetString()!);
        foreach (var (field, id) in Rows)
        {
            // Takes the first run of digits, so the threshold must be the first number in the
            // text, written without separators; a description with no digits fails in the parse.
            int promised = int.Parse(Regex.Match(descriptions[id], @"\d+").Value);
            Assert.True(promised == table.Threshold(field), $"{field} is {table.Threshold(field)}, the description says \"{descriptions[id]}\"");
        }
    }

    [Fact]
    public void The_templates_the_mission_names_in_level_files_are_registered_at_set_up()
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
        foreach (var name in new[] { "Player", "Enemy", "Popup", LevelFailScreenTemplate.TemplateName, GameUITemplate.ObjectName })
            Assert.True(Templates.Has(name), name);
        // The name must lead to this very template object, not merely to one with equal content.
        Assert.Same(LevelFailScreenTemplate.Template, Templates.Get("LevelFailScreen"));
    }
}

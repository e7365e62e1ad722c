/*
 * Feeds the cases of Mutations.Of to one loader per test and checks that each is either read into
 * something usable or refused in the documented way. The loader runs inside Mutations.Bounded, on
 * a thread of its own, where an escaping exception, a failed assert or a run beyond 30 seconds
 * becomes a failure naming the case. Documented exceptions are therefore caught inside the bounded
 * action, before they reach it. The log, the storage and the game world are shared static state,
 * so they are reset between tests and, where a check depends on them, between cases.
 */
using System.Text;
using Holdout.Desktop;
using Holdout.Host;
using Holdout.Tests.KeyValueStorage;
using VornikSDK.CrossPromotion;
using VornikSDK.CrossPromotion.Models;

namespace Holdout.Tests.Fuzz;

/// <summary>Every loader of outside data, fed cut, mutated and oversized versions of a real input: none
/// may throw anything but its documented error, none may hang, and each bad input gets a clear message.</summary>
public sealed class LoaderFuzzTests : IDisposable
{
    public LoaderFuzzTests()
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
    }

    /// <summary>
    /// Storage is static and outlives this instance, so it is switched to memory after each test
    /// case.
    /// </summary>
    public void Dispose() => Holdout.Engine.Storage.UseMemory();

    private static string Content(string relative) => File.ReadAllText(Resources.ContentPath(relative));

    /// <summary>
    /// Copies the matching lines out of the recent log. Earlier cases would show up here too, so
    /// callers run Log.ClearRecent before the load they check.
    /// </summary>
    private static List<string> Errors() => Log.Recent.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Level_files(int seed)
    {
        string good = Content(LevelScenes.Level0File);
        Assert.True(LevelFileReader.Read(good, "level0.json").Ok);
        int refused = 0;
        foreach (var c in Mutations.Of(good, seed))
        {
            // Set by the lambda on Bounded's thread. Bounded returns only once that thread has
            // ended without an exception, so r is filled in by the time it is read below.
            LevelReadResult? r = null;
            Mutations.Bounded(c, () => r = LevelFileReader.Read(c.Text, "fuzz/level0.json"));
            if (r!.Ok) continue;
            refused++;
            Assert.True(r.Errors.Count > 0, $"{c}: refused without a reason");
            foreach (var e in r.Errors)
                Assert.Contains("fuzz/level0.json", e.ToString());
        }
        // Guards the test itself: a reader that accepted nearly everything would otherwise pass
        // without its error reports being checked.
        Assert.True(refused > 10, $"only {refused} bad files refused");
    }

    [Fact]
    public void A_level_file_that_still_reads_builds_or_reports_without_throwing()
    {
        string good = Content(LevelScenes.Level0File);
        int built = 0;
        // Oversized cases are left out here; 60 mutations raise the chance that some still read
        // and get as far as the builder.
        foreach (var c in Mutations.Of(good, 11, mutated: 60, oversized: false))
        {
            var r = LevelFileReader.Read(c.Text, "fuzz/level0.json");
            if (!r.Ok) continue;
            // Each build starts from a new world, set up as in the constructor, so objects built
            // from the previous case cannot affect this one.
            TestWorld.Fresh();
            GameSetup.Initialize(new GameOptions());
            LevelBuildResult? b = null;
            Mutations.Bounded(c, () => b = LevelBuilder.Build(r.Level!));
            // A refused build is a valid outcome as long as each error has text. It still adds to
            // built, which counts the builds tried, not those that succeeded.
            if (!b!.Ok) Assert.All(b.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.ToString())));
            built++;
        }
        Assert.True(built > 0, "no mutation left the file readable; the build was never tried");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_weapon_catalogue(int seed)
    {
        string good = Content(Catalogues.WeaponsInfoFile);
        foreach (var c in Mutations.Of(good, seed))
        {
            Log.ClearRecent();
            WeaponsInfo? info = null;
            Mutations.Bounded(c, () => info = WeaponsInfo.Parse(c.Text, "fuzz/WeaponsInfo.json"));
            if (info != null) { Assert.NotEmpty(info.weapons); continue; }
            // Take(1) before Single asks for at least one error and looks at the first; further
            // error lines are allowed.
            var line = Assert.Single(Errors().Take(1));
            Assert.Contains("fuzz/WeaponsInfo.json", line);
        }
    }

    public static TheoryData<int> StoreSeeds => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(StoreSeeds))]
    public void The_store_database_opens_or_is_moved_aside_and_never_lost(int seed)
    {
        using var folder = new StoreFolder();
        byte[] good;
        // The inner block disposes the store before its file is read as the good input.
        using (var s = SqliteKeyValueBackend.Open(folder.Path))
        {
            s.SetInt("Cash", 777);
            s.SetFloat("AimSensitivity", 0.5f);
            for (int i = 0; i < 200; i++) s.SetInt($"HasWeaponNumber{i}", i % 2);
        }
        // Microsoft.Data.Sqlite keeps pooled connections open after Dispose. Emptying the pools
        // releases the file before it is read here, or deleted in the loop.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        good = File.ReadAllBytes(folder.Db);
        int cases = 0, movedAside = 0;
        // The added case keeps the good content whole and puts 8 MB of zero bytes behind it.
        foreach (var c in Mutations.Of(good, seed, mutated: 25, oversized: false).Append(
                     new Mutations.Case("8 MB of junk after the file", [.. good, .. new byte[8 * 1024 * 1024]])))
        {
            // Removes the damaged copies and any side files of the previous case too, so that a
            // copy found below belongs to this case.
            foreach (var f in Directory.GetFiles(folder.Path)) File.Delete(f);
            File.WriteAllBytes(folder.Db, c.Bytes);
            Log.ClearRecent();
            Mutations.Bounded(c, () =>
            {
                using var s = SqliteKeyValueBackend.Open(folder.Path);
                // Whatever it opened must take a write and read it back.
                s.SetInt("Cash", 5);
                Assert.True(s.TryGetInt("Cash", out int v) && v == 5, $"{c}: a write did not read back");
            });
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var aside = folder.DamagedCopies();
            // Not every mutation has to count as damage. When a copy was made, there must be
            // exactly one, equal to the bytes written, and an error line must name it.
            if (aside.Length > 0)
            {
                movedAside++;
                Assert.Equal(c.Bytes, File.ReadAllBytes(Assert.Single(aside))); // kept whole, for whoever looks
                Assert.Contains(Errors(), l => l.Contains("damaged") && l.Contains(aside[0]));
            }
            cases++;
        }
        Assert.True(cases > 20);
        // Without this check the test could pass on cases that all open normally, and the branch
        // above would never run.
        Assert.True(movedAside > 0, "no case damaged the store: the fuzzing does not reach the damage handling");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_input_script(int seed)
    {
        string good = """
            {"t": 0.5, "click": "PlayBtn"}
            // a comment
            {"t": 2.5, "key": "Escape", "frames": 3}
            {"t": 3, "real": true, "click": "PositiveBtn"}
            """;
        // Four lines but three steps: the comment line is skipped.
        Assert.Equal(3, InputScript.Parse(good).Count);
        foreach (var c in Mutations.Of(good, seed, mutated: 80))
        {
            Mutations.Bounded(c, () =>
            {
                try { InputScript.Parse(c.Text); }
                catch (FormatException e) { Assert.Matches("^line [0-9]+: ", e.Message); }
            });
        }
    }

    [Theory]
    [InlineData("EnemySpawner.maxSpawnDelay=5", 1)]
    [InlineData("BotPlayer.headAimChance=0.25", 2)]
    [InlineData("ArenaController.overview=true", 3)]
    public void Set_arguments(string good, int seed)
    {
        // The unmodified argument has to parse first; an exception here fails the test before any
        // mutation is tried.
        FieldOverride.Parse(good, GameSetup.ComponentAssemblies);
        foreach (var c in Mutations.Of(good, seed, mutated: 80))
        {
            Mutations.Bounded(c, () =>
            {
                try { FieldOverride.Parse(c.Text, GameSetup.ComponentAssemblies); }
                catch (ArgumentException e) { Assert.False(string.IsNullOrWhiteSpace(e.Message)); }
            });
        }
    }

    [Theory]
    [InlineData("Cash=500", 1)]
    [InlineData("AimSensitivity=0.75", 2)]
    public void Pref_arguments(string good, int seed)
    {
        HostCommand.ParsePref(good);
        foreach (var c in Mutations.Of(good, seed, mutated: 80))
        {
            Mutations.Bounded(c, () =>
            {
                // A mutation may still be a valid pair, so returning normally is fine; a refusal
                // must name the option it came from.
                try { HostCommand.ParsePref(c.Text); }
                catch (ArgumentException e) { Assert.StartsWith("--pref", e.Message); }
            });
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_cross_promotion_document(int seed)
    {
        string good = Content("promo/apps.json");
        Assert.NotEmpty(CrossPromotion.Read(good, out _)!.apps);
        foreach (var c in Mutations.Of(good, seed))
        {
            Mutations.Bounded(c, () =>
            {
                // A broken document is no document and a reason for the panel's "Error: " line, never an exception.
                var d = CrossPromotion.Read(c.Text, out var why);
                // The reason may be null but not an empty string. The return leaves only the
                // lambda, so the loop goes on with the next case.
                if (d == null) { Assert.True(why == null || why.Length > 0); return; }
                // Any app that survives the reading must have these three fields set, even if the
                // mutation removed or renamed one in the text.
                Assert.All(d.apps, a => { Assert.NotNull(a.packageId); Assert.NotNull(a.imageUrl); Assert.NotNull(a.destinationUrl); });
            });
        }
    }

    [Theory]
    [InlineData("promo/icons/holdout.png", 1)]
    [InlineData("promo/icons/deep-reef.png", 2)]
    public void Cross_promotion_icons(string icon, int seed)
    {
        byte[] good = File.ReadAllBytes(Resources.ContentPath(icon));
        Assert.NotNull(ImageDecoder.Decode(good, icon, 1024, out _));
        foreach (var c in Mutations.Of(good, seed, mutated: 60))
        {
            Mutations.Bounded(c, () =>
            {
                var t = ImageDecoder.Decode(c.Bytes, "fuzz.png", 1024, out string error);
                // A refused image needs a reason; a decoded one must be 1 to 1024 wide, the limit
                // passed to Decode.
                if (t == null) Assert.False(string.IsNullOrWhiteSpace(error), $"{c}: refused without a reason");
                else Assert.InRange(t.Width, 1, 1024);
            });
        }
    }
}

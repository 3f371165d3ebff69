/*
 * Checks how a settings file and a level decide the look and piece set, and how unlocking, listing
 * and picking behave. The host supplies a data folder and a log, and SettingsFile writes the file
 * there and loads it back. Choose answers a locked or unknown value with the default and a log
 * line, whereas Pick refuses it and changes nothing. The current choice is static state in Looks,
 * so it outlives a test unless it is reset.
 */
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>Which look and pieces the settings give at a level, what a level-up unlocks, and the listing of them all.</summary>
public sealed class LooksTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The test runner makes a new instance for each case and disposes it afterwards, so a look
    /// picked in one case cannot leak into the next.
    /// </summary>
    public void Dispose()
    {
        Looks.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Replaces whatever settings the folder held, so the case depends on this text alone and goes
    /// through the real loading.
    /// </summary>
    private Settings SettingsFile(string text)
    {
        File.WriteAllText(Path.Combine(_host.DataFolder, Settings.FileName), text);
        return Settings.Load(_host.DataFolder);
    }

    [Theory]
    // nothing set: the game's own, quietly
    [InlineData("", 0, "night", "pictograms", 0)]
    [InlineData("look=dawn\npieces=gems\n", 20, "dawn", "gems", 0)]
    [InlineData("look=dawn\n", 4, "dawn", "pictograms", 0)]
    // locked: one level short of each
    [InlineData("look=dawn\n", 3, "night", "pictograms", 1)]
    [InlineData("look=frost\npieces=gems\n", 9, "night", "pictograms", 2)]
    [InlineData("look=frost\npieces=gems\n", 10, "night", "gems", 1)]
    // unknown, whatever the level
    [InlineData("look=Dawn\n", 99, "night", "pictograms", 1)]
    [InlineData("look=\npieces=emoji\n", 99, "night", "pictograms", 2)]
    [InlineData("look=../../etc\n", 99, "night", "pictograms", 1)]
    public void The_settings_choice_stands_only_once_unlocked_else_the_default_with_one_line_each(
        string file, int level, string look, string pieces, int lines)
    {
        var s = SettingsFile(file);
        // Only the lines that Choose writes are to be counted, so whatever was logged up to here
        // is dropped.
        _host.log.lines.Clear();
        // Look and pieces are judged apart: at level 10 frost is still locked and gives night with
        // one line, while gems has just opened and stands. Keys match by exact case, so "Dawn" is
        // unknown even at level 99.
        var (l, p) = Looks.Choose(s, level);
        Assert.Equal(look, l.key);
        Assert.Equal(pieces, p.key);
        Assert.Equal(lines, _host.log.lines.Count);
        Assert.All(_host.log.lines, line => Assert.StartsWith("Settings: ", line));
        // the file is left as the player wrote it: a level later, the choice stands
        Assert.Equal(file, File.ReadAllText(Path.Combine(_host.DataFolder, Settings.FileName)));
    }

    [Fact]
    public void A_locked_choice_names_the_level_it_needs()
    {
        Looks.Choose(SettingsFile("look=ember\n"), 15);
        // Single fails unless there is exactly one line, then hands it over for the text check.
        // Level 15 is one short of what ember needs.
        Assert.Contains("unlocks at level 16", Assert.Single(_host.log.lines));
    }

    [Fact]
    public void Looks_unlock_from_level_0_to_20_each_at_its_own_level_and_sets_likewise()
    {
        Assert.True(Looks.all.Count >= 6 && Looks.piece_sets.Count >= 2);
        Assert.Equal(0, Looks.all[0].level);
        Assert.Equal(0, Looks.piece_sets[0].level);
        Assert.Equal(20, Looks.all[^1].level);
        // Strictly rising levels mean that no two looks unlock together and that the list is
        // already in unlock order.
        for (int i = 1; i < Looks.all.Count; i++) Assert.True(Looks.all[i].level > Looks.all[i - 1].level, Looks.all[i].key);
        // Looks and piece sets must not share a key, because Pick takes a bare key without being
        // told which kind is meant.
        var keys = Looks.all.Select(l => l.key).Concat(Looks.piece_sets.Select(p => p.key)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches("^[a-z]+$", k));
    }

    /// <summary>
    /// The range leaves out its first level and includes its last: 7 to 12 gives Lagoon (8), Gems
    /// (10) and Meadow (12), both kinds merged by level. Starting at 0 therefore leaves out the
    /// choices that are there from the beginning.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "Dawn")]
    [InlineData(4, 4, "")]
    [InlineData(2, 3, "")]
    [InlineData(7, 12, "Lagoon, Gems, Meadow")]
    [InlineData(0, 40, "Dawn, Lagoon, Gems, Meadow, Ember, Frost")]
    public void A_climb_unlocks_what_lies_above_its_first_level_and_up_to_its_last(int from, int to, string names) =>
        Assert.Equal(names, string.Join(", ", Looks.UnlockedBetween(from, to)));

    [Fact]
    public void The_listing_gives_each_value_and_its_level_a_line_each()
    {
        var lines = Looks.Listing().ToList();
        Assert.Equal(Looks.all.Count + Looks.piece_sets.Count, lines.Count);
        Assert.Equal("night\t0", lines[0]);
        Assert.Contains("gems\t10", lines);
        Assert.All(lines, l => Assert.Matches("^[a-z]+\t[0-9]+$", l));
    }

    [Fact]
    public void Picking_keeps_an_unlocked_choice_and_says_so_once_but_refuses_a_locked_one()
    {
        var s = SettingsFile("");
        int changes = 0;
        void Count() => changes++;
        // The event is static and would keep calling this handler after the test, so the finally
        // block removes it even when an assertion fails.
        Looks.changed += Count;
        try
        {
            // Lagoon needs level 8, so 7 is one short; an unknown key is refused at any level.
            // Neither may raise the event.
            Assert.False(Looks.Pick(s, "lagoon", 7));
            Assert.False(Looks.Pick(s, "nonsense", 99));
            Assert.Equal(Looks.Default, Looks.current);
            Assert.Equal(0, changes);

            Assert.True(Looks.Pick(s, "lagoon", 8));
            // Picking the current look again succeeds but raises nothing, hence two changes for
            // three accepted picks.
            Assert.True(Looks.Pick(s, "lagoon", 8));
            Assert.True(Looks.Pick(s, "gems", 10));
            Assert.Equal(2, changes);
            Assert.Equal(("lagoon", "gems"), (Looks.current.key, Looks.pieces.key));
            // A fresh load from disk proves that Pick saved the choice and did not only hold it in
            // memory.
            var again = Settings.Load(_host.DataFolder);
            Assert.Equal(("lagoon", "gems"), (again.Get("look", ""), again.Get("pieces", "")));
        }
        finally { Looks.changed -= Count; }
    }

    [Fact]
    public void Sparks_keep_the_piece_colour_in_the_games_own_look_and_take_the_looks_tint_in_others()
    {
        var red = Color.FromHex(PieceColours.Of(1));
        Assert.Equal(red, Looks.Default.Spark(red));
        // The default stands first in the list, so skipping one leaves the looks that must tint
        // the spark.
        Assert.All(Looks.all.Skip(1), l => Assert.NotEqual(red, l.Spark(red)));
    }
}

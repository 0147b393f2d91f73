/*
 * Compares the weapon table in the repository's README with WeaponSlots, row by row, so the two
 * cannot drift apart unnoticed. Rows are matched to slots by position, which means a reordered
 * table fails as well as a wrong number.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Sandlot.Game.Combat;
using Sandlot.Game.Content.Weapons;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public partial class ReadmeWeaponTableTests
{
    [GeneratedRegex(@"(\d+) hits, ([\d.]+) s")]
    private static partial Regex HitsAndTime();

    [Fact]
    public void The_readme_weapon_table_states_the_numbers_and_times_to_kill_of_the_slots()
    {
        var readme = File.ReadAllLines(Path.Combine(Hud.ReadmeControlsTests.RepoRoot(), "README.md"));
        int start = Array.FindIndex(readme, l => l.Trim() == "## Weapons");
        Assert.True(start >= 0, "README has no Weapons section");
        // Keeps only rows whose first cell starts with a digit, which drops the header and
        // separator. Each line starts with a pipe, so Split leaves cell 0 empty and real columns
        // count from 1.
        var rows = readme.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsDigit(l[2]))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .ToArray();
        Assert.Equal(WeaponSlots.Slots.Length, rows.Length);

        foreach (var (spec, row) in WeaponSlots.Slots.Zip(rows))
        {
            if (spec.Clip == 0) continue;
            Assert.Equal($"{spec.Clip} / {spec.StartClip} / {spec.Reserve}", row[4]);
            Assert.Equal($"{spec.AttackRate.ToString(CultureInfo.InvariantCulture)} s", row[5]);
            Assert.Equal($"{spec.ReloadRate.ToString(CultureInfo.InvariantCulture)} s", row[6]);
            var ttk = HitsAndTime().Match(row[9]);
            if (!ttk.Success) continue;
            // The first shot lands at time zero, so 30 damage against 100 health needs 4 hits but
            // only 3 attack intervals.
            int hits = (int)MathF.Ceiling(PlayerManager.MaxHp / spec.Damage);
            Assert.Equal(hits.ToString(CultureInfo.InvariantCulture), ttk.Groups[1].Value);
            Assert.Equal((hits - 1) * spec.AttackRate, float.Parse(ttk.Groups[2].Value, CultureInfo.InvariantCulture), 2);
        }
    }
}

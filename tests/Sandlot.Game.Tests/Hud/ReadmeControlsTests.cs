/*
 * Keeps the README's Controls table in step with DesktopBindingTable by comparing the key column
 * with the rows not marked ComingSoon. Both sides are sorted, so row order is free, but a missing,
 * extra or repeated key fails.
 */
using Sandlot.Game.Hud;

namespace Sandlot.Game.Tests.Hud;

public class ReadmeControlsTests
{
    [Fact]
    public void The_readme_controls_table_lists_exactly_the_working_keys_of_the_binding_table()
    {
        var readme = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));
        int start = Array.FindIndex(readme, l => l.Trim() == "## Controls");
        Assert.True(start >= 0, "README has no Controls section");
        // A row starts with '|', so Split leaves an empty piece at 0 and the key cell at 1.
        var keys = readme.Skip(start + 1)
            .TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith('|'))
            .Select(l => l.Split('|')[1].Trim())
            .Where(k => k != "Keys" && !k.StartsWith("---", StringComparison.Ordinal))
            .Order()
            .ToArray();
        var working = DesktopBindingTable.Rows().Where(r => !r.ComingSoon).Select(r => r.Keys).Order().ToArray();

        Assert.Equal(working, keys);
    }

    internal static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds Sandlot.slnx.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sandlot.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Sandlot.slnx above " + AppContext.BaseDirectory);
    }
}

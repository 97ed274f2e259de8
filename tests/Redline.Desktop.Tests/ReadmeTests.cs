// The README's option list is the one `redline --help` prints, line for line.
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>
/// Compares the text of CommandLine.Usage with the README found above the test's output folder, in
/// one direction only: the README may say more than the help, but not less.
/// </summary>
[Xunit.Collection(CommandTable.Name)]
public sealed class ReadmeTests
{
    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            // Redline.sln must sit beside it, so a README.md in a folder nearer the tests is
            // passed over.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Redline.sln"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md next to Redline.sln");
    }

    [Fact]
    public void The_readme_lists_every_option_and_command_of_the_help_text()
    {
        var readme = Readme().Replace("\r\n", "\n");
        // Each non-blank line must appear indented by four more spaces and end at a line break, so
        // a longer README line that merely begins the same does not count.
        var missing = CommandLine.Usage().Replace("\r\n", "\n").Split('\n')
            .Where(l => l.Trim().Length > 0 && !readme.Contains("    " + l + "\n", StringComparison.Ordinal))
            .ToList();
        Assert.True(missing.Count == 0, "README.md lacks these lines of redline --help:\n" + string.Join("\n", missing));
    }
}

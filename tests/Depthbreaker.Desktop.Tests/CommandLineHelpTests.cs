/*
 * Keeps the documentation in step with the code by reading both as text. For both programs, flags
 * are taken from the case labels of the parser's source and looked up in the help text; for the
 * desktop program, flags in the help are also fed to the parser and looked up in the README's
 * table. The last test runs the install script and compares its package list with the README.
 * Everything is located from Root, so the tests need the source tree, not just the built
 * assemblies.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Depthbreaker.Desktop.Automation;

namespace Depthbreaker.Desktop.Tests;

/// <summary>The help texts and the READMEs against what the parsers and the install script really take.</summary>
public class CommandLineHelpTests
{
    /// <summary>
    /// Climbs from the test's output folder, not the working folder, until it meets the solution
    /// file.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Depthbreaker.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    // The options a parser's switch accepts, read from its source.
    private static string[] Parsed_flags(string source) =>
        Regex.Matches(File.ReadAllText(Path.Combine(Root(), source)), "case \"(--?[a-z][a-z-]*)\"")
            .Select(m => m.Groups[1].Value).Distinct().ToArray();

    /// <summary>
    /// The lookbehind keeps a double dash inside a longer word from counting as a flag. Short
    /// options such as -h are not found.
    /// </summary>
    private static string[] Flags_in(string text) =>
        Regex.Matches(text, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Distinct().ToArray();

    [Theory]
    [InlineData("src/Depthbreaker.Desktop/Automation/HostOptions.cs", "desktop")]
    [InlineData("src/Depthbreaker.Sim/Program.cs", "sim")]
    public void Every_flag_the_parser_accepts_is_in_the_help_text_with_a_description(string source, string program)
    {
        string help = program == "desktop" ? HostOptions.Help : Depthbreaker.Sim.Program.Help;
        var parsed = Parsed_flags(source);
        // Without this floor, a pattern that no longer matched the source would leave the loop
        // empty and the test would pass having checked nothing.
        Assert.True(parsed.Length >= 8, "the parser's cases were not found in " + source);
        var lines = help.Split('\n');
        foreach (var flag in parsed)
        {
            // A line that starts with the flag and goes on to say what it does.
            int i = Array.FindIndex(lines, l => Regex.IsMatch(l, @"^\s+(-h, )?" + Regex.Escape(flag) + @"\b"));
            Assert.True(i >= 0, $"{program} --help does not describe {flag}");
            // The description follows in the column, or on the next line when the flag's value is long.
            string rest = lines[i][(lines[i].IndexOf(flag, StringComparison.Ordinal) + flag.Length)..];
            // Two or more spaces and then at least nine characters count as a description.
            // "--compare-file NAME=FILE" has nothing after it, so the next line is accepted if it
            // is indented by at least 20 spaces.
            bool described = Regex.IsMatch(rest, @"\s{2,}\S.{8,}")
                || (i + 1 < lines.Length && Regex.IsMatch(lines[i + 1], @"^\s{20,}\S.{8,}"));
            Assert.True(described, $"{program} --help names {flag} without saying what it does");
        }
    }

    [Fact]
    public void Every_flag_of_the_desktop_help_is_parsed_and_in_the_readme_table()
    {
        var readme = File.ReadAllText(Path.Combine(Root(), "src/Depthbreaker.Desktop/README.md"));
        var table = string.Join('\n', readme.Split('\n').Where(l => l.StartsWith("| `")));
        foreach (var flag in Flags_in(HostOptions.Help))
        {
            // The flag is passed without a value, so an error about a missing value is expected
            // and accepted; only "unknown option" fails.
            HostOptions.Parse(new[] { flag }, out var error);
            Assert.False(error?.StartsWith("unknown option") ?? false, $"--help lists {flag}, the parser refuses it");
            // Only the opening backtick is matched, so a table entry that goes on with a value
            // still counts.
            Assert.True(table.Contains("`" + flag), $"the README's option table lacks {flag}");
        }
    }

    [Fact]
    public void The_readme_lists_the_packages_the_install_script_installs()
    {
        // On other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Root(), "tools/install-desktop-deps"));
        psi.ArgumentList.Add("--print");
        psi.ArgumentList.Add("--xvfb");
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting; the other way round, a full pipe could block
        // the script and the wait would never return.
        var packages = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("xvfb", packages);

        var readme = File.ReadAllText(Path.Combine(Root(), "README.md"));
        int at = readme.IndexOf("## Running on a fresh Debian/Ubuntu", StringComparison.Ordinal);
        Assert.True(at >= 0);
        // The search starts 3 characters in, past the section's own heading marks. Another
        // second-level heading must follow, or the range is invalid; "###" headings do not end the
        // section.
        var section = readme[at..readme.IndexOf("\n## ", at + 3, StringComparison.Ordinal)];
        // Fence marks are removed first so that single backticks pair up correctly. Each quoted
        // span is split at spaces, so one command line naming several packages covers them all.
        var named = Regex.Matches(section.Replace("```", ""), "`([^`]+)`").SelectMany(m => m.Groups[1].Value.Split(' ')).ToHashSet();
        foreach (var package in packages) Assert.True(named.Contains(package), $"the README section does not name {package}");

        // CI installs through the script, not a list of its own.
        var ci = File.ReadAllText(Path.Combine(Root(), ".ci/run"));
        Assert.Contains("tools/install-desktop-deps", ci);
        Assert.DoesNotContain("apt-get install", ci);
    }
}

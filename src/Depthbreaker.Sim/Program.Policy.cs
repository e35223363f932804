/*
 * Carries out a policy run from its parsed options: one simulation for each rebirth mark, and a
 * second set when there is content to compare with. The comparison content is either a given
 * folder or a temporary copy of the base folder with one file swapped. The content folders are
 * loaded once as a check, then the runs go in parallel, and their results are printed as JSON
 * lines and written to a CSV file and a plot. The temporary copy is deleted at the end, even if a
 * run fails.
 */
using System.Diagnostics;
using System.Globalization;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Sim;

/// <summary>What <c>--policy-run</c> was asked for.</summary>
public sealed record Policy_options(double Hours, IReadOnlyList<int> Rebirth_at, int Seed, string? Loadout, string? Content_dir,
    string? Compare_dir, string? Compare_file, string Csv, string Plot, double Sample_seconds);

public static partial class Program
{
    /// <summary>
    /// Returns 0 on success; bad options and missing files leave as exceptions.
    /// </summary>
    private static int Policy_main(Policy_options o)
    {
        if (o.Compare_dir is not null && o.Compare_file is not null) throw new FormatException("--compare-content and --compare-file do not go together.");
        string? compare = o.Compare_dir, temp = null, label = null;
        if (compare is not null && !Directory.Exists(compare)) throw new IOException("--compare-content: no folder " + compare);
        // The trailing separator is trimmed first, as the file name of "mods/" would otherwise be
        // empty.
        if (compare is not null) label = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(compare)));
        if (o.Compare_file is not null)
        {
            // Splits at the first equals sign, so "a.json=b=c.json" gives the name a.json and the
            // file b=c.json. A missing or leading sign leaves both empty and is refused below.
            int eq = o.Compare_file.IndexOf('=');
            string name = eq > 0 ? o.Compare_file[..eq] : "", file = eq > 0 ? o.Compare_file[(eq + 1)..] : "";
            // A name with a folder part differs from its own file name, so only files directly in
            // the content folder can be swapped.
            if (name.Length == 0 || file.Length == 0 || name != Path.GetFileName(name))
                throw new FormatException("--compare-file takes NAME=FILE with a file name of the content folder (turrets.json=my_turrets.json).");
            string baseDir = o.Content_dir ?? GameOptions.DefaultContentDirectory;
            if (!File.Exists(Path.Combine(baseDir, name))) throw new FormatException("--compare-file: the content folder has no " + name + ".");
            if (!File.Exists(file)) throw new IOException("--compare-file: no file " + file);
            // Only this branch sets temp, so the cleanup never deletes a folder the user named
            // with --compare-content.
            temp = compare = Path.Combine(Path.GetTempPath(), "depthbreaker-sim-" + Guid.NewGuid().ToString("N"));
            Copy_folder(baseDir, temp);
            File.Copy(file, Path.Combine(temp, name), overwrite: true);
            label = Path.GetFileName(file);
        }
        try
        {
            var policies = new List<Policy>();
            // Without a comparison the label stays empty, and the policy's label then shows only
            // its rebirth mark.
            string baseLabel = compare is null ? "" : o.Content_dir is null ? "shipped" : Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(o.Content_dir)));
            // The base policies go in first, which makes the base content the solid lines of the
            // plot.
            foreach (int at in o.Rebirth_at) policies.Add(new Policy(at, o.Content_dir, baseLabel));
            if (compare is not null) foreach (int at in o.Rebirth_at) policies.Add(new Policy(at, compare, label!));
            // Check every content folder before the long runs start.
            foreach (var dir in policies.Select(p => p.Content_dir).Distinct()) GameWorld.Create(new GameOptions { BuildInterface = false, ContentDirectory = dir });

            // Each parallel run writes only to its own index, so the arrays need no lock and the
            // results keep the order of the policies.
            var results = new (Policy p, List<Policy_sample> s)[policies.Count];
            var walls = new double[policies.Count];
            Parallel.For(0, policies.Count, i =>
            {
                var watch = Stopwatch.StartNew();
                results[i] = (policies[i], Policy_run.Run(policies[i], o.Hours, o.Seed, o.Loadout, o.Sample_seconds));
                walls[i] = watch.Elapsed.TotalSeconds;
            });
            var inv = CultureInfo.InvariantCulture;
            for (int i = 0; i < results.Length; i++)
            {
                // There is always a last sample, because Run takes one at frame 0 before it steps.
                var last = results[i].s[^1];
                Console.WriteLine("{\"run\":" + Quote(results[i].p.Label) + ",\"hours\":" + last.Hours.ToString("0.###", inv)
                    + ",\"depth\":" + last.Depth.ToString(inv) + ",\"best_depth\":" + last.Best_depth.ToString(inv)
                    + ",\"rebirths\":" + last.Rebirths.ToString(inv) + ",\"gold\":" + Quote(Gamemanager.BigValue_change(last.Gold))
                    + ",\"power\":" + Quote(Gamemanager.BigValue_change(last.Power)) + ",\"ruby\":" + Quote(Gamemanager.BigValue_change(last.Ruby))
                    + ",\"wall_seconds\":" + walls[i].ToString("0.#", inv) + "}");
            }
            Policy_run.Write_csv(o.Csv, results);
            Console.WriteLine("wrote " + o.Csv);
            string title = o.Hours.ToString("0.##", inv) + " h, seed " + o.Seed.ToString(inv);
            Policy_plot.Save(o.Plot, title, results);
            Console.WriteLine("wrote " + o.Plot);
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException is left behind, so cleanup
            // does not hide the outcome of the run.
            if (temp is not null) try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Copies subfolders too, so the copy is a complete content folder before one file in it is
    /// replaced.
    /// </summary>
    private static void Copy_folder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy_folder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Sim;

namespace Depthbreaker.Desktop.Tests.Sim;

public class PolicyRunTests
{
    private static string Temp() => Path.Combine(Path.GetTempPath(), "db-policy-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_rebirth_policy_rebirths_at_its_depth_and_a_run_repeats_exactly()
    {
        var never = Policy_run.Run(new Policy(0, null, ""), 0.1, 1, null, 30);
        var often = Policy_run.Run(new Policy(60, null, ""), 0.1, 1, null, 30);
        Assert.Equal(13, never.Count); // 6 minutes sampled every 30 s, and the start
        Assert.Equal(0, never[^1].Rebirths);
        Assert.True(never[^1].Best_depth > 60, "the mine went deeper than the rebirth mark: " + never[^1].Best_depth);
        Assert.True(often[^1].Rebirths > 0);
        Assert.True(often[^1].Ruby > BigValue.Zero || often[^1].Power > never[0].Power, "the ruby went somewhere");
        Assert.All(often, s => Assert.True(s.Depth < 60 + 60, "rebirths keep the depth near the mark: " + s.Depth));
        Assert.Equal(never, Policy_run.Run(new Policy(0, null, ""), 0.1, 1, null, 30));
    }

    [Fact]
    public void The_policy_run_writes_the_csv_and_the_plot_and_compares_a_changed_content_file()
    {
        var dir = Temp();
        try
        {
            Directory.CreateDirectory(dir);
            // Ores that pay twice the gold: the compared runs are richer.
            string changed = Path.Combine(dir, "double_gold.json");
            var balance = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameOptions.DefaultContentDirectory, "mine_balance.json")))!;
            foreach (var g in balance["Gold_Balance"]!.AsArray())
                g!["s_digits"] = (System.Numerics.BigInteger.Parse(g["s_digits"]!.GetValue<string>()) * 2).ToString();
            File.WriteAllText(changed, balance.ToJsonString());
            string csv = Path.Combine(dir, "out", "p.csv"), png = Path.Combine(dir, "out", "p.png");
            int status = Depthbreaker.Sim.Program.Main(new[] { "--policy-run", "--hours", "0.05", "--rebirth-at", "0", "--rebirth-at", "40",
                "--compare-file", "mine_balance.json=" + changed, "--csv", csv, "--plot", png, "--sample-seconds", "60" });
            Assert.Equal(0, status);
            var lines = File.ReadAllLines(csv);
            Assert.Equal(Policy_run.Csv_header, lines[0]);
            Assert.Equal(4 * 4, lines.Length - 1); // four runs of four points
            Assert.Contains(lines, l => l.StartsWith("\"rebirth at 40 m · double_gold.json\",40,\"double_gold.json\",", StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(png);
            Assert.True(bytes.Length > 10_000);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--policy-run", "--hours", "0")]
    [InlineData("--policy-run", "--rebirth-at", "-5")]
    [InlineData("--policy-run", "--plot", "out.jpg")]
    [InlineData("--policy-run", "--compare-file", "nope.json=x.json")]
    [InlineData("--policy-run", "--compare-file", "../mine.json=x.json")]
    [InlineData("--rebirth-at", "300")]
    public void Bad_policy_options_stop_with_status_64_before_anything_runs(params string[] args) =>
        Assert.Equal(64, Depthbreaker.Sim.Program.Main(args));

    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(1532.375, "1.53237e3")]
    [InlineData(2e45, "2e45")]
    public void Full_values_in_the_csv_keep_six_digits_at_any_size(double v, string text) =>
        Assert.Equal(text, Policy_run.Full(BigValue.FromDouble(v)));
}

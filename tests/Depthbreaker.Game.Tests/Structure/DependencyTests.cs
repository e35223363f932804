using Depthbreaker.Game.Building;

namespace Depthbreaker.Game.Tests.Structure;

/// <summary>
/// The game's namespaces depend downward only: the engine and Core at the bottom, subsystems on Core and
/// on interfaces, the world builder on top. Read from the compiled game, so every use counts.
/// </summary>
public class DependencyTests
{
    private const string Game = "Depthbreaker.Game";
    private const string Builder = "Depthbreaker.Game.Building";

    private static Dictionary<string, HashSet<string>> Graph() => Namespace_graph.Of(typeof(GameWorld).Assembly, Game);

    /// <summary>Forbidden edges and the first cycle of a graph, as messages (empty when it follows the rules).</summary>
    internal static List<string> Faults(IReadOnlyDictionary<string, HashSet<string>> graph)
    {
        var faults = new List<string>();
        foreach (var (from, uses) in graph)
            foreach (var to in uses)
            {
                if (to == Builder) faults.Add(from + " uses the world builder " + to);
                if (from == Game + ".Core") faults.Add("Core uses " + to);
                if (from == Game + ".Online.Client") faults.Add("the back-end client uses " + to);
                if (to.EndsWith(".Views", StringComparison.Ordinal) && !from.StartsWith(to[..^".Views".Length], StringComparison.Ordinal))
                    faults.Add(from + " uses another subsystem's views " + to);
            }
        if (Namespace_graph.Find_cycle(graph) is { } cycle) faults.Add("cycle: " + string.Join(" -> ", cycle));
        return faults;
    }

    [Fact]
    public void The_game_namespaces_follow_the_rules()
    {
        var graph = Graph();
        Assert.Contains(Game + ".Core", graph.Keys);
        Assert.Empty(Faults(graph));
    }

    [Fact]
    public void The_world_builder_sees_every_subsystem_and_nothing_sees_it()
    {
        var graph = Graph();
        Assert.Contains(Game + ".Mine", graph[Builder]);
        Assert.DoesNotContain(graph, kv => kv.Value.Contains(Builder));
    }

    [Fact]
    public void A_planted_cycle_or_a_forbidden_edge_is_reported()
    {
        var graph = Graph();
        // Core reaching up into the mine closes a loop through the mine's own use of Core.
        var planted = graph.ToDictionary(kv => kv.Key, kv => new HashSet<string>(kv.Value));
        planted[Game + ".Core"].Add(Game + ".Mine");
        var faults = Faults(planted);
        Assert.Contains(faults, f => f.StartsWith("cycle: ", StringComparison.Ordinal));
        Assert.Contains(faults, f => f == "Core uses " + Game + ".Mine");

        // A loop between two subsystems, neither of them Core.
        var loop = new Dictionary<string, HashSet<string>>
        {
            ["A.Relics"] = new() { "A.Shop" },
            ["A.Shop"] = new() { "A.Contents" },
            ["A.Contents"] = new() { "A.Relics" },
        };
        Assert.Equal(new[] { "cycle: A.Contents -> A.Relics -> A.Shop -> A.Contents" }, Faults(loop));

        var views = new Dictionary<string, HashSet<string>> { ["A.Shop"] = new() { "A.Relics.Views" }, ["A.Relics.Views"] = new() { "A.Relics" } };
        Assert.Equal(new[] { "A.Shop uses another subsystem's views A.Relics.Views" }, Faults(views));
    }
}

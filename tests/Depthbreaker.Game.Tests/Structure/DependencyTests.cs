using Depthbreaker.Game.Building;

namespace Depthbreaker.Game.Tests.Structure;

public class DependencyTests
{
    [Fact]
    public void Print_graph()
    {
        var g = Namespace_graph.Of(typeof(GameWorld).Assembly, "Depthbreaker.Game");
        var lines = g.OrderBy(k => k.Key).Select(k => k.Key + " -> " + string.Join(", ", k.Value.OrderBy(x => x)));
        File.WriteAllLines("/tmp/graph.txt", lines);
    }
}

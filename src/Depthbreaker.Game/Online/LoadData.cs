using Depthbreaker.Engine;

namespace Depthbreaker.Game.Online;

/// <summary>Applies a parsed record to the scene's save sections, in their load order.</summary>
public static class LoadData
{
    /// <summary>Applies <paramref name="savedatas"/> to the owners of the current scene.</summary>
    public static void Load(SaveData savedatas) => Load(Scene.Current, savedatas);

    /// <summary>
    /// Applies a record. Each section makes the values it cannot hold safe on the way: negative amounts and
    /// levels read as 0 and arrays longer than the tables are cut. Shorter arrays follow their owner's rule:
    /// a short best-score list leaves the remaining best scores as they were, a short <c>Ore_Accum</c>
    /// replaces the mine's array as it stands.
    /// </summary>
    public static void Load(Scene scene, SaveData savedatas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(savedatas);
        using var _ = scene.MakeCurrent();
        Save_holdings.Of(scene).Last = savedatas;
        // A copy of the list: a section may register another while it loads.
        foreach (var section in Save_sections.Of(scene).All.ToArray()) section.Load(savedatas);
    }

    /// <summary>The stored form of a daily-check time.</summary>
    public static string CheckTime_text(DateTime time) => SaveData.CheckTime_text(time);
}

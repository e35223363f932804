using Depthbreaker.Engine;

namespace Depthbreaker.Game.Core;

/// <summary>
/// One subsystem's share of building the world: it makes its objects, its panels and its links in three
/// passes that every part takes in turn (all builds, then all interfaces, then all wiring). Managers publish
/// themselves when they wake and find each other when they start; a part only hands its own objects the
/// controls and content it made.
/// </summary>
public abstract class World_part
{
    /// <summary>Managers, components and world objects. The interface does not exist yet.</summary>
    public virtual void Build(World_context w) { }

    /// <summary>Panels and popups; only called when the world has an interface.</summary>
    public virtual void Build_interface(World_context w) { }

    /// <summary>Links between this part's objects and those of parts built before it.</summary>
    public virtual void Wire(World_context w) { }
}

/// <summary>What a <see cref="World_part"/> can use while the world is built.</summary>
public sealed class World_context
{
    private readonly Dictionary<Type, object> _owned = new();

    public World_context(Scene scene, string contentDirectory, bool buildInterface)
    {
        Scene = scene; Content_directory = contentDirectory; Has_interface = buildInterface;
    }

    public Scene Scene { get; }

    /// <summary>The folder of the configured data.</summary>
    public string Content_directory { get; }

    /// <summary>False in a pure simulation: no panels are built.</summary>
    public bool Has_interface { get; }

    /// <summary>Parent of the managers.</summary>
    public SceneObject Managers { get; set; } = null!;

    /// <summary>The canvas root (set once the interface exists).</summary>
    public SceneObject? Canvas { get; set; }

    /// <summary>Where each main panel's own content goes, by <see cref="UI_Type"/>.</summary>
    public SceneObject[] Panel_body { get; set; } = Array.Empty<SceneObject>();

    /// <summary>Where each main panel's popups go, by <see cref="UI_Type"/>.</summary>
    public SceneObject[] Panel_popups { get; set; } = Array.Empty<SceneObject>();

    /// <summary>Where popups over every panel go.</summary>
    public SceneObject? Popups { get; set; }

    /// <summary>Problems met while loading texts (a broken file is skipped).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Reads a configured-data file of the content folder; a missing or malformed file throws <see cref="ContentException"/>.</summary>
    public T Load_content<T>(string file) where T : class => Content_file.Read<T>(Content_directory, file);

    /// <summary>Keeps an object a part made for later passes or for callers of the world (one per type).</summary>
    public void Keep<T>(T value) where T : class => _owned[typeof(T)] = value;

    /// <summary>An object kept by <see cref="Keep{T}"/>, or null.</summary>
    public T? Get<T>() where T : class => _owned.TryGetValue(typeof(T), out var v) ? (T)v : null;
}

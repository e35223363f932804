using Depthbreaker.Engine;

namespace Depthbreaker.Game.Online;

/// <summary>
/// One owner's part of the save record. The owner copies its fields into a record being written and
/// applies them from a record being loaded; nothing else reaches into the owner for the record.
/// Owners register with <see cref="Save_sections.Of"/> when they wake.
/// </summary>
public interface ISave_section
{
    /// <summary>When this section is applied on load, relative to the others (<see cref="Save_order"/>).</summary>
    int Save_order { get; }

    /// <summary>Writes this owner's fields into <paramref name="d"/>.</summary>
    void Save(SaveData d);

    /// <summary>Applies this owner's fields of a parsed record; values it cannot hold are made safe on the way.</summary>
    void Load(SaveData d);
}

/// <summary>Load order of the record's sections: the wallet first, the tutorial last.</summary>
public static class Save_order
{
    public const int Wallet = 100;
    public const int Relics = 200;
    public const int Turrets = 300;
    public const int Contents = 400;
    public const int Mine = 500;
    public const int Rewards = 600;
    /// <summary>The vehicles take up what the relics and turrets restored.</summary>
    public const int Power = 650;
    public const int Daily_check = 700;
    public const int Review = 800;
    public const int Settings = 900;
    public const int Chat = 1000;
    public const int Tutorial = 1100;
    /// <summary>Fields of our own that older records lack (after every stored key).</summary>
    public const int Extras = 1200;
}

/// <summary>The save sections of one scene, kept in load order.</summary>
public sealed class Save_sections
{
    private readonly List<ISave_section> _list = new();

    public IReadOnlyList<ISave_section> All => _list;

    public static Save_sections Of(Scene scene)
    {
        var s = scene.Instance<Save_sections>();
        if (s is null)
        {
            s = new Save_sections();
            scene.Publish(s);
            Shell_sections.Add_to(s, scene);
        }
        return s;
    }

    /// <summary>Adds a section once; sections of equal order keep the order they were added in.</summary>
    public void Add(ISave_section section)
    {
        ArgumentNullException.ThrowIfNull(section);
        if (_list.Contains(section)) return;
        int i = _list.Count;
        while (i > 0 && _list[i - 1].Save_order > section.Save_order) i--;
        _list.Insert(i, section);
    }

    public void Remove(ISave_section section) => _list.Remove(section);
}

/// <summary>A section made of two delegates, for owners with more than one step or no class of their own.</summary>
public sealed class Save_step : ISave_section
{
    private readonly Action<SaveData>? _save;
    private readonly Action<SaveData>? _load;

    public Save_step(int order, Action<SaveData>? save, Action<SaveData>? load)
    {
        Save_order = order; _save = save; _load = load;
    }

    public int Save_order { get; }

    public void Save(SaveData d) => _save?.Invoke(d);

    public void Load(SaveData d) => _load?.Invoke(d);
}

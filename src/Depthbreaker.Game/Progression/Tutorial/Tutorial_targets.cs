using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.Progression.Tutorial;

/// <summary>
/// The ten steps' pointer targets and tested panels: the real controls of the mine, the bottom menu and
/// the turret screen, found by their object names under the canvas. Every lookup of the tutorial is here.
/// </summary>
internal static class Tutorial_targets
{
    /// <summary>Where the pointer stands in the mine view before the first tap.</summary>
    public static readonly Vector3 Tap_position = new(0f, -120f, 0f);

    /// <summary>The kind whose first-star tile the tutorial points at in the collection.</summary>
    public const int Shown_kind = 1;

    /// <summary>Sets the ten entries; a control that cannot be found is named in <paramref name="problems"/> and its step loses that reference.</summary>
    public static void Fill(Tutorial.Tutorial_inform[] list, SceneObject canvas, List<string> problems)
    {
        SceneObject? Find(SceneObject? root, params string[] path)
        {
            var found = root is null ? null : Tutorial_targets.Find(root, path);
            if (found is null) problems.Add("The tutorial cannot find \"" + string.Join("/", path) + "\".");
            return found;
        }

        var turretMenu = Find(canvas, "Bottom menu", "Menu Turret");
        var screen = Find(canvas, "Panel Turret", "Turret screen");
        var mainBar = Find(screen, "Upgrade page", "Main turret bar");
        var kindPopup = Find(canvas, "Panel Turret", "Kind popup");
        var collection = Find(screen, "Collection page");

        Set(list, 0, "Tap the mine", null, null, Tap_position);
        Set(list, 1, "Open the turret panel", turretMenu, null);
        Set(list, 2, "Gold upgrade", Find(mainBar, "Gold buy"), null);
        Set(list, 3, "Collection tab", Find(screen, "Tabs", "Collection tab"), collection);
        Set(list, 4, "Pick a turret", Find(collection, "Kind " + Shown_kind, "Tile 0"), kindPopup);
        Set(list, 5, "Information tab", Find(kindPopup, "Tabs", "Info tab"), Find(kindPopup, "Box", "Info"));
        Set(list, 6, "Equip", Find(kindPopup, "Info", "Equip"), null);
        Set(list, 7, "Back to the turret panel", turretMenu, null);
        Set(list, 8, "Ruby mode", Find(screen, "Upgrade page", "Ruby mode"), null);
        Set(list, 9, "Ruby upgrade", Find(mainBar, "Ruby buy"), null);
    }

    private static void Set(Tutorial.Tutorial_inform[] list, int k, string name, SceneObject? target, SceneObject? panel, Vector3 pos = default)
    {
        var e = list[k];
        e.Name = name;
        e.Chat = Tutorial.Term_prefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        e.Target_trans = target?.Transform;
        e.Target_Pos = pos;
        e.Target_Panel = panel;
    }

    /// <summary>The object reached by finding each name in turn among the descendants of the one before, or null.</summary>
    public static SceneObject? Find(SceneObject root, params string[] path)
    {
        SceneObject? at = root;
        foreach (var name in path)
        {
            at = Descendant(at.Transform, name)?.SceneObject;
            if (at is null) return null;
        }
        return at;
    }

    private static Transform? Descendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Descendant(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }
}

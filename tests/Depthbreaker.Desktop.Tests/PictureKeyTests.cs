using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Render;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Combat;

namespace Depthbreaker.Desktop.Tests;

/// <summary>
/// Every picture the game names must exist in the generated art: a missing sprite draws as a white
/// square and a missing model as a crate.
/// </summary>
public class PictureKeyTests
{
    private static readonly ArtLibrary Art = ArtLibrary.Build(null);

    private static bool Is_sprite(string key) => Art.Sprites.ContainsKey(key);

    // A base map is an atlas sprite or the ore strip (any key starting with "ore" that is not a sprite).
    private static bool Is_texture(string key) => Is_sprite(key) || key.StartsWith("ore", StringComparison.Ordinal);

    /// <summary>Every object of a scene, inactive ones too.</summary>
    internal static IEnumerable<SceneObject> All(Scene scene)
    {
        var stack = new Stack<Transform>();
        foreach (var r in scene.Roots) stack.Push(r.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    [Fact]
    public void Every_sprite_texture_and_model_the_world_names_exists_in_the_desktop_art()
    {
        var w = GameWorld.Create(new GameOptions { BuildInterface = true });
        w.Step(0f);
        w.Set_loadout(w.Strong_loadout());
        w.Enter_game();
        var tm = w.Turret_manager;
        using (w.Scene.MakeCurrent())
        {
            // Fill the collection, the popups and the slot views so that their pictures are set.
            tm.ItemPanel_Mode_Change(1);
            tm.ItemInform_Panel_reload(11, 3, false);
            tm.S_ItemInform_Panel_reload(tm.Selected_item[0], 0);
            tm.MainInform_Panel_reload();
        }
        w.Scene.RunFrames(30);
        UISystem.Of(w.Scene).Update();

        var targets = new HashSet<string>(StringComparer.Ordinal);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        void Sprite(string where, string? key) { if (key is not null && !Is_sprite(key)) missing.Add(where + ": " + key); }
        var objects = All(w.Scene).ToList();
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is Camera { Target: { } rt }) targets.Add(rt.Key);
        int checkedKeys = 0;
        foreach (var o in objects)
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Image im: Sprite("image " + o.Name, im.Sprite); checkedKeys++; break;
                    case RawImage raw when raw.Texture is not null:
                        if (!targets.Contains(raw.Texture) && !Is_texture(raw.Texture)) missing.Add("raw image " + o.Name + ": " + raw.Texture);
                        break;
                    case SpriteRenderer s: Sprite("sprite " + o.Name, s.Sprite); checkedKeys++; break;
                    case MeshRenderer m:
                        if (m.Mesh == MeshKind.Model)
                        {
                            if (!ModelLibrary.IsKnown(m.Model)) missing.Add("model " + o.Name + ": " + m.Model);
                        }
                        else if (m.BaseMap is not null && !Is_texture(m.BaseMap)) missing.Add("mesh " + o.Name + ": " + m.BaseMap);
                        checkedKeys++;
                        break;
                    case ParticleSystem ps: Sprite("particles " + o.Name, ps.Sprite); checkedKeys++; break;
                    case Turret t:
                        foreach (var k in t.Pallet_sprites) Sprite("pallet", k);
                        foreach (var k in t.TurretCar_sprites) Sprite("car plate", k);
                        foreach (var k in t.textures) if (!Is_texture(k)) missing.Add("turret texture: " + k);
                        break;
                }
            }
        foreach (var k in tm.Turret_sprites) Sprite("turret icon", k);
        foreach (var k in tm.Degree_sprites) Sprite("degree badge", k);

        Assert.True(checkedKeys > 500, "the walk saw only " + checkedKeys + " renderers");
        Assert.Contains(w.Mine_view.Key, targets);
        Assert.True(missing.Count == 0, "missing pictures:\n" + string.Join("\n", missing));
    }
}

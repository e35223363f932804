/*
 * Checks the ore conveyor shown behind the sign-in screen: its floors, their movement, its camera
 * and the ore gallery. Start builds a world that has not entered the game, and the tests then move
 * floors by hand or run scene frames. Where a test needs the real mine as a reference, it compares
 * ore numbers with the mine's own grids or stage data. A floor's Grid_Num fixes which ore it
 * shows, and its Move_value fixes where it stands.
 */
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Mine.Demo;

namespace Depthbreaker.Game.Tests.Demo;

public class LobbyDemoTests
{
    private static (GameWorld w, Demo_Scene demo) Start()
    {
        var w = GameWorld.Create(new GameOptions { Seed = 4 });
        w.Step(0f);
        return (w, w.Part<Demo_Scene>()!);
    }

    [Fact]
    public void The_floors_show_the_mine_from_depth_0_an_eighth_of_the_conveyor_apart()
    {
        var (w, demo) = Start();
        Assert.Equal(Demo_Floor.Floors, demo.Demo_Floors.Length);
        for (int n = 0; n < demo.Demo_Floors.Length; n++)
        {
            var f = demo.Demo_Floors[n];
            Assert.Equal(n, f.Grid_Num);
            // Floor 0 stands at 1, floor 1 at 0.875 and floor 3 at 0.625.
            Assert.Equal(1f - n * 0.125f, f.Move_value, 5);
            // Move_value interpolates the position: 0 is StartPos and 1 is EndPos.
            Assert.Equal(f.StartPos + (f.EndPos - f.StartPos) * f.Move_value, f.Transform.LocalPosition.Z, 3);
            // 372 is 12 grids of 31 ores.
            Assert.Equal(372, f.Ores.Length);
        }

        // The mine built from depth 0 shows the same ore, block for block.
        w.Enter_game();
        // Sorted by position, so the list index equals the grid's depth order.
        var grids = w.Mine_manager.Spawned_Grid.OrderBy(g => g.Z_Pos).ToList();
        Assert.True(grids.Count >= 24);
        // 24 grids cover the first two floors. Grid 13, column 5, for example, is floor 13 / 12 =
        // 1, ore (13 % 12) * 31 + 5 = 36.
        for (int g = 0; g < 24; g++)
            for (int c = 0; c < 31; c++)
                Assert.Equal(grids[g].Ores[c].Ore_num, demo.Demo_Floors[g / 12].Ores[(g % 12) * 31 + c].Ore_num);
    }

    [Fact]
    public void Deeper_floors_show_deeper_tiers_like_the_mine_at_that_depth()
    {
        var (w, demo) = Start();
        var f = demo.Demo_Floors[3];
        // Integer division gives 83, and 83 * 12 = 996. 996 / 250 rounds down to tier 3.
        f.Grid_Num = 1000 / 12; // grid 996 on: tier 3 (250 metres a tier)
        f.Ore_reload();
        var cells = w.Mine_manager.StageGrid_Informs!.GridInform_Get(996);
        // A set cell holds ore one tier higher, so tier 4 here.
        for (int c = 0; c < 31; c++) Assert.Equal(Ore.Num_Calculate(3 + (cells[c] ? 1 : 0)), f.Ores[c].Ore_num);
    }

    [Fact]
    public void A_floor_past_the_near_end_goes_back_to_the_far_end_eight_floors_deeper()
    {
        var (_, demo) = Start();
        var f0 = demo.Demo_Floors[0];
        var f1 = demo.Demo_Floors[1];
        // Floor 0 starts at 1, so this step carries it past the end: it keeps the 0.01 left over
        // and its Grid_Num rises by 8, the number of floors.
        f0.Move_Grid(0.01f);
        Assert.Equal(8, f0.Grid_Num); // grids 96 to 107
        Assert.Equal(0.01f, f0.Move_value, 5);
        f1.Move_Grid(0.05f);
        Assert.Equal(1, f1.Grid_Num);
        Assert.Equal(0.925f, f1.Move_value, 5);

        // 0.925 + 3.2 = 4.125, which is four whole passes with 0.125 left. Each pass adds 8,
        // giving 33.
        f1.Move_Grid(3.2f); // a long stall: whole passes count, the floor stays on the conveyor
        Assert.Equal(1 + 8 * 4, f1.Grid_Num);
        Assert.InRange(f1.Move_value, 0f, 1f);
    }

    [Fact]
    public void The_demo_runs_only_with_the_sign_in_screen_and_its_camera_fills_the_view_behind_it()
    {
        var (w, demo) = Start();
        var stage = demo.Stage!;
        Assert.Same(stage, w.Server_manager.Demo_obj);
        Assert.False(stage.ActiveSelf); // not signing in yet (an offline start never shows it)

        Test_world.In(w, w.Server_manager.Login_reload);
        Assert.True(stage.ActiveInHierarchy);
        // Floor 2 starts at 0.75, which leaves room to move without wrapping; a wrap would spoil
        // the simple sum below.
        float before = demo.Demo_Floors[2].Move_value;
        w.Scene.RunFrames(60);
        Assert.Equal(before + demo.Move_Speed, demo.Demo_Floors[2].Move_value, 3);

        var cam = stage.GetComponentInChildren<Camera>()!;
        var view = w.Login_UI.Transform.GetChild(0).SceneObject.GetComponent<RawImage>()!;
        Assert.Equal(cam.Target!.Key, view.Texture);
        // The demo camera draws the demo layer alone and the mine camera leaves it out, so neither
        // view shows the other's objects.
        Assert.Equal(1 << Demo_part.Demo_layer, cam.CullingMask);
        Assert.Equal(0, w.Mine_camera.CullingMask & (1 << Demo_part.Demo_layer));

        stage.SetActive(false); // what entering the game does
        before = demo.Demo_Floors[2].Move_value;
        w.Scene.RunFrames(30);
        Assert.Equal(before, demo.Demo_Floors[2].Move_value);
    }

    [Fact]
    public void The_gallery_shows_one_ore_picture_per_block_on_all_three_faces()
    {
        var (w, demo) = Start();
        var gallery = demo.SceneObject.GetComponent<Ore_Demo_Controll>()!;
        Assert.Equal(gallery.sprites.Length, gallery.Ore_demo_list.Length);
        for (int i = 0; i < gallery.Ore_demo_list.Length; i++)
        {
            var faces = gallery.Ore_demo_list[i].sprites;
            Assert.Equal(3, faces.Length);
            // Picture numbers start again at 0 once i reaches Ore.Kinds.
            Assert.All(faces, s => Assert.Equal("ore/" + (i % Ore.Kinds), s!.Sprite));
        }
        Assert.Equal(gallery.Ore_demo_list.Length, gallery.sprites.Distinct().Count());
    }
}

/*
 * Checks that a pool of reusable floor tiles follows the player along Z. Tiles move between
 * NonSpawned_Grid and Spawned_Grid so that, with enough of them, indices t - 3 to t + 3 are placed
 * around the player's tile t. The first three tests build a bare scene through Fixture, teleport
 * the player with Drive_to and read the result after one fixed step. The fourth sets up
 * Floor_manager by hand, with its own tile length and per-tile offsets. The last one drives the
 * full game world and samples the floor while the vehicle moves.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Tests.Mine;

public class FloorTests
{
    private const float L = Mine_Floor.Grid_Length;

    /// <summary>A scene with a player object and a floor window of <paramref name="tiles"/> tiles.</summary>
    private sealed class Fixture
    {
        public readonly Scene Scene = new(1);
        public readonly Mine_Floor Floor;
        public readonly Transform Player;

        public Fixture(int tiles)
        {
            using (Scene.MakeCurrent())
            {
                Player = Scene.CreateObject("Player").Transform;
                var root = Scene.CreateObject("Floor");
                // The player is assigned in the callback, so the floor already has it when
                // Scene.Load runs at the end of the constructor.
                Floor = root.AddComponent<Mine_Floor>(f => f.Player_trans = Player);
                for (int i = 0; i < tiles; i++)
                {
                    var o = Scene.CreateObject("Tile " + i, root, active: false);
                    // Y starts at 3 on purpose: a placed tile is expected at Y 0 with X still -55,
                    // so the tests see that placing sets the height but keeps X.
                    o.Transform.Position = new Vector3(-55f, 3f, 0f);
                    Floor.NonSpawned_Grid.Add(o.AddComponent<Mine_Floor_prop>());
                }
            }
            Scene.Load();
        }

        /// <summary>Puts the player inside tile <paramref name="tile"/> and runs one fixed step.</summary>
        public void Drive_to(int tile)
        {
            // 0.4 of a tile past the border keeps the player clear of rounding at the edge: tile
            // 10 gives 10.4 * L and tile -1000 gives -999.6 * L, which floor to 10 and -1000.
            Player.Position = new Vector3(-55f, 0f, tile * L + 0.4f * L);
            Scene.Step(Scene.Clock.FixedDeltaTime);
        }

        /// <summary>
        /// Sorted because the list order depends on when tiles were placed. Duplicates stay in, so
        /// an index placed twice fails the comparison.
        /// </summary>
        public int[] Placed() => Floor.Spawned_Grid.Select(t => t.Grid_Num).Order().ToArray();
    }

    /// <summary>
    /// Both ends are included: Range(7, 13) has 13 - 7 + 1 = 7 values.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    [Fact]
    public void Moving_one_tile_forward_frees_the_last_tile_and_places_one_ahead_nothing_else_changes()
    {
        // Nine tiles for a window of seven leave two free, so there is a first free tile to
        // follow.
        var f = new Fixture(9);
        f.Drive_to(10);
        Assert.Equal(Range(7, 13), f.Placed());
        // The tile is kept by reference and its position by value, so a tile that is swapped or
        // moved later shows up as a difference.
        var before = f.Floor.Spawned_Grid.ToDictionary(t => t.Grid_Num, t => (tile: t, pos: t.Transform.Position));
        var freeBefore = f.Floor.NonSpawned_Grid.ToList();

        f.Drive_to(11);

        Assert.Equal(Range(8, 14), f.Placed());
        Assert.Equal(11, f.Floor.Origin_PlayerGrid);
        // 8 to 13 are the six indices that the windows 7 to 13 and 8 to 14 share.
        for (int i = 8; i <= 13; i++)
        {
            var t = f.Floor.Spawned_Grid.Single(x => x.Grid_Num == i);
            Assert.Same(before[i].tile, t);
            Assert.Equal(before[i].pos, t.Transform.Position);
        }
        var removed = before[7].tile;
        Assert.False(removed.SceneObject.ActiveSelf);
        // Freed tiles go to the end of the free list while placing takes from the front, so the
        // tile just freed is not the one reused.
        Assert.Same(removed, f.Floor.NonSpawned_Grid[^1]);
        var placed = f.Floor.Spawned_Grid.Single(x => x.Grid_Num == 14);
        Assert.Same(freeBefore[0], placed); // the first free tile
        Assert.True(placed.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(-55f, 0f, 14 * L + Mine_Floor.Grid_OffSet), placed.Transform.Position);
    }

    [Fact]
    public void A_warp_frees_all_seven_and_places_the_new_window_in_ascending_order()
    {
        var f = new Fixture(9);
        f.Drive_to(0);
        var old = f.Floor.Spawned_Grid.ToList();
        // The windows -3 to 3 and 97 to 103 share no index, so no tile can stay where it is.
        f.Drive_to(100);

        Assert.Equal(Range(97, 103), f.Floor.Spawned_Grid.Select(t => t.Grid_Num)); // placed in ascending order
        Assert.All(old, t => Assert.DoesNotContain(t, f.Floor.Spawned_Grid.Where(s => s.Grid_Num < 97)));
        Assert.Equal(2, f.Floor.NonSpawned_Grid.Count);
        Assert.All(f.Floor.NonSpawned_Grid, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(f.Floor.Spawned_Grid, t => Assert.Equal(t.Grid_Num * L + Mine_Floor.Grid_OffSet, t.Transform.Position.Z));

        f.Drive_to(-1000); // and back behind the start
        // Needs rounding down: truncating -999.6 would give -999 and a window one tile too far
        // forward.
        Assert.Equal(Range(-1003, -997), f.Placed());
    }

    [Fact]
    public void Too_few_tiles_place_what_they_can_and_fill_the_gap_when_tiles_come_free()
    {
        var f = new Fixture(5);
        // The window is 17 to 23, and five tiles cover it from the low end.
        f.Drive_to(20);
        Assert.Equal(Range(17, 21), f.Placed()); // 22 and 23 skipped
        Assert.Empty(f.Floor.NonSpawned_Grid);

        f.Drive_to(21); // 17 comes free and goes to the lowest missing index
        Assert.Equal(Range(18, 22), f.Placed());

        var none = new Fixture(0);
        none.Drive_to(3);
        Assert.Empty(none.Floor.Spawned_Grid);
    }

    [Fact]
    public void Floor_manager_uses_its_tile_length_and_each_tiles_offset_every_frame()
    {
        var scene = new Scene(1);
        Floor_manager fm;
        Transform player;
        using (scene.MakeCurrent())
        {
            player = scene.CreateObject("Player").Transform;
            var root = scene.CreateObject("Floor");
            fm = root.AddComponent<Floor_manager>(m => { m.Player_trans = player; m.Grid_Distance = 4f; });
            for (int i = 0; i < 7; i++)
            {
                var o = scene.CreateObject("Tile " + i, root, active: false);
                o.Transform.Position = new Vector3(2f, 0f, 0f);
                // A for loop shares one i among its lambdas, so each callback captures its own
                // copy and sets offsets 0 to 6.
                int k = i;
                fm.NonSpawned_Grid.Add(o.AddComponent<Floor_prop>(p => p.OffSet = k));
            }
        }
        scene.Load();
        player.Position = new Vector3(0f, 0f, 41f); // tile 10
        // Since no fixed step fits into this frame, the placement checked below has to come from
        // per-frame work.
        scene.Step(0.001f); // a frame shorter than a fixed step
        Assert.Equal(Range(7, 13), fm.Spawned_Grid.Select(t => t.Grid_Num));
        // Index 10 with OffSet 3 is expected at Z 10 * 4 + 3 = 43.
        Assert.All(fm.Spawned_Grid, t => Assert.Equal(new Vector3(2f, 0f, t.Grid_Num * 4f + t.OffSet), t.Transform.Position));
    }

    [Fact]
    public void In_the_real_mine_the_seven_tiles_around_the_vehicle_are_always_placed()
    {
        var w = GameWorld.Create(new GameOptions { BuildInterface = false });
        w.Enter_game();
        var floor = w.Floor;
        float startZ = w.Vehicle.Transform.Position.Z;
        int checks = 0;
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            w.Scene.Step(1f / 60f);
            if (frame % 30 != 0) continue;
            var car = w.Vehicle.Transform.Position;
            // Floor and not a plain cast, which would round towards zero for negative Z.
            int t = (int)MathF.Floor(car.Z / L);
            var placed = floor.Spawned_Grid.Select(x => x.Grid_Num).Order().ToArray();
            Assert.Equal(Range(t - 3, t + 3), placed);
            foreach (var tile in floor.Spawned_Grid)
            {
                var p = tile.Transform.Position;
                Assert.True(tile.SceneObject.ActiveInHierarchy);
                Assert.Equal(car.X, p.X, 3); // straight under the driving line
                Assert.Equal(0f, p.Y, 3);
                Assert.Equal(tile.Grid_Num * L + Mine_Floor.Grid_OffSet, p.Z, 3);
                Assert.Equal(Quaternion.Identity.Y, tile.Transform.Rotation.Y, 3); // lies flat, not turned with the corridor
            }
            checks++;
        }
        Assert.True(checks > 200);
        // Without this distance, a vehicle standing still would pass the window checks as well.
        Assert.True(w.Vehicle.Transform.Position.Z - startZ > 5 * L); // the vehicle did drive through several tiles
    }
}

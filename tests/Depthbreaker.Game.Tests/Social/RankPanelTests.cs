/*
 * Checks the rank panel's bars against leaderboard entries planted straight into the world's
 * statistic boards, so no back-end takes part. The two panel tests build a world through
 * Social_rig, open the panel with that world's scene current through Test_world.In, and then read
 * the bars the panel filled. The last test calls the static score formatter alone and needs no
 * world.
 */
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.Social;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Tests.Social;

public class RankPanelTests
{
    [Fact]
    public void Places_count_from_one_with_badges_for_the_first_three_and_numbers_after()
    {
        var w = Social_rig.World();
        var sm = w.Server_manager;
        sm.My_nickname = "Me";
        // The back-end counts positions from 0 (ties share one).
        Social_rig.Board(w, Statistic_type.MineLength).Set_page(new[]
        {
            new LeaderboardEntry(0, "a", "Alpha", 900), new LeaderboardEntry(1, "b", "Me", 800),
            new LeaderboardEntry(2, "c", "Gamma", 700), new LeaderboardEntry(4, "d", "Delta", 500),
        });
        Social_rig.Board(w, Statistic_type.MineLength).Set_own(new LeaderboardEntry(1, "b", "Me", 800));
        var rank = Social_rig.Screen(w).Rank;
        Test_world.In(w, rank.RankPanel_Open);
        Assert.True(rank.RankPanel_obj!.ActiveSelf);

        var bars = rank.MineRank_bars;
        // The place comes from the entry's position plus one, not from the bar's index: the fourth
        // bar holds position 4 and so shows 5.
        Assert.Equal(new[] { 1, 2, 3, 5 }, bars.Take(4).Select(b => b.Shown_rank));
        // Places past the third share the sprite rank/4, so the text beside it has to carry the
        // number.
        Assert.Equal(new[] { "rank/1", "rank/2", "rank/3", "rank/4" }, bars.Take(4).Select(b => b.Rank_img!.Sprite));
        Assert.Equal(new[] { "", "", "", "5" }, bars.Take(4).Select(b => b.EtcRank_txt!.Value));
        Assert.Equal("900m", bars[0].Score_txt!.Value);
        // Bars without an entry stay in the list and are only switched off.
        Assert.All(bars.Skip(4), b => Assert.False(b.SceneObject.ActiveSelf));
        // The player's own rows use the fifth colour, on the board and underneath.
        Assert.Equal(Rank_Bar.Default_colors[4], bars[1].Panel_img!.Color);
        Assert.Equal(Rank_Bar.Default_colors[0], bars[0].Panel_img!.Color);
        Assert.Equal((2, "800m", true), (rank.My_MineRank_bar!.Shown_rank, rank.My_MineRank_bar.Score_txt!.Value, rank.My_MineRank_bar.is_Mine));
        Assert.False(rank.Empty_objs[(int)Statistic_type.MineLength]!.ActiveSelf);
    }

    [Fact]
    public void An_empty_board_shows_only_the_own_bar_at_place_zero()
    {
        var w = Social_rig.World();
        var rank = Social_rig.Screen(w).Rank;
        Test_world.In(w, rank.RankPanel_Open);
        Test_world.In(w, () => rank.Board_Show(Statistic_type.Power));
        Assert.All(rank.PowerRank_bars, b => Assert.False(b.SceneObject.ActiveSelf));
        // ActiveInHierarchy also needs the parents to be active, so this proves that the Power
        // board itself is in view.
        Assert.True(rank.Empty_objs[(int)Statistic_type.Power]!.ActiveInHierarchy);
        var own = rank.My_PowerRank_bar!;
        Assert.True(own.SceneObject.ActiveInHierarchy);
        // Place 0 still carries the first badge sprite, and its number text stays empty.
        Assert.Equal((0, "rank/1", ""), (own.Shown_rank, own.Rank_img!.Sprite, own.EtcRank_txt!.Value));
        Assert.StartsWith(Theme.Power_icon, own.Score_txt!.Value);
        // Only the board in view (and its own bar) shows.
        Assert.False(rank.My_MineRank_bar!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_mode_boards_show_their_scores_in_their_own_form()
    {
        Assert.Equal("12m", Rank_manager.Score_text(Statistic_type.MineLength, 12));
        Assert.Equal("37", Rank_manager.Score_text(Statistic_type.BreakBlock, 37));
        Assert.StartsWith(Theme.Gold_icon, Rank_manager.Score_text(Statistic_type.GoldBox, 80500));
    }
}

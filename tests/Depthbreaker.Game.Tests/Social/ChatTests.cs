/*
 * Checks the chat screen: how posted text becomes lines, whose lines are shown, how places are
 * written and how blocked players are kept. Social_rig supplies a world with the screen, and most
 * tests hand Read_answer a body of tab-separated lines in the order name, message, time and player
 * id, then look at the views in use. Reading starts at the newest line, the last one, and works
 * upwards, which explains the limit, blocking and bad line cases.
 */
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.Social;

namespace Depthbreaker.Game.Tests.Social;

public class ChatTests
{
    /// <summary>
    /// The last digit picks the suffix except for 11 to 13, also after a hundred: 101 gives 101st
    /// but 111 gives 111th. Zero gets no suffix. The manager and the panel each have this method,
    /// and both must agree.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")] [InlineData(21, "21st")]
    [InlineData(22, "22nd")] [InlineData(23, "23rd")] [InlineData(101, "101st")] [InlineData(111, "111th")] [InlineData(0, "0")]
    public void Places_are_written_with_their_suffix(int place, string text)
    {
        Assert.Equal(text, Chat_manager.GetRankingSuffix(place));
        Assert.Equal(text, Chat_panel.GetRankingSuffix(place));
    }

    [Fact]
    public void In_Korean_a_place_is_followed_by_wi()
    {
        Assert.Equal("5위", Chat_manager.Rank_text(5, 0));
        // Language 0 is Korean and adds its suffix even to 0, unlike the English form, which
        // leaves 0 bare.
        Assert.Equal("0위", Chat_manager.Rank_text(0, 0));
        Assert.Equal("5th", Chat_manager.Rank_text(5, 1));
    }

    /// <summary>
    /// Languages 0 and 3 have channels of their own, 0 and 1; the others tried here share channel
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(3, 1)] [InlineData(1, 2)] [InlineData(4, 2)]
    public void The_channel_follows_the_language(int language, int channel)
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        m.Channer_reload(language);
        Assert.Equal(channel, m.ChannerNum);
    }

    [Fact]
    public void Forty_lines_show_the_last_thirty_with_the_oldest_on_top()
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        // The return value is the number of lines shown, here 40 cut to the newest 30, which are
        // messages 11 to 40.
        Assert.Equal(30, Test_world.In(w, () => m.Read_answer(Social_rig.Lines(1, 40))));
        Assert.Equal(Enumerable.Range(11, 30).Select(i => "message " + i), Social_rig.Shown(m));
        // The views come back to their pools on the next read.
        Test_world.In(w, () => m.Read_answer(Social_rig.Lines(1, 2)));
        Assert.Equal(2, m.Spawned_Chat.Count);
        // Views are reused: the 30 made for the first read are now split into 2 in use and 28
        // waiting, so none is lost or created anew.
        Assert.Equal(Chat_manager.Display_limit - 2, m.NonSpawned_Chat.Count);
        // A null answer clears the screen instead of leaving the old lines.
        Test_world.In(w, () => m.Read_answer(null));
        Assert.Empty(Social_rig.Shown(m));
    }

    [Fact]
    public void A_blocked_last_line_is_skipped_and_not_counted()
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        m.Blocked_list.Add("p40");
        Test_world.In(w, () => m.Read_answer(Social_rig.Lines(1, 40)));
        Assert.Equal(Enumerable.Range(10, 30).Select(i => "message " + i), Social_rig.Shown(m));
    }

    /// <summary>
    /// One case has three columns and the other five; either ends the read, not just the line.
    /// </summary>
    [Theory]
    [InlineData("a\tb\tc")]
    [InlineData("a\tb\tc\td\te")]
    public void A_line_without_four_columns_ends_the_read(string bad)
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        string body = Social_rig.Lines(1, 10) + "\n" + bad + "\n" + Social_rig.Lines(11, 15) + "\r\n";
        // The trailing carriage return leaves an empty last line: that one ends the read at once.
        Assert.Equal(0, Test_world.In(w, () => m.Read_answer(body)));
        Assert.Equal(5, Test_world.In(w, () => m.Read_answer(body.TrimEnd())));
        Assert.Equal(Enumerable.Range(11, 5).Select(i => "message " + i), Social_rig.Shown(m));
    }

    [Fact]
    public void Own_lines_use_own_views_and_typed_tags_stay_text()
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        w.Server_manager.loggedInPlayerId = "me";
        w.Server_manager.My_nickname = "Mine";
        // The second line's id column is followed by a space and a carriage return, and the line
        // must still be recognised as the player's own.
        Test_world.In(w, () => m.Read_answer("x\t<color=red>hi</color>\tt\tother\n[ 1st ] Mine\tmy line\tt\tme \r"));
        Assert.Single(m.Spawned_myChat);
        Assert.Equal("my line", m.Spawned_myChat[0].Message);
        var other = m.Spawned_Chat.Single();
        Assert.Equal("<color=red>hi</color>", other.Chat_txt!.Value);
        Assert.False(other.Chat_txt.RichText);
        Assert.False(other.NickName_txt!.RichText);
    }

    [Fact]
    public void The_rank_beside_a_name_comes_from_the_board_not_from_the_posted_text()
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        // Positions on the board start at 0, so 0 is written as 1st and 6 as 7th.
        Social_rig.Board(w, Statistic_type.MineLength).Set_page(new[] { new LeaderboardEntry(0, "top", "Top", 99), new LeaderboardEntry(6, "liar", "Liar", 5) });
        Test_world.In(w, () => m.Read_answer("[ 1st ] someone else\tI am first\tt\tliar\n[ 99th ] Top\thello\tt\ttop\n[ 1st ] Ghost\tboo\tt\tnobody"));
        var names = m.Spawned_Chat.ToDictionary(c => c.ID, c => c.NickName_txt!.Value);
        // The posted bracket is dropped and the place is looked up by player id, while the name
        // itself is kept as posted: it stays "someone else" although the board says "Liar".
        Assert.Equal("[ 7th ] someone else", names["liar"]);
        Assert.Equal("[ 1st ] Top", names["top"]);
        // Not on the board: no place at all.
        Assert.Equal("Ghost", names["nobody"]);
    }

    [Fact]
    public void Blocking_twice_adds_once_with_one_alert_and_the_list_travels_in_the_record()
    {
        var w = Social_rig.World();
        var m = Social_rig.Screen(w).Chat;
        Test_world.In(w, () => m.Read_answer("[ 3rd ] Pest\tspam\tt\tpest"));
        Test_world.In(w, () => m.Spawned_Chat[0].Touch());
        Assert.True(m.Block_panel!.ActiveSelf);
        Assert.Contains("Pest", m.BlockNickName_txt!.Value);
        Assert.DoesNotContain("3rd", m.BlockNickName_txt.Value);
        Assert.Equal("pest", m.see_id);
        Test_world.In(w, m.Player_Black);
        // Opens the panel directly for the second attempt, on a player who is already blocked; the
        // attempt must close the panel but add no entry and no alert.
        Test_world.In(w, () => m.BlackList_Panel_Open("pest", "Pest"));
        Test_world.In(w, m.Player_Black);
        Assert.Equal(new[] { "pest" }, m.Blocked_list);
        Assert.False(m.Block_panel.ActiveSelf);
        Assert.Single(Tests.Online.Online_rig.Alerts(w), a => a == w.Scene.Localization.Translate("채팅/차단성공"));

        var record = new SaveData(w.Scene);
        Assert.Equal(new[] { "pest" }, record.Blocked_list);
        // Loading trims the ids, drops empty ones and removes repeats, so " a " merges into "a".
        // The result replaces the list, which is why "pest" is gone.
        LoadData.Load(w.Scene, SaveData.Parse("{\"Blocked_list\":[\"a\",\" a \",\"\",\"b\"]}", new SaveData(w.Scene))!);
        Assert.Equal(new[] { "a", "b" }, m.Blocked_list);
        // An empty stored list counts as a value and clears the list; it does not mean "keep what
        // is there".
        LoadData.Load(w.Scene, SaveData.Parse("{\"Blocked_list\":[]}", new SaveData(w.Scene))!);
        Assert.Empty(m.Blocked_list);
        Assert.Empty(new SaveData(w.Scene).Blocked_list);
    }

    [Fact]
    public void An_empty_message_is_refused_and_the_time_has_its_form()
    {
        var w = Social_rig.World();
        w.Scene.WallClock = new Engine.Timing.ManualWallClock(new DateTime(2024, 3, 5, 7, 8, 9));
        var m = Social_rig.Screen(w).Chat;
        // Spaces alone count as empty, and the refusal comes before any sending starts, so neither
        // the loading flag nor the last post is set.
        Test_world.In(w, () => m.ChatPost("   "));
        Assert.False(m.is_Loading);
        Assert.Null(m.Last_post);
        // Month, day, hour and minute are padded to two digits and the 9 seconds are dropped.
        Assert.Equal("[ 2024/03/05 ] 07:08", m.GetCurrentTimeString());
    }
}

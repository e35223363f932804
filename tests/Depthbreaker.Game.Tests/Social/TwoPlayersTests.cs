/*
 * Runs whole game worlds against a back-end started by Online_rig, to check chat and leaderboards
 * from one player's action to another player's screen. Player builds and enters a world with its
 * own folder and client, and the tests then step each world's scene by hand while Online_rig.Until
 * waits for replies. The rig must be up before a player is made, and DisposeAsync releases the
 * clients before the rig.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.Social;
using Depthbreaker.Game.Tests.Online;

namespace Depthbreaker.Game.Tests.Social;

public class TwoPlayersTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private Online_rig _rig = null!;
    private readonly List<BackendClient> _clients = new();

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _rig.DisposeAsync();
    }

    /// <summary>A player with a data folder of their own, signed up as a guest and entered.</summary>
    private async Task<GameWorld> Player(string name, int depth)
    {
        // Separate folders keep one player's saved data and guest login from being picked up by
        // the other.
        string dir = Path.Combine(_rig.Folder, name);
        var w = GameWorld.Create(new GameOptions { Seed = 3, DataDirectory = dir });
        w.Scene.Localization.CurrentLanguage = "English";
        w.Step(0f);
        var client = new BackendClient(_rig.Server.Url, w.Scene.MainThread, TimeSpan.FromSeconds(20));
        _clients.Add(client);
        Test_world.In(w, () => w.Server_manager.Begin(client, new a_SaveSystem(dir)));
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);
        Test_world.Hold_turrets(w);
        // Set after entering and with the turrets held, so the board gets the depth the test asked
        // for.
        w.Mine_manager.MaxMine_Length = depth;
        return w;
    }

    [Fact]
    public async Task Two_players_chat_in_one_channel_and_find_each_other_on_the_boards()
    {
        var a = await Player("a", 50);
        var b = await Player("b", 80);
        // Both post their depth with the save repeat; a posts again, so each board page holds both.
        static Statistic_inform Depth(GameWorld w) => w.Server_manager.Statistic_list[(int)Statistic_type.MineLength];
        a.Scene.RunSeconds(1.1);
        await Online_rig.Until(a, () => Depth(a).My_rank > 0, "a's depth board");
        b.Scene.RunSeconds(1.1);
        // a has posted by now, so b's first page can hold two entries, while a's own page dates
        // from before b's post.
        await Online_rig.Until(b, () => Depth(b).Global_list.Count == 2 && Depth(b).My_rank > 0, "b's depth board");
        // A longer run lets a post and read again; 50 is less than b's 80, so a's place becomes 2.
        a.Scene.RunSeconds(60);
        await Online_rig.Until(a, () => Depth(a).Global_list.Count == 2 && Depth(a).My_rank == 2, "both on a's board");

        var chatA = Social_rig.Screen(a).Chat;
        var chatB = Social_rig.Screen(b).Chat;
        Assert.Equal(chatA.ChannerNum, chatB.ChannerNum);
        // A short pause between reads lets the loop go round many times in little scene time.
        chatA.chat_panel!.Read_pause = 0.05f;
        chatB.chat_panel!.Read_pause = 0.05f;
        Test_world.In(a, chatA.Chat_Open);
        Test_world.In(b, chatB.Chat_Open);
        Test_world.In(a, () => chatA.ChatPost("hello from a"));
        Assert.True(chatA.ChatReload_obj!.ActiveSelf);
        // A second post waits until a read has finished after the first.
        Test_world.In(a, () => chatA.ChatPost("too soon"));
        Test_world.In(b, () => chatB.ChatPost("hi a, this is b"));

        // The condition steps the scene itself, because the chat's read loop advances on scene
        // time; each try moves it by 0.05 seconds, the same as Read_pause.
        async Task Sees(GameWorld w, Chat_manager m, params string[] messages)
        {
            await Online_rig.Until(w, () =>
            {
                w.Scene.RunSeconds(0.05);
                return messages.All(x => Social_rig.Shown(m).Contains(x));
            }, "the messages in " + w.Server_manager.My_nickname + "'s chat");
        }
        await Sees(a, chatA, "hello from a", "hi a, this is b");
        await Sees(b, chatB, "hello from a", "hi a, this is b");
        // The early second post is dropped rather than queued: it is still missing after later
        // reads have brought in both other messages.
        Assert.DoesNotContain("too soon", Social_rig.Shown(chatA));
        await Online_rig.Until(a, () => { a.Scene.RunSeconds(0.05); return !chatA.is_Loading; }, "the busy mark to clear");
        Assert.True(chatA.ChatEnter_obj!.ActiveSelf);
        // a's line is a's own view in a's chat and another's in b's, named and ranked by the server.
        Assert.Contains(chatA.Spawned_myChat, c => c.Message == "hello from a");
        var fromA = chatB.Spawned_Chat.Single(c => c.Message == "hello from a");
        // b sees the place a held when posting, written as an ordinal in front of the nickname.
        Assert.Equal("[ 2nd ] " + a.Server_manager.My_nickname, fromA.NickName_txt!.Value);
        Assert.Equal("[ 2nd ]", chatA.chat_panel.Rank_txt!.Value);

        // The rank panel of each shows both, b first.
        var rank = Social_rig.Screen(a).Rank;
        Test_world.In(a, rank.RankPanel_Open);
        Assert.Equal(new[] { b.Server_manager.My_nickname, a.Server_manager.My_nickname }, rank.MineRank_bars.Take(2).Select(x => x.Name_txt!.Value));
        Assert.Equal(new[] { "80m", "50m" }, rank.MineRank_bars.Take(2).Select(x => x.Score_txt!.Value));
        Assert.True(rank.MineRank_bars[1].is_Mine);
        Assert.Equal(2, rank.My_MineRank_bar!.Shown_rank);

        // Hiding the chat stops the loop: no read finishes afterwards.
        Test_world.In(a, chatA.Chat_Close);
        int reads = chatA.chat_panel.Reads;
        a.Scene.RunSeconds(0.5);
        // Letting the queued main-thread work drain gives a read that was under way at closing its
        // chance to be counted, so the equal count means something.
        await Online_rig.Until(a, () => a.Scene.MainThread.Pending == 0, "nothing");
        Assert.Equal(reads, chatA.chat_panel.Reads);
    }

    [Fact]
    public async Task A_nickname_with_braces_and_tags_is_posted_and_read_back_unchanged()
    {
        var a = await Player("braces", 3);
        // Braces would be taken as placeholders if the name or message were ever used as a format
        // string, and the tags would be lost if markup were stripped.
        a.Server_manager.My_nickname = "{0}<b>x</b>";
        var chat = Social_rig.Screen(a).Chat;
        Test_world.In(a, () => chat.ChatPost("{1} <color=red>hi</color>"));
        await Online_rig.Until(a, () => !chat.is_Uploading, "the post");
        // No board result has been waited for here, so the place in front of the name is 0.
        Assert.Equal("[ 0 ] {0}<b>x</b>", chat.Last_post!.Nickname);
        var sheet = await a.Server_manager.Client!.GetChatSheetAsync("2");
        // The newest post is the last row of the sheet, with its fields parted by tabs: name with
        // place, message, time and player id.
        Assert.EndsWith("[ 0 ] {0}<b>x</b>\t{1} <color=red>hi</color>\t" + chat.Last_post.Time + "\t" + a.Server_manager.loggedInPlayerId, sheet.Value);
    }
}

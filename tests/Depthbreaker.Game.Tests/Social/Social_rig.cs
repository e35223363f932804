/*
 * Shared helpers for the social tests: they build a stepped world, reach its social screen and
 * boards, make chat sheet text and read back the messages on show. World comes first, since the
 * other helpers that touch the game read from what it built.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Social;

namespace Depthbreaker.Game.Tests.Social;

internal static class Social_rig
{
    /// <summary>A world with the interface (no back-end), stepped once so every manager has started.</summary>
    public static GameWorld World(string language = "English")
    {
        var w = GameWorld.Create(new GameOptions { Seed = 5 });
        w.Scene.Localization.CurrentLanguage = language;
        w.Step(0f);
        return w;
    }

    public static Social_screen Screen(GameWorld w) => w.Part<Social_screen>()!;

    /// <summary>
    /// Both ends are included, and minutes wrap at 60: Lines(61, 61) gives sender N61, message 61,
    /// time 12:01 and id p61, parted by tabs.
    /// </summary>
    public static string Lines(int from, int to, string id = "p") =>
        string.Join("\n", Enumerable.Range(from, to - from + 1).Select(i => $"[ 1st ] N{i}\tmessage {i}\t[ 2030/01/01 ] 12:{i % 60:00}\t{id}{i}"));

    /// <summary>The messages shown, top to bottom.</summary>
    public static List<string> Shown(Chat_manager m)
    {
        // Pooled and spawned lines share one parent, so either kind leads to it; First throws if
        // there are none.
        var content = m.NonSpawned_Chat.Concat(m.Spawned_Chat).First().Transform.Parent!;
        var list = new List<string>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            var c = content.GetChild(i).SceneObject.GetComponent<Chat>();
            if (c is not null && c.SceneObject.ActiveSelf) list.Add(c.Message);
        }
        return list;
    }

    public static Statistic_inform Board(GameWorld w, Statistic_type s) => w.Server_manager.Statistic_list[(int)s];
}

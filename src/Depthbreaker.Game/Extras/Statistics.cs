using System.Globalization;
using Depthbreaker.Engine;
using Localization = Depthbreaker.Engine.Localization.Localization;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.Extras;

/// <summary>One line of the statistics page: a caption, its value and an optional note (a rank).</summary>
public readonly record struct Stat_row(string Caption, string Value, string Note = "", int Degree = -1, bool Header = false);

/// <summary>
/// What the statistics page shows, read from the keeper, the mine, the record and the back-end's boards:
/// time played, ores broken, gold earned over every rebirth, best depth (with its rank), rebirths, draws by
/// degree and each mode's best score (the higher of the record's and the board's, with the rank).
/// </summary>
public static class Statistics
{
    public const int Modes = SaveData.Contents_count;

    public static List<Stat_row> Rows(Scene scene)
    {
        using var _ = scene.MakeCurrent();
        var loc = scene.Localization;
        string T(string term) => loc.Translate(term);
        var stats = scene.Instance<Stats_keeper>();
        stats?.Sample();
        var mine = scene.Instance<Mine_manager>();
        var server = scene.Instance<Server_manager>();
        var held = Save_holdings.Of(scene).Last;

        var rows = new List<Stat_row>
        {
            new(T("통계/플레이 시간"), Time_text(loc, stats?.Seconds_played ?? 0)),
            new(T("통계/부순 광석"), Gamemanager.BigValue_change(new BigValue(stats?.Ores_broken ?? 0))),
            new(T("통계/누적 골드"), "<sprite=0>" + Gamemanager.BigValue_change(stats?.Gold_earned ?? BigValue.Zero)),
            new(T("통계/최고 깊이"), Mine_manager.Length_to_String(mine?.MaxMine_Length ?? held?.MaxMine_Length ?? 0), Rank(loc, server, Statistic_type.MineLength)),
            new(T("통계/환생 횟수"), Int(stats?.Rebirths ?? 0)),
            new(T("통계/뽑기"), "", Header: true),
        };
        for (int d = 0; d < Stats_keeper.Degrees; d++)
            rows.Add(new(T("탱크/등급 " + d), Int(stats is null ? 0 : stats.Draws[d]), Degree: d));
        rows.Add(new(T("통계/최고 점수"), "", Header: true));
        var scores = scene.Instance<ISaveContents>()?.MaxScore_list ?? held?.MaxScore_list ?? Array.Empty<int>();
        for (int m = 0; m < Modes; m++)
        {
            var type = Statistic_type.InfiniteMine + m;
            int best = m < scores.Length ? Math.Max(0, scores[m]) : 0;
            var board = Board(server, type);
            if (board is not null && board.My_score > best) best = board.My_score;
            rows.Add(new(T("통계/모드 " + m), Int(best), Rank(loc, server, type)));
        }
        return rows;
    }

    /// <summary>"3h 07m" / "3시간 07분"; under an hour, minutes and seconds.</summary>
    public static string Time_text(Localization loc, double seconds)
    {
        long s = (long)Math.Max(0, Math.Min(seconds, long.MaxValue / 2));
        long h = s / 3600, m = s / 60 % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, loc.Translate("통계/시간 분"), h, m.ToString("00", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, loc.Translate("통계/분 초"), m, (s % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    private static Statistic_inform? Board(Server_manager? server, Statistic_type type) =>
        server is not null && (int)type < server.Statistic_list.Length ? server.Statistic_list[(int)type] : null;

    private static string Rank(Localization loc, Server_manager? server, Statistic_type type)
    {
        var b = Board(server, type);
        return b is null || b.My_rank <= 0 ? "" : string.Format(CultureInfo.InvariantCulture, loc.Translate("통계/순위"), b.My_rank);
    }

    private static string Int(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
}

/*
 * Creates the record-history manager in the build step and its page in the interface step, so
 * Build must run first: Build_interface fetches the manager that Build kept and hands it to
 * History_builder.
 */
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Extras;

namespace Depthbreaker.Game.History;

/// <summary>The record history with restore, and export and import of the record: a page of the "More settings" popup.</summary>
public sealed class History_part : World_part
{
    private readonly string? _data_directory;

    public History_part(string? dataDirectory) => _data_directory = dataDirectory;

    public override void Build(World_context w)
    {
        var obj = w.Scene.CreateObject("History", w.Managers);
        w.Keep(obj.AddComponent<History_manager>(h => h.Data_directory = _data_directory));
    }

    public override void Build_interface(World_context w)
    {
        using var _ = w.Scene.MakeCurrent();
        var more = w.Get<More_settings_screen>();
        var history = w.Get<History_manager>()!;
        // Without the settings popup there is nowhere to put the page; the manager built earlier
        // stays usable.
        if (more is null) return;
        string T(string term) => w.Scene.Localization.Translate(term);
        var page = more.Add_page("History", T("기록/탭"));
        w.Keep(History_builder.Build(page, w.Popups ?? w.Canvas!, history, T));
    }
}

/*
 * Plays a draw's results as a routine: it opens the result panel, loads the tiles, then uncovers
 * them one by one with a sound and a wait between. Relic and turret reveals have a handle each, so
 * starting or closing one leaves the other running. The exit button stays hidden until the
 * routine's last step, so a reveal that is cut short leaves it hidden until a later one ends.
 */
using System.Collections;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Shop;

// The timed reveals of draw results and the closing of the two result panels.
public partial class Shop_manager
{
    private RoutineHandle _relicReveal, _turretReveal;

    /// <summary>Seconds between two uncovered tiles: 1 ÷ count, at most 0.1.</summary>
    public static float Reveal_step(int count) => count <= 0 ? 0.1f : Math.Clamp(1f / count, 0f, 0.1f);

    // A new reveal takes over the tiles of one still running.
    private void Reveal_start(IEnumerator routine, ref RoutineHandle handle)
    {
        handle.Stop();
        // The handle comes in by ref so that the field itself gets the new routine; is_Revealing
        // and the close methods read that field.
        handle = StartRoutine(routine);
    }

    private IEnumerator Relic_reveal(List<RelicItem_inform> Draw_list)
    {
        DrawPanel_obj?.SetActive(true);
        DrawPanel_obj?.Transform.SetAsLastSibling();
        DrawExit_obj?.SetActive(false);
        for (int j = 0; j < DrawRelic_items.Length; j++)
        {
            // A null here hides the tile: it is past the end of the list, relic_m is missing, or
            // no record came back for the relic.
            var inform = j < Draw_list.Count ? relic_m?.Draw_inform_return(Draw_list[j]) : null;
            if (inform is not null) DrawRelic_items[j].Reload(inform, Draw_list[j].Count);
            else DrawRelic_items[j].SceneObject.SetActive(false);
        }
        Play(SFX_type.Phrase);
        var wait = new WaitSeconds(Reveal_step(Draw_list.Count));
        for (int i = 0; i < Draw_list.Count; i++)
        {
            if (i < DrawRelic_items.Length) DrawRelic_items[i].Item_View();
            Play(SFX_type.Tik);
            yield return wait;
        }
        DrawExit_obj?.SetActive(true);
    }

    private IEnumerator Turret_reveal(int[] TurretNum_list)
    {
        DrawTurretPanel_obj?.SetActive(true);
        DrawTurretPanel_obj?.Transform.SetAsLastSibling();
        DrawTurretExit_obj?.SetActive(false);
        for (int j = 0; j < DrawTurret_items.Length; j++)
        {
            if (j < TurretNum_list.Length) DrawTurret_items[j].Reload(TurretNum_list[j]);
            else DrawTurret_items[j].SceneObject.SetActive(false);
        }
        Play(SFX_type.Phrase);
        // The step follows the tile count, not the draw: 25 tiles give 1 ÷ 25 = 0.04 s, for one
        // draw as for 25.
        var wait = new WaitSeconds(Reveal_step(DrawTurret_items.Length));
        for (int i = 0; i < TurretNum_list.Length; i++)
        {
            if (i < DrawTurret_items.Length) DrawTurret_items[i].Item_View();
            Play(SFX_type.Tik);
            yield return wait;
        }
        DrawTurretExit_obj?.SetActive(true);
    }

    /// <summary>True while a reveal is uncovering tiles.</summary>
    public bool is_Revealing => _relicReveal.IsRunning || _turretReveal.IsRunning;

    /// <summary>Closes the relic result panel, which pays the surplus refund.</summary>
    public void DrawPanel_Close()
    {
        // Hiding the panel does not end the routine, which runs on the manager: left alone it
        // would go on ticking and then show the exit button.
        _relicReveal.Stop();
        DrawPanel_obj?.SetActive(false);
        relic_m?.Relic_GetPanel_Close();
    }

    public void DrawTurretPanel_Close()
    {
        _turretReveal.Stop();
        DrawTurretPanel_obj?.SetActive(false);
    }
}

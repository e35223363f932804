using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Extras;

/// <summary>
/// The number notation the player chose, kept in the local settings ("letters", "scientific",
/// "engineering"; letters when missing or unknown), applied to the scene's <see cref="Number_format"/>.
/// A change redraws the labels that keep their last text.
/// </summary>
public static class Notation_setting
{
    public const string Key = "number_notation";
    public static readonly Notation[] All = { Notation.Letters, Notation.Scientific, Notation.Engineering };

    public static string Name(Notation n) => n switch
    {
        Notation.Scientific => "scientific",
        Notation.Engineering => "engineering",
        _ => "letters",
    };

    public static Notation Parse(string? name) => name switch
    {
        "scientific" => Notation.Scientific,
        "engineering" => Notation.Engineering,
        _ => Notation.Letters,
    };

    /// <summary>Applies the stored choice (at start).</summary>
    public static Notation Apply_stored(Scene scene)
    {
        var n = Parse(Preferences.Of(scene).GetString(Key));
        Number_format.Of(scene).Notation = n;
        return n;
    }

    /// <summary>Chooses <paramref name="n"/>, stores it and redraws the numbers on screen.</summary>
    public static void Set(Scene scene, Notation n)
    {
        if (!Enum.IsDefined(n)) n = Notation.Letters;
        var prefs = Preferences.Of(scene);
        prefs.SetString(Key, n == Notation.Letters ? null : Name(n));
        prefs.Flush();
        if (Number_format.Of(scene).Notation == n) return;
        Number_format.Of(scene).Notation = n;
        Refresh(scene);
    }

    // Labels that redraw only when their value changes are told to draw again; the turrets' damage texts
    // (the floating numbers) are made again; the rest redraw on their own timers.
    private static void Refresh(Scene scene)
    {
        using var _ = scene.MakeCurrent();
        var never = BigValue.FromDigits(-1, 0);
        foreach (var root in scene.Roots)
        {
            var currencies = new List<Currency>();
            root.GetComponentsInChildren(currencies, includeInactive: true);
            foreach (var c in currencies) { c.Cur_Gold = never; c.Cur_Ruby = never; }
            var powers = new List<Power>();
            root.GetComponentsInChildren(powers, includeInactive: true);
            foreach (var p in powers) p.Cur_Power = never;
            var cars = new List<Turret_Car>();
            root.GetComponentsInChildren(cars, includeInactive: true);
            foreach (var car in cars) car.Balance_Reload();
        }
        scene.Instance<Gamemanager>()?.Power_reload();
        var tm = scene.Instance<Turret_manager>();
        tm?.TurretBar_Value_reload();
    }
}

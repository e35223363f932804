using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

/// <summary>
/// Under the upgrade bars while a slot is empty: how many slots wait and how many owned turrets could fill
/// them, with a button to the collection where they are equipped.
/// </summary>
public sealed class Empty_slots_card : Component
{
    public const string Term_ready = "탱크/빈 슬롯 안내";
    public const string Term_none = "탱크/빈 슬롯 상점";

    public Turret_manager? turret_m;
    public SceneObject? Card;
    public Text? Message_txt;

    private int _version = -1, _shownEmpty = -1, _shownOwned = -1;
    private string _language = "";

    protected override void Start() => turret_m ??= Scene.Instance<Turret_manager>();

    protected override void Update()
    {
        var tm = turret_m;
        if (tm is null || Card is null) return;
        if (tm.Slots_version == _version && Scene.Localization.CurrentLanguage == _language) return;
        _version = tm.Slots_version;
        _language = Scene.Localization.CurrentLanguage;
        int empty = 0;
        foreach (var s in tm.Selected_item) if (s.Turret_num == -1) empty++;
        int owned = 0;
        foreach (var k in tm.Turret_list) foreach (int n in k.Item_Gasu) owned += Math.Max(0, n);
        Card.SetActive(empty > 0);
        if (empty == 0 || Message_txt is null || (empty == _shownEmpty && owned == _shownOwned)) return;
        _shownEmpty = empty; _shownOwned = owned;
        string format = Scene.Localization.Translate(owned > 0 ? Term_ready : Term_none);
        try { Message_txt.Value = string.Format(CultureInfo.InvariantCulture, format, empty, owned); }
        catch (FormatException) { Message_txt.Value = format; }
    }
}

using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.UI;

/// <summary>Writes label texts only when the characters change, formatting into a stack buffer first.</summary>
internal static class Label
{
    public static void Set(Text? txt, ReadOnlySpan<char> chars)
    {
        txt?.SetValue(chars);
    }

    public static void Number(Text? txt, BigValue value)
    {
        Span<char> buf = stackalloc char[Gamemanager.BigValue_change_MaxLength];
        if (Gamemanager.BigValue_change(value, buf, out int n)) Set(txt, buf[..n]);
        else if (txt is not null) txt.Value = Gamemanager.BigValue_change(value);
    }

    public static void Integer(Text? txt, long value, string suffix = "")
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        suffix.AsSpan().CopyTo(buf[n..]);
        Set(txt, buf[..(n + suffix.Length)]);
    }
}

/// <summary>The top bar's gold, ruby and dia labels; each redraws only when its value changes.</summary>
public sealed class Currency : Component
{
    public Text? Gold_txt, Ruby_txt, Dia_txt;
    public BigValue Cur_Gold, Cur_Ruby;
    public int Cur_Dia;
    public Gamemanager? gamemanager;

    protected override void Start() => gamemanager ??= Scene.Instance<Gamemanager>();

    protected override void Update()
    {
        var gm = gamemanager;
        if (gm is null) return;
        if (gm.Gold != Cur_Gold) Label.Number(Gold_txt, gm.Gold);
        if (gm.Ruby != Cur_Ruby) Label.Number(Ruby_txt, gm.Ruby);
        if (gm.Dia != Cur_Dia) Label.Integer(Dia_txt, gm.Dia);
        Cur_Gold = gm.Gold;
        Cur_Ruby = gm.Ruby;
        Cur_Dia = gm.Dia;
    }
}

/// <summary>The power label; redraws only when the power changes.</summary>
public sealed class Power : Component
{
    public Text? Power_txt;
    public BigValue Cur_Power;
    public Gamemanager? gamemanager;

    protected override void Start() => gamemanager ??= Scene.Instance<Gamemanager>();

    protected override void Update()
    {
        var gm = gamemanager;
        if (gm is null || gm.Power == Cur_Power) return;
        Label.Number(Power_txt, gm.Power);
        Cur_Power = gm.Power;
    }
}

/// <summary>The best-depth label ("123m"); redraws only when the best depth changes.</summary>
public sealed class MineLength : Component
{
    public Text? MineLength_txt;
    public BigValue Cur_MineLength;
    public Mine_manager? mine_m;

    protected override void Start() => mine_m ??= Scene.Instance<Mine_manager>();

    protected override void Update()
    {
        var m = mine_m;
        if (m is null) return;
        BigValue best = m.MaxMine_Length;
        if (best == Cur_MineLength) return;
        Label.Integer(MineLength_txt, m.MaxMine_Length, "m");
        Cur_MineLength = best;
    }
}

/// <summary>
/// Gold per second from the mine: the boosted gold of the blocks broken over the last
/// <see cref="Window"/> seconds, sampled once a second; redraws only when the text changes.
/// </summary>
public sealed class Gold_rate : Component
{
    public const int Window = 10;

    public Text? Rate_txt;
    public Mine_manager? mine_m;
    public Gamemanager? gamemanager;
    public BigValue Cur_Rate = BigValue.Zero;

    private readonly BigValue[] _samples = new BigValue[Window + 1];
    private int _count, _next;
    private double _last = double.NegativeInfinity;

    protected override void Start()
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        gamemanager ??= Scene.Instance<Gamemanager>();
        Label.Number(Rate_txt, Cur_Rate);
    }

    protected override void Update()
    {
        var m = mine_m;
        if (m is null || Clock.FrameTime - _last < 1.0) return;
        _last = Clock.FrameTime;
        Sample(m.Ores_broken_gold);
    }

    /// <summary>Adds one sample of the broken blocks' base gold (one a second) and updates the label.</summary>
    public void Sample(BigValue brokenGold)
    {
        _samples[_next] = brokenGold;
        _next = (_next + 1) % _samples.Length;
        if (_count < _samples.Length) _count++;
        var oldest = _samples[(_next - _count + _samples.Length) % _samples.Length];
        var gained = brokenGold - oldest;
        var rate = _count > 1 && gained.Sign > 0 ? gained / (_count - 1) : BigValue.Zero;
        if (gamemanager is not null) rate = gamemanager.Gold_Buff(rate);
        if (rate == Cur_Rate) return;
        Cur_Rate = rate;
        Label.Number(Rate_txt, rate);
    }
}

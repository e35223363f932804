using Depthbreaker.Engine;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Shop;

/// <summary>Keeps the shop's price labels coloured by what the player's dia pays, redrawing only when the dia changes.</summary>
public sealed class ShopPanel : Component
{
    public int currentDia = -1;
    public Gamemanager? gamemanager;
    public Shop_manager? shop_m;

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        shop_m ??= Scene.Instance<Shop_manager>();
        currentDia = gamemanager?.Dia ?? 0;
        shop_m?.Dia_Price_reload();
    }

    protected override void FixedUpdate()
    {
        if (gamemanager is null || gamemanager.Dia == currentDia) return;
        currentDia = gamemanager.Dia;
        shop_m?.Dia_Price_reload();
    }
}

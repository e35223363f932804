namespace Depthbreaker.Game.Turrets;

/// <summary>Copies of one turret kind and star handed out by a draw.</summary>
public class TurretItem_inform
{
    public int ItemNum;
    public int StarNum;
    public int Count;

    public TurretItem_inform() { }

    public TurretItem_inform(int itemNum, int starNum, int count)
    {
        ItemNum = itemNum;
        StarNum = starNum;
        Count = count;
    }
}

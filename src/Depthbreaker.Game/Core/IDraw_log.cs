namespace Depthbreaker.Game.Core;

/// <summary>
/// Told of every draw a player makes (the shop's draws): <paramref name="count"/> items of the degree
/// <paramref name="degree"/> (0 common … 3 legendary). Find it with <c>Scene.Instance&lt;IDraw_log&gt;()</c>;
/// a world without the statistics has none.
/// </summary>
public interface IDraw_log
{
    void Record(int degree, int count);
}

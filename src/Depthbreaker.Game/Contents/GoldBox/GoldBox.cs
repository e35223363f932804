/*
 * Boxes are pooled and reused by GoldBox_manager, which calls Spawn to set one out. Spawn draws a
 * kind, and that index picks the hits, the visible skin and the gold from the manager's
 * Gold_balance, so the balance has to be computed before boxes are spawned. Damaged takes off one
 * hit and redraws the bar; at zero hits Die pays the gold and hands the box back through
 * GoldBox_Destroyed.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>One box of the gold-box hunt: of one of three kinds drawn at random, broken by a number of hits of any damage.</summary>
public sealed class GoldBox : Component, IDamage_target
{
    public int Health_max;
    public int Health_now;
    public BigValue Gold_value;
    public bool is_Die;
    public SceneObject? Canvas_obj;
    public Transform? Fill;
    public Bounce? bounce;
    public SceneObject?[] Skin_objs = new SceneObject?[3];
    public int[] Health_balance = { 1, 3, 6 };
    public float[] Percent = { 0.7f, 0.2f, 0.1f };
    public GoldBox_manager? goldbox_m;
    public Gamemanager? gamemanager;
    public Particle_Polling? breakParticle;

    public int Kind { get; private set; }

    public void Spawn()
    {
        int k = Get_RandomNum();
        Kind = k;
        Health_max = Health_now = k < Health_balance.Length ? Health_balance[k] : 1;
        for (int i = 0; i < Skin_objs.Length; i++) Skin_objs[i]?.SetActive(i == k);
        var gold = goldbox_m?.Gold_balance;
        Gold_value = gold is not null && k < gold.Length ? gold[k] : BigValue.Zero;
        // The bar stays hidden on a fresh box; Slider_reload shows it at the first hit.
        Canvas_obj?.SetActive(false);
        SceneObject.SetActive(true);
        is_Die = false;
    }

    public int Get_RandomNum() => Kind_draw(Roll(), Percent);

    // Uniform in [0, 1], both ends possible.
    private float Roll() => (Scene.Random.NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>The first kind whose running sum of chances reaches <paramref name="r"/>; kind 0 when none does.</summary>
    public static int Kind_draw(float r, float[] percent)
    {
        float sum = 0f;
        for (int k = 0; k < percent.Length; k++)
        {
            // With chances 0.7, 0.2 and 0.1, a roll of 0.75 passes the first sum (0.7) and stops
            // at the second (0.9), giving kind 1. Rounding may leave the last sum just under 1,
            // which is when a roll of 1 falls through to kind 0.
            sum += percent[k];
            if (r <= sum) return k;
        }
        return 0;
    }

    /// <summary>One hit, whatever its damage; hits count also after a run ended.</summary>
    public void Damaged(BigValue dmg) => Damaged();

    public void Damaged()
    {
        if (is_Die) return;
        Health_now -= 1;
        Slider_reload();
        bounce?.Bounce_Start();
        breakParticle?.Spawn(Transform.Position + new Vector3(0f, 0.8f, 0f), 2);
        if (Health_now < 1) Die();
    }

    public void Slider_reload()
    {
        float c = Health_max > 0 ? Health_now / (float)Health_max : 0f;
        if (Fill is not null)
        {
            // Moves the fill by the missing fraction as it shrinks: 2 of 3 hits left gives scale
            // 0.67 and a shift of a third of Bar_length.
            Fill.LocalPosition = new Vector3((1f - c) * -Monster.Bar_length, 0f, 0f);
            Fill.LocalScale = new Vector3(c, 1f, 1f);
        }
        Canvas_obj?.SetActive(true);
    }

    public void Die()
    {
        if (is_Die) return;
        // Set before anything is paid, so a repeated call cannot pay twice.
        is_Die = true;
        gamemanager ??= Scene.Instance<Gamemanager>();
        // The boosted amount is both paid out and reported to the manager, so the run's total
        // matches what was paid; without a Gamemanager the plain value is used.
        var g = gamemanager?.Gold_Buff(Gold_value) ?? Gold_value;
        var pos = Transform.Position;
        gamemanager?.Get_PureGold(g, pos);
        breakParticle?.Spawn(pos + new Vector3(0f, 0.6f, 0f), 10);
        goldbox_m?.GoldBox_Destroyed(this, g);
        SceneObject.SetActive(false);
    }
}

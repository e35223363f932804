/*
 * Runs the fighters of the boss stage and the balls that wake minions. Boss_manager sets a Monster
 * up through Init; Damaged lowers its health and, at zero or below, calls Die, which pays the gold
 * and reports back to Boss_manager. A MonsterSpawnBall flies as a coroutine and on landing hands
 * its minion to Monster_Spawn, which calls Init on it again.
 */
using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>The boss or one of its minions: health and gold of the stage, a health bar shown once hit.</summary>
public sealed class Monster : Component, IDamage_target
{
    public const float Bar_length = 2.321f;

    public int Monster_num;
    public BigValue Health_max;
    public BigValue Health_now;
    public BigValue Gold;
    public bool Is_Boss;
    public bool is_Die;
    public SceneObject? Canvas_obj;
    public Transform? Fill;
    public SceneObject?[] Skin_obj = Array.Empty<SceneObject?>();
    public Collider? coll;
    public Bounce? bounce;
    public Contents_manager? contents_m;
    public Boss_manager? boss_m;
    public Gamemanager? gamemanager;
    public Particle_Polling? hitParticle;

    public void Init(int num, BigValue Health, BigValue Golds)
    {
        contents_m = Scene.Instance<Contents_manager>();
        if (coll is not null) coll.Enabled = true;
        is_Die = false;
        // Hides the skin of the previous Init before the index changes, or two skins would show.
        // The unsigned compare rejects negative indexes and an empty array in one test.
        if ((uint)Monster_num < (uint)Skin_obj.Length) Skin_obj[Monster_num]?.SetActive(false);
        // Wraps the stage number into the skin list, also for negatives: with 3 skins, 7 gives 1
        // and -1 gives 2.
        Monster_num = Skin_obj.Length > 0 ? ((num % Skin_obj.Length) + Skin_obj.Length) % Skin_obj.Length : 0;
        if ((uint)Monster_num < (uint)Skin_obj.Length) Skin_obj[Monster_num]?.SetActive(true);
        Health_max = Health;
        Health_now = Health;
        Gold = Golds;
        Canvas_obj?.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>Hits count only while a run is played.</summary>
    public void Damaged(BigValue dmg)
    {
        if (is_Die || contents_m is null || !contents_m.is_gaming) return;
        Health_now -= dmg;
        Slider_reload();
        bounce?.Bounce_Start();
        hitParticle?.Spawn(Centre(), 1);
        if (Health_now.Sign <= 0) Die();
    }

    public void Slider_reload()
    {
        float r = Infinite_Ore.Ratio(Health_now, Health_max);
        if (Fill is not null)
        {
            // Shifts the fill as it shrinks: at r = 0.25 it is scaled to a quarter and moved by
            // 0.75 × -2.321, about -1.741.
            Fill.LocalPosition = new Vector3((1f - r) * -Bar_length, 0f, 0f);
            Fill.LocalScale = new Vector3(r, 1f, 1f);
        }
        Canvas_obj?.SetActive(true);
    }

    /// <summary>Pays the boosted gold at once; the boss's death wins the stage, a minion's goes to the run's gold.</summary>
    public void Die()
    {
        if (is_Die || contents_m is null || !contents_m.is_gaming) return;
        is_Die = true;
        // Drops any overkill below zero before Game_Win reads Health_ratio for the end panel.
        Health_now = BigValue.Zero;
        Slider_reload();
        gamemanager ??= Scene.Instance<Gamemanager>();
        var g = gamemanager?.Gold_Buff(Gold) ?? Gold;
        gamemanager?.Get_PureGold(g, Centre());
        hitParticle?.Spawn(Centre(), 12);
        // Only a minion's gold reaches Accum_Gold, and g is already boosted, so Monster_Destroy
        // must not boost it again.
        if (Is_Boss) boss_m?.Game_Win();
        else boss_m?.Monster_Destroy(this, g);
        SceneObject.SetActive(false);
    }

    /// <summary>The visible skin casts (its animator's "Cast Spell").</summary>
    public void Anim_On()
    {
        if ((uint)Monster_num >= (uint)Skin_obj.Length) return;
        Skin_obj[Monster_num]?.GetComponent<Animator>()?.SetTrigger("Cast Spell");
    }

    public float Health_ratio => Infinite_Ore.Ratio(Health_now, Health_max);

    private Vector3 Centre() => coll is not null ? coll.Bounds.Center : Transform.Position;
}

/// <summary>A spell ball the boss casts: it flies to an idle minion's place and brings that minion to life.</summary>
public sealed class MonsterSpawnBall : Component
{
    public Transform? Shoot_trans;
    public Transform? Skin_trans;
    /// <summary>Flight time in seconds.</summary>
    public float Speed = 1f;
    public Boss_manager? boss_m;
    public Particle_Polling? landParticle;

    public int Flights { get; private set; }

    public void MonsterSpawn(Monster monster)
    {
        Skin_trans?.SceneObject.SetActive(true);
        var from = Shoot_trans?.Position ?? Transform.Position;
        Flights++;
        // The target position is taken at the cast. The minion stays in the idle list until
        // landing, which is why two balls can carry the same one.
        StartRoutine(Spawn(from, monster.Transform.Position, monster));
    }

    public IEnumerator Spawn(Vector3 startPos, Vector3 endPos, Monster monster)
    {
        float t = 0f;
        while (t < Speed)
        {
            t += Clock.DeltaTime;
            // The last step can overshoot, so 1.02 of 1 second is clamped to the end point. A
            // Speed of 0 skips the loop, avoiding the division, and lands at once.
            if (Skin_trans is not null) Skin_trans.Position = Vector3.Lerp(startPos, endPos, Math.Clamp(t / Speed, 0f, 1f));
            yield return null;
        }
        landParticle?.Spawn(endPos + new Vector3(0f, 0.5f, 0f), 8);
        // Does nothing when the run has ended during the flight, so a late ball wakes no minion.
        boss_m?.Monster_Spawn(monster);
        Skin_trans?.SceneObject.SetActive(false);
    }
}

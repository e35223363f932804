using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.Core;

/// <summary>
/// Fixed rings of prepared objects, one per <see cref="Objects_Type"/>. Handing out always takes the
/// next object in turn; one still in use is taken back, so a ring never runs out.
/// </summary>
public sealed class Polling_manager : Component
{
    public Object_struct[] Polling_List = new Object_struct[6];
    public SceneObject? obj;
    public SceneObject? obj_s;

    public static Polling_manager instance => Scene.Current.Instance<Polling_manager>()
        ?? throw new InvalidOperationException("No Polling_manager in the current scene.");

    protected override void Awake() => Scene.Publish(this);

    /// <summary>The next object of the ring, inactive; the caller sets it up and activates it.</summary>
    public SceneObject Object_Polling(Objects_Type type)
    {
        ref var e = ref Polling_List[(int)type];
        if (e.Objects is null || e.Objects.Length == 0)
            throw new InvalidOperationException("Pool " + type + " has no prepared objects.");
        obj = e.Objects[e.Object_Count];
        e.Object_Count++;
        if (e.Object_Count >= e.Objects.Length) e.Object_Count = 0;
        if (obj.ActiveInHierarchy || obj.ActiveSelf) obj.SetActive(false);
        return obj;
    }

    /// <summary>Takes the next object, places it at <paramref name="Pos"/> and activates it.</summary>
    public SceneObject Object_Spawn_Pos(Objects_Type type, Vector3 Pos)
    {
        obj_s = Object_Polling(type);
        obj_s.Transform.Position = Pos;
        obj_s.SetActive(true);
        return obj_s;
    }

    /// <summary>One ring: its label, its objects and the index of the next one to hand out.</summary>
    public struct Object_struct
    {
        public string Object_str;
        public SceneObject[] Objects;
        public int Object_Count;
    }
}

/// <summary>Emits bursts from shared particle systems (dust of dying blocks, tap effects).</summary>
public sealed class Particle_Polling : Component
{
    public Engine.Rendering.ParticleSystem[] _particleSystem = Array.Empty<Engine.Rendering.ParticleSystem>();

    public void Spawn(Vector3 Pos, int Count)
    {
        var p = new Engine.Rendering.EmitParams { Position = Pos, ApplyShapeToPosition = true };
        for (int i = 0; i < _particleSystem.Length; i++) _particleSystem[i].Emit(p, Count);
    }
}

/// <summary>Hides its object <see cref="Destroy_Time"/> seconds after each time it is shown.</summary>
public sealed class Destroy : Component
{
    public float Destroy_Time = 0.5f;
    private Action? _hide;

    protected override void OnEnable()
    {
        _hide ??= Hide;
        Invoke(_hide, Destroy_Time);
    }

    private void Hide() => SceneObject.SetActive(false);
}

/// <summary>The hit effect of an explosion, with one look per weapon.</summary>
public sealed class Bullet_FX : Component
{
    public SceneObject?[] Skin_objs = Array.Empty<SceneObject?>();
    public int Skin_num;

    public void Init(Vector3 Pos, int num)
    {
        // The same look again keeps its skin on (a skin is only a sprite: turning it off and on changes nothing).
        if (num != Skin_num && (uint)Skin_num < (uint)Skin_objs.Length) Skin_objs[Skin_num]?.SetActive(false);
        if ((uint)num < (uint)Skin_objs.Length) Skin_objs[num]?.SetActive(true);
        Skin_num = num;
        Transform.Position = Pos;
        SceneObject.SetActive(true);
    }
}

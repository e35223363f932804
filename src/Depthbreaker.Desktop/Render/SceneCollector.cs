/*
 * Sorts a scene's enabled components into one list per kind. Collect empties the lists and sends
 * each root through Walk, which goes down the hierarchy depth-first and hands components to Take.
 * SceneRenderer still reads the lists after RenderCameras, when DrawTarget draws a view, so
 * Collect must not run in between.
 */
using System.Runtime.InteropServices;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Desktop.Render;

/// <summary>One walk over the active scene per frame, gathering what the host draws and plays. Lists are reused.</summary>
public sealed class SceneCollector
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<FloatingTextEmitter> Texts = new();
    public readonly List<AudioSource> Loops = new();

    public void Collect(Scene scene)
    {
        Cameras.Clear(); Meshes.Clear(); Sprites.Clear(); Particles.Clear(); Texts.Clear(); Loops.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        // Lower depths come first, so of two cameras sharing a target key the higher one wins in
        // RenderCameras. List.Sort is unstable: cameras of equal depth may come out in either
        // order.
        Cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private void Walk(SceneObject o)
    {
        // Returning here also skips the object's whole subtree.
        if (!o.ActiveInHierarchy) return;

        // The engine keeps both as lists: walked as spans, without an interface call per element.
        var comps = o.Components;
        // A span does not notice its list changing, so components must not be added or removed
        // during the walk.
        if (comps is List<Component> cl)
            foreach (var c in CollectionsMarshal.AsSpan(cl)) Take(c);
        else
            for (int i = 0; i < comps.Count; i++) Take(comps[i]);
        var children = o.Transform.Children;
        if (children is List<Transform> tl)
            foreach (var t in CollectionsMarshal.AsSpan(tl)) Walk(t.SceneObject);
        else
            for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject);
    }

    private void Take(Component c)
    {
        if (!c.IsActiveAndEnabled) return;
        switch (c)
        {
            case MeshRenderer m: Meshes.Add(m); break;
            case SpriteRenderer s: Sprites.Add(s); break;
            case ParticleSystem p: if (p.ParticleCount > 0) Particles.Add(p); break;
            case FloatingTextEmitter t: if (t.Count > 0) Texts.Add(t); break;
            case Camera cam: Cameras.Add(cam); break;
            // One-shot sources, and looping ones not playing now, are left out.
            case AudioSource a: if (a.Loop && a.IsPlaying) Loops.Add(a); break;
        }
    }
}

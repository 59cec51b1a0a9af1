using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// Copies of an effect template, made at load and played again and again where a moment of play needs one, so
/// that the moment makes no objects: a play switches a copy that has finished on again at the given place,
/// as a fresh copy would start (its components enabled there, its bursts emitting from there). A copy counts
/// as finished once none of its particle bursts has a particle alive; one still playing is left to finish, and
/// a new copy is made only when every copy is still playing.
/// </summary>
internal sealed class EffectPool
{
    private readonly Runtime runtime;
    private readonly SceneObject template;
    private readonly List<Copy> copies = new();

    /// <param name="runtime">The run whose active scene holds the copies.</param>
    /// <param name="template">The effect; a template switched off makes copies that stay off, as its clones would.</param>
    /// <param name="count">Copies made now.</param>
    public EffectPool(Runtime runtime, SceneObject template, int count)
    {
        this.runtime = runtime;
        this.template = template;
        for (var i = 0; i < count; i++)
        {
            Make();
        }
    }

    /// <summary>The copies made so far.</summary>
    public int Count => copies.Count;

    /// <summary>Plays the effect at a world position and rotation on a finished copy (a new one when none is), and returns that copy.</summary>
    public SceneObject Play(Vector3 position, Quaternion rotation)
    {
        var copy = Free() ?? Make();
        var obj = copy.Object;
        if (obj.ActiveSelf)
        {
            obj.SetActive(false);
        }

        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        if (template.ActiveSelf)
        {
            obj.SetActive(true);
        }

        return obj;
    }

    private Copy? Free()
    {
        for (var i = copies.Count - 1; i >= 0; i--)
        {
            if (copies[i].Object.IsDestroyed)
            {
                copies.RemoveAt(i);
            }
        }

        foreach (var copy in copies)
        {
            if (!copy.Playing)
            {
                return copy;
            }
        }

        return null;
    }

    private Copy Make()
    {
        // Made as a clone is (its components created and enabled) and switched off at once, before anything of it is drawn.
        var obj = runtime.Clone(template);
        var copy = new Copy(obj, obj.GetComponentsInChildren<ParticleBurst>(includeInactive: true).ToArray());
        obj.SetActive(false);
        copies.Add(copy);
        return copy;
    }

    private sealed class Copy
    {
        private readonly ParticleBurst[] bursts;

        public Copy(SceneObject obj, ParticleBurst[] bursts)
        {
            Object = obj;
            this.bursts = bursts;
        }

        public SceneObject Object { get; }

        public bool Playing
        {
            get
            {
                if (!Object.ActiveSelf)
                {
                    return false;
                }

                foreach (var burst in bursts)
                {
                    if (burst.IsPlaying)
                    {
                        return true;
                    }
                }

                return false;
            }
        }
    }
}

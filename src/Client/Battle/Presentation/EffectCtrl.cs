using Engine;

/// <summary>
/// The behaviour of a pooled effect: restarts its particle systems, animations and trails, stops
/// them, and sends its object back to the battle pool under its pool path.
/// </summary>
public class EffectCtrl : Behaviour, Common.IPooledEffect
{
    /// <summary>Seconds after <see cref="Init"/> at which the effect returns itself; 0 leaves the ending to the owner.</summary>
    public float lifetime;

    /// <summary>Pool path the object is recycled under.</summary>
    public string realtivePath { get; set; } = string.Empty;

    public ParticleSystem?[]? systems;
    public Animation?[]? animations;

    /// <summary>Mesh-based trails, switched by their enabled flag.</summary>
    public List<Behaviour?>? meshTrails;

    public TrailRenderer?[]? trails;

    // The authored lifetime, put back when the effect returns to its pool: a user that set it to 0
    // must not leave it 0 for the next user of the pooled object.
    private float _authoredLifetime = -1f;

    /// <summary>The value the object carries when the pool hands it out is the authored one.</summary>
    public void OnTakenFromPool()
    {
        if (_authoredLifetime < 0) _authoredLifetime = lifetime;
    }

    /// <summary>
    /// Gives an effect object of the battle pool that came without an effect behaviour one (the
    /// effect templates are particle systems only): it knows every particle system of the object,
    /// recycles under <paramref name="path"/>, and returns itself once one start's particles are
    /// gone; an effect with a looping system is left for its owner to end.
    /// </summary>
    public static EffectCtrl AddTo(SceneObject obj, string path)
    {
        var ctrl = obj.AddComponent<EffectCtrl>();
        ctrl.realtivePath = path;
        ctrl.systems = obj.GetComponentsInChildren<ParticleSystem>(true);
        float longest = 0f;
        foreach (var s in ctrl.systems)
        {
            if (s == null) continue;
            if (s.Looping)
            {
                longest = 0f;
                break;
            }
            longest = MathF.Max(longest, (s.EmissionRate > 0f ? s.Duration : 0f) + s.StartLifetime);
        }
        ctrl.lifetime = longest;
        return ctrl;
    }

    /// <summary>Restarts everything from empty and arms the lifetime.</summary>
    public void Init()
    {
        if (_authoredLifetime < 0) _authoredLifetime = lifetime;
        // A return scheduled by an earlier start must not recycle the object under its new user.
        CancelInvoke();
        if (systems != null)
        {
            foreach (var s in systems)
            {
                if (s == null) continue;
                if (s.IsPlaying)
                {
                    s.Clear();
                    s.Stop();
                }
                s.Play();
            }
        }
        if (animations != null)
        {
            foreach (var a in animations)
            {
                if (a == null) continue;
                a.Stop();
                a.Play();
            }
        }
        if (meshTrails != null)
        {
            foreach (var t in meshTrails)
            {
                if (t != null) t.Enabled = true;
            }
        }
        if (trails != null)
        {
            foreach (var t in trails)
            {
                if (t != null) t.Enabled = true;
            }
        }
        if (lifetime > 0) Invoke(Destroy, lifetime);
    }

    /// <summary>Stops everything.</summary>
    public void Pause()
    {
        if (systems != null)
        {
            foreach (var s in systems)
            {
                if (s == null || !s.IsPlaying) continue;
                s.Clear();
                s.Stop();
            }
        }
        if (animations != null)
        {
            foreach (var a in animations) a?.Stop();
        }
        if (meshTrails != null)
        {
            foreach (var t in meshTrails)
            {
                if (t != null) t.Enabled = false;
            }
        }
        if (trails != null)
        {
            foreach (var t in trails)
            {
                if (t == null) continue;
                t.Enabled = false;
                t.Clear();
            }
        }
    }

    /// <summary>Stops everything and hands the object back to the battle pool; without a pool path it stays where it is.</summary>
    public void Destroy()
    {
        Pause();
        CancelInvoke();
        if (string.IsNullOrEmpty(realtivePath)) return;
        if (_authoredLifetime >= 0) lifetime = _authoredLifetime;
        Common.AssetsPool.Instance.Recycle(realtivePath, SceneObject, null);
    }
}

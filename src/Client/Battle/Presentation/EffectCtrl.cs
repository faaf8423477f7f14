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

    // The delayed return, made with the behaviour: every start of a pooled effect schedules it,
    // the first included (which may come in a busy frame of the fight).
    private Action? _destroy;

    protected override void Awake() => _destroy = Destroy;

    /// <summary>
    /// The effect behaviour of a pooled one-shot effect. A template without one gets it the first
    /// time a copy is used: it then plays the object's particle systems and sends the copy back to
    /// the pool under <paramref name="path"/> once their longest particle life has run out, so that
    /// the copies are reused instead of made anew for every use.
    /// </summary>
    public static EffectCtrl Of(SceneObject effect, string path)
    {
        var ctrl = effect.GetComponent<EffectCtrl>();
        if (ctrl != null) return ctrl;
        var found = new List<ParticleSystem>();
        effect.GetComponentsInChildren(found);
        float longest = 0f;
        for (int i = 0; i < found.Count; i++) longest = MathF.Max(longest, found[i].StartLifetime);
        ctrl = effect.AddComponent<EffectCtrl>();
        ctrl.systems = found.ToArray();
        ctrl.lifetime = (found.Count == 0 ? 1f : longest) + 0.1f;
        ctrl.realtivePath = path;
        return ctrl;
    }

    /// <summary>The value the object carries when the pool hands it out is the authored one.</summary>
    public void OnTakenFromPool()
    {
        if (_authoredLifetime < 0) _authoredLifetime = lifetime;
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
        if (lifetime > 0) Invoke(_destroy ??= Destroy, lifetime);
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

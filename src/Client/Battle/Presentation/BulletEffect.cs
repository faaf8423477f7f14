using Engine;

/// <summary>
/// The behaviour of a projectile body: switches its particles and trails, plays its end
/// animations, and names how long the ended projectile lingers so they can finish.
/// </summary>
public class BulletEffect : Behaviour
{
    /// <summary>Seconds the ended projectile lingers.</summary>
    public float _lifetime;

    public Animation?[]? _destoryAnimations;
    public TrailRenderer?[]? _trails;
    public ParticleSystem?[]? _particles;

    /// <summary>For the scripts.</summary>
    public string realtivePath = string.Empty;

    public void Init()
    {
        EnableParticleSystem();
        EnableTrail();
    }

    public void Reset()
    {
        DisableParticleSystem();
        DisableTrail();
    }

    public void EnableParticleSystem()
    {
        if (_particles == null) return;
        foreach (var p in _particles)
        {
            if (p == null) continue;
            if (p.IsPlaying)
            {
                p.Clear();
                p.Stop();
            }
            p.Play();
        }
    }

    public void DisableParticleSystem()
    {
        if (_particles == null) return;
        foreach (var p in _particles)
        {
            if (p == null || !p.IsPlaying) continue;
            p.Clear();
            p.Stop();
        }
    }

    public void EnableTrail()
    {
        if (_trails == null) return;
        foreach (var t in _trails)
        {
            if (t != null) t.Enabled = true;
        }
    }

    public void DisableTrail()
    {
        if (_trails == null) return;
        foreach (var t in _trails)
        {
            if (t == null) continue;
            t.Enabled = false;
            t.Clear();
        }
    }

    /// <summary>Whether no end animation is still playing.</summary>
    public bool EffectEnd()
    {
        if (_destoryAnimations == null) return true;
        foreach (var a in _destoryAnimations)
        {
            if (a != null && a.IsPlaying) return false;
        }
        return true;
    }

    public void PlayDestoryEffect()
    {
        if (_destoryAnimations == null) return;
        foreach (var a in _destoryAnimations) a?.Play();
    }

    public void StopDestoryEffect()
    {
        if (_destoryAnimations == null) return;
        foreach (var a in _destoryAnimations) a?.Stop();
    }
}

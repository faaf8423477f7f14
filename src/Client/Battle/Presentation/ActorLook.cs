using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// What the effects that hide, blink or fade an actor hold on its model, so that the model comes
/// back whole when the last of them ends, in whatever order they end and however they overlap.
/// A renderer switched by an effect keeps the state it had before the first such effect, and
/// takes it back when no effect holds it any more; a state set meanwhile by the actor's own
/// showing and hiding (<see cref="RenderTransformComponent.SetActive"/>) is what it takes back.
/// The fades and the deactivations of the actor's objects are counted the same way.
/// </summary>
public sealed class ActorLook
{
    // Room for the renderers of a model with its weapon, its variant and what hangs on it.
    private const int Room = 32;

    private readonly Dictionary<Renderer, Held> _held = new(Room, ReferenceEqualityComparer.Instance);
    private readonly List<object> _fades = new(4);
    private int _disables;

    private struct Held
    {
        public bool Enabled;
        public int Count;
    }

    /// <summary>Effects that hold at least one renderer now.</summary>
    public int HeldRenderers => _held.Count;

    /// <summary>Fade effects that run now.</summary>
    public int Fades => _fades.Count;

    /// <summary>Takes hold of each renderer of the list: the first hold remembers its state.</summary>
    public void Hold(List<Renderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || r.IsDestroyed) continue;
            if (_held.TryGetValue(r, out var held))
            {
                held.Count++;
            }
            else
            {
                held = new Held { Enabled = r.Enabled, Count = 1 };
            }
            _held[r] = held;
        }
    }

    /// <summary>Lets go of each renderer of the list; one that no effect holds any more takes back its state.</summary>
    public void Release(List<Renderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || !_held.TryGetValue(r, out var held)) continue;
            if (--held.Count > 0)
            {
                _held[r] = held;
                continue;
            }
            _held.Remove(r);
            if (!r.IsDestroyed) r.Enabled = held.Enabled;
        }
    }

    /// <summary>
    /// Shows or hides a renderer as the actor's own state says: at once when no effect holds it,
    /// else as the state it takes back when the effects end.
    /// </summary>
    public void SetOwnState(Renderer renderer, bool enabled)
    {
        if (_held.TryGetValue(renderer, out var held))
        {
            held.Enabled = enabled;
            _held[renderer] = held;
            return;
        }
        renderer.Enabled = enabled;
    }

    /// <summary>A fade of <paramref name="owner"/> starts.</summary>
    public void BeginFade(object owner)
    {
        if (!_fades.Contains(owner)) _fades.Add(owner);
    }

    /// <summary>
    /// A fade of <paramref name="owner"/> ends; true when it was the last one, and the model is to
    /// be made opaque again (while others run, theirs stays).
    /// </summary>
    public bool EndFade(object owner)
    {
        _fades.Remove(owner);
        return _fades.Count == 0;
    }

    /// <summary>The fade that started last and still runs, or none.</summary>
    public object? LastFade => _fades.Count > 0 ? _fades[^1] : null;

    /// <summary>An effect deactivates the actor's objects.</summary>
    public void BeginDisable() => _disables++;

    /// <summary>An effect that deactivated the actor's objects ends; true when no other one keeps them off.</summary>
    public bool EndDisable()
    {
        if (_disables > 0) _disables--;
        return _disables == 0;
    }

    /// <summary>Forgets everything held (the model it was held on is gone).</summary>
    public void Clear()
    {
        _held.Clear();
        _fades.Clear();
        _disables = 0;
    }
}

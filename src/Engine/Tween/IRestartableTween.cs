namespace Engine;

/// <summary>
/// A tween component of a layer above the engine that <see cref="NodeTween.RestartAll"/> restarts
/// together with the node tweens of an object: it stops the run under way and plays from its start.
/// </summary>
public interface IRestartableTween
{
    void RestartTween();
}

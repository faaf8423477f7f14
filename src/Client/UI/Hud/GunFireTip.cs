using Engine;
using Korvane.ECS.GameCore;

/// <summary>A mini-map mark pointing at a shooter; shown for a while, then hidden again by the mini-map.</summary>
public sealed class GunFireTip : Behaviour
{
    public GameEntity? GunFireSource;

    /// <summary>Seconds the tip has been shown.</summary>
    public float time;

    public void Init()
    {
        GunFireSource = null;
        time = 0f;
        SceneObject.SetActiveExt(false);
    }

    public void Reactive(GameEntity? source)
    {
        GunFireSource = source;
        time = 0f;
        SceneObject.SetActiveExt(true);
    }
}

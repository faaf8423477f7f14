using Common;
using Engine;
using Korvane.ECS.GameCore;

/// <summary>A volume that puts a pooled effect at its own position whenever a player object enters it; the effect returns itself to the pool.</summary>
public class OnTriggerEffect : Behaviour, ITriggerListener
{
    public string effectPath = string.Empty;

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != GameCoreUtil._player_NoCollision || string.IsNullOrEmpty(effectPath)) return;
        if (AssetsPool.Instance.GetObject(effectPath, null) is SceneObject effect) effect.Transform.Position = Transform.Position;
    }
}

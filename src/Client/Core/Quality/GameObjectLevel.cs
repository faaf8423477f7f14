/*
 * Pairs a scene object with the quality mask that decides its activation.
 */
using Engine;

[Serializable]
public class GameObjectLevel : QualityBase
{
    public SceneObject? gameObject;
}

namespace Korvane.ECS.GameCore;

/// <summary>Component 17: the current skill.</summary>
public class SkillComponent : IComponent
{
    /// <summary>Skill row of the equipped weapon's skill, or of the configured default; 0 after a reset.</summary>
    public int CurrentSkillId { get; set; }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy() => CurrentSkillId = 0;
}

using Engine;

/// <summary>The component of an upgrade tip; the scripts end the tip through <see cref="PlayAnimation"/>. Its animation is the template's.</summary>
public class UpgradeTips : Behaviour
{
    public Animation? m_Animation;

    /// <summary>Puts the tip away: its object is deactivated.</summary>
    public void PlayAnimation() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
    }
}

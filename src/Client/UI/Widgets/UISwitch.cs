using Engine;

/// <summary>
/// A two-way (left or right) selector: two clickable targets and the contents that show each side
/// selected or not. A new switch ignores clicks until <see cref="Active"/> is set.
/// </summary>
public sealed class UISwitch : Behaviour
{
    public bool m_CurrentSelectLeft = true;
    public SceneObject? m_LeftSelectTarget;
    public SceneObject? m_RightSelectTarget;
    public SceneObject? m_LeftActContent;
    public SceneObject? m_LeftDeactContent;
    public SceneObject? m_RightActContent;
    public SceneObject? m_RightDeactContent;
    public SceneObject? m_DisableContent;

    private bool m_Active;

    /// <summary>Raised with the new side (true = left) whenever the selection is applied.</summary>
    public event Action<bool>? m_SelectChangeCallback;

    protected override void Awake()
    {
        SetSelect(m_CurrentSelectLeft, true);
        if (m_LeftSelectTarget != null) EventTriggerListener.Get(m_LeftSelectTarget).onClick = OnSelectLeft;
        if (m_RightSelectTarget != null) EventTriggerListener.Get(m_RightSelectTarget).onClick = OnSelectRight;
    }

    public bool Active
    {
        get => m_Active;
        set
        {
            m_Active = value;
            m_DisableContent?.SetActiveExt(!value);
        }
    }

    public void OnSelectLeft(SceneObject go)
    {
        if (Active) SetSelect(true, false);
    }

    public void OnSelectRight(SceneObject go)
    {
        if (Active) SetSelect(false, false);
    }

    public void SetSelect(bool isLeft, bool isForce)
    {
        if (!isForce && isLeft == m_CurrentSelectLeft) return;
        m_CurrentSelectLeft = isLeft;
        m_LeftActContent?.SetActiveExt(isLeft);
        m_LeftDeactContent?.SetActiveExt(!isLeft);
        m_RightActContent?.SetActiveExt(!isLeft);
        m_RightDeactContent?.SetActiveExt(isLeft);
        m_SelectChangeCallback?.Invoke(m_CurrentSelectLeft);
    }
}

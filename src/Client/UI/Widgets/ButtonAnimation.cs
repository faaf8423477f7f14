/*
 * Pointer events write to the animator at once, while a select request is only stored by Selected
 * and worked off by Update over later frames. Update first brings the animator into the opposite
 * state, then sets the bool, and clears the request once the bool reads back as asked.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Drives a button's animator from pointer events ("IsPressed", "Pressed") and from select
/// requests: a jump to "Normal" or "Selected" at the end of the state, then the transition into
/// the requested selection through "IsSelected".
/// </summary>
public sealed class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler, IMoveHandler
{
    public Animator? m_Aniamtor;
    public string? m_SelectStateName;
    public bool m_IsSelectedValue;
    public bool m_IsSelected;
    public bool m_IsClicked;

    protected override void Start() => m_Aniamtor = GetComponent<Animator>();

    public void OnPointerDown(PointerEventData e)
    {
        m_IsClicked = true;
        m_Aniamtor?.SetBool("IsPressed", true);
        m_Aniamtor?.SetTrigger("Pressed");
    }

    public void OnPointerUp(PointerEventData e) => m_Aniamtor?.SetBool("IsPressed", false);

    public void OnMove(AxisEventData e)
    {
        m_IsClicked = false;
        m_Aniamtor?.SetBool("IsPressed", false);
    }

    public void RefreshState(bool isSelect) => m_SelectStateName = isSelect ? "Selected" : "Normal";

    public void Selected(bool selected)
    {
        // Asks for the opposite state first, so the change has a state to start from:
        // Selected(true) stores "Normal", Update sets the bool false there, then true in the same
        // pass.
        RefreshState(!selected);
        m_IsSelected = true;
        m_IsSelectedValue = selected;
    }

    protected override void Update()
    {
        var animator = m_Aniamtor;
        if (animator == null) return;
        if (!string.IsNullOrEmpty(m_SelectStateName))
        {
            if (animator.IsInState(0, m_SelectStateName))
            {
                animator.SetBool("IsSelected", m_SelectStateName == "Selected");
                m_SelectStateName = null;
            }
            else
            {
                // Normalized time 1 is the state's end; the name is kept, so the next Update
                // checks again whether the animator has arrived.
                animator.Play(m_SelectStateName, 0, 1f);
                return;
            }
        }
        if (m_SelectStateName == null && m_IsSelected)
        {
            if (animator.GetBool("IsSelected") == m_IsSelectedValue)
            {
                animator.SetBool("IsPressed", false);
                m_IsSelected = false;
            }
            else
            {
                animator.SetBool("IsSelected", m_IsSelectedValue);
            }
        }
    }
}

using Engine.UI;

/// <summary>
/// Battle ground only: the count of players still in the match on the respawn view. The battle
/// server's remaining number is that count, so it is shown as it comes; the mode's player count
/// is shown until the first report.
/// </summary>
public class CoolDownSurvivingInfoController : SurvivorCountController
{
    private CoolDownView? m_View;

    protected override Text? CountText => m_View?.SurvivingNum;

    public override void CreateView(IUIView view)
    {
        m_View = view as CoolDownView;
        SetUpCounter(m_View?.SurvivingBoard);
    }
}

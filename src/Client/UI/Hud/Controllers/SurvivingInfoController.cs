using Engine.UI;

/// <summary>
/// The count of players still alive in the battle-ground mode, and the showdown banner when two
/// are left. The battle server's remaining number is the number of players still in the match,
/// so it is shown as it comes; the mode's player count is the figure before the first report.
/// </summary>
public class SurvivingInfoController : SurvivorCountController
{
    private IngameView? m_View;

    protected override Text? CountText => m_View?.SurvivingNum;

    public override void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        if (SetUpCounter(m_View?.SurvivingBoard)) SurvivingNum = maxPlayer;
    }

    protected override void OnCountShown(int count)
    {
        if (count == 2) m_View?.ShowDown?.SetActiveExt(true);
    }
}

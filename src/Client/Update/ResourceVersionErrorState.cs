/// <summary>Entered when the content patch failed: posts the error and offers a retry; declining starts the game with the installed content.</summary>
public sealed class ResourceVersionErrorState : IState
{
    public void Enter()
    {
        UpdateErrorReport.PostAndAsk(nameof(ResourceVersionErrorState), VersionUpdateUtil.ErrorTips, "Btn_Retry", OnButton);
    }

    public void OnButton(bool yes) =>
        StateManagerSingle.Instance.TransitToState(yes ? StateEnum.ResourceVersionState : StateEnum.AllSuccessState);

    public void Exit()
    {
    }
}

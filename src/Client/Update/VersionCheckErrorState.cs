/// <summary>Entered when the version check failed: posts the error and offers a retry; declining starts the game with the installed content.</summary>
public sealed class VersionCheckErrorState : IState
{
    public void Enter()
    {
        Engine.Log.Info("VersionCheckErrorState enter");
        UpdateErrorReport.PostAndAsk(nameof(VersionCheckErrorState), "Download_Error_Content", "Btn_Retry", OnButton);
    }

    public void OnButton(bool yes) =>
        StateManagerSingle.Instance.TransitToState(yes ? StateEnum.VersionCheckState : StateEnum.AllSuccessState);

    public void Exit()
    {
    }
}

/// <summary>Entered when the packaged content could not be copied: posts the error and offers a retry; declining starts the game with the installed content.</summary>
public sealed class StreamToPersisErrorState : IState
{
    public void Enter()
    {
        UpdateErrorReport.PostAndAsk(nameof(StreamToPersisErrorState), "decompression_Error", "Button_Sure", OnButton);
    }

    public void OnButton(bool yes) =>
        StateManagerSingle.Instance.TransitToState(yes ? StateEnum.StreamToPersisState : StateEnum.AllSuccessState);

    public void Exit()
    {
    }
}

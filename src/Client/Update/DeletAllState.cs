/// <summary>A state outside the table; never entered.</summary>
public sealed class DeletAllState : IState
{
    public void Enter()
    {
    }

    public void Exit()
    {
    }
}

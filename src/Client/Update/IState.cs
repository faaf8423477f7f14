/// <summary>A state of the update machine; only <see cref="StateManagerSingle.TransitToState"/> calls these.</summary>
public interface IState
{
    void Enter();

    void Exit();
}

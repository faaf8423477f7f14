using Common;

/// <summary>
/// The update machine: one object per state for the whole run, and the one way to change state.
/// The new state is current before its <c>Enter</c> runs, so an <c>Enter</c> may move on at once.
/// </summary>
public sealed class StateManagerSingle : Singleton<StateManagerSingle>
{
    public readonly Dictionary<StateEnum, IState> stateDic = new();
    public IState? currentState;

    public StateManagerSingle() => Fill();

    private void Fill()
    {
        stateDic.Add(StateEnum.AllSuccessState, new AllSuccessState());
        stateDic.Add(StateEnum.AppVersionState, new AppVersionState());
        stateDic.Add(StateEnum.VersionCheckState, new VersionCheckState());
        stateDic.Add(StateEnum.VersionCheckErrorState, new VersionCheckErrorState());
        stateDic.Add(StateEnum.StreamToPersisState, new StreamToPersisState());
        stateDic.Add(StateEnum.StreamToPersisErrorState, new StreamToPersisErrorState());
        stateDic.Add(StateEnum.ResourceVersionState, new ResourceVersionState());
        stateDic.Add(StateEnum.ResourceVersionErrorState, new ResourceVersionErrorState());
    }

    /// <summary>The key of the current state; -1 before the first transition.</summary>
    public StateEnum CurrentKey
    {
        get
        {
            foreach (var (key, state) in stateDic)
            {
                if (ReferenceEquals(state, currentState)) return key;
            }
            return (StateEnum)(-1);
        }
    }

    public T GetState<T>() where T : class, IState
    {
        foreach (var state in stateDic.Values)
        {
            if (state is T t) return t;
        }
        throw new InvalidOperationException(typeof(T).Name + " is not a state of the update machine.");
    }

    public void TransitToState(StateEnum stateEnum)
    {
        if (!stateDic.TryGetValue(stateEnum, out var next)) return;
        if (ReferenceEquals(next, currentState)) return;
        currentState?.Exit();
        currentState = next;
        next.Enter();
    }
}

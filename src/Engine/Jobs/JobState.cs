namespace Engine;

internal sealed class JobState
{
    public readonly Task Task;
    public int Reported;

    public JobState(Task task) => Task = task;
}

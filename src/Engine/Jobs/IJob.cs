namespace Engine;

/// <summary>Work that runs on a worker thread.</summary>
public interface IJob
{
    void Execute();
}

namespace Common;

/// <summary>An application-wide service held by the service container.</summary>
public interface IManager
{
    /// <summary>Prepares the service; false means it is not ready and aborts the initialisation pass.</summary>
    bool Init();

    /// <summary>Releases what the service holds.</summary>
    void Terminate();
}

/// <summary>A service the container ticks once per frame with the scaled frame time.</summary>
public interface ITickable
{
    bool Tick(float deltaTime);
}

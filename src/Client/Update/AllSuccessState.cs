/// <summary>The final state: the update is over and the game's entry object is activated.</summary>
public sealed class AllSuccessState : IState
{
    public void Enter()
    {
        var manager = VersionUpdateUtil.resUpdateManager;
        manager?.versionUpdateWindow?.SetContenxWithLanguage("To_load");
        manager?.versionUpdateWindow?.SetPercent(1f);
        var entry = manager?.entry;
        if (entry != null && !entry.IsDestroyed) entry.SetActive(true);
    }

    public void Exit()
    {
    }
}

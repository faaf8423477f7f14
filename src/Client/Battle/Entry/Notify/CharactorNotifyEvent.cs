namespace Korvane.ECS.GameCore;

/// <summary>Base of the handlers that work on the session's actors: they need the session and its actor module.</summary>
public abstract class CharactorNotifyEvent : INotifyEvent
{
    public FightGame? fightGame;
    public CharactorModule? charactorModule;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        if (fightGame == null) return false;
        charactorModule = fightGame.GetModule<CharactorModule>();
        return charactorModule != null;
    }

    public abstract int MsgID();

    public abstract System.Type MsgType();

    public abstract void MsgHandle(EServiceType serviceType, object? msg);
}

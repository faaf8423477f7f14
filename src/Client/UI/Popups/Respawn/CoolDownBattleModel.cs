/// <summary>
/// The number the battle-ground rank is drawn from: how many players were still in the match at
/// the last remaining-number report (0 before the first one).
/// </summary>
public class CoolDownBattleModel
{
    public CoolDownBattleModel() => killedNum = 0;

    public int killedNum { get; private set; }

    public void SetKilledNum(int num) => killedNum = num;

    public void OnDestroy()
    {
    }
}

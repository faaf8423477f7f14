using Engine;
using Engine.UI;

/// <summary>One team's group of the pre-match roster: position i of every list belongs to that team's i-th player.</summary>
public sealed class PlayerIconInformation : Behaviour
{
    public List<Image?> m_HeadIcon = new();
    public List<Image?> m_HeadBg = new();
    public List<Image?> m_WeaponIcon = new();
    public List<Text?> m_PlayerName = new();
}

/*
 * Pairs a behaviour with the quality mask that sets its Enabled flag.
 */
using Engine;

[Serializable]
public class BehaviourLevel : QualityBase
{
    public Behaviour? behaviour;
}

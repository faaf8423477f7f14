/// <summary>
/// Pairs a particle emission with the quality mask that switches it.
/// </summary>
[Serializable]
public class ParticleSystemLevel : QualityBase
{
    public IParticleEmission? particleSystem;
}

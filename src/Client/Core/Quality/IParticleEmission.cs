/// <summary>What quality switching needs of a particle system: the enabled flag of its emission.</summary>
public interface IParticleEmission
{
    bool EmissionEnabled { get; set; }
}

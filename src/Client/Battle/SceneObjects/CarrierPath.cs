using System.Numerics;
using Engine;

/// <summary>
/// Slides its object to and fro between two points, one leg every <see cref="legSeconds"/>, and
/// after each fixed step lets the carrier on the object move its riders by the same displacement.
/// </summary>
public class CarrierPath : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    public float legSeconds = 4f;
    public OnTriggerTransport? transport;
    private float _elapsed;

    protected override void FixedUpdate()
    {
        if (legSeconds <= 0f) return;
        _elapsed += Time.FixedDeltaTime;
        float phase = _elapsed / legSeconds % 2f;
        float t = phase <= 1f ? phase : 2f - phase;
        // Eased at both ends, so riders are not jerked at the turns.
        t = t * t * (3f - 2f * t);
        Transform.Position = Vector3.Lerp(from, to, t);
        transport?.UpdatePos();
    }
}

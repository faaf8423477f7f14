using Engine;

/// <summary>Counts the contacts of its object with things of one layer that hold it from below; scripts read <see cref="ground"/>.</summary>
public class OnCollision : Behaviour, ICollisionListener
{
    public int layer;
    public int ground;
    // Room for the ground pieces an actor may stand on at once (floor tiles, steps, crates).
    public List<Collider> colliders = new(16);

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Layer != layer || collision.ContactCount == 0) return;
        if (collision.GetContact(0).Normal.Y <= 0.0001f) return;
        colliders.Add(collision.Collider);
        ground++;
    }

    public void OnCollisionExit(Collision collision)
    {
        if (!colliders.Remove(collision.Collider)) return;
        ground--;
    }
}

using Engine;

/// <summary>A portal of the scene's visibility cells that see-through scenery opens; the renderer draws every cell, so only the flag is kept.</summary>
public class OcclusionPortal : Behaviour
{
    public bool open;
}

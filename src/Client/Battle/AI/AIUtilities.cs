using System.Numerics;
using Engine;

namespace Korvane.ECS.AI;

/// <summary>Navigation helpers of the bots.</summary>
public static class AIUtilities
{
    /// <summary>
    /// The nearest navigation-mesh point within half the range of <paramref name="center"/>, else
    /// within the range; when neither finds one, the centre itself, with an error line.
    /// </summary>
    public static bool SamplePostionInNavMesh(Vector3 center, float range, out Vector3 pos)
    {
        if (NavMesh.SamplePosition(center, out var hit, range * 0.5f) || NavMesh.SamplePosition(center, out hit, range))
        {
            pos = hit.Position;
            return true;
        }
        pos = center;
        Log.Error("SamplePostionInNavMesh failed!");
        return false;
    }
}

/*
 * Steps the safe zone of each matching entity once per Execute, in one of two states held on its
 * PoisonCircleComponent. While isShrinking is false, StableCircle waits for the phase at
 * shrinkTimePointIndex and announces its target square once; it then sets the flag, and
 * SharkingCircle takes over from the next call. SharkingCircle moves the wall by the time since
 * preTime, and at the phase's end advances the index and hands back to StableCircle.
 */
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 19: runs the safe zone's timeline on the server clock: announces a phase shortly
/// before it starts, shrinks the square during it and reports the square to the mini-map.
/// </summary>
public class PoisonCircleSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public PoisonCircleSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.PoisonCircle };
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) DrugAction(entities[i]);
    }

    public void DrugAction(GameEntity gameEntity)
    {
        var circle = gameEntity.DrugCircle;
        if (circle == null || !circle.dirty) return;
        if (circle.isShrinking) SharkingCircle(circle);
        else StableCircle(circle);
    }

    public void StableCircle(PoisonCircleComponent circle)
    {
        long now = TimeManager.GetServerTime();
        int k = circle.shrinkTimePointIndex;
        if (k < circle.PhaseCount)
        {
            double elapsed = (now - circle.circleLogicStartTime) * 0.001;
            double start = circle.shrinkTimePoint[k] + circle.poisonCircleAppearTime;
            if (elapsed >= start)
            {
                circle.isShrinking = true;
            }
            else if (start - elapsed <= circle.tipsTime && !circle.bTips)
            {
                // Target corners come from the full square, not the present one: with mapLength
                // 200, centre X 20 and ratio 50, X runs from -40 to 60.
                float half = circle.mapLength / 2f;
                var c = circle.circleCenter;
                float r = circle.aimRatio[k];
                var param = LocalEventManager.sharedInstance.GetEventParam();
                param.iParam = (int)((-half - c.X) * r / 100f + c.X);
                param.iParam2 = (int)((-half - c.Z) * r / 100f + c.Z);
                param.iParam3 = (int)((half - c.X) * r / 100f + c.X);
                param.iParam4 = (int)((half - c.Z) * r / 100f + c.Z);
                LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips, param);
                circle.bTips = true;
            }
        }
        // Stamped on idle steps too, so the first shrinking step covers only the time since the
        // last idle one.
        circle.preTime = now;
    }

    public void SharkingCircle(PoisonCircleComponent circle)
    {
        long now = TimeManager.GetServerTime();
        int k = circle.shrinkTimePointIndex;
        var vertices = circle.meshVerties;
        if (k >= circle.PhaseCount || vertices == null)
        {
            circle.isShrinking = false;
            return;
        }
        float prev = circle.CurRatio;
        // Milliseconds since the last step. Going from 100 to 60 percent over 20 seconds, a 50 ms
        // step takes off 0.1.
        float dt = now - circle.preTime;
        int cost = circle.costTime[k];
        // A phase of no duration is an instant step to its target.
        float next = cost <= 0
            ? circle.aimRatio[k]
            : prev - dt * 0.001f * ((float)circle.stableCircleRatio - (float)circle.aimRatio[k]) / (float)cost;
        // The square cannot shrink past a point; from nothing it is rebuilt from the full square.
        if (next < 0f) next = 0f;
        circle.CurRatio = next;
        // Scales the existing vertices by next / prev, so CurRatio must keep matching the wall's
        // real size. The array is changed in place, so the corners read below are already the new
        // ones.
        circle.ScaleBy(prev, next);
        var param = LocalEventManager.sharedInstance.GetEventParam();
        param.iParam = (int)vertices[2].X;
        param.iParam2 = (int)vertices[2].Z;
        param.iParam3 = (int)vertices[6].X;
        param.iParam4 = (int)vertices[6].Z;
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark, param);
        circle.preTime = now;
        double elapsed = (now - circle.circleLogicStartTime) * 0.001;
        // The clock ends the phase, not the ratio: start 60, appear time 30 and cost 20 end it at
        // 110 seconds.
        if (elapsed >= circle.shrinkTimePoint[k] + cost + circle.poisonCircleAppearTime)
        {
            circle.isShrinking = false;
            // The reached target becomes the start ratio from which the next phase's speed is
            // worked out.
            circle.stableCircleRatio = circle.aimRatio[k];
            circle.shrinkTimePointIndex = k + 1;
            circle.bTips = false;
            // Here the tips event carries null instead of corners, so its listeners must accept
            // both.
            LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips, null);
        }
    }
}

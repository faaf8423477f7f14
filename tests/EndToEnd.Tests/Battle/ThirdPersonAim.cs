using System.Numerics;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Battle;

/// <summary>Aiming as a player does it: the view is turned until the camera's centre ray, along which the shot leaves, meets the target.</summary>
internal static class ThirdPersonAim
{
    public static void Aim(GameEntity shooter, Vector3 target)
    {
        // The shot starts at the camera's anchor and leaves along the camera's view, which is the
        // player's view tilted down by the camera's angle: the view is set that much higher.
        var weapon = shooter.weapon!;
        var d = Vector3.Normalize(target - weapon.shootPos);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        float tilt = shooter.mainCameraComponent?.cameraHelper?.cameraAngle ?? 0f;
        shooter.forwardComponent!.EulerAngle = new Vector3(pitch - tilt, yaw, 0);
    }

    /// <summary>Whether the shot leaves along the camera's centre ray (its origin on that ray, its direction the camera's).</summary>
    public static bool ShotAlongCentreRay(GameEntity shooter)
    {
        var camera = shooter.mainCameraComponent!.mainCamera!.Transform;
        var weapon = shooter.weapon!;
        var toOrigin = Vector3.Normalize(weapon.shootPos - camera.Position);
        return Vector3.Dot(camera.Forward, weapon.shootDir) > 0.9999f && Vector3.Cross(toOrigin, camera.Forward).Length() < 1e-3f;
    }
}

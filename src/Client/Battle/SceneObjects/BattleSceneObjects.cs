using System.Numerics;
using Engine;

/// <summary>
/// The battle scenes are content the engine reads on its own, so they hold engine components
/// only: their interactive places come with their volumes and their looks (a trigger box, mostly
/// with a visible pad or stand-in mesh, and the capture zone's markings) but with no behaviour of
/// the game. When a battle scene has loaded, the places found under "Interactive" get their
/// behaviours here: a one-way jump pad onto the platform, a teleporter
/// pair, an action zone, a sliding carrier and a falling beacon with its pad (the pick-up spot only marks where the server's item
/// stands); the scene's "Main Camera" gets the
/// camera helper that places it behind the followed actor. A scene without them is left as it is.
/// </summary>
public static class BattleSceneObjects
{
    /// <summary>The zone's action: a slowing of the actors that stand in it, ended when they leave.</summary>
    public const int ZoneActionId = 30002;

    /// <summary>The pooled dust the beacon's pad raises when the beacon lands in it.</summary>
    public const string BeaconDustPath = "Prefab/GFX/Game/GFX_Jump_02";

    /// <summary>Seconds the falling beacon takes to glow up.</summary>
    public const float BeaconGlowSeconds = 1.5f;

    /// <summary>Anchor of the battle camera in the followed model's space: over the right shoulder.</summary>
    public static readonly Vector3 CameraOffset = new(0.5f, 1.6f, 0);

    public static void Attach()
    {
        var padA = Place("Interactive/JumpPad_A");
        var padB = Place("Interactive/JumpPad_B");
        if (padA != null && padB != null && padA.GetComponent<TransferAB>() == null)
        {
            var launch = padA.AddComponent<TransferAB>();
            // The landing pad has no partner of its own: it only marks where the flight ends.
            launch.partner = padB.AddComponent<TransferAB>();
            launch.offset = new Vector3(0, 0.2f, -1.2f);
        }

        var teleA = Place("Interactive/Teleporter_A");
        var teleB = Place("Interactive/Teleporter_B");
        if (teleA != null && teleB != null && teleA.GetComponent<TransferDest>() == null)
        {
            var a = teleA.AddComponent<TransferDest>();
            var b = teleB.AddComponent<TransferDest>();
            a.partner = b;
            b.partner = a;
            // Each arrival faces the middle of the map from the pad it lands on.
            a.rotation = new Vector3(0, YawTowardsMiddle(teleB.Transform.Position), 0);
            b.rotation = new Vector3(0, YawTowardsMiddle(teleA.Transform.Position), 0);
        }

        var zone = Place("Interactive/TriggerZone");
        if (zone != null && zone.GetComponent<OnTriggerAction>() == null)
        {
            var action = zone.AddComponent<OnTriggerAction>();
            action.actionID = ZoneActionId;
            action.IsRemove = true;
        }

        var carrier = Place("Interactive/Carrier");
        if (carrier != null && carrier.GetComponent<OnTriggerTransport>() == null)
        {
            var path = carrier.AddComponent<CarrierPath>();
            path.from = carrier.Transform.Position;
            path.to = path.from + new Vector3(12, 0, 0);
            path.transport = carrier.AddComponent<OnTriggerTransport>();
        }

        // The signal beacon falls once the match has its behaviours, and its pad raises dust when
        // the beacon (on the players' layer without collision) comes down into it.
        var beaconPad = Place("Interactive/BeaconPad");
        var beacon = Place("Interactive/Beacon");
        if (beaconPad != null && beacon != null && beaconPad.GetComponent<OnTriggerEffect>() == null)
        {
            beaconPad.AddComponent<OnTriggerEffect>().effectPath = BeaconDustPath;
            beacon.AddComponent<RigidBody>().Mass = 2f;
            // It glows up from a dull red as it falls.
            CCFunction.Color(beacon.Transform, new Color(0.35f, 0.08f, 0.05f), new Color(1f, 0.45f, 0.2f), BeaconGlowSeconds);
        }

        // The pick-up spot marks where the battle server puts its item; the item's own model brings
        // its look and its pick-up volume, so the spot's stand-in cube goes.
        var pickUp = Place("Interactive/PickUp");
        if (pickUp?.GetComponent<MeshRenderer>() is { } standIn) standIn.Enabled = false;

        var camera = SceneObject.Find("Main Camera");
        if (camera != null && camera.GetComponent<Camera>() != null && camera.GetComponent<CameraHelper>() == null)
        {
            // The third-person view keeps the helper's own distance and angle; its anchor is beside
            // the actor's head, so that the actor stands left of the crosshair rather than under it.
            camera.AddComponent<CameraHelper>().cameraOffset = CameraOffset;
        }
    }

    private static SceneObject? Place(string path) => SceneObject.Find(path);

    // The yaw in degrees, 0 to 360 (0 along +z, 90 along +x), that looks from the place to the map's middle.
    private static float YawTowardsMiddle(Vector3 from) => (MathF.Atan2(-from.X, -from.Z) * MathUtil.Rad2Deg + 360f) % 360f;
}

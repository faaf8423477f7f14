/*
 * Ties the string names used in object templates and timelines to the classes of the actor
 * presentation. The runtime calls Register by itself when this module is initialised, before other
 * code of the module runs, so nothing here has to call it. Behaviours go into one registry and the
 * timeline clip into another, and the body only fills these two, keeping no state of its own.
 */
using System.Runtime.CompilerServices;
using Engine;

/// <summary>Makes the actor presentation's behaviours nameable in object templates, and its timeline clips in timelines.</summary>
internal static class PresentationComponentNames
{
    // The names must be known before any template is read, whichever service reads first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The name is a literal, not taken from the type, so renaming a class in code leaves the
        // templates' name as it was. Changing the string instead would cut off templates that
        // still use the old one.
        ComponentTypes.Register<ActorView>("ActorView");
        ComponentTypes.Register<EffectCtrl>("EffectCtrl");
        ComponentTypes.Register<BulletEffect>("BulletEffect");
        ComponentTypes.Register<FloatTextView>("FloatTextView");
        ComponentTypes.Register<PlayerInfoRotation>("PlayerInfoRotation");
        ComponentTypes.Register<FaceCamera>("FaceCamera");
        ComponentTypes.Register<WorldLabel>("WorldLabel");
        ComponentTypes.Register<AnimatorEventListener>("AnimatorEventListener");
        ComponentTypes.Register<BillboardAtlas>("BillboardAtlas");
        ComponentTypes.Register<OcclusionMeshRenders>("OcclusionMeshRenders");
        ComponentTypes.Register<CameraHelper>("CameraHelper");
        ComponentTypes.Register<AudioInfo>("AudioInfo");
        // Spelled with a small first letter, exactly as the class is declared.
        ComponentTypes.Register<animationAudio>("animationAudio");
        ComponentTypes.Register<TransferAB>("TransferAB");
        ComponentTypes.Register<TransferDest>("TransferDest");
        ComponentTypes.Register<OnTriggerTransport>("OnTriggerTransport");
        ComponentTypes.Register<OnTriggerAction>("OnTriggerAction");
        ComponentTypes.Register<OnTriggerEffect>("OnTriggerEffect");
        ComponentTypes.Register<OnCollision>("OnCollision");
        ComponentTypes.Register<RepeatRotation>("RepeatRotation");
        ComponentTypes.Register<CollectableItem>("CollectableItem");
        ComponentTypes.Register<EntityBornInfo>("EntityBornInfo");
        ComponentTypes.Register<Ball>("Ball");
        ComponentTypes.Register<FinishCamp>("FinishCamp");
        ComponentTypes.Register<AreaRandomCtrl>("AreaRandomCtrl");
        ComponentTypes.Register<LobbyPlayerControl>("LobbyPlayerControl");
        ComponentTypes.Register<SkinCtrl>("SkinCtrl");
        ComponentTypes.Register<LifeTime>("LifeTime");
        ComponentTypes.Register<CameraTouchMove>("CameraTouchMove");
        ComponentTypes.Register<CameraCanvasFit>("CameraCanvasFit");
        ComponentTypes.Register<BloodUpdate>("BloodUpdate");
        ComponentTypes.Register<ParticleSortingOrder>("ParticleSortingOrder");
        ComponentTypes.Register<ActorAnimatorHelp>("ActorAnimatorHelp");
        ComponentTypes.Register<AnimationHelper>("AnimationHelper");
        ComponentTypes.Register<AnimationController>("AnimationController");
        ComponentTypes.Register<OccupyEffect>("OccupyEffect");
        // A timeline clip is named in timelines, not on objects, so it is registered with the
        // playable assets instead of the components.
        PlayableAssetTypes.Register<SetToLandAsset>("SetToLandAsset");
    }
}

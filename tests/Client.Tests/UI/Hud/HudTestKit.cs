using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>What the tests of the in-match windows do alike: start a match, open the HUD, raise a UI event.</summary>
internal static class HudTestKit
{
    /// <summary>Enters and starts a match in room 9001 on the scene row given.</summary>
    public static void StartMatch(int sceneTblId)
    {
        var session = Manager.Get<FightGame>()!;
        session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = sceneTblId });
        session.StartUp();
    }

    /// <summary>Opens the HUD window with its five models (player, score, time, weapons, buffs) and steps until it shows.</summary>
    public static IngameWindow OpenHud(ClientTestHost client, object?[]? args = null)
    {
        var hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, args));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        return hud;
    }

    /// <summary>A battle actor with a logic root at a place and the rifle as its weapon, but no render model.</summary>
    public static GameEntity ArmedActor(ClientTestHost client, ulong index, Vector3 at)
    {
        client.ExpectError("mound_point not find:Weapon_R");   // the weapon finds no model to hang on
        var e = Manager.Get<FightGame>()!.world!.CreateEntity(index);
        e.AddComponentByActorType(1);
        e.AddComponent(GameComponentIndex.ActorData);
        var weapon = (WeaponComponent)e.CreateComponent(GameComponentIndex.Weapon, typeof(WeaponComponent));
        weapon.weaponSkinId = 2001;
        e.AddComponent(GameComponentIndex.Weapon, weapon);
        var root = new SceneObject("Actor" + index);
        root.Transform.Position = at;
        e.transformComponent!.SetTransform(root);
        return e;
    }

    /// <summary>Raises a UI event (module 0) with the parameters given.</summary>
    public static void Raise(UILocalEvent evt, int i1 = 0, int i2 = 0, int i3 = 0, int i4 = 0, IEntity? entity = null, string? text = null, bool flag = false)
    {
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        (p.iParam, p.iParam2, p.iParam3, p.iParam4, p.eParam, p.sParam, p.bParam) = (i1, i2, i3, i4, entity, text, flag);
        bus.TriggerEvent(0, (int)evt, p);
    }
}

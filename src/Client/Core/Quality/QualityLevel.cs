/*
 * Applies the current graphics quality to three lists of elements. Awake applies it once and then
 * subscribes to the setting-change event; each such event runs SetEnable again, which tests every
 * entry's mask against the current quality, until OnDestroy unsubscribes.
 */
using Engine;
using Korvane;
using Korvane.ECS;
using Korvane.Manager;

/// <summary>
/// Switches the listed behaviours, scene objects and particle emissions on at the qualities they
/// are wanted at and off at the others; applied when created and whenever the graphics quality
/// setting changes.
/// </summary>
public sealed class QualityLevel : Behaviour
{
    public BehaviourLevel?[]? behaviours;
    public GameObjectLevel?[]? gameObjects;
    public ParticleSystemLevel?[]? particleSystems;

    private LocalEventManager.OnEventHandler? _handler;

    protected override void Awake()
    {
        SetEnable();
        // Kept in a field so that OnDestroy removes the same delegate that was added here.
        _handler = OnEventHandler;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, _handler);
    }

    protected override void OnDestroy()
    {
        if (_handler != null) LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, _handler);
        _handler = null;
    }

    public void OnEventHandler(int entID, EventParam? param) => SetEnable();

    public void SetEnable()
    {
        // An entry is on when its mask shares a bit with this value: LOW and HEIGTH give 10, so
        // MIDDLE (4) turns it off and HEIGTH (8) on. An empty quality list gives 0, which is off
        // at every level.
        int cur = (int)GlobalConst.CurQuality;
        if (behaviours != null)
        {
            foreach (var entry in behaviours)
            {
                if (entry == null || EngineObject.IsNullOrDestroyed(entry.behaviour)) continue;
                entry.behaviour!.Enabled = (cur & entry.curQuality) != 0;
            }
        }
        if (gameObjects != null)
        {
            foreach (var entry in gameObjects)
            {
                if (entry == null || EngineObject.IsNullOrDestroyed(entry.gameObject)) continue;
                bool wanted = (cur & entry.curQuality) != 0;
                if (entry.gameObject!.ActiveSelf != wanted) entry.gameObject.SetActive(wanted);
            }
        }
        if (particleSystems != null)
        {
            foreach (var entry in particleSystems)
            {
                if (entry?.particleSystem == null) continue;
                // The field is typed as an interface, so a destroyed engine object still passes
                // the null test above.
                if (entry.particleSystem is EngineObject o && o.IsDestroyed) continue;
                entry.particleSystem.EmissionEnabled = (cur & entry.curQuality) != 0;
            }
        }
    }
}

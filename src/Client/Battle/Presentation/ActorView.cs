/*
 * Shows one actor's state above its model and plays its foot, rest and landing effects. Init
 * subscribes to the UI events, takes footprints and a death note from the pool and registers
 * OnUpdate with the battle schedule; Uinit takes these back, and the piece references must be in
 * place before Init. Events change the counters, damage and death note, while OnUpdate turns the
 * billboard and follows the animator. The methods share _selfCamp, which picks the health bar, and
 * _scoreState and _EnergyState, which remember whether a counter has something to show while the
 * info is hidden.
 */
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Utils;

/// <summary>
/// The head-up presentation of an actor on the root of its render model: a billboard with the name
/// in a camp colour, the health bar of the camp relation, the counters, the death note, damage
/// floaters, foot dust, footprints, the idle rest and the landing effect. Bound to its entity by
/// <see cref="Init"/> until <see cref="Uinit"/>; it changes no battle state except raising the
/// health event and, in the knapsack mode, queuing one action.
/// </summary>
public class ActorView : Behaviour
{
    public Transform? _billboardCanvas;
    public Transform? _playerInfoBar;
    public SceneObject? _shadow;
    public SceneObject? _EnergyBg;
    public WorldLabel? _name;
    public WorldLabel? _score;
    public WorldLabel? _EnergyNum;
    public Transform? _hpBar;
    public Transform? _enemyBar;
    public Transform? _hpInfo;
    public Transform? _playerInfoRoot;
    public SceneObject? _background;
    public SceneObject? _scoreIcon;
    public BillboardAtlas? _bloodUpdate;
    public BillboardAtlas? _enemyBloodUpdate;
    public PlayerInfoRotation? _playerInfoRootRotation;
    public PlayerInfoRotation? _hpInfoRotation;
    public GameEntity? _owner;
    public Color myColor = new(0.35f, 0.85f, 1f, 1f);
    public Color otherColor = new(1f, 0.35f, 0.3f, 1f);
    /// <summary>
    /// The three offsets bound the random spot of a damage floater, in the billboard's local units;
    /// damageScatterOffset widens it sideways for further hits in one frame.
    /// </summary>
    public float damageOffsetLeft;
    public float damageOffsetRight;
    public float damageOffsetBottom;
    public float damageScatterOffset = 0.1f;
    /// <summary>
    /// True from a completed Init to Uinit. It tells whether the view is bound, not whether it is
    /// visible, which SetActive controls.
    /// </summary>
    public bool isActive;
    public EffectCtrl? footDust;

    /// <summary>
    /// Animator axis values up to this size count as standing still.
    /// </summary>
    public const float elson = 0.0001f;

    private const string FootprintPath = "Prefab/Game/Footprint";
    private const string FloatTextPath = "Prefab/UI/FloatText";
    private const string DeathNotePath = "Prefab/UI/DeathNote";
    private const string EnemyNote = "root/Death_Bg_Enemy";
    private const string FriendNote = "root/Death_Bg_Friend";
    internal const string JumpEffectPath = "Prefab/GFX/Game/GFX_Jump_02";
    private const string OwnerMissing = "_owner == null || _owner.BeDestory";
    /// <summary>
    /// UI event ids listened to. Init and Uinit walk the same list, so each listener added is
    /// removed; an id added here also needs a case in OnEventHandler.
    /// </summary>
    private static readonly int[] Events = { 10, 8, 13, 14, 9, 21, 28 };

    private Camera? main;
    /// <summary>
    /// Used as a ring: the eleventh step moves the first print again.
    /// </summary>
    private readonly SceneObject?[] _footprints = new SceneObject?[10];
    private float initHP = 1f;
    private int _fpIndex;
    /// <summary>
    /// Starts true so that the first stop request is not skipped as no change and really pauses the
    /// dust.
    /// </summary>
    private bool m_CurrentFootDustState = true;
    private Animator? m_ModelAnimator;
    private AnimatorComponent? animatorComponent;
    private FightGame? fightGame;
    private bool _selfCamp;
    /// <summary>
    /// Set once the local player's own info is hidden. A recovery clears it, because it shows the
    /// info again.
    /// </summary>
    private bool _checked;
    private Vector3 _offsetDamageTxt;
    /// <summary>
    /// No frame has this number, so the first floater starts with no extra scatter.
    /// </summary>
    private long _damageFrameCount = -1;
    private float _damageFrameOffset;
    private bool _scoreState = true;
    private bool _EnergyState = true;
    /// <summary>
    /// The note on show, normally the same object as _note; null while the actor has no death mark.
    /// </summary>
    private SceneObject? _deathNode;
    // The view's own death note, taken from the pool when the view is bound and kept until it is
    // unbound: a death shows it and a recovery parks it again, so neither makes nor queues an object.
    private SceneObject? _note;
    private bool isResting;
    /// <summary>
    /// Whether the animator's "IdleRest" is known to be 0, which saves writing it each frame.
    /// </summary>
    private bool isZero = true;
    /// <summary>
    /// Made once and kept, so that the bus is given the same delegate to remove as it was given to
    /// add.
    /// </summary>
    private LocalEventManager.OnEventHandler? _eventHandler;
    private Action<float>? _updater;

    // One team-mate indicator per view, made on the first binding that needs it and kept for later ones.
    private SceneObject? _indicator;

    /// <summary>Whether the view shows an actor of the local player's camp.</summary>
    public bool selfCamp => _selfCamp;

    /// <summary>The last health fraction shown.</summary>
    public float shownHP => initHP;

    /// <summary>The death note while one is shown.</summary>
    public SceneObject? deathNode => _deathNode;

    /// <summary>Takes the piece references and settings of a view laid out on a head-up template.</summary>
    public void TakeLayout(ActorView from)
    {
        // Only references are taken: afterwards both views point at the same pieces. Call it
        // before Init, which already uses the bars and labels.
        _billboardCanvas = from._billboardCanvas;
        _playerInfoBar = from._playerInfoBar;
        _shadow = from._shadow;
        _EnergyBg = from._EnergyBg;
        _name = from._name;
        _score = from._score;
        _EnergyNum = from._EnergyNum;
        _hpBar = from._hpBar;
        _enemyBar = from._enemyBar;
        _hpInfo = from._hpInfo;
        _playerInfoRoot = from._playerInfoRoot;
        _background = from._background;
        _scoreIcon = from._scoreIcon;
        _bloodUpdate = from._bloodUpdate;
        _enemyBloodUpdate = from._enemyBloodUpdate;
        _playerInfoRootRotation = from._playerInfoRootRotation;
        _hpInfoRotation = from._hpInfoRotation;
        myColor = from.myColor;
        otherColor = from.otherColor;
        damageOffsetLeft = from.damageOffsetLeft;
        damageOffsetRight = from.damageOffsetRight;
        damageOffsetBottom = from.damageOffsetBottom;
        damageScatterOffset = from.damageScatterOffset;
        footDust = from.footDust;
    }

    public void Init(GameEntity? gameEntity)
    {
        // Stored before the check: after a null or destroyed entity nothing is subscribed or
        // scheduled and isActive is not set.
        _owner = gameEntity;
        if (gameEntity == null || gameEntity.BeDestory)
        {
            Log.Error(OwnerMissing);
            return;
        }
        _scoreState = _EnergyState = true;
        _eventHandler ??= OnEventHandler;
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < Events.Length; i++) bus.AddEventListener((int)LocalEventModule.UI, Events[i], _eventHandler);
        InitBloodBar();
        animatorComponent = gameEntity.animatorComponent;
        m_ModelAnimator = animatorComponent?.animator;
        SetName(gameEntity.actorData?.actorName ?? string.Empty, 0);
        SetScore();
        // The entity is the owner itself, so this passes the index test and hides a counter left
        // from an earlier binding.
        SetEnergyScore(0, gameEntity);
        // An actor already dead when bound raises no new death event here, so its animator is put
        // into the dead state directly.
        if (gameEntity.stateComponent?.HaveState(ActorState.Dead) == true && gameEntity.animator is Animator dead) dead.SetInteger("Dead", 1);
        main = Camera.Main;
        if (gameEntity.healthComponent is { } health) initHP = Fraction(health.curHp, health.maxHp);
        InitFootprints();
        TakeNote();
        MakeRoomForFloaters();
        // The counters' and the damage floaters' texts of small numbers are made at the binding.
        NumberText.Prepare();
        // Must come before SetHP, which fills only the bar that the camp relation selects.
        RefreshCamp();
        SetHP(initHP, 0, 0);
        isActive = true;
        isResting = false;
        fightGame = Common.Manager.Get<FightGame>();
        _updater ??= OnUpdate;
        fightGame?.coreSchedule?.AddFrameUpdator(_updater);
        _playerInfoRoot?.SceneObject.GetComponent<PlayerInfoRotation>()?.Reset();
        _hpInfo?.SceneObject.GetComponent<PlayerInfoRotation>()?.Reset();
        if (GameMode() == 4) SetFish();
    }

    public void Uinit()
    {
        if (_eventHandler != null)
        {
            var bus = LocalEventManager.sharedInstance;
            for (int i = 0; i < Events.Length; i++) bus.RemoveEventListener((int)LocalEventModule.UI, Events[i], _eventHandler);
        }
        // Prints of actor type 8 are not returned here. A missing owner compares as different from
        // 8, so its prints are returned.
        if (_owner?.actorData?.actorType != 8)
        {
            for (int i = 0; i < _footprints.Length; i++)
            {
                // The array keeps its references after the return; InitFootprints looks at the
                // pool's parked flag to see which prints are still out.
                if (_footprints[i] is { IsDestroyed: false } fp) AssetsPool.Instance.Recycle(fp, null);
            }
        }
        // The note goes back with the binding, also one still shown: the mark belongs to this
        // actor's death, and the model may next stand for a living actor.
        if (_deathNode != null && !ReferenceEquals(_deathNode, _note) && !_deathNode.IsDestroyed)
        {
            // Reached only when the shown note is not the view's own. The own note is left to the
            // block below, so that it goes back to the pool once.
            HideNote(_deathNode);
            AssetsPool.Instance.Recycle(_deathNode, null);
        }
        _deathNode = null;
        if (_note is { IsDestroyed: false } note)
        {
            HideNote(note);
            // A death may have hung the note on the billboard; it is detached so that the pooled
            // object does not stay with this model.
            note.Transform.SetParent(null, false);
            AssetsPool.Instance.Recycle(note, null);
        }
        _note = null;
        UinitBloodBar();
        PlayOrStopFootDust(false);
        isActive = false;
        // Taken from the cached game, the one whose schedule received the updater, rather than
        // from a new lookup.
        if (fightGame != null && _updater != null) fightGame.coreSchedule?.RemoveFrameUpdator(_updater);
        fightGame = null;
        _owner = null;
    }

    protected override void OnDestroy()
    {
        // Covers a model destroyed while still bound; otherwise the bus and the schedule would go
        // on calling a destroyed view.
        if (isActive) Uinit();
    }

    public void OnUpdate(float time)
    {
        CheckIsPlayer();
        // A billboard switched off (a hidden actor) is turned when it is shown again.
        if (_billboardCanvas != null && _billboardCanvas.SceneObject.ActiveSelf) TurnBillboard();
        // The animator is looked up again through the owner when there was none at the binding or
        // the old one has been destroyed with its model.
        if (m_ModelAnimator == null || m_ModelAnimator.IsDestroyed) m_ModelAnimator = _owner?.animator as Animator;
        if (m_ModelAnimator != null && !m_ModelAnimator.IsDestroyed)
        {
            UpdateMoveFootDust();
            IdleRest();
        }
    }

    private void TurnBillboard()
    {
        if (main != null && !main.IsDestroyed && _billboardCanvas != null)
        {
            // Uses the camera's own directions, not the line from the billboard to the camera, so
            // the billboard stays parallel to the screen also at its edges.
            _billboardCanvas.Rotation = MathUtil.LookRotation(main.Transform.Forward, main.Transform.Up);
        }
    }

    // The info groups are hidden by moving them away, which leaves their behaviours running: the
    // groups' turning towards the camera stops while they are hidden.
    private void TurnInfoGroups(bool on)
    {
        if (_playerInfoRootRotation != null) _playerInfoRootRotation.Enabled = on;
        if (_hpInfoRotation != null) _hpInfoRotation.Enabled = on;
    }

    public void CheckIsPlayer()
    {
        // Asked each frame until it succeeds, so an owner that becomes the local player after Init
        // is caught too.
        if (_checked || _owner == null || !_owner.isLocalPlayer) return;
        _playerInfoBar?.SceneObject.SetActiveExt(false);
        if (_playerInfoRoot != null) Util.SetActiveByLocal(_playerInfoRoot.SceneObject, false);
        if (_hpInfo != null) Util.SetActiveByLocal(_hpInfo.SceneObject, false);
        TurnInfoGroups(false);
        // Cleared as well as hidden, so that SetPlayerInfoVisible does not bring the counters back
        // by itself.
        _EnergyState = _scoreState = false;
        _checked = true;
    }

    public void RefreshCamp()
    {
        // An actor without a camp component counts as camp 0.
        int camp = _owner?.campComponent?.Camp ?? 0;
        _selfCamp = GameCoreUtil.GetPlayerCamp() == camp;
        if (_hpBar != null) Util.SetActiveByLocal(_hpBar.SceneObject, _selfCamp);
        if (_enemyBar != null) Util.SetActiveByLocal(_enemyBar.SceneObject, !_selfCamp);
        if (_name != null) _name.color = _selfCamp ? myColor : otherColor;
        // The indicator marks other actors of the local player's camp, except in game mode 5. One
        // that still exists is kept, so a repeated refresh adds none.
        if (GameMode() != 5 && _owner != null && !_owner.isLocalPlayer && _selfCamp && (_indicator == null || _indicator.IsDestroyed))
        {
            if (Common.Manager.Get<AssetsManager>()?.Load("Prefab/Game/Indicator", typeof(SceneObject)) is SceneObject template)
            {
                var indicator = _indicator = SceneObject.Instantiate(template);
                var panel = Transform.Find("Billboard/HPPanel");
                if (panel != null) indicator.Transform.SetParent(panel, false);
                // Set after the parenting, so that the pose is relative to the health panel.
                indicator.Transform.LocalRotation = Quaternion.Identity;
                indicator.Transform.LocalPosition = new Vector3(0, 35, 0);
                indicator.Transform.LocalScale = new Vector3(5, 5, 5);
            }
        }
    }

    public void InitBloodBar()
    {
        // The four pieces are set up together or not at all; background and score icon are
        // optional extras. UinitBloodBar tests the same four, so teardown matches setup.
        if (_bloodUpdate == null || _enemyBloodUpdate == null || _playerInfoRootRotation == null || _hpInfoRotation == null) return;
        _bloodUpdate.Init(true);
        _enemyBloodUpdate.Init(true);
        _hpInfoRotation.Init();
        _playerInfoRootRotation.Init();
        _background?.GetComponent<BillboardAtlas>()?.Init(false);
        _scoreIcon?.GetComponent<BillboardAtlas>()?.Init(false);
    }

    public void UinitBloodBar()
    {
        if (_bloodUpdate == null || _enemyBloodUpdate == null || _playerInfoRootRotation == null || _hpInfoRotation == null) return;
        _bloodUpdate.Uinit();
        _enemyBloodUpdate.Uinit();
        _hpInfoRotation.Uinit();
        _playerInfoRootRotation.Uinit();
        _background?.GetComponent<BillboardAtlas>()?.Uinit();
        _scoreIcon?.GetComponent<BillboardAtlas>()?.Uinit();
    }

    public void InitFootprints()
    {
        var pool = AssetsPool.Instance;
        for (int i = 0; i < _footprints.Length; i++)
        {
            // A second binding without an unbinding first returns the footprints it still holds.
            if (_footprints[i] is { IsDestroyed: false } held && held.GetComponent<PoolObject>() is { parked: false }) pool.Recycle(held, null);
            var fp = pool.GetObject(FootprintPath, null) as SceneObject;
            // Waits at the pool's parking place until OnFoot puts it under a foot.
            if (fp != null) fp.Transform.Position = pool.defaultPos;
            // May be null when the pool has none to give; OnFoot then passes over this slot.
            _footprints[i] = fp;
        }
    }

    public void SetName(string name, int camp)
    {
        if (_name == null) return;
        _name.SceneObject.SetActiveExt(true);
        _name.text = name;
    }

    public void SetHP(float val, int max, int damage)
    {
        initHP = val;
        // Only the bar for the current camp relation is clipped, so RefreshCamp must have run for
        // this owner first.
        if (_selfCamp) _bloodUpdate?.BillboardClip(val);
        else _enemyBloodUpdate?.BillboardClip(val);
    }

    public void SetScore()
    {
        // Mind the names: the actor's score is shown on the _Energy pieces, while SetEnergyScore
        // writes the _score label and icon.
        int n = _owner?.actorData?.score ?? 0;
        // Shown for a positive score of an actor other than the local player; the pattern is also
        // false without an owner.
        _EnergyState = n > 0 && _owner is { isLocalPlayer: false };
        _EnergyBg?.SetActiveExt(_EnergyState);
        if (_EnergyNum != null)
        {
            _EnergyNum.SceneObject.SetActiveExt(_EnergyState);
            _EnergyNum.text = NumberText.Of(n);
        }
    }

    public void SetEnergyScore(int EnergyNum, GameEntity? entity)
    {
        // The event reaches each bound view, so an amount meant for another actor is dropped here
        // by index.
        if (entity == null || _owner == null || entity.Index != _owner.Index) return;
        _scoreState = EnergyNum > 0 && !_owner.isLocalPlayer;
        if (_scoreIcon != null) Util.SetActiveByLocal(_scoreIcon, _scoreState);
        if (_score != null)
        {
            _score.SceneObject.SetActiveExt(_scoreState);
            _score.text = NumberText.Of(EnergyNum);
        }
    }

    public void OnGameEntityUpdated(int type)
    {
        if (_owner == null) return;
        // The type is a set of flags, so one update can change both name and health.
        if (parseType(type, PbProtocol.EActorInfoParseType.EActorInfoParseType_Base)) SetName(_owner.actorData?.actorName ?? string.Empty, 0);
        if (parseType(type, PbProtocol.EActorInfoParseType.EActorInfoParseType_Property) && _owner.healthComponent is { } health)
        {
            float fraction = Fraction(health.curHp, health.maxHp);
            SetHP(fraction, health.maxHp, health.changeHp);
            // Passes the new health on to other listeners. It is raised on each property update,
            // also when the fraction is the same as before.
            var bus = LocalEventManager.sharedInstance;
            var param = bus.GetEventParam();
            param.eParam = _owner;
            param.iParam = (int)_owner.Index;
            param.fParam = fraction;
            param.iParam2 = health.maxHp;
            param.iParam3 = health.curHp;
            bus.TriggerEvent((int)LocalEventModule.UI, 19, param);
        }
    }

    // The fill goes into the shared bar table the shader reads: never infinite or out of 0..1.
    private static float Fraction(int cur, int max) => max <= 0 ? 0f : Math.Clamp(cur / (float)max, 0f, 1f);

    /// <summary>
    /// True when all bits of the asked flag are set: a type of 6 contains flag 2 but not flag 1.
    /// </summary>
    public bool parseType(int parseType, PbProtocol.EActorInfoParseType actorInfoType) => (parseType & (int)actorInfoType) == (int)actorInfoType;

    public void OnEventHandler(int entID, EventParam? param)
    {
        switch (entID)
        {
            case 8:
                // The owner's death shows the note and stops the dust; the events for other actors
                // are ignored.
                if (param?.eParam is GameEntity died && _owner != null && died.Index == _owner.Index)
                {
                    ShowDeathNote();
                    PlayOrStopFootDust(false);
                }
                break;
            case 9:
                // Not filtered by actor: each bound view stops its foot dust on this event.
                PlayOrStopFootDust(false);
                break;
            case 10:
                // Follows the on-ground state alone, with bParam telling whether it was gained or
                // lost: the shadow disappears while the actor is in the air.
                if (param != null && _owner != null && ReferenceEquals(param.eParam, _owner) && param.iParam == (int)ActorState.OnGrounded && _shadow != null)
                {
                    Util.SetActiveByLocal(_shadow, param.bParam);
                }
                break;
            case 13:
                if (param == null || _owner == null) break;
                var world = fightGame?.world ?? Common.Manager.Get<FightGame>()?.world;
                var shooter = world?.FindEntity((ulong)(long)param.iParam);
                var target = world?.FindEntity((ulong)(long)param.iParam2);
                if (shooter == null || target == null) break;
                // Damage is shown only for hits that the local player deals or takes, and then
                // only by the view of the target.
                if (!shooter.isLocalPlayer && !target.isLocalPlayer) break;
                // Damage below 1 gives no floater, sound or hurt animation.
                if (param.iParam4 < 1 || target.Index != _owner.Index) break;
                ShowDamage(param.iParam4, param.iParam5 == 1);
                break;
            case 14:
                if (_owner == null || _owner.BeDestory)
                {
                    Log.Error(OwnerMissing);
                    break;
                }
                if (param == null || GameMode() == 5 || param.iParam != (int)_owner.Index) break;
                SetScore();
                break;
            case 21:
                if (param?.eParam is GameEntity recovered && _owner != null && recovered.Index == _owner.Index) ReCoverDeathNode();
                break;
            case 28:
                if (_owner == null || _owner.BeDestory)
                {
                    Log.Error(OwnerMissing);
                    break;
                }
                // An amount of zero is dropped, so the counter keeps what it showed.
                if (param == null || param.iParam == 0) break;
                SetEnergyScore(param.iParam, param.eParam as GameEntity);
                break;
        }
    }

    public void ShowDeathNote()
    {
        // A note already on show is used again; otherwise the note held since Init is taken, or a
        // new one if that is gone.
        if (_deathNode == null) _deathNode = TakeNote();
        if (_deathNode != null)
        {
            var t = _deathNode.Transform;
            // Under the billboard the note turns to the camera and is hidden along with it. Its
            // local pose is then reset, as it comes from the pool's parking place.
            if (_billboardCanvas != null) t.SetParent(_billboardCanvas, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        // The flag means "own team": the friend background for team-mates, the enemy one for the others.
        SetDeathNote(!(_owner?.campComponent?.IsEnemy ?? false), _deathNode);
        // Reads which counters are showing before the next call hides them, so that a recovery can
        // bring back the same ones.
        _scoreState = _score != null && _score.SceneObject.ActiveSelf;
        _EnergyState = _EnergyNum != null && _EnergyNum.SceneObject.ActiveSelf;
        SetPlayerInfoVisible(false);
    }

    public void SetDeathNote(bool isSelfTeam, SceneObject? deathNoteNode)
    {
        if (deathNoteNode == null) return;
        var enemy = deathNoteNode.Transform.Find(EnemyNote);
        var friend = deathNoteNode.Transform.Find(FriendNote);
        if (enemy != null)
        {
            PlayNote(enemy);
            // Set after the clip has been started, so that this call decides which of the two
            // backgrounds is seen.
            enemy.SceneObject.SetActive(!isSelfTeam);
        }
        if (friend != null)
        {
            PlayNote(friend);
            friend.SceneObject.SetActive(isSelfTeam);
        }
    }

    private static void PlayNote(Transform node)
    {
        var anim = node.SceneObject.GetComponent<Animation>();
        if (anim == null) return;
        // The note is reused, and its clip may have been played before; without rewinding, a later
        // death would not start from the first pose.
        anim.Rewind();
        anim.Play();
    }

    public void SetPlayerInfoVisible(bool visible)
    {
        _playerInfoBar?.SceneObject.SetActiveExt(visible);
        // This can only turn the state off: a score of zero or less clears it, and it stays off
        // until SetEnergyScore or ShowDeathNote sets it again.
        _scoreState = _scoreState && (_owner?.actorData?.score ?? 0) > 0;
        _score?.SceneObject.SetActiveExt(visible && _scoreState);
        if (_scoreIcon != null) Util.SetActiveByLocal(_scoreIcon, visible && _scoreState);
        _EnergyBg?.SetActiveExt(visible && _EnergyState);
        _EnergyNum?.SceneObject.SetActiveExt(visible && _EnergyState);
        // Of the two health bars, at most the one for the camp relation comes back.
        if (_hpBar != null) Util.SetActiveByLocal(_hpBar.SceneObject, visible && _selfCamp);
        if (_enemyBar != null) Util.SetActiveByLocal(_enemyBar.SceneObject, visible && !_selfCamp);
        if (_background != null) Util.SetActiveByLocal(_background, visible);
    }

    private SceneObject? TakeNote()
    {
        // Makes repeated calls cheap: Init and each later death share one note as long as it
        // lives.
        if (_note != null && !_note.IsDestroyed) return _note;
        _note = AssetsPool.Instance.GetObject(DeathNotePath, null) as SceneObject;
        if (_note != null)
        {
            // A clip binds to the nodes it animates on its first sample: that happens here rather
            // than at the first death. The parked note's pose is not seen, and a death plays the
            // clip from its start.
            SampleNote(_note.Transform.Find(EnemyNote));
            SampleNote(_note.Transform.Find(FriendNote));
        }
        return _note;
    }

    // Sampled, the clip's first pose shows the mark: a parked note keeps its backgrounds off until a
    // death shows one of them.
    private static void SampleNote(Transform? node)
    {
        if (node == null) return;
        node.SceneObject.GetComponent<Animation>()?.Sample();
        node.SceneObject.SetActive(false);
    }

    private static void HideNote(SceneObject note)
    {
        HideBackground(note.Transform.Find(EnemyNote));
        HideBackground(note.Transform.Find(FriendNote));
    }

    private static void HideBackground(Transform? node)
    {
        if (node == null) return;
        // Stopped so that the clip does not run on while the note is parked.
        node.SceneObject.GetComponent<Animation>()?.Stop();
        node.SceneObject.SetActive(false);
    }

    public void ReCoverDeathNode()
    {
        if (_deathNode != null)
        {
            HideNote(_deathNode);
            // Parked as the pool parks what it is given back, but kept for the next death.
            if (ReferenceEquals(_deathNode, _note) && AssetsPool.Instance.pools.TryGetValue(DeathNotePath, out var holder)) holder.default_reset?.Invoke(_deathNode);
            else AssetsPool.Instance.Recycle(_deathNode, null);
            _deathNode = null;
        }
        // The next line shows the info for the local player too; clearing the mark lets
        // CheckIsPlayer hide it again on the next update.
        _checked = false;
        SetPlayerInfoVisible(true);
    }

    public void SetActive(bool active)
    {
        if (_owner == null) return;
        _billboardCanvas?.SceneObject.SetActiveExt(active);
        // OnUpdate does not turn a hidden billboard, so it is turned at once and does not appear
        // for a frame at its old angle.
        if (active) TurnBillboard();
        if (_playerInfoRoot != null) Util.SetActiveByLocal(_playerInfoRoot.SceneObject, active);
        TurnInfoGroups(active);
        // The counters' labels stand under the info root, which hiding only moves away: they stop
        // with it, so that a hidden actor's counters are not projected (and drawn wherever the
        // moved point falls on the screen).
        if (_score != null) _score.Enabled = active;
        if (_EnergyNum != null) _EnergyNum.Enabled = active;
        if (_hpInfo != null) Util.SetActiveByLocal(_hpInfo.SceneObject, active);
        if (_shadow != null) Util.SetActiveByLocal(_shadow, active);
        footDust?.SceneObject.SetActiveExt(active);
    }

    public void SetFish()
    {
        // The action id comes from the game configuration. Without that row or an action component
        // nothing is queued.
        var row = Common.Manager.Get<ProfileManager>()?.GetGameConfigDataByName("fish_knapsack_templateId");
        var context = _owner?.actionContexComponent;
        if (row == null || context == null) return;
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = row.valueInt;
        command.actionRequestData.actionIndex = 0;
        command.actionRequestData.stage = 0;
        command.maejure = true;
        command.option = ActionCommandOption.Add;
    }

    public void ShowDamage(int damage, bool head)
    {
        DamageTips(damage, head);
        // The upper bound is excluded, so this gives 1 or 2. It picks the sound alone; the
        // animation depends on whether the head was hit.
        int r = Random.Shared.Next(1, 3);
        Common.Manager.Get<AudioManager>()?.PlaySoundByClipName(r == 1 ? "hurt1" : "hurt2", Transform.Position, true, false, 15);
        if (_owner?.animator is Animator animator) animator.SetTrigger(head ? "Hurt1" : "Hurt2");
    }

    public void DamageTips(int damage, bool head)
    {
        if (_damageFrameCount == Time.FrameCount)
        {
            // Each further hit in one frame widens the sideways range, so that the numbers overlap
            // less. With a scatter of 0.1 the third hit has 0.2 added on both sides.
            _damageFrameOffset += damageScatterOffset;
        }
        else
        {
            _damageFrameCount = Time.FrameCount;
            _damageFrameOffset = 0;
        }
        // With no floater to be had, the number is left out, while sound and hurt animation still
        // play.
        if (AssetsPool.Instance.GetObject(FloatTextPath, null) is not SceneObject floater) return;
        var view = floater.GetComponent<FloatTextView>();
        if (view == null)
        {
            // Nothing would ever return it: back to the pool at once.
            AssetsPool.Instance.Recycle(FloatTextPath, floater, null);
            return;
        }
        if (_billboardCanvas != null) floater.Transform.SetParent(_billboardCanvas, false);
        float d = _damageFrameOffset;
        // With left and right offsets of 0.5 and an extra of 0.2, X falls between -0.7 and 0.7. Y
        // lies between minus the bottom offset and 0.
        _offsetDamageTxt = new Vector3(Uniform(-(damageOffsetLeft + d), d + damageOffsetRight), Uniform(-damageOffsetBottom, 0), 0);
        floater.Transform.LocalPosition = _offsetDamageTxt;
        floater.Transform.LocalRotation = Quaternion.Identity;
        floater.Transform.LocalScale = Vector3.One;
        view.Show(NumberText.Minus(damage), 0.5f, head);
    }

    // The floaters of a burst of hits stand under the billboard together, so its list of children
    // is grown to hold that many when the view is bound: the pool's floaters are placed under it
    // once and given back, as a shown floater is, without being shown.
    private const int FloatersAtOnce = 16;
    /// <summary>
    /// Scratch space shared by all views; it is filled and emptied within one call of
    /// MakeRoomForFloaters, which must therefore not run on two threads at once.
    /// </summary>
    private static readonly SceneObject?[] Placed = new SceneObject?[FloatersAtOnce];

    private void MakeRoomForFloaters()
    {
        if (_billboardCanvas == null) return;
        var pool = AssetsPool.Instance;
        if (!pool.pools.TryGetValue(FloatTextPath, out var holder)) return;
        // Takes no more than the pool holds at this moment: with 5 floaters parked, room is made
        // for 5.
        int count = Math.Min(FloatersAtOnce, holder.assets.Count);
        int placed = 0;
        for (; placed < count; placed++)
        {
            if (holder.Dequeue() is not SceneObject floater) break;
            floater.Transform.SetParent(_billboardCanvas, false);
            Placed[placed] = floater;
        }
        // Given back only after all are placed. Returned one by one, they would never stand under
        // the billboard together and its child list would not grow.
        for (int i = 0; i < placed; i++)
        {
            pool.Recycle(FloatTextPath, Placed[i]!, null);
            // Cleared so that the static array does not keep floaters alive after the pool drops
            // them.
            Placed[i] = null;
        }
    }

    private static float Uniform(float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);

    public void UpdateMoveFootDust()
    {
        if (_owner?.renderTransformComponent == null) return;
        if (_owner.stateComponent?.HaveState(ActorState.OnGrounded) == true)
        {
            var a = m_ModelAnimator;
            // Movement is read from the animator's axes, not from the velocity, so the dust
            // matches the animation that is seen.
            bool moving = a != null && (MathF.Abs(a.GetFloat("AxisX")) > elson || MathF.Abs(a.GetFloat("AxisZ")) > elson);
            PlayOrStopFootDust(moving);
        }
        else if (m_CurrentFootDustState)
        {
            PlayOrStopFootDust(false);
        }
    }

    public void PlayOrStopFootDust(bool isPlay)
    {
        // Acts on changes only, so it can be called each frame. Without an effect the state is
        // left alone, and a request made after one is assigned still takes hold.
        if (isPlay == m_CurrentFootDustState || footDust == null) return;
        m_CurrentFootDustState = isPlay;
        if (isPlay) footDust.Init();
        else footDust.Pause();
    }

    public void IdleRest()
    {
        var c = animatorComponent;
        var a = m_ModelAnimator;
        // A maximum of zero or less switches idle rests off for this actor.
        if (c == null || a == null || c.IdleRestMax <= 0) return;
        float x = a.GetFloat("AxisX");
        float z = a.GetFloat("AxisZ");
        // Moving cancels both a running rest and a pending countdown. In this negated form a NaN
        // axis counts as moving too.
        if (!(MathF.Abs(x) < elson && MathF.Abs(z) < elson))
        {
            isResting = false;
            c.timeMark = 0;
            ResetRest(a);
            return;
        }
        // A rest may start only when the base layer idles and layers 1 and 2 play nothing.
        bool idle = a.IsInState(0, "idle");
        bool free1 = a.IsInState(1, "NoAnimation");
        bool free2 = a.IsInState(2, "NoAnimation");
        float now = Time.TimeSinceStart;
        if (idle && free1 && free2)
        {
            if (isResting) return;
            // Zero means that no countdown runs. The first idle frame sets the deadline: with a
            // delay of 5 s and idling from second 20, the rest starts on the first frame after
            // second 25.
            if (c.timeMark == 0)
            {
                ResetRest(a);
                c.timeMark = (_owner?.animatorComponent?.IdleDelay ?? c.IdleDelay) + now;
            }
            else if (c.timeMark < now)
            {
                c.timeMark = 0;
                isResting = true;
                isZero = false;
                // The upper bound is excluded: a maximum of 4 picks 1 to 3, and 1 or 2 both give
                // rest 1.
                a.SetInteger("IdleRest", c.IdleRestMax <= 1 ? 1 : Random.Shared.Next(1, c.IdleRestMax));
            }
            return;
        }
        // Reached also while a rest plays, since the base layer has then left "idle": its value
        // stays until idle returns and ResetRest runs there, unless layer 1 or 2 becomes busy and
        // clears it at once.
        if (!(free1 && free2)) ResetRest(a);
        // Together with the cleared mark this starts a fresh countdown at the next idle.
        isResting = false;
        c.timeMark = 0;
    }

    private void ResetRest(Animator a)
    {
        if (isZero) return;
        isZero = true;
        a.SetInteger("IdleRest", 0);
    }

    public void OnFoot()
    {
        // A foot event in the air leaves neither print nor sound.
        if (_owner?.stateComponent?.HaveState(ActorState.OnGrounded) != true) return;
        var item = _footprints[_fpIndex];
        // Moves on even when the slot is empty, so one missing print does not hold up the ring;
        // after index 9 comes 0.
        _fpIndex = (_fpIndex + 1) % _footprints.Length;
        if (item != null && !item.IsDestroyed)
        {
            // Lifted slightly so that the print does not lie in the same plane as the ground.
            item.Transform.Position = Transform.Position + new Vector3(0, 0.01f, 0);
            if (!item.ActiveSelf) item.SetActive(true);
            // The right-hand factor acts first: the print is tipped a quarter turn about its own X
            // axis and then turned to the actor's facing.
            item.Transform.Rotation = MathUtil.LookRotation(Transform.Forward, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        Common.Manager.Get<AudioManager>()?.PlaySoundByClipName("footstep", Transform.Position, true, false, 15);
    }

    public void OnAnimatorEvent(int animatorType)
    {
        // Only animator event 1 on the local player's own model makes a landing effect.
        if (animatorType != 1 || _owner == null || !_owner.isLocalPlayer) return;
        if (AssetsPool.Instance.GetObject(JumpEffectPath, null) is SceneObject effect)
        {
            StartLanding(effect, _owner.renderTransformComponent?.root);
            return;
        }
        // The pool has no effect to give yet, so it is loaded first and the landing follows late.
        LandWhenLoaded(_owner);
    }

    // The landing effect once its pool is loaded. On its own so that a landing from a pool that
    // holds the effect makes no closure.
    private static void LandWhenLoaded(GameEntity owner)
    {
        var pool = AssetsPool.Instance;
        pool.ReserveAsync(JumpEffectPath, 1, typeof(SceneObject), () =>
        {
            var render = owner.renderTransformComponent;
            // The load takes time, in which the actor may have been destroyed or lost its render
            // component; the effect is then dropped without being taken from the pool.
            if (owner.BeDestory || render == null) return;
            if (pool.GetObject(JumpEffectPath, null) is SceneObject loaded) StartLanding(loaded, render.PelvisNode);
        }, null, null);
    }

    private static void StartLanding(SceneObject effect, Transform? at)
    {
        // A dust made of particles alone gets the behaviour that plays it and brings it back.
        var ctrl = EffectCtrl.Of(effect, JumpEffectPath);
        // Without a node the effect stays where the pool left it.
        if (at != null) effect.Transform.Position = at.Position;
        // Pooled objects may be inactive, so the effect is switched on before it is started.
        if (!effect.ActiveSelf) effect.SetActive(true);
        ctrl.Init();
    }

    /// <summary>
    /// Gives 0 when any link of the chain is missing, so that the tests for modes 4 and 5 simply
    /// fail before a scene is set up. Looked up anew on each call.
    /// </summary>
    private static int GameMode() => Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo?.gameModeId ?? 0;

    public void Reload()
    {
    }

    public void OnReloaded()
    {
    }
}

/*
 * Runs the craft frame by frame as a small state machine. Start reads the owned treasures into
 * speed, shots, range and stun values, and Update then does nothing outside the running game. A
 * replica only follows the room's stream, while the own craft hovers, tilts, checks its timers,
 * and steers and aims while Idle. Fire moves it to Shot and hands OnSkillReturn to the projectile
 * as the callback that brings it back to Idle. Stun and the duck boost are end times compared with
 * the scene clock, not countdowns.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The player's craft: hovers over the sea, steers by tilt, aims while the pointer is held and fires
/// the capture projectile on release. Also keeps the shot budget, the jellyfish stun, the rubber-duck
/// boost and the treasure helper lights.
/// </summary>
public partial class RenewPlayer : Component
{
    /// <summary>
    /// Shot lasts from Fire until OnSkillReturn. In that time Update neither steers nor reads the
    /// pointer, so a second shot cannot start.
    /// </summary>
    public enum PlayerState
    {
        Idle = 0,
        Shot = 1,
    }

    public const string BeamSoundPath = "Sounds/SFX/333176__tarnwick__beam_sound";
    public const string StunSoundPath = "Sounds/SFX/527529__quisset__startled-fall";
    public const string DuckSoundPath = "Sounds/SFX/pop03";
    public const string AppearSoundPath = "Sounds/SFX/723892__quisset__plock-pop-1-of-5";
    const int BaseShotCount = 25;

    public float BASE_MOVE_SPEED = 3f;
    public float _moveSpeed = 3f;
    public float _minX, _maxX;
    public bool isMovingLeft, isMovingRight;
    public float hoverHeight = 0.2f;
    public float hoverSpeed = 2f;
    /// <summary>
    /// Y is the height that Hover swings around, taken once in Start. Steer keeps only X up to
    /// date.
    /// </summary>
    public Vector3 _originalPosition;
    public bool _isHovering = true;
    public float _hoverTime;
    public float maxTiltAngle = 25f;
    public float tiltSpeed = 5f;
    public float returnSpeed = 10f;
    /// <summary>
    /// Steer sets the target and Tilt eases the current angle towards it. Both are in degrees,
    /// positive when moving left.
    /// </summary>
    public float _targetTiltAngle, _currentTiltAngle;
    public Dictionary<GameObject, MouseObject> duckToMouseMap = new();
    public Dictionary<GameObject, MouseObject> treasureToMouseMap = new();
    public LineRenderer? _lineRenderer;
    public SkeletonAnimation? skeletonAnimation;
    public SkeletonAnimation? skeleton;
    public Camera? _cam;
    /// <summary>
    /// Aim writes these and Fire reuses _direction, so a shot goes where the last aimed frame
    /// pointed, not where the pointer is on release.
    /// </summary>
    public Vector3 _mousePos, _worldPos, _direction;
    public RenewSkillObject? skillObject;
    public RingChanger? ringChanger;
    public PlayerState currentState = PlayerState.Idle;
    public Vector3 networkPosition;
    public Quaternion networkRotation;
    public bool isAttacking;
    public string? otherPlayerSkeletonData;
    public Vector3 textPositionOffset;
    public Transform? leftshotTextParent;
    public TextMesh? leftshottext;
    public int shotCount = BaseShotCount;
    public int addShotCount;
    public float skillRangeDepth = 7f;
    public float maxSkillRange;
    public bool isStunned;
    public float stunEndTime;
    public bool isSkillActive;
    public BeamObject? beamObject;
    public float jellyStunDuration = 2f;
    public int jellyShieldCount;
    public MouseObject? leftMoustObject, rightMoustObject;
    public RenewSpawn? spawnManager;
    public GameObject? stunBoneworkEffectObject;
    public bool leftTreasureActive, rightTreasureActive;
    public List<GameObject> activetreasures = new();
    public float blinkTimer;
    public bool blinkState;
    public Dictionary<GameObject, bool> treasureLightStatusMap = new();
    public float treasureHelperProbability;
    public float moveTime;
    public bool startedOverUI;
    /// <summary>
    /// The craft saw this press begin, in play and off the UI. A press that began while a panel
    /// froze the game (the pause panel's Continue, a tutorial's OK) ends after the panel has gone
    /// and must not fire.
    /// </summary>
    public bool pressOwned;
    public float rubberDuckEndTime;
    public bool hasRubberDuckEffect;
    public float RUBBER_DUCK_DURATION = 10f;
    public float RUBBER_DUCK_SPEED_ADD = 2f;

    /// <summary>Whether this client controls the craft (the room's network view); always so in solo play.</summary>
    public bool isMine = true;
    /// <summary>The network view id; the stage flow gives the solo craft 999.</summary>
    public int viewId;

    protected override void Awake()
    {
        skeletonAnimation ??= GetComponent<SkeletonAnimation>();
        skeleton = skeletonAnimation;
        // Seeded with the craft's own pose, so a replica has a sensible target before the first
        // values arrive from the room.
        networkPosition = Transform.Position;
        networkRotation = Transform.Rotation;

        skillObject?.GameObject.SetActive(false);
        beamObject?.GameObject.SetActive(false);
    }

    // Two-player look: the own craft drawn above the partner's replica, which shows no counter or rings.
    void SetUpForRoom()
    {
        // The own craft goes at least one step above the template's order and never below 10: an
        // order of 3 becomes 10, and 12 becomes 13.
        if (isMine)
        {
            // Above the replica, which keeps the template's order.
            if (skeletonAnimation is not null) skeletonAnimation.SortingOrder = Math.Max(10, skeletonAnimation.SortingOrder + 1);
            return;
        }
        if (skeletonAnimation is not null && otherPlayerSkeletonData is not null)
        {
            skeletonAnimation.SetSkin(otherPlayerSkeletonData);
            skeletonAnimation.SetAnimation("animation", loop: true);
        }
        leftshottext?.Transform.Parent?.GameObject.SetActive(false);
        ringChanger?.GameObject.SetActive(false);
        MarkAsPartner();
    }

    protected override void OnEnable()
    {
        // These events belong to a class, not to an instance, so each subscription here needs its
        // match in OnDisable. Without it a disabled craft would still be called, and enabling it
        // again would make each handler run twice.
        GameEvents.OnStageClear += ResetBuff;
        GameEvents.OnTreasureSpawned += TreasureSpawnedSignal;
        GameEvents.OnTreasureDestroyed += TreasureDestroyedSignal;
    }

    protected override void OnDisable()
    {
        GameEvents.OnStageClear -= ResetBuff;
        GameEvents.OnTreasureSpawned -= TreasureSpawnedSignal;
        GameEvents.OnTreasureDestroyed -= TreasureDestroyedSignal;
    }

    protected override void Start()
    {
        // In a room the view says whose craft this is only once the copy exists, so the look is set here.
        BindToNetworkView();
        if (IsMultiplayerMode()) SetUpForRoom();

        stunBoneworkEffectObject?.SetActive(false);
        spawnManager = CraftScene.FindSpawner();
        // Needs spawnManager from the line above. A spawn area 8 units high with depth 7 gives 8 /
        // 10 * 7 = 5.6; without an area the range is 7 * 0.5 = 3.5.
        maxSkillRange = RangeFor(skillRangeDepth);
        _cam = Camera.Main;

        var line = GameObject.Find("Line")?.GetComponent<LineRenderer>();
        // A line found in the scene replaces the assigned one; otherwise the assigned one stays.
        // It starts with no points, so nothing shows before the first aim.
        if (line is not null) _lineRenderer = line;
        if (_lineRenderer is not null) _lineRenderer.PositionCount = 0;

        // Must come before the shot count is set below, which uses the addShotCount worked out
        // here.
        ApplyTreasureEffects();

        if (isMine && skillObject is not null)
        {
            skillObject.ownerPlayer = this;
            skillObject.ringChanger = ringChanger;
        }

        // The bounds lie evenly around X = 0. A stage_length of 60 gives a half width of 6, so the
        // craft's centre may travel from -6 to 6.
        if (CraftScene.StageHalfWidth() is { } half)
        {
            _minX = -half;
            _maxX = half;
        }

        shotCount = addShotCount + BaseShotCount;
        RefreshShotText();

        SetSlotColor("light_L", new Color(1f, 1f, 1f, 0f));
        SetSlotColor("light_R", new Color(1f, 1f, 1f, 0f));

        // The counter moves through its parent, which must not be the craft itself. The offset is
        // taken in the craft's local space before detaching, because KeepCounterText turns it back
        // into a world position.
        if (leftshottext is not null && leftshottext.Transform.Parent is { } parent && !ReferenceEquals(parent, Transform))
        {
            leftshotTextParent = parent;
            textPositionOffset = Transform.InverseTransformPoint(parent.Position);
            // Detached so that the counter neither bobs nor tilts with the craft.
            parent.SetParent(null, worldPositionStays: true);
        }

        // Taken last, from the place where the craft stands at the end of Start; this fixes the
        // hover height from here on.
        _originalPosition = Transform.Position;
        _isHovering = true;
        _hoverTime = 0f;
    }

    protected override void OnDestroy()
    {
        // The detached counter belongs to the craft.
        if (leftshotTextParent is not null && leftshotTextParent.IsAlive) Objects.Destroy(leftshotTextParent.GameObject);
    }

    /// <summary>Aim range for a depth in tenths of the spawn area's height.</summary>
    float RangeFor(float depth) => CraftScene.SpawnAreaHeight(spawnManager) is { } h ? h / 10f * depth : depth * 0.5f;

    void ApplyTreasureEffects()
    {
        var treasures = CraftTreasures.Owned();

        // The sheet's value is used if there is one, else BASE_MOVE_SPEED. Additions come before
        // factors: a base of 3 with +1 and a factor of 1.2 gives (3 + 1) * 1.2 = 4.8. Sum gives 0
        // and Product gives 1 when no row matches, so owning none changes nothing.
        _moveSpeed = Managers.STRING.GetBlackboardValue(50001, BASE_MOVE_SPEED);
        LOGGER.Log("시트에서 가져온 스피드는" + _moveSpeed);
        float additive = CraftTreasures.Sum(treasures, 1);
        _moveSpeed += additive;
        float multiplicative = CraftTreasures.Product(treasures, 2);
        _moveSpeed *= multiplicative;

        // Each row is truncated before it is added, so two rows of 2.9 give 4 extra shots, not 5.
        addShotCount = 0;
        foreach (var row in treasures)
            if (row.main_index == 7) addShotCount += (int)MathF.Truncate(row.type_value);

        // Both are rebuilt from their fixed bases rather than added to, so running this method
        // again does not pile up bonuses.
        RUBBER_DUCK_DURATION = 10f + CraftTreasures.Sum(treasures, 27);
        RUBBER_DUCK_SPEED_ADD = 2f + CraftTreasures.Sum(treasures, 26);

        // Family 22 rows each shorten the stun, but never below 0.1 seconds: 2 - 0.5 leaves 1.5,
        // and 2 - 3 leaves 0.1. Family 23 replaces the shield count, so the last such row decides
        // it.
        jellyStunDuration = 2f;
        jellyShieldCount = 0;
        foreach (var row in treasures)
        {
            if (row.main_index == 23) jellyShieldCount = (int)MathF.Truncate(row.type_value);
            else if (row.main_index == 22) jellyStunDuration = MathF.Max(jellyStunDuration - row.type_value, 0.1f);
        }

        // The first family 24 treasure in the collection's order decides the chance, and further
        // ones are ignored. The loop walks the treasures rather than the rows because the log
        // needs the level.
        treasureHelperProbability = 0f;
        foreach (var info in Managers.GAME.GetAllTreasures().Values)
        {
            var row = Managers.GAMEDATA.GetTreasureData(info.current_index, info.level);
            if (row is null || row.main_index != 24) continue;
            treasureHelperProbability = row.type_value;
            LOGGER.Log(string.Format("Helper probability set to {0} from treasure level {1}", treasureHelperProbability, info.level));
            break;
        }

        skillRangeDepth = 7f;
        // No break here, so with several family 6 rows the last one sets the depth.
        foreach (var row in treasures)
        {
            if (row.main_index != 6) continue;
            skillRangeDepth = row.type_value;
            if (spawnManager is not null) maxSkillRange = RangeFor(skillRangeDepth);
            LOGGER.Log(string.Format("쌍안경 효과 적용: 라인 깊이 = {0}, 최대 범위 = {1}", skillRangeDepth, maxSkillRange));
        }

        LOGGER.Log(string.Format("Speed calculation: Base({0}) + Additive({1}) * Multiplicative({2}) = Final({3})",
            BASE_MOVE_SPEED, additive, multiplicative, _moveSpeed));
    }

    protected override void Update()
    {
        if (Managers.GAME.gameState != ENUM.GAME_STATE.GS_GAME) return;

        if (IsReplica())
        {
            FollowNetworkState();
            return;
        }

        // These three run before the stun and state checks, so a stunned or firing craft still
        // levels out and keeps its counter in place.
        Hover();
        Tilt();
        KeepCounterText();

        if (GameFlags.DevMode && Input.GetKeyDown(KeyCode.F) && !isStunned)
        {
            LOGGER.Log("F키를 눌러 2초간 스턴 상태 적용");
            ApplyStun(2f);
        }

        float now = CraftScene.Now;
        if (hasRubberDuckEffect && now >= rubberDuckEndTime) EndDuckBoost();

        // The frame that ends the stun also returns here, so steering, aiming and the helper
        // lights resume on the next one.
        if (isStunned)
        {
            if (now >= stunEndTime) EndStun();
            return;
        }

        if (currentState == PlayerState.Idle && Time.TimeScale > 0f)
        {
            if (isMine) Steer();
            HandlePointer();
        }
        else
        {
            // A press held into a shot or a frozen clock loses its claim, so letting go afterwards
            // does not fire. A new press is needed.
            pressOwned = false;
        }

        UpdateTreasureLights();
        DropDestroyedTreasures();
    }

    void HandlePointer()
    {
        // The button also counts as held in the frame it goes down, so Aim runs at once and even a
        // quick tap has a fresh direction when Fire reads it.
        if (Input.GetMouseButtonDown(0))
        {
            startedOverUI = IsPointerOverUI();
            pressOwned = !startedOverUI;
        }
        if (Input.GetMouseButton(0))
        {
            if (pressOwned && !IsPointerOverUI()) Aim();
        }
        else if (Input.GetMouseButtonUp(0))
        {
            // The release point is tested as well, so dragging onto the UI and letting go there
            // cancels the shot.
            if (pressOwned && !IsPointerOverUI())
            {
                if (_lineRenderer is not null) _lineRenderer.PositionCount = 0;
                Fire();
            }
            startedOverUI = false;
            pressOwned = false;
        }
    }

    void Hover()
    {
        // During a shot the height and the phase both stand still, so the bob goes on from the
        // same point afterwards without a jump.
        if (!_isHovering) return;
        _hoverTime += Time.DeltaTime * hoverSpeed;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, _originalPosition.Y + MathF.Sin(_hoverTime) * hoverHeight, p.Z);
    }

    void Tilt()
    {
        // Covers a share of the remaining angle each frame. At 0.02 seconds and a speed of 5 the
        // share is 0.1, so a target of 25 gives 2.5, then 4.75. The clamp stops a long frame from
        // overshooting.
        float rate = _targetTiltAngle == 0f ? returnSpeed : tiltSpeed;
        _currentTiltAngle += (_targetTiltAngle - _currentTiltAngle) * Mathf.Clamp01(rate * Time.DeltaTime);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, _currentTiltAngle);
    }

    void KeepCounterText()
    {
        if (leftshotTextParent is null) return;
        var p = Transform.TransformPoint(textPositionOffset);
        // X and Z follow the craft, while Y keeps the counter's own value, so the bob does not
        // reach it.
        leftshotTextParent.Position = new Vector3(p.X, leftshotTextParent.Position.Y, p.Z);
        leftshotTextParent.Rotation = Quaternion.Identity;
    }

    void Steer()
    {
        isMovingLeft = false;
        isMovingRight = false;
        // Readings from -0.15 to 0.15 are a dead zone, so a device held nearly level leaves the
        // craft still and upright.
        float tilt = Input.Acceleration.X;
        float velocity;
        if (tilt < -0.15f)
        {
            velocity = -_moveSpeed;
            _targetTiltAngle = maxTiltAngle;
            isMovingLeft = true;
        }
        else if (tilt > 0.15f)
        {
            velocity = _moveSpeed;
            _targetTiltAngle = -maxTiltAngle;
            isMovingRight = true;
        }
        else
        {
            velocity = 0f;
            _targetTiltAngle = 0f;
        }
        // Counts the time spent steering, even when the craft is pressed against a bound and
        // cannot move. Mediator sets it back to 0.
        if (isMovingLeft || isMovingRight) moveTime += Time.DeltaTime;

        var p = Transform.Position;
        float x = Mathf.Clamp(p.X + velocity * Time.DeltaTime, _minX, _maxX);
        _originalPosition.X = x;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    bool IsPointerOverUI()
    {
        // Two tests: the event system's own answer when there is a touch, then a raycast at the
        // pointer, which also covers a mouse.
        var events = World.Current.Events;
        if (Input.TouchCount > 0 && events.IsPointerOverGameObject())
        {
            LOGGER.Log("UI를 터치하고 있음 (모바일)");
            return true;
        }
        var hit = events.Raycast(Input.MousePosition);
        if (hit is null) return false;
        LOGGER.Log("UI를 터치하고 있음 (레이캐스트)");
        LOGGER.Log("터치한 UI 요소: " + hit.Name);
        return true;
    }

    void Aim()
    {
        if (_cam is null || !_cam.IsAlive) _cam = Camera.Main;
        if (_cam is null) return;
        var craft = Transform.Position;
        var pointer = Input.MousePosition;
        // The craft's screen depth is put in Z so that the pointer is projected back at the
        // craft's distance from the camera.
        _mousePos = new Vector3(pointer.X, pointer.Y, _cam.WorldToScreenPoint(craft).Z);
        _worldPos = _cam.ScreenToWorldPoint(_mousePos);
        // The craft never aims upwards.
        if (_worldPos.Y > craft.Y) _worldPos.Y = craft.Y;
        // Taken after the height limit, so a pointer above the craft gives a level aim to its
        // side. _worldPos is then pulled in to the range, whereas the line is drawn at full range
        // however near the pointer is.
        _direction = Mathf.Normalized(_worldPos - craft);
        if (Vector3.Distance(craft, _worldPos) > maxSkillRange) _worldPos = craft + _direction * maxSkillRange;

        if (_lineRenderer is null) return;
        _lineRenderer.PositionCount = 2;
        _lineRenderer.SetPosition(0, craft);
        _lineRenderer.SetPosition(1, craft + _direction * maxSkillRange);
    }

    void Fire()
    {
        // With no shots left only the message appears; the state stays Idle and the craft can
        // still move.
        if (shotCount <= 0)
        {
            ShowToast(40038);
            return;
        }
        shotCount -= 1;
        // Compared after the subtraction, so the warning comes with the shot that leaves exactly
        // 5, once per refill.
        if (shotCount == 5) ShowToast(40039);
        RefreshShotText();

        // The target is cleared too, because Tilt keeps running during the shot while Steer does
        // not; an old target would lean the craft over again.
        _targetTiltAngle = 0f;
        _currentTiltAngle = 0f;
        Transform.EulerAngles = Vector3.Zero;
        _isHovering = false;
        currentState = PlayerState.Shot;
        isSkillActive = true;

        // The added 90 makes straight down the unturned pose: a direction of (0, -1) gives -90 +
        // 90 = 0, and level to the right gives 0 + 90 = 90.
        float theta = MathF.Atan2(_direction.Y, _direction.X) * Mathf.Rad2Deg;
        var craft = Transform.Position;
        if (skillObject is not null)
        {
            skillObject.Transform.EulerAngles = new Vector3(0f, 0f, theta + 90f);
            // Switched on before Fire, since Awake left the object inactive. OnSkillReturn is what
            // ends the Shot state.
            skillObject.GameObject.SetActive(true);
            skillObject.Fire(craft, craft + _direction * maxSkillRange, OnSkillReturn);
        }
        if (beamObject is not null && skillObject is not null)
        {
            beamObject.Transform.Position = craft;
            // The beam gets the projectile's transform before it fires, so it has its far end from
            // the start.
            beamObject.SetSkillObject(skillObject.Transform);
            beamObject.GameObject.SetActive(true);
            beamObject.FireBeam();
        }
        // The projectile has just started the rings; the beam is the visible shot.
        ringChanger?.GameObject.SetActive(false);
        CraftScene.PlaySfx(BeamSoundPath);
    }

    /// <summary>
    /// Reached as the projectile's callback or through EnsureIdleState. Rings and beam are reset
    /// only while active in the scene, so a part that is already hidden is left alone.
    /// </summary>
    void OnSkillReturn()
    {
        isSkillActive = false;
        currentState = PlayerState.Idle;
        _isHovering = true;
        if (ringChanger is not null && ringChanger.GameObject.ActiveInHierarchy) ringChanger.ResetTornado();
        if (beamObject is not null && beamObject.GameObject.ActiveInHierarchy) beamObject.ResetBeam();
    }

    static void ShowToast(int stringId)
    {
        // An id without a text shows no message.
        if (Managers.STRING.GetString(stringId) is { } text) ToastMessage.ShowMessage(text);
    }

    void RefreshShotText()
    {
        if (leftshottext is not null) leftshottext.Text = string.Format("{0}", shotCount);
    }

    public bool IsSkillActive() => isSkillActive || currentState == PlayerState.Shot;

    public void ResetShotCount()
    {
        // Refills from the bonus worked out in Start; treasures gained since then are not read
        // again.
        shotCount = addShotCount + BaseShotCount;
        RefreshShotText();
    }

    public int GetShotCount() => shotCount;

    public void ApplyStun(float duration)
    {
        // The length is the craft's own, shortened by treasures; the caller's value is not used.
        _ = duration;
        // One charge absorbs the whole hit, with no sound, skin change or stun.
        if (jellyShieldCount > 0)
        {
            jellyShieldCount--;
            return;
        }
        CraftScene.PlaySfx(StunSoundPath);
        isStunned = true;
        // Counted from now, so a hit during a stun restarts the time instead of adding to it.
        stunEndTime = CraftScene.Now + jellyStunDuration;
        stunBoneworkEffectObject?.SetActive(true);
        SetSkinAndReset("skin02");
    }

    void EndStun()
    {
        isStunned = false;
        stunBoneworkEffectObject?.SetActive(false);
        SetSkinAndReset("skin01");
    }

    void SetSkinAndReset(string skin)
    {
        if (skeleton is null) return;
        skeleton.SetSkin(skin);
        // Puts the slots back to their setup pose, so that they take up the new skin's
        // attachments.
        skeleton.SetSlotsToSetupPose();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // The partner's replica flies over this client's ducks too; only the own craft picks them up.
        if (IsReplica() || !other.CompareTag("rubberduck")) return;
        // Another duck during the boost restarts the full duration from now; the remaining time is
        // not added.
        rubberDuckEndTime = CraftScene.Now + RUBBER_DUCK_DURATION;
        hasRubberDuckEffect = true;
        if (skillObject is not null)
        {
            skillObject.additionalSpeed = RUBBER_DUCK_SPEED_ADD;
            // Built from the treasure speed, not from the current speed, so boosts do not stack: 8
            // with an addition of 2 is 10 after one duck and still 10 after two.
            skillObject.currentSpeed = skillObject.treasureModifiedSpeed + RUBBER_DUCK_SPEED_ADD;
        }
        CraftScene.PlaySfx(DuckSoundPath);
        Managers.MEDIATOR.duckGetCount += 1;
        Objects.Destroy(other.GameObject);
    }

    void EndDuckBoost()
    {
        // Cleared before the null test, so Update does not call this every frame when there is no
        // projectile.
        hasRubberDuckEffect = false;
        if (skillObject is null) return;
        skillObject.additionalSpeed = 0f;
        skillObject.currentSpeed = skillObject.treasureModifiedSpeed;
    }

    /// <summary>
    /// Runs on stage clear through the event, or by a direct call. The end time moves to now, so no
    /// remaining boost time carries over.
    /// </summary>
    public void ResetBuff()
    {
        EndDuckBoost();
        rubberDuckEndTime = CraftScene.Now;
    }

    public void ResetMouseObjects()
    {
        leftMoustObject?.GameObject.SetActive(false);
        rightMoustObject?.GameObject.SetActive(false);
        treasureToMouseMap.Clear();
    }

    public void ResetPlayerState()
    {
        // Levels the craft at once instead of easing, and lets it hover again. The Shot state is
        // left as it is; EnsureIdleState handles that.
        _targetTiltAngle = 0f;
        _currentTiltAngle = 0f;
        Transform.EulerAngles = Vector3.Zero;
        _isHovering = true;
        LOGGER.Log("Player state reset completed");
    }

    public void EnsureIdleState()
    {
        // Ends an unfinished shot by the same path as a normal return. When the craft is Idle it
        // does nothing, so it can be called repeatedly.
        if (currentState == PlayerState.Shot) OnSkillReturn();
    }

    /// <summary>The attachment of that name in that slot, under the current skin.</summary>
    public SkeletonAttachment? GetAttachment(string slotName, string attachmentName)
    {
        var slot = skeleton?.FindSlot(slotName);
        if (slot is null) return null;
        // The lookup works on what the slot holds, so the wanted name is put in briefly and the
        // shown one restored before returning. A missing skeleton or slot gives null.
        var shown = slot.Attachment;
        slot.Attachment = attachmentName;
        var attachment = skeleton!.GetAttachment(slot);
        slot.Attachment = shown;
        return attachment;
    }

    void SetSlotColor(string slotName, Color color)
    {
        var slot = skeleton?.FindSlot(slotName);
        if (slot is not null) slot.Color = color;
    }
}

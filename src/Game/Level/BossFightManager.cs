using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The tapping duel that ends every fifth level. The level manager clones the set-up at level start and
/// calls <see cref="StartFight"/> after the last enemy's death: the boss appears, the player's fighter takes
/// the spawn point, and every tap throws a punch (at most one per <see cref="punchCoolDown"/>). Each punch
/// that lands takes <see cref="playerDamage"/> off the boss's health while the clock runs down over
/// <see cref="maxFightDuration"/>. A boss brought to zero plays the boss-executed timeline and the fight is
/// won; a clock run out plays the player-executed timeline and the fight is lost.
/// </summary>
/// <remarks>
/// A punch counts when it lands, not when it is thrown: the punch clips call the player attacker's
/// <see cref="ZivuAttackerBase.OnAttack"/> at the moment of impact, and its <c>onAttacked</c> reaches
/// <see cref="DoDamageToBoss"/> while the fight is on. Both timelines must end by calling
/// <see cref="OnBossExecuted"/> or <see cref="OnPlayerExecuted"/>; their tracks named
/// <see cref="PlayerTrack"/> and <see cref="BossTrack"/> are bound to the fighters' animation controllers
/// when the manager is created.
/// </remarks>
public class BossFightManager : Component
{
    /// <summary>The stream name of the timelines' track that drives the player's animation controller.</summary>
    public const string PlayerTrack = "Player_Animation_Track";

    /// <summary>The stream name of the timelines' track that drives the boss's animation controller.</summary>
    public const string BossTrack = "Boss_Animation_Track";

    /// <summary>Seconds the player's fighter takes to slide onto the spawn point.</summary>
    public const float SpawnSlide = 0.2f;

    /// <summary>Seconds a half-unit step takes, and the wait before a forward step.</summary>
    public const float HalfStepDuration = 0.2f;

    public const float HalfStepForwardDelay = 0.5f;

    /// <summary>
    /// Health left below this counts as none: taking a tenth off ten times leaves a float rounding crumb,
    /// and the boss must fall at the tenth punch, not the eleventh.
    /// </summary>
    public const float HealthCrumb = 1e-4f;

    /// <summary>The hit effect played where each landed punch strikes (copies made at load and played again).</summary>
    public SceneObject? punchVFXTemplate;

    /// <summary>Seconds between the start of the fight sequence and the boss's intro.</summary>
    public float bossIntroDelay = 1f;

    /// <summary>The camera view of the fight, activated at the intro.</summary>
    public SceneObject? bossFightCam;

    /// <summary>Seconds on the clock.</summary>
    public float maxFightDuration = 20f;

    /// <summary>The boss's full health.</summary>
    public float maxBossHealth = 1f;

    /// <summary>Health taken off the boss by each landed punch.</summary>
    public float playerDamage = 0.1f;

    /// <summary>Shows health / <see cref="maxBossHealth"/>.</summary>
    public Image? bossHealthBar;

    /// <summary>The clock bar's group.</summary>
    public ShowHideComponent? timerSliderUIEG;

    /// <summary>The health bar's group.</summary>
    public ShowHideComponent? bossHealthBarUIEG;

    /// <summary>Shows time left / <see cref="maxFightDuration"/>.</summary>
    public Image? bossClockBar;

    /// <summary>Where the player's fighter stands for the fight (its x and z).</summary>
    public Transform? playerSpawnPoint;

    /// <summary>The sequence played when the player wins.</summary>
    public TimelinePlayer? bossExecutedDirector;

    /// <summary>The sequence played when the player loses.</summary>
    public TimelinePlayer? playerExecutedDirector;

    /// <summary>Seconds between two punches.</summary>
    public float punchCoolDown = 0.7f;

    public SFXClip? bossIntroSFX;

    /// <summary>The swish of each punch thrown.</summary>
    public SFXClip? handSwishSFX;

    /// <summary>Seconds between the boss's appearance and the start of play.</summary>
    public float fightIntroDuration = 1f;

    public EventHook OnBossIntroStarted = new();

    public EventHook onFightStarted = new();

    public EventHook onFightEnded = new();

    /// <summary>Fired once the boss-executed sequence has played; the level manager completes the level.</summary>
    public EventHook onFightWon = new();

    /// <summary>Fired once the player-executed sequence has played; the level manager fails the level.</summary>
    public EventHook onFightLost = new();

    /// <summary>[0] the player's right hand (tagged "Hand_Right"), [1] the left (tagged "Hand_Left").</summary>
    [NotAuthored]
    public Transform?[] playerHands = new Transform?[2];

    /// <summary>Seconds until the next punch may be thrown.</summary>
    [NotAuthored]
    public float punchTimer;

    [NotAuthored]
    public float bossHealth;

    [NotAuthored]
    public float fightTimer;

    [NotAuthored]
    public bool isFighting;

    [NotAuthored]
    public ZivuAttackerBase? playerAttackerBase;

    [NotAuthored]
    public ZivuAttackerBase? bossAttackerBase;

    [NotAuthored]
    public ZivuAnimatorBase? playerAnimatorBase;

    [NotAuthored]
    public ZivuAnimatorBase? bossAnimatorBase;

    [NotAuthored]
    public Boss? boss;

    [NotAuthored]
    public PlayerMotor? player;

    [NotAuthored]
    public GameplayUIManager? gameplayUIManager;

    /// <summary>Copies of the hit effect made at load: a punch lands every cool-down and each burst is over within one.</summary>
    private const int PunchEffectCopies = 2;

    private FrameTask? startFightIE;
    private Action? damageToBoss;
    private Action? damageToPlayer;

    // The start sequence and the half steps, with the tasks they last ran on, kept so that the fight allocates nothing.
    private FightStart? fightStart;
    private FrameTask? fightStartTask;
    private HalfStep? halfStep;
    private FrameTask? halfStepTask;
    private EffectPool? punchEffects;

    /// <summary>The running start sequence, or null.</summary>
    public FrameTask? StartFightIE => startFightIE;

    /// <summary>Starts the fight sequence (intro, spawn, play); ignored while it already runs or once the fight has begun.</summary>
    public void StartFight()
    {
        if (startFightIE != null || isFighting)
        {
            return;
        }

        // A sequence that finishes during this very call clears the handle itself; keep it only if still running.
        fightStart ??= new FightStart(this);
        fightStart.Begin();
        var task = fightStartTask = RestartTask(fightStartTask, fightStart);
        if (task.IsRunning)
        {
            startFightIE = task;
        }
    }

    /// <summary>Half a unit towards the boss (along this object's forward axis), after a 0.5 s wait, over 0.2 s.</summary>
    public void MovePlayerForwardHalfUnit() => StepPlayer(HalfStepForwardDelay, 0.5f);

    /// <summary>Half a unit back from the boss, at once, over 0.2 s.</summary>
    public void MovePlayerBackwardHalfUnit() => StepPlayer(0f, -0.5f);

    /// <summary>A punch landed: the boss loses <see cref="playerDamage"/>, the hit effect bursts at the punching hand, the boss flinches.</summary>
    public void DoDamageToBoss()
    {
        bossHealth -= playerDamage;
        if (bossHealth < HealthCrumb)
        {
            bossHealth = 0f;
        }

        var index = playerAnimatorBase?.GetAnimator() is { } animator && animator.Exists() ? (int)animator.GetFloat(ZivuAnimatorBase.PunchIndexId) : 0;
        var hand = index is >= 0 and < 2 ? playerHands[index] : null;
        if (hand != null)
        {
            PlayPunchEffect(hand.Position);
        }

        bossAnimatorBase?.OnGotHit();
    }

    /// <summary>
    /// The boss's blow lands on the player: the hit effect a unit above the player, the player's fall, and
    /// this listener taken off the boss attacker's <c>onAttacked</c>. Reached only from authored content.
    /// </summary>
    public void DoDamageToPlayer()
    {
        if (player.Exists())
        {
            PlayPunchEffect(player!.Transform.Position + Vector3.UnitY);
        }

        playerAnimatorBase?.OnDie();
        bossAttackerBase?.onAttacked.RemoveListener(damageToPlayer ??= DoDamageToPlayer);
    }

    /// <summary>Ends play: the player steps back, punches stop counting, the bars hide.</summary>
    public void EndFight()
    {
        MovePlayerBackwardHalfUnit();
        playerAnimatorBase?.ResetAllTriggers();
        bossAnimatorBase?.ResetAllTriggers();
        isFighting = false;
        bossHealthBarUIEG?.Hide();
        timerSliderUIEG?.Hide();
        onFightEnded.Invoke();
    }

    /// <summary>The boss is down: end play and play the boss-executed sequence.</summary>
    public void WinFight()
    {
        EndFight();
        bossHealth = 0f;
        bossExecutedDirector?.Play();
    }

    /// <summary>The clock ran out: end play and play the player-executed sequence.</summary>
    public void LoseFight()
    {
        EndFight();
        playerExecutedDirector?.Play();
    }

    /// <summary>The boss-executed sequence is over: the player's victory pose, then the fight is won.</summary>
    public void OnBossExecuted()
    {
        playerAnimatorBase?.OnExecutionVictory();
        onFightWon.Invoke();
    }

    /// <summary>The player-executed sequence is over: the fight is lost.</summary>
    public void OnPlayerExecuted() => onFightLost.Invoke();

    protected override void OnCreated()
    {
        damageToBoss = OnPlayerPunchLanded;
        damageToPlayer = DoDamageToPlayer;

        player = Runtime.FindFirst<PlayerMotor>();
        playerAttackerBase = player?.GetComponent<ZivuAttackerBase>();

        // Listening from the start and counting only while the fight is on: a listener added as play begins and
        // taken off as it ends would copy the hook's list of listeners both times.
        playerAttackerBase?.onAttacked.AddListener(damageToBoss);
        playerAnimatorBase = player?.GetComponent<ZivuAnimatorBase>();

        boss = Runtime.FindFirst<Boss>(includeInactive: true);
        bossAttackerBase = boss?.GetComponent<ZivuAttackerBase>();
        bossAnimatorBase = boss?.GetComponent<ZivuAnimatorBase>();

        gameplayUIManager = Runtime.FindFirst<GameplayUIManager>();
        boss?.SceneObject.SetActive(false);

        // The tags are looked for in the player's own fighter: the boss and the enemies have tagged hands too.
        playerHands[0] = FindTagged(player?.Transform, "Hand_Right");
        playerHands[1] = FindTagged(player?.Transform, "Hand_Left");

        AddBindingToTimelinePlayers();

        fightStart = new FightStart(this);
        fightStartTask = PrepareTask(fightStart);
        halfStep = new HalfStep(this);
        halfStepTask = PrepareTask(halfStep);
        if (punchVFXTemplate.Exists())
        {
            punchEffects = new EffectPool(Runtime, punchVFXTemplate!, PunchEffectCopies);
        }

        // The endings switch on effects that stay off until then: their particles' room is taken now.
        foreach (var burst in GetComponentsInChildren<ParticleBurst>(includeInactive: true))
        {
            burst.Reserve();
        }
    }

    /// <summary>A punch of the player's landed: it counts while the fight is on (not the finishing blow of the boss-executed sequence).</summary>
    private void OnPlayerPunchLanded()
    {
        if (isFighting)
        {
            DoDamageToBoss();
        }
    }

    protected override void OnFirstFrame()
    {
        // The boss stays off until its intro: its merged meshes and its animator's binding are made now, once the
        // line-up has dressed it, rather than in the frame it appears.
        boss?.GetComponent<StaticBatch>()?.BuildNow();
        bossAnimatorBase?.GetAnimator()?.Prepare();

        // The punches' and the endings' clips call the fighters' components: those calls are found now too.
        playerAnimatorBase?.GetAnimator()?.Prepare();
    }

    protected override void OnEveryFrame()
    {
        if (!isFighting)
        {
            return;
        }

        var deltaTime = Runtime.Time.DeltaTime;
        fightTimer -= deltaTime;
        bossHealth = Math.Clamp(bossHealth, 0f, maxBossHealth);
        fightTimer = Math.Clamp(fightTimer, 0f, maxFightDuration);
        if (bossClockBar != null)
        {
            bossClockBar.FillAmount = maxFightDuration > 0f ? fightTimer / maxFightDuration : 0f;
        }

        if (bossHealthBar != null)
        {
            bossHealthBar.FillAmount = maxBossHealth > 0f ? Math.Clamp(bossHealth / maxBossHealth, 0f, 1f) : 0f;
        }

        // Time running out wins over the boss falling in the same frame.
        if (fightTimer <= 0f)
        {
            LoseFight();
            return;
        }

        if (bossHealth <= 0f)
        {
            WinFight();
            return;
        }

        if (punchTimer == 0f && deltaTime > 0f && TappedThisFrame())
        {
            punchTimer = punchCoolDown;
            playerAnimatorBase?.OnPunch();
            PlayOnce(handSwishSFX);
        }

        punchTimer = Math.Clamp(punchTimer - deltaTime, 0f, punchCoolDown);
    }

    /// <summary>
    /// A tap: the primary pointer pressed anywhere outside the interface, or Space (which a gamepad's A
    /// button also holds on the desktop). A paused game (no game time passing) takes no taps.
    /// </summary>
    private bool TappedThisFrame()
    {
        var input = Runtime.Input;
        return (input.PointerPressed && !ZHelper.IsPointerOverUI()) || input.WasKeyPressed(Key.Space);
    }

    /// <summary>Binds the player and boss animation tracks of both timelines to the fighters' controllers; other tracks keep their authored bindings.</summary>
    private void AddBindingToTimelinePlayers()
    {
        BindTracks(bossExecutedDirector);
        BindTracks(playerExecutedDirector);
    }

    private void BindTracks(TimelinePlayer? director)
    {
        if (director == null)
        {
            return;
        }

        foreach (var output in director.Outputs)
        {
            if (output.StreamName == PlayerTrack && playerAnimatorBase?.GetAnimator() is { } playerAnimator)
            {
                director.SetBinding(output.SourceObject, playerAnimator);
            }
            else if (output.StreamName == BossTrack && bossAnimatorBase?.GetAnimator() is { } bossAnimator)
            {
                director.SetBinding(output.SourceObject, bossAnimator);
            }
        }
    }

    /// <summary>The start sequence's first moment: the intro sound, the gameplay interface away.</summary>
    private void BeginIntro()
    {
        PlayOnce(bossIntroSFX);
        gameplayUIManager?.ChangeUIGroupVisibility(false);
    }

    /// <summary>The boss's intro: the player turned to face the boss, the fight camera on.</summary>
    private void Intro()
    {
        OnBossIntroStarted.Invoke();
        if (player.Exists())
        {
            player!.Transform.Rotation = Quaternion.Identity;
        }

        bossFightCam?.SetActive(true);
    }

    /// <summary>The boss appears with full health and a full clock.</summary>
    private void BossAppears()
    {
        boss?.SceneObject.SetActive(true);
        bossHealth = maxBossHealth;
        fightTimer = maxFightDuration;
    }

    /// <summary>Play begins: the step forward, the punching pose, the bars, the landing punches counted.</summary>
    private void BeginPlay()
    {
        MovePlayerForwardHalfUnit();
        playerAnimatorBase?.OnPunchPoseStart();
        bossHealthBarUIEG?.Show();
        timerSliderUIEG?.Show();
        isFighting = true;
        onFightStarted.Invoke();
        startFightIE = null;
        punchTimer = punchCoolDown;
    }

    private void PlayPunchEffect(Vector3 at)
    {
        if (punchVFXTemplate.Exists())
        {
            punchEffects ??= new EffectPool(Runtime, punchVFXTemplate!, 0);
            punchEffects.Play(at, Quaternion.Identity);
        }
    }

    private void StepPlayer(float wait, float distance)
    {
        if (!player.Exists())
        {
            return;
        }

        // A step still under way keeps its own routine; this one gets a fresh one so both go on.
        if (halfStep == null || halfStepTask is { IsRunning: true })
        {
            halfStep = new HalfStep(this);
        }

        var fighter = player!.Transform;
        halfStep.Begin(fighter, fighter.Position, fighter.Position + (distance * Transform.Forward), wait);
        halfStepTask = RestartTask(halfStepTask, halfStep);
    }

    private static Transform? FindTagged(Transform? root, string tag)
    {
        if (root == null)
        {
            return null;
        }

        if (root.SceneObject.CompareTag(tag))
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            if (FindTagged(root.GetChild(i), tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void PlayOnce(SFXClip? clip)
    {
        if (clip?.Clip != null)
        {
            SFXPlayer.Play(clip, false);
        }
    }

    /// <summary>
    /// The start sequence: the intro sound and the interface away, then after <see cref="bossIntroDelay"/> the
    /// boss's intro and the player's slide onto the spawn point over <see cref="SpawnSlide"/>, the boss's
    /// appearance, and after <see cref="fightIntroDuration"/> the start of play.
    /// </summary>
    private sealed class FightStart : FrameRoutine
    {
        private readonly BossFightManager owner;
        private TimedProgress.Enumerator slide;
        private Transform? fighter;
        private Vector3 from;
        private Vector3 to;
        private Stage stage;

        public FightStart(BossFightManager owner)
        {
            this.owner = owner;
        }

        private enum Stage
        {
            Begin,
            Intro,
            Slide,
            Play,
        }

        public void Begin() => stage = Stage.Begin;

        protected override bool Step()
        {
            switch (stage)
            {
                case Stage.Begin:
                    owner.BeginIntro();
                    stage = Stage.Intro;
                    NextWait = Yielders.GetWaitForSeconds(owner.bossIntroDelay);
                    return true;
                case Stage.Intro:
                    owner.Intro();
                    fighter = null;
                    if (owner.player.Exists() && owner.playerSpawnPoint != null)
                    {
                        fighter = owner.player!.Transform;
                        from = fighter.Position;
                        to = new Vector3(owner.playerSpawnPoint.Position.X, from.Y, owner.playerSpawnPoint.Position.Z);
                        slide = TimedProgress.Over(owner.Runtime.Time, SpawnSlide).GetEnumerator();
                    }

                    stage = Stage.Slide;
                    return Step();
                case Stage.Slide:
                    if (fighter != null)
                    {
                        if (slide.MoveNext())
                        {
                            fighter.Position = Vector3.Lerp(from, to, Math.Clamp(slide.Current, 0f, 1f));
                            NextWait = null;
                            return true;
                        }

                        fighter.Position = to;
                    }

                    owner.BossAppears();
                    stage = Stage.Play;
                    NextWait = Yielders.GetWaitForSeconds(owner.fightIntroDuration);
                    return true;
                default:
                    owner.BeginPlay();
                    return false;
            }
        }
    }

    /// <summary>Half a unit's step of the player's fighter over <see cref="HalfStepDuration"/>, after a wait.</summary>
    private sealed class HalfStep : TimedRoutine
    {
        private readonly BossFightManager owner;
        private Transform? fighter;
        private Vector3 from;
        private Vector3 to;

        public HalfStep(BossFightManager owner)
        {
            this.owner = owner;
        }

        public void Begin(Transform who, Vector3 start, Vector3 end, float wait)
        {
            fighter = who;
            from = start;
            to = end;
            BeginOver(owner.Runtime.Time, HalfStepDuration, wait);
        }

        protected override void Apply(float t) => fighter!.Position = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));

        protected override void Finish() => fighter!.Position = to;
    }
}

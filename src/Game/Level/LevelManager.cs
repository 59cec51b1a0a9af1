using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The level's referee. It counts the enemies down as they die; at the last death it takes control away
/// from the player, clears the arena of obstacles and bodies, and plays the victory sequence (the close-up
/// camera follows the last body, the player slides to the centre and takes the victory pose) before
/// completing the level; on boss levels the last death starts the boss fight instead, and the fight's
/// outcome completes or fails the level. It also raises the timed hint when no enemy has died for a while:
/// held back while a player on a winning line is still making moves, then an offer of a hint for a player who
/// stands still on a winning line, and "try again" for one whose position can no longer be won.
/// </summary>
/// <remarks>
/// The last enemy dies inside the player's push, before the push throws its body, so everything here runs
/// before the body flies and the close-up camera follows it in flight. On levels whose number is a multiple
/// of 5 the boss fight set-up is cloned at creation, before anything looks for it.
/// </remarks>
public class LevelManager : Component
{
    /// <summary>Every this many levels, a boss level.</summary>
    public const int BossLevelEvery = 5;

    /// <summary>The celebration's timings, in seconds: the wait, the slide to the centre, the pose before completing.</summary>
    public const float CelebrationDelay = 1.25f;

    public const float CelebrationSlide = 0.25f;

    public const float CelebrationPose = 0.5f;

    /// <summary>Seconds between the completion sounds and the completion itself.</summary>
    public const float CompletionDelay = 1f;

    /// <summary>Seconds after the last death before the enemies' bodies are buried.</summary>
    public const float BuryDelay = 2f;

    /// <summary>The player's facing in the victory pose, in degrees about y.</summary>
    public static readonly Vector3 VictoryEuler = new(0f, 136f, 0f);

    /// <summary>Close-up view that follows the last enemy's body.</summary>
    public VirtualCamera? sloMoCam;

    /// <summary>The view of the victory pose.</summary>
    public VirtualCamera? celebrationCam;

    /// <summary>The boss fight set-up, cloned on boss levels.</summary>
    public SceneObject? bossFightTemplate;

    public float replayHintStartCoolDown = 10f;

    public float replayHintCooldownIncrease = 5f;

    public float replayMaxHintCooldown = 30f;

    public float replayHintDuration = 5f;

    /// <summary>The victory effect, switched on when the level is won.</summary>
    public SceneObject? victoryVFX;

    public SFXClip? bellSFX;

    public SFXClip? crowdCheeringSFX;

    /// <summary>Fired when the level is decided as won.</summary>
    public EventHook OnLevelEnded = new();

    [NotAuthored]
    public float currentReplayHintCoolDown;

    [NotAuthored]
    public float replayHintTimer;

    [NotAuthored]
    public GameplayUIManager? gameplayUIManager;

    [NotAuthored]
    public EnemyHealthy[] enemies = Array.Empty<EnemyHealthy>();

    [NotAuthored]
    public PlayerMotor? player;

    [NotAuthored]
    public ZivuAnimatorBase? playerAnimatorBase;

    [NotAuthored]
    public SwipeController? playerSwiper;

    [NotAuthored]
    public Transform? obstaclesParent;

    [NotAuthored]
    public int remainingEnemies;

    /// <summary>The boss fight of a boss level; none on other levels.</summary>
    [NotAuthored]
    public BossFightManager? bossFightManager;

    private bool levelEnded;
    private int stars;
    private PuzzleAssist? puzzle;
    private bool puzzleSought;

    // Seconds of play (the swipe control on) since the player's last dash began.
    private float stillFor;

    // The routines of the level's end and the tasks they last ran on, kept so that starting them allocates nothing.
    private Later? completion;
    private FrameTask? completionTask;
    private Flatten? flatten;
    private FrameTask? flattenTask;
    private Action? completeNow;
    private Action? failNow;

    /// <summary>True once the level has been decided as won.</summary>
    public bool IsLevelEnded() => levelEnded;

    /// <summary>The level's star count: 3 for a win.</summary>
    public int GetStars() => stars;

    /// <summary>Ends the level as won.</summary>
    public void EndLevel()
    {
        levelEnded = true;
        OnLevelEnded.Invoke();
    }

    /// <summary>Plays the bell and the crowd, then, a second later, fades the HUD out and completes the level
    /// (the daily puzzle, in its scene, without touching the progression).</summary>
    public void CompleteLevel()
    {
        PlayOnce(bellSFX);
        PlayOnce(crowdCheeringSFX);
        StartLater(completeNow ??= Complete);
    }

    /// <summary>Starts the victory sequence.</summary>
    public void Celebrate() => StartTask(Celebrating());

    /// <summary>Flattens the "Obstacles" group over a second, then lowers it out of sight.</summary>
    public void HideObstacles()
    {
        if (obstaclesParent == null)
        {
            return;
        }

        if (flatten == null || flattenTask is { IsRunning: true })
        {
            flatten = new Flatten(this);
        }

        flatten.Begin(obstaclesParent);
        flattenTask = RestartTask(flattenTask, flatten);
    }

    /// <summary>Makes the close-up camera follow (and look at) the pelvis of <paramref name="target"/> and switches it on.</summary>
    public void ActivateSloMoCam(Transform target)
    {
        if (sloMoCam == null)
        {
            return;
        }

        var pelvis = target.SceneObject.GetComponentInChildren<Pelvis>(includeInactive: true);
        sloMoCam.Follow = pelvis?.Transform ?? target;
        sloMoCam.LookAt = sloMoCam.Follow;
        sloMoCam.SceneObject.SetActive(true);
    }

    /// <summary>Buries every enemy's body after <paramref name="delay"/> seconds.</summary>
    public void ForceBuryAllEnemyBodies(float delay)
    {
        foreach (var enemy in enemies)
        {
            if (enemy.Exists() && enemy.GetComponent<Ragdoll>() is { } ragdoll)
            {
                ragdoll.ForceBuryBody(delay);
            }
        }
    }

    /// <summary>An enemy died: count it, and at the last one end the level.</summary>
    public void OnEnemyDied(SceneObject enemyGO)
    {
        remainingEnemies--;
        gameplayUIManager?.HideReplayHint();
        ResetReplayHintCoolDown();
        if (remainingEnemies > 0)
        {
            return;
        }

        stars += 2;

        // Held for good: an opponent's turn released later (its fighter dying inside this same death) gives nothing back.
        player?.Control.Hold(bossFightManager != null ? ControlHold.Duel : ControlHold.LevelEnded);
        HideObstacles();
        ForceBuryAllEnemyBodies(BuryDelay);

        // On a boss level the fight decides the level.
        if (bossFightManager != null)
        {
            bossFightManager.StartFight();
            return;
        }

        EndLevel();
        stars += 1;
        ActivateSloMoCam(enemyGO.Transform);
        Celebrate();
    }

    /// <summary>The boss fight was won: the last star, then the level is completed.</summary>
    public void OnBossFightWon()
    {
        stars += 1;
        EndLevel();
        victoryVFX?.SetActive(true);
        CompleteLevel();
    }

    /// <summary>The boss fight was lost: the bell, then, a second later, the HUD fades and the level fails.</summary>
    public void OnBossFightLost()
    {
        PlayOnce(bellSFX);
        StartLater(failNow ??= Fail);
    }

    public void ResetReplayHintCoolDown()
    {
        currentReplayHintCoolDown = replayHintStartCoolDown;
        replayHintTimer = replayHintStartCoolDown;
    }

    /// <summary>Whether the level of this number ends in a boss fight.</summary>
    public static bool IsBossLevel(int levelNumber) => levelNumber % BossLevelEvery == 0;

    public void UpdateCurrentReplayHintCoolDown() =>
        currentReplayHintCoolDown = MathF.Min(replayMaxHintCooldown, currentReplayHintCoolDown + replayHintCooldownIncrease);

    protected override void OnCreated()
    {
        completion = new Later();
        completionTask = PrepareTask(completion);
        flatten = new Flatten(this);
        flattenTask = PrepareTask(flatten);
        completeNow = Complete;
        failNow = Fail;
        if (IsBossLevel(ProgressManager.GetCurrentLevelNumber()) && bossFightTemplate.Exists())
        {
            Runtime.Clone(bossFightTemplate!);
        }

        player = Runtime.FindFirst<PlayerMotor>();
        playerAnimatorBase = player?.GetComponent<ZivuAnimatorBase>();
        playerSwiper = player?.GetComponent<SwipeController>();
        obstaclesParent = Runtime.FindObject("Obstacles")?.Transform;
        bossFightManager = Runtime.FindFirst<BossFightManager>();
        gameplayUIManager = Runtime.FindFirst<GameplayUIManager>();
        if (bossFightManager != null)
        {
            bossFightManager.onFightWon.AddListener(OnBossFightWon);
            bossFightManager.onFightLost.AddListener(OnBossFightLost);
        }

        // The victory effect stays off until the win: its particles' room is taken now, not in the win's frame.
        if (victoryVFX.Exists())
        {
            foreach (var burst in victoryVFX!.GetComponentsInChildren<ParticleBurst>(includeInactive: true))
            {
                burst.Reserve();
            }
        }

        enemies = Runtime.FindAll<EnemyHealthy>().ToArray();
        remainingEnemies = enemies.Length;
        foreach (var enemy in enemies)
        {
            enemy.onDied.AddListener(OnEnemyDied);
        }

        player?.OnDashStarted.AddListener(() => stillFor = 0f);
        SFXPlayer.StopAll(0.75f);
        ResetReplayHintCoolDown();
    }

    protected override void OnEveryFrame()
    {
        if (playerSwiper == null || !playerSwiper.Enabled)
        {
            return;
        }

        var delta = Runtime.Time.DeltaTime;
        stillFor += delta;
        if (replayHintTimer <= 0f)
        {
            if (!LooksStuck())
            {
                return;
            }

            UpdateCurrentReplayHintCoolDown();
            replayHintTimer = currentReplayHintCoolDown;
            RaiseTimedHint(replayHintDuration);
        }

        replayHintTimer -= delta;
    }

    /// <summary>Raises the timed hint for <paramref name="showingDuration"/> seconds: on a winning line the puzzle
    /// assist offers a hint; where there is none to offer (the position can no longer be won, or the level has no
    /// map), the bubble says to try again.</summary>
    public void RaiseTimedHint(float showingDuration)
    {
        FindPuzzle();
        if (puzzle.Exists() && puzzle!.OfferHint(showingDuration))
        {
            return;
        }

        gameplayUIManager?.ShowReplayHint(showingDuration);
    }

    /// <summary>
    /// Whether a due timed hint may show. A player whose position can still be won (on a level the puzzle
    /// assist has mapped) and who has moved within the hint's first cool-down is finding the way, and any word
    /// would interrupt: the hint waits until such a player has stood still that long. Off a winning line, or on
    /// a level without a map, it shows when due.
    /// </summary>
    private bool LooksStuck()
    {
        FindPuzzle();
        return puzzle is not { OnWinningLine: true } || !puzzle.Exists() || stillFor >= replayHintStartCoolDown;
    }

    private void FindPuzzle()
    {
        if (!puzzleSought)
        {
            puzzleSought = true;
            puzzle = Runtime.FindFirst<PuzzleAssist>();
        }
    }

    /// <summary>Calls <paramref name="end"/> <see cref="CompletionDelay"/> seconds from now, in a frame task of this component.</summary>
    private void StartLater(Action end)
    {
        // One still waiting (a level completed and failed in the same second) keeps its routine; this one gets its own.
        if (completion == null || completionTask is { IsRunning: true })
        {
            completion = new Later();
        }

        completion.Begin(CompletionDelay, end);
        completionTask = RestartTask(completionTask, completion);
    }

    private void Complete()
    {
        gameplayUIManager?.ChangeUIGroupVisibility(false);
        if (DailyPuzzle.Current is { } daily)
        {
            daily.Complete();
        }
        else
        {
            ProgressManager.CompleteCurrentLevel();
        }
    }

    private void Fail()
    {
        gameplayUIManager?.ChangeUIGroupVisibility(false);
        ProgressManager.FailCurrentLevel();
    }

    private static void PlayOnce(SFXClip? clip)
    {
        if (clip?.Clip != null)
        {
            SFXPlayer.Play(clip, false);
        }
    }

    private IEnumerator<Wait?> Celebrating()
    {
        yield return Yielders.GetWaitForSeconds(CelebrationDelay);
        if (player.Exists())
        {
            // An unfinished settle would fight the slide for the fighter's position.
            player!.StopAllTasks();
            var fighter = player.Transform;
            var fromPosition = fighter.Position;
            var fromEuler = fighter.EulerAngles;
            foreach (var progress in TimedProgress.Over(Runtime.Time, CelebrationSlide))
            {
                var t = Math.Clamp(progress, 0f, 1f);
                fighter.Position = Vector3.Lerp(fromPosition, Vector3.Zero, t);
                fighter.EulerAngles = Vector3.Lerp(fromEuler, VictoryEuler, t);
                yield return null;
            }

            fighter.Position = Vector3.Zero;
            fighter.EulerAngles = VictoryEuler;
        }

        celebrationCam?.SceneObject.SetActive(true);
        playerAnimatorBase?.OnVictory();
        yield return Yielders.GetWaitForSeconds(CelebrationPose);
        victoryVFX?.SetActive(true);
        CompleteLevel();
    }

    /// <summary>Waits some seconds of game time, then calls its action.</summary>
    private sealed class Later : FrameRoutine
    {
        private float delay;
        private Action? end;
        private bool waited;

        public void Begin(float seconds, Action action)
        {
            delay = seconds;
            end = action;
            waited = false;
        }

        protected override bool Step()
        {
            if (!waited)
            {
                waited = true;
                NextWait = Yielders.GetWaitForSeconds(delay);
                return true;
            }

            end?.Invoke();
            return false;
        }
    }

    /// <summary>Flattens a group over a second, stepped every frame from the call that starts it, then lowers it out of sight.</summary>
    private sealed class Flatten : TimedRoutine
    {
        private readonly LevelManager owner;
        private Transform? group;
        private Vector3 from;

        public Flatten(LevelManager owner)
        {
            this.owner = owner;
        }

        public void Begin(Transform target)
        {
            group = target;
            from = target.LocalScale;
            BeginOver(owner.Runtime.Time, 1f);
        }

        protected override void Apply(float t) => group!.LocalScale = new Vector3(from.X, float.Lerp(from.Y, 0f, Math.Clamp(t, 0f, 1f)), from.Z);

        protected override void Finish() => group!.Position -= new Vector3(0f, 3f, 0f);
    }
}

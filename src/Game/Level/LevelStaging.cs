using Dohyo.Engine;
using VeskoKit;
using VeskoKit.SceneManagement;

/// <summary>
/// Puts a run into a moment worth looking at, for screenshots and manual checks: a chosen level, the replay
/// hint up, the win screen after a completion, a scene change frozen half way through its transition, or
/// the pause menu open over the level.
/// </summary>
public static class LevelStaging
{
    /// <summary>The replay hint shown on the level's HUD.</summary>
    public const string ReplayHint = "replay-hint";

    /// <summary>The level completed and its win screen open.</summary>
    public const string Win = "win";

    /// <summary>The HUD's replay button pressed, and the default transition frozen half way.</summary>
    public const string Fade = "fade";

    /// <summary>The level completed, "next" pressed, and the win transition frozen half way.</summary>
    public const string WinTransition = "win-transition";

    /// <summary>The pause menu open over the level.</summary>
    public const string Pause = "pause";

    /// <summary>The dressing room opened over the level.</summary>
    public const string DressingRoomOpen = "dressing-room";

    /// <summary>The moments <see cref="Stage"/> knows.</summary>
    public static IReadOnlyList<string> Stages { get; } = new[] { ReplayHint, Win, Fade, WinTransition, Pause, DressingRoomOpen };

    /// <summary>Makes the run start at a level: stores it as the current level before the run starts.</summary>
    public static void StartAtLevel(Runtime runtime, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentOutOfRangeException.ThrowIfLessThan(levelNumber, 1);
        runtime.Store.SetInt(ProgressManager.LevelNumberKey, levelNumber);
    }

    /// <summary>Once the run is in a level, brings it to the named moment (one of <see cref="Stages"/>).</summary>
    /// <remarks>Call after the run has started. The run's game time stops at a frozen transition; the interface still draws.</remarks>
    public static void Stage(Runtime runtime, string stage)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Stages.Contains(stage))
        {
            throw new ArgumentException($"There is no stage \"{stage}\"; the stages are {string.Join(", ", Stages)}.", nameof(stage));
        }

        var director = new SceneObject("Stage Director");
        director.KeepAcrossLoads();
        director.AddComponent<StageDirector>().stage = stage;
    }

    /// <summary>Waits for a level's HUD, then plays the stage's steps, one a frame at most.</summary>
    internal sealed class StageDirector : Component
    {
        [NotAuthored]
        public string stage = string.Empty;

        private int step;
        private float waited;
        private ShowHideComponent? watched;
        private GameplayUIManager? settled;
        private float? showingSince;

        /// <summary>True between the frame that found the level settled and the frame that begins the stage.</summary>
        internal bool AboutToBegin => step == 1;

        protected override void OnEveryFrame()
        {
            var hud = Runtime.FindFirst<GameplayUIManager>();
            var screen = Runtime.FindFirst<LevelWinScreen_Game>();
            switch (step)
            {
                case 0:
                    // Let the level settle in: its HUD has shown, and its opening transition is over.
                    // A HUD other than last frame's is a new level: its time starts over.
                    waited = hud == null ? 0f : (hud == settled ? waited : 0f) + Runtime.Time.DeltaTime;
                    settled = hud;
                    if (waited >= 1f)
                    {
                        step = 1;
                    }

                    break;
                case 1:
                    // A scene load may have come since the level was found settled: wait for the new one to settle.
                    if (hud == null || hud != settled)
                    {
                        step = 0;
                        waited = 0f;
                        break;
                    }

                    Begin(hud);
                    step = 2;
                    break;
                case 2:
                    if (stage == WinTransition && screen?.myUIEG is { State: ShowHideState.Shown })
                    {
                        screen.Next();
                        step = 3;
                    }
                    else if (stage == Fade)
                    {
                        step = 3;
                    }

                    break;
                case 3:
                    watched ??= TopTransitionGroup();
                    if (watched != null && HalfWay(watched))
                    {
                        Runtime.Time.TimeScale = 0f;
                        step = 4;
                    }

                    break;
            }
        }

        private void Begin(GameplayUIManager hud)
        {
            switch (stage)
            {
                case ReplayHint:
                    hud.ShowReplayHint(3600f);
                    break;
                case Win:
                case WinTransition:
                    ProgressManager.CompleteCurrentLevel();
                    break;
                case Pause:
                    PauseMenu.Instance?.Open();
                    break;
                case DressingRoomOpen:
                    Runtime.FindFirst<DressingRoom>()?.Open();
                    break;
                default:
                    hud.ReplayLevel();
                    break;
            }
        }

        private static ShowHideComponent? TopTransitionGroup()
        {
            var transitions = VeskoSceneManager.ActiveTransitions;
            return transitions.Count > 0 && transitions[0].Exists() ? transitions[0].GetComponent<ShowHideComponent>() : null;
        }

        private bool HalfWay(ShowHideComponent group)
        {
            if (group.State != ShowHideState.Showing)
            {
                return false;
            }

            showingSince ??= Runtime.Time.Time;
            return Runtime.Time.Time - showingSince >= group.LongestShowTime / 2f;
        }
    }
}

using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The level's own hint: a row of path markers over the arena and a pointing hand that glides from the first
/// marker to the last, pulsing, to show the move to make.
/// </summary>
/// <remarks>
/// It shows at the start and/or whenever the player stops on one chosen tile, hides as soon as the player
/// starts a dash, and hides for good once the level is won. Every animation is a frame task of this
/// component on game time; eased values are clamped to 0..1.
/// </remarks>
public class PathTutorial : Component
{
    public bool showOnStart;

    public bool attachToTile;

    /// <summary><c>indexInGrid</c> of the tile that shows the path when the player stops on it.</summary>
    public int showOnTileIndex;

    /// <summary>Parent whose children, in order, are the path markers.</summary>
    public Transform? waypointsParent;

    public Transform? handObjTransform;

    public Transform? handImgTransform;

    public ShowHideComponent? handUIE;

    /// <summary>Seconds for the hand to travel from the first marker to the last.</summary>
    public float movingDuration = 1f;

    /// <summary>Period of one hand pulse in seconds (above 0); the markers grow and shrink over half of it.</summary>
    public float scalingDuration = 0.5f;

    [NotAuthored]
    public LevelManager? levelManager;

    [NotAuthored]
    public PlayerMotor? playerMotor;

    [NotAuthored]
    public Tile? AttachedTile;

    [NotAuthored]
    public Transform[] waypoints = Array.Empty<Transform>();

    // Each marker's own scale, which its growing in and shrinking away end at and start from.
    private Vector3[] markerScales = Array.Empty<Vector3>();

    private const float HandRestAtEnd = 0.5f;

    private static float EaseIn(float t) => Math.Clamp(MotionEquations.EaseIn(t, 2), 0f, 1f);

    private static float EaseOut(float t) => Math.Clamp(MotionEquations.EaseOut(t, 2), 0f, 1f);

    private static float EaseInOut(float t) => Math.Clamp(MotionEquations.EaseInOut(t, 2), 0f, 1f);

    protected override void OnCreated()
    {
        levelManager = Runtime.FindFirst<LevelManager>();
        playerMotor = Runtime.FindFirst<PlayerMotor>();
        if (waypointsParent != null)
        {
            waypoints = waypointsParent.Children.ToArray();
            markerScales = waypoints.Select(static marker => marker.LocalScale).ToArray();
        }
    }

    protected override void OnEnabled() => levelManager?.OnLevelEnded.AddListener(OnLevelCompleted);

    protected override void OnDisabled() => levelManager?.OnLevelEnded.RemoveListener(OnLevelCompleted);

    protected override void OnFirstFrame()
    {
        if (attachToTile && Runtime.FindFirst<GridGenerator>() is { } grid)
        {
            foreach (var tile in grid.GetTiles())
            {
                if (tile.indexInGrid == showOnTileIndex)
                {
                    AttachedTile = tile;
                }
            }

            AttachedTile?.OnPlayerStepped.AddListener(OnPlayerSteppedOnTile);
        }

        if (showOnStart)
        {
            ShowPath(true);
        }
        else
        {
            HidePath(true);
        }
    }

    protected override void OnDestroyed() => AttachedTile?.OnPlayerStepped.RemoveListener(OnPlayerSteppedOnTile);

    /// <summary>True while the hand is shown or showing.</summary>
    public bool IsShowing => handUIE is { IsShown: true };

    public void ShowPath(bool immediate = false)
    {
        if (!SceneObject.ActiveInHierarchy || waypoints.Length == 0)
        {
            return;
        }

        if (handObjTransform != null)
        {
            handObjTransform.Position = waypoints[0].Position;
        }

        if (immediate)
        {
            handUIE?.Show(false);
            for (var i = 0; i < waypoints.Length; i++)
            {
                waypoints[i].SceneObject.SetActive(true);
                waypoints[i].LocalScale = markerScales[i];
            }

            StartTask(MovingHand());
            StartTask(ScalingHand());
        }
        else
        {
            handUIE?.Show();
            StartTask(ShowingPath());
        }

        // Removing first keeps a repeated show from doubling the listeners.
        handUIE?.OnShown.RemoveListener(OnHandShowComplete);
        handUIE?.OnShown.AddListener(OnHandShowComplete);
        playerMotor?.OnDashStarted.RemoveListener(OnPlayerDashStarted);
        playerMotor?.OnDashStarted.AddListener(OnPlayerDashStarted);
    }

    /// <summary>Lays new path markers (clones of <paramref name="markerTemplate"/>) on the given points, in order,
    /// in place of the old ones, and shows the path with its hand.</summary>
    public void ShowPathAlong(IReadOnlyList<Vector3> points, SceneObject markerTemplate)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(markerTemplate);
        if (!SceneObject.ActiveInHierarchy || waypointsParent == null)
        {
            return;
        }

        StopAllTasks();
        foreach (var old in waypoints)
        {
            old.SceneObject.SetActive(false);
            Runtime.Destroy(old.SceneObject);
        }

        var markers = new Transform[points.Count];
        var scales = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var marker = Runtime.Clone(markerTemplate, waypointsParent);
            marker.Transform.Position = points[i];
            marker.SetActive(false);
            markers[i] = marker.Transform;
            scales[i] = marker.Transform.LocalScale;
        }

        waypoints = markers;
        markerScales = scales;
        handUIE?.Hide(false);
        ShowPath();
    }

    public void HidePath(bool immediate = false)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        StopAllTasks();
        if (immediate)
        {
            handUIE?.Hide(false);
            foreach (var marker in waypoints)
            {
                marker.SceneObject.SetActive(false);
            }
        }
        else
        {
            handUIE?.Hide();
            handUIE?.OnShown.RemoveListener(OnHandShowComplete);
            StartTask(HidingPath());
        }

        playerMotor?.OnDashStarted.RemoveListener(OnPlayerDashStarted);
    }

    public void OnHandShowComplete()
    {
        StartTask(MovingHand());
        StartTask(ScalingHand());
        handUIE?.OnShown.RemoveListener(OnHandShowComplete);
    }

    public void OnPlayerSteppedOnTile()
    {
        if (levelManager != null && !levelManager.IsLevelEnded())
        {
            ShowPath(false);
        }
    }

    public void OnPlayerDashStarted() => HidePath(false);

    public void OnLevelCompleted() => HidePath(true);

    private IEnumerator<Wait?> MovingHand()
    {
        if (handObjTransform == null || waypoints.Length == 0)
        {
            yield break;
        }

        while (true)
        {
            var start = Runtime.Time.Time;
            var from = waypoints[0].Position;
            var to = waypoints[^1].Position;
            while (Runtime.Time.Time - start < movingDuration)
            {
                handObjTransform.Position = Vector3.Lerp(from, to, EaseInOut((Runtime.Time.Time - start) / movingDuration));
                yield return null;
            }

            handObjTransform.Position = to;
            yield return Yielders.GetWaitForSeconds(HandRestAtEnd);
        }
    }

    private IEnumerator<Wait?> ScalingHand()
    {
        if (handImgTransform == null)
        {
            yield break;
        }

        var baseScale = handImgTransform.LocalScale;
        var half = scalingDuration * 0.5f;
        while (true)
        {
            var start = Runtime.Time.Time;
            while (Runtime.Time.Time - start < half)
            {
                handImgTransform.LocalScale = baseScale + (((baseScale * 1.25f) - baseScale) * EaseIn((Runtime.Time.Time - start) / half));
                yield return null;
            }

            handImgTransform.LocalScale = baseScale * 1.25f;
            start = Runtime.Time.Time;
            while (Runtime.Time.Time - start < half)
            {
                handImgTransform.LocalScale = (baseScale * 1.25f) + ((baseScale - (baseScale * 1.25f)) * EaseOut((Runtime.Time.Time - start) / half));
                yield return null;
            }

            handImgTransform.LocalScale = baseScale;
        }
    }

    private IEnumerator<Wait?> ShowingPath()
    {
        var half = scalingDuration * 0.5f;
        var start = Runtime.Time.Time;
        while (Runtime.Time.Time - start < half)
        {
            var grown = EaseInOut((Runtime.Time.Time - start) / half);
            for (var i = 0; i < waypoints.Length; i++)
            {
                if (!waypoints[i].SceneObject.ActiveInHierarchy)
                {
                    waypoints[i].SceneObject.SetActive(true);
                }

                waypoints[i].LocalScale = markerScales[i] * grown;
            }

            yield return null;
        }

        for (var i = 0; i < waypoints.Length; i++)
        {
            waypoints[i].SceneObject.SetActive(true);
            waypoints[i].LocalScale = markerScales[i];
        }
    }

    private IEnumerator<Wait?> HidingPath()
    {
        var half = scalingDuration * 0.5f;
        var start = Runtime.Time.Time;
        while (Runtime.Time.Time - start < half)
        {
            var left = 1f - EaseInOut((Runtime.Time.Time - start) / half);
            for (var i = 0; i < waypoints.Length; i++)
            {
                waypoints[i].LocalScale = markerScales[i] * left;
            }

            yield return null;
        }

        foreach (var marker in waypoints)
        {
            marker.LocalScale = Vector3.Zero;
        }
    }
}

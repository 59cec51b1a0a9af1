/*
 * Turns an increase of a consumable into a set of frame tasks that run side by side. Play starts
 * Playing, which gathers the units, works out the whole timetable up front and then starts one
 * UnitAnimation per unit, a BarPulseAnimation unless one is still live, and a
 * BarIncreaseAnimation. The tasks never wait on each other directly: units raise unitJustHitBar
 * for the pulse to consume, and the pulse ends only after Playing has lowered
 * isUnitAnimationPlaying. Initialize has to supply the host before Play, and the consumable's
 * Units must already hold the new amount, because the count reads its target from there.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

namespace VAzezuzGameKit;

/// <summary>
/// The flying-units animation of a consumable that grows: units pop up around a point, fly to the bar's icon
/// and vanish there, while the icon pulses, the number flashes a colour and counts up to the new amount.
/// </summary>
/// <remarks>
/// Every task runs on the host component and measures game time. Units come from the consumable's pool and
/// go back to it; once the pool has grown, a run allocates only when it starts, never per frame.
/// </remarks>
public class ConsumableIncreaseAnimation : ConsumableAnimation
{
    /// <summary>
    /// Durations, delays and radii at or below this count as none, which also keeps the easing
    /// loops from dividing by a zero length.
    /// </summary>
    private const float Zero = 0.0001f;
    /// <summary>
    /// Seconds for the pulse to rise; the fall takes as long again, so a full pulse lasts 0.5 s.
    /// </summary>
    private const float PulseDuration = 0.25f;

    /// <summary>
    /// Raised by a unit on arrival and lowered by the pulse once handled; several arrivals between
    /// two pulse steps merge into one.
    /// </summary>
    public bool unitJustHitBar;

    /// <summary>
    /// Negative means not computed yet, here and in the half-dimension cache below.
    /// </summary>
    public float cachedShowingUnitRadius = -1f;

    public float cachedShowingUnitRadiusPercentage = -1f;

    public float cachedShowingUnitRadiusDimension = -1f;

    private static float Now => Runtime.Current.Time.Time;

    /// <summary>
    /// Does nothing without a host. Units passed in must already be out of heldVisualUnits, as
    /// GetAndClearHeldVisualUnits leaves them, because Playing adds them to that list again. Only
    /// the newest run is kept in playingEnum, so that is the one StopMainTask stops.
    /// </summary>
    public void Play(ConsumableIncreaseAnimationData data, ConsumablesManager.Consumable consumable, float addedUnits, List<UIRect>? alreadyHeldVisualUnits = null)
    {
        if (player == null)
        {
            return;
        }

        playingEnum = player.StartTask(Playing(data, consumable, addedUnits, alreadyHeldVisualUnits));
    }

    public void UnitHitBar() => unitJustHitBar = true;

    /// <summary>The radius of the circle units pop up in; the dimension is measured once and kept.</summary>
    public float GetShowingUnitsRadius(ConsumableIncreaseAnimationData data, bool forceRefresh = false)
    {
        if (cachedShowingUnitRadiusDimension < 0f || forceRefresh)
        {
            float dimension;
            if (canvasRT != null)
            {
                // Canvas units times the canvas's scale give interface world units (pixels).
                var scale = (canvasRT.GetComponent<Canvas>()?.ScaleFactor ?? 1f) * canvasRT.Transform.LossyScale.X;
                dimension = MathF.Min(canvasRT.Size.X, canvasRT.Size.Y) * scale;
            }
            else
            {
                var screen = Runtime.Current.Screen;
                dimension = MathF.Min(screen.Width, screen.Height);
            }

            // Half the smaller side, so a percentage of 1 reaches the nearest edge from the
            // centre: 1080 pixels give 540, and a percentage of 0.2 then gives a radius of 108.
            cachedShowingUnitRadiusDimension = dimension * 0.5f;
        }

        // A changed percentage rescales the radius without measuring again; a changed canvas or
        // screen size is picked up only through forceRefresh.
        if (cachedShowingUnitRadius < 0f || forceRefresh || MathF.Abs(data.ShowingUnitsRadiusPercentage - cachedShowingUnitRadiusPercentage) > 0.001f)
        {
            cachedShowingUnitRadius = data.ShowingUnitsRadiusPercentage > Zero ? data.ShowingUnitsRadiusPercentage * cachedShowingUnitRadiusDimension : 0f;
            cachedShowingUnitRadiusPercentage = data.ShowingUnitsRadiusPercentage;
        }

        return cachedShowingUnitRadius;
    }

    /// <summary>How many units fly for an added amount.</summary>
    public static int VisualCount(ConsumableIncreaseAnimationData data, float addedUnits)
    {
        // Rounds up, so a small gain still shows a unit: at 10 visuals per 100, adding 250 gives
        // 25 and adding 5 gives 0.5, hence 1. The minimum is tested first and so wins over a
        // smaller maximum.
        var n = (int)MathF.Ceiling(addedUnits / 100f * data.VisualsPer100Units);
        if (n < data.MinimumVisualUnits)
        {
            n = data.MinimumVisualUnits;
        }
        else if (data.MaximumVisualUnits > 0 && n > data.MaximumVisualUnits)
        {
            n = data.MaximumVisualUnits;
        }

        return Math.Max(0, n);
    }

    private IEnumerator<Wait?> Playing(ConsumableIncreaseAnimationData data, ConsumablesManager.Consumable consumable, float addedUnits, List<UIRect>? alreadyHeld)
    {
        animationsPlayed++;
        // Remembers which run this is, so that an older run ending late can tell that a newer one
        // has started.
        var runNumber = animationsPlayed;
        isUnitAnimationPlaying = true;
        var n = VisualCount(data, addedUnits);
        var pool = consumable.AnimationUnitsPool;

        var units = new List<UIRect>(n);
        if (alreadyHeld != null)
        {
            var k = alreadyHeld.Count;
            // Units taken over from a stopped run fill the first places, the surplus goes back to
            // the pool and only the shortfall is requested. With 5 held and 3 needed, 2 are
            // released; with 3 held and 5 needed, 2 are requested.
            for (var i = 0; i < k; i++)
            {
                if (i < n)
                {
                    units.Add(alreadyHeld[i]);
                }
                else
                {
                    pool.ReleaseUnit(alreadyHeld[i]);
                }
            }

            if (k < n)
            {
                units.AddRange(pool.RequestUnits(n - k));
            }
        }
        else if (n > 0)
        {
            units.AddRange(pool.RequestUnits(n));
        }

        // From here on the count follows the units actually in hand, since the timetable and the
        // loops index into that list.
        n = units.Count;
        heldVisualUnits.AddRange(units);
        // Has to come before the radius is asked for: the dimension is measured once and kept, and
        // without a canvas it would come from the screen.
        if (n > 0 && canvasRT == null)
        {
            canvasRT = units[0].SceneObject.Root.GetComponent<UIRect>();
        }

        var r = GetShowingUnitsRadius(data);
        var canvasPosition = canvasRT?.Transform.Position ?? Vector3.Zero;
        var centre = data.ShowingUnitsCustomPosition is { } custom ? new Vector3(custom.X, custom.Y, canvasPosition.Z) : canvasPosition;
        foreach (var unit in units)
        {
            // Zero scale keeps each unit out of view until its own spawn delay has passed.
            unit.Transform.LocalScale = Vector3.Zero;
            var place = centre;
            if (r > Zero)
            {
                var angle = KitRandom.Value() * MathF.Tau;
                // The square root spreads the units evenly over the disc's area; a plain random
                // factor would crowd them at the centre. A draw of 0.25 lands at half the radius,
                // and a quarter of the area lies within that.
                var distance = MathF.Sqrt(KitRandom.Value()) * r;
                place += new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f);
            }

            unit.Transform.Position = place;
        }

        if (data.ShowingAnimationStartDelay > Zero)
        {
            yield return Yielders.GetWaitForSeconds(data.ShowingAnimationStartDelay);
        }

        var c = n - 1;
        var s = data.ShowingSignleUnitDuration;
        var interval = data.ShowingUnitsInterval;
        var d = data.HidingUnitsDelay;
        var h = data.HidingUnitsInterval;
        var m = data.MoveToBar ? data.HidingUnitsMovementDuration : 0f;
        // barDelay is when the first unit is due at the bar, and spread is the time from the first
        // arrival to the last. With no units both stay 0, so the count starts at once.
        float barDelay = 0f, spread = 0f;
        if (n > 0)
        {
            if (data.UnitsHideStartBehaviour == HideStartBehaviour.AfterSelfShow)
            {
                barDelay = s + d + m;
                spread = interval * c;
            }
            else
            {
                barDelay = d + s + (interval * c) + m;
                spread = h * c;
            }
        }

        var total = barDelay + spread;
        // Read once per run, so units fly to where the icon was at launch even if the bar moves
        // meanwhile.
        Vector3? hidePosition = data.MoveToBar && consumable.Bar?.IconRect() is { } icon ? icon.Transform.Position : null;
        // Far enough below zero that the first unit sounds for any ordinary skip value. With 1
        // skip, units 0, 2, 4 and so on play.
        var lastSounded = -9999;
        for (var i = 0; i < n; i++)
        {
            var playAudio = i - lastSounded > data.SingleUnitSoundSkips;
            if (playAudio)
            {
                lastSounded = i;
            }

            // 0 marks the first unit, which also carries the group sounds; a lone unit counts as
            // first.
            var firstOrLast = i == 0 ? 0 : (i == n - 1 ? 1 : -1);
            // In the second case each unit also waits for the later ones to appear, cancelling its
            // own head start. With 3 units, interval 0.1, hiding interval 0.2 and no extra delay,
            // the waits are 0.2, 0.3 and 0.4; added to spawn times 0, 0.1 and 0.2 they give
            // departures 0.2 apart.
            var hideDelay = data.UnitsHideStartBehaviour == HideStartBehaviour.AfterSelfShow ? d : d + (interval * (n - 1 - i)) + (h * i);
            runningUnitTasks.Add(player!.StartTask(UnitAnimation(units[i], data, playAudio, firstOrLast, interval * i, hideDelay, hidePosition)));
        }

        // A live pulse is left to serve this run's arrivals too. Otherwise the reset comes first,
        // so the colour the new pulse stores as original is the resting one and not a leftover
        // blend.
        if (!isBarPulseAnimationPlaying)
        {
            StopBarAnimationAndResetIt();
            runningBarTasks.Add(player!.StartTask(BarPulseAnimation(consumable, data, n)));
        }

        var me = new CountHandle();
        // The count spans the arrivals plus 0.25 s: with 0.75 s showing, 0.5 s flight, 3 units and
        // interval 0.07, it starts at 1.25 s and lasts 0.39 s. If another count is already
        // running, the duration is 0 and the number jumps to its target.
        runningBarIncrementTask = player!.StartTask(BarIncreaseAnimation(me, consumable, barDelay, isBarCountAnimationPlaying ? 0f : spread + 0.25f));
        me.Task = runningBarIncrementTask;
        lastConsumable = consumable;
        var finish = Now + total;
        while (Now < finish)
        {
            yield return null;
        }

        // Removes only this run's units, because overlapping runs share the held list.
        foreach (var unit in units)
        {
            heldVisualUnits.Remove(unit);
        }

        pool.ReleaseUnits(units);
        // An older run must not lower the flag while a newer one still has units out, or the pulse
        // could end early.
        if (runNumber == animationsPlayed)
        {
            isUnitAnimationPlaying = false;
        }
    }

    private static void PlaySound(SFXClip? clip)
    {
        if (clip?.Clip != null)
        {
            SFXPlayer.Play(clip.Clip, clip.VolumeRange, clip.PitchRange, null, null, false);
        }
    }

    /// <summary>
    /// Takes one unit through spawn delay, pop-up, wait, optional flight and vanishing. It never
    /// returns the unit to the pool; Playing does that for the whole group.
    /// </summary>
    private IEnumerator<Wait?> UnitAnimation(UIRect unit, ConsumableIncreaseAnimationData data, bool playAudio, int firstOrLast, float spawnDelay, float hideDelay, Vector3? hidePosition)
    {
        var transform = unit.Transform;
        if (spawnDelay > Zero)
        {
            yield return Yielders.GetWaitForSeconds(spawnDelay);
        }

        if (playAudio)
        {
            PlaySound(data.SingleUnitShowAC);
        }

        if (firstOrLast == 0)
        {
            PlaySound(data.GroupShowAC);
        }

        var start = Now;
        var length = data.ShowingSignleUnitDuration;
        if (length > Zero)
        {
            while (Now < start + length)
            {
                transform.LocalScale = data.ShowingUnitsScale * MotionEquations.GetEaseFloat((Now - start) / length, data.ShowEasingType);
                yield return null;
            }
        }

        transform.LocalScale = Vector3.One;
        if (hideDelay > Zero)
        {
            yield return Yielders.GetWaitForSeconds(hideDelay);
        }

        if (hidePosition is { } to)
        {
            if (playAudio)
            {
                PlaySound(data.SingleUnitMoveAC);
            }

            if (firstOrLast == 0)
            {
                PlaySound(data.GroupMoveAC);
            }

            start = Now;
            length = data.HidingUnitsMovementDuration;
            var from = transform.Position;
            if (length > Zero)
            {
                while (Now < start + length)
                {
                    var e = MotionEquations.GetEaseFloat((Now - start) / length, data.MoveEasingType);
                    // Not clamped, so an easing value outside 0 to 1 carries the unit behind its
                    // start or past the icon.
                    transform.Position = from + ((to - from) * e);
                    transform.LocalScale = data.ShowingUnitsScale + ((data.ReachBarUnitsScale - data.ShowingUnitsScale) * e);
                    yield return null;
                }
            }

            // The last step of the loop can fall short of the end, and a zero length skips the
            // loop, so the unit is set exactly on the icon before the hit is reported.
            transform.Position = to;
            UnitHitBar();
        }

        if (playAudio)
        {
            PlaySound(data.SingleUnitHideAC);
        }

        if (firstOrLast == 0)
        {
            PlaySound(data.GroupHideAC);
        }

        start = Now;
        length = data.HidingSignleUnitDuration;
        if (length > Zero)
        {
            while (Now < start + length)
            {
                transform.LocalScale = Vector3.One * (1f - MotionEquations.GetEaseFloat((Now - start) / length, data.HideEasingType));
                yield return null;
            }
        }

        transform.LocalScale = Vector3.Zero;
    }

    private IEnumerator<Wait?> BarPulseAnimation(ConsumablesManager.Consumable consumable, ConsumableIncreaseAnimationData data, int units)
    {
        isBarPulseAnimationPlaying = true;
        var icon = consumable.Bar?.IconRect();
        var text = consumable.Bar?.AmountTXT();
        barTXTOriginalColor = text?.color ?? Color.White;
        if (units > 0)
        {
            // Holds the pulse back until the first arrival; a run without units pulses straight
            // away.
            while (!unitJustHitBar)
            {
                yield return null;
            }
        }

        var start = Now;
        var iconStart = start;
        while (true)
        {
            // Both conditions matter: the task stays alive between arrivals while units are out,
            // and the last pulse gets its full 0.5 s.
            if (!isUnitAnimationPlaying && Now >= iconStart + (2f * PulseDuration))
            {
                isBarPulseAnimationPlaying = false;
                yield break;
            }

            if (unitJustHitBar)
            {
                // A hit within 0.125 s of the pulse's start is absorbed; a later one restarts it
                // at a tenth of the rise, so a quick stream of units keeps the icon beating.
                if (Now > iconStart + (0.5f * PulseDuration))
                {
                    iconStart = Now - (0.1f * PulseDuration);
                }

                unitJustHitBar = false;
            }

            var p = (Now - iconStart) / PulseDuration;
            var q = (Now - start) / PulseDuration;
            if (icon != null)
            {
                // p climbs from 0 to 1 and is mirrored on the way down: with a peak scale of 1.2,
                // both p = 0.5 and p = 1.5 give 1.1.
                icon.Transform.LocalScale = Vector3.One + ((data.BarUnitIconIncreaseScale - Vector3.One) * Math.Clamp(p > 1f ? 2f - p : p, 0f, 1f));
            }

            if (text != null)
            {
                // The rise uses q, counted from the first hit and never restarted, so the text
                // holds its flash colour through repeated hits and fades only once a pulse gets
                // past its peak.
                text.color = Color.Lerp(barTXTOriginalColor, data.BarInreasingColor, Math.Clamp(p > 1f ? 2f - p : q, 0f, 1f));
            }

            yield return null;
        }
    }

    // A count task that begins counting stops the one that began before it and records its own handle, so
    // an earlier count (whose target was read before a later add) can never end last and leave the bar
    // showing an amount below the stored one.
    private IEnumerator<Wait?> BarIncreaseAnimation(CountHandle me, ConsumablesManager.Consumable consumable, float delay, float duration)
    {
        // Read before the delay, so amounts added while the units fly belong to a later count.
        var target = consumable.Units;
        if (delay > Zero)
        {
            yield return Yielders.GetWaitForSeconds(delay);
        }

        if (lastBarIncrementTask != null && lastBarIncrementTask != me.Task)
        {
            lastBarIncrementTask.Stop();
        }

        lastBarIncrementTask = me.Task;
        isBarCountAnimationPlaying = true;
        var bar = consumable.Bar;
        var from = bar?.Amount ?? 0f;
        var start = Now;
        // A zero duration skips this loop, and with it the division, leaving only the final
        // assignment.
        while (Now < start + duration)
        {
            if (bar != null)
            {
                // Shows whole numbers while counting: from 0 to 75, the halfway value 37.5 appears
                // as 37. The exact target, fraction included, is written after the loop.
                bar.Amount = MathF.Truncate(from + ((target - from) * Math.Clamp((Now - start) / duration, 0f, 1f)));
            }

            yield return null;
        }

        if (bar != null)
        {
            bar.Amount = target;
        }

        isBarCountAnimationPlaying = false;
    }

    /// <summary>The handle of a count task, filled in once the task has started.</summary>
    private sealed class CountHandle
    {
        /// <summary>
        /// Held in an object because the task's handle exists only after StartTask returns, when
        /// the iterator has already been given its arguments.
        /// </summary>
        public FrameTask? Task;
    }
}

/*
 * Caches one halo sprite at creation, then the first frame starts a single endless task that
 * rewrites its colour.
 */
using Dohyo.Engine;
using VeskoKit;

/// <summary>A paper lamp whose halo pulses gently: down to 85 % and back over <see cref="flashingDuration"/>.</summary>
public sealed class Lamp : Component
{
    public float flashingDuration = 0.75f;

    [NotAuthored]
    public SpriteRenderer? haloSR;

    protected override void OnCreated() => haloSR = GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    protected override void OnFirstFrame()
    {
        // Without a sprite, or with a duration of zero or less, the halo keeps its authored
        // colour.
        if (haloSR != null && flashingDuration > 0f)
        {
            StartTask(Pulse());
        }
    }

    private IEnumerator<Wait?> Pulse()
    {
        var bright = haloSR!.color;
        // Alpha is scaled along with the colour channels, so the halo also turns more transparent.
        var dim = new Color(bright.R * 0.85f, bright.G * 0.85f, bright.B * 0.85f, bright.A * 0.85f);
        // Each leg gets half the cycle: 0.75 s gives 0.375 s down and 0.375 s up.
        var half = flashingDuration / 2f;
        while (true)
        {
            for (var phase = 0; phase < 2; phase++)
            {
                var from = phase == 0 ? bright : dim;
                var to = phase == 0 ? dim : bright;
                foreach (var t in TimedProgress.Over(Runtime.Time, half))
                {
                    haloSR.color = Color.Lerp(from, to, Math.Clamp(t, 0f, 1f));
                    yield return null;
                }

                // Lands exactly on the target, whatever the last t was, so the next leg starts
                // without a jump.
                haloSR.color = to;
            }
        }
    }
}

using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// Throws out a number of particles at once from the object's position; each flies, falls, shrinks and fades
/// over its lifetime.
/// </summary>
/// <remarks>
/// <para>
/// Particles live in world space from the moment they are emitted: moving, re-parenting or detaching the
/// object afterwards does not move them, so a burst detached from a fighter stays where the fighter stood.
/// They move on game time, after the frame's after-updates calls. Disabling the component or deactivating
/// its object clears them.
/// </para>
/// <para>
/// The burst plays when it is enabled (<see cref="playOnEnable"/>) and whenever <see cref="Play"/> is called;
/// playing again starts over. Particles leave within a cone of <see cref="spread"/> degrees around the
/// object's up axis (180 sends them every way).
/// </para>
/// </remarks>
public sealed class ParticleBurst : RenderComponent
{
    /// <summary>Particles emitted by one play.</summary>
    public int count = 20;

    /// <summary>Starting speed in units a second.</summary>
    public float speed = 3f;

    /// <summary>How much the speed varies: 0 none, 1 from nothing to twice <see cref="speed"/>.</summary>
    public float speedVariation = 0.4f;

    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 0.8f;

    /// <summary>How much the lifetime varies, 0 to 1 (a share of <see cref="lifetime"/> taken off at random).</summary>
    public float lifetimeVariation = 0.3f;

    /// <summary>Size in world units when emitted.</summary>
    public float size = 0.2f;

    /// <summary>Size at the end of the particle's life.</summary>
    public float endSize;

    /// <summary>Colour when emitted (unless <see cref="colors"/> gives a choice).</summary>
    public Color color = Color.White;

    /// <summary>Colour at the end of the particle's life; usually the same colour fully transparent.</summary>
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>When not empty, each particle starts in one of these colours (confetti) and fades to <see cref="endColor"/>'s alpha.</summary>
    public Color[] colors = Array.Empty<Color>();

    /// <summary>Downward acceleration in units a second per second.</summary>
    public float gravity;

    /// <summary>Speed lost each second, as a share of the speed (air resistance).</summary>
    public float drag;

    /// <summary>Half the opening of the cone around the object's up axis that particles leave in, in degrees (0 to 180).</summary>
    public float spread = 45f;

    /// <summary>Particles start within this distance of the object.</summary>
    public float radius;

    /// <summary>Most degrees a second a particle turns (either way).</summary>
    public float spin;

    /// <summary>The picture of each particle.</summary>
    public SpriteShape shape = SpriteShape.SoftCircle;

    /// <summary>Particles add light instead of covering what is behind them.</summary>
    public bool additive;

    /// <summary>Plays when the component is enabled (and when its object is activated).</summary>
    public bool playOnEnable = true;

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private uint random;

    /// <summary>The living particles.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public int AliveCount => alive;

    /// <summary>True while particles of the last play are alive.</summary>
    public bool IsPlaying => alive > 0;

    /// <summary>Emits <see cref="count"/> particles from where the object is now, replacing any still alive.</summary>
    public void Play()
    {
        alive = 0;
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var total = Math.Max(0, count);
        if (particles.Length < total)
        {
            particles = new Particle[total];
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathF.PI / 180f);
        for (var i = 0; i < total; i++)
        {
            // A direction spread evenly over the cap of the unit sphere around +Y, then turned with the object.
            var y = cosSpread + ((1f - cosSpread) * NextFloat());
            var around = 2f * MathF.PI * NextFloat();
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            var direction = Vector3.Transform(new Vector3(ring * MathF.Cos(around), y, ring * MathF.Sin(around)), rotation);

            var variation = Math.Clamp(speedVariation, 0f, 1f);
            var particleSpeed = speed * (1f + (variation * ((2f * NextFloat()) - 1f)));
            var offset = radius > 0f ? RandomInBall() * radius : Vector3.Zero;
            particles[i] = new Particle
            {
                Position = origin + offset,
                Velocity = direction * particleSpeed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, lifetime * (1f - (Math.Clamp(lifetimeVariation, 0f, 1f) * NextFloat()))),
                StartColor = colors.Length > 0 ? colors[(int)(NextFloat() * colors.Length) % colors.Length] : color,
                Rotation = 360f * NextFloat(),
                Spin = spin * ((2f * NextFloat()) - 1f),
            };
        }

        alive = total;
    }

    /// <summary>
    /// Makes room for <see cref="count"/> particles now, so the first play allocates nothing: for a burst that
    /// stays switched off until a moment of play (its object is made, and its room otherwise taken, only then).
    /// </summary>
    public void Reserve()
    {
        if (particles.Length < count)
        {
            particles = new Particle[count];
        }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Stop() => alive = 0;

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle particle)
    {
        var t = particle.Progress;
        var end = colors.Length > 0 ? particle.StartColor.WithAlpha(endColor.A) : endColor;
        return Color.Lerp(particle.StartColor, end, t);
    }

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle particle) => size + ((endSize - size) * particle.Progress);

    /// <summary>Moves the particles on by <paramref name="deltaTime"/> seconds and removes those whose life is over.</summary>
    internal void Simulate(float deltaTime)
    {
        if (alive == 0 || deltaTime <= 0f)
        {
            return;
        }

        var fall = new Vector3(0, -gravity * deltaTime, 0);
        var keep = MathF.Max(0f, 1f - (drag * deltaTime));
        for (var i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }

            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.Spin * deltaTime;
            i++;
        }
    }

    protected override void OnCreated()
    {
        random = Runtime.Rendering.NextSeed();
        Reserve();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        alive = 0;
        base.OnDisabled();
    }

    internal override void Join(Runtime runtime) => runtime.Rendering.ParticleBursts.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.ParticleBursts.Remove(this);

    private float NextFloat()
    {
        // xorshift32: cheap, and the same seed gives the same burst.
        var x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInBall()
    {
        while (true)
        {
            var v = new Vector3((2f * NextFloat()) - 1f, (2f * NextFloat()) - 1f, (2f * NextFloat()) - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }
}

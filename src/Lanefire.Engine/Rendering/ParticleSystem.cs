/*
 * Runs a particle effect in a fixed array whose first alive entries are the live particles. Play
 * resets the timeline, and OnFrame passes the clock's frame time to Simulate, which first emits
 * from bursts and rate, then ages, moves and removes particles. Emit fills new slots with random
 * values drawn within the authored ranges. AliveParticles, ColorOf and SizeOf expose the current
 * state for drawing, and Register puts the system in the world's rendering registry.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A one-shot (or looping) particle effect simulated on the CPU so that it behaves the same with
/// and without a window. It plays for <see cref="Duration"/> seconds of frame time, emitting at a
/// rate (times the rate multiplier) and in bursts, and stops by itself once its particles have
/// died. Its randomness is its own, so effects never change the game's shared random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Emit drops births beyond this number, so a burst of 300 into an empty system gives 256.
    /// </summary>
    public const int MaxParticles = 256;

    // authored settings
    [Authored] private float duration = 0.6f;
    [Authored] private bool looping;
    [Authored] private bool playOnActivate;
    [Authored] private float rateOverTime;
    [Authored] private float rateOverTimeMultiplier = 1f;
    [Authored] private ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    /// <summary>
    /// X and Y of lifetime, speed and size are the two ends of a range; each particle picks its own
    /// value between them.
    /// </summary>
    [Authored] private Vector2 lifetime = new(0.4f, 0.8f);
    [Authored] private Vector2 speed = new(2f, 5f);
    [Authored] private Vector2 size = new(0.1f, 0.2f);
    [Authored] private Color colorA = Color.White;
    [Authored] private Color colorB = Color.White;
    [Authored] private Color endColor = Color.Clear;
    [Authored] private bool fadeToEndColor = true;
    [Authored] private float endSizeFactor = 0.3f;
    /// <summary>
    /// A multiple of 9.81 downward; a negative value makes particles rise.
    /// </summary>
    [Authored] private float gravity;
    [Authored] private float drag;
    [Authored] private ParticleShape shape = ParticleShape.Sphere;
    [Authored] private float shapeRadius = 0.1f;
    [Authored] private float coneAngle = 30f;
    /// <summary>
    /// Need not be unit length, as Emit normalizes it. It is used as a world direction, so turning
    /// the object does not turn the effect.
    /// </summary>
    [Authored] private Vector3 shapeUp = Vector3.UnitY;
    [Authored] private float spin;
    [Authored] private ParticleLook look = ParticleLook.Billboard;
    [Authored] private Mesh? particleMesh;
    [Authored] private Material? material;
    [Authored] private bool additive = true;

    /// <summary>
    /// Slots from alive onward hold leftovers of dead particles, so Emit must set each field of a
    /// slot it reuses.
    /// </summary>
    private readonly Particle[] particles = new Particle[MaxParticles];
    private int alive;
    private bool emitting;
    private float playTime;
    /// <summary>
    /// Fraction of a particle owed by the rate, carried from step to step.
    /// </summary>
    private float emitDebt;
    /// <summary>
    /// Index of the first burst not yet handled. Simulate stops at the first one not due, so bursts
    /// must be in ascending order of time.
    /// </summary>
    private int nextBurst;
    private Random? rng;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        /// <summary>
        /// The direction is the turning axis and the length is the speed in radians per second.
        /// </summary>
        public Vector3 Spin;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    public float Duration { get => duration; set => duration = value; }
    public bool Looping { get => looping; set => looping = value; }
    public bool PlayOnActivate { get => playOnActivate; set => playOnActivate = value; }
    public float RateOverTime { get => rateOverTime; set => rateOverTime = value; }
    public float RateOverTimeMultiplier { get => rateOverTimeMultiplier; set => rateOverTimeMultiplier = value; }
    public ParticleBurst[] Bursts { get => bursts; set => bursts = value ?? Array.Empty<ParticleBurst>(); }
    public Vector2 Lifetime { get => lifetime; set => lifetime = value; }
    public Vector2 Speed { get => speed; set => speed = value; }
    public Vector2 Size { get => size; set => size = value; }
    public Color ColorA { get => colorA; set => colorA = value; }
    public Color ColorB { get => colorB; set => colorB = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public bool FadeToEndColor { get => fadeToEndColor; set => fadeToEndColor = value; }
    public float EndSizeFactor { get => endSizeFactor; set => endSizeFactor = value; }
    public float Gravity { get => gravity; set => gravity = value; }
    public float Drag { get => drag; set => drag = value; }
    public ParticleShape Shape { get => shape; set => shape = value; }
    public float ShapeRadius { get => shapeRadius; set => shapeRadius = value; }
    public float ConeAngle { get => coneAngle; set => coneAngle = value; }
    public Vector3 ShapeUp { get => shapeUp; set => shapeUp = value; }
    public float SpinSpeed { get => spin; set => spin = value; }
    public ParticleLook Look { get => look; set => look = value; }
    public Mesh? ParticleMesh { get => particleMesh; set => particleMesh = value; }
    public Material? Material { get => material; set => material = value; }
    public bool Additive { get => additive; set => additive = value; }

    /// <summary>
    /// Take another system's authored settings, as a copy would: the bursts get their own array,
    /// meshes and materials stay shared, and nothing of its play state comes along. A pool uses it
    /// to grow without the general copy's walk of fields.
    /// </summary>
    public void CopySettingsFrom(ParticleSystem source)
    {
        // Settings are assigned one by one, so a new authored field must be added here too, or
        // copies keep their own value.
        ArgumentNullException.ThrowIfNull(source);
        duration = source.duration;
        looping = source.looping;
        playOnActivate = source.playOnActivate;
        rateOverTime = source.rateOverTime;
        rateOverTimeMultiplier = source.rateOverTimeMultiplier;
        // Burst elements are plain values, so cloning the array makes the two systems independent.
        bursts = source.bursts.Length == 0 ? Array.Empty<ParticleBurst>() : (ParticleBurst[])source.bursts.Clone();
        lifetime = source.lifetime;
        speed = source.speed;
        size = source.size;
        colorA = source.colorA;
        colorB = source.colorB;
        endColor = source.endColor;
        fadeToEndColor = source.fadeToEndColor;
        endSizeFactor = source.endSizeFactor;
        gravity = source.gravity;
        drag = source.drag;
        shape = source.shape;
        shapeRadius = source.shapeRadius;
        coneAngle = source.coneAngle;
        shapeUp = source.shapeUp;
        spin = source.spin;
        look = source.look;
        particleMesh = source.particleMesh;
        material = source.material;
        additive = source.additive;
    }

    /// <summary>Playing until the emission time is over and every particle has died.</summary>
    public bool IsPlaying => emitting || alive > 0;

    public int AliveCount => alive;

    /// <summary>
    /// A view of the live array, not a copy: the next Simulate moves and overwrites its entries, so
    /// read it before then.
    /// </summary>
    public ReadOnlySpan<Particle> AliveParticles => particles.AsSpan(0, alive);

    /// <summary>
    /// Restarts the timeline but keeps live particles; call Clear as well for an empty start.
    /// </summary>
    public void Play()
    {
        emitting = true;
        playTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
    }

    /// <summary>Stop emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>
    /// Emission is left as it was, so a system still emitting fills up again.
    /// </summary>
    public void Clear() => alive = 0;

    internal override void Activated()
    {
        if (playOnActivate) Play();
    }

    protected internal override void OnFrame() => Simulate(World.Clock.FrameTime);

    /// <summary>Advance the effect by dt seconds.</summary>
    public void Simulate(float dt)
    {
        // Covers a Simulate call made before Register. The seed comes from the object's Id alone,
        // so equal Ids give equal sequences, and unchecked lets the product wrap instead of
        // throwing.
        rng ??= new Random(unchecked((int)GameObject.Id * 7919 + 17));
        if (emitting)
        {
            float before = playTime;
            playTime += dt;
            while (nextBurst < bursts.Length && bursts[nextBurst].Time <= playTime)
            {
                // With before 0.10 and dt 0.02, a burst at 0.11 fires in this step. A zero before
                // also admits bursts with negative times on the first step. Rounding takes halves
                // to the even number: 10 at a multiplier of 0.25 is 2.5 and emits 2.
                if (bursts[nextBurst].Time >= before || before == 0f) Emit((int)MathF.Round(bursts[nextBurst].Count * rateOverTimeMultiplier)); // a counted spawn scales bursts too
                nextBurst++;
            }
            // At rate 20 and dt 0.016 each step adds 0.32; the fourth reaches 1.28, emits one
            // particle and keeps 0.28, so low rates work at high frame rates.
            emitDebt += rateOverTime * rateOverTimeMultiplier * dt;
            int n = (int)emitDebt;
            if (n > 0)
            {
                emitDebt -= n;
                Emit(n);
            }
            // Tested after emitting, so even a zero duration gets one step of emission.
            if (playTime >= duration)
            {
                if (looping)
                {
                    // Rewinding both rearms the bursts for the next round; emitDebt is kept, so
                    // the owed fraction carries over.
                    playTime = 0f;
                    nextBurst = 0;
                }
                else emitting = false;
            }
        }

        // Particles born in this step are aged and moved here as well. The index advances only
        // past survivors.
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, so order is not kept. With 5 alive and
                // slot 1 dying, slot 4 moves to 1 and alive becomes 4; slot 1 is then visited
                // again, or the moved particle would miss this step.
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += new Vector3(0f, -9.81f * gravity * dt, 0f);
            // The floor of zero stops a particle instead of reversing it: drag 5 with dt 0.5 would
            // otherwise give a factor of -1.5.
            if (drag > 0f) p.Velocity *= MathF.Max(0f, 1f - drag * dt);
            p.Position += p.Velocity * dt;
            // A zero vector has no axis and normalizing it would give NaN, so particles without
            // spin skip this.
            if (p.Spin != Vector3.Zero)
            {
                float a = p.Spin.Length() * dt;
                // Multiplying the step on the left keeps the axis fixed while the particle turns;
                // normalizing stops rounding errors from building up.
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(p.Spin), a) * p.Rotation);
            }
            i++;
        }
    }

    /// <summary>
    /// Needs rng, which Simulate creates before calling. A zero or negative count emits nothing.
    /// The order of the random draws is part of the result: moving one changes the effect for the
    /// same seed.
    /// </summary>
    private void Emit(int count)
    {
        var r = rng!;
        var origin = Transform.Position;
        var up = shapeUp.LengthSquared() > 0 ? Vector3.Normalize(shapeUp) : Vector3.UnitY;
        for (int k = 0; k < count && alive < MaxParticles; k++)
        {
            var dir = RandomDirection(r, up);
            float sp = Lerp(speed.X, speed.Y, (float)r.NextDouble());
            ref var p = ref particles[alive++];
            // Starts somewhere between the centre and shapeRadius along the flight direction. The
            // position is in world space, so a particle does not follow the object after birth.
            p.Position = origin + dir * shapeRadius * (float)r.NextDouble();
            p.Velocity = dir * sp;
            p.Age = 0f;
            p.Lifetime = Lerp(lifetime.X, lifetime.Y, (float)r.NextDouble());
            p.Size = Lerp(size.X, size.Y, (float)r.NextDouble());
            p.Color = Color.Lerp(colorA, colorB, (float)r.NextDouble());
            p.Rotation = Quaternion.CreateFromYawPitchRoll((float)r.NextDouble() * 6.283f, (float)r.NextDouble() * 6.283f, 0f);
            // No spin means no draws here, so switching spin on shifts the random values of later
            // particles.
            p.Spin = spin == 0f ? Vector3.Zero : RandomUnit(r) * spin;
        }
    }

    /// <summary>
    /// Returns a unit vector and expects up to be one too.
    /// </summary>
    private Vector3 RandomDirection(Random r, Vector3 up)
    {
        switch (shape)
        {
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit(r);
                // Mirrors a downward direction into the upper half: with up (0, 1, 0), (0.6, -0.8,
                // 0) becomes (0.6, 0.8, 0), with its length unchanged.
                return Vector3.Dot(d, up) < 0 ? d - 2 * Vector3.Dot(d, up) * up : d;
            }
            case ParticleShape.Cone:
            {
                // coneAngle is measured from the axis to the rim. The square root pushes
                // directions outward so they do not crowd the axis: a draw of 0.25 gives half the
                // angle.
                float ang = float.DegreesToRadians(coneAngle) * MathF.Sqrt((float)r.NextDouble());
                float az = (float)r.NextDouble() * MathF.Tau;
                // The helper axis changes when up is nearly vertical, because the cross product of
                // parallel vectors is zero and cannot be normalized.
                var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                var side2 = Vector3.Cross(up, side);
                return Vector3.Normalize(up * MathF.Cos(ang) + (side * MathF.Cos(az) + side2 * MathF.Sin(az)) * MathF.Sin(ang));
            }
            case ParticleShape.Ring:
            {
                float az = (float)r.NextDouble() * MathF.Tau;
                var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                var side2 = Vector3.Cross(up, side);
                // The share of up tilts the ring about 17 degrees out of its plane.
                return Vector3.Normalize(side * MathF.Cos(az) + side2 * MathF.Sin(az) + up * 0.3f);
            }
            default:
                return RandomUnit(r);
        }
    }

    /// <summary>
    /// An even height and an even angle around it cover the sphere uniformly; the height goes into
    /// Y. Max keeps rounding from putting a negative number under the root.
    /// </summary>
    private static Vector3 RandomUnit(Random r)
    {
        float z = (float)r.NextDouble() * 2f - 1f;
        float a = (float)r.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Colour of a particle now, with the fade toward the end colour applied.</summary>
    public Color ColorOf(in Particle p)
    {
        if (!fadeToEndColor) return p.Color;
        float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
        // Squaring t holds the birth colour longer: at half life the fade is only a quarter done.
        // An end colour with zero alpha fades the particle's own colour out, ignoring the end
        // colour's red, green and blue.
        return Color.Lerp(p.Color, endColor.A == 0f ? p.Color.WithAlpha(0f) : endColor, t * t);
    }

    /// <summary>
    /// Shrinks or grows linearly with age: size 0.2 with a factor of 0.3 is 0.13 at half life and
    /// 0.06 at the end. A lifetime of zero or less counts as finished.
    /// </summary>
    public float SizeOf(in Particle p)
    {
        float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
        return p.Size * (1f + (endSizeFactor - 1f) * t);
    }

    internal override void Register(World world)
    {
        world.Rendering.AddParticles(this);
        // made with the object rather than at its first play, so a first play allocates nothing
        rng ??= new Random(unchecked((int)GameObject.Id * 7919 + 17));
    }

    internal override void Unregister(World world) => world.Rendering.RemoveParticles(this);
}

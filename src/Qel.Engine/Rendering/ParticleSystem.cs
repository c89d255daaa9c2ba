using System.Numerics;
using Qel.Engine.Resources;

namespace Qel.Engine.Rendering;

/// <summary>A number that is either fixed or drawn uniformly from a closed range for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Draw(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);
    public bool IsConstant => Min == Max;
}

/// <summary>A colour that is either fixed or blended at random between two colours for each particle.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public static implicit operator MinMaxColor(Color c) => new(c, c);
    public Color Draw(Rng rng) => Min == Max ? Min : Color.Lerp(Min, Max, rng.Value());
}

public enum ParticleShape { Point, Circle }
public enum ParticleSimulationSpace { Local, World }
public enum TextureSheetMode { RandomPerParticle, OverLifetime }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>
/// A particle effect drawn as one sprite per live particle. It runs in game time and draws every random value
/// from the world's random source, so a seeded world replays it exactly. Units are canvas units (sizes, speeds
/// per second, gravity per second squared); there is no gravity unless set. Particles in local space move with
/// the object; in world space they stay where they were emitted.
/// </summary>
public sealed class ParticleSystem : Component, IDrawable
{
    public sealed class MainModule
    {
        public float duration { get; set; } = 5f;
        public bool loop { get; set; } = true;
        public bool playOnAwake { get; set; } = true;
        public MinMax startDelay { get; set; } = 0f;
        public MinMax startLifetime { get; set; } = 2f;
        public MinMax startSpeed { get; set; } = 50f;
        public MinMax startSize { get; set; } = 10f;
        /// <summary>Degrees, counter-clockwise.</summary>
        public MinMax startRotation { get; set; } = 0f;
        public MinMaxColor startColor { get; set; } = Color.White;
        public Vector2 gravity { get; set; }
        public int maxParticles { get; set; } = 1000;
        public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.Local;
        internal MainModule Copy() => (MainModule)MemberwiseClone();
    }

    public sealed class EmissionModule
    {
        public bool enabled { get; set; } = true;
        /// <summary>Particles per second while emitting.</summary>
        public MinMax rateOverTime { get; set; } = 10f;
        /// <summary>Particles emitted at once when the system's time passes a burst's time (each cycle when looping).</summary>
        public List<(float time, int count)> bursts { get; private set; } = new();
        internal EmissionModule Copy() { var c = (EmissionModule)MemberwiseClone(); c.bursts = new(bursts); return c; }
    }

    public sealed class ShapeModule
    {
        public bool enabled { get; set; } = true;
        public ParticleShape shapeType { get; set; } = ParticleShape.Point;
        public float radius { get; set; } = 10f;
        /// <summary>Emit from the circle's edge rather than its area.</summary>
        public bool emitFromEdge { get; set; }
        internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
    }

    public sealed class TextureSheetModule
    {
        public bool enabled { get; set; }
        public List<Sprite?> sprites { get; private set; } = new();
        public TextureSheetMode mode { get; set; } = TextureSheetMode.RandomPerParticle;
        /// <summary>Times the sprites play through over a particle's life (OverLifetime).</summary>
        public float cycleCount { get; set; } = 1f;
        public int spriteCount => sprites.Count;
        public Sprite? GetSprite(int index) => sprites[index];
        public void SetSprite(int index, Sprite? sprite) => sprites[index] = sprite;
        public void AddSprite(Sprite? sprite) => sprites.Add(sprite);
        public void RemoveSprite(int index) => sprites.RemoveAt(index);
        internal TextureSheetModule Copy() { var c = (TextureSheetModule)MemberwiseClone(); c.sprites = new(sprites); return c; }
    }

    public sealed class RotationOverLifetimeModule
    {
        public bool enabled { get; set; }
        /// <summary>Degrees per second, drawn per particle.</summary>
        public MinMax angularVelocity { get; set; } = 45f;
        internal RotationOverLifetimeModule Copy() => (RotationOverLifetimeModule)MemberwiseClone();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled { get; set; }
        /// <summary>Size factor at birth and at death, blended in a straight line.</summary>
        public float startMultiplier { get; set; } = 1f;
        public float endMultiplier { get; set; }
        internal SizeOverLifetimeModule Copy() => (SizeOverLifetimeModule)MemberwiseClone();
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled { get; set; }
        /// <summary>Tint at birth and at death, multiplied into the start colour.</summary>
        public Color start { get; set; } = Color.White;
        public Color end { get; set; } = Color.White with { a = 0 };
        internal ColorOverLifetimeModule Copy() => (ColorOverLifetimeModule)MemberwiseClone();
    }

    /// <summary>One live particle, as tests and effects read it. Position is in the system's simulation space.</summary>
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float startSize;
        public float rotation;
        public float angularVelocity;
        public Color startColor;
        public int spriteIndex;
        public float remainingLifetime => lifetime - age;
    }

    private List<Particle> particles = new();
    private float systemTime, delay, emitDebt;
    private bool playing, emitting, paused;
    private Material? shared, instance;

    public MainModule main { get; private set; } = new();
    public EmissionModule emission { get; private set; } = new();
    public ShapeModule shape { get; private set; } = new();
    public TextureSheetModule textureSheetAnimation { get; private set; } = new();
    public RotationOverLifetimeModule rotationOverLifetime { get; private set; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; private set; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; private set; } = new();

    /// <summary>Drawn for every particle when the texture sheet is off (null: a solid square).</summary>
    public Sprite? sprite { get; set; }
    public int sortingOrder { get; set; }
    public int SortingOrder => sortingOrder;

    public Material? sharedMaterial { get => instance ?? shared; set { shared = value; instance = null; } }
    /// <summary>This system's own copy of its material, made on first access.</summary>
    public Material material
    {
        get => instance ??= new Material(shared ?? new Material("Default-Particle"));
        set { instance = value; shared = value; }
    }

    public bool isPlaying => playing && !paused;
    /// <summary>Whether new particles still come out (false after Stop, or once a non-looping system's duration is over).</summary>
    public bool isEmitting => playing && emitting && !paused;
    public bool isStopped => !playing && particles.Count == 0;
    public bool isPaused => paused;
    public int particleCount => particles.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => systemTime;
    public IReadOnlyList<Particle> Particles => particles;

    protected internal override void Awake()
    {
        if (main.playOnAwake) Play();
    }

    protected override void OnCloned(Component copy)
    {
        var p = (ParticleSystem)copy;
        p.main = main.Copy();
        p.emission = emission.Copy();
        p.shape = shape.Copy();
        p.textureSheetAnimation = textureSheetAnimation.Copy();
        p.rotationOverLifetime = rotationOverLifetime.Copy();
        p.sizeOverLifetime = sizeOverLifetime.Copy();
        p.colorOverLifetime = colorOverLifetime.Copy();
        p.particles = new List<Particle>();
        p.playing = p.emitting = p.paused = false;
        p.systemTime = p.emitDebt = 0;
        p.shared = instance ?? shared;
        p.instance = null;
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle; live particles stay.</summary>
    public void Play()
    {
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        systemTime = 0;
        emitDebt = 0;
        delay = main.startDelay.Draw(gameObject.World.Random);
    }

    /// <summary>Stops emitting; live particles play out their lives unless told to clear.</summary>
    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
    }

    public void Pause() { if (playing) paused = true; }

    public void Clear() => particles.Clear();

    /// <summary>Emits this many particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    protected internal override void Update()
    {
        if (paused) return;
        Simulate(Time.DeltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (what Update does each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!playing) return;
        if (delay > 0)
        {
            var used = Math.Min(delay, dt);
            delay -= used;
            dt -= used;
            if (dt <= 0) return;
        }
        if (emitting)
        {
            var before = systemTime;
            var after = systemTime + dt;
            var duration = Math.Max(main.duration, 0.0001f);
            if (!main.loop && after >= duration)
            {
                EmitOver(before, duration, duration - before);
                systemTime = duration;
                emitting = false;
            }
            else
            {
                EmitOver(before, after, dt);
                systemTime = main.loop ? after % duration : after;
            }
        }
        if (!emitting && particles.Count == 0) playing = false;
    }

    private void EmitOver(float from, float to, float seconds)
    {
        if (!emission.enabled) return;
        var rate = emission.rateOverTime.Draw(gameObject.World.Random);
        emitDebt += rate * seconds;
        var n = (int)emitDebt;
        emitDebt -= n;
        var duration = Math.Max(main.duration, 0.0001f);
        foreach (var (time, count) in emission.bursts)
        {
            // Steps are half-open, [from, to): a step that wraps also covers the start of the next cycle.
            if ((time >= from && time < to) || (main.loop && to >= duration && time < to - duration)) n += count;
        }
        for (var i = 0; i < n; i++) Spawn();
    }

    private void Spawn()
    {
        if (particles.Count >= Math.Max(0, main.maxParticles)) return;
        var rng = gameObject.World.Random;
        var offset = Vector2.Zero;
        var direction = Vector2.UnitY;
        if (shape.enabled && shape.shapeType == ParticleShape.Circle)
        {
            var angle = rng.Range(0f, MathF.PI * 2);
            direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var r = shape.emitFromEdge ? shape.radius : shape.radius * MathF.Sqrt(rng.Value());
            offset = direction * r;
        }
        var p = new Particle
        {
            lifetime = Math.Max(0.0001f, main.startLifetime.Draw(rng)),
            startSize = main.startSize.Draw(rng),
            rotation = main.startRotation.Draw(rng),
            startColor = main.startColor.Draw(rng),
        };
        var speed = main.startSpeed.Draw(rng);
        p.position = offset;
        p.velocity = direction * speed;
        if (main.simulationSpace == ParticleSimulationSpace.World)
        {
            var m = transform.LocalToWorld;
            p.position = Vector2.Transform(offset, m);
            p.velocity = Vector2.TransformNormal(p.velocity, m);
        }
        if (rotationOverLifetime.enabled) p.angularVelocity = rotationOverLifetime.angularVelocity.Draw(rng);
        var sheet = textureSheetAnimation;
        if (sheet.enabled && sheet.sprites.Count > 0 && sheet.mode == TextureSheetMode.RandomPerParticle)
            p.spriteIndex = rng.Range(0, sheet.sprites.Count - 1);
        particles.Add(p);
    }

    private void Age(float dt)
    {
        var gravity = main.gravity;
        var w = 0;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            particles[w++] = p;
        }
        particles.RemoveRange(w, particles.Count - w);
    }

    /// <summary>The sprite a particle shows now.</summary>
    public Sprite? SpriteOf(in Particle p)
    {
        var sheet = textureSheetAnimation;
        if (!sheet.enabled || sheet.sprites.Count == 0) return sprite;
        if (sheet.mode == TextureSheetMode.RandomPerParticle) return sheet.sprites[Math.Clamp(p.spriteIndex, 0, sheet.sprites.Count - 1)];
        var frame = (int)MathF.Floor(p.age / p.lifetime * sheet.sprites.Count * Math.Max(sheet.cycleCount, 0.0001f));
        return sheet.sprites[((frame % sheet.sprites.Count) + sheet.sprites.Count) % sheet.sprites.Count];
    }

    public void Emit(DrawList list, float alpha)
    {
        if (particles.Count == 0) return;
        var t = transform;
        var local = main.simulationSpace == ParticleSimulationSpace.Local;
        var m = t.LocalToWorld;
        var scale = t.LossyScale;
        var sizeScale = local ? Math.Abs(scale.Y) : 1f;
        var baseRotation = local ? t.Rotation : 0f;
        foreach (var p in particles)
        {
            var life = p.age / p.lifetime;
            var size = p.startSize * (sizeOverLifetime.enabled ? sizeOverLifetime.startMultiplier + (sizeOverLifetime.endMultiplier - sizeOverLifetime.startMultiplier) * life : 1f) * sizeScale;
            var color = p.startColor * (colorOverLifetime.enabled ? Color.Lerp(colorOverLifetime.start, colorOverLifetime.end, life) : Color.White);
            list.Commands.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite, Source = gameObject, Center = local ? Vector2.Transform(p.position, m) : p.position,
                Size = new Vector2(size, size), Rotation = baseRotation + p.rotation, Color = color with { a = color.a * alpha },
                Sprite = SpriteOf(p), Material = sharedMaterial, SortKey = sortingOrder, FillAmount = 1,
            });
        }
    }
}

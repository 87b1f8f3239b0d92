using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// A small burst of particles over the UI (a puff). <see cref="Play"/> throws them out from the
/// rect's centre; they slow, grow and fade, and when the last one is gone the effect hides its
/// object, ready to be used again.
/// </summary>
public sealed class UIParticle : Behaviour
{
    public struct Particle
    {
        public Vector2 Position;   // local to the effect's rect
        public Vector2 Velocity;   // units per second
        public float Size;
        public float Rotation;
        public float Spin;
        public float Age;
        public float Life;
        public float Alpha => Life <= 0 ? 0 : MathF.Max(0, 1 - Age / Life);
        public float CurrentSize => Size * (0.6f + 0.8f * MathF.Min(1, Age / MathF.Max(Life, 1e-3f)));
    }

    private readonly List<Particle> _particles = new();
    private GameRandom? _random;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int Count { get; set; } = 10;
    public float Lifetime { get; set; } = 0.6f;
    public float Speed { get; set; } = 260f;
    public float ParticleSize { get; set; } = 40f;
    /// <summary>Overall size of the burst (1 is the authored size).</summary>
    public float Scale { get; set; } = 1f;
    public bool PlayOnEnable { get; set; } = true;

    public IReadOnlyList<Particle> Particles => _particles;
    public bool IsPlaying => _particles.Count > 0;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        var e = GameObject.Engine;
        // The puffs' own randomness: drawing them never changes the game's random sequence.
        _random ??= new GameRandom(unchecked(++e.ParticleSeed * 7919));
        _particles.Clear();
        for (int i = 0; i < Count; i++)
        {
            float angle = (i + _random.Range(0f, 0.8f)) / Count * MathF.Tau;
            float speed = Speed * Scale * _random.Range(0.55f, 1f);
            _particles.Add(new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Size = ParticleSize * Scale * _random.Range(0.7f, 1.2f),
                Rotation = _random.Range(0f, 360f),
                Spin = _random.Range(-180f, 180f),
                Life = Lifetime * _random.Range(0.7f, 1f),
            });
        }
        Graphic.Revision++;
    }

    protected override void Update()
    {
        if (_particles.Count == 0) return;
        float dt = GameObject.Engine.DeltaTime;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            p.Velocity *= MathF.Pow(0.05f, dt);
            p.Rotation += p.Spin * dt;
            _particles[i] = p;
        }
        Graphic.Revision++;
        if (_particles.Count == 0) GameObject.SetActive(false);
    }
}

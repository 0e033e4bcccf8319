/*
 * Play adds a batch of particles with random direction, speed, life, size and colour to one shared
 * list. OnLateUpdate then ages and moves them, dropping the expired, and Draw paints what is left
 * without changing it. Play does not clear the list, so a second call overlaps a burst still in
 * flight; Stop empties it at once.
 */
using System.Numerics;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A burst of little sparkles from the centre of its object's box that fly out, fall a little and fade.
/// Particles are kept relative to the box, so moving the object moves a burst in flight with it.
/// </summary>
public sealed class SparkleBurst : Widget
{
    private readonly List<Particle> _particles = new();
    /// <summary>
    /// The fixed seed makes every new instance repeat the same sequence of bursts until Seed
    /// replaces the generator.
    /// </summary>
    private Random _random = new(7);

    public int Count { get; set; } = 24;
    public float Speed { get; set; } = 520;
    public float Lifetime { get; set; } = 0.8f;
    public float ParticleSize { get; set; } = 22;
    public float Gravity { get; set; } = 700;
    public PictureResource? Picture { get; set; }
    public Rgba[] Colors { get; set; } = [new(255, 214, 90), new(255, 150, 190), new(140, 210, 255), Rgba.White];

    public bool IsPlaying => _particles.Count > 0;
    public int LiveParticles => _particles.Count;

    /// <summary>
    /// Keeps the widget in the layout even when its box lies outside the clip, since sparkles may
    /// still be in view.
    /// </summary>
    protected internal override bool DrawsOutsideRect => true;

    public void Seed(int seed) => _random = new Random(seed);

    public void Play()
    {
        for (var i = 0; i < Count; i++)
        {
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            // 45% to 100% of Speed: 234 to 520 by default.
            var speed = Speed * (0.45f + 0.55f * (float)_random.NextDouble());
            var life = Lifetime * (0.6f + 0.4f * (float)_random.NextDouble());
            var color = Colors.Length == 0 ? Rgba.White : Colors[_random.Next(Colors.Length)];
            _particles.Add(new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = life,
                Size = ParticleSize * (0.6f + 0.6f * (float)_random.NextDouble()),
                Color = color,
            });
        }
    }

    public void Stop() => _particles.Clear();

    protected internal override void OnLateUpdate()
    {
        var dt = (float)Runtime.Time.DeltaTime;
        // Backwards, so RemoveAt shifts only particles already handled.
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            // Drag leaves 20% of the velocity after a second, whatever the frame rate; gravity
            // then adds to Y, which grows downwards.
            p.Velocity = new Vector2(p.Velocity.X * MathF.Pow(0.2f, dt), p.Velocity.Y * MathF.Pow(0.2f, dt) + Gravity * dt);
            p.Offset += p.Velocity * dt;
            // Particle is a struct, so the changed copy must be written back.
            _particles[i] = p;
        }
    }

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        var c = rect.Center;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            var k = 1 - p.Age / p.Life;
            var size = p.Size * (0.4f + 0.6f * k);
            var box = new Rect(c.X + p.Offset.X - size / 2, c.Y + p.Offset.Y - size / 2, size, size);
            // Full opacity until k falls below 0.625, then a linear fade: k = 0.25 gives 0.4.
            var color = p.Color.WithAlpha(alpha * MathF.Min(1, k * 1.6f));
            if (Picture != null) draw.DrawPicture(Picture, box, color, PictureFill.Stretch);
            else draw.FillRoundedRect(box, size / 2, color);
        }
    }

    // A value in a list kept from burst to burst: a tap's sparkle allocates nothing.
    private struct Particle
    {
        public Vector2 Offset;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Rgba Color;
    }
}

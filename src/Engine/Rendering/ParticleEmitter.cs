/*
 * Keeps live particles packed at the front of a fixed pool and draws each as a textured quad.
 * Simulate spawns what the rate has earned, ages and moves the particles, drops the expired ones
 * and then refreshes the stored bounds; Emit adds a burst outside that rhythm. Draw only reads the
 * pool, and hasContent is true only once a pool exists. While enabled, the emitter is also listed
 * in RenderSystem.Emitters and remembers its own slot there.
 */
namespace VantrelRally.Engine;

/// <summary>
/// Simple pooled particles: emitted at <see cref="rate"/> per second (and by <see cref="Emit"/>) along
/// <see cref="direction"/> (local, turned by the transform) within <see cref="spread"/> degrees, moved by
/// <see cref="gravity"/>, fading from <see cref="startColor"/> to <see cref="startColor"/> × <see cref="endColor"/>
/// and from <see cref="startSize"/> to <see cref="endSize"/>. No allocation after the pool is made.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public float rate = 10f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float lifetime = 1f;
    public float speed = 1f;
    public float speedVariation = 0.2f;
    public float startSize = 0.2f;
    public float endSize = 0.4f;
    public Vector2 gravity = Vector2.Zero;
    public Vector2 direction = new(0, 1);
    public float spread = 20f;
    public bool worldSpace = true;
    public int maxParticles = 256;
    public Sprite? sprite;

    private struct Particle
    {
        /// <summary>
        /// World units when worldSpace is set, otherwise the emitter's local frame. Flipping
        /// worldSpace makes live particles' stored numbers be read in the other frame.
        /// </summary>
        public Vector2 position, velocity;
        public float age, life, size;
        public Color color;
    }

    [NonSerialized] private Particle[]? _pool;
    [NonSerialized] private int _count;
    /// <summary>
    /// Fraction of a particle earned but not yet spawned.
    /// </summary>
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private uint _rng;
    [NonSerialized] private Bounds _bounds;
    [NonSerialized] private int _emitterIndex = -1;

    public int particleCount => _count;

    /// <summary>One size for the whole life (sets both <see cref="startSize"/> and <see cref="endSize"/>).</summary>
    public float size
    {
        // Reads startSize only; endSize may differ if it was set separately.
        get => startSize;
        set { startSize = value; endSize = value; }
    }

    internal override bool hasContent => _count > 0;

    public override Bounds bounds => _bounds;

    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count; i++) Spawn();
        RecomputeBounds();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() { _count = 0; _emitCarry = 0; }

    private void EnsurePool()
    {
        int cap = Math.Max(1, maxParticles);
        // A changed maxParticles replaces the pool. Growing keeps all live particles; shrinking
        // keeps the first ones that fit.
        if (_pool == null || _pool.Length != cap)
        {
            var old = _pool;
            _pool = new Particle[cap];
            if (old != null) { _count = Math.Min(_count, cap); Array.Copy(old, _pool, _count); }
        }
        // Zero means not seeded yet. The generator would stay at zero forever, so the seed is
        // forced odd.
        if (_rng == 0) _rng = (uint)(seq * 2654435761L) | 1u;
    }

    private float NextFloat()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        // The low 24 bits give a value from 0 to 1, both ends included.
        return (_rng & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private void Spawn()
    {
        // A full pool swallows the request without an error.
        if (_count >= _pool!.Length) return;
        var t = transform;
        // Spread is the whole cone: 20 degrees turns the direction by -10 to +10.
        float ang = (NextFloat() - 0.5f) * spread * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(ang);
        var dir = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : new Vector2(0, 1);
        dir = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
        // Speed 1 with variation 0.2 gives 0.8 to 1.2.
        float v = speed * (1f + (NextFloat() * 2f - 1f) * speedVariation);
        ref var p = ref _pool[_count++];
        if (worldSpace)
        {
            var wp = t.position;
            p.position = new Vector2(wp.X, wp.Y);
            p.velocity = t.TransformDirection(dir) * v;
        }
        else
        {
            p.position = Vector2.Zero;
            p.velocity = dir * v;
        }
        p.age = 0;
        // The floor keeps age / life from dividing by zero when lifetime is 0.
        p.life = MathF.Max(0.01f, lifetime);
        p.size = startSize;
        p.color = startColor;
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0 && _count == 0) return;
        EnsurePool();
        if (rate > 0 && dt > 0)
        {
            // The carry makes emission independent of frame length: rate 10 at dt 0.016 earns 0.16
            // a frame, so the seventh frame reaches 1.12, spawns one and keeps 0.12. It is spent
            // even when the pool is full, so no backlog bursts out later.
            _emitCarry += rate * dt;
            while (_emitCarry >= 1f) { _emitCarry -= 1f; Spawn(); }
        }
        else _emitCarry = 0;
        var pool = _pool!;
        // Gravity is in world units; for local particles turn it into the emitter's frame.
        var g = worldSpace ? gravity : transform.InverseTransformDirection(gravity);
        for (int i = 0; i < _count;)
        {
            ref var p = ref pool[i];
            p.age += dt;
            // The last live particle fills the gap and i stays put, so the moved one is still
            // updated this step. Pool order is therefore not age order.
            if (p.age >= p.life) { pool[i] = pool[--_count]; continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            float k = p.age / p.life;
            // Size and colour are worked out afresh from the emitter's current fields, so editing
            // those also changes live particles.
            p.size = startSize + (endSize - startSize) * k;
            p.color = Color.Lerp(startColor, startColor * endColor, k);
            i++;
        }
        RecomputeBounds();
    }

    private void RecomputeBounds()
    {
        if (_count == 0) { _bounds = new Bounds(transform.position, Vector3.Zero); return; }
        var pool = _pool!;
        var t = transform;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float pad = 0;
        for (int i = 0; i < _count; i++)
        {
            var wp = worldSpace ? pool[i].position : t.TransformPoint(pool[i].position);
            min = Vector2.Min(min, wp);
            max = Vector2.Max(max, wp);
            // Quads reach beyond their centres, so the box is widened by the largest size found.
            pad = MathF.Max(pad, pool[i].size);
        }
        if (!worldSpace) pad *= MathF.Max(MathF.Abs(t.lossyScale.X), MathF.Abs(t.lossyScale.Y));
        float z = t.position.Z;
        _bounds = Bounds.FromMinMax(new Vector3(min - new Vector2(pad), z), new Vector3(max + new Vector2(pad), z));
    }

    internal override void Draw(DrawContext ctx)
    {
        var tex = sprite?.texture ?? SoftDot;
        var uv = sprite?.uvRect ?? new Rect(0, 0, 1, 1);
        ctx.SetTexture(tex);
        var pool = _pool!;
        var t = transform;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref pool[i];
            var c = worldSpace ? p.position : t.TransformPoint(p.position);
            // The half size is in world units and the corners are not turned, so quads stay
            // upright when the emitter rotates.
            float h = p.size * 0.5f;
            ctx.Quad(c + new Vector2(-h, -h), c + new Vector2(h, -h), c + new Vector2(h, h), c + new Vector2(-h, h),
                uv.xMin, uv.yMin, uv.xMax, uv.yMax, p.color);
        }
    }

    private static Texture2D? _softDot;
    /// <summary>A round, soft-edged white dot: the default particle.</summary>
    internal static Texture2D SoftDot
    {
        get
        {
            if (_softDot != null) return _softDot;
            const int n = 32;
            var tex = new Texture2D(n, n) { name = "particle" };
            var px = new Color[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Solid out to d = 0.6, then falling to 0 at the rim; the next line smooths
                    // the slope. At d = 0.8 a is 0.5, and 0.25 * 2 gives alpha 0.5.
                    float a = Math.Clamp((1f - d) * 2.5f, 0f, 1f);
                    px[y * n + x] = new Color(1, 1, 1, a * a * (3 - 2 * a));
                }
            tex.SetPixels(px);
            tex.Apply();
            return _softDot = tex;
        }
    }

    internal override void EngineOnEnable()
    {
        base.EngineOnEnable();
        if (_emitterIndex < 0) { _emitterIndex = RenderSystem.Emitters.Count; RenderSystem.Emitters.Add(this); }
    }

    internal override void EngineOnDisable()
    {
        base.EngineOnDisable();
        if (_emitterIndex >= 0)
        {
            var list = RenderSystem.Emitters;
            int last = list.Count - 1;
            // Removes without shifting: the last emitter takes this slot and learns its new index.
            // Clearing our own index must come last, because the last emitter may be this one.
            list[_emitterIndex] = list[last];
            list[_emitterIndex]._emitterIndex = _emitterIndex;
            list.RemoveAt(last);
            _emitterIndex = -1;
        }
    }
}

using System.Numerics;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Draws the live particle effects as small turning cubes, all of them in one instanced draw (however many
/// citizens burst at once), blended after the scene's transparent surfaces (so fading particles need no sorting
/// of their own).
/// </summary>
internal sealed class ParticleDrawing
{
    private IReadOnlyList<ParticleEffect>? _effects;
    private World? _world;

    public Mesh Mesh => Meshes.UnitCube;

    public void Collect(World world, SceneRenderer renderer)
    {
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _effects = world.Track<ParticleEffect>();
        }
        var effects = _effects!;
        bool begun = false;
        for (int e = 0; e < effects.Count; e++)
        {
            var particles = effects[e].Particles;
            if (particles.Length == 0) continue;
            if (!begun) renderer.BeginParticleBatch(Mesh);
            begun = true;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float s = MathF.Max(p.size, 0.001f);
                var spin = Quaternion.CreateFromAxisAngle(Spin, p.age * 3f + i);
                var model = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(spin) * Matrix4x4.CreateTranslation(p.position);
                renderer.AddParticle(model, p.color);
            }
        }
    }

    private static readonly Vector3 Spin = Vector3.Normalize(new Vector3(0.4f, 1f, 0.25f));
}

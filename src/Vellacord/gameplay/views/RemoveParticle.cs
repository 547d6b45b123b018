using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>Returns a burst effect to its pool a fixed time after it appears.</summary>
public sealed class RemoveParticle : Component
{
    public float lifeTime = 1f;

    protected override void OnEnable() => Invoke(nameof(Remove), lifeTime);

    public void Remove() => World.Pool.Despawn(gameObject);
}

using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Menu;

/// <summary>A short-lived object: an explosion push when it appears, removed after a set time.</summary>
public sealed class DestroyAfterTime : Component
{
    /// <summary>Lifetime in seconds.</summary>
    public float destroyTimer = 2f;

    protected internal override void Start()
    {
        Invoke(nameof(DestroyMe), destroyTimer);
        GameObject.GetComponent<Rigidbody>()?.AddExplosionForce(2000f, GameObject.Position, 250f, 0f);
    }

    public void DestroyMe() => Engine.Destroy(GameObject);
}

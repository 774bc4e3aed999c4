using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>
    /// The contact handlers a bullet hands to its relays, bound once: a kept bullet's next life on
    /// its kept node hands the same three delegates again instead of binding new ones. (The frame
    /// step needs none: the bullet subscribes itself, see <see cref="IFrameStep"/>.)
    /// </summary>
    private sealed class BulletHandlers
    {
        public BulletHandlers(FightBullet owner)
        {
            // Bound to the bullet itself, not through this object: a contact reaches the bullet's
            // fields one load sooner.
            Enter = owner.OnTriggerEnter;
            Stay = owner.OnTriggerStay;
            Exit = owner.OnTriggerExit;
        }

        public Action<Collider> Enter { get; }

        public Action<Collider> Stay { get; }

        public Action<Collider> Exit { get; }
    }
}

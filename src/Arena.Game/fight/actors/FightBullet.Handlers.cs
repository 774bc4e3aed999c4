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
        private readonly FightBullet _owner;

        public BulletHandlers(FightBullet owner)
        {
            _owner = owner;
            Enter = c => _owner.OnTriggerEnter(c);
            Stay = c => _owner.OnTriggerStay(c);
            Exit = c => _owner.OnTriggerExit(c);
        }

        public Action<Collider> Enter { get; }

        public Action<Collider> Stay { get; }

        public Action<Collider> Exit { get; }
    }
}

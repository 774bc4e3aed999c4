using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>
    /// The frame step and contact handlers a bullet hands to the game loop and its relays. They
    /// call whichever bullet currently owns the node, so a kept node passes them on to the next
    /// bullet built on it instead of each new bullet binding four delegates of its own.
    /// </summary>
    private sealed class BulletHandlers
    {
        private FightBullet _owner;

        public BulletHandlers(FightBullet owner)
        {
            _owner = owner;
            Update = () => _owner.Update();
            Enter = c => _owner.OnTriggerEnter(c);
            Stay = c => _owner.OnTriggerStay(c);
            Exit = c => _owner.OnTriggerExit(c);
        }

        public Action Update { get; }

        public Action<Collider> Enter { get; }

        public Action<Collider> Stay { get; }

        public Action<Collider> Exit { get; }

        public void Retarget(FightBullet owner) => _owner = owner;
    }
}

using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>
    /// The frame step and contact handlers a bullet hands to the game loop and its relays, bound
    /// once: a kept bullet's next life on its kept node subscribes the same four delegates again
    /// instead of binding new ones.
    /// </summary>
    private sealed class BulletHandlers
    {
        private readonly FightBullet _owner;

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
    }
}

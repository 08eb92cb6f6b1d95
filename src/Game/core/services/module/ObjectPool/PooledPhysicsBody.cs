using System.Numerics;
using Stage;

namespace UniMossoModules.UniCore.Runtime.ObjectPool
{
    /// <summary>Stops its object's body when it goes back into a pool.</summary>
    public class PooledPhysicsBody : Script
    {
        public virtual void OnSpawn()
        {
        }

        public virtual void OnDespawn()
        {
            var body = GetComponent<Body>();
            if (body is null) return;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Stops its object's 2-D body when it goes back into a pool.</summary>
    public class PooledPhysicsBody2D : Script
    {
        public virtual void OnSpawn()
        {
        }

        public virtual void OnDespawn()
        {
            var body = GetComponent<Body2D>();
            if (body is null) return;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
    }
}

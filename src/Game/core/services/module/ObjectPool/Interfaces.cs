namespace UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces
{
    /// <summary>An object that is told when it goes back into a pool.</summary>
    public interface IPoolable
    {
        void Release();
    }

    /// <summary>Spare plain objects, per type.</summary>
    public interface IPoolContainer
    {
        bool Contains<T>() where T : class;

        T? Pop<T>() where T : class;

        void Push<T>(T item) where T : class;
    }

    /// <summary>Marks objects that can be handed back to a pool.</summary>
    public interface IDespawnable
    {
    }
}
